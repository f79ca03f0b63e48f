using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Slicing.Tests;

/// <summary>A headless runtime with a cutter and a unit cube item; the piece set-ups it sees are recorded.</summary>
public sealed class CutWorld : IDisposable
{
    public readonly TestWorld World = new();
    public readonly Cutter Cutter;
    public readonly MeshTarget Item;
    /// <summary>
    /// Skin covers the item from the start; Flesh is its face material, used where a cut opens it.
    /// </summary>
    public readonly Material Skin = new() { Name = "skin" }, Flesh = new() { Name = "flesh" };
    /// <summary>
    /// Holds set-ups and completed cuts in the order they happened, so one comparison checks both
    /// count and order.
    /// </summary>
    public readonly List<string> Events = [];
    /// <summary>
    /// One entry per piece, in call order. The flag bt is 1 for the upper piece and 0 for the
    /// lower, and frame is the frame in which the set-up ran.
    /// </summary>
    public readonly List<(MeshTarget target, Mesh mesh, CutPiece piece, Material[] materials, int bt, CutRecord info, bool forcePhysics, int frame)> SetUps = [];

    public CutWorld(bool asynchronous = true, bool recordSetUps = true)
    {
        World.Host.FrameTime = 1f / 60f;
        Cutter = new SceneObject("Blade").AddComponent<Cutter>();
        Cutter.runAsynchronously = asynchronous;
        Item = MakeItem("Item", Vec3.Zero);
        // Without recording, the system keeps its own set-up, which is what the tests of the
        // default behaviour need.
        if (!recordSetUps) return;
        SliceSystem.Of(World.Runtime).PieceSetup = (out SceneObject? root, out Transform? parent, MeshTarget target, Mesh mesh, CutPiece piece,
            Material[] materials, int bt, CutRecord info, bool forcePhysics) =>
        {
            Events.Add($"set-up {SetUps.Count}");
            SetUps.Add((target, mesh, piece, materials, bt, info, forcePhysics, World.Runtime.Time.FrameCount));
            // Recording comes first and the real work is then handed to the default set-up, so
            // recorded worlds still get real pieces.
            DefaultPieceSetup.Create(out root, out parent, target, mesh, piece, materials, bt, info, forcePhysics);
        };
    }

    public SliceSystem System => SliceSystem.Of(World.Runtime);

    public MeshTarget MakeItem(string name, Vec3 position)
    {
        var o = new SceneObject(name) { Tag = "Item" };
        o.Transform.Position = position;
        o.AddComponent<MeshHolder>().Mesh = BuiltinMeshes.Cube();
        // The item has a single material; the second one seen by the set-ups is added by the cut
        // from the target's face material.
        o.AddComponent<MeshRenderer>().Materials = [Skin];
        var t = o.AddComponent<MeshTarget>();
        t.faceMaterial = Flesh;
        return t;
    }

    /// <summary>
    /// The logged number is the length of TopObjects, so a normal cut ends with "created 2". A cut
    /// that is dropped or fails adds nothing to Events.
    /// </summary>
    public void Cut(MeshTarget target, Vec3 point, Vec3 normal, Action<CutRecord>? onCut = null) =>
        Cutter.Cut(target, point, normal, onCut, (info, made) => Events.Add($"created {made.TopObjects.Length}"));

    public void Dispose() => World.Dispose();
}

public class CutRequestTests
{
    /// <summary>Runs <see cref="Act"/> in its per-frame update of frame <see cref="AtFrame"/>.</summary>
    private sealed class InFrame : Behaviour
    {
        public Action Act = () => { };
        public int AtFrame;

