namespace Pivot.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("cannot start scene 'no-such-scene'", "--headless", "--scene", "no-such-scene")]
    [InlineData("--frames must be at least 1", "--headless", "--frames", "0")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("does not exist", "--headless", "--replay", "/nonexistent/run.json")]
    public void A_bad_command_line_exits_with_2_and_says_what_is_wrong(string message, params string[] args)
    {
        using var run = new PivotProcess(display: null, args);
        Assert.Equal(2, run.WaitForExit());
        Assert.Contains(message, run.Output);
    }

    [Fact]
    public void A_headless_run_records_a_replay_that_plays_back_the_same_run()
    {
        string dir = Directory.CreateTempSubdirectory("pivot-cli-").FullName;
        try
        {
            string replay = Path.Combine(dir, "run.json");
            using (var rec = new PivotProcess(null, "--headless", "--frames", "30", "--record", replay, "--data", dir))
            {
                Assert.Equal(0, rec.WaitForExit());
                Assert.Contains("headless: scene 'demo', 30 frames", rec.Output);
            }
            Assert.True(File.Exists(replay));
            using var play = new PivotProcess(null, "--headless", "--replay", replay, "--frames", "30", "--data", dir);
            Assert.Equal(0, play.WaitForExit());
            Assert.Contains("0 warnings, 0 errors", play.Output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("level0.json", "scene=level0 state=complate frames=438 Currlevel=1")]
    [InlineData("level0-fail.json", "scene=level0 state=fail frames=87 Currlevel=0")]
    [InlineData("level3.json", "scene=level3 state=complate frames=1317 Currlevel=1")] // starts in the level it was recorded in
    public void A_headless_replay_ends_with_the_run_summary_line(string replay, string last)
    {
        string dir = Directory.CreateTempSubdirectory("pivot-cli-").FullName;
        try
        {
            string file = Path.Combine(Pivot.Engine.DataPaths.FindContentRoot(), "Replays", replay);
            using var run = PivotProcess.WithShippedContent("--headless", "--replay", file, "--data", dir);
            Assert.Equal(0, run.WaitForExit());
            // Standard error (the log) and standard output arrive interleaved here; the summary
            // is the last line the program writes to standard output.
            Assert.Contains(last, run.Output.Split('\n').Select(l => l.Trim()));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
