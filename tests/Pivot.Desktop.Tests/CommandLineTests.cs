/*
 * Runs the program as a child process through PivotProcess and judges it from outside, by its exit
 * code and its output. Refused input must end with 2 and a message that says what is wrong; a good
 * run ends with 0. Each test works in a temporary folder, which holds the files it feeds to the
 * program and mostly serves as the data folder too. The order in each test is to prepare the
 * files, start the process, wait for its exit and only then read the output.
 */
namespace Pivot.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, each row of a theory included, so no two
    /// cases share this folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("pivot-cli-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// of the child processes that worked in the folder. It is recursive because tests leave files
    /// and whole content trees behind.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Writes a file into the test's folder and returns its full path. Its name hides
    /// System.IO.File throughout this class, which is why that type is written out in full
    /// elsewhere.
    /// </summary>
    private string File(string name, string text)
    {
        string path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The expected message comes first because the arguments, being params, take up the rest of
    /// the row. A message may be just the beginning of what is printed, as for --frames without a
    /// value. The rows with /dev/null and /proc count on a Linux file system.
    /// </summary>
    [Theory]
    [InlineData("there is no option '--bogus'", "--bogus")]
    [InlineData("'extra' is not an option", "extra")]
    [InlineData("there is no scene 'no-such-scene'; the scenes are: demo, demo-ortho, stress", "--headless", "--scene", "no-such-scene")]
    [InlineData("--frames needs a whole number of frames, 1 or more, such as --frames 600; 0 is too few", "--headless", "--frames", "0")]
    [InlineData("--frames needs a whole number of frames, 1 or more, such as --frames 600; 'abc' is not one", "--headless", "--frames", "abc")]
    [InlineData("--frames needs a whole number of frames", "--headless", "--frames")]
    [InlineData("--seed needs a whole number, such as --seed 7; '1.5' is not one", "--seed", "1.5")]
    [InlineData("--frames is given 2 times; give it once", "--frames", "1", "--frames", "2")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("--screenshot needs a file name ending in .png, such as --screenshot shot.png; 'shot.jpg' does not end in .png", "--screenshot", "shot.jpg")]
    [InlineData("--shadows needs cached or reference, such as --shadows reference; 'off' is not one", "--headless", "--shadows", "off")]
    [InlineData("--replay: /nonexistent/run.json: there is no such file", "--headless", "--replay", "/nonexistent/run.json")]
    [InlineData("--record /dev/null: it is not a regular file", "--headless", "--record", "/dev/null")]
    [InlineData("--record /tmp: it is a folder", "--headless", "--record", "/tmp")]
    [InlineData("the data folder /proc/pivot-data cannot be written", "--headless", "--data", "/proc/pivot-data")]
    public void A_bad_command_line_exits_with_2_and_says_what_is_wrong(string message, params string[] args)
    {
        using var run = new PivotProcess(display: null, args);
        Assert.Equal(2, run.WaitForExit());
        Assert.Contains($"pivot: {message}", run.Output);
    }

    /// <summary>
    /// Events and frame times are counted from 1 in the messages, so the -1 in second place is
    /// "frame time 2". Frame 2147483647 is the largest int, where adding one would overflow. In the
    /// last row the file holds the escape itself, and column 12 is the opening quote of the scene's
    /// text, not the backslash.
    /// </summary>
    [Theory]
    [InlineData("""{ "events": null }""", "\"events\" must be a list of input events, not null")]
    [InlineData("""{ "events": [ null ] }""", "event 1 is null")]
    [InlineData("""{ "scene": null, "events": [] }""", "\"scene\" must be a scene name")]
    [InlineData("""{ "events": [ { "frame": 100000000, "kind": "Press" } ] }""", "event 1 is at frame 100000000; events must be at frames 0 to 216000")]
    [InlineData("""{ "events": [ { "frame": 2147483647, "kind": "Press" } ] }""", "event 1 is at frame 2147483647")]
    [InlineData("""{ "frameTimes": [ 0.016, -1 ] }""", "frame time 2 is -1")]
    [InlineData("""{ "events": [ { "frame": 1, "kind": "Jump" } ] }""", "not a replay file")]
    [InlineData("{ \"scene\": \"\\ud800\" }", "line 1, column 12: a text holds a \\u escape of half a UTF-16 surrogate pair")]
    public void A_damaged_replay_is_refused_with_exit_2_and_what_is_wrong(string replay, string message)
    {
        using var run = new PivotProcess(null, "--headless", "--replay", File("run.json", replay), "--data", dir);
        Assert.Equal(2, run.WaitForExit());
        Assert.Contains(message, run.Output);
        // The refusal has to be a plain message; an exception's name or stack trace in the output
        // fails the test.
        Assert.DoesNotContain("Exception", run.Output);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused()
    {
        string file = File("plain", "");
        using var run = new PivotProcess(null, "--headless", "--data", file);
        Assert.Equal(2, run.WaitForExit());
        Assert.Contains($"pivot: the data folder {file} is a file, not a folder; name another with --data", run.Output);
    }

    [Fact]
    public void A_damaged_boot_scene_is_named_and_refused_instead_of_running_the_demo()
    {
        string content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        // Written as bytes, since encoding a string would always give valid UTF-8. 0xC3 opens a
        // two-byte sequence, but 0x28 cannot continue one. The text before it is 26 characters
        // long, which puts the bad byte at column 27.
        System.IO.File.WriteAllBytes(Path.Combine(content, "Scenes", "boot.json"), [.. "{ \"objects\": [ { \"name\": \""u8, 0xC3, 0x28, .. "\" } ] }"u8]);
        using var run = PivotProcess.WithContent(content, "--headless", "--data", dir);
        Assert.Equal(2, run.WaitForExit());
        Assert.Contains("the boot scene (Scenes/boot.json) is damaged: Scenes/boot.json: line 1, column 27: not UTF-8 text", run.Output);
        Assert.DoesNotContain("scene 'demo'", run.Output);
    }

    [Fact]
    public void A_level_the_boot_scene_cannot_load_ends_a_headless_run_with_2_naming_it()
    {
        string content = PivotProcess.CopyOfShippedContent(dir);
        // This is valid JSON with a value of the wrong type, and the boot scene itself stays
        // intact. The run therefore starts, fails only when it moves on to the level, and still
        // reports scene=boot. Writing into a copy leaves the shipped level alone.
        System.IO.File.WriteAllText(Path.Combine(content, "Scenes", "level0.json"), """{ "objects": [ { "name": 3 } ] }""");
        using var run = PivotProcess.WithContent(content, "--headless", "--data", dir);
        Assert.Equal(2, run.WaitForExit());
        Assert.Contains("pivot: the run cannot go on: Scenes/level0.json", run.Output);
        Assert.Contains("\"name\" must be a text", run.Output);
        Assert.Contains("scene=boot", run.Output);
    }

    /// <summary>
    /// The fixed texts must be kept in step with the help by hand, while the scene names are read
    /// from the content folder, so a new scene file is checked without an edit here.
    /// </summary>
    [Fact]
    public void Help_lists_the_options_the_scenes_and_the_keys()
    {
        using var run = PivotProcess.WithShippedContent("--help");
        Assert.Equal(0, run.WaitForExit());
        string help = run.Output;
        foreach (var text in new[] { "--frames N", "--record FILE", "--shadows MODE", "demo, demo-ortho, stress", "restart the level", "F1", "F2", "F11", "Esc", "sound off or on",
                     "Space, Enter", "gamepad A (south)", "gamepad Start", "Tab, arrows, d-pad", "--version" })
            Assert.Contains(text, help);
        // Every shipped scene file is listed by name.
        foreach (var file in Directory.GetFiles(Path.Combine(Pivot.Engine.DataPaths.FindContentRoot(), "Scenes"), "*.json"))
            Assert.Contains(Path.GetFileNameWithoutExtension(file), help);
    }

    [Fact]
    public void Version_prints_the_version_the_build_sets()
    {
        using var run = PivotProcess.WithShippedContent("--version");
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal($"pivot {Cli.Version}", run.Output.Trim());
        // Exactly three numbers are allowed; a suffix such as in 1.2.3-beta would fail.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Cli.Version);
    }

    [Fact]
    public void A_headless_run_records_a_replay_that_plays_back_the_same_run()
    {
        string replay = Path.Combine(dir, "run.json");
        // The block disposes of the recording process before the playback opens its file.
        using (var rec = new PivotProcess(null, "--headless", "--frames", "30", "--record", replay, "--data", dir, "--stats"))
        {
            Assert.Equal(0, rec.WaitForExit());
            Assert.Contains("headless: scene 'demo', 30 frames", rec.Output);
            Assert.Contains("frames 30; frame time median", rec.Output);
        }
        Assert.True(System.IO.File.Exists(replay));
        using var play = new PivotProcess(null, "--headless", "--replay", replay, "--frames", "30", "--data", dir);
        Assert.Equal(0, play.WaitForExit());
        // The playback is judged by its exit code and by a summary that counts no warnings or
        // errors.
        Assert.Contains("0 warnings, 0 errors", play.Output);
    }

    [Fact]
    public void Recording_through_a_link_replaces_the_file_it_names_and_keeps_the_link()
    {
        string target = File("target.json", "old");
        string link = Path.Combine(dir, "link.json");
        System.IO.File.CreateSymbolicLink(link, target);
        using var rec = new PivotProcess(null, "--headless", "--frames", "5", "--record", link, "--data", dir);
        Assert.Equal(0, rec.WaitForExit());
        // Had the recording been moved over the link's own path, an ordinary file would stand
        // there and LinkTarget would be null. The next check shows that the new text reached the
        // target in place of "old".
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("\"events\"", System.IO.File.ReadAllText(target));
    }

    [Fact]
    public void A_headless_run_that_cut_meshes_counts_its_cuts_on_the_line_before_the_summary()
    {
        // This local hides the field of the same name, so the test deletes its folder itself in
        // the finally block, after the processes declared inside the try are disposed of.
        string dir = Directory.CreateTempSubdirectory("pivot-cli-").FullName;
        try
        {
            // A drag down across the orange of the slicing demo (reference screen coordinates).
            var replay = new Pivot.Engine.Replay { Scene = "slicing" };
            replay.Events.Add(new(5, Pivot.Engine.ReplayEventKind.Press, 840, 1000));
            // Frames 6 to 9 move the pointer to y 1140, 1280, 1420 and 1560, so the release on
            // frame 10 happens where the last move ended.
            for (int i = 1; i <= 4; i++) replay.Events.Add(new(5 + i, Pivot.Engine.ReplayEventKind.Move, 840, 1000 + 140 * i));
            replay.Events.Add(new(10, Pivot.Engine.ReplayEventKind.Release, 840, 1560));
            string file = Path.Combine(dir, "cut.json");
            replay.Save(file);

            using var run = PivotProcess.WithShippedContent("--headless", "--scene", "slicing", "--replay", file, "--frames", "40", "--data", dir);
            Assert.Equal(0, run.WaitForExit());
            // Trimming also drops a carriage return left by splitting at the line feed, which the
            // exact match below would trip over.
            var lines = run.Output.Split('\n').Select(l => l.Trim()).ToList();
            int summary = lines.IndexOf("scene=slicing state=begin frames=40 Currlevel=0");
            // IndexOf gives -1 when the summary is missing, and 0 would leave no line before it to
            // read. The output is passed along so that a failure shows it.
            Assert.True(summary > 0, run.Output);
            // The match stops at "worker-waits=", leaving that count open.
            Assert.StartsWith("slicing: cuts=1 delivered=1 pieces=2 failed=0 dropped=0 errors=0 worker-waits=", lines[summary - 1]);

            // The same scene without the drag makes no cuts, and then the line must be absent
            // rather than full of zeros.
            using var still = PivotProcess.WithShippedContent("--headless", "--scene", "slicing", "--frames", "40", "--data", dir);
            Assert.Equal(0, still.WaitForExit());
            Assert.DoesNotContain("slicing:", still.Output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
