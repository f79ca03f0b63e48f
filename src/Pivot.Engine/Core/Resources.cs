namespace Pivot.Engine;

/// <summary>
/// Resources by path under the content root ("Prefabs/Arrow", "Materials/Red"), without extension.
/// Each resource type registers how it is read; paths that are absolute or climb out of the root
/// are refused. Loaded resources are cached per runtime.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<Type, List<ResourceLoader>> Loaders = [];
    private static readonly Lock Gate = new();

    /// <summary>How one resource type is read: from a file with <paramref name="Extension"/>, or built in code for a path.</summary>
    public sealed record ResourceLoader(string? Extension, Func<string, object?> Load);

    /// <summary>Registers a file loader: <paramref name="load"/> gets the full path of "path + extension".</summary>
    public static void RegisterFileLoader<T>(string extension, Func<string, T?> load) where T : class =>
        Register(typeof(T), new ResourceLoader(extension, p => load(p)));

    /// <summary>Registers resources built in code: <paramref name="load"/> gets the resource path and returns null when it is not one of its own.</summary>
    public static void RegisterBuiltin<T>(Func<string, T?> load) where T : class =>
        Register(typeof(T), new ResourceLoader(null, p => load(p)));

    private static void Register(Type type, ResourceLoader loader)
    {
        lock (Gate)
        {
            if (!Loaders.TryGetValue(type, out var list)) Loaders[type] = list = [];
            list.Add(loader);
        }
    }

    /// <summary>The resource at <paramref name="path"/> as T, or null (with a warning naming the path) when there is none.</summary>
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);

    internal static List<ResourceLoader> LoadersFor(Type type)
    {
        lock (Gate)
        {
            var result = new List<ResourceLoader>();
            foreach (var (t, list) in Loaders)
                if (type.IsAssignableFrom(t) || t.IsAssignableFrom(type)) result.AddRange(list);
            return result;
        }
    }

    /// <summary>
    /// Checks a resource path: relative, no "..", no rooted or drive part, no backslashes.
    /// Returns null when it is fine, else what is wrong with it.
    /// </summary>
    public static string? CheckPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        if (path.Contains('\\')) return "use '/' in resource paths";
        if (Path.IsPathRooted(path) || path.Contains(':')) return "absolute paths are not allowed";
        foreach (var part in path.Split('/'))
            if (part is ".." or ".") return "'.' and '..' are not allowed";
        return null;
    }

    /// <summary>
    /// Confines a file under the content root: <paramref name="relative"/> (a checked resource path
    /// with its extension) is looked up under <paramref name="contentRoot"/> with every link resolved,
    /// and must be a regular file whose real path lies under the content root's real path.
    /// </summary>
    /// <returns>The file's path under the root (as named, for messages and reading) when it is there
    /// and fine; null when there is no such file (<paramref name="problem"/> empty) or it is refused
    /// (<paramref name="problem"/> says why).</returns>
    public static string? ConfinedFile(string contentRoot, string relative, out string problem)
    {
        problem = "";
        string root = Path.GetFullPath(contentRoot);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = "it leads outside the content root";
            return null;
        }
        var kind = FileKinds.Of(full);
        if (kind == PathKind.Missing) return null;
        string? real = FileKinds.RealPath(full), realRoot = FileKinds.RealPath(root);
        if (real is null || realRoot is null) problem = "its links go round in a loop";
        else if (!real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            problem = $"it is a link to {real}, outside the content root";
        else if (kind != PathKind.RegularFile)
            problem = kind == PathKind.Directory ? "it is a folder, not a file" : "it is not a regular file (a pipe or a device)";
        return problem.Length == 0 ? full : null;
    }
}

/// <summary>The resources a runtime has loaded, by type and path.</summary>
public sealed class ResourceCache
{
    private readonly Dictionary<(Type, string), object> cache = [];
    private readonly Dictionary<(Type, string), string> files = [];
    private readonly Runtime runtime;

    internal ResourceCache(Runtime runtime) => this.runtime = runtime;

    /// <summary>Forgets every loaded resource, so the next load reads the files again.</summary>
    public void Clear()
    {
        cache.Clear();
        files.Clear();
    }

    /// <summary>
    /// Takes in every resource of <paramref name="other"/> that this cache does not hold yet, with
    /// the file it was read from; what this cache holds already stays as it is. Used to hand
    /// resources between runtimes, such as a scene read on another thread; neither cache may be
    /// in use on another thread meanwhile.
    /// </summary>
    public void AddMissing(ResourceCache other)
    {
        foreach (var (key, value) in other.cache)
        {
            if (!cache.TryAdd(key, value)) continue;
            if (other.files.TryGetValue(key, out var file)) files[key] = file;
        }
    }

    /// <summary>Full paths of the files the loaded resources were read from.</summary>
    public IReadOnlyCollection<string> Files => [.. files.Values.Distinct()];

    /// <summary>
    /// Forgets what was read from <paramref name="changedFiles"/> (full paths), and every resource
    /// read from a JSON file, since a template or material may name a changed one; images and
    /// sounds that did not change are kept. The next load reads the files again; objects already
    /// built from the old resources keep them.
    /// </summary>
    public void Forget(IEnumerable<string> changedFiles)
    {
        var changed = new HashSet<string>(changedFiles.Select(Path.GetFullPath), StringComparer.Ordinal);
        foreach (var (key, file) in files.ToArray())
        {
            if (!changed.Contains(file) && !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
            cache.Remove(key);
            files.Remove(key);
        }
    }

    public T? Load<T>(string path) where T : class
    {
        if (TryLoad(typeof(T), path, out var value, out var error)) return (T)value;
        runtime.Log.Warning(error);
        return null;
    }

    /// <summary>Loads without logging; <paramref name="error"/> says what was wrong.</summary>
    public bool TryLoad(Type type, string path, out object value, out string error)
    {
        value = null!;
        if (Resources.CheckPath(path) is { } bad)
        {
            error = $"resource '{path}' refused: {bad}";
            return false;
        }
        if (cache.TryGetValue((type, path), out var cached))
        {
            value = cached;
            error = "";
            return true;
        }
        string root = Path.GetFullPath(runtime.ContentRoot);
        foreach (var loader in Resources.LoadersFor(type))
        {
            object? loaded;
            try
            {
                if (loader.Extension is null)
                {
                    loaded = loader.Load(path);
                }
                else
                {
                    string? full = Resources.ConfinedFile(root, path + loader.Extension, out string refused);
                    if (refused.Length > 0)
                    {
                        error = $"resource '{path}' ({type.Name}) refused: {refused}";
                        return false;
                    }
                    if (full is null) continue;
                    loaded = loader.Load(full);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = $"resource '{path}' ({type.Name}) could not be read: {e.Message}";
                return false;
            }
            if (loaded is null || !type.IsInstanceOfType(loaded)) continue;
            cache[(type, path)] = loaded;
            if (loader.Extension is not null) files[(type, path)] = Path.GetFullPath(Path.Combine(root, path + loader.Extension));
            value = loaded;
            error = "";
            return true;
        }
        error = $"resource '{path}' ({type.Name}) not found under the content root {root}";
        return false;
    }
}
