using Pivot.Engine;

namespace Pivot.Tween;

/// <summary>
/// Starts tweens on a transform. The start value is read when the tween is created; the tween
/// runs on the current runtime's <see cref="TweenSystem"/>. A destroyed or inactive transform
/// gets a tween that has already ended. A negative or non-finite duration is reported and taken
/// as 0 (the end value is written on the next frame); a non-finite end value is reported and the
/// tween is not started.
/// </summary>
public static class TransformTweens
{
    /// <summary>Turns the world rotation to <paramref name="to"/> over <paramref name="duration"/> seconds, by slerp from the rotation at start.</summary>
    public static TweenHandle TweenRotation(this Transform transform, Quat to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!Usable(transform)) return TweenHandle.Dead(transform, TweenHandle.Kind.Rotation);
        float length = to.Length();
        if (!float.IsFinite(length) || length < 1e-6f)
        {
            Log.Warning($"TweenRotation on '{transform.SceneObject.PathName}': end rotation {to} is not a usable rotation; the tween is not started");
            return TweenHandle.Dead(transform, TweenHandle.Kind.Rotation);
        }
        var system = TweenSystem.Current;
        var d = CheckDuration(transform, "TweenRotation", duration);
        return system.Add(new TweenHandle(transform, transform.Rotation, Quat.Normalize(to), d, system.FrameCount));
    }

    /// <summary>Scales (local scale) to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static TweenHandle TweenScale(this Transform transform, Vec3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!Usable(transform)) return TweenHandle.Dead(transform, TweenHandle.Kind.Scale);
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z))
        {
            Log.Warning($"TweenScale on '{transform.SceneObject.PathName}': end scale {to} is not finite; the tween is not started");
            return TweenHandle.Dead(transform, TweenHandle.Kind.Scale);
        }
        var system = TweenSystem.Current;
        var d = CheckDuration(transform, "TweenScale", duration);
        return system.Add(new TweenHandle(transform, transform.LocalScale, to, d, system.FrameCount));
    }

    /// <summary>Moves the local position's x to <paramref name="to"/> over <paramref name="duration"/> seconds; y and z are left alone.</summary>
    public static TweenHandle TweenLocalPositionX(this Transform transform, float to, float duration) =>
        Axis(transform, TweenHandle.Kind.PositionX, "TweenLocalPositionX", to, duration);

    /// <summary>Moves the local position's y to <paramref name="to"/> over <paramref name="duration"/> seconds; x and z are left alone.</summary>
    public static TweenHandle TweenLocalPositionY(this Transform transform, float to, float duration) =>
        Axis(transform, TweenHandle.Kind.PositionY, "TweenLocalPositionY", to, duration);

    /// <summary>Moves the local position's z to <paramref name="to"/> over <paramref name="duration"/> seconds; x and y are left alone.</summary>
    public static TweenHandle TweenLocalPositionZ(this Transform transform, float to, float duration) =>
        Axis(transform, TweenHandle.Kind.PositionZ, "TweenLocalPositionZ", to, duration);

    /// <summary>Kills every running tween of this transform (see <see cref="TweenHandle.Kill"/>); returns how many there were.</summary>
    public static int KillTweens(this Transform transform, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return TweenSystem.Current.KillAll(transform, complete);
    }

    private static TweenHandle Axis(Transform transform, TweenHandle.Kind axis, string method, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!Usable(transform)) return TweenHandle.Dead(transform, axis);
        if (!float.IsFinite(to))
        {
            Log.Warning($"{method} on '{transform.SceneObject.PathName}': end value {to} is not finite; the tween is not started");
            return TweenHandle.Dead(transform, axis);
        }
        var p = transform.LocalPosition;
        float from = axis == TweenHandle.Kind.PositionX ? p.X : axis == TweenHandle.Kind.PositionY ? p.Y : p.Z;
        var system = TweenSystem.Current;
        var d = CheckDuration(transform, method, duration);
        return system.Add(new TweenHandle(transform, axis, from, to, d, system.FrameCount));
    }

    private static bool Usable(Transform t) => !t.IsDestroyed && t.SceneObject.ActiveInHierarchy;

    private static float CheckDuration(Transform t, string method, float duration)
    {
        if (float.IsFinite(duration) && duration >= 0f) return duration;
        Log.Warning($"{method} on '{t.SceneObject.PathName}': duration {duration} is not a finite number of seconds >= 0; using 0");
        return 0f;
    }
}
