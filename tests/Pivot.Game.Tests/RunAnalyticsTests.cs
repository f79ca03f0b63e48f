using Pivot.Engine;

namespace Pivot.Game.Tests;

/// <summary>The analytics lines of the shipped failing runs say where the run was and what ended it.</summary>
public class RunAnalyticsTests
{
    private static readonly string Content = DataPaths.FindContentRoot();

    [Theory]
    [InlineData("level0-fail", "rail")]
    [InlineData("level3-fail", "trap")]
    [InlineData("level4-fail", "own arm")]
    [InlineData("level5-fail", "pot")]
    public void A_failures_line_names_the_scene_the_runs_time_how_far_it_got_and_what_ended_it(string replay, string kind)
    {
        using var w = new GameWorld(contentRoot: Content);
        var file = Replay.Load(Path.Combine(Content, "Replays", replay + ".json"));
        Assert.True(w.Runtime.LoadSceneNow(file.Scene));
        GameRunner.Run(w.Host, new ReplayPlayer(file));
        w.Host.RunFrames(1);

        var events = w.Events();
        var started = events.Single(e => e.GetProperty("event").GetString() == "levelStarted");
        var failed = events.Last(e => e.GetProperty("event").GetString() == "levelFailed");
        foreach (var e in (System.Text.Json.JsonElement[])[started, failed])
        {
            // What the flow notifies is as it was: the count from the store, no custom text.
            Assert.Equal((0, ""), (e.GetProperty("level").GetInt32(), e.GetProperty("custom").GetString()));
            Assert.Equal(file.Scene, e.GetProperty("scene").GetString());
        }
        Assert.Equal(0, started.GetProperty("runSeconds").GetDouble());
        Assert.InRange(failed.GetProperty("runSeconds").GetDouble(), 0.5, 120);
        Assert.Equal(kind, failed.GetProperty("endedBy").GetString());
        Assert.False(string.IsNullOrEmpty(failed.GetProperty("endedByObject").GetString()));
        // The percent the fail card shows.
        string card = w.Runtime.FindObjectsOfType<UiText>().Single(t => t.SceneObject.PathName.EndsWith("How Far")).Text;
        Assert.Contains($"{failed.GetProperty("percent").GetInt32()}%", card);
    }
}
