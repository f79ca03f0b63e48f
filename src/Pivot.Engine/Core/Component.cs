namespace Pivot.Engine;

/// <summary>
/// A part of a scene object. Engine components (colliders, renderers, audio sources) derive from
/// it directly; game code derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get { ThrowIfDestroyed(); return owner!; }
    }

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    public override string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>True once the creation hook ran (on add to an active object, or on first activation).</summary>
    internal bool Created { get; set; }

    /// <summary>Position in creation order; hooks of a frame run in this order.</summary>
    internal long CreationIndex { get; set; }

    internal SceneObject? OwnerOrNull => owner;

    /// <summary>The runtime this component's object lives in (the current one for templates).</summary>
    internal Runtime OwnerRuntime => owner?.Runtime ?? Runtime.Current;
    internal void Attach(SceneObject o) => owner = o;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Engine-side creation: called when the component is added to an active object or its object
    /// first becomes active, before the behaviour's creation hook. Engine components register with
    /// their systems here.
    /// </summary>
    internal virtual void EngineCreated() { }

    /// <summary>Called when the object becomes active again after having been created.</summary>
    internal virtual void EngineActivated() { }

    /// <summary>Called when the object stops being active in the hierarchy.</summary>
    internal virtual void EngineDeactivated() { }

    /// <summary>Called when the component is destroyed (after the destroy hook).</summary>
    internal virtual void EngineDestroyed() { }

    internal override string Describe()
    {
        string type = GetType().Name;
        return owner is null ? type : $"{type} on '{owner.PathName}'";
    }
}
