using Pivot.Engine;

namespace Pivot.Tween;

/// <summary>
/// Advances every running tween of a runtime once per frame, at the tweens stage (after timed
/// sequences are resumed). Created on first use through <see cref="Runtime.GetSystem{T}"/>.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<TweenHandle> running = new(64);

    /// <summary>The tween system of the current runtime.</summary>
    public static TweenSystem Current => Runtime.Current.GetSystem<TweenSystem>();

    /// <summary>Tweens held, including ones that ended this frame and are not yet dropped.</summary>
    public int Count => running.Count;

    internal int FrameCount => Runtime.Time.FrameCount;

    internal TweenHandle Add(TweenHandle tween)
    {
        running.Add(tween);
        return tween;
    }

    /// <summary>
    /// Kills every tween of <paramref name="target"/>, completing each when <paramref name="complete"/>
    /// is set (see <see cref="TweenHandle.Kill"/>). Returns how many were running.
    /// </summary>
    public int KillAll(Transform target, bool complete = false)
    {
        int killed = 0;
        // A completion callback may start new tweens; those are appended and left alone.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.IsAlive || !t.Targets(target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Deactivating an object ends its tweens at once, so turning it on again does not resume them.</summary>
    protected override void ObjectDeactivated(SceneObject obj)
    {
        foreach (var t in running)
            if (t.IsAlive && t.Targets(obj.Transform)) t.Kill(complete: false);
    }

    /// <summary>Advances every running tween by this frame's time, after the frame's timed sequences.</summary>
    protected override void AfterSequences()
    {
        var time = Runtime.Time;
        float game = time.DeltaTime, real = time.UnscaledDeltaTime;
        int frame = time.FrameCount;
        // Tweens started by completion callbacks are appended past n and wait for the next frame anyway.
        int n = running.Count;
        for (int i = 0; i < n; i++) running[i].Advance(game, real, frame);

        int keep = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsAlive) running[keep++] = t;
        }
        running.RemoveRange(keep, running.Count - keep);
    }
}
