using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pivot.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates and one index list per sub-mesh
/// (one material each). Every write bumps <see cref="Version"/>, which renderers use to know when
/// to upload again. Triangles are front-facing toward (b − a) × (c − a).
/// </summary>
/// <remarks>
/// <para>
/// Two ways to hand data over. The array properties (<see cref="Vertices"/>, <see cref="Normals"/>,
/// <see cref="Uvs"/>, <see cref="Triangles"/>, <see cref="GetTriangles"/>) deal in exactly-sized
/// arrays that the mesh owns: a getter returns the mesh's own array, which the caller may write
/// into and then call <see cref="MarkChanged"/>.
/// </para>
/// <para>
/// The counted form is for data rewritten every step: <see cref="SetVertices(Vec3[], int)"/> and its
/// siblings take a buffer and the number of entries in use, and the mesh reads the buffer as it is,
/// without copying, leaving the spare capacity behind the count alone. The caller keeps the buffer
/// and may write into it again before its next counted set (the mesh reads it only on the main
/// thread, through <see cref="VertexSpan"/> and the other spans, and renderers and colliders look
/// at it again only after the version changed). Hot readers use the spans, which never copy.
/// </para>
/// <para>
/// On a mesh whose data came in counted form, the first call of an array getter for that stream
/// copies the used part into a new exactly-sized array that the mesh owns from then on (one
/// allocation and a copy of the used entries); later calls return that same array at no cost,
/// until the next counted set. So code written against the array properties keeps seeing exactly
/// the mesh's data, and never the caller's buffer.
/// </para>
/// </remarks>
public sealed class Mesh
{
    private Stream<Vec3> vertices;
    private Stream<Vec3> normals;
    private Stream<Vec2> uvs;
    private readonly List<Stream<int>> subMeshes = [default];
    private Bounds bounds;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Changes on every write; starts at 0.</summary>
    public int Version { get; private set; }

    /// <summary>Changes whenever the positions are written (and on <see cref="MarkChanged"/>).</summary>
    public int VerticesVersion { get; private set; }

    /// <summary>Changes whenever the normals are written (and on <see cref="MarkChanged"/>).</summary>
    public int NormalsVersion { get; private set; }

    /// <summary>Changes whenever the texture coordinates are written (and on <see cref="MarkChanged"/>).</summary>
    public int UvsVersion { get; private set; }

    /// <summary>Changes whenever any sub-mesh's triangles or the sub-mesh count are written (and on <see cref="MarkChanged"/>).</summary>
    public int TrianglesVersion { get; private set; }

    /// <summary>A hint that the mesh is rewritten often (renderers keep its buffers for updates).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Vertices in use.</summary>
    public int VertexCount => vertices.Count;

    /// <summary>Vertex positions, exactly <see cref="VertexCount"/> long. The getter returns the mesh's own array: call <see cref="MarkChanged"/> after writing into it.</summary>
    public Vec3[] Vertices
    {
        get => vertices.Exact();
        set { vertices = Stream<Vec3>.Own(value); RecalculateBounds(); Changed(Streams.Vertices); }
    }

    /// <summary>One normal per vertex, exactly sized (see <see cref="Vertices"/>).</summary>
    public Vec3[] Normals
    {
        get => normals.Exact();
        set { normals = Stream<Vec3>.Own(value); Changed(Streams.Normals); }
    }

    /// <summary>First-channel texture coordinates, exactly sized (see <see cref="Vertices"/>).</summary>
    public Vec2[] Uvs
    {
        get => uvs.Exact();
        set { uvs = Stream<Vec2>.Own(value); Changed(Streams.Uvs); }
    }

    /// <summary>The positions in use, read in place.</summary>
    public ReadOnlySpan<Vec3> VertexSpan => vertices.Span;

    /// <summary>The normals in use, read in place.</summary>
    public ReadOnlySpan<Vec3> NormalSpan => normals.Span;

    /// <summary>The texture coordinates in use, read in place.</summary>
    public ReadOnlySpan<Vec2> UvSpan => uvs.Span;

