namespace Pivot.Engine;

/// <summary>
/// The clocks of a runtime. The host hands in real frame time; nothing here reads a wall clock.
/// Game time is real time × <see cref="TimeScale"/>; inside fixed steps the delta is the step length.
/// </summary>
public sealed class TimeState
{
    /// <summary>Longest real frame time taken into account, in seconds.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Fixed steps in one frame at most; time beyond them is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    private double accumulator;
    private bool inFixedStep;
    private float frameDelta;

    private float fixedDeltaTime = 0.02f;
    private float timeScale = 1f;

    /// <summary>Length of a physics step in seconds (0.02: 50 steps per second). Must be above 0.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be a positive number of seconds");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Scale of game time against real time (0 freezes game time). Default 1; must not be negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Game seconds of this frame; inside a fixed step, the step length.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real seconds of this frame (clamped), not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start; inside a fixed step, the time of that step.</summary>
    public double TimeSinceStart => inFixedStep ? FixedTime : FrameTime;

    /// <summary>Game time at the start of this frame's stages.</summary>
    public double FrameTime { get; private set; }

    /// <summary>Game time reached by the fixed steps.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTimeSinceStart { get; private set; }

    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Frame rate the game asks the host for; 0 means the host's default.</summary>
    public int TargetFrameRate { get; set; }


    /// <summary>Fraction of a fixed step that game time has run past the last step (for drawing).</summary>
    public float Interpolation => FixedDeltaTime > 0 ? (float)System.Math.Clamp(accumulator / FixedDeltaTime, 0, 1) : 0f;

    /// <summary>The real frame time a frame given <paramref name="realDelta"/> runs with: 0 for nonsense, at most <see cref="MaxFrameTime"/>.</summary>
    public static float Clamp(float realDelta) =>
        float.IsFinite(realDelta) && realDelta > 0f ? MathF.Min(realDelta, MaxFrameTime) : 0f;

    internal void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = Clamp(realDelta);
        frameDelta = UnscaledDeltaTime * TimeScale;
        FrameTime += frameDelta;
        RealTimeSinceStart += UnscaledDeltaTime;
        FrameCount++;
        accumulator += frameDelta;
    }

    /// <summary>Takes as many whole steps as the accumulator holds, at most <see cref="MaxStepsPerFrame"/>.</summary>
    internal int TakeFixedSteps()
    {
        const double eps = 1e-9;
        int steps = 0;
        while (accumulator + eps >= FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            accumulator -= FixedDeltaTime;
            steps++;
        }
        if (accumulator + eps >= FixedDeltaTime)
        {
            // Steps beyond the limit are dropped, but their time still passes on the fixed clock,
            // so fixed time and frame time stay together.
            double dropped = Math.Floor((accumulator + eps) / FixedDeltaTime);
            FixedTime += dropped * FixedDeltaTime;
            accumulator -= dropped * FixedDeltaTime;
        }
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void BeginFixedStep()
    {
        inFixedStep = true;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }

    internal void EndFixedStep() => inFixedStep = false;
}
