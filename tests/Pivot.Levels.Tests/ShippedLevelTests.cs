using System.Text.RegularExpressions;
using Pivot.Engine;
using Pivot.Game;
using Pivot.Levels.Solver;

namespace Pivot.Levels.Tests;

/// <summary>The shipped levels: every content/Scenes/levelN.json, and the replays the solver wrote for it.</summary>
public static class Shipped
{
    public static readonly string Content = DataPaths.FindContentRoot();

    public static readonly List<string> Levels = SolveCommand.Levels(Content);

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var l in Levels) data.Add(l);
        return data;
    }

    public static string ReplayFile(string level, bool fail = false) =>
        Path.Combine(Content, "Replays", level + (fail ? "-fail" : "") + ".json");

    /// <summary>A data folder whose store says "Currlevel" = <paramref name="completed"/>.</summary>
    public static string DataWithProgress(int completed)
    {
        string dir = Directory.CreateTempSubdirectory("pivot-level-").FullName;
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, LogToConsole = false });
        if (completed > 0) runtime.GetSystem<PersistentStore>().SetInt(GameManager.LevelKey, completed);
        return dir;
    }
}

/// <summary>
/// Every shipped replay played by the built executable, all at once when the tests of this class
/// begin: the completing one from the level on a fresh store and from the start-up scene with
/// "Currlevel" naming the level, the failing one from the level.
/// </summary>
public sealed class ExecutablePlays
{
    public sealed record Play(int ExitCode, string Output)
    {
        /// <summary>The run's summary, the last line of its kind.</summary>
        public string Summary => Output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("scene=")) ?? "(no summary line)";
    }

    public readonly Dictionary<(string level, string how), Play> Plays = [];

    public ExecutablePlays()
    {
        var jobs = new List<(string level, string how, string[] args, string data)>();
        foreach (var level in Shipped.Levels)
        {
            int n = LevelRun.LevelNumber(level);
            string fresh = Shipped.DataWithProgress(0), stored = Shipped.DataWithProgress(n), failing = Shipped.DataWithProgress(0);
            jobs.Add((level, "scene", ["--headless", "--scene", level, "--replay", Shipped.ReplayFile(level), "--data", fresh], fresh));
            jobs.Add((level, "boot", ["--headless", "--scene", "boot", "--replay", Shipped.ReplayFile(level), "--data", stored], stored));
            jobs.Add((level, "fail", ["--headless", "--scene", level, "--replay", Shipped.ReplayFile(level, fail: true), "--data", failing], failing));
        }
        var results = new Play[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            using var run = PivotProcess.WithShippedContent(jobs[i].args);
            int code = run.WaitForExit(120);
            results[i] = new Play(code, run.Output);
            try { Directory.Delete(jobs[i].data, recursive: true); } catch (IOException) { }
        });
        for (int i = 0; i < jobs.Count; i++) Plays[(jobs[i].level, jobs[i].how)] = results[i];
    }
}

public class ShippedLevelTests(ExecutablePlays plays) : IClassFixture<ExecutablePlays>
{
    private void AssertPlay(string level, string how, string expected)
    {
        var play = plays.Plays[(level, how)];
        Assert.True(play.ExitCode == 0, $"pivot exited with {play.ExitCode}:\n{play.Output}");
        Assert.Matches(new Regex("^" + expected + "$"), play.Summary);
        Assert.Contains(", 0 warnings, 0 errors", play.Output);
    }

    [Theory]
    [MemberData(nameof(Shipped.LevelNames), MemberType = typeof(Shipped))]
    public void The_completing_replay_completes_the_level_started_on_its_own_on_a_fresh_store(string level) =>
        AssertPlay(level, "scene", $@"scene={level} state=complate frames=\d+ Currlevel=1");

    [Theory]
    [MemberData(nameof(Shipped.LevelNames), MemberType = typeof(Shipped))]
    public void The_completing_replay_completes_the_level_reached_from_start_up_and_stores_one_more(string level)
    {
        int n = LevelRun.LevelNumber(level);
        AssertPlay(level, "boot", $@"scene={level} state=complate frames=\d+ Currlevel={n + 1}");
    }

    [Theory]
    [MemberData(nameof(Shipped.LevelNames), MemberType = typeof(Shipped))]
    public void The_failing_replay_fails_the_level_and_stores_nothing(string level) =>
        AssertPlay(level, "fail", $@"scene={level} state=fail frames=\d+ Currlevel=0");

