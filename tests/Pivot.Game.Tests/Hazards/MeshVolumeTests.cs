/*
 * Checks Meshcalculate, which measures a mesh by summing signed tetrahedron volumes over its
 * triangles at a given scale, and the ratio it forms between two objects. Holding wraps a mesh in
 * a scene object, while Box and Triangles build meshes whose volume is known or whose index lists
 * are unusual. Several tests compare floats exactly, so they fix the order of the arithmetic as
 * well as its result. The last two cover which calculator Instance returns when a scene has two or
 * none.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class MeshVolumeTests : IDisposable
{
    private readonly GameWorld world = new();

    /// <summary>
    /// The test framework makes a new instance per test, so each test starts with its own world and
    /// an empty scene for the objects it creates.
    /// </summary>
    public MeshVolumeTests() => Assert.True(world.Runtime.LoadSceneNow("volumes", _ => { }));

    public void Dispose() => world.Dispose();

    private static SceneObject Holding(Mesh mesh, Vec3? scale = null, string name = "Item")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.Transform.LocalScale = scale ?? Vec3.One;
        return o;
    }

    /// <summary>
    /// The centre is built into the vertices and not set on a transform, because position does not
    /// count towards the volume's scale.
    /// </summary>
    private static Mesh Box(Vec3 size, Vec3 centre)
    {
        var b = new MeshBuilder("Box");
        b.Box(size, Matrix4x4.CreateTranslation(centre));
        return b.Build();
    }

    private static Mesh Triangles(Vec3[] vertices, params int[][] subMeshes)
    {
        // The sub-mesh count is set first because the loop then fills the sub-meshes by index.
        var m = new Mesh { Vertices = vertices, SubMeshCount = subMeshes.Length };
        for (int i = 0; i < subMeshes.Length; i++) m.SetTriangles(subMeshes[i], i);
        return m;
    }

    private static Meshcalculate Calc => Meshcalculate.Instance;

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 1, 3, 6)]
    [InlineData(2, 3, 4, 24)]
    [InlineData(-1, 1, 1, -1)] // a mirrored object turns its volume inside out
    public void A_unit_cube_measures_the_product_of_its_world_scale(float x, float y, float z, float volume)
    {
        // Outward-facing triangles give a positive volume. The single-precision sixth is a
        // little under 1/6, so whole volumes come out a few units in the last place short.
        var cube = Holding(BuiltinMeshes.Cube(), new Vec3(x, y, z));
        Assert.Equal(volume, Calc.Getvolume(cube), 5);
        // A scale passed in replaces the object's own, so the cube measures 1 whatever its
        // transform says.
        Assert.Equal(1f, Calc.Getvolume(cube, Vec3.One), 5);
    }

    [Fact]
    public void The_world_scale_includes_the_parents_and_position_and_rotation_do_not_count()
    {
        var parent = new SceneObject("Crate");
        parent.Transform.LocalScale = new Vec3(2, 1, 1);
        parent.Transform.Position = new Vec3(40, -7, 3);
        var cube = Holding(BuiltinMeshes.Cube(), new Vec3(1, 3, 4));
        cube.Transform.SetParent(parent.Transform, false);
        cube.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        // The product is 2 × 1 × 3 × 4 = 24 whichever axis the parent's 2 falls on after the
        // quarter turn.
        Assert.Equal(24f, Calc.Getvolume(cube), 4);
    }

    [Fact]
    public void Every_sub_mesh_counts()
    {
        var whole = BuiltinMeshes.Cube();
        var t = whole.Triangles;
        // Index 18 is a triangle boundary, six triangles in. The split keeps the triangles in
        // order, so the terms are added in the same sequence and the two volumes can be compared
        // without a tolerance.
        var split = Triangles(whole.Vertices, t[..18], t[18..]);
        Assert.Equal(Calc.Getvolume(Holding(whole, new Vec3(2))), Calc.Getvolume(Holding(split, new Vec3(2))));
    }

    [Theory]
    [InlineData(1, 1, 1, 1, 1, 1)]
    [InlineData(2, 3, 4, 1, 1, 1)]
    [InlineData(0.3f, 1.7f, 2.2f, 5, 0.1f, 2)]
    public void A_closed_half_of_the_cube_is_half_whatever_either_scale(float sx, float sy, float sz, float hx, float hy, float hz)
    {
        var cube = Holding(BuiltinMeshes.Cube(), new Vec3(sx, sy, sz));
        var half = Holding(Box(new Vec3(1, 0.5f, 1), new Vec3(0, -0.25f, 0)), new Vec3(hx, hy, hz), "Piece");
        // Both meshes are measured at one scale, which then cancels out: at 2 × 3 × 4 that is 12 /
        // 24. If each used its own scale, the second row would give 0.5 / 24.
        Assert.Equal(0.5f, Calc.GetMeshVolumeRate(cube, half), 6);
    }

    public static TheoryData<string, Vec3> SameMeshes => new()
    {
        { "Meshes/Cube", new Vec3(1) },
        { "Meshes/Sphere", new Vec3(0.7f, 2.3f, 1.1f) },
        { "Meshes/Capsule", new Vec3(3, 3, 3) },
        { "Meshes/Cylinder", new Vec3(0.01f, 5, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(SameMeshes))]
    public void A_mesh_against_itself_is_exactly_one(string path, Vec3 scale)
    {
        var o = Holding(BuiltinMeshes.ForPath(path)!, scale);
        // Exact, because both sides of the division are the same sum with the same rounding, and a
        // finite non-zero float divided by itself is 1.
        Assert.Equal(1f, Calc.GetMeshVolumeRate(o, o));
    }

    /// <summary>
    /// The ratio is new over old: 0 / 0 is NaN, 1 / 0 and -1 / 0 are the two infinities, and 0 / 1
    /// is 0. Nothing throws, so callers have to expect these values.
    /// </summary>
    public static TheoryData<string, string, float> EmptyCases => new()
    {
        { "empty", "empty", float.NaN },
        { "empty", "cube", float.PositiveInfinity },
        { "empty", "inside-out cube", float.NegativeInfinity },
        { "cube", "empty", 0f },
    };

    [Theory]
    [MemberData(nameof(EmptyCases))]
    public void An_empty_mesh_measures_zero_and_a_ratio_against_it_follows_float_division(string oldMesh, string newMesh, float ratio)
    {
        // Reversing the whole index list turns each triangle 0, 1, 2 into 2, 1, 0. That flips its
        // winding, so the cube's volume becomes -1.
        SceneObject Make(string what) => what switch
        {
            "empty" => Holding(new Mesh()),
            "cube" => Holding(BuiltinMeshes.Cube()),
            _ => Holding(Triangles(BuiltinMeshes.Cube().Vertices, [.. BuiltinMeshes.Cube().Triangles.Reverse()])),
        };
        Assert.Equal(0f, Calc.Getvolume(Holding(new Mesh())));
        Assert.Equal(ratio, Calc.GetMeshVolumeRate(Make(oldMesh), Make(newMesh)));
    }

    [Fact]
    public void The_tetrahedron_sum_keeps_its_order_of_terms_and_multiplies_by_the_single_precision_sixth()
    {
        // Inputs for which the written order, the textbook A · (B × C) and a division by 6 all
        // round differently.
        Vec3 p0 = new(-1f, -1.3f, -1.4f), p1 = new(0.8f, -0.2f, 2.6f), p2 = new(-2.1f, 2.7f, 0.6f), scale = new(0.5f, 3f, 1.2f);
        var tri = Holding(Triangles([p0, p1, p2], [0, 1, 2]));
        float v = Calc.Getvolume(tri, scale);
        // The bits of about 3.7278. Comparing bits catches a change in the last place, which any
        // reordering of the sum may cause.
        Assert.Equal(0x406E9446, BitConverter.SingleToInt32Bits(v));

        Vec3 a = p0 * scale, b = p1 * scale, c = p2 * scale;
        Assert.NotEqual(v, Vec3.Dot(a, Vec3.Cross(b, c)) * 0.16666667f);
        // The six products in the order the calculator must keep. Only the final step differs
        // here, a division by 6 in place of the multiplication.
        float t = a.Z * (b.X * c.Y) - a.Z * (c.X * b.Y) + b.Z * (c.X * a.Y) - b.Z * (a.X * c.Y) - c.Z * (b.X * a.Y) + c.Z * (a.X * b.Y);
        Assert.NotEqual(v, t / 6f);
    }

    [Fact]
    public void An_index_list_that_is_not_whole_triangles_is_measured_up_to_its_last_whole_one()
    {
        var cube = BuiltinMeshes.Cube();
        // The first sub-mesh ends with two spare indices and the second holds one. Joined together
        // they would form an extra triangle 0, 1, 2, so the equal volumes show that each sub-mesh
        // is cut short by itself.
        int[] ragged = [.. cube.Triangles, 0, 1];
        var o = Holding(Triangles(cube.Vertices, ragged, [2]));
        Assert.Equal(Calc.Getvolume(Holding(cube)), Calc.Getvolume(o));
        Assert.Equal(1f, Calc.GetMeshVolumeRate(o, Holding(BuiltinMeshes.Cube())));
    }

    [Fact]
    public void An_object_without_a_mesh_is_an_error_naming_it()
    {
        var bare = new SceneObject("Plank");
        var e = Assert.Throws<InvalidOperationException>(() => Calc.Getvolume(bare));
        Assert.Contains("'Plank'", e.Message);
        Assert.Contains("MeshHolder", e.Message);
        // A MeshHolder with no mesh fails like a missing one. Passed as the second argument, the
        // plank is still the object named.
        bare.AddComponent<MeshHolder>();
        e = Assert.Throws<InvalidOperationException>(() => Calc.GetMeshVolumeRate(Holding(BuiltinMeshes.Cube()), bare));
        Assert.Contains("'Plank'", e.Message);
    }

    [Fact]
    public void A_second_calculator_in_a_scene_removes_its_own_object()
    {
        Meshcalculate first = null!, second = null!;
        Assert.True(world.Runtime.LoadSceneNow("two", _ =>
        {
            first = new SceneObject("Calc A").AddComponent<Meshcalculate>();
            second = new SceneObject("Calc B").AddComponent<Meshcalculate>();
        }));
        // One frame is enough for the second calculator to go; the one created first keeps its
        // place as Instance.
        world.Host.Step();
        Assert.Same(first, Meshcalculate.Instance);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Single(world.Runtime.FindObjectsOfType<Meshcalculate>());
    }

    [Fact]
    public void Without_a_calculator_the_lookup_makes_one_hidden_one()
    {
        var made = Meshcalculate.Instance;
        Assert.True(made.SceneObject.IsHidden);
        // The second lookup finds the calculator made by the first and does not add another.
        Assert.Same(made, Meshcalculate.Instance);
    }
}
