using Pivot.Engine;

namespace Pivot.Game.Tests.Ui;

/// <summary>Slow motion, shake and the camera hold on the shipped first level.</summary>
public sealed class RunEffectsTests : IDisposable
{
    private readonly GameWorld world = new(contentRoot: DataPaths.FindContentRoot());
    private HeadlessHost Host => world.Host;

    public void Dispose() => world.Dispose();

    /// <summary>Loads level0, starts the run and fails it with the player's body handed to physics.</summary>
    private RunEffects FailedRun(bool reducedMotion = false)
    {
        Host.FrameTime = 1f / 60f;
        if (reducedMotion) Store.SetInt(GameSettings.ReducedMotionKey, 1);
        Assert.True(world.Runtime.LoadSceneNow("level0"));
        Host.RunFrames(2);
        world.Tap();
        Host.RunFrames(10);
        GameManager.Instance.GameFail(true);
        Host.Step();
        return Scenes.FindObjectOfType<RunEffects>()!;
    }

    [Fact]
    public void A_failure_slows_the_game_then_eases_back_to_full_speed_in_real_time()
    {
        var effects = FailedRun();
        Assert.Equal(effects.SlowMotionScale, Time.TimeScale);
        Host.RunFrames(40);
        Assert.Equal(effects.SlowMotionScale, Time.TimeScale);
        // 0.75 s of slow motion and a quarter of a second to ease back: 1.1 s after the failure it is over.
        Host.RunFrames(26);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Reduced_motion_keeps_full_speed_and_a_still_camera_that_still_holds_the_player()
    {
        var effects = FailedRun(reducedMotion: true);
        Assert.Equal(1f, Time.TimeScale);
        var camera = GameManager.Instance.MainCamera!.Transform;
        var player = GameManager.Instance.CurrPlayer!.Transform;
        Host.RunFrames(180);
        // Settled on the player (no shake left to move it), lower than the follow offset so the player shows high on screen.
        Vec3 before = camera.Position;
        Host.Step();
        Assert.True(Vec3.Distance(before, camera.Position) < 1e-3f);
        Vec3 screen = camera.SceneObject.GetComponent<Camera>()!.WorldToScreenPoint(player.Position);
        Assert.InRange(screen.Y / Screen.Height, effects.HoldHeight - 0.05f, effects.HoldHeight + 0.05f);
    }

    [Fact]
    public void A_body_handed_to_physics_hops_off_what_it_hit_and_is_drawn_between_steps()
    {
        FailedRun();
        var body = GameManager.Instance.CurrPlayer!.GetComponent<RigidBody>()!;
        Assert.True(body.Interpolate);
        float start = body.Position.Y;
        Host.RunFrames(20);
        Assert.True(body.Position.Y > start + 0.05f, $"the body stayed at {body.Position.Y} (from {start})");
    }

    public static TheoryData<string> Reloads => new() { "the key R", "the retry button" };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void A_reload_in_the_middle_of_the_slow_motion_starts_the_level_at_full_speed(string how)
    {
        FailedRun();
        Host.RunFrames(5);
        Assert.True(Time.TimeScale < 1f);
        if (how == "the key R")
        {
            Host.Input.PressKey(Key.R);
            Host.Step();
            Host.Input.ReleaseKey(Key.R);
        }
        else
        {
            // The button waits for its card; a press through the code is what a tap does once it is in.
            Scenes.FindObjectOfType<UiControl>()!.LoadScene();
            Host.Step();
        }
        Assert.Equal(GameState.begin, GameManager.Instance.gameState);
        Host.RunFrames(5);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void On_the_shipped_rail_failure_the_ball_bounces_back_onto_the_road_instead_of_sinking_into_the_rail()
    {
        var file = Replay.Load(Path.Combine(DataPaths.FindContentRoot(), "Replays", "level0-fail.json"));
        Assert.True(world.Runtime.LoadSceneNow(GameSetup.BootScene));
        Assert.Equal(GameState.fail, GameRunner.Run(Host, new ReplayPlayer(file)).State);
        var ball = GameManager.Instance.CurrPlayer!.Transform;
        // The right rail's inner face is at x = 5; the ball's collider is 0.8 wide.
        float deepest = ball.Position.X;
        for (int i = 0; i < 240; i++)
        {
            Host.Step();
            deepest = MathF.Max(deepest, ball.Position.X);
        }
        Assert.True(deepest < 5f - 0.4f + 0.05f, $"the ball went {deepest - 4.6f:F2} into the rail");
        Assert.True(ball.Position.X < 4.4f, $"the ball stayed at the rail, x = {ball.Position.X}");
        Assert.InRange(ball.Position.Y, 0.3f, 0.6f);
    }
}
