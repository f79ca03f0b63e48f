using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Decoration beside the roads of the level themes, each standing on the ground at y = 0 and
/// about as tall as the round tree (3 units): a pine, a cactus and a bush.
/// </summary>
internal static class DecorMeshes
{
    /// <summary>
    /// A pine of three stacked cones on a short trunk: sub-mesh 0 the trunk, 1 the needles, 2 the
    /// tips of the cones (snow, or the needles' own material).
    /// </summary>
    [MeshResource("Meshes/Pine")]
    private static Mesh Pine()
    {
        var b = new MeshBuilder("Pine");
        b.Lathe([new(0f, 0f), new(0.16f, 0f), new(0.16f, 0f), new(0.13f, 0.9f), new(0f, 0.9f)], 10);
        // Each tier: a wide skirt up to a shoulder (sub-mesh 1), the tip above it (sub-mesh 2).
        ReadOnlySpan<(float bottom, float radius, float height)> tiers = [(0.55f, 1.15f, 1.3f), (1.3f, 0.9f, 1.1f), (1.95f, 0.62f, 1f)];
        foreach (var (bottom, radius, height) in tiers)
        {
            float shoulder = 0.55f, r = radius * (1f - shoulder);
            b.SubMesh(1);
            b.Lathe([new(0f, bottom), new(radius, bottom), new(radius, bottom), new(r, bottom + height * shoulder), new(r, bottom + height * shoulder)], 12);
            b.SubMesh(2);
            b.Lathe([new(r, bottom + height * shoulder), new(r * 0.6f, bottom + height * 0.75f), new(0f, bottom + height)], 12);
        }
        return b.Build();
    }

    /// <summary>A cut gem one unit across, its girdle at y = 0: six facets down to a point, six up to a flat top.</summary>
    [MeshResource("Meshes/Gem")]
    private static Mesh Gem()
    {
        var b = new MeshBuilder("Gem");
        b.Lathe([new(0f, -0.55f), new(0.5f, 0f), new(0.5f, 0f), new(0.3f, 0.28f), new(0.3f, 0.28f), new(0f, 0.28f)], 6);
        return b.Build();
    }

    /// <summary>A column cactus with two arms, rounded at every end: sub-mesh 0 the cactus, 1 a flower on top.</summary>
    [MeshResource("Meshes/Cactus")]
    private static Mesh Cactus()
    {
        var b = new MeshBuilder("Cactus");
        Column(b, 0.32f, 0f, 2.3f, Matrix4x4.Identity);
        foreach (var (side, low, high) in (ReadOnlySpan<(float, float, float)>)[(1f, 0.9f, 1.7f), (-1f, 1.3f, 1.95f)])
        {
            // The elbow reaches out along x, then the arm rises.
            Column(b, 0.19f, 0f, 0.5f, Matrix4x4.CreateRotationZ(-side * MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, low, 0));
            Column(b, 0.19f, 0f, high - low, Matrix4x4.CreateTranslation(side * 0.5f, low, 0));
        }
        b.SubMesh(1);
        b.Lathe([new(0f, 2.3f), new(0.16f, 2.36f), new(0.12f, 2.46f), new(0f, 2.42f)], 8);
        return b.Build();
    }

    /// <summary>A round bush of three overlapping domes, about 2 across and 1 tall.</summary>
    [MeshResource("Meshes/Bush")]
    private static Mesh Bush()
    {
        var b = new MeshBuilder("Bush");
        var dome = BuiltinMeshes.Sphere(14, 8);
        b.Append(dome, Matrix4x4.CreateScale(1.4f, 1.1f, 1.4f) * Matrix4x4.CreateTranslation(0, 0.45f, 0));
        b.Append(dome, Matrix4x4.CreateScale(1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(0.6f, 0.35f, 0.2f));
        b.Append(dome, Matrix4x4.CreateScale(0.95f, 0.8f, 0.95f) * Matrix4x4.CreateTranslation(-0.55f, 0.32f, -0.25f));
        return b.Build();
    }

    /// <summary>
    /// The round tree's crown: a sphere of diameter 1 (the prefab scales it), with fewer faces
    /// than the built-in one. Trees stand by the dozen along every road, so their faces are
    /// most of what a frame sends to the GPU; at their size on screen these read as round.
    /// </summary>
    [MeshResource("Meshes/Crown")]
    private static Mesh Crown() => Ball("Crown", 16, 10);

    /// <summary>
    /// The round tree's trunk: a column of radius 0.5 from y = −0.5 (the ground, where the prefab
    /// places it) to y = 1 (inside the crown). Neither end can be seen, so it has no caps, and a
    /// trunk a few pixels across reads as round with eight sides.
    /// </summary>
    [MeshResource("Meshes/Trunk")]
    private static Mesh Trunk()
    {
        var b = new MeshBuilder("Trunk");
        b.Lathe([new(0.5f, -0.5f), new(0.5f, 1f)], 8);
        return b.Build();
    }

    /// <summary>A stone: a sphere of diameter 1 (the prefab flattens it) with fewer faces still, for a rock that is small on screen.</summary>
    [MeshResource("Meshes/Stone")]
    private static Mesh Stone() => Ball("Stone", 12, 8);

    private static Mesh Ball(string name, int segments, int rings)
    {
        var mesh = BuiltinMeshes.Sphere(segments, rings);
        mesh.Name = name;
        return mesh;
    }

    /// <summary>A round column of <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/> along y, a dome at the top, placed by <paramref name="place"/>.</summary>
    private static void Column(MeshBuilder b, float radius, float from, float to, Matrix4x4 place)
    {
        float top = to - radius;
        b.Lathe(
        [
            new(0f, from), new(radius, from), new(radius, from), new(radius, top),
            new(radius * 0.87f, top + radius * 0.5f), new(radius * 0.5f, top + radius * 0.87f), new(0f, to),
        ], 12, place);
    }
}
