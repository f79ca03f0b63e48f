using System.Diagnostics;

namespace Pivot.Hosting;

/// <summary>
/// Frame times of a run, for the summary that <c>--stats</c> prints. Times go into two fixed
/// histograms of logarithmic buckets (1 µs to 100 s, each bucket 1 % wide), so a run of any length
/// keeps the same few kilobytes, and a percentile is exact to within 1 %.
/// </summary>
public sealed class FrameStats
{
    private readonly TimeHistogram frameMs = new(), workMs = new();

    /// <summary>Frames counted, timed or not.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Adds one frame: its full length (null for a frame with no frame before it to measure from)
    /// and the part spent updating and drawing, both in milliseconds.
    /// </summary>
    public void Add(double? frameMilliseconds, double workMilliseconds)
    {
        Count++;
        if (frameMilliseconds is { } f) frameMs.Add(f);
        workMs.Add(workMilliseconds);
    }

    /// <summary>The frame length below which <paramref name="fraction"/> of the timed frames lie (nearest rank, within 1 %).</summary>
    public double FramePercentile(double fraction) => frameMs.Percentile(fraction);

    /// <summary>Timed frames longer than <paramref name="milliseconds"/> by more than the 1 % that a histogram bucket spans.</summary>
    public long FramesOver(double milliseconds) => frameMs.CountAbove(milliseconds);

    /// <summary>"frames 300; frame time median 16.67 ms, p99 17.02 ms; update+draw median 3.10 ms, p99 4.00 ms".</summary>
    public string Summary() =>
        $"frames {Count}; frame time median {frameMs.Percentile(0.5):F3} ms, p99 {frameMs.Percentile(0.99):F3} ms; " +
        $"update+draw median {workMs.Percentile(0.5):F3} ms, p99 {workMs.Percentile(0.99):F3} ms";

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Times in milliseconds, counted into fixed logarithmic buckets (1 µs to 100 s, each 1 % wide):
/// the same few kilobytes for any number of samples, percentiles exact to within 1 %.
/// </summary>
public sealed class TimeHistogram
{
    private const double MinMs = 0.001, MaxMs = 100_000, Step = 1.01;
    private static readonly double LogStep = Math.Log(Step);
    private static readonly int Buckets = (int)Math.Ceiling(Math.Log(MaxMs / MinMs) / LogStep) + 1;

    private readonly long[] counts = new long[Buckets];
    private long total;

    /// <summary>Samples counted.</summary>
    public long Count => total;

    /// <summary>Counts one time in milliseconds.</summary>
    public void Add(double ms)
    {
        counts[BucketOf(ms)]++;
        total++;
    }

    /// <summary>Samples in buckets above the one <paramref name="ms"/> falls in: longer than it by more than about 1 %.</summary>
    public long CountAbove(double ms)
    {
        long above = 0;
        for (int b = BucketOf(ms) + 1; b < counts.Length; b++) above += counts[b];
        return above;
    }

    private static int BucketOf(double ms) =>
        ms <= MinMs ? 0 : (int)Math.Min(Buckets - 1, Math.Round(Math.Log(ms / MinMs) / LogStep));

    /// <summary>The time below which <paramref name="fraction"/> of the samples lie (nearest rank), or 0 with none.</summary>
    public double Percentile(double fraction)
    {
        if (total == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(fraction * total), 1, total);
        long seen = 0;
        for (int b = 0; b < counts.Length; b++)
        {
            seen += counts[b];
            if (seen >= rank) return MinMs * Math.Pow(Step, b);
        }
        return MaxMs;
    }
}
