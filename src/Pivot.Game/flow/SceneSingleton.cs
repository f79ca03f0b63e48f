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
    /// The stored instance: one slot per T and runtime (tools and tests run several runtimes side
    /// by side). A destroyed component counts as empty.
    /// </summary>
    protected static T? _instance
    {
        get => Runtime.CurrentOrNull?.Local<Slot>().Value;
        set => Runtime.Current.Local<Slot>().Value = value;
    }

    private sealed class Slot
    {
        public T? Value;
    }

    /// <summary>
    /// The stored instance; else an active T found in the loaded scenes (even one whose creation
    /// hook has not run yet); else a T on a new hidden object, which survives scene changes.
    /// </summary>
    public static T Instance
    {
        get
        {
            var runtime = Runtime.Current;
            var slot = runtime.Local<Slot>();
            if (IsSet(slot.Value)) return slot.Value!;
            slot.Value = runtime.FindObjectOfType<T>();
            if (!IsSet(slot.Value))
            {
                slot.Value = null;
                var holder = new SceneObject();
                holder.MarkHidden();
                var added = holder.AddComponent<T>();
                // The component's own creation hook may have claimed the slot already; it is the same object.
                slot.Value = added;
            }
            return slot.Value!;
        }
    }

    /// <summary>Empty means unset or destroyed.</summary>
    protected static bool IsSet(T? instance) => instance.Exists();
}
