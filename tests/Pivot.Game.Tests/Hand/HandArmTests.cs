/*
 * Checks how the arm is fed with points behind a moving hand, what the hand's trigger does with
 * rings, and when touching its own arm ends the run. The Rig puts the level's player under a
 * tagged root and places the arm beside it under the same root, because the self-hit depends on
 * that tree. HandScript samples the wrist anchor and appends to the path of the Tressel, whose
 * mesh and colliders grow from it. Tests set the game state, move the hand or anchor, run frames
 * and read the path, rings and state.
 */
using Pivot.Engine;
using Pivot.Game.Tube;

namespace Pivot.Game.Tests.Hand;

/// <summary>The arm feeder, the hand's trigger with its rings, and the self-hit in real physics steps.</summary>
public class HandArmTests
{
    /// <summary>A code-built level whose player is a hand under a still root, with an arm beside it.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameWorld World = new();
        public readonly Level Level;
        public SceneObject Root = null!, Arm = null!, Wrist = null!;
        public HandTrigger Trigger = null!;
        public Tressel Tube = null!;
        public SceneObject[] Rings = [];

        /// <param name="oneBody">True: one kinematic body on the root carries the hand's trigger and the arm's capsules.</param>
        public Rig(bool oneBody = false)
        {
            Level = World.LoadLevel(extra: l =>
            {
                Root = new SceneObject("HandPlayer") { Tag = "Player" };
                var hand = l.Player.SceneObject;
                hand.Tag = "Untagged";
                hand.Transform.SetParent(Root.Transform, keepWorld: false);
                if (oneBody)
                {
                    EngineObject.Destroy(l.Body);
                    Root.AddComponent<RigidBody>().IsKinematic = true;
                }
                Wrist = new SceneObject("Wrist");
                Wrist.Transform.SetParent(hand.Transform, keepWorld: false);
                // The wrist is 1.2 behind the hand, so path points are laid down behind the
                // trigger rather than inside it.
                Wrist.Transform.LocalPosition = new Vec3(0, 0, -1.2f);
                Rings = new SceneObject[3];
                for (int i = 0; i < 3; i++)
                {
                    Rings[i] = new SceneObject($"Ring {i}");
                    Rings[i].Transform.SetParent(hand.Transform, keepWorld: false);
                    // Rings start hidden, so an active one shows that the trigger turned it on.
                    // Their place in the array is the finger index.
                    Rings[i].SetActive(false);
                }
                Trigger = hand.AddComponent<HandTrigger>();
                GameWorld.Set(Trigger, "Anchors", Rings.Select(r => r.Transform).ToArray());

                Arm = new SceneObject("Arm");
                // The arm stays inactive until its mesh holder, tube settings and anchor are in
                // place, so its components first become active with everything filled in.
                Arm.SetActive(false);
                Arm.Transform.SetParent(Root.Transform, keepWorld: false);
                var holder = Arm.AddComponent<MeshHolder>();
                Tube = Arm.AddComponent<Tressel>();
                Tube.meshFilter = holder;
                Tube.pipeType = Tressel.PipeType.Smooth;
                Tube.colliderType = Tressel.ColliderType.CapsuleCollider;
                GameWorld.Set(Arm.AddComponent<HandScript>(), "Anchor", Wrist.Transform);
                Arm.SetActive(true);
            });
            World.Host.FrameTime = 0.02f;
            World.Host.RunFrames(1);
        }

        /// <summary>
        /// Reads the list from the tube at each use. A test that compares lengths over time must
        /// save the count, not the list.
        /// </summary>
        public List<Vec3> Path => Tube.pathData.positions;

