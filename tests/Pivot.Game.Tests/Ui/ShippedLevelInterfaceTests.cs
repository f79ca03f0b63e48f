/*
 * Plays the shipped first level headless and checks its interface through what a player sees and
 * presses. A test calls Load, sends input through Host.Input or the tap helpers, steps frames, and
 * then reads the game state, the texts under the Canvas, or the stored settings. Frames last 1/60
 * s, so frame counts stand for real waiting times such as the entry of an end card. Input only
 * takes effect when a frame is stepped, and a reload replaces the scene's objects, so they must be
 * looked up again afterwards.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests.Ui;

/// <summary>The interface of the shipped first level as a player meets it: start anywhere, the level's name and number, the end screens, the settings.</summary>
public sealed class ShippedLevelInterfaceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case gets its own world, and
    /// Dispose closes it.
    /// </summary>
    private readonly GameWorld world = new(contentRoot: DataPaths.FindContentRoot());
    private HeadlessHost Host => world.Host;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The completed count is stored before the scene loads, so that the level's start-up code
    /// already finds it; zero writes nothing. The log entries become the failure message if loading
    /// fails.
    /// </summary>
    private void Load(int completed = 0)
    {
        Host.FrameTime = 1f / 60f;
        if (completed > 0) Store.SetInt(GameManager.LevelKey, completed);
        Assert.True(world.Runtime.LoadSceneNow("level0"), string.Join("\n", world.Logs.Entries));
        Host.RunFrames(2);
    }

    /// <summary>
    /// Searched for on each use, so after a reload it gives the canvas of the new scene, not the
    /// old one.
    /// </summary>
    private static SceneObject Canvas => SceneObject.Find("Canvas")!;

    /// <summary>
    /// The path goes from child to child below the Canvas; a renamed object makes this throw rather
    /// than return an empty text.
    /// </summary>
    private static string TextAt(string path) => Canvas.Transform.Find(path)!.SceneObject.GetComponent<UiText>()!.Text;

    private void TapAt(Vec2 reference)
    {
        // Reference pixels of the 1080 × 1920 screen the headless host has.
        Host.Input.MoveMouse(reference);
        world.Tap();
        Host.Step();
    }

    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(1060f, 1000f)]
    [InlineData(540f, 1490f)]
    public void A_tap_anywhere_on_the_start_screen_starts_the_run(float x, float y)
    {
        Load();
        Assert.Equal(GameState.begin, GameManager.Instance.gameState);
        TapAt(new Vec2(x, y));
        Assert.Equal(GameState.playing, GameManager.Instance.gameState);
        Assert.False(Canvas.Transform.Find("Start Button")!.SceneObject.ActiveSelf);
    }

    /// <summary>One tap inside one frame: a click whose press and release both fall before the frame, or a key's.</summary>
    private void QuickTap(string how)
    {
        // Press and release are both queued before the single Step, so the key is already up when
        // the frame runs. Code that only asked whether it is held would miss the tap.
        var input = Host.Input;
        if (how == "click")
        {
            input.MoveMouse(new Vec2(540, 960));
            input.PressMouse(0);
            input.ReleaseMouse(0);
        }
        else
        {
            // The test data must spell the names exactly as the Key enum does, because this parse
            // minds the case.
            var key = Enum.Parse<Key>(how);
            input.PressKey(key);
            input.ReleaseKey(key);
        }
        Host.Step();
    }

    /// <summary>
    /// Reads the "orbit" field of the player by its name, so renaming that field breaks this at run
    /// time and not when compiling.
    /// </summary>
    private static bool Forward() => GameWorld.Get<OrbitSteering>(Runtime.Current.FindObjectOfType<PlayerControl>()!, "orbit").Forward;

    [Theory]
    [InlineData("click")]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("GamepadSouth")]
    public void A_tap_inside_one_frame_starts_the_run_without_also_steering_and_the_next_one_steers(string how)
    {
        Load();
        QuickTap(how);
        Assert.Equal(GameState.playing, GameManager.Instance.gameState);
        // The run starts heading forward; the tap that started it did not flip it.
        Host.Step();
        // Looked at one frame after the start, so that a tap carried over into the first playing
        // frame would show as a flipped heading.
        Assert.True(Forward());
        Host.RunFrames(3);
        QuickTap(how);
        Assert.False(Forward());
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("GamepadStart")]
    public void The_fail_cards_button_takes_a_confirm_from_the_keys_once_it_has_come_in(string how)
    {
        Load();
        QuickTap(how);
        GameManager.Instance.GameFail(false);
        Host.RunFrames(5);
        // Only a few frames after the failure the card has not come in yet, so this tap must
        // change nothing.
        QuickTap(how);
        Assert.Equal(GameState.fail, GameManager.Instance.gameState);
        // With the 6 frames before, this makes 76 frames or about 1.27 s, past the 1.05 s that the
        // card needs to come in.
        Host.RunFrames(70);
        QuickTap(how);
        // The reload needs a frame of its own after the tap before the state is back at begin.
        Host.Step();
        Assert.Equal(GameState.begin, GameManager.Instance.gameState);
    }

    [Fact]
    public void A_gamepads_start_button_restarts_a_run_under_way()
    {
        Load();
        QuickTap("GamepadStart");
        Assert.Equal(GameState.playing, GameManager.Instance.gameState);
        Host.RunFrames(30);
        QuickTap("GamepadStart");
        Host.Step();
        Assert.Equal(GameState.begin, GameManager.Instance.gameState);
        // Restarting is not completing: the count of finished levels stays at zero.
        Assert.Equal(0, Store.GetInt(GameManager.LevelKey));
    }

    [Fact]
    public void The_start_screen_names_the_level_by_the_players_count_and_the_complete_screen_keeps_that_number()
    {
        Load(completed: 2);
        // Two levels completed makes this the third, although the scene loaded is level0; the
        // progress bar shows 3 and the next number, 4.
        Assert.Equal("Level 3", TextAt("Start Button/Title Card/Level"));
        Assert.Equal("First Steps", TextAt("Start Button/Title Card/Title"));
        Assert.Equal(("3", "4"), (TextAt("Progress/This Level/Number"), TextAt("Progress/Next Level/Number")));

        TapAt(new Vec2(540, 960));
        GameManager.Instance.GameComplate();
        Host.RunFrames(2);
        Assert.Equal(3, Store.GetInt(GameManager.LevelKey));
        // The stored count has just risen to 3, so a card that worked out its number afresh would
        // say Level 4.
        Assert.Equal("Level 3", TextAt("Complete Screen/Card/Level"));
        Assert.Empty(world.Logs.Problems);
    }

    [Fact]
    public void The_end_screens_button_takes_no_tap_until_the_screen_has_come_in()
    {
        Load();
        TapAt(new Vec2(540, 960));
        GameManager.Instance.GameFail(false);
        Host.Step();
        var retry = Canvas.Transform.Find("Fail Screen/Card/Retry Button")!.SceneObject.GetComponent<UiButton>()!;
        Assert.False(retry.Interactable);
        // The card comes in after 0.6 s and takes 0.45 s, in real time.
        Host.RunFrames(50);
        // 51 frames after the failure is 0.85 s: the card is on its way but not yet in, which
        // takes 0.6 + 0.45 = 1.05 s.
        Assert.False(retry.Interactable);
        Host.RunFrames(20);
        // 71 frames are about 1.18 s, just past the 1.05 s.
        Assert.True(retry.Interactable);
    }

    [Fact]
    public void M_mutes_and_unmutes_the_sound_keeps_it_in_the_store_and_the_switches_hide_during_play()
    {
        Load();
        var audio = world.Runtime.GetSystem<AudioSystem>();
        var settings = Canvas.Transform.Find("Settings")!.SceneObject;
        var sound = settings.Transform.Find("Sound")!.SceneObject.GetComponent<UiButton>()!;
        Assert.False(audio.Muted);
        Assert.Equal("♫  Sound on", sound.Text);

        Host.Input.PressKey(Key.M);
        Host.Step();
        Host.Input.ReleaseKey(Key.M);
        Assert.True(audio.Muted);
        Assert.Equal(1, Store.GetInt(GameSettings.MuteKey));
        Assert.Equal("♫  Sound off", sound.Text);

        // A new scene takes the stored setting.
        audio.Muted = false;
        // Muted was cleared by hand just before, so only the stored value can turn it on again
        // during this load.
        Assert.True(world.Runtime.LoadSceneNow("level0"));
        Host.Step();
        Assert.True(audio.Muted);
        Assert.True(Canvas.Transform.Find("Settings")!.SceneObject.ActiveSelf);

        TapAt(new Vec2(540, 960));
        Host.Step();
        // Fetched anew, since the settings local above belongs to the scene that was replaced.
        Assert.False(Canvas.Transform.Find("Settings")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_motion_switch_is_a_button_that_flips_the_stored_setting()
    {
        Load();
        var motion = Canvas.Transform.Find("Settings/Motion")!.SceneObject.GetComponent<UiButton>()!;
        motion.Click();
        Assert.True(GameSettings.ReducedMotion);
        // The label tells whether there is motion, the opposite of the setting: reduced motion on
        // reads as "Motion off".
        Assert.Equal("✦  Motion off", motion.Text);
        motion.Click();
        Assert.Equal(0, Store.GetInt(GameSettings.ReducedMotionKey));
    }
}
