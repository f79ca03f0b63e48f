namespace Pivot.Engine;

/// <summary>
/// Meshes made in code, centred on the origin, with outward normals and triangles front-facing
/// outward ((b − a) × (c − a) points out). The solid ones are closed: the copies of a vertex along
/// a seam have exactly its position. Sizes: cube 1, sphere diameter 1, cylinder diameter 1
/// and height 2, capsule diameter 1 and height 2, plane 10 × 10 facing up, quad 1 × 1 facing −z
/// (toward a camera that looks along +z). Each call builds a new mesh.
/// </summary>
public static class BuiltinMeshes
{
    /// <summary>The resource paths of the built-in meshes, by name.</summary>
    public static readonly IReadOnlyList<string> Paths =
        ["Meshes/Cube", "Meshes/Sphere", "Meshes/Cylinder", "Meshes/Capsule", "Meshes/Plane", "Meshes/Quad"];

    /// <summary>The built-in mesh for a resource path such as "Meshes/Cube", or null.</summary>
    public static Mesh? ForPath(string path) => path switch
    {
        "Meshes/Cube" => Cube(),
        "Meshes/Sphere" => Sphere(),
        "Meshes/Cylinder" => Cylinder(),
        "Meshes/Capsule" => Capsule(),
        "Meshes/Plane" => Plane(),
        "Meshes/Quad" => Quad(),
        _ => null,
    };

    public static Mesh Cube()
    {
        var b = new MeshBuilder("Cube");
        b.Box(Vec3.One);
        return b.Build();
    }

    /// <param name="segments">Divisions around the y axis.</param>
    /// <param name="rings">Divisions from pole to pole.</param>
    public static Mesh Sphere(int segments = 24, int rings = 16) => Capsule(0.5f, 0f, segments, rings, "Sphere");

    /// <summary>A capsule along y: two half spheres of radius 0.5 joined by a cylinder; total height 2.</summary>
    public static Mesh Capsule() => Capsule(0.5f, 0.5f, 24, 16, "Capsule");

    /// <summary>A cylinder along y with caps, radius 0.5, height 2.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        var b = new MeshBuilder("Cylinder");
        const float r = 0.5f, h = 1f;
        int side = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * (i % segments) / segments;
            Vec3 n = Around(a);
            b.Vertex(n * r + new Vec3(0, -h, 0), n, new Vec2((float)i / segments, 1));
            b.Vertex(n * r + new Vec3(0, h, 0), n, new Vec2((float)i / segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int lo0 = side + 2 * i, hi0 = lo0 + 1, lo1 = lo0 + 2, hi1 = lo0 + 3;
            b.Triangle(lo0, hi0, hi1);
            b.Triangle(lo0, hi1, lo1);
        }
        Cap(h, Vec3.UnitY);
        Cap(-h, -Vec3.UnitY);
        return b.Build();

        void Cap(float y, Vec3 n)
        {
            int centre = b.Count;
            b.Vertex(new Vec3(0, y, 0), n, new Vec2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                Vec3 d = Around(MathF.Tau * (i % segments) / segments);
                b.Vertex(d * r + new Vec3(0, y, 0), n, new Vec2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                // Around() turns from +x toward +z: seen from above (+y) in this left-handed
                // world that is clockwise, so the top cap takes the ring backward.
                if (n.Y > 0) b.Triangle(centre, centre + 2 + i, centre + 1 + i);
                else b.Triangle(centre, centre + 1 + i, centre + 2 + i);
            }
        }
    }

    /// <summary>A flat 10 × 10 square in the xz plane facing +y, in <paramref name="divisions"/>² cells.</summary>
    public static Mesh Plane(int divisions = 10)
    {
        var b = new MeshBuilder("Plane");
        for (int j = 0; j <= divisions; j++)
            for (int i = 0; i <= divisions; i++)
            {
                float u = (float)i / divisions, v = (float)j / divisions;
                b.Vertex(new Vec3(-5f + 10f * u, 0, -5f + 10f * v), Vec3.UnitY, new Vec2(u, 1 - v));
            }
        int row = divisions + 1;
        for (int j = 0; j < divisions; j++)
            for (int i = 0; i < divisions; i++)
            {
                int a = j * row + i, bx = a + 1, c = a + row, d = c + 1;
                // (+z) × (+x) = +y, so a → c → d faces up.
                b.Triangle(a, c, d);
                b.Triangle(a, d, bx);
            }
        return b.Build();
    }

    /// <summary>A 1 × 1 square in the xy plane facing −z.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder("Quad");
        // (+y) × (+x) = −z.
        int s = b.Count;
        b.Vertex(new Vec3(-0.5f, -0.5f, 0), -Vec3.UnitZ, new Vec2(0, 1));
        b.Vertex(new Vec3(0.5f, -0.5f, 0), -Vec3.UnitZ, new Vec2(1, 1));
        b.Vertex(new Vec3(0.5f, 0.5f, 0), -Vec3.UnitZ, new Vec2(1, 0));
        b.Vertex(new Vec3(-0.5f, 0.5f, 0), -Vec3.UnitZ, new Vec2(0, 0));
        b.Triangle(s, s + 3, s + 2);
        b.Triangle(s, s + 2, s + 1);
        return b.Build();
    }

