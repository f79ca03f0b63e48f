/*
 * Follows the game's flow from start-up through start, completion, failure and restart, and checks
 * which GameManager holds the Instance slot across scene changes. Each test owns a GameWorld,
 * loads a scene into it, runs the frames the manager needs, then calls the manager or UI and reads
 * the state, the stored "Currlevel" and the reported events. LoadSceneNow builds at once, while
 * LoadScene takes effect on the next Step. Where only the name of the next scene matters, a
 * RecordingSource takes the place of the real scene source.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class FlowTests
{
    [Fact]
    public void The_player_finds_the_scenes_manager_from_its_creation_hook_before_the_manager_claims_the_slot()
    {
        using var w = new GameWorld();
        PlayerControl player = null!;
        GameManager manager = null!;
        // The player is created before the manager, so its lookup runs first.
        Assert.True(w.Runtime.LoadSceneNow("level0", _ =>
        {
            player = new SceneObject("Player") { Tag = "Player" }.AddComponent<PlayerControl>();
            manager = new SceneObject("GameManager").AddComponent<GameManager>();
        }));
        Assert.Same(manager, GameManager.Instance);
        Assert.Same(player.SceneObject, manager.CurrPlayer);
        // A hidden manager here would mean that the player's early lookup had created a fallback
        // instead of finding the scene's own.
        Assert.DoesNotContain(w.Runtime.FindObjectsOfType<GameManager>(), m => m.SceneObject.IsHidden);
    }

    [Fact]
    public void Without_a_manager_the_first_lookup_creates_one_hidden_object_that_survives_scene_changes_until_a_scene_brings_its_own()
    {
        using var w = new GameWorld();
        Assert.True(w.Runtime.LoadSceneNow("empty", _ => { }));
        var first = GameManager.Instance;
        Assert.True(first.SceneObject.IsHidden);
        Assert.Same(first, GameManager.Instance);
        Assert.Single(w.Runtime.FindObjectsOfType<GameManager>());

        w.Runtime.LoadScene("empty2", _ => { });
        // LoadScene only queues the change; this step carries it out, so the slot is read after
        // the old scene has gone.
        w.Host.Step();
        Assert.Same(first, GameManager.Instance); // hidden: kept across the change

        var l = w.LoadLevel();
        Assert.Same(first, GameManager.Instance); // the slot is held, the scene's own stays alive unclaimed
        Assert.False(l.Manager.IsDestroyed);
    }

    [Fact]
    public void A_scene_change_lets_the_new_scenes_manager_claim_the_slot_and_a_second_manager_stays_unclaimed()
    {
        using var w = new GameWorld();
        var first = w.LoadLevel();
        Assert.Same(first.Manager, GameManager.Instance);

        GameManager second = null!;
        w.Runtime.LoadScene("level1", _ =>
        {
            var l = Level.Build();
            second = new SceneObject("Extra").AddComponent<GameManager>();
            // The builder runs inside the Step below, so the comparison after it is with the new
            // level's manager. That one is created before "Extra", and the later one must stay
            // alive without taking the slot.
            first = l;
        });
        w.Host.Step();
        Assert.Same(first.Manager, GameManager.Instance);
        Assert.True(second.Exists());
    }

    [Fact]
    public void Start_and_completion_report_the_same_level_and_completion_stores_the_next()
    {
        using var w = new GameWorld();
        var l = w.LoadLevel();
        w.Host.RunFrames(1);
        Assert.True(l.StartButton.ActiveSelf); // shown on the manager's first frame
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.False(l.Player.Enabled);

        l.Ui.GameStart();
        Assert.Equal(GameState.playing, l.Manager.gameState);
        Assert.True(l.Player.Enabled);
        l.Manager.GameComplate();
        Assert.Equal(GameState.complate, l.Manager.gameState);
        Assert.Equal(1, Store.GetInt("Currlevel"));
        Assert.True(l.CompleteButton.ActiveSelf);
        Assert.False(l.Player.Enabled);
        w.Host.RunFrames(1);

        var events = w.Events();
        Assert.Equal(["levelStarted", "levelCompleted"], events.Select(e => e.GetProperty("event").GetString()));
        // Completion has already moved the store from 0 to 1, yet its event must carry 0, the
        // level that was played.
        Assert.All(events, e => Assert.Equal(0, e.GetProperty("level").GetInt64()));
    }

    [Fact]
    public void The_host_is_told_to_read_the_stored_level_ahead_from_the_boot_scene_and_once_a_run_is_decided()
    {
        using var w = new GameWorld();
        var hints = w.Runtime.HostHints!;
        Store.SetInt("Currlevel", 23);
        // Scene names wrap after twenty levels while the stored number keeps counting: 23 gives 23
        // - 20 = 3, so "level3".
        Assert.Equal("level3", hints.NextSceneAtStart(GameSetup.BootScene));
        Assert.Null(hints.NextSceneAtStart("level3"));

        var l = w.LoadLevel("level3");
        w.Host.RunFrames(1);
        Assert.Null(hints.NextScene(w.Runtime));
        l.Manager.GameStart();
        Assert.Null(hints.NextScene(w.Runtime));
        l.Manager.GameFail(false);
        // A failure keeps the store at 23, so the same level is hinted again; the completion below
        // raises it to 24, which gives "level4". Before either of them there is no hint, as the
        // outcome would decide the name.
        Assert.Equal("level3", hints.NextScene(w.Runtime));
        l.Manager.GameComplate();
        Assert.Equal("level4", hints.NextScene(w.Runtime));
    }

    [Fact]
    public void After_the_twentieth_completion_the_next_level_is_level0_and_is_reported_as_20()
    {
        using var w = new GameWorld();
        var l = w.LoadLevel("level19");
        Store.SetInt("Currlevel", 19);
        w.Host.RunFrames(1);
        l.Manager.GameStart();
        l.Manager.GameComplate();
        Assert.Equal(20, Store.GetInt("Currlevel"));

        string? loaded = null;
        // Swapped in only after the real level is built, so the recorder sees just the load that
        // the UI asks for.
        w.Runtime.SceneSource = new RecordingSource(n => loaded = n);
        l.Ui.LoadScene();
        w.Host.Step();
        Assert.Equal("level0", loaded);

        var l0 = w.LoadLevel("level0");
        w.Host.RunFrames(1);
        l0.Manager.GameStart();
        w.Host.RunFrames(1);
        // The event carries the stored count, 20, and not the 0 from the scene's name.
        Assert.Equal(20, w.Events().Last().GetProperty("level").GetInt64());
    }

    [Fact]
    public void A_failure_leaves_the_store_and_reloads_the_same_level_and_a_second_failure_reports_again()
    {
        using var w = new GameWorld();
        Store.SetInt("Currlevel", 4);
        var l = w.LoadLevel("level4");
        w.Host.RunFrames(1);
        l.Manager.GameStart();
        l.Manager.GameFail(false);
        l.Manager.GameFail(false);
        Assert.Equal(GameState.fail, l.Manager.gameState);
        Assert.True(l.FailButton.ActiveSelf);
        Assert.Equal(4, Store.GetInt("Currlevel"));
        w.Host.RunFrames(1);
        // Both calls count, although the state was already fail at the second one.
        Assert.Equal(2, w.Events().Count(e => e.GetProperty("event").GetString() == "levelFailed"));

        string? loaded = null;
        w.Runtime.SceneSource = new RecordingSource(n => loaded = n);
        l.Manager.LoadScene();
        w.Host.Step();
        Assert.Equal("level4", loaded);
    }

    [Theory]
    [InlineData(GameState.begin)]
    [InlineData(GameState.playing)]
    [InlineData(GameState.complate)]
    [InlineData(GameState.fail)]
    public void The_restart_key_reloads_the_current_scene_in_any_state_without_touching_store_or_service(GameState state)
    {
        using var w = new GameWorld();
        Store.SetInt("Currlevel", 3);
        var l = w.LoadLevel("level3");
        w.Host.RunFrames(1);
        // Set directly and not through GameStart, GameComplate or GameFail, so no event comes from
        // the setup and the list must still be empty at the end.
        l.Manager.gameState = state;
        // Any value other than 1 would do: it lets the test see that the restart puts the time
        // scale back.
        Time.TimeScale = 0.25f;
        string? loaded = null;
        w.Runtime.SceneSource = new RecordingSource(n => loaded = n);
        // Scheduled for the very frame that the next Step runs.
        w.Host.At(Time.FrameCount + 1, i => i.PressKey(Key.R));
        w.Host.Step();
        Assert.Equal("level3", loaded);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(3, Store.GetInt("Currlevel"));
        Assert.Empty(w.Events());
    }

    [Fact]
    public void A_scene_that_sets_CurrCanvas_is_not_searched_for_Canvas()
    {
        using var w = new GameWorld();
        SceneObject otherButton = null!;
        var l = w.LoadLevel(extra: level =>
        {
            var other = new SceneObject("Overlay");
            var ui = other.AddComponent<UiControl>();
            otherButton = new SceneObject("OtherStart");
            // Starts hidden, so finding it active later shows that the manager reached it through
            // CurrCanvas.
            otherButton.SetActive(false);
            GameWorld.Set(ui, "Button_Start", otherButton);
            level.Manager.CurrCanvas = other;
        });
        w.Host.RunFrames(1);
        Assert.True(otherButton.ActiveSelf);
        Assert.False(l.StartButton.ActiveSelf);
    }

    [Fact]
    public void Start_up_loads_the_stored_level_once_the_service_is_ready()
    {
        using var w = new GameWorld();
        Store.SetInt("Currlevel", 23);
        string? loaded = null;
        w.Runtime.SceneSource = new RecordingSource(n => loaded = n);
        Assert.True(w.Runtime.LoadSceneNow("boot", _ => new SceneObject("Boot").AddComponent<SceneBegin>()));
        Assert.Null(loaded); // not from inside initialise
        // The load comes some frames after the boot scene is built, so the test waits for the
        // name, up to a limit, instead of counting frames.
        w.Host.RunUntil(() => loaded is not null, 10);
        Assert.Equal("level3", loaded);
    }

    /// <summary>Notes which scene was asked for and builds an empty one.</summary>
    private sealed class RecordingSource(Action<string> seen) : ISceneSource
    {
        /// <summary>
        /// The name is noted when the load asks for its builder. The scene built is empty, so a
        /// test can't expect a level's objects in it.
        /// </summary>
        public SceneBuilder Prepare(string name)
        {
            seen(name);
            return _ => { };
        }
    }
}
