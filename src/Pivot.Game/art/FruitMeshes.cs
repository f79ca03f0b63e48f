using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The blade levels' fruit: closed, smooth shapes centred on the origin, with outward normals and
/// uvs that run around (u) and from end to end (v), so a cut leaves closed halves.
/// </summary>
internal static class FruitMeshes
{
    /// <summary>A watermelon lying along z: 1.5 long, 1.05 across.</summary>
    [MeshResource("Meshes/Watermelon")]
    private static Mesh Watermelon()
    {
        var b = new MeshBuilder("Watermelon");
        // Fuller than an ellipse toward its ends, as a melon is.
        b.Lathe(Round(9, k => (0.525f * MathF.Pow(MathF.Sin(k), 0.8f), -0.75f * MathF.Cos(k))), 14,
            Matrix4x4.CreateRotationX(MathF.PI / 2));
        return b.Build();
    }

    /// <summary>An orange 0.8 across, a little flattened, with a shallow dimple at the top.</summary>
    [MeshResource("Meshes/Orange")]
    private static Mesh Orange()
    {
        var b = new MeshBuilder("Orange");
        var profile = Round(8, k => (0.4f * MathF.Sin(k), -0.37f * MathF.Cos(k)));
        profile[^1] = new Vec2(0f, 0.35f);
        b.Lathe(profile, 14);
        return b.Build();
    }

    /// <summary>
    /// An apple about 0.9 across and 0.8 tall (centred on its middle), with dimples at both ends
    /// and a stem (sub-mesh 1) rising out of the top one.
    /// </summary>
    [MeshResource("Meshes/Apple")]
    private static Mesh Apple()
    {
        var b = new MeshBuilder("Apple");
        const float lift = -0.37f;
        ReadOnlySpan<Vec2> body =
        [
            new(0f, 0.1f), new(0.08f, 0.045f), new(0.2f, 0.005f), new(0.33f, 0.045f), new(0.42f, 0.16f), new(0.455f, 0.31f),
            new(0.45f, 0.47f), new(0.405f, 0.61f), new(0.31f, 0.715f), new(0.19f, 0.745f), new(0.09f, 0.71f), new(0.03f, 0.665f),
        ];
        var skin = new Vec2[body.Length];
        for (int i = 0; i < body.Length; i++) skin[i] = body[i] + new Vec2(0, lift);
        b.Lathe(skin, 12);
        // The stem starts on the body's last ring (the same positions, so the two make one closed shape).
        b.SubMesh(1);
        b.Lathe([skin[^1], new(0.026f, 0.74f + lift), new(0.022f, 0.83f + lift), new(0f, 0.835f + lift)], 12);
        return b.Build();
    }

    /// <summary>Profile points from the bottom pole (k = 0) to the top one (k = π), radius 0 at both.</summary>
    private static Vec2[] Round(int steps, Func<float, (float r, float y)> at)
    {
        var points = new Vec2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            var (r, y) = at(MathF.PI * i / steps);
            points[i] = new Vec2(i == 0 || i == steps ? 0f : r, y);
        }
        return points;
    }
}
