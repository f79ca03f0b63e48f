namespace Pivot.Engine;

/// <summary>
/// Collects vertices and triangles, then makes a <see cref="Mesh"/>. Triangles go into the current
/// sub-mesh (<see cref="SubMesh"/>), one material each. Front faces follow the engine's rule:
/// (b − a) × (c − a) points out. The shape helpers place their parts with an optional transform
/// (row-vector convention, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>); normals are
/// transformed with its inverse transpose, so non-uniform scales keep them right.
/// </summary>
public sealed class MeshBuilder(string name = "mesh")
{
    private readonly List<Vec3> positions = [];
    private readonly List<Vec3> normals = [];
    private readonly List<Vec2> uvs = [];
    private readonly List<List<int>> subMeshes = [[]];
    private int current;

    public string Name { get; } = name;

    /// <summary>Vertices so far; the index the next <see cref="Vertex"/> gets.</summary>
    public int Count => positions.Count;

    /// <summary>Triangles that follow go into sub-mesh <paramref name="index"/> (created as needed).</summary>
    public MeshBuilder SubMesh(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (subMeshes.Count <= index) subMeshes.Add([]);
        current = index;
        return this;
    }

    public int Vertex(Vec3 p, Vec3 n, Vec2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var list = subMeshes[current];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A flat four-cornered face; the corners go counter-clockwise seen from the side <paramref name="n"/> points to.</summary>
    public void Quad(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, Vec3 n)
    {
        int s = Count;
        Vertex(p0, n, new Vec2(0, 1));
        Vertex(p1, n, new Vec2(1, 1));
        Vertex(p2, n, new Vec2(1, 0));
        Vertex(p3, n, new Vec2(0, 0));
        // (p1 − p0) × (p2 − p0) = n for corners counter-clockwise about n.
        Triangle(s, s + 1, s + 2);
        Triangle(s, s + 2, s + 3);
    }

    /// <summary>A flat triangle with its own vertices and the face normal.</summary>
    public void FlatTriangle(Vec3 a, Vec3 b, Vec3 c)
    {
        Vec3 n = Vec3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vec3.Normalize(n) : Vec3.UnitY;
        int s = Count;
        Vertex(a, n, new Vec2(0, 0));
        Vertex(b, n, new Vec2(1, 0));
        Vertex(c, n, new Vec2(0, 1));
        Triangle(s, s + 1, s + 2);
    }

    // A box's faces: each one's normal and two in-face axes u, v with u × v = normal.
    private static readonly (Vec3 N, Vec3 U, Vec3 V)[] BoxFaces =
    [
        (Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ), (-Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY),
        (Vec3.UnitY, Vec3.UnitZ, Vec3.UnitX), (-Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ),
        (Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY), (-Vec3.UnitZ, Vec3.UnitY, Vec3.UnitX),
    ];

    /// <summary>A box of <paramref name="size"/> centred on the origin of <paramref name="place"/>, flat-shaded, each face one whole texture.</summary>
    public void Box(Vec3 size, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        Vec3 h = size * 0.5f;
        foreach (var (n, u, v) in BoxFaces)
        {
            Vec3 c = n * h, du = u * h, dv = v * h;
            Quad(P(c - du - dv), P(c + du - dv), P(c + du + dv), P(c - du + dv), TransformNormal(n, m));
        }

        Vec3 P(Vec3 p) => Vec3.Transform(p, m);
    }

    /// <summary>
    /// An axis-aligned box of <paramref name="size"/> centred on <paramref name="centre"/>,
    /// flat-shaded, whose faces take one texture tile per <paramref name="tile"/> units with the
    /// texture's x (a wood grain, say) along the longer side of each face.
    /// </summary>
    public void TiledBox(Vec3 size, Vec3 centre, float tile)
    {
        Vec3 h = size * 0.5f;
        foreach (var (n, u, v) in BoxFaces)
        {
            Vec3 c = centre + n * h, du = u * h, dv = v * h;
            bool grainAlongU = Vec3.Dot(u, size) >= Vec3.Dot(v, size);
            int s = Count;
            foreach (var (su, sv) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            {
                Vec3 p = c + du * su + dv * sv;
                float a = Vec3.Dot(p - centre, u) / tile, d = Vec3.Dot(p - centre, v) / tile;
                Vertex(p, n, grainAlongU ? new Vec2(a, d) : new Vec2(d, a));
            }
            Triangle(s, s + 1, s + 2);
            Triangle(s, s + 2, s + 3);
        }
    }

    /// <summary>
    /// A flat-sided solid of <paramref name="depth"/> along the local z axis of
    /// <paramref name="place"/>, centred on it: <paramref name="outline"/> (in the xy plane,
    /// counter-clockwise seen from +z, every corner seen from the origin) as its two faces, fanned
    /// from the centre, with uvs that fit the outline into the texture, and a flat quad for each
    /// side.
    /// </summary>
    public void Prism(ReadOnlySpan<Vec2> outline, float depth, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        float extent = 0f;
        foreach (var p in outline) extent = MathF.Max(extent, p.Length());
        float uvScale = extent > 0f ? 0.5f / extent : 0f;
        Vec3 P(Vec2 p, float z) => Vec3.Transform(new Vec3(p.X, p.Y, z), m);
        foreach (float z in (ReadOnlySpan<float>)[depth / 2, -depth / 2])
        {
            var n = TransformNormal(new Vec3(0, 0, MathF.Sign(z)), m);
            int centre = Vertex(Vec3.Transform(new Vec3(0, 0, z), m), n, new Vec2(0.5f, 0.5f));
            foreach (var p in outline) Vertex(P(p, z), n, new Vec2(0.5f, 0.5f) + p * uvScale);
            for (int k = 0; k < outline.Length; k++)
            {
                int a = centre + 1 + k, c = centre + 1 + (k + 1) % outline.Length;
                // Counter-clockwise seen from +z: (centre, a, c) faces +z.
                if (z > 0) Triangle(centre, a, c);
                else Triangle(centre, c, a);
            }
        }
        for (int k = 0; k < outline.Length; k++)
        {
            Vec2 p = outline[k], q = outline[(k + 1) % outline.Length];
            var n = TransformNormal(Vec3.Normalize(new Vec3(q.Y - p.Y, p.X - q.X, 0)), m);
            Quad(P(p, -depth / 2), P(q, -depth / 2), P(q, depth / 2), P(p, depth / 2), n);
        }
    }

    /// <summary>
    /// A torus about the local y axis of <paramref name="place"/>: a tube circle of radius
    /// <paramref name="minor"/> at <paramref name="major"/> from the axis, in
    /// <paramref name="around"/> steps about the axis and <paramref name="tube"/> about the tube,
    /// smooth normals. The seam's copies repeat the first row exactly, so the shape welds there.
    /// </summary>
    public void Torus(float major, float minor, int around, int tube, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        int s = Count;
        for (int i = 0; i <= around; i++)
        {
            float a = MathF.Tau * (i % around) / around;
            Vec3 d = new(MathF.Cos(a), 0f, -MathF.Sin(a));
            for (int j = 0; j <= tube; j++)
            {
                float t = MathF.Tau * (j % tube) / tube;
                Vec3 n = d * MathF.Cos(t) + Vec3.UnitY * MathF.Sin(t);
                Vertex(Vec3.Transform(d * major + n * minor, m), TransformNormal(n, m), new Vec2((float)i / around, (float)j / tube));
            }
        }
        int cols = tube + 1;
        for (int i = 0; i < around; i++)
            for (int j = 0; j < tube; j++)
            {
                int a = s + i * cols + j, a1 = a + 1, c = a + cols, c1 = c + 1;
                // Around the axis from +x toward −z, and around the tube from outside toward up: (a, a1, c) faces out.
                Triangle(a, c, a1);
                Triangle(a1, c, c1);
            }
    }

    /// <summary>
    /// A surface of revolution about the local y axis: <paramref name="profile"/> lists (radius, y)
    /// from the bottom to the top, turned through <paramref name="segments"/> steps. A radius of 0
    /// closes the shape at that end. Normals are smooth around and along the profile; a point
    /// given twice in a row is a crease (each copy takes the normal of its own side).
    /// </summary>
    public void Lathe(ReadOnlySpan<Vec2> profile, int segments, Matrix4x4? place = null)
    {
        if (profile.Length < 2) throw new ArgumentException("a lathe profile needs at least two points", nameof(profile));
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var m = place ?? Matrix4x4.Identity;
        int cols = segments + 1, start = Count;
        float length = 0f;
        for (int k = 1; k < profile.Length; k++) length += Vector2.Distance(profile[k - 1], profile[k]);
        float along = 0f;
        for (int k = 0; k < profile.Length; k++)
        {
            if (k > 0) along += Vector2.Distance(profile[k - 1], profile[k]);
            // The profile's tangent at this point (from its neighbours, or from its own side at a
            // crease); the normal is it turned outward.
            int before = Math.Max(k - 1, 0), after = Math.Min(k + 1, profile.Length - 1);
            if (profile[after] == profile[k]) after = k;
            else if (profile[before] == profile[k]) before = k;
            Vec2 t = profile[after] - profile[before];
            Vec2 n2 = t.LengthSquared() > 0 ? Vector2.Normalize(new Vec2(t.Y, -t.X)) : new Vec2(1, 0);
            for (int i = 0; i <= segments; i++)
            {
                // The seam's last column repeats the first exactly, so the shape welds there.
                float a = MathF.Tau * (i % segments) / segments;
                // From +x toward −z as a grows; with rows going up, (a, a1, c1) then faces outward.
                Vec3 d = new(MathF.Cos(a), 0, -MathF.Sin(a));
                Vec3 p = d * profile[k].X + new Vec3(0, profile[k].Y, 0);
                Vec3 n = d * n2.X + new Vec3(0, n2.Y, 0);
                Vertex(Vec3.Transform(p, m), TransformNormal(n, m), new Vec2((float)i / segments, length > 0 ? 1f - along / length : 0f));
            }
        }
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            if (profile[k] == profile[k + 1]) continue; // a crease: no band between the copies
            for (int i = 0; i < segments; i++)
            {
                int a = start + k * cols + i, a1 = a + 1, c = a + cols, c1 = c + 1;
                // A radius of 0 collapses a row to a point: skip the triangle that would have no area.
                if (profile[k].X > 0f) Triangle(a, a1, c1);
                if (profile[k + 1].X > 0f) Triangle(a, c1, c);
            }
        }
    }

    /// <summary>Appends <paramref name="mesh"/> (all its sub-meshes into the current one), placed by <paramref name="place"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        int s = Count;
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        for (int i = 0; i < v.Length; i++)
            Vertex(Vec3.Transform(v[i], m), i < n.Length ? TransformNormal(n[i], m) : Vec3.UnitY, i < uv.Length ? uv[i] : Vec2.Zero);
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var tris = mesh.GetTriangleSpan(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3) Triangle(s + tris[i], s + tris[i + 1], s + tris[i + 2]);
        }
    }

    /// <summary>Removes triangles of (nearly) zero area, such as those at the poles of a sphere.</summary>
    public void DropDegenerate()
    {
        foreach (var tris in subMeshes)
            for (int i = tris.Count - 3; i >= 0; i -= 3)
            {
                Vec3 a = positions[tris[i]], b = positions[tris[i + 1]], c = positions[tris[i + 2]];
                if (Vec3.Cross(b - a, c - a).LengthSquared() < 1e-12f) tris.RemoveRange(i, 3);
            }
    }

    public Mesh Build()
    {
        var mesh = new Mesh(Name) { Vertices = [.. positions], Normals = [.. normals], Uvs = [.. uvs] };
        mesh.SubMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles([.. subMeshes[i]], i);
        return mesh;
    }

    private static Vec3 TransformNormal(Vec3 n, Matrix4x4 m)
    {
        if (m.IsIdentity) return n;
        Matrix4x4.Invert(m, out var inv);
        Vec3 t = Vec3.TransformNormal(n, Matrix4x4.Transpose(inv));
        return t.LengthSquared() > 0 ? Vec3.Normalize(t) : n;
    }
}
