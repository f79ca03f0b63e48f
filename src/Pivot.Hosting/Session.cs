using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Hosting;

/// <summary>
/// One run of the program, whatever host shows it: the runtime set up by the game, the scene to
/// start in (checked before any window opens), and the replay being played or recorded.
/// </summary>
public sealed class Session
{
    private Session(LaunchOptions options, Runtime runtime, string? startScene, ReplaySession replay, string? notice)
    {
        Options = options;
        Runtime = runtime;
        StartScene = startScene;
        Replay = replay;
        Notice = notice;
    }

    public LaunchOptions Options { get; }
    public Runtime Runtime { get; }

    /// <summary>The scene to start in; null when none can start (the window then shows <see cref="Notice"/> alone).</summary>
    public string? StartScene { get; }

    public ReplaySession Replay { get; }

    /// <summary>A problem the window shows on screen for the whole run (a damaged boot scene, progress that cannot be kept); null when all is well.</summary>
    public string? Notice { get; }

    /// <summary>Builds the runtime, lets the game configure it and checks the start scene.</summary>
    /// <exception cref="LaunchException">The scene is unknown or damaged, the replay file cannot be read, the
    /// recording cannot be written where asked, or (headless) the data folder cannot be written.</exception>
    public static Session Create(LaunchOptions options)
    {
        Replay? replay = null;
        if (options.Replay is { } replayPath)
        {
            try { replay = Engine.Replay.Load(Path.GetFullPath(replayPath)); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                throw new LaunchException($"--replay: {e.Message}");
            }
        }
        string? recordPath = null;
        if (options.Record is { } record)
        {
            recordPath = FileKinds.RealPath(record) ?? throw new LaunchException($"--record {record}: its links go round in a loop");
            if (Engine.Replay.CheckWritable(recordPath) is { } bad) throw new LaunchException($"--record {record}: {bad}");
        }

        string dataDirectory = DataPaths.Resolve(options.DataDirectory);
        // The usual place moved (on Windows and macOS): a player's progress comes along once.
        string? adopted = DataPaths.Named(options.DataDirectory) is null ? DataPaths.AdoptOlder(dataDirectory, DataPaths.Older()) : null;
        string? notice = null;
        if (DataDirectoryProblem(dataDirectory) is { } dataProblem)
        {
            if (options.Headless) throw new LaunchException($"{dataProblem}; name another with --data");
            notice = $"Progress will not be kept: {dataProblem}.";
        }

        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = dataDirectory,
            Seed = options.Seed ?? replay?.Seed ?? new RuntimeOptions().Seed,
            LogToFile = notice is null,
            // The frame that completes a level does not wait for the disk.
            WriteStoreInBackground = true,
        });
        GameSetup.Configure(runtime);
        // The game's scenes come first; the desktop's own demo scenes fill in behind them.
        runtime.SceneSource = new FallbackSceneSource(runtime.SceneSource, new DemoScenes());
        if (notice is not null) runtime.Log.Error(notice);
        if (adopted is not null) runtime.Log.Info(adopted);

        // A replay starts where it was recorded unless the command line names a scene.
        string? scene = options.Scene ?? (replay is { Scene.Length: > 0 } ? replay.Scene : null);
        if (scene is null)
        {
            scene = DefaultScene(runtime, out var bootProblem);
            if (bootProblem is not null)
            {
                if (options.Headless) throw new LaunchException(bootProblem);
                runtime.Log.Error(bootProblem);
                notice = notice is null ? bootProblem : $"{bootProblem}\n{notice}";
            }
        }
        else
        {
            try
            {
                runtime.SceneSource.Prepare(scene);
            }
            catch (SceneLoadException e)
            {
                var names = SceneNames(runtime.ContentRoot);
                throw new LaunchException(names.Contains(scene)
                    ? $"cannot start scene '{scene}': {e.Message}"
                    : $"there is no scene '{scene}'; the scenes are: {string.Join(", ", names)}");
            }
        }

        var replaySession = new ReplaySession(
            replay,
            recordPath is not null ? new ReplayRecorder(scene ?? "", runtime.Options.Seed, recordFrameTimes: !options.Headless) : null,
            recordPath);
        runtime.Gizmos.Enabled = options.Gizmos;
        return new Session(options, runtime, scene, replaySession, notice);
    }

    /// <summary>The scene files under <paramref name="contentRoot"/> (Scenes/NAME.json), then the built-in scenes.</summary>
    public static List<string> SceneNames(string contentRoot)
    {
        var names = new List<string>();
        string folder = Path.Combine(contentRoot, "Scenes");
        if (Directory.Exists(folder))
            names.AddRange(Directory.EnumerateFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal));
        names.AddRange(DemoScenes.Names.Where(n => !names.Contains(n)));
        return names;
    }

    /// <summary>Why nothing could be kept in <paramref name="directory"/>, or null when a file can be written there.</summary>
    internal static string? DataDirectoryProblem(string directory)
    {
        if (FileKinds.Of(directory) is PathKind.RegularFile or PathKind.Other) return $"the data folder {directory} is a file, not a folder";
        string probe = Path.Combine(directory, $".pivot-write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(directory);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {directory} cannot be written ({e.Message.TrimEnd('.')})";
        }
    }

    /// <summary>
    /// The boot scene when there is one, else the desktop's demo. A boot scene that is there but
    /// cannot start gives no scene and <paramref name="problem"/>: it is never silently replaced.
    /// </summary>
    private static string? DefaultScene(Runtime runtime, out string? problem)
    {
        problem = null;
        string bootFile = $"Scenes/{GameSetup.BootScene}.json";
        if (Resources.ConfinedFile(runtime.ContentRoot, bootFile, out string refused) is null && refused.Length == 0) return DemoScenes.Demo;
        try
        {
            runtime.SceneSource!.Prepare(GameSetup.BootScene);
            return GameSetup.BootScene;
        }
        catch (SceneLoadException e)
        {
            problem = $"the game cannot start: the boot scene ({bootFile}) is damaged: {e.Message}";
            return null;
        }
    }

    /// <summary>Loads the start scene; false (with the error logged) when it fails to load or there is none.</summary>
    public bool LoadStartScene() => StartScene is not null && Runtime.LoadSceneNow(StartScene);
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
    public float BeforeFrame(int frame, Runtime runtime, float frameTime)
    {
        if (player is not null) return player.BeforeFrame(frame, runtime);
        return recorder?.Capture(frame, runtime.Input, frameTime, runtime.ScreenWidth, runtime.ScreenHeight) ?? frameTime;
    }

    /// <summary>Saves the recording, if one was asked for; a failure is logged with the path.</summary>
    public void Finish(Logger log)
    {
        if (player is { Start: < 0 })
            log.Warning($"the replay counts its frames from scene '{player.Replay.Scene}', which this run never entered: none of its input was played");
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
