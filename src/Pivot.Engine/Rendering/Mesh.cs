namespace Pivot.Engine;

/// <summary>An axis-aligned box: centre and half extents.</summary>
public readonly record struct Bounds(Vec3 Center, Vec3 Extents)
{
    public Vec3 Min => Center - Extents;
    public Vec3 Max => Center + Extents;
    public Vec3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vec3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around these bounds after the matrix (row-vector convention) is applied.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        Vec3 c = Vec3.Transform(Center, m);
        Vec3 e = new(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates and one index list per sub-mesh
/// (one material each). Every write bumps <see cref="Version"/>, which renderers use to know when
/// to upload again. Triangles are front-facing toward (b − a) × (c − a).
/// </summary>
public sealed class Mesh
{
    private Vec3[] vertices = [];
    private Vec3[] normals = [];
    private Vec2[] uvs = [];
    private readonly List<int[]> subMeshes = [[]];
    private Bounds bounds;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Changes on every write; starts at 0.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh is rewritten often (renderers keep its buffers for updates).</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => vertices.Length;

    /// <summary>Vertex positions. The getter returns the mesh's own array: call <see cref="MarkChanged"/> after writing into it.</summary>
    public Vec3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; RecalculateBounds(); Changed(); }
    }

    public Vec3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Changed(); }
    }

    public Vec2[] Uvs
    {
        get => uvs;
        set { uvs = value ?? []; Changed(); }
    }

    /// <summary>Triangles of sub-mesh 0.</summary>
    public int[] Triangles
    {
        get => subMeshes[0];
        set => SetTriangles(value, 0);
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (subMeshes.Count < value) subMeshes.Add([]);
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles ?? [];
        Changed();
    }

    /// <summary>Box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds => bounds;

    /// <summary>Empties the mesh (positions, normals, uvs, triangles).</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        uvs = [];
        subMeshes.Clear();
        subMeshes.Add([]);
        bounds = default;
        Changed();
    }

    /// <summary>Call after writing into the arrays the getters return.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Changed();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vec3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles of every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vec3 face = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        Normals = n;
    }

    private void Changed() => Version++;
}

/// <summary>The component through which an object's renderer shows a mesh.</summary>
public sealed class MeshHolder : Component
{
    [Serialized] private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }
}

/// <summary>A colour, an optional texture and a shader name. Clone before changing a shared one.</summary>
public sealed class Material
{
    public string Name = "material";
    public Rgba Color = Rgba.White;
    public Texture? Texture;

    /// <summary>Drawn without lighting (overlay-like effects).</summary>
    public bool Unlit;

    public Material Clone() => new() { Name = Name, Color = Color, Texture = Texture, Unlit = Unlit };
}

/// <summary>An RGBA8 image in memory; renderers upload it on first use and when its version changes.</summary>
public sealed class Texture(int width, int height, byte[] pixels, string name = "texture")
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Rows from the top, 4 bytes a pixel.</summary>
    public byte[] Pixels { get; } = pixels;
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}

/// <summary>Draws the object's <see cref="MeshHolder"/> mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Behaviour
{
    [Serialized] private Material[] materials = [new Material()];

    /// <summary>The materials, one per sub-mesh (the last one repeats for extra sub-meshes).</summary>
    public Material[] Materials
    {
        get => materials;
        set => materials = value is { Length: > 0 } ? value : [new Material()];
    }

    public Material Material
    {
        get => materials[0];
        set => materials[0] = value;
    }

    /// <summary>World-space box around the mesh, or an empty box at the object when it has none.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = GetComponent<MeshHolder>()?.Mesh;
            return mesh is null || mesh.VertexCount == 0
                ? new Bounds(Transform.Position, Vec3.Zero)
                : mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}
