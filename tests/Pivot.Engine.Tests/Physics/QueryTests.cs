/*
 * Checks the geometric queries: the closest point on each collider kind, ray casts, and rays made
 * from a camera. No test runs a physics step, so queries must see colliders, and transforms set
 * just before the query, without one. Expected points come from simple shapes placed so that the
 * answer can be worked out by hand.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class QueryTests
{
    /// <summary>
    /// Each row holds a shape, a query point and the expected answer, all in world space. For the
    /// box, the quarter turn takes the doubled local x axis to world z, so the point at z = 8 is
    /// clamped to 3 + 1 = 4. Rows whose two points are equal lie inside the shape.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> ClosestPointCases => new()
    {
        // Box at (1, 2, 3), turned 90° about up, scale (2, 1, 1): it spans x ±0.5, y ±0.5, z ±1 about its centre.
        { "box", new Vec3(1, 2, 8), new Vec3(1, 2, 4) },
        { "box", new Vec3(4, 2, 3), new Vec3(1.5f, 2, 3) },
        { "box", new Vec3(1, 2, 3.9f), new Vec3(1, 2, 3.9f) },
        // Sphere radius 0.5 at scale 2, centre offset (0, 1, 0) local = (0, 2, 0) world.
        { "sphere", new Vec3(3, 2, 0), new Vec3(1, 2, 0) },
        { "sphere", new Vec3(0.5f, 2.5f, 0), new Vec3(0.5f, 2.5f, 0) },
        // Capsule along z, radius 0.5, height 3: inner segment z ±1.
        { "capsule-z", new Vec3(0, 0, 5), new Vec3(0, 0, 1.5f) },
        { "capsule-z", new Vec3(2, 0, 0.7f), new Vec3(0.5f, 0, 0.7f) },
        { "capsule-z", new Vec3(0.1f, 0.2f, 1.2f), new Vec3(0.1f, 0.2f, 1.2f) },
        { "capsule-x", new Vec3(5, 0, 0), new Vec3(1.5f, 0, 0) },
        { "capsule-x", new Vec3(0, 0, -4), new Vec3(0, 0, -0.5f) },
        // Convex cube mesh at scale 2: spans ±1.
        { "convex", new Vec3(3, 0, 0), new Vec3(1, 0, 0) },
        { "convex", new Vec3(3, 3, 0.5f), new Vec3(1, 1, 0.5f) },
        { "convex", new Vec3(0.2f, -0.3f, 0.9f), new Vec3(0.2f, -0.3f, 0.9f) },
    };

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void Closest_point_on_each_collider_kind_is_on_its_surface_or_the_point_itself_inside(string kind, Vec3 point, Vec3 expected)
    {
        using var p = new PhysicsWorld();
        var o = p.Object("Shape", Vec3.Zero);
        Collider c;
        switch (kind)
        {
            case "box":
                o.Transform.Position = new Vec3(1, 2, 3);
                o.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);
                o.Transform.LocalScale = new Vec3(2, 1, 1);
                c = o.AddComponent<BoxCollider>();
                break;
            case "sphere":
                o.Transform.LocalScale = new Vec3(2, 2, 2);
                var s = o.AddComponent<SphereCollider>();
                s.Center = new Vec3(0, 1, 0);
                c = s;
                break;
            case "capsule-z" or "capsule-x":
                var cap = o.AddComponent<CapsuleCollider>();
                // Direction picks the local axis by index: 0 is x and 2 is z.
                cap.Direction = kind == "capsule-z" ? 2 : 0;
                // The radius keeps its default of 0.5, so the straight part reaches 3 / 2 − 0.5 =
                // 1 each way and the rounded tips reach 1.5.
                cap.Height = 3;
                c = cap;
                break;
            default:
                o.Transform.LocalScale = new Vec3(2, 2, 2);
                var m = o.AddComponent<MeshCollider>();
                m.Mesh = BuiltinMeshes.Cube();
                m.Convex = true;
                c = m;
                break;
        }

        Vec3 got = c.ClosestPoint(point);

        // Inside points must come back unchanged to the bit. Outside ones may differ by up to 2
        // mm, which leaves room for approximate solvers.
        if (point == expected) Assert.Equal(point, got); // inside: exactly the point itself
        else Assert.True(Vec3.Distance(expected, got) < 2e-3f, $"{kind}: expected {expected}, got {got}");
    }

    [Fact]
    public void Ray_cast_reports_the_nearest_collider_its_body_transform_point_and_distance()
    {
        using var p = new PhysicsWorld();
        var wall = p.Box("Wall", new Vec3(0, 0, 10), new Vec3(4, 4, 1));
        var body = p.Object("Body", new Vec3(0, 0, 5), BodyKind.Kinematic);
        var part = p.Object("Part", Vec3.Zero, parent: body.Transform);
        // Puts the sphere at (3, 0, 5), off the z axis, so rays along that axis miss it and only
        // the ray starting at x = 3 can meet it.
        part.Transform.LocalPosition = new Vec3(3, 0, 0);
        var partCollider = part.AddComponent<SphereCollider>();
        var zone = p.Box("Zone", new Vec3(0, 0, 2), Vec3.One, trigger: true);

        // The direction has length 2, yet the distance to the zone's near face is 2 − 0.5 = 1.5,
        // so distances are in world units and not in multiples of the vector.
        Assert.True(Physics.Raycast(Vec3.Zero, new Vec3(0, 0, 2), 100, out var hit));
        Assert.Same(zone, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);

        // With triggers left out the ray passes through the zone and reaches the wall's near face
        // at 10 − 0.5 = 9.5.
        Assert.True(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, 100, out hit, hitTriggers: false));
        Assert.Same(wall, hit.Collider);
        Assert.Null(hit.RigidBody);
        Assert.Same(wall.Transform, hit.Transform);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vec3(0, 0, 9.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(Physics.Raycast(new Vec3(3, 0, 0), Vec3.UnitZ, 100, out hit));
        Assert.Same(partCollider, hit.Collider);
        // A collider under a body reports the body's transform, whereas the wall, which has no
        // body, reports its own.
        Assert.Same(body.Transform, hit.Transform);
        Assert.Equal(4.5f, hit.Distance, 3);

        // The limit ends 0.1 short of the wall. The next two rays have nothing behind the origin
        // to hit and no direction at all.
        Assert.False(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, 9.4f, out _, hitTriggers: false));
        Assert.False(Physics.Raycast(Vec3.Zero, -Vec3.UnitZ, 100, out _));
        Assert.False(Physics.Raycast(Vec3.Zero, Vec3.Zero, 100, out _));

        // A ray that starts inside a collider hits it at once, at distance 0.
        Assert.True(Physics.Raycast(new Vec3(0, 0, 10), Vec3.UnitX, 100, out hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void Ray_from_a_camera_through_a_screen_point_hits_what_is_drawn_there()
    {
        using var p = new PhysicsWorld();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vec3(0, 0, -10);
        var target = p.Box("Target", new Vec3(2, 0, 0), Vec3.One);
        // Mirrors the target about the view axis, so a ray with its x direction flipped would hit
        // this box instead.
        p.Box("Other", new Vec3(-2, 0, 0), Vec3.One);

        // The target's centre on screen, then the ray back through it.
        Vec3 screen = cam.WorldToScreenPoint(new Vec3(2, 0, 0), 1080, 1920);
        var ray = cam.ScreenPointToRay(new Vec2(screen.X, screen.Y), 1080, 1920);

        Assert.True(Physics.Raycast(ray, 100, out var hit));
        Assert.Same(target, hit.Collider);
        Assert.Equal(-0.5f, hit.Point.Z, 3);
        Assert.Equal(1.9f, hit.Point.X, 3); // on the line from the camera to the centre, 9.5 of 10 m along
    }
}
