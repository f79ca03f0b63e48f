using System.Diagnostics;
using Pivot.Engine;
using Pivot.Game;
using Pivot.Slicing;

namespace Pivot.Hosting;

/// <summary>
/// The run without a window: the engine's headless host at a fixed 1/60 s a frame, as fast as it
/// goes, with no drawing and no audio device. The run ends when a game run is decided (the state
/// left playing after having been in it), when a scene fails to load, or after the frame limit,
/// and prints, last, the line <c>scene=level0 state=complate frames=812 Currlevel=1</c>.
/// </summary>
public static class HeadlessRun
{
    /// <summary>Exit code of a run that could not go on because a scene failed to load (the same as a bad command line).</summary>
    public const int LoadFailed = 2;

    public static int Run(Session session)
    {
        var options = session.Options;
        var host = new HeadlessHost(session.Runtime) { FrameTime = 1f / 60f };
        var runtime = session.Runtime;
        var problems = new ProblemCounter();
        runtime.Log.AddSink(problems);
        if (!session.LoadStartScene()) return LoadFailed;

        int frames = options.Frames
            ?? (session.Replay.IsPlaying ? session.Replay.PlaybackLastFrame + GameRunner.GraceFrames : LaunchOptions.DefaultHeadlessFrames);
        var total = Stopwatch.StartNew();
        var driver = new FrameDriver(runtime, session.Replay, new Frames(host), frames);
        driver.Run();
        var result = RunResult.Of(runtime, driver.FramesRun);
        session.Replay.Finish(runtime.Log);
        int warnings = problems.Warnings, errors = problems.Errors;
        Console.WriteLine(
            $"headless: scene '{runtime.ActiveScene.Name}', {result.Frames} frames, {runtime.Time.FrameTime:F2} s game time " +
            $"in {total.Elapsed.TotalSeconds:F2} s, {warnings} warnings, {errors} errors");
        if (options.Stats) Console.WriteLine(driver.Stats.Summary());
        if (runtime.FindSystem<SliceSystem>() is { Stats.Requested: > 0 } slicing) Console.WriteLine($"slicing: {slicing.Stats}");
        Console.WriteLine(result);
        if (runtime.LoadError is { } failed)
        {
            // Reached through the start-up scene or loaded directly, a scene that cannot load ends the run alike.
            Console.Error.WriteLine($"pivot: the run cannot go on: {failed}");
            return LoadFailed;
        }
        return 0;
    }

    /// <summary>Frames of 1/60 s, as fast as they go, until the game's run is decided or a scene it asks for fails to load.</summary>
    private sealed class Frames(HeadlessHost host) : IFrameHost
    {
        private readonly RunWatch watch = new();

        public bool Paced => false;

        public FrameTurn Begin(long start, out float frameTime)
        {
            frameTime = 1f / 60f;
            return FrameTurn.Run;
        }

        public void Frame(float frameTime, bool last)
        {
            host.FrameTime = frameTime;
            host.Step();
        }

        public bool End(int framesRun, long workEnd, bool last) => watch.Decided(host.Runtime) || host.Runtime.LoadError is not null;
    }
}

/// <summary>Counts the warnings and errors logged.</summary>
public sealed class ProblemCounter : ILogSink
{
    public int Warnings { get; private set; }
    public int Errors { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) Warnings++;
        else if (level == LogLevel.Error) Errors++;
    }
}
