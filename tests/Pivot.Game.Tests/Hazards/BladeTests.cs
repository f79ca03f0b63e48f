/*
 * Checks the blade's way from contact to cut: touching an item starts a wait of 0.3 s in real
 * time, then a request goes to the slice system, and the pieces arrive in the following frame.
 * Tests build a BladeWorld, bring an item to the blade with Touch or a Shuttle, and step frames
 * past the wait. The Stats counters tell requests sent from those delivered or dropped. RecordCuts
 * gives access to the plane used. Barriers, missing or disabled targets and the break effect are
 * tested around the same path.
 */
using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game.Tests;

public class BladeTests
{
    /// <summary>Records every cut request's plane the blade sends, by wrapping the runtime's piece set-up.</summary>
    private static List<CutRecord> RecordCuts(BladeWorld w)
    {
        // The hook runs once for each piece, so one cut passes through it twice with the same
        // record; Contains keeps a single entry. It then calls the earlier set-up with the same
        // arguments, so the pieces are still made as usual. It must be installed before the cut,
        // and a record appears only when pieces are set up.
        var records = new List<CutRecord>();
        var system = SliceSystem.Of(w.Runtime);
        var setUp = system.PieceSetup;
        system.PieceSetup = (out SceneObject? root, out Transform? parent, MeshTarget target, Mesh mesh, CutPiece piece,
            Material[] materials, int bt, CutRecord info, bool forcePhysics) =>
        {
            if (!records.Contains(info)) records.Add(info);
            setUp(out root, out parent, target, mesh, piece, materials, bt, info, forcePhysics);
        };
        return records;
    }

    /// <summary>
    /// Two positions matter: ForcePoint keeps the place of the contact, while the cut plane goes
    /// through the blade's place when the wait ends. Moving the blade in between tells them apart.
    /// With symmetry the plane's normal is the blade's up direction, otherwise its right.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cut_comes_after_three_tenths_of_real_time_through_the_blade_where_it_stands_then(bool symmetry)
    {
        using var w = new BladeWorld(symmetry);
        var cuts = RecordCuts(w);
        var item = w.Item();
        // A tilted, turned blade, so that its up and right directions are not world axes.
        w.Blade.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0.3f);
        w.Touch(item.rootObject!);
        Vec3 contact = w.Blade.Transform.Position;
        Assert.Equal(contact, w.Blade.ForcePoint);

        // The blade moves on during the wait, and the game's clock stops: the wait is real time.
        w.Blade.Transform.Position = new Vec3(0.1f, 0.2f, -0.15f);
        // With the game clock stopped, a wait counted in scaled time would never end and no
        // request would come.
        w.Runtime.Time.TimeScale = 0f;
        double touched = w.Runtime.Time.RealTimeSinceStart;
        w.Host.RunUntil(() => w.Stats.Requested > 0, 60);
        // The wait can only be noticed on a frame, so it may run over by up to one frame of 1/60
        // s. The tiny margin absorbs rounding.
        Assert.InRange(w.Runtime.Time.RealTimeSinceStart - touched, 0.3 - 1e-6, 0.3 + 1.0 / 60 + 1e-6);
        // The request was sent in the last frame; its pieces, and so the record, need one more.
        w.Step();

