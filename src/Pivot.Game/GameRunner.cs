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
}

/// <summary>Runs the game without a window, optionally from a replay, until the run is decided.</summary>
public static class GameRunner
{
    /// <summary>Frames a run may take beyond the replay's last event before it is given up (one minute at 60 fps).</summary>
    public const int GraceFrames = 3600;

    /// <summary>
    /// Runs frames on <paramref name="host"/> until the run state leaves <see cref="GameState.playing"/>
    /// after having been in it, or <paramref name="maxFrames"/> frames have run (default: the
    /// replay's last event plus <see cref="GraceFrames"/>). The replay's input is handed in frame by
    /// frame (positions scaled to the host's screen); <paramref name="recorder"/> writes down the
    /// input of each frame.
    /// </summary>
    public static RunResult Run(HeadlessHost host, ReplayPlayer? replay = null, ReplayRecorder? recorder = null, int? maxFrames = null)
    {
        var runtime = host.Runtime;
        int limit = maxFrames ?? (replay?.Replay.LastEventFrame ?? 0) + GraceFrames;
        bool wasPlaying = false;
        int frames = 0;
        while (frames < limit)
        {
            int frame = runtime.Time.FrameCount + 1;
            if (replay is not null)
            {
                replay.Apply(frame, runtime.Input, runtime.ScreenWidth, runtime.ScreenHeight);
                host.FrameTime = replay.Replay.FrameTimeOf(frame);
            }
            recorder?.Capture(frame, runtime.Input, host.FrameTime, runtime.ScreenWidth, runtime.ScreenHeight);
            host.Step();
            frames++;
            var state = CurrentState(runtime);
            if (state == GameState.playing) wasPlaying = true;
            else if (wasPlaying) break;
        }
        return new RunResult(runtime.ActiveScene.Name, CurrentState(runtime), frames, Store.GetInt(GameManager.LevelKey));
    }

    /// <summary>The state of the scene's game manager, without creating one when there is none.</summary>
    public static GameState CurrentState(Runtime runtime) =>
        runtime.FindObjectOfType<GameManager>() is { } manager ? manager.gameState : GameState.begin;
}
