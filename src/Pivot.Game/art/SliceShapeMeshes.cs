using Pivot.Engine;

namespace Pivot.Game;

/// <summary>Closed shapes for the slicing demo, centred on the origin, with outward normals.</summary>
internal static class SliceShapeMeshes
{
    /// <summary>A ring lying flat (about the y axis): 1.7 across, 0.5 thick, smooth all round.</summary>
    [MeshResource("Meshes/Torus")]
    private static Mesh Torus()
    {
        var b = new MeshBuilder("Torus");
        b.Torus(0.6f, 0.25f, 40, 20);
        return b.Build();
    }

    /// <summary>A five-pointed star standing up (in the xy plane), 1.6 across, 0.5 deep, flat faces.</summary>
    [MeshResource("Meshes/Star")]
    private static Mesh Star()
    {
        const int points = 5;
        const float outer = 0.8f, inner = 0.36f, depth = 0.5f;
        var outline = new Vec2[2 * points];
        for (int k = 0; k < outline.Length; k++)
        {
            // Counter-clockwise seen from +z, the first point straight up.
            float a = MathF.PI / 2 + MathF.PI * k / points;
            float r = k % 2 == 0 ? outer : inner;
            outline[k] = new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var b = new MeshBuilder("Star");
        b.Prism(outline, depth);
        return b.Build();
    }
}
