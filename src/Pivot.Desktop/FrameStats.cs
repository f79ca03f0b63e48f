using System.Diagnostics;

namespace Pivot.Desktop;

/// <summary>Frame times of a run, for the summary that <c>--stats</c> prints.</summary>
public sealed class FrameStats
{
    private readonly List<double> frameMs = [];
    private readonly List<double> workMs = [];

    public int Count => frameMs.Count;

    /// <summary>Adds one frame: its full length and the part spent updating and drawing (both in milliseconds).</summary>
    public void Add(double frameMilliseconds, double workMilliseconds)
    {
        frameMs.Add(frameMilliseconds);
        workMs.Add(workMilliseconds);
    }

    /// <summary>The value below which <paramref name="fraction"/> of the samples lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double fraction)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.Order().ToArray();
        int rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>"frames 300; frame time median 16.67 ms, p99 17.02 ms; update+draw median 3.10 ms, p99 4.00 ms".</summary>
    public string Summary() =>
        $"frames {Count}; frame time median {Percentile(frameMs, 0.5):F3} ms, p99 {Percentile(frameMs, 0.99):F3} ms; " +
        $"update+draw median {Percentile(workMs, 0.5):F3} ms, p99 {Percentile(workMs, 0.99):F3} ms";

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
