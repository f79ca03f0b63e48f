namespace Pivot.Engine;

/// <summary>Draws a frame; the desktop renderer implements it, headless runs pass none.</summary>
public interface IFrameRenderer
{
    /// <param name="interpolation">Fraction (0..1) of a fixed step that scaled time has run past the last physics step.</param>
    void Draw(Runtime runtime, float interpolation);
}

/// <summary>
/// An engine service that takes part in the frame at the points <see cref="Runtime.Frame"/> lists.
/// Created once per runtime by <see cref="Runtime.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    protected internal Runtime Runtime { get; internal set; } = null!;

    /// <summary>Each fixed step, after the fixed-step hooks (physics steps and sends trigger events here).</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Each frame, before the per-frame hooks (overlay clicks are handled here).</summary>
    protected internal virtual void BeforeFrameHooks() { }

    /// <summary>Each frame, after timed sequences are resumed (tweens advance here).</summary>
    protected internal virtual void AfterSequences() { }

    /// <summary>Each frame, after the after-frame hooks and before drawing (particles, audio timing).</summary>
    protected internal virtual void BeforeDraw() { }

    /// <summary>When an object stops being active in the hierarchy (each object of a deactivated subtree is told).</summary>
    protected internal virtual void ObjectDeactivated(SceneObject obj) { }

    /// <summary>When the runtime is disposed: release what the system holds outside managed memory.</summary>
    protected internal virtual void Shutdown() { }

    /// <summary>When the active scene is about to be replaced, after its objects were destroyed.</summary>
    protected internal virtual void SceneUnloaded() { }
}