        var cut = Assert.Single(cuts);
        Assert.Same(item, cut.Target);
        Assert.Equal(w.Blade.Transform.Position, cut.PlanePoint);
        Vec3 expected = symmetry ? w.Blade.Transform.Up : w.Blade.Transform.Right;
        Assert.Equal(expected.X, cut.PlaneNormal.X, 5);
        Assert.Equal(expected.Y, cut.PlaneNormal.Y, 5);
        Assert.Equal(expected.Z, cut.PlaneNormal.Z, 5);
        Assert.Equal(contact, w.Blade.ForcePoint);
        Assert.True(item.IsDestroyed);
        Assert.Equal(2, w.Stats.Pieces);
    }

    [Fact]
    public void An_upright_blade_cuts_across_with_symmetry_and_lengthwise_without()
    {
        foreach (bool symmetry in new[] { true, false })
        {
            using var w = new BladeWorld(symmetry);
            var cuts = RecordCuts(w);
            w.Touch(w.Item().rootObject!);
            // At 1/60 s a frame, 20 frames are 0.33 s, just past the wait of 0.3 s.
            w.Step(20);
            Assert.Equal(symmetry ? Vec3.UnitY : Vec3.UnitX, Assert.Single(cuts).PlaneNormal);
        }
    }

    /// <summary>Puts an object at the next of its places on every fixed step.</summary>
    private sealed class Shuttle : Behaviour
    {
        public Vec3[] Places = [];
        private int next;

        protected override void OnFixedStep()
        {
            // Stops at the end of the list, leaving the object at its last place. Moving on fixed
            // steps lets physics see each place, even when several steps fall in one frame.
            if (next < Places.Length) Transform.Position = Places[next++];
        }
    }

    /// <summary>
    /// The first request destroys the item, so the second finds it gone and is dropped. That gives
    /// 2 requested, 1 delivered, 1 dropped and one pair of pieces. Eight frames of 0.06 s are 0.48
    /// s, enough for the wait and the delivery.
    /// </summary>
    [Fact]
    public void Two_contacts_within_the_wait_send_two_requests_and_make_one_set_of_pieces()
    {
        using var w = new BladeWorld(symmetry: true);
        var item = w.Item();
        // Three physics steps a frame: in, out and in again within one frame, so both waits end
        // together and both requests are pending at once.
        w.Host.FrameTime = 0.06f;
        var shuttle = item.rootObject!.AddComponent<Shuttle>();
        shuttle.Places = [Vec3.Zero, new Vec3(20, 0, 0), Vec3.Zero];
        w.Step(8);
        Assert.Equal(2, w.Stats.Requested);
        Assert.Equal(1, w.Stats.Delivered);
        Assert.Equal(1, w.Stats.Dropped);
        Assert.Equal(2, w.Stats.Pieces);
        Assert.Equal(2, w.Runtime.FindObjectsOfType<DissappearAuto>().Count);
        Assert.Equal(2, w.Playing().Count);
        Assert.True(item.IsDestroyed);
    }

    /// <summary>
    /// The item is destroyed after the contact but before the wait is over. Requested stays at 0,
    /// so the blade itself gives up rather than sending a request to be dropped.
    /// </summary>
    [Fact]
    public void A_contact_whose_item_is_gone_when_the_wait_ends_sends_nothing()
    {
        using var w = new BladeWorld(symmetry: true);
        var item = w.Item();
        w.Touch(item.rootObject!);
        EngineObject.Destroy(item.rootObject);
        w.Step(30);
        Assert.Equal(0, w.Stats.Requested);
    }

    /// <summary>
    /// The barrier waits at z 30 while the item is touched, then is moved onto the blade during the
    /// wait. The run fails within that one step, yet the cut begun earlier still goes through and
    /// makes its two pieces.
    /// </summary>
    [Theory]
    [InlineData(GameState.begin)]
    [InlineData(GameState.playing)]
    [InlineData(GameState.fail)]
    [InlineData(GameState.complate)]
    public void A_barrier_fails_the_run_at_once_in_any_state_and_an_item_is_cut_in_any_state(GameState state)
    {
        using var w = new BladeWorld(symmetry: true);
        w.Level.Manager.gameState = state;
        var barrier = new SceneObject("Barrier") { Tag = "Barrier" };
        barrier.Transform.Position = new Vec3(0, 0, 30);
        barrier.AddComponent<BoxCollider>();
        var item = w.Item();
        w.Touch(item.rootObject!);

        barrier.Transform.Position = Vec3.Zero;
        w.Step();
        Assert.Equal(GameState.fail, w.Level.Manager.gameState);
        Assert.False(w.Level.Body.IsKinematic); // the body is handed to physics
        Assert.True(w.Level.FailButton.ActiveInHierarchy);

        w.Step(20);
        Assert.True(item.IsDestroyed);
        Assert.Equal(2, w.Stats.Pieces);
    }

    /// <summary>
    /// The tag that counts is that of the object carrying the collider, not that of its root.
    /// </summary>
    [Fact]
    public void A_collider_on_an_untagged_child_of_an_item_is_not_cut()
    {
        using var w = new BladeWorld(symmetry: true);
        var item = w.Item();
        item.SceneObject.Tag = "Untagged"; // the root is still tagged "Item"
        w.Touch(item.rootObject!);
        w.Step(30);
        Assert.Equal(0, w.Stats.Requested);
        Assert.False(item.IsDestroyed);
    }

    /// <summary>The clones of the effect template "Splash" at the top level of the scene.</summary>
    private static List<SceneObject> Splashes(BladeWorld w, SceneObject template) =>
        [.. w.Runtime.ActiveScene.RootObjects.Where(o => o.Name == "Splash" && o != template)];

    /// <summary>
    /// The template stands at (7, 7, 7), so a clone left at its own place would be noticed. The
    /// blade's z of -1.5 is clamped to the box face at -0.5, while x 0.2 already lies within the
    /// box and is kept.
    /// </summary>
    [Fact]
    public void The_break_effect_appears_with_the_request_at_the_point_of_the_item_nearest_the_blade()
    {
        using var w = new BladeWorld(symmetry: true);
        var effect = new SceneObject("Splash");
        effect.Transform.Position = new Vec3(7, 7, 7);
        var item = w.Item();
        item.AddComponent<ItemMessage>().BreakPartic = effect;
        w.Touch(item.rootObject!);
        // Out in front of the item's box (side 1) when the cut is asked for.
        w.Blade.Transform.Position = new Vec3(0.2f, 0, -1.5f);
        w.Host.RunUntil(() => w.Stats.Requested > 0, 60);

        var clone = Assert.Single(Splashes(w, effect));
        Assert.Equal(new Vec3(0.2f, 0, -0.5f), clone.Transform.Position);
        Assert.Equal(0, w.Stats.Pieces); // the pieces come in the next frame
    }

    [Fact]
    public void An_item_without_a_mesh_target_is_an_error_naming_it_without_effect_and_a_disabled_one_only_shows_the_effect()
    {
        using var w = new BladeWorld(symmetry: true);
        var effect = new SceneObject("Splash");
        var bare = w.Item("Bare");
        // The root is kept in a variable because the component that refers to it is destroyed
        // below.
        var bareRoot = bare.rootObject!;
        bare.SceneObject.AddComponent<ItemMessage>().BreakPartic = effect;
        EngineObject.Destroy(bare);
        // Lets the destruction take effect before the blade touches the object.
        w.Step();
        w.Touch(bareRoot);
        w.Step(25);
        Assert.Contains(w.World.Logs.Messages(LogLevel.Error), m => m.Contains("'Bare/Bare Body'") && m.Contains("MeshTarget"));
        Assert.Empty(Splashes(w, effect));
        // Moves the bare item out of the blade's reach, so that the counts below come from the
        // second item alone.
        bareRoot.Transform.Position = new Vec3(-20, 0, 0);

        var off = w.Item("Off");
        off.SceneObject.AddComponent<ItemMessage>().BreakPartic = effect;
        off.Enabled = false;
        w.Touch(off.rootObject!);
        // A disabled target still gets as far as a request: the effect is shown, then the request
        // is dropped and the item stays whole.
        w.Step(25);
        Assert.Single(Splashes(w, effect));
        Assert.Equal(1, w.Stats.Dropped);
        Assert.False(off.IsDestroyed);
    }
}
