using System.Reflection;

namespace Pivot.Engine;

/// <summary>
/// The engine's main loop and object registry. One runtime per thread is current; game code
/// reaches it through the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>…).
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    /// <summary>The runtime of this thread (the last one created or run on it).</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no engine runtime is running on this thread");

    public static Runtime? CurrentOrNull => current;

    private readonly List<Behaviour> frameHooks = [];
    private readonly List<Behaviour> fixedHooks = [];
    private readonly List<Behaviour> afterHooks = [];
    private readonly List<Behaviour> gizmoHooks = [];
    private readonly List<Behaviour> pendingFirstFrame = [];
    private readonly List<Component> loadQueue = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly List<(EngineObject obj, double at)> delayedDestroy = [];
    // Systems are created on first use, possibly while another system runs: iterate by index.
    private readonly List<EngineSystem> systems = [];
    private long nextCreationIndex;
    private bool inFrame;
    private int loading;
    private bool anyDestroyed;
    private (string name, SceneBuilder? builder)? pendingLoad;
    // Per-game state reached through statics, by LocalSlot<T>.Index (see Local).
    private object?[] locals = [];
    private static int localTypes;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        EngineModels.Register();
        ContentLoaders.Register();
        current = this;
        Options = options;
        DataDirectory = options.DataDirectory ?? DataPaths.Resolve(null);
        ContentRoot = options.ContentRoot ?? DataPaths.FindContentRoot();
        Log = new Logger();
        if (options.LogToConsole) Log.AddSink(new ConsoleLogSink());
        if (options.LogToFile) Log.AddSink(new FileLogSink(Path.Combine(DataDirectory, "pivot.log")));
        Random = new Rng(options.Seed);
        Time = new TimeState();
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Resources = new ResourceCache(this);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        HiddenScene = new Scene(this, "(hidden)", hidden: true);
        ActiveScene = new Scene(this, "", hidden: false);
    }

    public RuntimeOptions Options { get; }
    public string DataDirectory { get; }
    public string ContentRoot { get; }
    public Logger Log { get; }
    public Rng Random { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }

    /// <summary>Resources loaded by path under <see cref="ContentRoot"/>.</summary>
    public ResourceCache Resources { get; }

    /// <summary>Gizmo lines and spheres recorded for the host.</summary>
    public GizmoList Gizmos { get; } = new();

    /// <summary>Screen size in pixels, set by the host.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public Scene ActiveScene { get; private set; }
    internal Scene HiddenScene { get; }

    /// <summary>Where scenes are loaded from by name; null until a host sets one.</summary>
    public ISceneSource? SceneSource { get; set; }

    /// <summary>What the game tells a host beyond its scenes (its warm-up, the scene it loads next); null when it tells nothing.</summary>
    public IHostHints? HostHints { get; set; }

    /// <summary>Shuts the engine's systems down (physics frees its native world). The runtime runs no more frames.</summary>
    public void Dispose()
    {
        for (int si = 0; si < systems.Count; si++) systems[si].Shutdown();
        systems.Clear();
        if (current == this) current = null;
    }

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>The system of type T, created on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in systems)
            if (s is T t) return t;
        var created = new T { Runtime = this };
        systems.Add(created);
        return created;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// This runtime's own T, made on first use. Code that reaches per-game state through a static
    /// (a scene singleton's slot, a warning given once) keeps that state here, so runtimes side by
    /// side (tools run one per thread, tests several in turn) never see each other's.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int i = LocalSlot<T>.Index;
        if (i >= locals.Length) Array.Resize(ref locals, Math.Max(i + 1, 2 * locals.Length));
        return (T)(locals[i] ??= new T());
    }

    // One index per type, handed out on the type's first use in the process; fixed from then on.
    private static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref localTypes) - 1;
    }

    // The change clock of this runtime's transforms: a write stamps a transform with the clock's
    // current tick, and a check advances it (see Transform.LastChange).
    internal long TransformClock = 1;

    /// <summary>Moves the transform change clock on and returns the tick it was at: every write from now on is stamped later than that tick.</summary>
    internal long AdvanceTransformClock() => TransformClock++;

    // ------------------------------------------------------------------------------------------
    // The frame
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame. The host has already handed in this frame's input (stage 1).
    /// <list type="number">
    /// <item>Input snapshot (handed in by the host before the call); clocks advance.</item>
    /// <item>First-frame hooks of behaviours enabled, active and not yet started.</item>
    /// <item>Fixed steps of 0.02 s from an accumulator of scaled time, at most 8 (the rest is
    ///   dropped): fixed-step hooks, then the physics step with its trigger events.</item>
    /// <item>Per-frame hooks (overlay clicks first).</item>
    /// <item>Timed sequences resumed.</item>
    /// <item>Tweens advanced.</item>
    /// <item>After-frame hooks.</item>
    /// <item>The host draws.</item>
    /// <item>End of frame: pending destroys, then a requested scene load.</item>
    /// </list>
    /// </summary>
    /// <param name="realDeltaSeconds">Real time since the last frame; clamped to 1/3 s.</param>
    public void Frame(float realDeltaSeconds, IFrameRenderer? renderer = null)
    {
        MakeCurrent();
        inFrame = true;
        Time.BeginFrame(realDeltaSeconds);
        RunFirstFrameHooks();
        RunFixedSteps();
        for (int si = 0; si < systems.Count; si++) systems[si].BeforeFrameHooks();
        RunHooks(frameHooks, HookMask.Frame);
        Scheduler.Resume();
        for (int si = 0; si < systems.Count; si++) systems[si].AfterSequences();
        RunHooks(afterHooks, HookMask.AfterFrame);
        for (int si = 0; si < systems.Count; si++) systems[si].BeforeDraw();
        renderer?.Draw(this, Time.Interpolation);
        // Destruction comes last so that every stage of the frame saw the same set of objects.
        RunDestroys();
        inFrame = false;
        RunPendingLoad();
        Input.EndFrame();
    }

    private void RunFirstFrameHooks()
    {
        // Behaviours that become eligible during this stage wait for the next frame.
        int n = pendingFirstFrame.Count, keep = 0;
        for (int i = 0; i < n; i++)
        {
            var b = pendingFirstFrame[i];
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled)
            {
                pendingFirstFrame[keep++] = b;
                continue;
            }
            b.Started = true;
            if ((b.Hooks & HookMask.FirstFrame) != 0) Invoke(b, HookMask.FirstFrame);
        }
        // Entries added during the stage (indices n and up) are kept.
        int added = pendingFirstFrame.Count - n;
        for (int i = 0; i < added; i++) pendingFirstFrame[keep + i] = pendingFirstFrame[n + i];
        pendingFirstFrame.RemoveRange(keep + added, pendingFirstFrame.Count - keep - added);
    }

    private void RunFixedSteps()
    {
        int steps = Time.TakeFixedSteps();
        for (int i = 0; i < steps; i++)
        {
            Time.BeginFixedStep();
            RunHooks(fixedHooks, HookMask.FixedStep);
            for (int si = 0; si < systems.Count; si++) systems[si].FixedStep(Time.FixedDeltaTime);
            Time.EndFixedStep();
        }
    }

    private void RunHooks(List<Behaviour> list, HookMask hook)
    {
        // Behaviours created during the loop are appended; they wait for their first frame anyway.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || !b.Enabled || b.IsDestroyed || !b.OwnerOrNull!.ActiveInHierarchy) continue;
            Invoke(b, hook);
        }
    }

    private void Invoke(Behaviour b, HookMask hook)
    {
        try
        {
            switch (hook)
            {
                case HookMask.FirstFrame: b.OnFirstFrame(); break;
                case HookMask.Frame: b.OnFrame(); break;
                case HookMask.FixedStep: b.OnFixedStep(); break;
                case HookMask.AfterFrame: b.OnAfterFrame(); break;
                case HookMask.Destroyed: b.OnDestroyed(); break;
                case HookMask.Gizmos: b.OnGizmos(); break;
            }
        }
        catch (Exception e)
        {
            ReportHookError(b, HookName(hook), e);
        }
    }

    /// <summary>Logs a hook's exception with the component and object names; the frame goes on.</summary>
    internal void ReportHookError(Component c, string hook, Exception e)
    {
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        string where = c.OwnerOrNull is { } o ? $"'{o.PathName}'" : "(detached)";
        Log.Error($"{hook} of {c.GetType().Name} on {where} failed: {inner.GetType().Name}: {inner.Message}");
    }

    private static string HookName(HookMask hook) => hook switch
    {
        HookMask.FirstFrame => "first-frame hook",
        HookMask.Frame => "per-frame hook",
        HookMask.FixedStep => "fixed-step hook",
        HookMask.AfterFrame => "after-frame hook",
        HookMask.Destroyed => "destroy hook",
        _ => "hook",
    };

    /// <summary>
    /// Clears <see cref="Gizmos"/> and lets every behaviour on an active object record its gizmos.
    /// The host calls it while drawing when gizmos are shown.
    /// </summary>
    public void CollectGizmos()
    {
        Gizmos.Clear();
        if (!Gizmos.Enabled) return;
        foreach (var b in gizmoHooks)
        {
            if (b.IsDestroyed || !b.OwnerOrNull!.ActiveInHierarchy) continue;
            try { b.OnGizmos(); }
            catch (Exception e) { ReportHookError(b, "gizmo hook", e); }
        }
    }

    /// <summary>Sends a trigger event to every behaviour of <paramref name="target"/> (enabled or not) while it is active.</summary>
    public void SendTrigger(SceneObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.Created || b.IsDestroyed || (b.Hooks & HookMask.Trigger) == 0) continue;
            try
            {
                if (enter) b.OnTriggerEntered(other);
                else b.OnTriggerExited(other);
            }
            catch (Exception e)
            {
                ReportHookError(b, enter ? "trigger-enter hook" : "trigger-exit hook", e);
            }
        }
    }

    // ------------------------------------------------------------------------------------------
    // Creation and activation
    // ------------------------------------------------------------------------------------------

    internal void CreateComponent(Component c)
    {
        if (c.Created) return;
        if (loading > 0)
        {
            loadQueue.Add(c);
            return;
        }
        c.Created = true;
        c.CreationIndex = nextCreationIndex++;
        try
        {
            c.EngineCreated();
        }
        catch (Exception e)
        {
            ReportHookError(c, "set-up", e);
        }
        if (c is not Behaviour b) return;
        b.Hooks = HookInfo.For(b.GetType());
        if ((b.Hooks & HookMask.Frame) != 0) frameHooks.Add(b);
        if ((b.Hooks & HookMask.FixedStep) != 0) fixedHooks.Add(b);
        if ((b.Hooks & HookMask.AfterFrame) != 0) afterHooks.Add(b);
        if ((b.Hooks & HookMask.Gizmos) != 0) gizmoHooks.Add(b);
        pendingFirstFrame.Add(b);
        try
        {
            b.OnCreate();
        }
        catch (Exception e)
        {
            ReportHookError(b, "creation hook", e);
        }
    }

    internal void OnObjectActivated(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (!o.ActiveInHierarchy) return; // a creation hook deactivated the object
            if (!c.Created) CreateComponent(c);
            else c.EngineActivated();
        }
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        Scheduler.StopOwnedByObject(o);
        foreach (var c in o.Components)
            if (c.Created && !c.IsDestroyed) c.EngineDeactivated();
        for (int si = 0; si < systems.Count; si++) systems[si].ObjectDeactivated(o);
    }

    private void BeginLoading() => loading++;

    private void EndLoading()
    {
        if (--loading > 0) return;
        // Every object of the scene exists now; run creation hooks in the order components were added.
        for (int i = 0; i < loadQueue.Count; i++)
        {
            var c = loadQueue[i];
            if (!c.IsDestroyed && !c.Created && c.OwnerOrNull is { ActiveInHierarchy: true }) CreateComponent(c);
        }
        loadQueue.Clear();
    }

    // ------------------------------------------------------------------------------------------
    // Lookups
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// A component of type T on an active object in the loaded scenes (hidden objects included),
    /// or null. Components whose own creation hook has not run yet are found too.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        return Search(ActiveScene) ?? Search(HiddenScene);

        static T? Search(Scene s)
        {
            foreach (var root in s.Roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null) return found;
            }
            return null;
        }
    }

    /// <summary>Every component of type T on active objects in the loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type T on active objects; allocates nothing once the list is big enough.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var root in ActiveScene.Roots) root.GetComponentsInChildren(results);
        foreach (var root in HiddenScene.Roots) root.GetComponentsInChildren(results);
    }

    /// <summary>An active object with exactly this name, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in (ReadOnlySpan<Scene>)[ActiveScene, HiddenScene])
            foreach (var root in scene.Roots)
                if (Search(root.Transform, name) is { } found) return found;
        return null;

        // Depth first, parents before children; inactive subtrees are skipped.
        static SceneObject? Search(Transform t, string name)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) return null;
            if (o.Name == name) return o;
            foreach (var child in t.Children)
                if (Search(child, name) is { } found) return found;
            return null;
        }
    }

    // ------------------------------------------------------------------------------------------
    // Destruction
    // ------------------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj is SceneObject { IsTemplate: true }) throw new InvalidOperationException($"{obj} is a template and cannot be destroyed");
        // Measured on the frame clock, which is what the end of the frame compares against.
        if (delay > 0f) delayedDestroy.Add((obj, Time.FrameTime + delay));
        else pendingDestroy.Add(obj);
    }

    private void RunDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Time.FrameTime;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].at > now + Scheduler.Tolerance) continue;
                pendingDestroy.Add(delayedDestroy[i].obj);
                delayedDestroy.RemoveAt(i);
            }
        }
        // Destroy hooks may destroy more; those go in the same pass.
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();
        if (anyDestroyed) CompactHookLists();
    }

    private void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c, detach: true); break;
            case SceneObject o: DestroyObject(o); break;
        }
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Children first, so a parent's destroy hook sees its children already gone.
        var children = o.Transform.Children;
        while (children.Count > 0)
        {
            int before = children.Count;
            DestroyObject(children[^1].SceneObject);
            if (children.Count == before) o.Transform.RemoveChildRaw(children[^1]);
        }
        Scheduler.StopOwnedByObject(o);
        // Components in the order they were added (creation order), after the transform.
        var list = o.Components;
        for (int i = 1; i < list.Count; i++) DestroyComponent(list[i], detach: false);
        o.Transform.IsDestroyed = true;
        if (o.Transform.Parent is { } p) p.RemoveChildRaw(o.Transform);
        else o.DetachRoot();
        o.MarkInactiveRaw();
        o.IsDestroyed = true;
        anyDestroyed = true;
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Scheduler.StopOwnedBy(b);
            if (b.Created && (b.Hooks & HookMask.Destroyed) != 0) Invoke(b, HookMask.Destroyed);
        }
        if (c.Created)
        {
            try { c.EngineDestroyed(); }
            catch (Exception e) { ReportHookError(c, "tear-down", e); }
        }
        c.IsDestroyed = true;
        if (detach) c.OwnerOrNull?.RemoveComponentRaw(c);
        anyDestroyed = true;
    }

    private void CompactHookLists()
    {
        anyDestroyed = false;
        frameHooks.RemoveAll(static b => b.IsDestroyed);
        fixedHooks.RemoveAll(static b => b.IsDestroyed);
        afterHooks.RemoveAll(static b => b.IsDestroyed);
        gizmoHooks.RemoveAll(static b => b.IsDestroyed);
        pendingFirstFrame.RemoveAll(static b => b.IsDestroyed);
    }

    // ------------------------------------------------------------------------------------------
    // Scenes
    // ------------------------------------------------------------------------------------------

    /// <summary>Requests that the scene <paramref name="name"/> replace the current one at the end of this frame.</summary>
    public void LoadScene(string name) => pendingLoad = (name, null);

    /// <summary>Requests a scene built by code to replace the current one at the end of this frame.</summary>
    public void LoadScene(string name, SceneBuilder builder) => pendingLoad = (name, builder);

    /// <summary>
    /// Why the last scene load failed (the error it logged), or null when the last load succeeded.
    /// A host reads it to tell a run that cannot go on, such as a start-up scene whose next level
    /// is damaged, from one that idles.
    /// </summary>
    public string? LoadError { get; private set; }

    private void RunPendingLoad()
    {
        if (pendingLoad is not { } load) return;
        pendingLoad = null;
        LoadSceneNow(load.name, load.builder);
    }

    /// <summary>
    /// Replaces the current scene now: the scene is read and checked first (an error is logged and
    /// the current scene kept when it is bad), then every object of the current scene is destroyed
    /// (hidden objects survive), the new objects are built, and their creation hooks run.
    /// </summary>
    /// <returns>False when the scene could not be loaded.</returns>
    public bool LoadSceneNow(string name, SceneBuilder? builder = null)
    {
        // Hooks iterate the object lists that an unload would change under them.
        if (inFrame) throw new InvalidOperationException($"cannot replace the scene with '{name}' in the middle of a frame; LoadScene replaces it at the frame's end");
        MakeCurrent();
        if (builder is null)
        {
            if (SceneSource is null) return Failed($"cannot load scene '{name}': no scene source is set");
            try
            {
                builder = SceneSource.Prepare(name);
            }
            catch (SceneLoadException e)
            {
                return Failed(e.Message);
            }
        }

        UnloadActiveScene();
        ActiveScene = new Scene(this, name, hidden: false);
        BeginLoading();
        try
        {
            builder(this);
        }
        catch (Exception e)
        {
            return Failed($"scene '{name}' failed while building: {e.Message}");
        }
        finally
        {
            EndLoading();
        }
        LoadError = null;
        return true;

        bool Failed(string error)
        {
            Log.Error(error);
            LoadError = error;
            return false;
        }
    }

    private void UnloadActiveScene()
    {
        var roots = ActiveScene.Roots;
        while (roots.Count > 0)
        {
            int before = roots.Count;
            DestroyObject(roots[^1]);
            if (roots.Count == before) roots.RemoveAt(roots.Count - 1);
        }
        // Delayed destroys of the old scene's objects are moot now.
        delayedDestroy.RemoveAll(static d => d.obj.IsDestroyed);
        CompactHookLists();
        for (int si = 0; si < systems.Count; si++) systems[si].SceneUnloaded();
    }
}

/// <summary>Works out once per type which frame hooks a behaviour overrides.</summary>
internal static class HookInfo
{
    private static readonly Dictionary<Type, HookMask> Cache = [];
    private static readonly Lock Gate = new();

    public static HookMask For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            if (Overrides(type, nameof(Behaviour.OnFirstFrame))) mask |= HookMask.FirstFrame;
            if (Overrides(type, nameof(Behaviour.OnFrame))) mask |= HookMask.Frame;
            if (Overrides(type, nameof(Behaviour.OnFixedStep))) mask |= HookMask.FixedStep;
            if (Overrides(type, nameof(Behaviour.OnAfterFrame))) mask |= HookMask.AfterFrame;
            if (Overrides(type, nameof(Behaviour.OnDestroyed))) mask |= HookMask.Destroyed;
            if (Overrides(type, nameof(Behaviour.OnGizmos))) mask |= HookMask.Gizmos;
            if (Overrides(type, nameof(Behaviour.OnTriggerEntered)) || Overrides(type, nameof(Behaviour.OnTriggerExited)))
                mask |= HookMask.Trigger;
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
