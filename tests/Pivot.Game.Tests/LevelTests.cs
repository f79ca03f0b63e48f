using Pivot.Engine;

namespace Pivot.Game.Tests;

/// <summary>The shipped content: every scene loads cleanly, and every level's replays end as they should.</summary>
public class LevelTests
{
    private static readonly string Content = DataPaths.FindContentRoot();

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "Scenes"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_shipped_scene_loads_and_runs_without_warnings_or_errors(string scene)
    {
        using var w = new GameWorld(contentRoot: Content);
        Assert.True(w.Runtime.LoadSceneNow(scene), string.Join("\n", w.Logs.Problems));
        w.Host.RunFrames(120);
        Assert.Empty(w.Logs.Problems);
    }

    /// <summary>Replay file, the level it ends in, and how.</summary>
    public static TheoryData<string, string, GameState> Replays => new()
    {
        { "level0", "level0", GameState.complate },
        { "level0-fail", "level0", GameState.fail },
        { "level3", "level3", GameState.complate },
        { "level3-fail", "level3", GameState.fail },
        { "level4", "level4", GameState.complate },
        { "level4-fail", "level4", GameState.fail },
        { "level5", "level5", GameState.complate },
        { "level5-fail", "level5", GameState.fail },
    };

    /// <summary>Each replay starts in the scene it names (start-up for the first level) and ends its level as recorded.</summary>
    [Theory]
    [MemberData(nameof(Replays))]
    public void A_shipped_replay_ends_its_level_as_recorded(string replay, string level, GameState expected)
    {
        using var w = new GameWorld(contentRoot: Content);
        var file = Replay.Load(Path.Combine(Content, "Replays", replay + ".json"));
        Assert.True(w.Runtime.LoadSceneNow(file.Scene));
        var result = GameRunner.Run(w.Host, new ReplayPlayer(file));
        Assert.Equal(expected, result.State);
        Assert.Equal(level, result.Scene);
        Assert.Equal(expected == GameState.complate ? 1 : 0, result.Currlevel);
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void A_level_without_a_file_plays_level0_with_a_warning()
    {
        using var w = new GameWorld(contentRoot: Content);
        Assert.True(w.Runtime.LoadSceneNow("level7"));
        Assert.Equal("level7", Scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("Finish"));
        Assert.Contains(w.Logs.Messages(LogLevel.Warning), m => m.Contains("level7") && m.Contains("level0"));
    }
}
