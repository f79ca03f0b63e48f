/*
 * Checks how a rigid body and its transform drive each other: a dynamic body writes its simulated
 * pose to the transform, while a kinematic one takes its pose from it. Tests place bodies, run a
 * known number of 0.02 s steps or wait for sleep, then compare positions with worked values. A
 * second class covers bouncing. Many numbers rely on default gravity, unit mass and the floor's
 * top being at y = 0.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class RigidBodyTests
{
    [Fact]
    public void Dynamic_body_falls_under_default_gravity_and_writes_its_pose_to_the_transform()
    {
        using var p = new PhysicsWorld();
        var ball = p.Sphere("Ball", new Vec3(0, 100, 0), 0.5f, BodyKind.Dynamic);
        var still = p.Sphere("Still", new Vec3(5, 100, 0), 0.5f, BodyKind.Dynamic);
        still.GetComponent<RigidBody>()!.UseGravity = false;
        var rb = ball.GetComponent<RigidBody>()!;
        Assert.Equal(1f, rb.Mass);
        Assert.Equal(new Vec3(0, -9.81f, 0), Physics.Gravity);

        // Fifty steps are one second. The drop is 9.81 × 0.0004 × 1225 ≈ 4.807, so the ball ends
        // near y = 95.193.
        p.Steps(50);

        // Semi-implicit Euler with the library's one-step lag of gravity: after n steps the drop is g·dt²·n(n−1)/2.
        float expectedDrop = 9.81f * 0.02f * 0.02f * 50 * 49 / 2;
        Assert.Equal(100 - expectedDrop, ball.Transform.Position.Y, 2);
        // Velocity trails by a step as well: 49 gravity increments of 0.1962 give about −9.61.
        Assert.Equal(-9.81f * 49 / 50, rb.Velocity.Y, 2);
        // Compared exactly, since a body without gravity or contacts must not drift at all.
        Assert.Equal(new Vec3(5, 100, 0), still.Transform.Position);
    }

    [Fact]
    public void Box_comes_to_rest_on_a_static_floor_and_falls_asleep()
    {
        using var p = new PhysicsWorld();
        p.Floor();
        var box = p.Box("Box", new Vec3(0, 2, 0), Vec3.One, BodyKind.Dynamic);
        var rb = box.GetComponent<RigidBody>()!;

        // Sleep is the end condition here, with 500 frames as the limit; the rest height and speed
        // are read only afterwards.
        p.W.Host.RunUntil(() => rb.IsSleeping, 500);

        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Collider_size_follows_world_scale_and_child_colliders_join_the_body_above_them()
    {
        using var p = new PhysicsWorld();
        p.Floor();
        // Parent scaled 2×: its unit box is 2 m tall; a child box hangs 1.5 m (scaled) below it.
        var body = p.Object("Body", new Vec3(0, 6, 0), BodyKind.Dynamic);
        body.Transform.LocalScale = new Vec3(2, 2, 2);
        body.AddComponent<BoxCollider>();
        var child = p.Object("Foot", Vec3.Zero, parent: body.Transform);
        // The local offset of −1 is doubled by the parent's scale, so the foot's centre sits 2 m
        // below the body's.
        child.Transform.LocalPosition = new Vec3(0, -1, 0);
        var foot = child.AddComponent<BoxCollider>();
        foot.Size = new Vec3(1, 0.5f, 1);
        var loose = p.Box("Loose", new Vec3(10, 0.5f, 0), Vec3.One);

        // Ownership is already settled here, before any step has run.
        Assert.Same(body.GetComponent<RigidBody>(), foot.AttachedRigidBody);
        Assert.Null(loose.AttachedRigidBody);

        var rb = body.GetComponent<RigidBody>()!;
        rb.AngularVelocity = Vec3.Zero;
        // Six seconds, long enough to fall the 3.5 m between the foot's underside and the floor
        // and come to rest.
        p.Steps(300);

        // Foot bottom: body y − 2 (offset) − 0.5 (half of 0.5 × 2) rests on y = 0.
        Assert.Equal(2.5f, body.Transform.Position.Y, 1);
        Assert.Equal(0f, child.Transform.Position.X, 1);
        Assert.Equal(new Vec3(10, 0.5f, 0), loose.Transform.Position);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_switched_to_dynamic_keeps_its_pose_then_falls()
    {
        using var p = new PhysicsWorld();
        var box = p.Box("Box", new Vec3(0, 10, 0), Vec3.One, BodyKind.Kinematic);
        var rb = box.GetComponent<RigidBody>()!;
        rb.Velocity = new Vec3(5, 0, 0); // kept, but moves nothing
        p.Steps(10);
        Assert.Equal(new Vec3(0, 10, 0), box.Transform.Position);
        Assert.Equal(new Vec3(0, 10, 0), rb.Position);

        var turned = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f);
        box.Transform.SetPositionAndRotation(new Vec3(3, 10, 0), turned);
        // The transform is written first; the step then carries that pose into the body.
        p.Steps(1);
        Assert.Equal(3f, rb.Position.X, 4);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quat.Dot(rb.Rotation, turned)) > 0.99999f, $"{rb.Rotation} vs {turned}");

        rb.IsKinematic = false;
        Assert.Equal(new Vec3(3, 10, 0), box.Transform.Position);
        // One step would not be enough: with gravity lagging a step, n = 1 gives no drop, while n
        // = 2 gives about 0.004.
        p.Steps(2);
        Assert.Equal(3f, box.Transform.Position.X, 4);
        Assert.True(box.Transform.Position.Y < 10f);
        // Neither the velocity of 5 set earlier nor the 3 m jump of the transform may turn into
        // motion after the switch.
        Assert.Equal(0f, rb.Velocity.X, 4);
        // That makes 26 steps since the switch, a drop of 9.81 × 0.0004 × 325 ≈ 1.28, enough to
        // pass below 9.
        p.Steps(24);
        Assert.True(box.Transform.Position.Y < 9f);
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_pushes_a_sleeping_dynamic_body()
    {
        using var p = new PhysicsWorld();
        p.Floor();
        var crate = p.Box("Crate", new Vec3(0, 0.5f, 0), Vec3.One, BodyKind.Dynamic);
        var rb = crate.GetComponent<RigidBody>()!;
        var pusher = p.Box("Pusher", new Vec3(-3, 0.5f, 0), Vec3.One, BodyKind.Kinematic);
        // The crate has to be asleep first, so that the test also shows that the pusher wakes it.
        p.W.Host.RunUntil(() => rb.IsSleeping, 500);

        // The pusher travels 100 × 0.04 = 4 m, from −3 to 1, at 2 m/s. Its front face ends at 1.5,
        // so a crate kept ahead of it has its centre at about 2; the check allows some slack.
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vec3(0.04f, 0, 0);
            p.Steps(1);
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Writing_a_dynamic_bodys_transform_teleports_it()
    {
        using var p = new PhysicsWorld();
        var ball = p.Sphere("Ball", new Vec3(0, 10, 0), 0.5f, BodyKind.Dynamic);
        p.Steps(5);
        ball.Transform.Position = new Vec3(7, 50, 0);
        p.Steps(1);
        Assert.Equal(7f, ball.Transform.Position.X, 4);
        // After five steps the ball falls at roughly 1 m/s at most, so one more step moves it only
        // centimetres from the new height. The range holds whether or not that speed survives the
        // move.
        Assert.InRange(ball.Transform.Position.Y, 49f, 50f);
    }

    [Fact]
    public void Interpolated_pose_blends_the_last_two_step_poses_only_when_asked()
    {
        using var p = new PhysicsWorld();
        var ball = p.Sphere("Ball", Vec3.Zero, 0.5f, BodyKind.Dynamic);
        var rb = ball.AttachedRigidBody!;
        rb.UseGravity = false;
        rb.Velocity = new Vec3(1, 0, 0);
        // At 1 m/s each step covers 0.02, so the last two poses are at 0.04 and 0.06.
        p.Steps(3);
        Assert.Equal(rb.Position, rb.InterpolatedPose(0.5f).position); // off by default

        // Switched on after the steps, so the previous pose must be kept even while interpolation
        // is off.
        rb.Interpolate = true;
        Assert.Equal(0.04f, rb.InterpolatedPose(0f).position.X, 5);
        Assert.Equal(0.05f, rb.InterpolatedPose(0.5f).position.X, 5);
        Assert.Equal(0.06f, rb.InterpolatedPose(1f).position.X, 5);
    }
}

public class BouncinessTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.8f, true)]
    public void A_ball_dropped_on_a_floor_bounces_back_up_only_when_it_is_bouncy(float bounciness, bool bounces)
    {
        using var p = new PhysicsWorld();
        p.Floor();
        var ball = p.Sphere("Ball", new Vec3(0, 2, 0), 0.5f, BodyKind.Dynamic).GetComponent<RigidBody>()!;
        ball.Bounciness = bounciness;
        float highestAfterLanding = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            p.Steps(1);
            // Only a clear upward speed counts as a bounce. Heights are gathered from then on, so
            // the starting height of 2 cannot pass for a rebound.
            if (ball.Velocity.Y > 0.5f) landed = true;
            if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, ball.Position.Y);
        }
        // The resting centre is at 0.5, so a bounce must lift the ball at least 0.3 above that.
        Assert.Equal(bounces, landed && highestAfterLanding > 0.5f + 0.3f);
    }
}
