namespace Pivot.Engine;

/// <summary>A loaded scene: its name and its top-level objects.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime, string name, bool hidden)
    {
        Runtime = runtime;
        Name = name;
        IsHidden = hidden;
    }

    public string Name { get; }
    public bool IsHidden { get; }
    internal Runtime Runtime { get; }
    internal List<SceneObject> Roots { get; } = [];
    public IReadOnlyList<SceneObject> RootObjects => Roots;
}

/// <summary>Builds a scene's objects into the runtime; the runtime runs their creation hooks afterwards.</summary>
public delegate void SceneBuilder(Runtime runtime);

/// <summary>Finds and checks scenes by name.</summary>
public interface ISceneSource
{
    /// <summary>
    /// Reads and checks the scene named <paramref name="name"/> completely and returns a builder
    /// that creates its objects; throws <see cref="SceneLoadException"/> with a message naming the
    /// file, object and field when anything is wrong, before the current scene is touched.
    /// </summary>
    SceneBuilder Prepare(string name);
}

/// <summary>A scene or resource that could not be loaded; the message names file, object path and field.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
