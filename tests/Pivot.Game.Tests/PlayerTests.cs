/*
 * Drives PlayerControl through a level built by GameWorld, stepping frames by hand and injecting
 * taps, then checks position, heading, speed and the arrows. Most tests begin with Playing, which
 * brings the level to a running state; those about the time before the player's first frame build
 * the world themselves. The orbit and the arrows are read by field name, so renaming those fields
 * breaks the tests at run time and not at compile time.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class PlayerTests
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// Returns a level just under way. One frame runs before GameStart so that the manager has had
    /// its first frame, and one after it so that the player has its orbit and arrows. The caller
    /// owns the world and must dispose it.
    /// </summary>
    private static (GameWorld, Level) Playing(Dictionary<string, string>? tuning = null)
    {
        var w = new GameWorld(tuning);
        var l = w.LoadLevel();
        w.Host.RunFrames(1);
        l.Manager.GameStart();
        w.Host.RunFrames(1); // the player's first frame
        return (w, l);
    }

    private static float SpeedOf(PlayerControl p) => GameWorld.Get<OrbitSteering>(p, "orbit").Speed;
    private static Vec3 CenterOf(PlayerControl p) => GameWorld.Get<OrbitSteering>(p, "orbit").Center;

    [Fact]
    public void Before_the_start_taps_do_nothing_and_no_arrows_exist()
    {
        using var w = new GameWorld();
        var l = w.LoadLevel();
        w.Host.RunFrames(1);
        w.Tap();
        w.Host.RunFrames(5);
        Assert.Equal(Vec3.Zero, l.Player.Transform.Position);
        // The array itself is null until the player's first frame, not merely empty.
        Assert.Null(GameWorld.Get<SceneObject[]?>(l.Player, "Arrows"));
        Assert.Equal(0, l.Player.Transform.ChildCount);
    }

    [Fact]
    public void The_first_frame_places_the_centre_to_the_right_and_five_arrows_ahead()
    {
        var (w, l) = Playing();
        using var _ = w;
        Assert.True(l.Player.GetDir());
        var arrows = GameWorld.Get<SceneObject[]>(l.Player, "Arrows");
        Assert.Equal(5, arrows.Length);
        Assert.All(arrows, a => Assert.True(a.ActiveInHierarchy));
        Assert.All(arrows, a => Assert.Same(l.Player.Transform, a.Transform.Parent));
        // The arrows lie on the circle of radius 3 around the centre, ahead of the player.
        var c = CenterOf(l.Player);
        // The arrow's height is replaced by the centre's, so only the distance on the ground is
        // measured.
        Assert.All(arrows, a => Assert.Equal(3f, Vec3.Distance(c, a.Transform.Position with { Y = c.Y }), 2));
    }

    [Fact]
    public void Speed_grows_on_each_direction_change_until_it_passes_the_limit()
    {
        var (w, l) = Playing();
        using var _ = w;
        var seen = new List<float> { SpeedOf(l.Player) };
        for (int i = 0; i < 4; i++)
        {
            w.Tap();
            w.Host.Step();
            seen.Add(SpeedOf(l.Player));
        }
        // The first entry is the speed before any tap. Two taps add 0.3 each, 1 to 1.3 to 1.6, and
        // the last two add nothing. Rounding hides float error in the sums.
        Assert.Equal([1f, 1.3f, 1.6f, 1.6f, 1.6f], seen.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void Two_taps_return_the_player_to_its_first_direction_with_the_centre_mirrored_each_time()
    {
        var (w, l) = Playing();
        using var _ = w;
        var p0 = l.Player.Transform.Position;
        var c0 = CenterOf(l.Player);
        w.Tap();
        var p1 = l.Player.Transform.Position;
        var c1 = CenterOf(l.Player);
        Assert.False(l.Player.GetDir());
        // The expression reduces to p1 - (c0 - p0): with the old centre 3 to the right of the
        // player, the new one is expected 3 to the left. The offset was taken before the tap, and
        // the player turns a little meanwhile, hence the wide tolerance.
        Assert.True(Vec3.Distance(c1, 2 * p1 - (p1 + (c0 - p0))) < 0.5f, "the centre jumps to the other side");
        w.Host.Step();
        w.Tap();
        Assert.True(l.Player.GetDir());
        var p2 = l.Player.Transform.Position;
        var c2 = CenterOf(l.Player);
        // Each change mirrors the centre through the player: it is one radius to the right again.
        Assert.True(Vec3.Distance(c2, p2 + l.Player.Transform.Right * 3f) < Eps);
        Assert.True(Vec3.Distance(c1, p1 - l.Player.Transform.Right * 3f) < 0.5f);
    }

    [Fact]
    public void A_mouse_press_and_a_touch_beginning_in_one_frame_flip_once()
    {
        var (w, l) = Playing();
        using var _ = w;
        w.Host.Input.PressMouse(0);
        w.Host.Input.SetTouches([new Touch(0, new Vec2(500, 900), TouchPhase.Began)]);
        w.Host.Step();
        // A double flip would show up twice: the direction would be back to true and the speed
        // would be 1.6 instead of 1.3.
        Assert.False(l.Player.GetDir());
        Assert.Equal(1.3f, SpeedOf(l.Player), 4);
    }

    [Fact]
    public void The_player_turns_three_times_speed_degrees_per_step_about_the_centre()
    {
        var (w, l) = Playing();
        using var _ = w;
        var c = CenterOf(l.Player);
        float yaw0 = l.Player.Transform.EulerAngles.Y;
        // Turning is counted in fixed steps, not frames, so the number actually taken is read from
        // the clock.
        long steps0 = w.Runtime.Time.FixedStepCount;
        w.Host.RunFrames(30);
        long steps = w.Runtime.Time.FixedStepCount - steps0;
        Assert.Equal(3f, Vec3.Distance(c, l.Player.Transform.Position), 3);
        // Speed is still 1 without a tap, so each step adds 3 degrees and 30 steps would add 90.
        // The expected yaw is wrapped because the sum may pass a full turn.
        Assert.Equal(MathX.WrapDegrees(yaw0 + 3f * steps), l.Player.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Straight_line_mode_moves_along_world_forward_at_two_units_a_second_while_taps_still_flip()
    {
        var (w, l) = Playing();
        using var _ = w;
        l.Player.Move_rectilineal();
        Assert.All(GameWorld.Get<SceneObject[]>(l.Player, "Arrows"), a => Assert.False(a.ActiveSelf));
        var p0 = l.Player.Transform.Position;
        // Fifty frames of 0.02 s make one second, so at two units a second the player should be 2
        // further along Z.
        w.Host.FrameTime = 0.02f;
        w.Host.RunFrames(50);
        var p1 = l.Player.Transform.Position;
        Assert.True(Vec3.Distance(p0 + new Vec3(0, 0, 2), p1) < Eps, $"moved to {p1} from {p0}");
        Assert.True(Quat.Dot(l.Player.Transform.Rotation, Quat.Identity) > 0.9999f); // turned to face forward

        w.Tap();
        Assert.False(l.Player.GetDir());
        w.Host.RunFrames(1);
        // The direction flag has flipped, but X must not change: in this mode a tap does not bend
        // the path.
        Assert.Equal(p1.X, l.Player.Transform.Position.X, 4);
    }

    [Fact]
    public void Failing_without_release_keeps_trigger_and_kinematic_and_with_release_makes_both_physical()
    {
        var (w, l) = Playing();
        using var _ = w;
        l.Player.Fail(false);
        Assert.True(l.PlayerCollider.IsTrigger);
        Assert.True(l.Body.IsKinematic);
        Assert.False(l.Player.Enabled);
        Assert.All(GameWorld.Get<SceneObject[]>(l.Player, "Arrows"), a => Assert.False(a.ActiveSelf));

        // The second call acts on a player that has already failed and is disabled, and must still
        // switch both settings.
        l.Player.Fail(true);
        Assert.False(l.PlayerCollider.IsTrigger);
        Assert.False(l.Body.IsKinematic);
    }

    [Fact]
    public void A_failure_before_the_first_frame_finds_no_arrows_and_is_fine()
    {
        using var w = new GameWorld();
        var l = w.LoadLevel();
        w.Host.RunFrames(1); // the manager's first frame finds the canvas; the player has not started
        // Fails through the manager, which passes it on to the player; the arrows are still null
        // at this point, so hiding them must cope with that.
        l.Manager.GameFail(true);
        Assert.False(l.Player.Enabled);
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void Tuning_values_missing_from_the_table_read_zero_and_the_player_stands_still()
    {
        // An empty table is not the same as passing none: here each lookup misses, so the speed
        // reads zero and the position stays at the origin.
        var (w, l) = Playing(new Dictionary<string, string>());
        using var _ = w;
        w.Host.RunFrames(10);
        Assert.Equal(Vec3.Zero, l.Player.Transform.Position);
        // The miss is logged at Info level, once or more, and play goes on.
        Assert.Contains("Not Found Data", w.Logs.Messages(LogLevel.Info));
    }
}
