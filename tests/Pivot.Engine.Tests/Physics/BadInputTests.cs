/*
 * Feeds physics unusable shapes, poses, masses and forces, and checks that the damage stays with
 * the one object. The usual pattern puts a healthy ball beside a bad object, steps the world, then
 * expects a single warning with the bad object's name and a ball that kept falling. Raycasts show
 * whether a collider is really in the world. Some tests break the object before the first step and
 * some after it, so both building and updating are covered.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class BadInputTests
{
    /// <summary>
    /// Sets vertices only, with no triangles, which is enough for a convex collider because its
    /// hull is made from points.
    /// </summary>
    private static Mesh PointsMesh(params Vec3[] points) => new("pts") { Vertices = points };

    /// <summary>
    /// Each name must have a matching case in the switch below; one without it would leave the
    /// object with no collider and so no warning.
    /// </summary>
    public static TheoryData<string> BrokenColliders => ["zero box", "negative sphere", "zero capsule", "zero scale", "3-point convex", "flat convex", "no mesh"];

    [Theory]
    [MemberData(nameof(BrokenColliders))]
    public void Broken_collider_is_left_out_with_a_warning_naming_its_object_and_the_world_keeps_simulating(string kind)
    {
        using var p = new PhysicsWorld();
        // Ten units to the side, so the ball can neither touch the broken object nor be hit by the
        // ray at the end.
        var ball = p.Sphere("Ball", new Vec3(10, 5, 0), 0.5f, BodyKind.Dynamic);
        var bad = p.Object("Broken", Vec3.Zero, BodyKind.Dynamic);
        switch (kind)
        {
            case "zero box": bad.AddComponent<BoxCollider>().Size = new Vec3(1, 0, 1); break;
            case "negative sphere": bad.AddComponent<SphereCollider>().Radius = -1; break;
            case "zero capsule": bad.AddComponent<CapsuleCollider>().Height = 0; break;
            case "zero scale": bad.Transform.LocalScale = new Vec3(1, 1, 0); bad.AddComponent<BoxCollider>(); break;
            case "3-point convex":
                var m3 = bad.AddComponent<MeshCollider>();
                m3.Convex = true;
                // Five points but only three different ones, so a plain count of vertices would
                // let this through. A hull with volume needs at least four.
                m3.Mesh = PointsMesh(Vec3.Zero, Vec3.UnitX, Vec3.UnitY, Vec3.UnitX, Vec3.Zero);
                break;
            case "flat convex":
                var mf = bad.AddComponent<MeshCollider>();
                mf.Convex = true;
                // Four different points, all at y = 0, so the count is enough but the hull has no
                // thickness.
                mf.Mesh = PointsMesh(Vec3.Zero, Vec3.UnitX, Vec3.UnitZ, new Vec3(1, 0, 1));
                break;
            case "no mesh": bad.AddComponent<MeshCollider>().Convex = true; break;
        }

        p.Steps(20);

        // One warning for all 20 steps: a refused collider must not be reported again on each
        // step.
        var warning = Assert.Single(p.Warnings);
        Assert.Contains("'Broken'", warning);
        Assert.True(ball.Transform.Position.Y < 4.8f);
        // The ray runs straight down through the origin, where the broken object stands, and must
        // find nothing.
        Assert.False(Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, 10, out _));
    }

    [Fact]
    public void A_kinematic_body_with_a_triangle_mesh_steps_and_takes_a_new_mass()
    {
        using var p = new PhysicsWorld();
        var plate = p.Object("Plate", Vec3.Zero, BodyKind.Kinematic);
        // Convex is not set, so this is a triangle mesh on a body that has a mass. It steps once
        // before and once after the mass changes, as either could fail on a shape without volume.
        plate.AddComponent<MeshCollider>().Mesh = Resources.Load<Mesh>("Meshes/Plane");
        p.Steps(2);
        plate.GetComponent<RigidBody>()!.Mass = 3f;
        p.Steps(2);
        Assert.Empty(p.Warnings);
    }

    [Fact]
    public void Fixing_a_broken_collider_brings_it_into_physics()
    {
        using var p = new PhysicsWorld();
        var box = p.Box("Box", Vec3.Zero, new Vec3(1, 0, 1));
        p.Steps(1);
        Assert.Single(p.Warnings);
        // Setting the size is all it takes; the next step has to try the refused collider again.
        box.Size = Vec3.One;
        p.Steps(1);
        Assert.True(Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, 10, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Theory]
    [InlineData(BodyKind.None)]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    public void NaN_in_a_transform_is_reported_once_and_the_rest_of_the_world_keeps_simulating(BodyKind kind)
    {
        using var p = new PhysicsWorld();
        p.Floor();
        var ball = p.Sphere("Ball", new Vec3(0, 5, 0), 0.5f, BodyKind.Dynamic);
        // Spans y 0 to 2 in the ball's path, to show that trigger events still arrive while
        // another object is broken.
        var zone = p.Box("Zone", new Vec3(0, 1, 0), new Vec3(2, 2, 2), trigger: true);
        var bad = p.Box("Bad", new Vec3(3, 0.5f, 0), Vec3.One, kind);
        // These steps put the box into physics first, so the NaN below arrives as an update to a
        // working body and not while it is being built.
        p.Steps(2);

        bad.Transform.Position = new Vec3(float.NaN, 0, 0);
        p.Steps(150);

        var warning = Assert.Single(p.Warnings);
        Assert.Contains("'Bad'", warning);
        Assert.Contains("not a finite number", warning);
        // At rest on the floor, whose top is at y = 0, the centre sits one radius up.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Contains("Enter:Zone<Ball", p.Events);
        // Triggers are left out because the ray would meet the top of the zone at y = 2 before the
        // ball's at y = 1.
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), -Vec3.UnitY, 20, out var hit, hitTriggers: false));
        Assert.Same(ball.SceneObject.GetComponent<Collider>(), hit.Collider);

        // Back to a real pose: it takes part again.
        bad.Transform.Position = new Vec3(0, 0.5f, 3);
        // No component is added again: a finite position alone must bring the same collider back,
        // in its new place.
        p.Steps(2);
        Assert.True(Physics.Raycast(new Vec3(0, 10, 3), -Vec3.UnitY, 20, out hit));
        Assert.Same(bad, hit.Collider);
    }

    [Fact]
    public void Non_finite_force_and_bad_mass_are_refused_with_a_warning()
    {
        using var p = new PhysicsWorld();
        var rb = p.Sphere("Ball", Vec3.Zero, 0.5f, BodyKind.Dynamic).AttachedRigidBody!;
        rb.AddForce(new Vec3(float.NaN, 0, 0), ForceMode.Impulse);
        rb.Mass = 0;
        rb.Velocity = new Vec3(float.PositiveInfinity, 0, 0);
        p.Steps(2);
        // One each for the impulse, the mass and the velocity, since they are refused separately.
        Assert.Equal(3, p.Warnings.Count());
        Assert.All(p.Warnings, w => Assert.Contains("'Ball'", w));
        // The refused zero leaves the mass that was there before.
        Assert.Equal(1f, rb.Mass);
        Assert.True(JitterFinite(rb.Velocity) && JitterFinite(rb.Position));
    }

    [Fact]
    public void A_mesh_with_a_sliver_triangle_builds_without_it()
    {
        using var p = new PhysicsWorld();
        // Two corners a rounding step apart, as a tube's still steps make; the square beside it is whole.
        var mesh = new Mesh("sliver")
        {
            Vertices =
            [
                new(0.9798866f, -0.93010837f, 12.662057f), new(0.9798866f, -0.9301084f, 12.662058f), new(1.1459308f, -0.8945197f, 12.6667595f),
                new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1),
            ],
            Triangles = [0, 1, 2, 3, 4, 5, 3, 5, 6],
        };
        var collider = p.Object("Floor", Vec3.Zero).AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        p.Steps(2);
        // Dropping one triangle is silent, unlike a collider that can't be built at all, because
        // the rest of the mesh still works.
        Assert.Empty(p.Warnings);
        Assert.True(collider.Built);
        Assert.Equal(2, collider.Shapes.Count); // the square's two triangles
    }

    /// <summary>
    /// False if any component is NaN or either infinity.
    /// </summary>
    private static bool JitterFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// Covers finite numbers that are too large or too small for the simulation, and shows that the
/// position limit is for poses set from outside, not for those physics reaches itself.
/// </summary>
public class SizeLimitTests
{
    /// <summary>
    /// The box has a size of 1, so a scale of 3e9 makes it that large. Rows go past both ends of
    /// the range, and the last position is negative, so the check must use the magnitude. 1e-45f is
    /// the smallest step a float has above zero, and squaring it gives 0.
    /// </summary>
    public static TheoryData<string, float, BodyKind> OutOfRange => new()
    {
        { "scale", 3e9f, BodyKind.None },
        { "scale", 3e9f, BodyKind.Dynamic },
        { "scale", 1e-45f, BodyKind.Dynamic },
        { "scale", 1e-10f, BodyKind.Kinematic },
        { "size", 2e5f, BodyKind.None },
        { "size", 1e-4f, BodyKind.Dynamic },
        { "position", 3e9f, BodyKind.None },
        { "position", 3e9f, BodyKind.Dynamic },
        { "position", -2e6f, BodyKind.Kinematic },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void An_out_of_range_size_scale_or_position_is_one_warning_naming_the_object_and_the_step_goes_on(string what, float value, BodyKind kind)
    {
        using var p = new PhysicsWorld();
        p.Floor();
        var ball = p.Sphere("Ball", new Vec3(0, 5, 0), 0.5f, BodyKind.Dynamic);
        // Created in range and broken before the first step, so the bad value is what physics sees
        // when it first builds the box.
        var bad = p.Box("Bad", new Vec3(3, 0.5f, 0), Vec3.One, kind);
        switch (what)
        {
            case "scale": bad.Transform.LocalScale = new Vec3(value, value, value); break;
            case "size": bad.Size = new Vec3(value, value, value); break;
            case "position": bad.Transform.Position = new Vec3(value, 0.5f, 0); break;
        }

        p.Steps(60);

        var warning = Assert.Single(p.Warnings);
        Assert.Contains("'Bad'", warning);
        // Falling from 5 to below 1 shows that the steps kept running after the warning, not just
        // that the first one finished.
        Assert.True(ball.Transform.Position.Y < 1f, $"the ball stopped falling at {ball.Transform.Position}");
    }

    [Fact]
    public void A_body_that_physics_carries_far_away_is_not_refused()
    {
        using var p = new PhysicsWorld();
        // Starts one unit inside the limit, so at a speed of 1000 the ball crosses it within the
        // ten steps by its own motion.
        var ball = p.Sphere("Ball", new Vec3(0, PhysicsSystem.MaxCoordinate - 1, 0), 0.5f, BodyKind.Dynamic);
        ball.AttachedRigidBody!.Velocity = new Vec3(0, 1000, 0);
        p.Steps(10);
        Assert.Empty(p.Warnings);
        Assert.True(ball.Transform.Position.Y > PhysicsSystem.MaxCoordinate);
    }
}
