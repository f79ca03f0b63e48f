namespace Pivot.Assets;

/// <summary>
/// Building blocks for sound effects made in code: a seeded noise source, oscillators,
/// envelopes, filters and buffer operations, all on mono float buffers in [−1, 1] at one sample
/// rate. Everything is deterministic, so a generator gives the same bytes on every run.
/// </summary>
public static class Synth
{
    /// <summary>Sample frames per second of every buffer made here.</summary>
    public const int Rate = Wav16.DefaultRate;

    /// <summary>The number of samples in <paramref name="seconds"/>.</summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Time in seconds of sample <paramref name="i"/>.</summary>
    public static double TimeOf(int i) => (double)i / Rate;

    // ---------------------------------------------------------------------------------------
    // Envelopes (t in seconds from the start of the sound; 0 before it)
    // ---------------------------------------------------------------------------------------

    /// <summary>A linear rise over <paramref name="attack"/> seconds, then an exponential fall with time constant <paramref name="tau"/>.</summary>
    public static double Hit(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>A smooth rise from 0 to 1 over [<paramref name="from"/>, <paramref name="to"/>] (raised cosine).</summary>
    public static double Rise(double t, double from, double to)
    {
        if (t <= from) return 0;
        if (t >= to) return 1;
        return 0.5 - 0.5 * Math.Cos(Math.PI * (t - from) / (to - from));
    }

    /// <summary>Exponential glide from <paramref name="start"/> to <paramref name="end"/> with time constant <paramref name="tau"/>.</summary>
    public static double Glide(double t, double start, double end, double tau) => end + (start - end) * Math.Exp(-Math.Max(t, 0) / tau);

    // ---------------------------------------------------------------------------------------
    // Buffers
    // ---------------------------------------------------------------------------------------

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float v in buffer) max = MathF.Max(max, MathF.Abs(v));
        if (max == 0f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence (raised cosine), ending on exactly 0.</summary>
    public static void FadeOut(float[] buffer, double seconds)
    {
        int n = Math.Min(buffer.Length, Samples(seconds));
        for (int k = 0; k < n; k++)
        {
            int i = buffer.Length - n + k;
            buffer[i] *= (float)(1 - Rise(k + 1, 0, n));
        }
    }

    /// <summary>
    /// Runs <paramref name="filter"/> over the buffer twice round, keeping the second pass, so the
    /// filter's state at the start is what the end leaves it in: a looped sound stays seamless.
    /// </summary>
    public static void FilterLooped(float[] buffer, IFilter filter)
    {
        foreach (float v in buffer) filter.Process(v);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    /// <summary>Runs <paramref name="filter"/> over the buffer once, from a resting state.</summary>
    public static void Filter(float[] buffer, IFilter filter)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="into"/> from sample <paramref name="at"/>; with <paramref name="wrap"/> what runs past the end goes on at the start.</summary>
    public static void Mix(float[] into, float[] source, float gain = 1f, int at = 0, bool wrap = false)
    {
        for (int k = 0; k < source.Length; k++)
        {
            int i = at + k;
            if (wrap) i %= into.Length;
            else if (i >= into.Length) break;
            into[i] += gain * source[k];
        }
    }
}

/// <summary>White noise in [−1, 1] from a seeded generator (xorshift), the same for the same seed everywhere.</summary>
public sealed class Noise(ulong seed)
{
    private ulong state = seed * 0x9E3779B97F4A7C15UL | 1;

    /// <summary>The next 64 random bits.</summary>
    public ulong NextBits()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Uniform() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public double Range(double min, double max) => min + (max - min) * Uniform();

    /// <summary>One white-noise sample, uniform in [−1, 1).</summary>
    public float Next() => (float)(2 * Uniform() - 1);

    /// <summary>A buffer of white noise.</summary>
    public float[] Buffer(int samples)
    {
        var b = new float[samples];
        for (int i = 0; i < b.Length; i++) b[i] = Next();
        return b;
    }
}

/// <summary>A sine oscillator whose frequency may change every sample (sweeps stay continuous).</summary>
public struct Oscillator(double phase = 0)
{
    private double phase = phase;

    /// <summary>The next sample at <paramref name="hz"/>.</summary>
    public float Next(double hz)
    {
        float v = (float)Math.Sin(phase);
        phase += Math.Tau * hz / Synth.Rate;
        if (phase > Math.Tau) phase -= Math.Tau;
        return v;
    }
}

/// <summary>A filter that takes one sample at a time.</summary>
public interface IFilter
{
    float Process(float x);
}

/// <summary>
/// A two-pole filter (the usual biquad forms: low-pass, high-pass, band-pass), direct form I in
/// doubles. <see cref="Tune"/> may change the corner every sample for sweeps.
/// </summary>
public sealed class Biquad : IFilter
{
    public enum Kind { LowPass, HighPass, BandPass }

    private readonly Kind kind;
    private readonly double q;
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    public Biquad(Kind kind, double hz, double q = 0.7071)
    {
        this.kind = kind;
        this.q = q;
        Tune(hz);
    }

    public static Biquad LowPass(double hz, double q = 0.7071) => new(Kind.LowPass, hz, q);
    public static Biquad HighPass(double hz, double q = 0.7071) => new(Kind.HighPass, hz, q);

    /// <summary>Unity gain at the centre frequency.</summary>
    public static Biquad BandPass(double hz, double q) => new(Kind.BandPass, hz, q);

    /// <summary>Moves the corner (or centre) frequency, keeping the filter's state.</summary>
    public void Tune(double hz)
    {
        double w = Math.Tau * Math.Clamp(hz, 1, 0.45 * Synth.Rate) / Synth.Rate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        (b0, b1, b2) = kind switch
        {
            Kind.LowPass => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
            Kind.HighPass => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
            _ => (alpha, 0.0, -alpha),
        };
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return (float)y;
    }
}

/// <summary>Filters in a row.</summary>
public sealed class Chain(params IFilter[] filters) : IFilter
{
    public float Process(float x)
    {
        foreach (var f in filters) x = f.Process(x);
        return x;
    }
}
