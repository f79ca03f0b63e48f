/*
 * Tests what becomes of the pieces after an item is cut: their bodies, colliders, tags, sounds and
 * lifetime. Each test builds an item in a BladeWorld, requests a cut and runs the frame that
 * delivers it, then inspects the pieces' top objects, each holding its mesh on one child. With
 * symmetry off, a piece is judged by its share of the whole item's volume and stays an item only
 * above 0.8. With symmetry on, no volume is kept and the upper piece is the one that pops up.
 * Requests made before the same step are delivered together, which the tests on dropped and broken
 * cuts rely on.
 */
using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game.Tests;

public class CutPieceSetupTests
{
    /// <summary>
    /// Single also checks the piece's structure: a top object with no child or several makes it
    /// throw.
    /// </summary>
    private static SceneObject MeshObject(SceneObject top) => top.Transform.Children.Single().SceneObject;

    /// <summary>
    /// Measures the piece at the root item's scale and divides by the root's volume. Works only for
    /// pieces carrying a JudgeVolume, so not for those cut with symmetry on.
    /// </summary>
    private static float Share(SceneObject top) => Meshcalculate.Instance.Getvolume(MeshObject(top), MeshObject(top).GetComponent<JudgeVolume>()!.RootScale)
                                                   / MeshObject(top).GetComponent<JudgeVolume>()!.RootVolume;

    /// <summary>
    /// Picks the piece by the sign of its world X, so it needs a cut that leaves the piece centres
    /// on opposite sides of zero. Otherwise Single throws.
    /// </summary>
    private static SceneObject Side(SceneObject[] tops, float sign) => tops.Single(t => MathF.Sign(t.Transform.Position.X) == sign);

    [Fact]
    public void Under_volume_judging_a_half_is_small_knocked_aside_by_its_side_and_shrinks_away()
    {
        using var w = new BladeWorld(symmetry: false);
        var item = w.Item(position: Vec3.Zero);
        var root = item.rootObject!;
        var tops = w.Cut(item, Vec3.Zero, Vec3.UnitX);

        Assert.Equal(2, tops.Length);
        foreach (var (top, sign) in new[] { (Side(tops, -1), -1f), (Side(tops, 1), 1f) })
        {
            var mesh = MeshObject(top);
            Assert.Equal(("Crate", "Crate Body"), (top.Name, mesh.Name));
            Assert.Equal(0.5f, Share(top), 5);
            Assert.Equal(1f, mesh.GetComponent<JudgeVolume>()!.RootVolume, 5);
            Assert.Equal(Vec3.One, mesh.GetComponent<JudgeVolume>()!.RootScale);
            // Each half is pushed away from the cut along X, towards its own side.
            Assert.Equal(new Vec3(4 * sign, 0, 0), top.GetComponent<RigidBody>()!.Velocity);
            Assert.NotNull(top.GetComponent<DissappearAuto>());
            Assert.Null(top.GetComponent<PlaySoundBykind>());
            Assert.Equal(("Untagged", "Untagged"), (top.Tag, mesh.Tag));
            Assert.True(mesh.GetComponent<MeshCollider>()!.Convex);
            Assert.Same(top, mesh.GetComponent<MeshTarget>()!.rootObject);
            // The body's centre is the middle of the piece.
            Assert.Equal(sign * 0.25f, top.Transform.Position.X, 2);
        }
        // Removed once per piece: its sound twice in this frame, the item gone at its end.
        Assert.Equal(["ItemChop", "ItemChop"], w.Playing());
        Assert.True(root.IsDestroyed);

        // With the delivery frame this is about 1.93 s, just before the end of the 2 s lifetime.
        // The 35 frames below carry it to about 2.5 s.
        w.Step(115); // 1.5 s, then half a second of shrinking
        Assert.All(tops, t => Assert.False(t.IsDestroyed));
        w.Step(35);
        Assert.All(tops, t => Assert.True(t.IsDestroyed));
    }

