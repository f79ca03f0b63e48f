/*
 * Checks which collider pairs raise trigger events, when, in what order and on which objects. Each
 * test places shapes whose overlap is easy to work out, moves or alters them, steps the world, and
 * compares the shared event list with the expected lines. A log line names the object told first
 * and the other collider's object second. The second class covers which body a collider belongs
 * to, and how it follows changes of parents above it. Since the list only grows, tests either skip
 * the earlier lines or clear it.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class TriggerTests
{
    /// <summary>
    /// The probe brings a rigid body of its own, so even an other side without one must get events.
    /// </summary>
    public static TheoryData<BodyKind> OtherKinds => [BodyKind.None, BodyKind.Kinematic, BodyKind.Dynamic];

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void Kinematic_trigger_moved_by_its_transform_enters_and_exits_once_and_both_sides_are_told(BodyKind otherKind)
    {
        using var p = new PhysicsWorld();
        var other = p.Box("Other", Vec3.Zero, Vec3.One, otherKind);
        // A dynamic box would otherwise fall away before the probe arrives, and the final position
        // check would fail.
        if (other.AttachedRigidBody is { } rb) rb.UseGravity = false;
        var probe = p.Sphere("Probe", new Vec3(-3, 0, 0), 0.25f, BodyKind.Kinematic, trigger: true);

        var timeline = new List<string>();
        // The probe stands at −3 + 0.2 × step: −0.8 at step 11 and −0.6 at step 12, so it enters
        // at 12. At step 18 it is at 0.6 and at 19 at 0.8, so it exits at 19.
        for (int step = 1; step <= 30; step++)
        {
            probe.Transform.Position += new Vec3(0.2f, 0, 0);
            int before = p.Events.Count;
            p.Steps(1);
            // Takes only the lines added by this step and prefixes the step number, so a late or
            // repeated event shows up in the comparison.
            foreach (var e in p.Events.Skip(before)) timeline.Add($"{step}:{e}");
        }

        // The side made first is told first. Overlap while the probe's centre is within 0.75 of the box centre: x in (−0.75, 0.75).
        Assert.Equal(["12:Enter:Other<Probe", "12:Enter:Probe<Other", "19:Exit:Other<Probe", "19:Exit:Probe<Other"], timeline);
        Assert.Equal(Vec3.Zero, other.Transform.Position);
    }

    [Fact]
    public void Static_trigger_turned_by_code_every_fixed_step_is_tested_where_it_is_now()
    {
        using var p = new PhysicsWorld();
        var bar = p.Box("Bar", Vec3.Zero, new Vec3(0.2f, 0.2f, 4f), trigger: true);
        // The ball spans x 1.3 to 1.7. The bar reaches x = 2 when turned, but only 0.1 when it
        // lies along z, so each turn flips the overlap.
        p.Sphere("Ball", new Vec3(1.5f, 0, 0), 0.2f, BodyKind.Kinematic);
        int step = 0;
        var steps = new List<string>();
        bar.SceneObject.AddComponent<FixedAction>().Action = () =>
        {
            step++;
            // Along z on odd steps, along x (through the ball) on even ones.
            bar.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, step % 2 == 0 ? MathF.PI / 2 : 0f);
            steps.Add($"{step}");
        };
        p.Steps(1); // first-frame hooks start the action from the next step
        int before = p.Events.Count;
        p.Steps(4);
        var log = p.Events.Skip(before).ToList();
        // Eight lines for four steps: the overlap flips in each step and both sides are told each
        // time. A bar tested at an outdated rotation could miss these flips.
        Assert.Equal(
            ["Enter:Bar<Ball", "Enter:Ball<Bar", "Exit:Bar<Ball", "Exit:Ball<Bar", "Enter:Bar<Ball", "Enter:Ball<Bar", "Exit:Bar<Ball", "Exit:Ball<Bar"],
            log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)] // more body shapes than static triggers look through before querying the tree
    public void Static_trigger_sees_a_body_come_in_among_few_or_many_bodies(int bodies)
    {
        using var p = new PhysicsWorld();
        p.Box("Zone", new Vec3(0, 0, 0), Vec3.One, trigger: true);
        // With bodies = 40 this adds 39 idle spheres at x = 12 to 88, spaced 2 apart so that none
        // touch each other or the zone; the probe makes 40. With bodies = 1 it adds none.
        for (int i = 1; i < bodies; i++) p.Sphere($"Idle{i}", new Vec3(10 + 2 * i, 0, 0), 0.3f, BodyKind.Kinematic);
        var probe = p.Sphere("Probe", new Vec3(-5, 0, 0), 0.3f, BodyKind.Kinematic);
        // Quiet steps first, so that the zone has already looked and found nothing when the probe
        // jumps in.
        p.Steps(3);
        Assert.Empty(p.Events);
        probe.Transform.Position = Vec3.Zero;
        p.Steps(1);
        Assert.Contains("Enter:Zone<Probe", p.Events);
    }

    [Fact]
    public void Body_object_is_told_about_a_child_trigger_and_disabled_behaviours_get_events_too()
    {
        using var p = new PhysicsWorld();
        var body = p.Object("Body", new Vec3(-3, 0, 0), BodyKind.Kinematic);
        var child = p.Object("Sensor", Vec3.Zero, parent: body.Transform);
        // The builder put the sensor at the world origin, where the wall will stand. This brings
        // it back onto the body at x = −3, so contact comes only from moving the body.
        child.Transform.LocalPosition = Vec3.Zero;
        child.AddComponent<SphereCollider>().IsTrigger = true;
        body.GetComponent<TriggerLog>()!.Enabled = false;
        var wall = p.Box("Wall", Vec3.Zero, Vec3.One);
        wall.GetComponent<TriggerLog>()!.Enabled = false;

        body.Transform.Position = Vec3.Zero;
        p.Steps(1);

        // The sensor's side is told twice, on the collider's own object and on the object with the
        // rigid body. The wall hears once, and about the collider Sensor rather than Body.
        Assert.Equal(["Enter:Sensor<Wall", "Enter:Body<Wall", "Enter:Wall<Sensor"], p.Events);
    }

    [Fact]
    public void Two_colliders_without_a_rigid_body_never_trigger()
    {
        using var p = new PhysicsWorld();
        // This zone and Zone2 overlap from the start, and the wall joins them later, so both
        // trigger against trigger and trigger against solid are covered.
        p.Box("Zone", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        var wall = p.Box("Wall", new Vec3(5, 0, 0), Vec3.One);
        p.Box("Zone2", new Vec3(0.5f, 0, 0), Vec3.One, trigger: true);
        p.Steps(2);
        wall.Transform.Position = Vec3.Zero;
        p.Steps(2);
        Assert.Empty(p.Events);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void Removing_a_collider_while_inside_sends_no_exit_and_bringing_it_back_enters_again(string how)
    {
        using var p = new PhysicsWorld();
        p.Box("Zone", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        var visitor = p.Sphere("Visitor", Vec3.Zero, 0.5f, BodyKind.Kinematic);
        p.Steps(1);
        Assert.Equal(["Enter:Zone<Visitor", "Enter:Visitor<Zone"], p.Events);
        // Emptied so that the next check sees only what the removal causes.
        p.Events.Clear();

        switch (how)
        {
            case "destroy": EngineObject.Destroy(visitor.SceneObject); break;
            case "deactivate": visitor.SceneObject.SetActive(false); break;
            case "disable": visitor.Enabled = false; break;
        }
        // Three steps give a delayed exit time to show up.
        p.Steps(3);
        Assert.Empty(p.Events);

        // A destroyed object cannot be brought back, so that case ends here.
        if (how == "destroy") return;
        if (how == "deactivate") visitor.SceneObject.SetActive(true);
        else visitor.Enabled = true;
        // The removal must have forgotten the pair. If it were still remembered as overlapping, no
        // new enter would be sent.
        p.Steps(1);
        Assert.Equal(["Enter:Zone<Visitor", "Enter:Visitor<Zone"], p.Events);
    }

    [Fact]
    public void Resting_body_inside_a_trigger_stays_inside_while_asleep_and_exits_when_moved_out()
    {
        using var p = new PhysicsWorld();
        p.Floor();
        p.Box("Zone", new Vec3(0, 1, 0), new Vec3(3, 2, 3), trigger: true);
        // Starts 0.1 above its rest height, already inside the zone, and settles without leaving
        // it.
        var crate = p.Box("Crate", new Vec3(0, 0.6f, 0), Vec3.One, BodyKind.Dynamic);
        var rb = crate.AttachedRigidBody!;

        p.W.Host.RunUntil(() => rb.IsSleeping, 500);
        // A sleeping body no longer moves, but it still overlaps. The list must hold its two enter
        // lines through these steps, with no exit and no repeats.
        p.Steps(100);
        Assert.True(rb.IsSleeping);
        Assert.Equal(["Enter:Zone<Crate", "Enter:Crate<Zone"], p.Events);

        // Writing the velocity has to wake the crate. Its centre must pass x = 1.5 + 0.5 = 2 to be
        // clear of the zone, and 30 steps at 10 m/s leave plenty of room for friction.
        rb.Velocity = new Vec3(10, 0, 0);
        p.Steps(30);
        Assert.Equal(["Enter:Zone<Crate", "Enter:Crate<Zone", "Exit:Zone<Crate", "Exit:Crate<Zone"], p.Events);
    }

    [Fact]
    public void A_part_moving_inside_its_compound_body_touches_the_rest_of_it_but_colliders_of_one_object_never_pair()
    {
        using var p = new PhysicsWorld();
        var body = p.Object("Body", Vec3.Zero, BodyKind.Kinematic);
        // Solid and 6 m long, the arm covers z 2.75 to 3.25, out of reach of the hand's sensor,
        // which spans 0.25 each way from the origin.
        var arm = p.Object("Arm", new Vec3(0, 0, 3), parent: body.Transform);
        arm.AddComponent<BoxCollider>().Size = new Vec3(6, 0.5f, 0.5f);
        var hand = p.Object("Hand", Vec3.Zero, parent: body.Transform);
        hand.AddComponent<SphereCollider>().Radius = 0.3f;
        // A second collider on the same object as the solid sphere, so the two overlap all the
        // time.
        var sensor = hand.AddComponent<BoxCollider>();
        sensor.Size = new Vec3(0.5f, 0.5f, 0.5f);
        sensor.IsTrigger = true;
        p.Steps(2);
        Assert.Empty(p.Events); // the hand's own two colliders overlap, and say nothing

        hand.Transform.LocalPosition = new Vec3(0, 0, 3);
        p.Steps(1);
        // Both colliders belong to Body, so it is told twice, once for each side of the pair, each
        // time right after the collider's own object.
        Assert.Equal(["Enter:Arm<Hand", "Enter:Body<Hand", "Enter:Hand<Arm", "Enter:Body<Arm"], p.Events);
        hand.Transform.LocalPosition = new Vec3(0, 0, 6);
        p.Steps(1);
        Assert.Equal(["Exit:Arm<Hand", "Exit:Body<Hand", "Exit:Hand<Arm", "Exit:Body<Arm"], p.Events.Skip(4));
    }

    [Fact]
    public void Trigger_pushes_nothing_and_is_not_pushed()
    {
        using var p = new PhysicsWorld();
        p.Floor();
        var ghost = p.Box("Ghost", new Vec3(0, 0.5f, 0), Vec3.One, BodyKind.Kinematic, trigger: true);
        var ball = p.Sphere("Ball", new Vec3(0, 3, 0), 0.25f, BodyKind.Dynamic);
        // If the ghost were solid, the ball would rest on its top at y = 1.25. Two seconds are
        // enough to fall all the way to the floor.
        p.Steps(100);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1); // fell through the trigger onto the floor
        Assert.Equal(new Vec3(0, 0.5f, 0), ghost.Transform.Position);
    }
}

/// <summary>
/// Covers how a collider finds the rigid body above it, and how it changes owner or place when the
/// hierarchy, a transform or the body itself changes.
/// </summary>
public class ColliderOwnershipTests
{
    [Fact]
    public void Static_collider_parented_under_a_body_joins_it_and_then_counts_for_triggers()
    {
        using var p = new PhysicsWorld();
        p.Box("Zone", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        var ring = p.Sphere("Ring", Vec3.Zero, 0.3f);
        var hand = p.Object("Hand", new Vec3(0, 1, 0), BodyKind.Kinematic);
        p.Steps(2);
        Assert.Empty(p.Events); // two static colliders

        // Keeping the world pose leaves the ring at the origin, inside the zone, as a child 1 m
        // below the hand. Only its ownership changes, so the enters that follow come from that
        // alone.
        ring.Transform.SetParent(hand.Transform, keepWorld: true);
        p.Steps(1);

        Assert.Same(hand.GetComponent<RigidBody>(), ring.AttachedRigidBody);
        Assert.Equal(["Enter:Zone<Ring", "Enter:Ring<Zone", "Enter:Hand<Zone"], p.Events);

        // It now moves with the body, and leaves with it.
        hand.Transform.Position = new Vec3(10, 1, 0);
        p.Steps(1);
        Assert.Equal(["Exit:Zone<Ring", "Exit:Ring<Zone", "Exit:Hand<Zone"], p.Events.Skip(3));
        // The ring has moved along to (10, 0, 0), and the ray down through it shows that queries
        // find it there, with the hand's transform reported as the owner.
        Assert.True(Physics.Raycast(new Vec3(10, 5, 0), -Vec3.UnitY, 10, out var hit));
        Assert.Same(ring, hit.Collider);
        Assert.Same(hand.Transform, hit.Transform);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("scaled")]
    [InlineData("moved to another parent")]
    public void A_collider_that_stood_still_under_its_body_follows_a_change_of_an_object_between_them(string change)
    {
        using var p = new PhysicsWorld();
        p.Box("Zone", new Vec3(5, 0, 0), new Vec3(1, 1, 1), trigger: true);
        var body = p.Object("Body", Vec3.Zero, BodyKind.Kinematic, log: false);
        var mid = p.Object("Mid", Vec3.Zero, parent: body.Transform, log: false);
        // A sibling of Mid, still under the same body, so moving the arm here changes its place
        // without changing its body.
        var other = p.Object("Other", new Vec3(3, 0, 0), parent: body.Transform, log: false);
        var arm = p.Object("Arm", new Vec3(2, 0, 0), parent: mid.Transform).AddComponent<BoxCollider>();
        arm.Size = new Vec3(0.5f, 0.5f, 0.5f);
        // Long enough for the arm's place to be taken as settled.
        p.Steps(5);
        Assert.Empty(p.Events);

        // Each change brings the arm from x = 2 to x = 5, the middle of the zone: 3 + 2 when
        // moved, 2 × 2.5 when scaled, and 3 + 2 again under the other parent, because the local
        // offset is kept. The arm's own local pose is never written, so the change has to be
        // noticed from above it.
        switch (change)
        {
            case "moved": mid.Transform.LocalPosition = new Vec3(3, 0, 0); break;
            case "scaled": mid.Transform.LocalScale = new Vec3(2.5f, 1, 1); break;
            default: arm.Transform.SetParent(other.Transform, keepWorld: false); break;
        }
        p.Steps(1);
        Assert.Contains("Enter:Zone<Arm", p.Events);
    }

    [Theory]
    [InlineData("moved", -4f)]
    [InlineData("turned", 2f)]
    [InlineData("scaled", -4f)]
    public void A_static_trigger_that_stood_still_follows_its_parent(string change, float probeZ)
    {
        using var p = new PhysicsWorld();
        p.Sphere("Probe", new Vec3(0, 0, probeZ), 0.3f, BodyKind.Kinematic);
        var pivot = p.Object("Pivot", Vec3.Zero, log: false);
        // The zone stays 2 in front of the pivot along −z, so changes to the pivot carry it while
        // its local pose stays the same.
        var zone = p.Object("Zone", new Vec3(0, 0, -2), parent: pivot.Transform).AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        p.Steps(5);
        Assert.Empty(p.Events);

        // Moving the pivot by −2 or doubling its z scale brings the zone's centre to z = −4. A
        // half turn brings it to z = 2. These are the probe positions given in the cases.
        switch (change)
        {
            case "moved": pivot.Transform.Position = new Vec3(0, 0, -2); break;
            case "turned": pivot.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI); break;
            default: pivot.Transform.LocalScale = new Vec3(1, 1, 2); break;
        }
        p.Steps(1);
        Assert.Contains("Enter:Zone<Probe", p.Events);
    }

    [Fact]
    public void A_collider_turning_under_a_scaled_parent_keeps_its_shapes_instead_of_being_rebuilt()
    {
        using var p = new PhysicsWorld();
        var parent = p.Object("Stand", new Vec3(1, 0, 0), log: false);
        parent.Transform.LocalScale = new Vec3(1.3f);
        // A tilted parent with a scale other than 1 makes the bar's world scale go through real
        // rounding, instead of plain ones and zeros.
        parent.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.Normalize(new Vec3(1, 2, 3)), 0.7f);
        var bar = p.Object("Bar", Vec3.Zero, parent: parent.Transform, log: false).AddComponent<BoxCollider>();
        bar.Size = new Vec3(3, 0.3f, 0.3f);
        bar.IsTrigger = true;
        bar.SceneObject.AddComponent<FixedAction>().Action = () => bar.Transform.Rotate(new Vec3(0, 7, 0));
        p.Steps(2);
        // The shape is taken before the long turn and compared by reference afterwards, so an
        // equal shape that had been built anew would fail the test.
        var shape = Assert.Single(bar.Shapes);
        p.Steps(60);
        Assert.Same(shape, Assert.Single(bar.Shapes));
    }

    [Fact]
    public void Rigid_body_added_later_takes_over_the_colliders_below_it_and_removing_it_makes_them_static()
    {
        using var p = new PhysicsWorld();
        var box = p.Box("Crate", new Vec3(0, 5, 0), Vec3.One);
        p.Steps(5);
        Assert.Equal(5f, box.Transform.Position.Y);

        // The box has been static until now. The new body must claim the collider that was there
        // before it and let it fall.
        var rb = box.SceneObject.AddComponent<RigidBody>();
        p.Steps(10);
        Assert.Same(rb, box.AttachedRigidBody);
        Assert.True(box.Transform.Position.Y < 5f);

        EngineObject.Destroy(rb);
        // The step lets the removal take effect before the height is noted. From then on the
        // height must stay exactly the same, as nothing simulates the box any more.
        p.Steps(1);
        float y = box.Transform.Position.Y;
        p.Steps(5);
        Assert.Null(box.AttachedRigidBody);
        Assert.Equal(y, box.Transform.Position.Y);
        // Losing its body must not take the collider out of the world, so a ray still has to find
        // it.
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), -Vec3.UnitY, 20, out var hit));
        Assert.Same(box, hit.Collider);
    }
}
