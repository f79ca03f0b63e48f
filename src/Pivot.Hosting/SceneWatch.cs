using System.Collections.Concurrent;
using Pivot.Engine;

namespace Pivot.Hosting;

/// <summary>
/// Watches the files a scene was built from (its scene file and every template, material and
/// data file the runtime read) while it runs in the window, and says when they have changed.
/// Editors write a file in several steps, so a change counts once the files have been quiet for
/// a moment. File events arrive on other threads; the window asks on its own.
/// </summary>
public sealed class SceneWatch : IDisposable
{
    /// <summary>How long the files must be quiet after a change before it counts.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private readonly FileSystemWatcher watcher;
    private readonly ConcurrentQueue<string> events = new();
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly Runtime runtime;
    private readonly string root;
    private DateTime lastEvent;

    public SceneWatch(Runtime runtime)
    {
        this.runtime = runtime;
        root = Path.GetFullPath(runtime.ContentRoot);
        watcher = new FileSystemWatcher(root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        watcher.Changed += (_, e) => events.Enqueue(e.FullPath);
        watcher.Created += (_, e) => events.Enqueue(e.FullPath);
        watcher.Deleted += (_, e) => events.Enqueue(e.FullPath);
        // Editors that save through a temporary file rename it over the real one.
        watcher.Renamed += (_, e) => events.Enqueue(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>The changed files once a change has settled (the active scene's own file or one it was built from), else null.</summary>
    public IReadOnlyCollection<string>? TakeChanges(DateTime now)
    {
        if (!events.IsEmpty)
        {
            var watched = new HashSet<string>(runtime.Resources.Files, StringComparer.Ordinal)
            {
                Path.Combine(root, "Scenes", runtime.ActiveScene.Name + ".json"),
            };
            while (events.TryDequeue(out var path))
            {
                if (!watched.Contains(path)) continue;
                pending.Add(path);
                lastEvent = now;
            }
        }
        if (pending.Count == 0 || now - lastEvent < Settle) return null;
        var changed = pending.ToArray();
        pending.Clear();
        return changed;
    }

    public void Dispose() => watcher.Dispose();
}
