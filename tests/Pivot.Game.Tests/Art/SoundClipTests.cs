using System.Buffers.Binary;
using System.Numerics;
using Pivot.Engine;

namespace Pivot.Game.Tests;

/// <summary>
/// Listening by proxy: the shipped clips' envelopes and spectra say whether they are the sounds
/// they are meant to be, and whether they clip, fall silent or click where they loop.
/// </summary>
public class SoundClipTests
{
    private const int Rate = 44100;

    /// <summary>The samples of a shipped 16-bit mono WAV file, in [−1, 1].</summary>
    private static float[] Read(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(DataPaths.FindContentRoot(), "Sounds", name + ".wav"));
        var s = bytes.AsSpan();
        Assert.True(s[..4].SequenceEqual("RIFF"u8) && s[36..40].SequenceEqual("data"u8), $"{name}: unexpected header layout");
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..])); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..])); // mono
        Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        int n = BinaryPrimitives.ReadInt32LittleEndian(s[40..]) / 2;
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]) / 32768f;
        return x;
    }

    private static int At(double seconds) => (int)Math.Round(seconds * Rate);

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    /// <summary>Time by which <paramref name="share"/> of the clip's energy has been played, in seconds.</summary>
    private static double EnergyTime(float[] x, double share)
    {
        double total = 0, run = 0;
        foreach (float v in x) total += v * v;
        for (int i = 0; i < x.Length; i++)
        {
            run += x[i] * x[i];
            if (run >= share * total) return (double)i / Rate;
        }
        return (double)x.Length / Rate;
    }

    /// <summary>Power spectrum of a Hann-windowed stretch of 2^k samples from <paramref name="start"/>; bin b is b·Rate/size Hz.</summary>
    private static double[] Power(float[] x, int start, int size)
    {
        var c = new Complex[size];
        for (int k = 0; k < size; k++)
        {
            int i = start + k;
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * k / size);
            c[k] = i >= 0 && i < x.Length ? x[i] * w : 0;
        }
        Fft(c);
        var p = new double[size / 2];
        for (int b = 0; b < p.Length; b++) p[b] = c[b].Magnitude * c[b].Magnitude;
        return p;
    }

    /// <summary>The share of a spectrum's power between <paramref name="fromHz"/> and <paramref name="toHz"/>.</summary>
    private static double Share(double[] p, double fromHz, double toHz)
    {
        double hzPerBin = Rate / (2.0 * p.Length), all = p.Sum(), band = 0;
        for (int b = 0; b < p.Length; b++)
            if (b * hzPerBin >= fromHz && b * hzPerBin < toHz) band += p[b];
        return band / all;
    }

    /// <summary>Power-weighted mean frequency.</summary>
    private static double Centroid(double[] p)
    {
        double hzPerBin = Rate / (2.0 * p.Length), weighted = 0;
        for (int b = 0; b < p.Length; b++) weighted += b * hzPerBin * p[b];
        return weighted / p.Sum();
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex w = 1;
                for (int k = 0; k < len / 2; k++, w *= step)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                }
            }
        }
    }

    [Theory]
    [InlineData("ItemChop")]
    [InlineData("FruitSquelch")]
    [InlineData("GrassLoop")]
    public void Every_clip_is_loud_enough_and_keeps_headroom(string name)
    {
        var x = Read(name);
        float peak = x.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 0.9f); // well short of full scale: nothing clips
        Assert.True(Rms(x) > 0.04, $"{name} is nearly silent (rms {Rms(x):F4})");
    }

    [Theory]
    [InlineData("ItemChop")]
    [InlineData("FruitSquelch")]
    public void One_shots_start_and_end_in_silence(string name)
    {
        var x = Read(name);
        Assert.True(MathF.Abs(x[0]) < 1e-3f, $"{name} starts with a jump to {x[0]}");
        Assert.True(Rms(x.AsSpan(x.Length - At(0.01))) < 1e-3, $"{name} is still sounding at its end");
    }

    [Fact]
    public void The_chop_is_a_sharp_short_hit_with_a_bright_crack_over_a_low_body()
    {
        var x = Read("ItemChop");
        int peakAt = Array.FindIndex(x, v => MathF.Abs(v) == x.Max(MathF.Abs));
        Assert.True(peakAt < At(0.015), $"the loudest moment is at {peakAt * 1000.0 / Rate:F1} ms, not in the hit");
        Assert.InRange(EnergyTime(x, 0.9), 0.01, 0.12);
        var hit = Power(x, 0, 2048); // the first 46 ms
        Assert.True(Share(hit, 2000, 12000) > 0.2, $"too little crack above 2 kHz: {Share(hit, 2000, 12000):P0}");
        Assert.True(Share(hit, 40, 400) > 0.1, $"too little body below 400 Hz: {Share(hit, 40, 400):P0}");
    }

    [Fact]
    public void The_squelch_lasts_longer_than_the_chop_sits_in_the_middle_and_its_pitch_slides_down()
    {
        var squelch = Read("FruitSquelch");
        Assert.InRange(EnergyTime(squelch, 0.9), 0.15, 0.45);
        Assert.True(EnergyTime(squelch, 0.9) > 2 * EnergyTime(Read("ItemChop"), 0.9));
        double mid = Share(Power(squelch, 0, 16384), 250, 3000);
        Assert.True(mid > 0.6, $"a squelch is mostly wet middle (250 Hz to 3 kHz), here {mid:P0}");
        double early = Centroid(Power(squelch, At(0.005), 2048)), late = Centroid(Power(squelch, At(0.15), 4096));
        Assert.True(late < 0.8 * early, $"the squish should slide down: {early:F0} Hz early, {late:F0} Hz later");
    }

    [Fact]
    public void The_grass_loop_is_a_steady_rustle_that_does_not_click_where_it_wraps()
    {
        var x = Read("GrassLoop");
        Assert.InRange(x.Length / (double)Rate, 1.0, 4.0);

        // Steady: no 50 ms stretch falls quiet, and the level on both sides of the wrap matches.
        int w = At(0.05);
        double mean = Rms(x);
        for (int i = 0; i + w <= x.Length; i += w)
            Assert.True(Rms(x.AsSpan(i, w)) > 0.3 * mean, $"the loop goes quiet at {i / (double)Rate:F2} s");
        double end = Rms(x.AsSpan(x.Length - w)), start = Rms(x.AsSpan(0, w));
        Assert.InRange(end / start, 1 / 1.5, 1.5);
        Assert.True(Share(Power(x, 0, 65536), 1500, 16000) > 0.5, "a rustle is mostly high noise");

        // No click: a click is what a predictor of the loop's own texture cannot foresee. Played
        // round, the prediction error where the end runs into the start is no larger than it is
        // at ordinary places of the clip.
        const int order = 24;
        var error = PredictionError(x, order);
        double Worst(int centre)
        {
            double m = 0;
            for (int i = centre - order; i <= centre + order; i++) m = Math.Max(m, Math.Abs(error[(i + x.Length) % x.Length]));
            return m;
        }
        var ordinary = Enumerable.Range(1, 400).Select(k => Worst(k * x.Length / 401)).Order().ToArray();
        double typical = ordinary[ordinary.Length / 2], seam = Worst(0);
        Assert.True(seam <= typical, $"the wrap clicks: prediction error {seam:F4} against {typical:F4} at an ordinary place");
    }

    /// <summary>
    /// The error of the best linear prediction of each sample from the <paramref name="order"/>
    /// before it, with the clip played round (the first samples are predicted from the last).
    /// </summary>
    private static double[] PredictionError(float[] x, int order)
    {
        int n = x.Length;
        var r = new double[order + 1];
        for (int lag = 0; lag <= order; lag++)
            for (int i = 0; i < n; i++) r[lag] += (double)x[i] * x[(i + lag) % n];
        // Levinson-Durbin recursion for the predictor a[1..order].
        var a = new double[order + 1];
        double e = r[0];
        for (int m = 1; m <= order; m++)
        {
            double k = r[m];
            for (int j = 1; j < m; j++) k -= a[j] * r[m - j];
            k /= e;
            var prev = (double[])a.Clone();
            a[m] = k;
            for (int j = 1; j < m; j++) a[j] = prev[j] - k * prev[m - j];
            e *= 1 - k * k;
        }
        var error = new double[n];
        for (int i = 0; i < n; i++)
        {
            double predicted = 0;
            for (int j = 1; j <= order; j++) predicted += a[j] * x[(i - j + n) % n];
            error[i] = x[i] - predicted;
        }
        return error;
    }
}