    /// <summary>Triangles of sub-mesh 0.</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set => SetTriangles(value, 0);
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (subMeshes.Count < value) subMeshes.Add(default);
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            Changed(Streams.Triangles);
        }
    }

    /// <summary>The triangle indices of a sub-mesh, exactly sized (see <see cref="Vertices"/>).</summary>
    public int[] GetTriangles(int subMesh)
    {
        var stream = subMeshes[subMesh];
        var exact = stream.Exact();
        subMeshes[subMesh] = stream;
        return exact;
    }

    /// <summary>The triangle indices of a sub-mesh in use, read in place.</summary>
    public ReadOnlySpan<int> GetTriangleSpan(int subMesh) => subMeshes[subMesh].Span;

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = Stream<int>.Own(triangles);
        Changed(Streams.Triangles);
    }

    /// <summary>
    /// Positions from the first <paramref name="count"/> entries of <paramref name="buffer"/>, read
    /// in place (see the remarks on the type); recomputes the bounds.
    /// </summary>
    public void SetVertices(Vec3[] buffer, int count)
    {
        vertices = Stream<Vec3>.Borrow(buffer, count);
        RecalculateBounds();
        Changed(Streams.Vertices);
    }

    /// <summary>
    /// <see cref="SetVertices(Vec3[], int)"/> with the box around those positions given by the
    /// caller, which knows it without a pass over them (a builder that keeps it as it writes).
    /// </summary>
    public void SetVertices(Vec3[] buffer, int count, Bounds knownBounds)
    {
        vertices = Stream<Vec3>.Borrow(buffer, count);
        bounds = count == 0 ? default : knownBounds;
        Changed(Streams.Vertices);
    }

    /// <summary>Normals from the first <paramref name="count"/> entries of <paramref name="buffer"/>, read in place.</summary>
    public void SetNormals(Vec3[] buffer, int count)
    {
        normals = Stream<Vec3>.Borrow(buffer, count);
        Changed(Streams.Normals);
    }

    /// <summary>Texture coordinates from the first <paramref name="count"/> entries of <paramref name="buffer"/>, read in place.</summary>
    public void SetUvs(Vec2[] buffer, int count)
    {
        uvs = Stream<Vec2>.Borrow(buffer, count);
        Changed(Streams.Uvs);
    }

    /// <summary>Triangles of a sub-mesh from the first <paramref name="count"/> entries of <paramref name="buffer"/>, read in place.</summary>
    public void SetTriangles(int[] buffer, int count, int subMesh)
    {
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = Stream<int>.Borrow(buffer, count);
        Changed(Streams.Triangles);
    }

    /// <summary>Box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds => bounds;

    /// <summary>Empties the mesh (positions, normals, uvs, triangles).</summary>
    public void Clear()
    {
        vertices = default;
        normals = default;
        uvs = default;
        subMeshes.Clear();
        subMeshes.Add(default);
        bounds = default;
        Changed(Streams.All);
    }

    /// <summary>Call after writing into the arrays the getters return.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Changed(Streams.All);
    }

    public void RecalculateBounds()
    {
        var v = vertices.Span;
        if (v.Length == 0)
        {
            bounds = default;
            return;
        }
        Vec3 min = v[0], max = v[0];
        int i = 0;
        if (Vector128.IsHardwareAccelerated && v.Length >= 8)
        {
            // Four vertices are twelve floats, three vectors whose lanes hold x, y, z in a
            // repeating pattern: fold each lane position on its own, then regroup by component.
            ref float f = ref System.Runtime.CompilerServices.Unsafe.As<Vec3, float>(ref MemoryMarshal.GetReference(v));
            Vector128<float> min0 = Vector128.LoadUnsafe(ref f, 0), min1 = Vector128.LoadUnsafe(ref f, 4), min2 = Vector128.LoadUnsafe(ref f, 8);
            Vector128<float> max0 = min0, max1 = min1, max2 = min2;
            for (; i + 4 <= v.Length; i += 4)
            {
                nuint at = (nuint)(3 * i);
                var a = Vector128.LoadUnsafe(ref f, at);
                var b = Vector128.LoadUnsafe(ref f, at + 4);
                var c = Vector128.LoadUnsafe(ref f, at + 8);
                min0 = Vector128.MinNative(min0, a); max0 = Vector128.MaxNative(max0, a);
                min1 = Vector128.MinNative(min1, b); max1 = Vector128.MaxNative(max1, b);
                min2 = Vector128.MinNative(min2, c); max2 = Vector128.MaxNative(max2, c);
            }
            // Lanes: min0 = x y z x, min1 = y z x y, min2 = z x y z.
            min = Vec3.Min(Vec3.Min(new Vec3(min0[0], min0[1], min0[2]), new Vec3(min0[3], min1[0], min1[1])),
                Vec3.Min(new Vec3(min1[2], min1[3], min2[0]), new Vec3(min2[1], min2[2], min2[3])));
            max = Vec3.Max(Vec3.Max(new Vec3(max0[0], max0[1], max0[2]), new Vec3(max0[3], max1[0], max1[1])),
                Vec3.Max(new Vec3(max1[2], max1[3], max2[0]), new Vec3(max2[1], max2[2], max2[3])));
        }
        for (; i < v.Length; i++)
        {
            min = Vec3.Min(min, v[i]);
            max = Vec3.Max(max, v[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles of every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        var v = vertices.Span;
        var n = new Vec3[v.Length];
        foreach (var sub in subMeshes)
        {
            var tris = sub.Span;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vec3 face = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        Normals = n;
    }

    [Flags]
    private enum Streams { Vertices = 1, Normals = 2, Uvs = 4, Triangles = 8, All = 15 }

    private void Changed(Streams which)
    {
        Version++;
        if ((which & Streams.Vertices) != 0) VerticesVersion++;
        if ((which & Streams.Normals) != 0) NormalsVersion++;
        if ((which & Streams.Uvs) != 0) UvsVersion++;
        if ((which & Streams.Triangles) != 0) TrianglesVersion++;
    }

    /// <summary>One stream of data: a buffer and the entries in use; owned (exactly sized) or borrowed from a caller.</summary>
    private struct Stream<T>
    {
        private T[]? buffer;
        private bool borrowed;

        public int Count { get; private set; }

        public readonly ReadOnlySpan<T> Span => buffer is null ? [] : buffer.AsSpan(0, Count);

        public static Stream<T> Own(T[]? array) => new() { buffer = array ?? [], Count = array?.Length ?? 0 };

        public static Stream<T> Borrow(T[] buffer, int count)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length);
            return new Stream<T> { buffer = buffer, Count = count, borrowed = true };
        }

        /// <summary>The data as an exactly-sized array of the mesh's own, copied once from a borrowed buffer.</summary>
        public T[] Exact()
        {
            if (buffer is null) return [];
            if (borrowed)
            {
                buffer = buffer.AsSpan(0, Count).ToArray();
                borrowed = false;
            }
            return buffer;
        }
    }
}
