/*
 * Runs the game against bad surroundings: a level count at its limit, named pipes in place of
 * output files, a store that is not valid text, and a missing or malformed tuning table. Each test
 * prepares the damage in the folders or store of a fresh GameWorld before the code that meets it
 * runs, then checks both that play goes on and what was logged.
 */
using Pivot.Engine;
using Pivot.Publisher;

namespace Pivot.Game.Tests;

public class RobustnessTests
{
    [Fact]
    public void A_completion_at_the_largest_count_keeps_it_instead_of_wrapping_and_still_reports_the_level()
    {
        using var w = new GameWorld();
        Store.SetInt(GameManager.LevelKey, int.MaxValue);
        var l = w.LoadLevel();
        w.Host.RunFrames(1);
        l.Manager.GameStart();
        l.Manager.GameComplate();
        Assert.Equal(int.MaxValue, Store.GetInt(GameManager.LevelKey));
        Assert.Contains($"\"level\":{int.MaxValue}", File.ReadAllLines(Path.Combine(w.DataDir, PublisherService.FileName))[^1]);
        // Nothing pending means the event went out to the file; the pipe test below expects the
        // opposite.
        Assert.Null(w.Runtime.GetSystem<PersistentStore>().GetPending("analytics"));
    }

    [Fact]
    public void Pipes_named_as_the_event_file_and_the_log_are_refused_and_a_completion_is_kept_for_the_next_start()
    {
        using var w = new GameWorld();
        foreach (var name in (string[])[PublisherService.FileName, "pivot.log"])
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(w.DataDir, name))!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        w.Runtime.Log.AddSink(new FileLogSink(Path.Combine(w.DataDir, "pivot.log")));
        // The level runs on its own thread so that a blocked open shows as a failed Join, not as a
        // test run that hangs.
        var run = new Thread(() =>
        {
            var l = w.LoadLevel();
            w.Host.RunFrames(1);
            l.Manager.GameStart();
            l.Manager.GameComplate();
            w.Host.RunFrames(2);
        });
        run.Start();
        // Opening either pipe to write would wait for a reader for ever.
        Assert.True(run.Join(TimeSpan.FromMinutes(2)), "the run blocked on a pipe in the data folder");
        Assert.Equal(1, Store.GetInt(GameManager.LevelKey));
        // Filtered by file name, because the refused log pipe may report an error of its own.
        Assert.Contains("is not a regular file", Assert.Single(w.Logs.Messages(LogLevel.Error), e => e.Contains(PublisherService.FileName)));
        Assert.NotNull(w.Runtime.GetSystem<PersistentStore>().GetPending("analytics"));
    }

    [Fact]
    public void A_store_with_undecodable_text_is_kept_aside_and_start_up_still_loads_a_level()
    {
        using var w = new GameWorld();
        // The byte 0xFF can't occur in UTF-8, while the JSON around it is well formed, so only the
        // decoding can fail.
        File.WriteAllBytes(Path.Combine(w.DataDir, PersistentStore.FileName), [.. "{ \"string\": { \"name\": \""u8, 0xFF, .. "\" } }"u8]);
        string? loaded = null;
        // Captures the name of the scene that SceneBegin asks for without building that level.
        w.Runtime.SceneSource = new Recording(n => loaded = n);
        Assert.True(w.Runtime.LoadSceneNow("boot", _ => new SceneObject("Boot").AddComponent<SceneBegin>()));
        w.Host.RunUntil(() => loaded is not null, 10);
        Assert.Equal("level0", loaded);
        Assert.Contains("not UTF-8 text", Assert.Single(w.Logs.Messages(LogLevel.Warning)));
        Assert.Empty(w.Logs.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"type\": \"Gamedata\", \"fields\": { \"dataArray\": 3 } }")]
    public void Without_a_usable_tuning_table_a_level_plays_on_zeros_with_one_error_and_no_hook_fails(string? table)
    {
        using var w = new GameWorld();
        string path = Path.Combine(w.ContentDir, "DataAssets", "Data.json");
        // The table must be gone or replaced before LoadLevel, which brings in the code that reads
        // it.
        if (table is null) File.Delete(path);
        else File.WriteAllText(path, table);
        var l = w.LoadLevel();
        w.Host.RunFrames(1);
        l.Ui.GameStart();
        w.Host.RunFrames(30);
        w.Tap();
        w.Host.RunFrames(5);

        Assert.Equal(GameState.playing, l.Manager.gameState);
        // A zero from the missing table used as a divisor would show up here as NaN or infinity.
        Assert.True(MathX.IsFinite(l.Player.Transform.Position));
        var error = Assert.Single(w.Logs.Messages(LogLevel.Error));
        Assert.Contains("DataAssets/Data", error);
        Assert.Empty(w.Logs.Messages(LogLevel.Warning));
    }

    private sealed class Recording(Action<string> seen) : ISceneSource
    {
        public SceneBuilder Prepare(string name)
        {
            seen(name);
            // An empty builder lets the requested load go through with no objects.
            return _ => { };
        }
    }
}
