using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Desktop;

/// <summary>
/// One run of the program, whatever host shows it: the runtime set up by the game, the scene to
/// start in (checked before any window opens), and the replay being played or recorded.
/// </summary>
public sealed class Session
{
    private Session(LaunchOptions options, Runtime runtime, string startScene, ReplaySession replay)
    {
        Options = options;
        Runtime = runtime;
        StartScene = startScene;
        Replay = replay;
    }

    public LaunchOptions Options { get; }
    public Runtime Runtime { get; }
    public string StartScene { get; }
    public ReplaySession Replay { get; }

    /// <summary>Builds the runtime, lets the game configure it and checks the start scene.</summary>
    /// <exception cref="LaunchException">The scene is unknown or the replay file cannot be read.</exception>
    public static Session Create(LaunchOptions options)
    {
        Replay? replay = null;
        if (options.Replay is { } replayPath)
        {
            try { replay = Engine.Replay.Load(Path.GetFullPath(replayPath)); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                throw new LaunchException(e.Message);
            }
        }

        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataPaths.Resolve(options.DataDirectory),
            Seed = options.Seed ?? replay?.Seed ?? new RuntimeOptions().Seed,
            LogToFile = true,
        });
        GameSetup.Configure(runtime);
        // The game's scenes come first; the desktop's own demo scenes fill in behind them.
        runtime.SceneSource = new FallbackSceneSource(runtime.SceneSource, new DemoScenes());

        // A replay starts where it was recorded unless the command line names a scene.
        string scene = options.Scene ?? (replay is { Scene.Length: > 0 } ? replay.Scene : DefaultScene(runtime));
        try
        {
            runtime.SceneSource.Prepare(scene);
        }
        catch (SceneLoadException e)
        {
            throw new LaunchException(options.Scene is null ? e.Message : $"cannot start scene '{scene}': {e.Message}");
        }

        var replaySession = new ReplaySession(
            replay,
            options.Record is { } rec ? new ReplayRecorder(scene, runtime.Options.Seed, recordFrameTimes: !options.Headless) : null,
            options.Record is { } r ? Path.GetFullPath(r) : null);
        runtime.Gizmos.Enabled = options.Gizmos;
        return new Session(options, runtime, scene, replaySession);
    }

    /// <summary>The boot scene when the game can load it, else the desktop's demo.</summary>
    private static string DefaultScene(Runtime runtime)
    {
        try
        {
            runtime.SceneSource!.Prepare(GameSetup.BootScene);
            return GameSetup.BootScene;
        }
        catch (SceneLoadException)
        {
            return DemoScenes.Demo;
        }
    }

    /// <summary>Loads the start scene; false (with the error logged) when it fails to load.</summary>
    public bool LoadStartScene() => Runtime.LoadSceneNow(StartScene);
}

/// <summary>Asks <paramref name="first"/> for a scene and, when it has none by that name, <paramref name="second"/>.</summary>
public sealed class FallbackSceneSource(ISceneSource? first, DemoScenes second) : ISceneSource
{
    public SceneBuilder Prepare(string name)
    {
        if (first is null) return second.Prepare(name);
        try
        {
            return first.Prepare(name);
        }
        catch (SceneLoadException) when (second.Has(name))
        {
            return second.Prepare(name);
        }
    }
}

/// <summary>
/// Replays and recordings for a host: before each frame it hands in the replay's input (and its
/// frame time) or writes down the devices' input; at the end the recording is saved.
/// </summary>
public sealed class ReplaySession(Replay? playing, ReplayRecorder? recorder, string? recordPath)
{
    private readonly ReplayPlayer? player = playing is null ? null : new ReplayPlayer(playing);

    /// <summary>True when input comes from a replay rather than the devices.</summary>
    public bool IsPlaying => player is not null;

    /// <summary>True once a replay has handed in its last event.</summary>
    public bool PlaybackFinished => player is { Finished: true };

    /// <summary>The last frame a replay has input for (0 without one).</summary>
    public int PlaybackLastFrame => playing?.LastEventFrame ?? 0;

    /// <summary>
    /// Called with this frame's input filled by the host (or empty when replaying) just before
    /// frame <paramref name="frame"/> runs; returns the frame time to run it with.
    /// </summary>
    public float BeforeFrame(int frame, InputState input, float frameTime, int screenWidth, int screenHeight)
    {
        if (player is not null)
        {
            player.Apply(frame, input, screenWidth, screenHeight);
            return player.Replay.FrameTimeOf(frame);
        }
        recorder?.Capture(frame, input, frameTime, screenWidth, screenHeight);
        return frameTime;
    }

    /// <summary>Saves the recording, if one was asked for; a failure is logged with the path.</summary>
    public void Finish(Logger log)
    {
        if (recorder is null || recordPath is null) return;
        try
        {
            recorder.Replay.Save(recordPath);
            log.Info($"replay recorded to {recordPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not write the replay '{recordPath}': {e.Message}");
        }
    }
}