        protected override void OnFrame()
        {
            // The equality runs the action in one frame only, inside the component updates, which
            // lets a test place a request before or after a cutter's own update.
            if (Time.FrameCount == AtFrame) Act();
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Pieces_come_in_the_frame_after_the_request_whether_it_was_made_before_or_after_the_cutters_update(bool asynchronous, bool requestFirst)
    {
        using var w = new CutWorld(asynchronous);
        // Components update in the order they were made: a requester made before the cutter asks first.
        var requesterObject = new SceneObject("Requester");
        var requester = requestFirst ? requesterObject.AddComponent<InFrame>() : null;
        var late = new SceneObject("Late Blade").AddComponent<Cutter>();
        late.runAsynchronously = asynchronous;
        // In the other case the requester is added after the late cutter, so it asks once that
        // cutter has already updated in the frame.
        requester ??= requesterObject.AddComponent<InFrame>();
        requester.Act = () => late.Cut(w.Item, Vec3.Zero, Vec3.UnitX, onCreated: (_, made) => w.Events.Add($"created {made.TopObjects.Length}"));
        requester.AtFrame = 3;
        w.World.Host.RunFrames(6);
        // The request is made in frame 3 and both pieces must come in frame 4, in all four
        // combinations.
        Assert.Equal([4, 4], w.SetUps.Select(s => s.frame));
        Assert.Equal(["set-up 0", "set-up 1", "created 2"], w.Events);
    }

    [Fact]
    public void A_slow_worker_makes_the_main_thread_wait_and_the_pieces_still_come_one_frame_later()
    {
        using var w = new CutWorld(asynchronous: true);
        // The worker holds its cut until the main thread is waiting for it, however busy the machine.
        w.System.BeforeWork = () => SpinWait.SpinUntil(() => w.System.Stats.WorkerWaits > 0, TimeSpan.FromMinutes(2));
        w.World.Host.RunFrames(2);
        w.Cut(w.Item, Vec3.Zero, Vec3.UnitY);
        int requested = w.World.Runtime.Time.FrameCount;
        w.World.Host.Step();
        Assert.Equal(requested + 1, Assert.Single(w.SetUps.Select(s => s.frame).Distinct()));
        Assert.Equal(1, w.System.Stats.WorkerWaits);
        Assert.Contains("worker-waits=1", w.System.Stats.ToString());
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void A_disabled_or_inactive_target_drops_the_request(string how)
    {
        using var w = new CutWorld();
        if (how == "disabled") w.Item.Enabled = false;
        else w.Item.SceneObject.SetActive(false);
        w.Cut(w.Item, Vec3.Zero, Vec3.UnitY);
        w.World.Host.RunFrames(3);
        Assert.Empty(w.Events);
        Assert.Equal(0, w.Cutter.PendingCuts);
        // A dropped request is still counted as requested, but it logs no problem: a target that
        // is switched off is a normal case, not an error.
        Assert.Equal((1, 1), (w.System.Stats.Requested, w.System.Stats.Dropped));
        Assert.True(w.Item.Exists());
        Assert.Empty(w.World.Logs.Problems);
    }

    [Fact]
    public void A_failed_cut_makes_nothing_and_leaves_the_item_as_it_was()
    {
        using var w = new CutWorld();
        var mesh = w.Item.GetComponent<MeshHolder>()!.Mesh!;
        int version = mesh.Version;
        CutRecord? seen = null;
        // The cube reaches from -0.5 to 0.5, so a plane at y = 5 misses it. The onCut callback
        // still receives a record, with Succeeded false, while onCreated is not called.
        w.Cut(w.Item, new Vec3(0, 5, 0), Vec3.UnitY, r => seen = r);
        w.World.Host.RunFrames(3);
        Assert.NotNull(seen);
        Assert.False(seen.Succeeded);
        Assert.Empty(w.Events);
        Assert.True(w.Item.Exists());
        Assert.Same(mesh, w.Item.GetComponent<MeshHolder>()!.Mesh);
        // The same mesh object with an unchanged version shows that the failed cut did not write
        // to the item's mesh either.
        Assert.Equal(version, mesh.Version);
        Assert.Equal(1, w.System.Stats.Failed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mesh_written_in_place_after_the_request_is_cut_as_it_is_when_its_pieces_come(bool asynchronous)
    {
        using var w = new CutWorld(asynchronous);
        var mesh = w.Item.GetComponent<MeshHolder>()!.Mesh!;
        w.Cut(w.Item, Vec3.Zero, Vec3.UnitY);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 2;
        mesh.MarkChanged();
        w.World.Host.RunFrames(2);
        Assert.Equal(2, w.SetUps.Count);
        Assert.All(w.SetUps, s => Assert.Equal(1f, s.mesh.Vertices.Max(p => MathF.Abs(p.X))));
    }

    [Fact]
    public void A_target_removed_before_its_pieces_come_is_not_cut()
    {
        using var w = new CutWorld();
        var remover = new SceneObject("Remover").AddComponent<InFrame>();
        remover.AtFrame = 2;
        remover.Act = () =>
        {
            w.Cut(w.Item, Vec3.Zero, Vec3.UnitY);
            // The item is destroyed in the same frame, after the request was accepted, so the
            // target has to be checked again when the pieces are due.
            EngineObject.Destroy(w.Item.SceneObject);
        };
        w.World.Host.RunFrames(4);
        Assert.Empty(w.Events);
        Assert.Equal(1, w.System.Stats.Dropped);
    }

    [Fact]
    public void A_disabled_cutter_keeps_its_cuts_until_it_runs_again()
    {
        using var w = new CutWorld();
        w.Cut(w.Item, Vec3.Zero, Vec3.UnitY);
        // The request is already queued when the cutter is disabled. It must survive three frames
        // without being processed, then finish in the first step after enabling.
        w.Cutter.Enabled = false;
        w.World.Host.RunFrames(3);
        Assert.Empty(w.Events);
        w.Cutter.Enabled = true;
        w.World.Host.Step();
        Assert.Equal(2, w.SetUps.Count);
    }

    [Fact]
    public void Requests_that_cannot_be_cut_are_errors_that_name_the_object()
    {
        using var w = new CutWorld();
        // A null target is a mistake in the calling code and throws at once. The three requests
        // below are logged as errors instead, and only those count in the statistics.
        Assert.Throws<ArgumentNullException>(() => w.Cutter.Cut(null!, Vec3.Zero, Vec3.UnitY));

        var bare = new SceneObject("Bare").AddComponent<MeshTarget>();
        w.Cutter.Cut(bare, Vec3.Zero, Vec3.UnitY);
        // A zero normal has no direction and so defines no plane.
        w.Cutter.Cut(w.Item, Vec3.Zero, Vec3.Zero);
        var broken = w.MakeItem("Broken", new Vec3(3, 0, 0));
        // Index 99 points past the cube's vertices, so the error must name the sub-mesh, the
        // triangle and the index.
        broken.GetComponent<MeshHolder>()!.Mesh!.Triangles = [0, 1, 99, 0, 2, 3];
        w.Cutter.Cut(broken, new Vec3(3, 0, 0), Vec3.UnitY);
        w.World.Host.RunFrames(2);

        var errors = w.World.Logs.Messages(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("'Bare' cannot be cut: it has no mesh", errors[0]);
        Assert.Contains("'Item' cannot be cut by the plane", errors[1]);
        Assert.Contains("'Broken' cannot be cut: sub-mesh 0, triangle 0: index 99", errors[2]);
        Assert.Empty(w.Events);
        Assert.Equal(3, w.System.Stats.Errors);
    }
}

public class PieceSetUpTests
{
    [Fact]
    public void The_set_up_gets_the_piece_in_the_items_coordinates_with_its_materials_flag_and_the_cut_record()
    {
        using var w = new CutWorld();
        var t = w.Item.Transform;
        t.Position = new Vec3(5, 1, 2);
        t.Rotation = MathX.Euler(0, 90, 0);
        t.LocalScale = new Vec3(2, 1, 1);
        // The plane x = 5.25 in the world is, in the item's turned and stretched coordinates, z = 0.25.
        w.Cut(w.Item, new Vec3(5.25f, 0, 0), Vec3.UnitX);
        w.World.Host.Step();

        Assert.Equal(2, w.SetUps.Count);
        foreach (var s in w.SetUps)
        {
            Assert.Same(w.Item, s.target);
            Assert.Equal([w.Skin, w.Flesh], s.materials);
            // Sub-mesh 0 holds the item's own surface and sub-mesh 1 the cut face, in step with
            // the two materials.
            Assert.Equal(2, s.mesh.SubMeshCount);
            Assert.Equal(s.piece.VertexCount, s.mesh.VertexCount);
            // Vertices that share a position are stored more than once, so the piece's count of
            // distinct positions is checked against the mesh itself.
            Assert.Equal(s.mesh.Vertices.Distinct().Count(), s.piece.DistinctPositionCount);
            Assert.False(s.forcePhysics);
            Assert.Same(w.SetUps[0].info, s.info);
            var b = s.mesh.Bounds;
            // The piece must stay within the cube's own half-size of 0.5 in x and y. In world
            // coordinates its x values would lie around 5, so this fails if the item's transform
            // is applied to the mesh.
            Assert.True(b.Min.X >= -0.5f - 1e-6f && b.Max.X <= 0.5f + 1e-6f && b.Min.Y >= -0.5f - 1e-6f && b.Max.Y <= 0.5f + 1e-6f);
        }
        var info = w.SetUps[0].info;
        // Unlike the meshes, the record keeps the plane in world coordinates, exactly as
        // requested.
        Assert.Equal(new Vec3(5.25f, 0, 0), info.PlanePoint);
        Assert.Equal(Vec3.UnitX, info.PlaneNormal);
        Assert.Equal([PlaneSide.Front, PlaneSide.Back], info.Sides);
        // A quarter turn about up takes the item's +z to the world's +x: the front piece holds z from 0.25 to 0.5.
        Assert.Equal(0.25f, w.SetUps[0].mesh.Bounds.Min.Z, 5);
        Assert.Equal(0.25f, w.SetUps[1].mesh.Bounds.Max.Z, 5);
    }

    /// <summary>
    /// The rows follow one rule: the front piece is the lower one only when the normal's y is below
    /// zero. A level normal therefore counts its front as upper whichever way it points, negative
    /// zero counts as zero, and a y of -0.001 is already enough to swap the flags.
    /// </summary>
    public static TheoryData<Vec3, int, int> UpperSides => new()
    {
        // plane normal, flag of the piece in front, flag of the piece behind
        { Vec3.UnitY, 1, 0 },
        { -Vec3.UnitY, 0, 1 },
        { Vec3.UnitX, 1, 0 },
        { -Vec3.UnitX, 1, 0 },
        { new Vec3(1, -0.001f, 0), 0, 1 },
        { new Vec3(0, -0f, 1), 1, 0 },
    };

    [Theory]
    [MemberData(nameof(UpperSides))]
    public void The_upper_side_flag_follows_the_normal_turned_upward(Vec3 normal, int front, int behind)
    {
        Assert.Equal(front, CutRecord.UpperSide(normal, PlaneSide.Front));
        Assert.Equal(behind, CutRecord.UpperSide(normal, PlaneSide.Back));
    }

    [Fact]
    public void The_set_up_gets_each_pieces_upper_side_flag()
    {
        using var w = new CutWorld();
        w.Cut(w.Item, Vec3.Zero, -Vec3.UnitY);
        w.World.Host.Step();
        // The normal points down: the front piece is the lower one.
        var flags = w.SetUps.ToDictionary(s => s.mesh.Bounds.Center.Y > 0, s => s.bt);
        // The dictionary is keyed by whether a piece's middle lies above the item's centre.
        // Building it would throw if both pieces were on the same side, so it also proves that
        // there is one above and one below.
        Assert.Equal(1, flags[true]);
        Assert.Equal(0, flags[false]);
    }

    [Fact]
    public void Each_piece_gets_a_target_of_its_own_with_the_items_settings_and_size_and_can_be_cut_again()
    {
        using var w = new CutWorld();
        w.Item.Transform.LocalScale = new Vec3(2, 2, 2);
        w.Item.allowTranslation = false;
        // The first value of SideFlags applies to the lower piece and the second to the upper, so
        // here only the upper piece gets a body and passes the settings on.
        w.Item.createRigidBody = new SideFlags(false, true);
        w.Item.passSideSettings = new SideFlags(false, true);
        CreationData? made = null;
        w.Cutter.Cut(w.Item, Vec3.Zero, Vec3.UnitY, onCreated: (_, m) => made = m);
        w.World.Host.Step();

        Assert.NotNull(made);
        for (int i = 0; i < 2; i++)
        {
            var target = made.Targets[i]!;
            Assert.Same(made.TopObjects[i], target.rootObject);
            // A piece is two objects: a top object that moves, and below it the child that carries
            // the mesh and the target.
            Assert.Same(target.Transform.Parent!.SceneObject, made.TopObjects[i]);
            Assert.Same(w.Flesh, target.faceMaterial);
            Assert.False(target.allowTranslation);
            Assert.Equal(new Vec3(2, 2, 2), target.Transform.LossyScale);
            // Only the upper piece's side passes its settings on.
            Assert.Equal(w.SetUps[i].bt == 1 ? new SideFlags(false, true) : SideFlags.Both, target.createRigidBody);
        }
        Assert.False(w.Item.Exists());

        // The upper piece again, across: its cut faces stay in one sub-mesh with the face material.
        var upper = made.Targets[w.SetUps.FindIndex(s => s.bt == 1)]!;
        // Drops the records of the first cut, so the counts below cover the second cut alone. The
        // index of the upper piece had to be looked up before this.
        w.SetUps.Clear();
        w.Cutter.Cut(upper, upper.Transform.Position, Vec3.UnitX);
        w.World.Host.Step();
        Assert.Equal(2, w.SetUps.Count);
        Assert.All(w.SetUps, s => Assert.Equal(2, s.mesh.SubMeshCount));
        Assert.All(w.SetUps, s => Assert.Equal([w.Skin, w.Flesh], s.materials));
        // Half of a unit cube cut in half again is 0.25. The volume is measured in the item's own
        // coordinates, so its scale of 2 does not enter; in the world each piece would be eight
        // times as large, or 2.
        Assert.All(w.SetUps, s => Assert.Equal(0.25, MeshCheck.Volume(s.mesh.Vertices, [s.mesh.GetTriangles(0), s.mesh.GetTriangles(1)]), 5));
    }

    [Fact]
    public void The_default_set_up_builds_bodies_colliders_and_removes_the_item()
    {
        using var w = new CutWorld(recordSetUps: false);
        w.Item.Transform.Position = new Vec3(0, 3, 0);
        w.Item.createMeshCollider = new SideFlags(true, false);
        CreationData? made = null;
        CutRecord? info = null;
        w.Cutter.Cut(w.Item, new Vec3(0, 3, 0), Vec3.UnitX, onCreated: (r, m) => (info, made) = (r, m));
        w.World.Host.Step();

        Assert.NotNull(made);
        Assert.False(w.Item.Exists());
        for (int i = 0; i < 2; i++)
        {
            var top = made.TopObjects[i]!;
            var piece = made.Targets[i]!.SceneObject;
            Assert.Equal(("Item", "Item", "Item"), (top.Name, top.Tag, piece.Name));
            Assert.True(top.GetComponent<RigidBody>()!.Interpolate);
            Assert.NotNull(piece.GetComponent<MeshRenderer>());
            var collider = piece.GetComponent<MeshCollider>();
            // The plane is upright, so the front piece has flag 1 and the back piece flag 0. Only
            // the latter may have a collider, and it must be convex.
            Assert.Equal(info!.UpperSides[i] == 0, collider is { Convex: true });
            // The piece stands where that half of the item stood, its top object at its middle.
            var bounds = piece.GetComponent<MeshRenderer>()!.WorldBounds;
            float sign = info.Sides[i] == PlaneSide.Front ? 1 : -1;
            // Each half of the cube is 0.5 wide, so its middle lies 0.25 from the cut, on the side
            // that the record gives for that index.
            Assert.Equal(0.25f * sign, bounds.Center.X, 4);
            Assert.Equal(3f, bounds.Center.Y, 4);
            Assert.True(Vec3.Distance(bounds.Center, top.Transform.Position) < 1e-4f);
        }
        // Their bodies take them down.
        w.World.Host.RunFrames(30);
        Assert.All(made.TopObjects, top => Assert.True(top!.Transform.Position.Y < 2.5f));
        Assert.Empty(w.World.Logs.Problems);
    }

    [Fact]
    public void A_moving_item_is_forced_under_physics_and_its_pieces_keep_its_velocity()
    {
        using var w = new CutWorld(recordSetUps: false);
        var body = w.Item.SceneObject.AddComponent<RigidBody>();
        body.UseGravity = false;
        // Neither side asks for a rigid body, so the bodies found on the pieces below can only
        // come from the item being in motion.
        w.Item.createRigidBody = new SideFlags(false, false);
        w.World.Host.Step();
        body.Velocity = new Vec3(0, 0, 2);
        CreationData? made = null;
        w.Cutter.Cut(w.Item, w.Item.Transform.Position, Vec3.UnitY, onCreated: (_, m) => made = m);
        w.World.Host.Step();
        // Both top objects must have a body and carry on at the item's speed of 2 along z.
        Assert.All(made!.TopObjects, top => Assert.Equal(2f, top!.GetComponent<RigidBody>()!.Velocity.Z, 3));
    }
}

public class MoveApartTests
{
    [Fact]
    public void Pieces_move_along_the_world_normal_forward_in_front_and_back_behind_where_allowed()
    {
        using var w = new CutWorld(recordSetUps: false);
        var normal = Vector3.Normalize(new Vec3(1, 1, 0));
        CutRecord? info = null;
        CreationData? made = null;
        // The cut gets a normal of length 3, while the pieces are later expected to move exactly
        // 0.02. This fails if the normal's length leaks into the distance.
        w.Cutter.Cut(w.Item, Vec3.Zero, normal * 3, onCreated: (r, m) => (info, made) = (r, m));
        w.World.Host.Step();
        var before = made!.TopObjects.Select(t => t!.Transform.Position).ToArray();

        Cutter.MoveApart(info!, made.TopObjects, made.Targets, 0.02f);
        for (int i = 0; i < 2; i++)
        {
            // For the front piece the expected shift is about 0.0141 in both x and y, which is
            // 0.02 along the diagonal; the back piece moves by the opposite amount.
            Vec3 moved = made.TopObjects[i]!.Transform.Position - before[i];
            float sign = info!.Sides[i] == PlaneSide.Front ? 1 : -1;
            Assert.True(Vec3.Distance(normal * 0.02f * sign, moved) < 1e-5f, $"piece {i} moved {moved}");
        }

        // A target that does not allow translation, and a missing top object, stay put.
        made.Targets[0]!.allowTranslation = false;
        var stay = made.TopObjects[0]!.Transform.Position;
        // The distance of 1 is large enough that any movement would show. The null entry must be
        // skipped without an exception.
        Cutter.MoveApart(info!, [made.TopObjects[0], null], made.Targets, 1f);
        Assert.Equal(stay, made.TopObjects[0]!.Transform.Position);
    }
}

public class DeterminismTests
{
    /// <summary>Cuts a falling item twice and lets the pieces fall; returns every object's place.</summary>
    private static string Run(bool asynchronous)
    {
        using var w = new CutWorld(asynchronous, recordSetUps: false);
        w.World.Runtime.GetSystem<PhysicsSystem>();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vec3(0, -1, 0);
        floor.AddComponent<BoxCollider>().Size = new Vec3(20, 0.2f, 20);
        w.Item.SceneObject.AddComponent<RigidBody>();
        w.Item.SceneObject.AddComponent<BoxCollider>();
        // Runs when the first cut's pieces exist and cuts one of them again. It passes no callback
        // of its own, so the chain stops after the second cut.
        void Again(CutRecord _, CreationData made)
        {
            // The list may hold no target for a side, and a target may have been destroyed since,
            // so both are checked before cutting.
            if (made.Targets[0] is { } first && first.Exists())
                w.Cutter.Cut(first, first.Transform.Position, new Vec3(0.3f, 0.2f, 1));
        }
        w.World.Host.RunFrames(10);
        w.Cutter.Cut(w.Item, w.Item.Transform.Position, new Vec3(1, 0.4f, 0), onCreated: Again);
        w.World.Host.RunFrames(90);
        // The R format keeps enough digits to restore each number exactly, so a difference in the
        // last bit makes the texts differ.
        return string.Join("\n", w.World.Runtime.FindObjectsOfType<MeshRenderer>().Select(r => $"{r.Name} {r.Transform.Position:R} {r.Transform.Rotation:R}"));
    }

    [Fact]
    public void A_run_with_cuts_repeats_exactly_on_the_worker_or_on_the_main_thread()
    {
        // The first comparison repeats the worker run, to catch effects of thread timing; the
        // second shows that the main thread gives the same result.
        string a = Run(asynchronous: true);
        Assert.Equal(a, Run(asynchronous: true));
        Assert.Equal(a, Run(asynchronous: false));
        // Equal texts would also come from runs in which nothing was cut. The first cut makes two
        // pieces and the second turns one of them into two, so three renderers remain; the floor
        // has none.
        Assert.Equal(3, a.Split('\n').Length);
    }
}
