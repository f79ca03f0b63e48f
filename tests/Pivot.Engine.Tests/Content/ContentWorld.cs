/*
 * Gives each content test a temporary folder of its own, holding a copy of the fixtures and the
 * runtime's data directory, so tests may damage files without touching one another. A test creates
 * it, changes files with Write or directly, loads scenes through Runtime, then looks at Find and
 * Logs. Disposing it removes the folder.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests.Content;

/// <summary>A headless runtime on a private copy of the fixture content, with scenes read from JSON.</summary>
public sealed class ContentWorld : IDisposable
{
    public ContentWorld()
    {
        // Makes the component and asset types of this assembly, such as Probe and Holder, known by
        // name before a scene mentions them.
        ContentTypes.RegisterAssembly(typeof(ContentWorld).Assembly);
        Root = Directory.CreateTempSubdirectory("pivot-content-").FullName;
        Content = Path.Combine(Root, "content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures"), Content);
        Host = new HeadlessHost(new RuntimeOptions { ContentRoot = Content, DataDirectory = Path.Combine(Root, "data"), LogToConsole = false });
        Runtime.SceneSource = new JsonSceneSource();
        // Capture starts after the host is built, so Logs holds what the test causes and not
        // messages from start-up.
        Logs = Runtime.Log.Capture();
    }

    public string Root { get; }
    public string Content { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public LogCapture Logs { get; }

    /// <summary>Writes a content file, e.g. Write("Scenes/Bad.json", "{...}").</summary>
    public void Write(string relativePath, string text)
    {
        string full = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public SceneObject Find(string path)
    {
        // Splits only at the first slash: "A/B/C" looks for the root A and then the path "B/C"
        // below it. Single throws when no root or more than one has that name.
        var parts = path.Split('/', 2);
        var root = Runtime.ActiveScene.RootObjects.Single(o => o.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])!.SceneObject;
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // The host goes first so that it lets go of its files; a folder that still cannot be
        // deleted does not fail the test.
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
