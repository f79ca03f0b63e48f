namespace Pivot.Assets;

/// <summary>
/// The sound pool's clips: "Sounds/ItemChop" (a crisp wooden chop), "Sounds/FruitSquelch" (a wet,
/// juicy squelch) and "Sounds/GrassLoop" (grass being cut, a seamless loop).
/// </summary>
public sealed class SoundEffects : AssetGenerator
{
    /// <summary>Peak level of every clip: 1 dB under full scale.</summary>
    public const float Peak = 0.89f;

    public override string Name => "sounds";

    public override void Generate(AssetOutput output)
    {
        output.Wav("Sounds/ItemChop.wav", Chop());
        output.Wav("Sounds/FruitSquelch.wav", Squelch());
        output.Wav("Sounds/GrassLoop.wav", GrassLoop());
    }

    /// <summary>
    /// A blade biting into wood: a bright crack of noise, the short inharmonic ring of the wood,
    /// and a low thunk whose pitch drops as the block settles. 0.25 s.
    /// </summary>
    public static float[] Chop()
    {
        const double onset = 0.002;
        var noise = new Noise(11);
        var b = new float[Synth.Samples(0.25)];

        var crack = noise.Buffer(b.Length);
        Synth.Filter(crack, new Chain(Biquad.HighPass(1800), Biquad.BandPass(3200, 0.9)));
        var knock = noise.Buffer(b.Length);
        Synth.Filter(knock, Biquad.LowPass(900));

        // Modes of a wooden block: frequency, level, decay time constant.
        (double hz, double level, double tau)[] modes = [(212, 0.55, 0.035), (537, 0.35, 0.025), (1160, 0.25, 0.018), (1890, 0.15, 0.010)];
        var ring = new Oscillator[modes.Length];
        var thunk = new Oscillator();
        for (int i = 0; i < b.Length; i++)
        {
            double t = Synth.TimeOf(i) - onset;
            double v = 5.0 * crack[i] * Synth.Hit(t, 0.0005, 0.012);
            v += 0.5 * knock[i] * Synth.Hit(t, 0.001, 0.025);
            // The wood rings a little sharp at the instant of the hit.
            double bend = 1 + 0.12 * Math.Exp(-Math.Max(t, 0) / 0.008);
            for (int m = 0; m < modes.Length; m++)
                v += modes[m].level * ring[m].Next(modes[m].hz * bend) * Synth.Hit(t, 0.0008, modes[m].tau);
            v += 0.6 * thunk.Next(Synth.Glide(t, 120, 72, 0.025)) * Synth.Hit(t, 0.002, 0.040);
            b[i] = (float)v;
        }
        Synth.Normalize(b, Peak);
        Synth.FadeOut(b, 0.04);
        return b;
    }

