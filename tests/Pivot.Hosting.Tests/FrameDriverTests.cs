/*
 * Runs a FrameDriver against a scripted host and a real Runtime, and checks which turns run a
 * frame, what ends a run and how a frame is timed. A test builds a Script, wraps it with Driver
 * and calls Run; the assertions then read the host's call list and the driver's counters. xUnit
 * makes a new instance per test, so the runtime and its data folder are not shared between tests.
 */
using Pivot.Engine;

namespace Pivot.Hosting.Tests;

public sealed class FrameDriverTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivot-driver-").FullName;
    private readonly Runtime runtime;

    public FrameDriverTests() => runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, LogToConsole = false });

    public void Dispose()
    {
        // The runtime was given this folder, so it is disposed before the folder is deleted.
        runtime.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A host that plays the turns it is given (then runs), notes what the driver asks of it and may end the run after a frame.</summary>
    private sealed class Script(Runtime runtime, params FrameTurn[] turns) : IFrameHost
    {
        private int turn;
        public readonly List<string> Calls = [];
        public int EndAfter { get; init; } = int.MaxValue;
        public bool Paced { get; init; } = true;

        public FrameTurn Begin(long start, out float frameTime)
        {
            frameTime = 1f / 60f;
            // Past the given turns the answer is Run, so a script without Stop ends through the
            // frame limit or End.
            var t = turn < turns.Length ? turns[turn] : FrameTurn.Run;
            turn++;
            Calls.Add(t.ToString());
            return t;
        }

        public void Frame(float frameTime, bool last)
        {
            runtime.Frame(frameTime);
            Calls.Add(last ? "last" : "frame");
        }

        public bool End(int framesRun, long workEnd, bool last) => framesRun >= EndAfter;
    }

    private FrameDriver Driver(Script host, int? maxFrames) => new(runtime, new ReplaySession(null, null, null), host, maxFrames);

    [Fact]
    public void A_held_turn_runs_no_frame_and_the_frame_limit_marks_the_last()
    {
        var host = new Script(runtime, FrameTurn.Hold, FrameTurn.Run, FrameTurn.Hold, FrameTurn.Hold);
        var driver = Driver(host, maxFrames: 3);
        driver.Run();
        // The four given turns yield one frame; two further Runs yield the second and the third,
        // which reaches the limit of 3 and so is "last".
        Assert.Equal(["Hold", "Run", "frame", "Hold", "Hold", "Run", "frame", "Run", "last"], host.Calls);
        Assert.Equal(3, driver.FramesRun);
        Assert.Equal(3, runtime.Time.FrameCount);
        Assert.Equal(3, driver.Stats.Count);
    }

    [Theory]
    [InlineData(new[] { FrameTurn.Run, FrameTurn.Stop }, int.MaxValue, 1)] // the host stops at its second turn
    [InlineData(new FrameTurn[0], 2, 2)] // the host ends the run after its second frame
    public void The_host_ends_the_run_before_a_frame_or_after_one(FrameTurn[] turns, int endAfter, int frames)
    {
        var host = new Script(runtime, turns) { EndAfter = endAfter };
        var driver = Driver(host, maxFrames: null);
        driver.Run();
        Assert.Equal(frames, driver.FramesRun);
        // Without a frame limit no frame is announced as last: End is asked after the frame has
        // run.
        Assert.DoesNotContain("last", host.Calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_paced_frame_is_timed_from_the_one_before_and_an_unpaced_one_by_its_work(bool paced, bool firstFrameTimed)
    {
        var driver = Driver(new Script(runtime) { Paced = paced }, maxFrames: 1);
        driver.Run();
        Assert.Equal(1, driver.Stats.Count);
        // With a single frame, a paced one has no frame before it to be timed from, so it is
        // counted but the percentile stays 0.
        Assert.Equal(firstFrameTimed, driver.Stats.FramePercentile(1.0) > 0);
    }
}
