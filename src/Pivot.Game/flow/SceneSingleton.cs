using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Base of components that exist once per scene and are reached through <see cref="Instance"/>.
/// Deriving classes claim <see cref="_instance"/> in their own creation hooks.
/// </summary>
/// <typeparam name="T">The deriving component type.</typeparam>
public abstract class SceneSingleton<T> : Behaviour where T : Behaviour, new()
{
    /// <summary>
    /// The stored instance; one slot per T and thread (a runtime runs on one thread, and tools run
    /// several runtimes side by side). A destroyed component counts as empty.
    /// </summary>
    [ThreadStatic] protected static T? _instance;

    /// <summary>
    /// The stored instance; else an active T found in the loaded scenes (even one whose creation
    /// hook has not run yet); else a T on a new hidden object, which survives scene changes.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (IsSet(_instance)) return _instance!;
            _instance = Runtime.Current.FindObjectOfType<T>();
            if (!IsSet(_instance))
            {
                _instance = null;
                var holder = new SceneObject();
                holder.MarkHidden();
                var added = holder.AddComponent<T>();
                // The component's own creation hook may have claimed the slot already; it is the same object.
                _instance = added;
            }
            return _instance!;
        }
    }

    /// <summary>Empty means unset, destroyed, or left over from another runtime (tests run several in one process).</summary>
    protected static bool IsSet(T? instance) =>
        instance.Exists() && instance.SceneObject.Runtime == Runtime.CurrentOrNull;
}
