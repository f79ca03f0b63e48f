using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Hosting;

/// <summary>
/// What a level author has in the window. With <c>--scene NAME</c> the scene is built again when
/// one of its files changes; an edit that does not load shows its error over the frame and the
/// scene goes on as it was. F2 shows the player's path in the level's shipped replay
/// (content/Replays/NAME.json), played on a runtime of its own in the background.
/// </summary>
public sealed class LevelAuthoring : IDisposable
{
    private static readonly TimeSpan NoticeTime = TimeSpan.FromSeconds(4);

    private readonly Runtime runtime;
    private readonly SceneWatch? watch;
    private bool showPath;
    private Task<List<Vec3>>? tracing;
    private string? tracedScene;
    private string? brokenEdit;
    private (string text, DateTime until)? message;

    /// <param name="runtime">The window's runtime.</param>
    /// <param name="watchFiles">Reload the scene when its files change (the window was started with <c>--scene</c>).</param>
    public LevelAuthoring(Runtime runtime, bool watchFiles)
    {
        this.runtime = runtime;
        if (!watchFiles || !Directory.Exists(runtime.ContentRoot)) return;
        try
        {
            watch = new SceneWatch(runtime);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // The scene runs all the same; only edits are not picked up.
            runtime.Log.Warning($"the scene's files are not watched for changes: {e.Message}");
        }
    }

    /// <summary>The path to draw over the scene (world points, one a frame); null while there is none to show.</summary>
    public IReadOnlyList<Vec3>? PathLine { get; private set; }

    /// <summary>The message to show over the frame: why the last edit did not load, or a passing note; null for none.</summary>
    public string? Notice { get; private set; }

    /// <summary>Turns the path on or off (F2).</summary>
    public void TogglePath()
    {
        showPath = !showPath;
        if (!showPath) PathLine = null;
    }

    /// <summary>Called between frames: reloads an edited scene, and shows the path once it has been played.</summary>
    public void Update(DateTime now)
    {
        if (watch?.TakeChanges(now) is { } changed) Reload(changed);
        if (showPath) UpdatePath(now);
        Notice = brokenEdit ?? (message is { } m && now < m.until ? m.text : null);
    }

    private void Reload(IReadOnlyCollection<string> changed)
    {
        string scene = runtime.ActiveScene.Name;
        runtime.Resources.Forget(changed);
        // A scene read ahead may hold what the files said before.
        (runtime.SceneSource as PreparedScenes)?.Drop();
        SceneBuilder builder;
        try
        {
            builder = runtime.SceneSource!.Prepare(scene);
        }
        catch (SceneLoadException e)
        {
            brokenEdit = $"{scene} was not reloaded: {e.Message}";
            runtime.Log.Warning(brokenEdit);
            return;
        }
        brokenEdit = null;
        if (runtime.LoadSceneNow(scene, builder)) runtime.Log.Info($"reloaded scene '{scene}' after a change to {string.Join(", ", changed.Select(Path.GetFileName))}");
        // The level may have changed under the replay: play it again.
        tracedScene = null;
    }

    private void UpdatePath(DateTime now)
    {
        string scene = runtime.ActiveScene.Name;
        if (tracedScene != scene)
        {
            tracedScene = scene;
            PathLine = null;
            string file = Path.Combine(runtime.ContentRoot, "Replays", scene + ".json");
            Replay replay;
            try
            {
                replay = Replay.Load(file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                tracing = null;
                message = ($"no path to show: {(File.Exists(file) ? e.Message : $"{scene} has no replay (run pivot-levels solve {scene})")}", now + NoticeTime);
                return;
            }
            string content = runtime.ContentRoot;
            tracing = Task.Run(() => GameTrace.PlayerPath(content, scene, replay));
        }
        if (tracing is { IsCompleted: true } done)
        {
            tracing = null;
            if (done.IsCompletedSuccessfully) PathLine = done.Result;
            else message = ($"the replay of {scene} could not be played: {done.Exception?.InnerException?.Message}", now + NoticeTime);
        }
    }

    public void Dispose() => watch?.Dispose();
}
