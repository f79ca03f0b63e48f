using System.Collections;

namespace Pivot.Engine;

/// <summary>
/// A component that can be enabled and disabled and that the engine calls at fixed points of the
/// frame (see <see cref="Runtime.Frame"/> for the order). Override only the hooks you need: the
/// runtime calls a per-frame hook only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    [Serialized] private bool enabled = true;

    /// <summary>
    /// Disabled behaviours get no first-frame, per-frame, fixed-step or after-frame hooks; they
    /// still get trigger events while their object is active. Default true.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            ThrowIfDestroyed();
            if (enabled == value) return;
            enabled = value;
            if (Created && OwnerOrNull!.ActiveInHierarchy) EngineEnabledChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && OwnerOrNull is { ActiveInHierarchy: true };

    /// <summary>True once the first-frame hook ran.</summary>
    internal bool Started { get; set; }

    /// <summary>Which of the frame hooks this type overrides (worked out once per type).</summary>
    internal HookMask Hooks { get; set; }

    /// <summary>
    /// Creation hook: once, when the component is added to an active object, or when its object
    /// first becomes active. When a scene loads, every creation hook of the scene runs (in file
    /// order) before any first-frame hook.
    /// </summary>
    protected internal virtual void OnCreate() { }

    /// <summary>
    /// First-frame hook: once, at the start of the first frame in which the behaviour is enabled
    /// and active, before its first per-frame and fixed-step hooks.
    /// </summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Per-frame hook: every frame while enabled, after the frame's fixed steps.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Fixed-step hook: every physics step (0.02 s of game time) while enabled, before physics moves.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>After-frame hook: every frame while enabled, after per-frame hooks, sequences and tweens.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Destroy hook: once, at the end of the frame in which the object or component was destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>A collider started overlapping one of this object's trigger volumes (or this object's trigger entered another collider); <paramref name="other"/> is the other collider.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>A collider stopped overlapping; <paramref name="other"/> is the other collider.</summary>
    protected internal virtual void OnTriggerExited(Collider other) { }

    /// <summary>Gizmo hook: when the host shows gizmos, once per drawn frame, for behaviours on active objects.</summary>
    protected internal virtual void OnGizmos() { }

    /// <summary>Called when the enabled flag changes on a created, active behaviour (engine components use it).</summary>
    internal virtual void EngineEnabledChanged() { }

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. It runs at once up to its first yield, then
    /// is resumed by the scheduler: yield <c>null</c> for the next frame, <see cref="Wait.Seconds"/>
    /// for game time or <see cref="Wait.Realtime"/> for real time. It ends when it finishes, when it
    /// is stopped, or when this object is destroyed or deactivated.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ThrowIfDestroyed();
        return OwnerRuntime.Scheduler.Start(this, routine);
    }

    /// <summary>Stops a sequence; stopping one that already ended is harmless.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this behaviour owns.</summary>
    public void StopAllSequences() => OwnerRuntime.Scheduler.StopOwnedBy(this);
}

[Flags]
internal enum HookMask
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    FixedStep = 4,
    AfterFrame = 8,
    Destroyed = 16,
    Trigger = 32,
    Gizmos = 64,
}