    [Fact]
    public void A_sliver_cut_leaves_a_large_piece_that_is_cut_again_against_the_whole_items_volume()
    {
        using var w = new BladeWorld(symmetry: false);
        var item = w.Item("Melon", Vec3.Zero, kind: Kinds.fruit, scale: new Vec3(2, 1, 3));
        var tops = w.Cut(item, new Vec3(0.8f, 0, 0), Vec3.UnitX);
        var large = Side(tops, -1);
        var sliver = Side(tops, 1);
        // The item is 2 wide, from -1 to 1. A cut at 0.8 leaves 1.8 of 2, a share of 0.9, which is
        // above 0.8, so this piece remains a cuttable item.
        Assert.Equal(0.9f, Share(large), 5);
        // 2 × 1 × 3 = 6: the piece carries the volume of the whole item, not its own 5.4.
        Assert.Equal(6f, MeshObject(large).GetComponent<JudgeVolume>()!.RootVolume, 4);
        Assert.Equal(new Vec3(2, 1, 3), MeshObject(large).GetComponent<JudgeVolume>()!.RootScale);
        Assert.Equal(new Vec3(2, 1, 3), MeshObject(large).Transform.LossyScale);

        Assert.Equal(("Item", "Item"), (large.Tag, MeshObject(large).Tag));
        Assert.Equal(Kinds.fruit, large.GetComponent<PlaySoundBykind>()!.kind);
        Assert.Null(large.GetComponent<DissappearAuto>());
        Assert.Equal(new Vec3(-4, 0, 0), large.GetComponent<RigidBody>()!.Velocity);
        Assert.NotNull(sliver.GetComponent<DissappearAuto>());
        Assert.Equal(["FruitSquelch", "FruitSquelch"], w.Playing());

        // Cut through its middle: each half keeps 0.45 of the whole melon, so both go.
        var halves = w.Cut(MeshObject(large).GetComponent<MeshTarget>()!, large.Transform.Position, Vec3.UnitX);
        Assert.Equal(2, halves.Length);
        Assert.All(halves, h => Assert.Equal(0.45f, Share(h), 4));
        Assert.All(halves, h => Assert.NotNull(h.GetComponent<DissappearAuto>()));
        // The reference is handed on unchanged through the second cut. Measured against the large
        // piece instead, each half would have a share of 0.5.
        Assert.All(halves, h => Assert.Equal(6f, MeshObject(h).GetComponent<JudgeVolume>()!.RootVolume, 4));
        Assert.True(large.IsDestroyed);
        Assert.Equal(4, w.Playing().Count); // the large piece took the melon's sound with it
    }

    /// <summary>
    /// The reference volume that makes the lower half's share come out exactly 0.8 in single
    /// precision (<paramref name="above"/>: the nearest one that makes it just more).
    /// </summary>
    private static float ReferenceVolume(bool above)
    {
        var cube = BuiltinMeshes.Cube();
        // Slices the same cube by the same plane as the test does and takes the back half, which
        // is the piece at negative X.
        var half = Slicer.Slice(new SliceMesh(cube.Vertices, [cube.Triangles], cube.Normals, cube.Uvs), Vec3.Zero, Vec3.UnitX)
            .Single(p => p.Side == PlaneSide.Back);
        float v = Meshcalculate.Volume(half.Positions, half.SubMeshes, Vec3.One);
        float r = v / 0.8f;
        // Rounding can make v / r miss 0.8 by a bit, so neighbouring floats are tried, at most 8
        // steps. A larger divisor gives a smaller quotient, hence the step up when the quotient is
        // too high.
        for (int k = 0; k < 8 && v / r != 0.8f; k++) r = v / r > 0.8f ? MathF.BitIncrement(r) : MathF.BitDecrement(r);
        // Stops here if no exact value was found, since the threshold cases would then prove
        // nothing.
        Assert.Equal(0.8f, v / r);
        while (above && !(v / r > 0.8f)) r = MathF.BitDecrement(r);
        return r;
    }

