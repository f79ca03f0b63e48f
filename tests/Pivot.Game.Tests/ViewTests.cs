/*
 * Checks the follow camera and the turn indicator frame by frame in a level made by
 * GameWorld.LoadLevel. Each test runs one frame to settle the scene, then changes the game state,
 * the frame time or the player, steps, and compares positions, view size or tint. Component fields
 * such as offset and targetcolor are reached by name through GameWorld.Get and Set, so renaming
 * one breaks these tests only when they run. For the indicator the order of work within a frame
 * matters, and the last test pins down the case where play begins before the player's first frame.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class ViewTests
{
    [Fact]
    public void The_camera_covers_twice_the_frame_time_of_the_remaining_distance_clamped_to_all_of_it()
    {
        using var w = new GameWorld();
        var l = w.LoadLevel();
        w.Host.RunFrames(1);
        Assert.Same(l.CameraControl.SceneObject, l.Manager.MainCamera);
        var offset = GameWorld.Get<Vec3>(l.CameraControl, "offset");
        Assert.Equal(new Vec3(0, 10, -10), offset);

        l.Manager.gameState = GameState.playing;
        l.Player.Transform.Position = new Vec3(4, 0, 0); // moved by hand: the player itself is not enabled
        w.Host.FrameTime = 0.1f;
        // Taken before the step, because the expected place is measured from here: 2 × 0.1 s = 0.2
        // of the way to the goal.
        var c0 = l.CameraControl.Transform.Position;
        w.Host.Step();
        var goal = new Vec3(4, 0, 0) + offset;
        Assert.True(Vec3.Distance(c0 + (goal - c0) * 0.2f, l.CameraControl.Transform.Position) < 1e-4f);

        // A long frame: the engine clamps real frame time to 1/3 s, so a game frame longer than
        // 0.5 s needs a time scale above 1. Then 2 × dt > 1 and the camera lands on its goal.
        Time.TimeScale = 2f;
        // 0.3 s at double speed is 0.6 s of game time, and 2 × 0.6 = 1.2 is clamped to 1.
        w.Host.FrameTime = 0.3f;
        l.Player.Transform.Position = new Vec3(-6, 0, 2);
        w.Host.Step();
        Assert.True(Vec3.Distance(new Vec3(-6, 0, 2) + offset, l.CameraControl.Transform.Position) < 1e-4f);

        Time.TimeScale = 0f; // a frame of zero game time does not move it
        // The player moves away first, so there is a distance the camera would cover if it moved
        // at all.
        l.Player.Transform.Position = Vec3.Zero;
        var held = l.CameraControl.Transform.Position;
        w.Host.Step();
        Assert.Equal(held, l.CameraControl.Transform.Position);
    }

    [Fact]
    public void Two_zoom_requests_shift_the_offset_two_units_and_approach_the_last_size_only_while_playing()
    {
        using var w = new GameWorld();
        var l = w.LoadLevel();
        w.Host.RunFrames(1);
        var offset0 = GameWorld.Get<Vec3>(l.CameraControl, "offset");
        l.CameraControl.ScaleView(20);
        l.CameraControl.ScaleView(12);
        // The two requests differ in what they leave behind: their shifts add up to 2 on x, while
        // the later size, 12, replaces 20 as the target.
        Assert.Equal(offset0 + new Vec3(2, 0, 0), GameWorld.Get<Vec3>(l.CameraControl, "offset"));

        w.Host.RunFrames(5); // not playing: nothing moves
        Assert.Equal(8f, l.Camera.OrthographicSize);

        l.Manager.gameState = GameState.playing;
        Time.TimeScale = 2f;
        w.Host.FrameTime = 0.3f; // 0.6 s of game time: t clamps to 1
        w.Host.Step();
        // With t at 1 a single step reaches the target, so the exact 12 also rules out the earlier
        // request for 20.
        Assert.Equal(12f, l.Camera.OrthographicSize, 4);

        l.Manager.gameState = GameState.fail;
        // Outside play a new request leaves the visible size alone: it stays at 12 and does not
        // head for 30.
        l.CameraControl.ScaleView(30);
        w.Host.Step();
        Assert.Equal(12f, l.Camera.OrthographicSize, 4);
    }

    /// <summary>
    /// Hangs a holder with two images under the level's UI object and fills the component's fields
    /// by name. The tests call it from LoadLevel's extra callback, so the fields are set before the
    /// first frame they run. The images are returned because the tests check their colour and
    /// visibility.
    /// </summary>
    private static (UiImage left, UiImage right) Indicator(Level level, Rgba tint)
    {
        var canvas = level.Ui.SceneObject;
        var holder = new SceneObject("Direction");
        holder.Transform.SetParent(canvas.Transform);
        var left = new SceneObject("Left");
        left.Transform.SetParent(holder.Transform);
        var right = new SceneObject("Right");
        right.Transform.SetParent(holder.Transform);
        var li = left.AddComponent<UiImage>();
        var ri = right.AddComponent<UiImage>();
        var d = holder.AddComponent<Ui_direction>();
        GameWorld.Set(d, "targetcolor", tint);
        GameWorld.Set(d, "Left", li);
        GameWorld.Set(d, "Right", ri);
        return (li, ri);
    }

    [Fact]
    public void The_indicator_tints_the_side_the_player_turns_to_and_hides_outside_play()
    {
        var tint = new Rgba(1, 0.8f, 0, 1);
        using var w = new GameWorld();
        UiImage left = null!, right = null!;
        var l = w.LoadLevel(extra: level => (left, right) = Indicator(level, tint));
        w.Host.RunFrames(1);
        Assert.False(left.SceneObject.ActiveSelf);
        Assert.False(right.SceneObject.ActiveSelf);

        l.Manager.GameStart();
        w.Host.Step(); // playing, but the player's first frame runs at the start of this frame
        Assert.True(right.SceneObject.ActiveSelf);
        Assert.Equal(tint, right.Color);
        Assert.Equal(Rgba.White, left.Color);

        // A tap turns the player the other way, so the tint must change sides and the side it
        // leaves must go back to white.
        w.Tap();
        Assert.Equal(tint, left.Color);
        Assert.Equal(Rgba.White, right.Color);
    }

    /// <summary>Starts the run from its per-frame hook when told to, as a start click handled earlier in a frame would.</summary>
    private sealed class Starter : Behaviour
    {
        /// <summary>
        /// Set by the test and cleared on use, so GameStart is called in one frame only.
        /// </summary>
        public bool Go;
        protected override void OnFrame()
        {
            if (!Go) return;
            Go = false;
            GameManager.Instance.GameStart();
        }
    }

    [Fact]
    public void In_the_frame_play_starts_before_the_players_first_frame_the_left_image_is_tinted()
    {
        var tint = new Rgba(0, 1, 0, 1);
        using var w = new GameWorld();
        UiImage left = null!, right = null!;
        Starter starter = null!;
        var l = w.LoadLevel(extra: level =>
        {
            // The starter is added before the indicator, which has to see play begun within the
            // same step for the tint to show.
            starter = new SceneObject("Starter").AddComponent<Starter>();
            (left, right) = Indicator(level, tint);
        });
        w.Host.RunFrames(1);
        starter.Go = true;
        w.Host.Step();
        Assert.Equal(GameState.playing, l.Manager.gameState);
        // The player has not had its first frame, so its direction is still false, which the
        // indicator shows as left. In the test above that frame has already run, and the right
        // image is tinted instead.
        Assert.False(l.Player.GetDir());
        Assert.Equal(tint, left.Color);
        Assert.Equal(Rgba.White, right.Color);
    }
}
