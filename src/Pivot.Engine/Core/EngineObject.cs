namespace Pivot.Engine;

/// <summary>Thrown when code uses a scene object or component after it was destroyed.</summary>
public sealed class ObjectDestroyedException(string what) : InvalidOperationException($"{what} was destroyed and can no longer be used");

/// <summary>
/// Base of scene objects and components. Liveness is the <see cref="IsDestroyed"/> property;
/// equality is never overloaded, so test references with <see cref="EngineObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the end-of-frame destroy has run for this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Name used in logs and lookups.</summary>
    public abstract string Name { get; set; }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDestroyedException(Describe());
    }

    internal abstract string Describe();

    /// <summary>Destroys the object at the end of this frame (components: the component only).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of game time have passed, at a frame's end.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!obj.Exists()) return;
        Runtime.Current.QueueDestroy(obj!, delaySeconds);
    }

    public override string ToString() => Describe();
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects: the engine's notion of an empty reference.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
