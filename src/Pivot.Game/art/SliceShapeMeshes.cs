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
        // The two faces as fans from the centre (every corner sees it).
        foreach (float z in (ReadOnlySpan<float>)[depth / 2, -depth / 2])
        {
            var n = new Vec3(0, 0, MathF.Sign(z));
            int centre = b.Vertex(new Vec3(0, 0, z), n, new Vec2(0.5f, 0.5f));
            foreach (var p in outline) b.Vertex(new Vec3(p.X, p.Y, z), n, new Vec2(0.5f + p.X / (2 * outer), 0.5f + p.Y / (2 * outer)));
            for (int k = 0; k < outline.Length; k++)
            {
                int p = centre + 1 + k, q = centre + 1 + (k + 1) % outline.Length;
                // Counter-clockwise seen from +z: (centre, p, q) faces +z.
                if (z > 0) b.Triangle(centre, p, q);
                else b.Triangle(centre, q, p);
            }
        }
        for (int k = 0; k < outline.Length; k++)
        {
            Vec2 p = outline[k], q = outline[(k + 1) % outline.Length];
            var n = Vector3.Normalize(new Vec3(q.Y - p.Y, p.X - q.X, 0));
            b.Quad(new Vec3(p.X, p.Y, -depth / 2), new Vec3(q.X, q.Y, -depth / 2), new Vec3(q.X, q.Y, depth / 2), new Vec3(p.X, p.Y, depth / 2), n);
        }
        return b.Build();
    }
}
