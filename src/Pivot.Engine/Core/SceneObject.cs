namespace Pivot.Engine;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// A new object joins the active scene at the top level, active. Template objects (loaded from
/// resources) belong to no scene and never run hooks; they are cloned with <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private string name;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    /// <summary>Creates an object in the active scene at the top level, active.</summary>
    public SceneObject(string name = "New Object") : this(name, Runtime.Current.ActiveScene) { }

    internal SceneObject(string name, Scene? scene)
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = scene;
        Runtime = scene?.Runtime;
        Transform.Touch();
        scene?.Roots.Add(this);
        RefreshActive();
    }

    /// <summary>A template object: no scene, never active, never runs hooks.</summary>
    internal static SceneObject CreateTemplate(string name) => new(name, (Scene?)null);

    public override string Name
    {
        get => name;
        set => name = value;
    }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null for templates.</summary>
    internal Scene? Scene { get; private set; }

    /// <summary>The runtime this object lives in; null for templates never placed in a scene.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>True for templates, which live outside every scene.</summary>
    public bool IsTemplate => Scene is null;

    /// <summary>True for hidden objects, which belong to no scene's content and survive scene replacement.</summary>
    public bool IsHidden => Scene is { IsHidden: true };

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active (and not a template).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>"Parent/Child" path from the top level, for messages.</summary>
    public string PathName
    {
        get
        {
            var p = Transform.Parent?.OwnerOrNull;
            return p is null ? name : p.PathName + "/" + name;
        }
    }

    public ListView<Component> Components => new(components);

    /// <summary>
    /// Sets the active flag. Activating runs creation hooks of components that have not had them;
    /// deactivating ends the object's timed sequences and tweens, sends no trigger exit, and hides
    /// it from lookups.
    /// </summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Moves this top-level object out of its scene into the hidden set, which survives scene replacement.</summary>
    public void MarkHidden()
    {
        ThrowIfDestroyed();
        if (Transform.Parent is not null) throw new InvalidOperationException($"only top-level objects can be hidden: '{PathName}'");
        var rt = Runtime ?? throw new InvalidOperationException("templates cannot be hidden");
        DetachRoot();
        SetSceneRecursive(rt.HiddenScene);
        AttachRoot(rt.HiddenScene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the given type (which needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        ThrowIfDestroyed();
        c.Attach(this);
        components.Add(c);
        if (activeInHierarchy) Runtime!.CreateComponent(c);
        return c;
    }

    /// <summary>The first component assignable to T (the transform counts), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Appends every component assignable to T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or a descendant (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Deep-clones <paramref name="original"/> (objects, components and their field values;
    /// references inside it point to the clone's own parts) into the active scene, under
    /// <paramref name="parent"/> if given (keeping the template's local pose), else at the top level.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, null);

    /// <summary>Clones at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, (position, rotation));

    /// <summary>An active object with exactly this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => Engine.Runtime.Current.FindObject(name);

    internal void RemoveComponentRaw(Component c) => components.Remove(c);

    internal void AddComponentRaw(Component c) => components.Add(c);

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal void DetachRoot() => Scene?.Roots.Remove(this);

    internal void AttachRoot(Scene? scene)
    {
        if (scene is not null && Transform.Parent is null && !scene.Roots.Contains(this)) scene.Roots.Add(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var joined = scene?.Runtime ?? Runtime;
        if (joined != Runtime)
        {
            // Stamped on its new runtime's clock: it counts as changed from there on.
            Runtime = joined;
            Transform.Touch();
        }
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    private bool ComputeActive() =>
        activeSelf && Scene is not null && !IsDestroyed &&
        (Transform.Parent is null || Transform.Parent.SceneObject.activeInHierarchy);

    /// <summary>Recomputes the cached hierarchy-active flag of this subtree and runs what a change implies.</summary>
    internal void RefreshActive()
    {
        bool now = ComputeActive();
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now) Runtime!.OnObjectActivated(this);
        else Runtime?.OnObjectDeactivated(this);
        if (Transform.ChildCount == 0) return;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.RefreshActive();
    }

    internal void MarkInactiveRaw() => activeInHierarchy = false;

    internal override string Describe() => $"object '{(Transform.Parent is null ? name : PathName)}'";
}