    /// <summary>
    /// Soft fruit bursting: a short pulpy snap, a resonant noise squish whose vowel slides down
    /// while it gurgles, a low splat, and juice bubbles that chirp upward. 0.6 s.
    /// </summary>
    public static float[] Squelch()
    {
        const double onset = 0.003;
        var noise = new Noise(23);
        var b = new float[Synth.Samples(0.6)];

        var snap = noise.Buffer(b.Length);
        Synth.Filter(snap, Biquad.LowPass(2600));

        // The squish: noise through a resonant band that slides from 1.8 kHz to 450 Hz.
        var squish = noise.Buffer(b.Length);
        var band = Biquad.BandPass(1800, 3.2);
        // The gurgle: slow random swells of the squish, about 30 a second.
        var gurgle = noise.Buffer(b.Length);
        Synth.Filter(gurgle, new Chain(Biquad.LowPass(30), Biquad.LowPass(30)));
        Synth.Normalize(gurgle, 1f);
        var splat = new Oscillator();
        for (int i = 0; i < b.Length; i++)
        {
            double t = Synth.TimeOf(i) - onset;
            band.Tune(Synth.Glide(t, 1800, 450, 0.120));
            double swell = 0.55 + 0.45 * gurgle[i];
            double v = 5.0 * band.Process(squish[i]) * swell * Synth.Rise(t, 0, 0.008) * Math.Exp(-Math.Max(t, 0) / 0.150);
            v += 0.45 * snap[i] * Synth.Hit(t, 0.001, 0.012);
            v += 0.35 * splat.Next(Synth.Glide(t, 150, 85, 0.040)) * Synth.Hit(t, 0.003, 0.060);
            b[i] = (float)v;
        }

        // Juice bubbles: short sine chirps rising in pitch, thinning out as the squish fades.
        for (int k = 0; k < 11; k++)
        {
            double at = onset + 0.015 + 0.45 * Math.Pow(noise.Uniform(), 1.6);
            double dur = noise.Range(0.025, 0.05), f0 = noise.Range(520, 1400), rise = noise.Range(0.8, 1.8);
            double level = 0.35 * (1 - 0.6 * (at / 0.5)) * noise.Range(0.6, 1.0);
            var bubble = new float[Synth.Samples(dur)];
            var osc = new Oscillator();
            for (int i = 0; i < bubble.Length; i++)
            {
                double t = Synth.TimeOf(i);
                bubble[i] = (float)(osc.Next(f0 * (1 + rise * t / dur)) * Synth.Hit(t, 0.0015, dur / 3) * (1 - Synth.Rise(t, 0.7 * dur, dur)));
            }
            Synth.Mix(b, bubble, (float)level, Synth.Samples(at));
        }
        Synth.Normalize(b, Peak);
        Synth.FadeOut(b, 0.05);
        return b;
    }

    /// <summary>
    /// Grass being cut, for looping: a steady rustle that swells with four swishes of the blade,
    /// a low leafy body, and many small snips of stems. 2 s. Every filter runs round the loop,
    /// every swell repeats a whole number of times in it and every snip wraps from the end to the
    /// start, so the last sample flows into the first.
    /// </summary>
    public static float[] GrassLoop()
    {
        const int strokes = 4;
        var noise = new Noise(37);
        int n = Synth.Samples(2.0);

        var rustle = noise.Buffer(n);
        Synth.FilterLooped(rustle, new Chain(Biquad.HighPass(1500), Biquad.LowPass(7500)));
        var body = noise.Buffer(n);
        Synth.FilterLooped(body, Biquad.BandPass(380, 1.2));

        var b = new float[n];
        double[] strength = [1.0, 0.8, 0.95, 0.75];
        for (int i = 0; i < n; i++)
        {
            double phase = (double)i / n;
            double stroke = phase * strokes;
            int s = (int)stroke % strokes;
            double swish = Math.Pow(Math.Sin(Math.PI * (stroke - Math.Floor(stroke))), 2) * strength[s];
            // Slower drifts, whole cycles per loop, keep the swishes from sounding mechanical.
            double drift = 1 + 0.12 * Math.Sin(Math.Tau * 3 * phase + 0.7) + 0.08 * Math.Sin(Math.Tau * 7 * phase + 2.1);
            double level = (0.3 + 0.7 * swish) * drift;
            b[i] = (float)(level * (0.8 * rustle[i] + 0.9 * body[i]));
        }

        // Snips: clicks of a few milliseconds, most of them where a swish is strongest.
        for (int k = 0; k < 56; k++)
        {
            int stroke = k % strokes;
            double centre = (stroke + 0.5) / strokes + noise.Range(-0.09, 0.09);
            int at = (int)((centre + 1) % 1 * n);
            var click = noise.Buffer(Synth.Samples(0.012));
            Synth.Filter(click, new Chain(Biquad.HighPass(2500), Biquad.BandPass(noise.Range(3500, 6000), 1.5)));
            double tau = noise.Range(0.0008, 0.002);
            for (int i = 0; i < click.Length; i++) click[i] *= (float)Synth.Hit(Synth.TimeOf(i), 0.0003, tau);
            Synth.Mix(b, click, (float)(noise.Range(0.8, 1.6) * strength[stroke]), at, wrap: true);
        }
        Synth.Normalize(b, 0.8f);
        return b;
    }
}