    /// <summary>
    /// The last two rows follow float rules: a volume divided by 0 is infinity, which is above 0.8,
    /// while a comparison with NaN is false and makes the piece small.
    /// </summary>
    public static TheoryData<string, float, bool> Shares => new()
    {
        { "exactly 0.8", ReferenceVolume(above: false), false },
        { "just over 0.8", ReferenceVolume(above: true), true },
        { "not a number", float.NaN, false },
        { "infinite", 0f, true },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_piece_is_large_only_above_the_threshold(string what, float rootVolume, bool large)
    {
        using var w = new BladeWorld(symmetry: false);
        var item = w.Item(position: Vec3.Zero);
        // A JudgeVolume already on the item is taken over by its pieces, which lets the test
        // choose the reference volume freely.
        var carried = item.AddComponent<JudgeVolume>();
        carried.RootVolume = rootVolume;
        carried.RootScale = Vec3.One;
        var lower = Side(w.Cut(item, Vec3.Zero, Vec3.UnitX), -1);
        Assert.True(large == (lower.Tag == "Item"), what);
        Assert.Equal(large, lower.GetComponent<PlaySoundBykind>() is not null);
        Assert.Equal(!large, lower.GetComponent<DissappearAuto>() is not null);
        // Holds for the NaN row too, because Assert.Equal compares with Equals, under which NaN
        // equals itself.
        Assert.Equal(rootVolume, MeshObject(lower).GetComponent<JudgeVolume>()!.RootVolume);
    }

    [Fact]
    public void Under_symmetric_judging_only_the_upper_piece_pops_up_and_every_piece_shrinks_away()
    {
        using var w = new BladeWorld(symmetry: true);
        var item = w.Item(position: Vec3.Zero);
        var tops = w.Cut(item, Vec3.Zero, Vec3.UnitY);
        var upper = tops.Single(t => t.Transform.Position.Y > 0);
        var lower = tops.Single(t => t.Transform.Position.Y < 0);
        Assert.Equal(new Vec3(0, 8, 0), upper.GetComponent<RigidBody>()!.Velocity);
        Assert.Null(lower.GetComponent<RigidBody>());
        Assert.All(tops, t => Assert.NotNull(t.GetComponent<DissappearAuto>()));
        // Without a JudgeVolume the share of a piece plays no part: both halves go, whatever their
        // size.
        Assert.All(tops, t => Assert.Null(MeshObject(t).GetComponent<JudgeVolume>()));
        Assert.All(tops, t => Assert.Equal("Untagged", t.Tag));

        // Without bodies allowed, nothing pops, and the pieces still go.
        var held = w.Item("Held", new Vec3(0, 0, 5));
        held.createRigidBody = new SideFlags(false, false);
        var still = w.Cut(held, new Vec3(0, 0, 5), Vec3.UnitY);
        Assert.All(still, t => Assert.Null(t.GetComponent<RigidBody>()));
        Assert.All(still, t => Assert.NotNull(t.GetComponent<DissappearAuto>()));
    }

    [Fact]
    public void Under_volume_judging_a_small_piece_without_a_body_allowed_stays_for_good()
    {
        using var w = new BladeWorld(symmetry: false);
        var item = w.Item(position: Vec3.Zero);
        // Only the lower side is denied a body, so the upper half of the same cut serves as the
        // comparison.
        item.createRigidBody = new SideFlags(lower: false, upper: true);
        var tops = w.Cut(item, Vec3.Zero, Vec3.UnitX);
        var kept = Side(tops, -1);
        Assert.Null(kept.GetComponent<RigidBody>());
        // Though its share is only 0.5, the piece does not shrink away. This differs from
        // symmetric judging, where pieces without a body still go.
        Assert.Null(kept.GetComponent<DissappearAuto>());
        Assert.NotNull(Side(tops, 1).GetComponent<RigidBody>());
        // 200 frames are over 3.3 s, well past the 2 s after which the other half is gone.
        w.Step(200);
        Assert.False(kept.IsDestroyed);
        Assert.True(Side(tops, 1).IsDestroyed);
    }

    /// <summary>
    /// Both limits are inclusive and must both be met: 3 positions fail even with 500 vertices, and
    /// 20 vertices fail where 21 pass. A position count of -1 passes without regard to the
    /// vertices.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)] // not counted
    [InlineData(3, 500, false)]
    [InlineData(4, 20, false)]
    [InlineData(4, 21, true)]
    public void A_collider_needs_a_counted_piece_to_have_four_positions_and_twenty_one_vertices(int distinct, int vertices, bool collider) =>
        Assert.Equal(collider, CutPieceSetup.WantsCollider(distinct, vertices));

    [Fact]
    public void A_corner_chip_gets_no_collider_and_a_side_without_the_flag_none_either()
    {
        using var w = new BladeWorld(symmetry: false);
        var item = w.Item(position: Vec3.Zero);
        // The chip lies on the upper side and is allowed a collider, so only its size denies it
        // one. The rest is large enough, and only its flag denies it.
        item.createMeshCollider = new SideFlags(lower: false, upper: true);
        // Off a corner: a piece of four positions and few vertices, and the rest of the cube.
        var tops = w.Cut(item, new Vec3(0.35f, 0.35f, 0.35f), Vector3.Normalize(new Vec3(1, 1, 1)));
        var chip = tops.MaxBy(t => t.Transform.Position.X)!;
        var rest = tops.Single(t => t != chip);
        Assert.Null(MeshObject(chip).GetComponent<MeshCollider>());
        Assert.Null(MeshObject(rest).GetComponent<MeshCollider>());

        // The same cut with the flags left as they are: the rest now gets its collider and the
        // chip still does not, which separates the two reasons.
        var again = w.Item("Again", new Vec3(0, 0, 5));
        var both = w.Cut(again, new Vec3(0.35f, 0.35f, 5.35f), Vector3.Normalize(new Vec3(1, 1, 1)));
        Assert.Null(MeshObject(both.MaxBy(t => t.Transform.Position.X)!).GetComponent<MeshCollider>());
        Assert.NotNull(MeshObject(both.MinBy(t => t.Transform.Position.X)!).GetComponent<MeshCollider>());
    }

    [Fact]
    public void A_second_cut_of_an_item_delivered_in_the_same_frame_makes_nothing()
    {
        using var w = new BladeWorld(symmetry: true);
        var item = w.Item(position: Vec3.Zero);
        int created = 0;
        w.Blade.Cut(item, Vec3.Zero, Vec3.UnitY, onCreated: (_, d) => created += d.TopObjects.Count(t => t.Exists()));
        // Requested before the step that delivers the first cut. By the time its turn comes, the
        // item has already been cut, so it counts as dropped.
        w.Blade.Cut(item, new Vec3(0, 0.2f, 0), Vec3.UnitY, onCreated: (_, d) => created += d.TopObjects.Count(t => t.Exists()));
        w.Step();
        Assert.Equal(2, created);
        Assert.Equal((1, 1, 2), (w.Stats.Delivered, w.Stats.Dropped, w.Stats.Pieces));
        Assert.Equal(2, w.Runtime.FindObjectsOfType<DissappearAuto>().Count);
        Assert.Equal(2, w.Playing().Count);
        // A dropped cut is an expected outcome and leaves no problem in the log.
        Assert.Empty(w.World.Logs.Problems);
    }

    [Fact]
    public void Two_items_under_one_root_cut_in_the_same_frame_both_make_their_pieces()
    {
        using var w = new BladeWorld(symmetry: true);
        var first = w.Item(position: Vec3.Zero);
        var root = first.rootObject!;
        var second = w.Item(position: Vec3.Zero);
        second.SceneObject.Transform.SetParent(root.Transform, false);
        second.SceneObject.Transform.LocalPosition = new Vec3(3, 0, 0);
        // Both items now name one root, so the first cut's removal of that root must not cause the
        // second to be dropped.
        second.rootObject = root;
        var made = new List<MeshTarget>();
        // An item is noted only if all its pieces exist when the callback runs, so the list shows
        // both success and the order of delivery.
        foreach (var (item, x) in new[] { (first, 0f), (second, 3f) })
            w.Blade.Cut(item, new Vec3(x, 0, 0), Vec3.UnitY, onCreated: (r, d) => { if (d.TopObjects.All(t => t.Exists())) made.Add(r.Target); });
        w.Step();
        Assert.Equal([first, second], made);
        Assert.Equal((2, 0, 4), (w.Stats.Delivered, w.Stats.Dropped, w.Stats.Pieces));
        Assert.True(root.IsDestroyed);
        Assert.Empty(w.World.Logs.Problems);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "no root object", "names no root object" },
        { "no mesh", "no MeshHolder with a mesh" },
        { "no sound for a large piece", "'Crate' has no PlaySoundBykind" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_cut_that_cannot_be_set_up_is_one_error_naming_the_item_and_leaves_it_whole(string what, string message)
    {
        using var w = new BladeWorld(symmetry: false);
        var item = w.Item(position: Vec3.Zero, kind: what == "no sound for a large piece" ? null : Kinds.item);
        var root = item.rootObject!;
        int objects = w.Runtime.ActiveScene.RootObjects.Count;
        var normal = Vec3.UnitX;
        // Only a large piece needs the item's sound, so this case cuts at 0.4, leaving a share of
        // 0.9. The others are cut in the middle.
        var point = what == "no sound for a large piece" ? new Vec3(0.4f, 0, 0) : Vec3.Zero;
        w.Blade.Cut(item, point, normal);
        // The item is broken after the request and before the step, so the failure arises while
        // the pieces are being made and not in the call to Cut.
        if (what == "no root object") item.rootObject = null;
        if (what == "no mesh") item.GetComponent<MeshHolder>()!.Mesh = null;
        w.Step(3);

        // Three frames have run, so Single also shows that the error is not repeated and the cut
        // is not retried.
        var error = Assert.Single(w.World.Logs.Problems).Message;
        Assert.Contains("'Crate/Crate Body'", error);
        Assert.Contains(message, error);
        Assert.False(root.IsDestroyed);
        Assert.False(item.IsDestroyed);
        // The number of root objects is unchanged, so no half-made pieces are left in the scene.
        Assert.Equal(objects, w.Runtime.ActiveScene.RootObjects.Count);
        Assert.Empty(w.Playing());
    }
}
