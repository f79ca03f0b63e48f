using BenchmarkDotNet.Attributes;
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Bench;

/// <summary>
/// The shipped levels: loading one (reading its scene and every template and material it names
/// afresh, checking and building it), and a whole headless run of it with its completing replay
/// (a new runtime, the load, every frame to the finish), as <c>pivot --headless --scene</c> does.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    private static readonly string Content = DataPaths.FindContentRoot();
    private HeadlessHost host = null!;
    private string data = "";
    private Replay replay = null!;

    public static IEnumerable<string> Levels() =>
        Directory.GetFiles(Path.Combine(Content, "Scenes"), "level*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(GameSetup.IsLevelName)
            .OrderBy(n => int.Parse(n.AsSpan(5)));

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "level0";

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("pivot-bench-level-").FullName;
        host = new HeadlessHost(new RuntimeOptions { ContentRoot = Content, DataDirectory = data, LogToConsole = false });
        GameSetup.Configure(host.Runtime);
        replay = Replay.Load(Path.Combine(Content, "Replays", Level + ".json"));
        if (!Load()) throw new InvalidOperationException($"{Level} did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Benchmark]
    public bool Load()
    {
        host.Runtime.Resources.Clear();
        return host.Runtime.LoadSceneNow(Level);
    }

    [Benchmark]
    public GameState PlayToTheFinish()
    {
        using var run = new HeadlessHost(new RuntimeOptions { ContentRoot = Content, DataDirectory = data, LogToConsole = false, Seed = replay.Seed });
        GameSetup.Configure(run.Runtime);
        run.Runtime.LoadSceneNow(Level);
        var player = new ReplayPlayer(replay);
        var result = GameRunner.Run(run, player);
        if (result.State != GameState.complate) throw new InvalidOperationException($"{Level} ended {result.State}");
        return result.State;
    }
}