    /// <summary>Half spheres of <paramref name="radius"/> at y = ±<paramref name="halfMiddle"/> joined by a cylinder.</summary>
    private static Mesh Capsule(float radius, float halfMiddle, int segments, int rings, string name)
    {
        var b = new MeshBuilder(name);
        // Rings from the top pole (theta 0) to the bottom (theta pi); the middle is split so each
        // half sphere gets its own centre.
        int half = System.Math.Max(1, rings / 2);
        var thetas = new List<(float theta, float yOffset)>();
        for (int k = 0; k <= half; k++) thetas.Add((MathF.PI * 0.5f * k / half, halfMiddle));
        for (int k = 0; k <= half; k++) thetas.Add((MathF.PI * 0.5f + MathF.PI * 0.5f * k / half, -halfMiddle));
        if (halfMiddle == 0f) thetas.RemoveAt(half + 1);
        float total = 2 * (radius + halfMiddle);
        int cols = segments + 1;
        foreach (var (theta, yOff) in thetas)
        {
            // The poles are single points, exactly (sin π is not quite 0).
            bool pole = theta == 0f || theta >= MathF.PI;
            float y = pole ? MathF.Sign(MathF.Cos(theta)) : MathF.Cos(theta), rr = pole ? 0f : MathF.Sin(theta);
            for (int i = 0; i <= segments; i++)
            {
                Vec3 d = Around(MathF.Tau * (i % segments) / segments);
                Vec3 n = new(d.X * rr, y, d.Z * rr);
                Vec3 p = n * radius + new Vec3(0, yOff, 0);
                b.Vertex(p, n, new Vec2((float)i / segments, 0.5f - p.Y / total));
            }
        }
        for (int k = 0; k + 1 < thetas.Count; k++)
            for (int i = 0; i < segments; i++)
            {
                int a = k * cols + i, a1 = a + 1, c = a + cols, c1 = c + 1;
                // Row k is above row k + 1; i runs clockwise seen from above.
                b.Triangle(a, a1, c1);
                b.Triangle(a, c1, c);
            }
        b.DropDegenerate();
        return b.Build();
    }

    /// <summary>(cos a, 0, sin a): from +x toward +z as a grows.</summary>
    private static Vec3 Around(float a) => new(MathF.Cos(a), 0, MathF.Sin(a));
}

/// <summary>Registers the engine's own resource types with <see cref="Resources"/> (once per process).</summary>
public static class EngineModels
{
    // Once per process; a runtime made on another thread meanwhile waits until every loader is in.
    private static readonly Lazy<bool> Registered = new(RegisterLoaders);

    /// <summary>Built-in meshes under "Meshes/…" and audio clips from ".wav" files.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterLoaders()
    {
        Resources.RegisterBuiltin<Mesh>(BuiltinMeshes.ForPath);
        Resources.RegisterFileLoader<AudioClip>(".wav", AudioClip.LoadWav);
        return true;
    }
}
