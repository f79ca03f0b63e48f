using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pivot.Hosting;
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Bench;

/// <summary>
/// A long headless soak of the game as <c>pivot --headless --stats</c> runs it: the shipped level0
/// replays (a completion, then a failure) played over and over from the boot scene in one runtime,
/// with every frame's time kept for the statistics. Every <see cref="SampleEvery"/> frames it
/// notes the managed heap (after a full collection) and the resident set, and at the end prints
/// both with their least-squares slope over the second half of the run, in bytes per million
/// frames. A managed slope above <see cref="MaxManagedSlope"/> fails the run: memory must not
/// grow with the frames run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class SoakBench
{
    /// <summary>Frames the soak runs.</summary>
    [Params(10_000_000)]
    public int Frames;

    private const int SampleEvery = 100_000;

    /// <summary>Largest managed heap slope accepted, in bytes per million frames (one byte in ten frames would be 100,000).</summary>
    private const double MaxManagedSlope = 10_000;

    private string dataDir = "";

    [GlobalSetup]
    public void Setup() => dataDir = Directory.CreateTempSubdirectory("pivot-soak-").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataDir, recursive: true);

    [Benchmark]
    public void Soak()
    {
        string content = DataPaths.FindContentRoot();
        var replays = new[] { "level0.json", "level0-fail.json" }.Select(f => Replay.Load(Path.Combine(content, "Replays", f))).ToArray();
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dataDir, ContentRoot = content, LogToConsole = false, Seed = 7 });
        GameSetup.Configure(host.Runtime);
        var runtime = host.Runtime;
        var stats = new FrameStats();
        var samples = new List<(int frame, long heap, long rss)>();
        int frames = 0, runs = 0;
        long start = 0;
        while (frames < Frames)
        {
            var player = new ReplayPlayer(replays[runs % replays.Length]);
            if (!runtime.LoadSceneNow(GameSetup.BootScene)) throw new InvalidOperationException("the boot scene did not load");
            int first = runtime.Time.FrameCount;
            var result = GameRunner.Run(host, Math.Min(player.Replay.LastEventFrame + 600, Frames - frames),
                frame =>
                {
                    start = Stopwatch.GetTimestamp();
                    player.Apply(frame - first, runtime.Input, runtime.ScreenWidth, runtime.ScreenHeight);
                    return player.Replay.FrameTimeOf(frame - first);
                },
                () =>
                {
                    double ms = FrameStats.Milliseconds(Stopwatch.GetTimestamp() - start);
                    stats.Add(ms, ms);
                    if (++frames % SampleEvery == 0)
                    {
                        long heap = GC.GetTotalMemory(forceFullCollection: true);
                        samples.Add((frames, heap, Process.GetCurrentProcess().WorkingSet64));
                    }
                });
            runs++;
        }

        var late = samples.Skip(samples.Count / 2).ToList();
        double heapSlope = Slope(late.Select(s => (s.frame, (double)s.heap)));
        double rssSlope = Slope(late.Select(s => (s.frame, (double)s.rss)));
        Console.WriteLine($"soak: {frames} frames, {runs} runs ({Store.GetInt(GameManager.LevelKey)} completed); {stats.Summary()}");
        foreach (var (frame, heap, rss) in samples)
            Console.WriteLine($"soak: frame {frame,9}: managed heap {heap / 1048576.0,7:F2} MB, RSS {rss / 1048576.0,7:F1} MB");
        Console.WriteLine($"soak: slope over the second half: managed heap {heapSlope:F0} B per million frames, RSS {rssSlope:F0} B per million frames");
        if (heapSlope > MaxManagedSlope)
            throw new InvalidOperationException($"the managed heap grows {heapSlope:F0} bytes per million frames (at most {MaxManagedSlope} allowed)");
    }

    /// <summary>Least-squares slope of y over x, per million x.</summary>
    private static double Slope(IEnumerable<(int x, double y)> points)
    {
        var p = points.ToList();
        if (p.Count < 2) return 0;
        double mx = p.Average(q => q.x), my = p.Average(q => q.y);
        double num = p.Sum(q => (q.x - mx) * (q.y - my)), den = p.Sum(q => (q.x - mx) * (q.x - mx));
        return den == 0 ? 0 : num / den * 1e6;
    }
}
