using Pivot.Engine;

namespace Pivot.Game;

/// <summary>What a headless run of the game ended with.</summary>
/// <param name="Scene">The active scene at the end.</param>
/// <param name="State">The run state at the end (begin when the scene has no game manager).</param>
/// <param name="Frames">Frames run.</param>
/// <param name="Currlevel">The stored count of completed levels at the end.</param>
public sealed record RunResult(string Scene, GameState State, int Frames, int Currlevel)
{
    /// <summary>The one summary line a headless run prints last.</summary>
    public override string ToString() => $"scene={Scene} state={State} frames={Frames} Currlevel={Currlevel}";

    public static RunResult Of(Runtime runtime, int frames) =>
        new(runtime.ActiveScene.Name, RunWatch.CurrentState(runtime), frames, Store.GetInt(GameManager.LevelKey));
}

/// <summary>Tells when a run is decided: the state has left <see cref="GameState.playing"/> after having been in it.</summary>
public sealed class RunWatch
{
    private bool wasPlaying;

    /// <summary>Call after each frame; true once the run is decided.</summary>
    public bool Decided(Runtime runtime)
    {
        if (CurrentState(runtime) == GameState.playing)
        {
            wasPlaying = true;
            return false;
        }
        return wasPlaying;
    }

    /// <summary>The state of the scene's game manager, without creating one when there is none.</summary>
    public static GameState CurrentState(Runtime runtime) =>
        runtime.FindObjectOfType<GameManager>() is { } manager ? manager.gameState : GameState.begin;
}

/// <summary>Runs the game without a window until the run is decided.</summary>
public static class GameRunner
{
    /// <summary>Frames a run may take beyond the replay's last event before it is given up (one minute at 60 fps).</summary>
    public const int GraceFrames = 3600;

    /// <summary>
    /// Runs frames on <paramref name="host"/> until the run is decided, a scene it asks for fails to
    /// load (<see cref="Runtime.LoadError"/>: it cannot go on), or <paramref name="maxFrames"/>
    /// frames have run. <paramref name="beforeFrame"/> gets the number of the frame about to run,
    /// hands in its input and returns its frame time; <paramref name="afterFrame"/> runs after it.
    /// </summary>
    public static RunResult Run(HeadlessHost host, int maxFrames, Func<int, float> beforeFrame, Action? afterFrame = null)
    {
        var runtime = host.Runtime;
        var watch = new RunWatch();
        int frames = 0;
        while (frames < maxFrames)
        {
            host.FrameTime = beforeFrame(runtime.Time.FrameCount + 1);
            host.Step();
            frames++;
            afterFrame?.Invoke();
            if (watch.Decided(runtime) || runtime.LoadError is not null) break;
        }
        return RunResult.Of(runtime, frames);
    }

    /// <summary>Runs from a replay, by default until its last event plus <see cref="GraceFrames"/>.</summary>
    public static RunResult Run(HeadlessHost host, ReplayPlayer replay, int? maxFrames = null) =>
        Run(host, maxFrames ?? replay.Replay.LastEventFrame + GraceFrames, frame => replay.BeforeFrame(frame, host.Runtime));
}