    [Fact]
    public void A_replay_of_a_scene_the_run_never_enters_plays_nothing_and_says_so()
    {
        string data = Shipped.DataWithProgress(0);
        try
        {
            string other = Path.Combine(data, "other.json");
            var replay = Replay.Load(Shipped.ReplayFile("level0"));
            replay.Scene = "level5";
            replay.Save(other);
            using var run = PivotProcess.WithShippedContent("--headless", "--scene", "level0", "--replay", other, "--data", data);
            Assert.Equal(0, run.WaitForExit());
            Assert.Contains("the replay counts its frames from scene 'level5', which this run never entered", run.Output);
            Assert.Contains("scene=level0 state=begin", run.Output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>Each level's completing replay played three times over, several levels at once; the runs must leave the same state.</summary>
public sealed class RepeatedPlays
{
    public readonly Dictionary<string, RunRecord[]> Runs = [];

    public RepeatedPlays()
    {
        var work = Shipped.Levels.SelectMany(l => Enumerable.Range(0, 3).Select(i => (l, i))).ToArray();
        var records = new RunRecord[work.Length];
        Parallel.For(0, work.Length, k =>
        {
            var (level, _) = work[k];
            records[k] = LevelRun.Play(Shipped.Content, level, RunStart.Scene, Replay.Load(Shipped.ReplayFile(level)));
        });
        for (int k = 0; k < work.Length; k++)
        {
            if (!Runs.TryGetValue(work[k].l, out var list)) Runs[work[k].l] = list = new RunRecord[3];
            list[work[k].i] = records[k];
        }
    }
}

public class DeterminismTests(RepeatedPlays plays) : IClassFixture<RepeatedPlays>
{
    [Theory]
    [MemberData(nameof(Shipped.LevelNames), MemberType = typeof(Shipped))]
    public void Three_runs_of_a_level_leave_every_body_the_store_and_the_analytics_alike(string level)
    {
        var runs = plays.Runs[level];
        Assert.All(runs, r => Assert.Equal(GameState.complate, r.State));
        Assert.All(runs, r => Assert.Empty(r.Problems));
        Assert.Single(runs.Select(r => r.StateHash).Distinct());
        Assert.Single(runs.Select(r => r.Frames).Distinct());
    }

    /// <summary>The camera follows the player with a lag; a road that bends too far leaves the player off the screen.</summary>
    [Theory]
    [MemberData(nameof(Shipped.LevelNames), MemberType = typeof(Shipped))]
    public void The_player_stays_well_inside_the_view_all_the_way_to_the_finish(string level)
    {
        var run = plays.Runs[level][0];
        var seen = run.InView.Take(run.DecidedFrame + 1).ToList();
        Assert.NotEmpty(seen);
        float left = seen.Min(p => p.X), right = seen.Max(p => p.X), top = seen.Min(p => p.Y), bottom = seen.Max(p => p.Y);
        Assert.True(left > Margin && right < 1 - Margin && top > Margin && bottom < 1 - Margin,
            $"{level}: the player showed between {left:F2} and {right:F2} of the width and {top:F2} and {bottom:F2} of the height");
    }

    /// <summary>The share of the screen's width and height the player keeps away from its edges.</summary>
    private const float Margin = 0.1f;
}

public class CycleTests
{
    /// <summary>Every level of the cycle has its scene, so every one is played by the tests above.</summary>
    [Fact]
    public void Every_level_of_the_cycle_ships() =>
        Assert.Equal(Enumerable.Range(0, GameManager.LevelCount).Select(n => "level" + n), Shipped.Levels);

    /// <summary>
    /// Twenty completions in one run from start-up, each by the player reaching the finish, each
    /// storing one more, the complete button loading the next: after level19 "Currlevel" is 20 and
    /// level0 comes round again.
    /// </summary>
    [Fact]
    public void Twenty_completions_store_one_more_each_and_wrap_from_level19_to_level0()
    {
        string data = Shipped.DataWithProgress(0);
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, ContentRoot = Shipped.Content, LogToConsole = false, Seed = Solver.Solver.Seed });
            var runtime = host.Runtime;
            GameSetup.Configure(runtime);
            var problems = runtime.Log.Capture();
            Assert.True(runtime.LoadSceneNow(GameSetup.BootScene));
            host.RunUntil(() => runtime.ActiveScene.Name == "level0", 10);
            for (int n = 0; n < GameManager.LevelCount; n++)
            {
                Assert.Equal("level" + n, runtime.ActiveScene.Name);
                Click(host, Button("Button_Start"));
                var manager = runtime.FindObjectOfType<GameManager>()!;
                Assert.Equal(GameState.playing, manager.gameState);
                var finish = runtime.FindObjectOfType<EndTrigger>()!;
                manager.CurrPlayer!.Transform.Position = finish.Transform.Position;
                host.RunUntil(() => manager.gameState != GameState.playing, 10);
                Assert.Equal((GameState.complate, n + 1), (manager.gameState, Store.GetInt(GameManager.LevelKey)));
                var scene = runtime.ActiveScene;
                Click(host, Button("Button_Complate"));
                host.RunUntil(() => runtime.ActiveScene != scene, 3);
            }
            Assert.Equal("level0", runtime.ActiveScene.Name);
            Assert.Equal(20, Store.GetInt(GameManager.LevelKey));
            Assert.Empty(problems.Problems);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        SceneObject Button(string field)
        {
            var ui = Runtime.Current.FindObjectOfType<UiControl>()!;
            return (SceneObject)typeof(UiControl).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(ui)!;
        }
    }

    /// <summary>Waits until the screen shows, then presses and releases the mouse on its button (the screen itself, or the button on it).</summary>
    private static void Click(HeadlessHost host, SceneObject screen)
    {
        var runtime = host.Runtime;
        host.RunUntil(() => screen.ActiveInHierarchy, 10);
        var button = screen.GetComponentInChildren<UiButton>()!;
        // Screens come in with a tween: the button is where it ends up once it has settled.
        host.RunFrames(60);
        host.Input.MoveMouse(button.ScreenRect(runtime.ScreenWidth, runtime.ScreenHeight).Center);
        host.Input.PressMouse(0);
        host.Step();
        host.Input.ReleaseMouse(0);
        host.Step();
    }
}
