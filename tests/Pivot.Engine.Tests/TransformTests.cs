/*
 * Pins down the conventions of the transform hierarchy and the MathX rotation helpers: axis
 * directions, Euler order, composition through parents and smoothing. Expected values are worked
 * out by hand and compared through Near, which accepts a small distance to allow for float
 * rounding. The hierarchy tests load an empty scene first, then create their objects in it.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class TransformTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, not by component, so one tolerance covers the whole vector; a NaN
    /// fails too, since the comparison is then false.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float eps = Eps) =>
        Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static TheoryData<Vec3, Vec3, Vec3> EulerCases => new()
    {
        // euler (degrees), vector, rotated vector
        { new(0, 90, 0), Vec3.UnitZ, Vec3.UnitX },      // yaw 90: forward to right
        { new(0, -90, 0), Vec3.UnitZ, -Vec3.UnitX },
        { new(90, 0, 0), Vec3.UnitZ, -Vec3.UnitY },     // pitch 90: forward down
        { new(0, 0, 90), Vec3.UnitX, Vec3.UnitY },      // roll 90: right to up
        { new(0, 180, 0), Vec3.UnitX, -Vec3.UnitX },
        // z first, then x, then y: (1,0,0) rolls to (0,1,0), pitches to (0,cos30,sin30), yaws to (sin30,cos30,0).
        { new(30, 90, 90), Vec3.UnitX, new(0.5f, 0.8660254f, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_rotate_z_then_x_then_y(Vec3 euler, Vec3 v, Vec3 expected)
    {
        Near(expected, Vec3.Transform(v, MathX.Euler(euler)));
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(89, 370, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(45, 200, 300)]
    public void Euler_angles_read_back_in_0_to_360_and_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(new Vec3(x, y, z));
        var back = MathX.ToEuler(q);
        // Angles may come back in another form than they went in, such as 350 for -10 or 10 for
        // 370, and 360 itself must read as 0.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        var q2 = MathX.Euler(back);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows about half a degree of difference.
        Assert.True(MathF.Abs(Quat.Dot(q, q2)) > 0.99999f, $"{back} is not the same rotation");
    }

    [Fact]
    public void World_values_compose_under_rotated_and_scaled_parents()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var parent = new SceneObject("P").Transform;
        parent.Position = new Vec3(10, 0, 0);
        parent.EulerAngles = new Vec3(0, 90, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vec3(0, 0, 1);

        Near(new Vec3(12, 0, 0), child.Position);            // forward of a yawed parent is +x, scaled by 2
        Near(Vec3.UnitX, child.Forward);
        Near(-Vec3.UnitZ, child.Right);
        Near(new Vec3(2, 2, 2), child.LossyScale);

        // Setting the world position solves for the local one: the offset from the parent is (0,
        // 4, 0), the yaw leaves it alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Position = new Vec3(10, 4, 0);
        Near(new Vec3(0, 2, 0), child.LocalPosition);
        Near(new Vec3(10, 4, 0), child.Position);
        Near(new Vec3(0, 2, 0), parent.InverseTransformPoint(child.Position));

        Assert.Same(parent, child.Root);
        // A transform without a parent is its own root.
        Assert.Same(parent, parent.Root);
    }

    [Fact]
    public void Lossy_scale_follows_a_rotated_child_under_a_non_uniform_parent()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var parent = new SceneObject("P").Transform;
        parent.LocalScale = new Vec3(2, 1, 1);
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, keepWorld: false);
        // Multiplying the two local scales by component would give (2, 1, 1), which ignores this
        // turn.
        child.LocalEulerAngles = new Vec3(0, 90, 0);
        Near(new Vec3(1, 1, 2), child.LossyScale); // the child's z lies along the parent's stretched x
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var a = new SceneObject("A").Transform;
        a.Position = new Vec3(1, 2, 3);
        a.EulerAngles = new Vec3(0, 45, 0);
        a.LocalScale = new Vec3(3, 3, 3);
        var c = new SceneObject("C").Transform;
        c.Position = new Vec3(5, 5, 5);
        c.EulerAngles = new Vec3(10, 0, 0);

        // By default the world pose is kept, so the local values must absorb the parent's offset,
        // its 45 degree yaw and its scale of 3.
        c.SetParent(a);
        Near(new Vec3(5, 5, 5), c.Position);
        Near(Vec3.Transform(Vec3.UnitZ, MathX.Euler(10, 0, 0)), c.Forward);
        Near(Vec3.One, c.LossyScale);

        c.SetParent(null);
        Near(new Vec3(5, 5, 5), c.Position);
        Assert.Null(c.Parent);

        c.SetParent(a, keepWorld: false);
        // With no parent the local position was (5, 5, 5); it is now kept as it stands, and the
        // world position moves instead.
        Near(new Vec3(5, 5, 5), c.LocalPosition);
        // c is already below a, so this would close a loop in the hierarchy.
        Assert.Throws<ArgumentException>(() => a.SetParent(c));
    }

    [Fact]
    public void Deactivating_a_parent_hides_children_from_lookups()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var a = new SceneObject("A");
        var c = new SceneObject("C");
        c.Transform.SetParent(a.Transform);
        Assert.Same(c, SceneObject.Find("C"));
        a.SetActive(false);
        // The child's own flag stays true; only the state combined with its parents turns false,
        // and Find goes by that.
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        Assert.Null(SceneObject.Find("C"));
    }

    [Fact]
    public void Look_and_from_to_rotations()
    {
        Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitZ, MathX.LookRotation(Vec3.UnitX, Vec3.UnitY)));
        Near(Vec3.UnitY, Vec3.Transform(Vec3.UnitY, MathX.LookRotation(Vec3.UnitX, Vec3.UnitY)));
        Near(-Vec3.UnitZ, Vec3.Transform(Vec3.UnitX, MathX.FromToRotation(Vec3.UnitX, -Vec3.UnitZ)));
        // Opposite vectors have a zero cross product and so give no axis. Any perpendicular axis
        // will do, so only the turned vector is checked.
        Near(-Vec3.UnitX, Vec3.Transform(Vec3.UnitX, MathX.FromToRotation(Vec3.UnitX, -Vec3.UnitX)));

        // A turn of 0.01 degrees is a turn, not the identity: 36,000 of them go round once.
        var step = MathX.FromToRotation(Vec3.UnitZ, Vec3.Transform(Vec3.UnitZ, MathX.AngleAxis(0.01f, Vec3.UnitY)));
        MathX.ToAngleAxis(step, out float degrees, out _);
        // The cosine of 0.01 degrees is about 1 - 1.5e-8, which rounds to 1 in a float, so a test
        // on the dot product alone would take this turn for none.
        Assert.Equal(0.01f, degrees, 3);
    }

    [Fact]
    public void Smooth_damp_closes_in_without_overshoot_and_honours_the_speed_limit()
    {
        Vec3 v = Vec3.Zero, p = Vec3.Zero, target = new(10, 0, 0);
        float prev = 0;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried from step to step through v. The 200 steps make 3.3 s, about
            // eleven times the smoothing time.
            p = MathX.SmoothDamp(p, target, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(p.X >= prev && p.X <= 10f);
            prev = p.X;
        }
        Near(target, p, 1e-2f);

        // The velocity left by the loop would carry over into this separate case.
        v = Vec3.Zero;
        p = MathX.SmoothDamp(Vec3.Zero, target, ref v, 0.3f, 1f, 0.1f);
        Assert.True(p.X <= 0.1f + 1e-4f, $"moved {p.X} in 0.1 s at 1 unit/s");
    }
}
