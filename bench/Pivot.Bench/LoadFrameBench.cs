using BenchmarkDotNet.Attributes;
using Pivot.Hosting;
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Bench;

/// <summary>
/// The main thread's work in the frame that loads a level, from a runtime that has none of its
/// resources yet (as when the boot scene or the end card hands over to it): the scene read,
/// checked and built when asked for, against the window's way, where a worker read it ahead and
/// the frame only takes over its resources and builds it.
/// </summary>
[MemoryDiagnoser]
public class LoadFrameBench
{
    private static readonly string Content = DataPaths.FindContentRoot();
    private HeadlessHost host = null!;
    private PreparedScenes prepared = null!;
    private string data = "";

    public static IEnumerable<string> Levels() => LevelBench.Levels();

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "level0";

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("pivot-bench-loadframe-").FullName;
        host = new HeadlessHost(new RuntimeOptions { ContentRoot = Content, DataDirectory = data, LogToConsole = false });
        GameSetup.Configure(host.Runtime);
        prepared = PreparedScenes.Install(host.Runtime);
        if (!host.Runtime.LoadSceneNow(Level)) throw new InvalidOperationException($"{Level} did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [IterationSetup(Target = nameof(ReadWhenAsked))]
    public void Forget() => host.Runtime.Resources.Clear();

    [IterationSetup(Target = nameof(ReadAhead))]
    public void ReadOnTheWorker()
    {
        host.Runtime.Resources.Clear();
        prepared.PrepareAhead(Level);
        // The worker is done before the frame that loads the level, as while an end card shows.
        while (!prepared.IsReady) Thread.Sleep(1);
    }

    [Benchmark(Baseline = true)]
    public bool ReadWhenAsked() => host.Runtime.LoadSceneNow(Level);

    [Benchmark]
    public bool ReadAhead() => host.Runtime.LoadSceneNow(Level);
}
