using Pivot.Engine;

namespace Pivot.Game;

/// <summary>The blade levels' props: the player's saw, the wooden blocks and the striped barrier.</summary>
internal static class BladeMeshes
{
    /// <summary>
    /// A circular saw lying flat in the xz plane: a thin steel disc 1.5 across with 28 hooked teeth
    /// (sub-mesh 0) and a raised hub on both faces (sub-mesh 1), centred on the origin.
    /// </summary>
    [MeshResource("Meshes/SawBlade")]
    private static Mesh SawBlade()
    {
        const int teeth = 28;
        const float outer = 0.75f, inner = 0.66f, half = 0.02f;
        var outline = new Vec2[2 * teeth];
        for (int k = 0; k < teeth; k++)
        {
            // Each tooth rises slowly to its tip and drops straight back to the gullet.
            float a0 = MathF.Tau * k / teeth, a1 = MathF.Tau * (k + 0.82f) / teeth;
            outline[2 * k] = new Vec2(MathF.Cos(a0), MathF.Sin(a0)) * inner;
            outline[2 * k + 1] = new Vec2(MathF.Cos(a1), MathF.Sin(a1)) * outer;
        }
        var b = new MeshBuilder("SawBlade");
        // The outline's y becomes the saw's z, its depth the saw's thickness along y.
        b.Prism(outline, 2 * half, Matrix4x4.CreateRotationX(MathF.PI / 2));
        b.SubMesh(1);
        b.Lathe([new(0f, -0.06f), new(0.2f, -0.06f), new(0.2f, -0.06f), new(0.22f, -0.03f), new(0.22f, 0.03f), new(0.2f, 0.06f), new(0.2f, 0.06f), new(0f, 0.06f)], 24);
        b.Lathe([new(0f, -0.09f), new(0.07f, -0.09f), new(0.07f, -0.09f), new(0.07f, 0.09f), new(0.07f, 0.09f), new(0f, 0.09f)], 12);
        return b.Build();
    }

    /// <summary>
    /// A splitting wedge standing upright, its edge ahead (+z): seen from above a steel triangle
    /// from the edge at z = 0.8 back to a red back plate 0.36 wide at z = −0.35, from y = −0.25
    /// to 0.8. Faces flat-shaded; the blade in sub-mesh 0, the back plate and the top strip in 1.
    /// </summary>
    [MeshResource("Meshes/SplitWedge")]
    private static Mesh SplitWedge()
    {
        const float tip = 0.8f, back = -0.35f, halfBack = 0.18f, low = -0.25f, high = 0.8f;
        Vec3 Edge(float y) => new(0, y, tip);
        Vec3 Left(float y) => new(-halfBack, y, back);
        Vec3 Right(float y) => new(halfBack, y, back);
        var b = new MeshBuilder("SplitWedge");
        // The two blade faces (corners counter-clockwise seen from outside).
        Face(b, Left(low), Edge(low), Edge(high), Left(high));
        Face(b, Edge(low), Right(low), Right(high), Edge(high));
        b.SubMesh(1);
        Face(b, Right(low), Left(low), Left(high), Right(high));
        Face(b, Edge(high), Right(high), Left(high), Left(high));
        b.SubMesh(0);
        Face(b, Edge(low), Right(low), Left(low), Left(low));
        return b.Build();

        static void Face(MeshBuilder b, Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3)
        {
            if (p2 == p3) b.FlatTriangle(p0, p1, p2);
            else b.Quad(p0, p1, p2, p3, Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0)));
        }
    }

    /// <summary>A squared timber block, 2.2 wide (x), 1 tall and 2.2 deep, centred, with uvs in units along each face.</summary>
    [MeshResource("Meshes/WoodBlock")]
    private static Mesh WoodBlock() => Block("WoodBlock", new Vec3(2.2f, 1f, 2.2f));

    /// <summary>A long timber beam lying along x, 4.5 × 0.8 × 0.8, centred, with uvs in units.</summary>
    [MeshResource("Meshes/WoodBeam")]
    private static Mesh WoodBeam() => Block("WoodBeam", new Vec3(4.5f, 0.8f, 0.8f));

    /// <summary>
    /// A road barrier 2 wide: a striped board (sub-mesh 0, uvs in units so the stripes keep their
    /// width) on two grey posts with feet (sub-mesh 1), standing on y = 0, facing z.
    /// </summary>
    [MeshResource("Meshes/Barrier")]
    private static Mesh Barrier()
    {
        var b = new MeshBuilder("Barrier");
        b.TiledBox(new Vec3(2f, 0.36f, 0.1f), new Vec3(0, 0.78f, 0), 0.5f);
        b.TiledBox(new Vec3(2f, 0.18f, 0.08f), new Vec3(0, 0.4f, 0), 0.5f);
        b.SubMesh(1);
        foreach (float x in (ReadOnlySpan<float>)[-0.8f, 0.8f])
        {
            b.TiledBox(new Vec3(0.09f, 1f, 0.09f), new Vec3(x, 0.5f, -0.07f), 1f);
            b.TiledBox(new Vec3(0.14f, 0.06f, 0.7f), new Vec3(x, 0.03f, -0.07f), 1f);
        }
        return b.Build();
    }

    private static Mesh Block(string name, Vec3 size)
    {
        var b = new MeshBuilder(name);
        b.TiledBox(size, Vec3.Zero, 1f);
        return b.Build();
    }
}
