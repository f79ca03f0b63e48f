using Pivot.Engine;

namespace Pivot.Tween;

/// <summary>How a tween with more than one loop runs its later legs.</summary>
public enum LoopMode
{
    /// <summary>Every leg runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Legs alternate: there, back, there… Each leg counts as one loop, so 2 loops end at the start value.</summary>
    Yoyo,
}

/// <summary>
/// One running animation of a transform value, created by the <see cref="TransformTweens"/>
/// extensions. Settings are chained: <c>t.TweenScale(Vec3.Zero, 1f).SetLoops(2, LoopMode.Yoyo).OnComplete(done)</c>.
/// The tween starts advancing on the frame after it was created, at the tweens stage of the frame
/// (after timed sequences, before after-frame hooks). It ends when it completes, when it is killed,
/// or silently (no callback) when its object is deactivated or destroyed.
/// </summary>
public sealed class TweenHandle
{
    /// <summary>Loop count that never ends.</summary>
    public const int Endless = -1;

    internal enum Kind { Rotation, Scale, PositionX, PositionY, PositionZ }

    private readonly Transform? target;
    private readonly Kind kind;
    private readonly Quat fromRotation, toRotation;
    private readonly Vec3 fromScale, toScale;
    private readonly float fromValue, toValue;
    private readonly int createdFrame;
    private Action? onComplete;
    private double elapsed;
    private long legsDone;

    private TweenHandle(Transform? target, Kind kind, float duration, int createdFrame, bool alive)
    {
        this.target = target;
        this.kind = kind;
        Duration = duration;
        this.createdFrame = createdFrame;
        IsAlive = alive;
    }

    internal TweenHandle(Transform target, Quat from, Quat to, float duration, int frame)
        : this(target, Kind.Rotation, duration, frame, true)
    {
        fromRotation = from;
        toRotation = to;
    }

    internal TweenHandle(Transform target, Vec3 from, Vec3 to, float duration, int frame)
        : this(target, Kind.Scale, duration, frame, true)
    {
        fromScale = from;
        toScale = to;
    }

    internal TweenHandle(Transform target, Kind axis, float from, float to, float duration, int frame)
        : this(target, axis, duration, frame, true)
    {
        fromValue = from;
        toValue = to;
    }

    /// <summary>A tween that never ran (its target was gone or its arguments unusable); settings on it do nothing.</summary>
    internal static TweenHandle Dead(Transform? target, Kind kind) => new(target, kind, 0f, 0, false);

    /// <summary>The animated transform.</summary>
    public Transform? Target => target;

    /// <summary>Seconds one leg takes (game seconds, or real seconds after <see cref="SetRealtime"/>).</summary>
    public float Duration { get; }

    /// <summary>Default <see cref="Ease.OutQuad"/>.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of legs, or <see cref="Endless"/>. Default 1.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How the legs after the first run. Default <see cref="LoopMode.Restart"/>.</summary>
    public LoopMode LoopMode { get; private set; } = LoopMode.Restart;

    /// <summary>True when the tween runs on real time and ignores the time scale. Default false.</summary>
    public bool IsRealtime { get; private set; }

    /// <summary>False once the tween completed, was killed, or its object went away.</summary>
    public bool IsAlive { get; private set; }

    /// <summary>Sets the easing of every leg.</summary>
    public TweenHandle SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>
    /// Sets the number of legs (<see cref="Endless"/> for no end) and how later legs run.
    /// A count of 0 or below −1 is reported and taken as 1.
    /// </summary>
    public TweenHandle SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        if (loops == 0 || loops < Endless)
        {
            Log.Warning($"{Describe()}: loop count {loops} is not a positive number or TweenHandle.Endless (-1); running it once");
            loops = 1;
        }
        Loops = loops;
        LoopMode = mode;
        return this;
    }

    /// <summary>Runs on real time (unaffected by the time scale) instead of game time.</summary>
    public TweenHandle SetRealtime(bool realtime = true)
    {
        IsRealtime = realtime;
        return this;
    }

    /// <summary>
    /// Called once when the tween completes (or is killed with completion), after the end value is
    /// written. Not called when the tween is killed without completion or its object goes away.
    /// </summary>
    public TweenHandle OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>
    /// Ends the tween now. Without <paramref name="complete"/> the value stays where it stands;
    /// with it the end value is written (for a finite yo-yo, the end of its last leg) and the
    /// completion callback runs. Killing a tween that already ended does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (!TargetUsable())
        {
            IsAlive = false;
            return;
        }
        if (complete) Finish();
        else IsAlive = false;
    }

    internal bool Targets(Transform t) => target == t;

    /// <summary>Moves the tween on by this frame's time; a callback may run. No allocation on the way.</summary>
    internal void Advance(float gameDelta, float realDelta, int frame)
    {
        if (!IsAlive) return;
        if (!TargetUsable())
        {
            IsAlive = false;
            return;
        }
        if (frame <= createdFrame) return;
        if (Duration <= 0f)
        {
            Finish();
            return;
        }

        elapsed += IsRealtime ? realDelta : gameDelta;
        if (elapsed >= Duration)
        {
            // Whole legs passed this frame, counted at once so a long frame over a short leg stays cheap.
            double legs = Math.Floor(elapsed / Duration);
            if (Loops != Endless && legsDone + legs >= Loops)
            {
                legsDone = Loops - 1;
                Finish();
                return;
            }
            legsDone += (long)legs;
            elapsed = Math.Max(0.0, elapsed - legs * Duration);
        }

        // A leg that runs back plays the forward leg in reverse: the eased curve read from its end.
        float p = (float)(elapsed / Duration);
        Apply(Easing.Evaluate(Ease, LegRunsForward(legsDone) ? p : 1f - p));
    }

    private bool LegRunsForward(long leg) => LoopMode == LoopMode.Restart || leg % 2 == 0;

    private bool TargetUsable() => target is not null && !target.IsDestroyed && target.SceneObject.ActiveInHierarchy;

    private void Finish()
    {
        IsAlive = false;
        bool atEnd = Loops == Endless || LegRunsForward(Loops - 1);
        if (atEnd) Apply(1f);
        else Apply(0f);
        if (onComplete is null) return;
        try
        {
            onComplete();
        }
        catch (Exception e)
        {
            Log.Error($"completion callback of {Describe()} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Writes the value at <paramref name="f"/> between start (0) and end (1); the ends are written exactly.</summary>
    private void Apply(float f)
    {
        var t = target!;
        switch (kind)
        {
            case Kind.Rotation:
                t.Rotation = f >= 1f ? toRotation : f <= 0f ? fromRotation : Quat.Slerp(fromRotation, toRotation, f);
                break;
            case Kind.Scale:
                t.LocalScale = f >= 1f ? toScale : f <= 0f ? fromScale : Vec3.Lerp(fromScale, toScale, f);
                break;
            default:
                float v = f >= 1f ? toValue : f <= 0f ? fromValue : fromValue + (toValue - fromValue) * f;
                var p = t.LocalPosition;
                if (kind == Kind.PositionX) p.X = v;
                else if (kind == Kind.PositionY) p.Y = v;
                else p.Z = v;
                t.LocalPosition = p;
                break;
        }
    }

    internal static string KindName(Kind kind) => kind switch
    {
        Kind.Rotation => "rotation tween",
        Kind.Scale => "scale tween",
        Kind.PositionX => "local position x tween",
        Kind.PositionY => "local position y tween",
        _ => "local position z tween",
    };

    private string Describe()
    {
        string where = target is null ? "(no target)" : target.ToString();
        return $"{KindName(kind)} of {where}";
    }
}
