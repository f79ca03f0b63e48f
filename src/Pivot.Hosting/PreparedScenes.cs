using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Hosting;

/// <summary>
/// Reads and checks the scene the game will load next on a worker thread, while the current one
/// plays, so that the frame that loads it only builds its objects. The worker reads into a
/// runtime of its own that starts with every resource the real one holds; when the scene is
/// asked for, the resources it read are handed to the real runtime with the builder. A scene
/// prepared ahead gives the same objects as one read when asked: only where the time goes differs.
/// Nothing the simulation reads depends on when the worker finishes: a load that comes before it
/// is done waits for it, and a scene that could not be read ahead is read again when asked (so
/// its error is reported as usual).
/// </summary>
public sealed class PreparedScenes : ISceneSource
{
    private readonly Runtime runtime;
    private readonly ISceneSource inner;
    private (string name, Runtime reader, Task<SceneBuilder> task)? ahead;

    private PreparedScenes(Runtime runtime, ISceneSource inner)
    {
        this.runtime = runtime;
        this.inner = inner;
    }

    /// <summary>Puts a preparing source in front of <paramref name="runtime"/>'s scene source.</summary>
    public static PreparedScenes Install(Runtime runtime)
    {
        var prepared = new PreparedScenes(runtime, runtime.SceneSource ?? throw new InvalidOperationException("the runtime has no scene source"));
        runtime.SceneSource = prepared;
        return prepared;
    }

    /// <summary>The scene being read ahead or ready, if any.</summary>
    public string? Ahead => ahead?.name;

    /// <summary>True when the scene read ahead is ready to be handed over (or its reading failed).</summary>
    public bool IsReady => ahead is { task.IsCompleted: true };

    public SceneBuilder Prepare(string name)
    {
        if (ahead is { } a && a.name == name)
        {
            ahead = null;
            try { a.task.Wait(); }
            catch (AggregateException) { }
            if (a.task.IsCompletedSuccessfully)
            {
                runtime.Resources.AddMissing(a.reader.Resources);
                return a.task.Result;
            }
        }
        return inner.Prepare(name);
    }

    /// <summary>
    /// Starts reading <paramref name="name"/> (a scene file under Scenes/) and the resources the
    /// game loads while playing, unless that scene is being read or ready already. A scene with
    /// no file of its own is left to be read when asked.
    /// </summary>
    public void PrepareAhead(string name)
    {
        if (ahead?.name == name) return;
        Drop();
        if (Resources.CheckPath(name) is not null || !File.Exists(Path.Combine(runtime.ContentRoot, "Scenes", name + ".json"))) return;
        var reader = new Runtime(new RuntimeOptions
        {
            DataDirectory = runtime.DataDirectory,
            ContentRoot = runtime.ContentRoot,
            LogToConsole = false,
            ScreenWidth = runtime.ScreenWidth,
            ScreenHeight = runtime.ScreenHeight,
        });
        // The runtime constructor made the reader current on this thread.
        runtime.MakeCurrent();
        reader.Resources.AddMissing(runtime.Resources);
        ahead = (name, reader, Task.Run(() => Read(reader, name)));
    }

    /// <summary>Forgets what was read ahead (the files may have changed since); a read still going on only reads, and its result is dropped.</summary>
    public void Drop() => ahead = null;

    private static SceneBuilder Read(Runtime reader, string name)
    {
        // A load that waits for the read may run it on its own thread: that thread's runtime comes back after.
        var before = Runtime.CurrentOrNull;
        reader.MakeCurrent();
        try
        {
            GameSetup.Configure(reader);
            var builder = reader.SceneSource!.Prepare(name);
            foreach (var (type, path) in GameSetup.PlayResources()) reader.Resources.TryLoad(type, path, out _, out _);
            return builder;
        }
        finally
        {
            // Its resources stay readable.
            reader.Dispose();
            before?.MakeCurrent();
        }
    }
}
