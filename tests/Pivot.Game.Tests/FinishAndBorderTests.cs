/*
 * Checks how trigger volumes decide a run: an EndTrigger completes it and a MapBorder fails it.
 * Started builds a world and level, adds the volumes through its callback while the scene is being
 * built, and puts the run into play. The tests then move the player in or out of a volume by hand,
 * run frames so that physics reports the contact, and read the manager's state.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class FinishAndBorderTests
{
    /// <summary>
    /// The size is the full extent, so a border at x = 10 with width 4 spans 8 to 12. T goes on
    /// last, when the box is already a trigger of its final size.
    /// </summary>
    private static T Volume<T>(string name, Vec3 position, Vec3 size) where T : Behaviour, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// One frame runs before GameStart so that the manager has had its first frame when the run
    /// begins. The caller has to dispose the returned world.
    /// </summary>
    private static (GameWorld, Level) Started(Action<Level> extra)
    {
        var w = new GameWorld();
        var l = w.LoadLevel(extra: extra);
        w.Host.FrameTime = 0.02f;
        w.Host.RunFrames(1);
        l.Manager.GameStart();
        return (w, l);
    }

    [Fact]
    public void Reaching_the_finish_completes_the_level_and_again_on_a_second_contact_but_never_a_failed_run()
    {
        EndTrigger finish = null!;
        var (w, l) = Started(_ => finish = Volume<EndTrigger>("Finish", new Vec3(0, 0, 30), new Vec3(20, 4, 2)));
        using var _ = w;
        l.Player.Transform.Position = new Vec3(0, 0, 30);
        w.Host.RunFrames(2);
        Assert.Equal(GameState.complate, l.Manager.gameState);
        Assert.Equal(1, Store.GetInt("Currlevel"));
        Assert.True(l.CompleteButton.ActiveSelf);

        // The finish does not switch itself off: the completed run completes again.
        l.Player.Transform.Position = new Vec3(0, 0, 0);
        // These frames outside let the contact end, so the move back to z = 30 counts as a new
        // entry and the stored level goes from 1 to 2.
        w.Host.RunFrames(2);
        l.Player.Transform.Position = new Vec3(0, 0, 30);
        w.Host.RunFrames(2);
        Assert.Equal(2, Store.GetInt("Currlevel"));

        // A failed run's ball that rolls on into the finish completes nothing.
        l.Manager.GameFail(false);
        l.Player.Transform.Position = new Vec3(0, 0, 0);
        w.Host.RunFrames(2);
        l.Player.Transform.Position = new Vec3(0, 0, 30);
        w.Host.RunFrames(2);
        Assert.Equal(GameState.fail, l.Manager.gameState);
        Assert.Equal(2, Store.GetInt("Currlevel"));
    }

    [Fact]
    public void A_contact_from_an_object_not_under_the_player_tag_is_ignored()
    {
        var (w, l) = Started(_ => Volume<EndTrigger>("Finish", new Vec3(0, 0, 30), new Vec3(20, 4, 2)));
        using var _ = w;
        var stray = new SceneObject("Piece");
        stray.AddComponent<SphereCollider>();
        var body = stray.AddComponent<RigidBody>();
        body.IsKinematic = true;
        stray.Transform.Position = new Vec3(0, 0, 30);
        w.Host.RunFrames(3);
        Assert.Equal(GameState.playing, l.Manager.gameState);
    }

    [Theory]
    [InlineData(JudgeWay.Enter, true)]
    [InlineData(JudgeWay.Enter, false)]
    [InlineData(JudgeWay.Exit, true)]
    public void Crossing_a_border_fails_the_run_and_throws_the_body_at_speed_five(JudgeWay kind, bool kinematic)
    {
        MapBorder border = null!;
        var (w, l) = Started(level =>
        {
            // Enter borders sit beside the start; an Exit border is the play area around it.
            border = kind == JudgeWay.Enter
                ? Volume<MapBorder>("Border", new Vec3(10, 0, 0), new Vec3(4, 4, 40))
                : Volume<MapBorder>("Area", Vec3.Zero, new Vec3(6, 4, 6));
            border.kind = kind;
            border.Kinematic = kinematic;
        });
        using var _ = w;
        // At the start position neither kind may fail the run; for Exit, the player must also be
        // known as inside before it can leave.
        w.Host.RunFrames(2);
        Assert.Equal(GameState.playing, l.Manager.gameState);

        l.Player.Enabled = false; // moved by hand from here on
        // The Enter border's near face is at x = 10 - 4 / 2 = 8, so at 7.9 the ball's centre is
        // outside while its side reaches in. The play area ends at x = 6 / 2 = 3, so at 3.6 the
        // ball is wholly out.
        l.Player.Transform.Position = kind == JudgeWay.Enter ? new Vec3(7.9f, 0, 0) : new Vec3(3.6f, 0, 0);
        w.Host.RunFrames(1);
        Assert.Equal(GameState.fail, l.Manager.gameState);
        Assert.True(l.FailButton.ActiveSelf);
        Assert.Equal(!kinematic, l.Body.IsKinematic);
        if (kinematic)
        {
            var v = l.Body.Velocity;
            // Y is left out so that falling doesn't count; the rest must match 5 to one decimal
            // place.
            Assert.Equal(5f, new Vec3(v.X, 0, v.Z).Length(), 1);
            Assert.True(v.X > 0, $"pushed toward the border / outward: {v}");
        }
    }

    [Fact]
    public void An_enter_border_ignores_the_player_leaving_and_fails_again_on_every_entry()
    {
        MapBorder border = null!;
        var (w, l) = Started(_ => border = Volume<MapBorder>("Border", new Vec3(10, 0, 0), new Vec3(4, 4, 40)));
        using var _ = w;
        border.Kinematic = false;
        l.Player.Enabled = false;
        l.Player.Transform.Position = new Vec3(10, 0, 0);
        w.Host.RunFrames(1);
        Assert.Equal(GameState.fail, l.Manager.gameState);
        // Put back by hand, so that a failure caused by leaving would show.
        l.Manager.gameState = GameState.playing;
        l.Player.Transform.Position = Vec3.Zero; // leaving: nothing
        w.Host.RunFrames(1);
        Assert.Equal(GameState.playing, l.Manager.gameState);
        l.Manager.GameComplate();
        l.Player.Transform.Position = new Vec3(10, 0, 0); // no state test: fails even after completion
        w.Host.RunFrames(1);
        Assert.Equal(GameState.fail, l.Manager.gameState);
    }
}