        public void Dispose() => World.Dispose();
    }

    private static SceneObject RingPickup(Vec3 at, int finger)
    {
        var ring = new SceneObject("Pickup") { Tag = "Ring" };
        ring.Transform.Position = at;
        ring.AddComponent<SphereCollider>().IsTrigger = true;
        ring.AddComponent<RingMessage>().FingerIndex = finger;
        return ring;
    }

    /// <summary>
    /// One frame of 0.02 s gives one point here. The single point leaves the mesh null, since a
    /// tube needs two to span a section. In both end states the wrist is moved first, so an
    /// unchanged count cannot be put down to a still anchor.
    /// </summary>
    [Fact]
    public void The_arm_grows_one_point_a_step_of_play_only_and_shows_from_the_second()
    {
        using var rig = new Rig();
        rig.World.Host.RunFrames(5);
        Assert.Empty(rig.Path); // begin

        rig.Level.Manager.GameStart();
        rig.World.Host.RunFrames(1);
        Assert.Single(rig.Path);
        Assert.Null(rig.Tube.Mesh); // one point: nothing built yet
        rig.World.Host.RunFrames(1);
        Assert.Equal(2, rig.Path.Count);
        Assert.True(rig.Tube.Mesh!.VertexCount > 0);

        foreach (var end in new[] { GameState.complate, GameState.fail })
        {
            rig.Level.Manager.gameState = end;
            int count = rig.Path.Count;
            rig.Wrist.Transform.Position += new Vec3(1, 0, 0);
            rig.World.Host.RunFrames(3);
            Assert.Equal(count, rig.Path.Count);
        }
    }

    /// <summary>
    /// No minimum distance is applied between points: four steps give four equal ones. Setting the
    /// state directly, without GameStart, is what keeps the hand from moving.
    /// </summary>
    [Fact]
    public void A_still_anchor_appends_a_point_every_step()
    {
        using var rig = new Rig();
        rig.Level.Manager.gameState = GameState.playing; // the hand itself stays disabled and still
        rig.World.Host.RunFrames(4);
        Assert.Equal(4, rig.Path.Count);
        Assert.All(rig.Path, p => Assert.Equal(rig.Path[0], p));
    }

    /// <summary>
    /// In the third row x and y give 2 / 2 = 1, while z is divided by the world scale 2 * 2 = 4,
    /// giving 0.5. Only this row has a scaled parent, so it alone tells the world z scale from the
    /// local one. In the first row the arm's yaw of 90° is undone, turning +x into +z.
    /// </summary>
    public static TheoryData<float, Vec3, Vec3, Vec3, Vec3> Placements => new()
    {
        // yaw, parent scale, local scale, anchor offset (world), expected point
        { 90f, Vec3.One, Vec3.One, new Vec3(1, 0, 0), new Vec3(0, 0, 1) },
        { 0f, Vec3.One, new Vec3(2, 2, 2), new Vec3(2, 2, 2), new Vec3(1, 1, 1) },
        { 0f, new Vec3(1, 1, 2), new Vec3(2, 2, 2), new Vec3(2, 2, 2), new Vec3(1, 1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_anchor_offset_is_scaled_by_local_x_y_and_world_z_then_turned_back_by_the_yaw(
        float yaw, Vec3 parentScale, Vec3 localScale, Vec3 offset, Vec3 expected)
    {
        using var rig = new Rig();
        rig.Root.Transform.LocalScale = parentScale;
        rig.Arm.Transform.LocalScale = localScale;
        rig.Arm.Transform.Rotation = MathX.Euler(new Vec3(0, yaw, 0));
        // The replacement anchor has no parent, so the root's scale does not stretch its offset.
        // It is placed and assigned before play begins, so the first point already comes from it.
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = rig.Arm.Transform.Position + offset;
        GameWorld.Set(rig.Arm.GetComponent<HandScript>()!, "Anchor", anchor.Transform);
        rig.Level.Manager.gameState = GameState.playing;
        rig.World.Host.RunFrames(1);
        var p = Assert.Single(rig.Path);
        Assert.True(Vec3.Distance(expected, p) < 1e-5f, $"{p}");
    }

    /// <summary>
    /// The hand visits the pickups one by one, 10 apart so that it touches one at a time. Addindex
    /// keeps the fingers in the order they were found, without the repeat. The state is still begin
    /// at the end, so rings are collected before the run starts.
    /// </summary>
    [Fact]
    public void Rings_for_fingers_2_0_2_show_two_rings_once_each_and_every_pickup_goes()
    {
        using var rig = new Rig();
        var hand = rig.Level.Player.Transform;
        var pickups = new[] { RingPickup(new Vec3(10, 0, 0), 2), RingPickup(new Vec3(20, 0, 0), 0), RingPickup(new Vec3(30, 0, 0), 2) };
        rig.World.Host.RunFrames(1);
        var shown = new List<string>();
        foreach (var (pickup, i) in pickups.Select((p, i) => (p, i)))
        {
            if (i == 2) rig.Rings[2].SetActive(false); // a second activation would show
            hand.Position = pickup.Transform.Position;
            rig.World.Host.RunFrames(1);
            Assert.False(pickup.Exists());
            shown.Add(string.Join(",", rig.Rings.Select(r => r.ActiveSelf ? 1 : 0)));
        }
        Assert.Equal(["0,0,1", "1,0,1", "1,0,0"], shown);
        Assert.Equal([2, 0], GameWorld.Get<List<int>>(rig.Trigger, "Addindex"));
        Assert.Equal(GameState.begin, rig.Level.Manager.gameState);
    }

    /// <summary>
    /// The object is tagged and built like a pickup, but its place under the hand's root decides:
    /// the run fails, the ring stays and no finger ring appears.
    /// </summary>
    [Fact]
    public void A_ring_inside_the_hands_own_tree_is_a_self_hit()
    {
        using var rig = new Rig();
        var own = RingPickup(new Vec3(10, 0, 0), 1);
        own.Transform.SetParent(rig.Root.Transform, keepWorld: true);
        rig.Level.Manager.GameStart();
        rig.Level.Player.Transform.Position = new Vec3(10, 0, 0);
        rig.World.Host.RunFrames(1);
        Assert.Equal(GameState.fail, rig.Level.Manager.gameState);
        Assert.True(own.Exists());
        Assert.False(rig.Rings[1].ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_whose_parent_is_not_top_level_never_self_hits(bool hasParent)
    {
        // Builds a separate trigger next to the rig's own hand. With a parent, Middle lies between
        // it and the tagged root; without one, it is itself at the top.
        using var rig = new Rig();
        // Root → Middle → Inner (the trigger), and a collider under Root; or Inner alone at the top.
        var root = new SceneObject("Root") { Tag = "Player" };
        var middle = new SceneObject("Middle");
        middle.Transform.SetParent(root.Transform, keepWorld: false);
        var inner = new SceneObject("Inner");
        if (hasParent) inner.Transform.SetParent(middle.Transform, keepWorld: false);
        inner.Transform.Position = new Vec3(0, 0, 50);
        inner.AddComponent<SphereCollider>().IsTrigger = true;
        inner.AddComponent<RigidBody>().IsKinematic = true;
        inner.AddComponent<HandTrigger>();
        var own = new SceneObject("Own body");
        own.Transform.SetParent(hasParent ? root.Transform : inner.Transform, keepWorld: false);
        own.Transform.Position = new Vec3(0, 0, 60);
        own.AddComponent<SphereCollider>();
        rig.Level.Manager.GameStart();
        rig.World.Host.RunFrames(1);
        inner.Transform.Position = own.Transform.Position;
        rig.World.Host.RunFrames(2);
        Assert.Equal(GameState.playing, rig.Level.Manager.gameState);
    }

    /// <summary>
    /// Both body layouts must give the same result: the hand with its own body, and a single body
    /// on the root holding the trigger and the arm's capsules.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Circling_back_across_its_own_arm_fails_the_run_and_not_before(bool oneBody)
    {
        using var rig = new Rig(oneBody);
        rig.Level.Manager.GameStart();
        // Radius 3, 3° a step: the hand is back where it started after 120 steps.
        int steps = 0;
        // The limit of 200 steps ends the loop if no hit is ever reported; the state check after
        // it then fails the test.
        while (rig.Level.Manager.gameState == GameState.playing && steps < 200)
        {
            rig.World.Host.RunFrames(1);
            steps++;
        }
        Assert.Equal(GameState.fail, rig.Level.Manager.gameState);
        // Step 90 is 270° round and step 125 is 375°. The lower bound catches a hit on the fresh
        // arm just behind the hand, and the upper one a miss on the first way round.
        Assert.InRange(steps, 90, 125);
        // Shows that the tube really made collider objects, so the failure came with an arm that
        // physics could touch.
        Assert.NotEmpty(rig.Tube.Transform.Find("Colliders")!.Children);
    }
}
