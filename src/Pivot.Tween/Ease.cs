namespace Pivot.Tween;

/// <summary>The shape of a tween's progress over one leg.</summary>
public enum Ease
{
    /// <summary>Even progress: f(t) = t.</summary>
    Linear,

    /// <summary>Slow start, fast finish: f(t) = t².</summary>
    InQuad,

    /// <summary>Fast start, slow finish: f(t) = t·(2 − t). The default of every tween.</summary>
    OutQuad,

    /// <summary>Slow at both ends: <see cref="InQuad"/> over the first half, <see cref="OutQuad"/> over the second.</summary>
    InOutQuad,

    /// <summary>Slow start along a quarter circle: f(t) = 1 − √(1 − t²).</summary>
    InCirc,

    /// <summary>Fast start along a quarter circle: f(t) = √(1 − (1 − t)²).</summary>
    OutCirc,

    /// <summary>Slow at both ends: <see cref="InCirc"/> over the first half, <see cref="OutCirc"/> over the second.</summary>
    InOutCirc,
}

/// <summary>Easing functions: each maps progress t in [0, 1] to an eased fraction with f(0) = 0 and f(1) = 1.</summary>
public static class Easing
{
    /// <summary>The eased fraction of <paramref name="t"/>, which is clamped to [0, 1] first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (1f - t) * (1f - t));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (1f + MathF.Sqrt(1f - 4f * (1f - t) * (1f - t))) / 2f;
            default: return t;
        }
    }
}
