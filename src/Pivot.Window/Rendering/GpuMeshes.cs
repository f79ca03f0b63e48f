using Raylib_cs;
using EngineMesh = Pivot.Engine.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Pivot.Window;

/// <summary>
/// The GPU copies of engine meshes. A mesh is uploaded on first use and again whenever its
/// version changes. Indexed drawing takes 16-bit indices, so each sub-mesh is cut into chunks of
/// at most 65,535 vertices. Meshes not drawn for a while are released.
/// </summary>
/// <remarks>
/// A dynamic mesh (<see cref="EngineMesh.IsDynamic"/>) that fits one chunk gets buffers with spare
/// capacity, one chunk per sub-mesh holding every vertex in order. When it changes, only the
/// streams whose versions changed are written, only their used part, into those buffers
/// (<see cref="Raylib.UpdateMeshBuffer"/>), and the drawn triangle count follows the mesh; the
/// buffers are made again, twice as large, only when the mesh outgrows them.
/// </remarks>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>Most vertices one chunk may hold (16-bit indices).</summary>
    public const int MaxChunkVertices = ushort.MaxValue;

    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    private const int EvictAfterFrames = 300;

    /// <summary>The smallest vertex capacity given to a dynamic mesh's buffers.</summary>
    private const int MinDynamicVertices = 1024;

    private sealed class Entry
    {
        public int Version;
        public int LastUsed;
        public GpuMesh[][] SubMeshes = [];

        // Dynamic buffers: their capacities and the stream versions they hold.
        public bool Dynamic;
        public int VertexCapacity;
        public int[] IndexCapacity = [];
        public int VerticesVersion, NormalsVersion, UvsVersion, TrianglesVersion;
    }

    private readonly Dictionary<EngineMesh, Entry> entries = [];
    private readonly List<EngineMesh> stale = [];
    private int frame;

    /// <summary>Uploads done so far (first uploads and re-uploads after changes).</summary>
    public int Uploads { get; private set; }

    /// <summary>The chunks of sub-mesh <paramref name="subMesh"/> of <paramref name="mesh"/>, uploaded if needed.</summary>
    public ReadOnlySpan<GpuMesh> Get(EngineMesh mesh, int subMesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = mesh.Version - 1 };
            entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            if (!(e.Dynamic && UpdateDynamic(mesh, e)))
            {
                Release(e);
                if (FitsOneChunk(mesh)) UploadDynamic(mesh, e);
                else e.SubMeshes = Upload(mesh);
                Uploads++;
            }
            e.Version = mesh.Version;
        }
        return subMesh < e.SubMeshes.Length ? e.SubMeshes[subMesh] : [];
    }

    /// <summary>Marks the end of a drawn frame and releases meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > EvictAfterFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Release(entries[mesh]);
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    /// <summary>
    /// Writes what changed into a dynamic mesh's buffers; false when they cannot take the mesh as it
    /// is now (it outgrew them, its sub-mesh count changed, or it is no longer dynamic).
    /// </summary>
    private bool UpdateDynamic(EngineMesh mesh, Entry e)
    {
        int n = mesh.VertexCount;
        if (!FitsOneChunk(mesh) || n > e.VertexCapacity || mesh.SubMeshCount != e.SubMeshes.Length) return false;
        for (int s = 0; s < e.SubMeshes.Length; s++)
            if (mesh.GetTriangleSpan(s).Length > e.IndexCapacity[s]) return false;

        bool vertices = e.VerticesVersion != mesh.VerticesVersion, normals = e.NormalsVersion != mesh.NormalsVersion;
        bool uvs = e.UvsVersion != mesh.UvsVersion, triangles = e.TrianglesVersion != mesh.TrianglesVersion;
        // Normals are worked out from the triangles when the mesh has none of its own.
        bool ownNormals = mesh.NormalSpan.Length == n;
        var computed = ownNormals ? default : ComputeNormals(mesh);
        if (!ownNormals) normals |= vertices || triangles;
        int capacity = e.VertexCapacity;
        for (int s = 0; s < e.SubMeshes.Length; s++)
        {
            // The CPU copies behind the buffers, at their full capacity (the mesh's counts are what is drawn).
            ref GpuMesh gm = ref e.SubMeshes[s][0];
            if (vertices) Write(gm, GpuMesh.VboIdIndexVertices, mesh.VertexSpan, new Span<Vec3>(gm.Vertices, capacity));
            if (normals) Write(gm, GpuMesh.VboIdIndexNormals, ownNormals ? mesh.NormalSpan : computed, new Span<Vec3>(gm.Normals, capacity));
            if (uvs) WriteUvs(gm, mesh.UvSpan, new Span<Vec2>(gm.TexCoords, capacity), n);
            if (triangles)
            {
                var tris = mesh.GetTriangleSpan(s);
                WriteIndices(gm, tris, new Span<ushort>(gm.Indices, e.IndexCapacity[s]));
                gm.TriangleCount = tris.Length / 3;
            }
            gm.VertexCount = n;
        }
        e.VerticesVersion = mesh.VerticesVersion;
        e.NormalsVersion = mesh.NormalsVersion;
        e.UvsVersion = mesh.UvsVersion;
        e.TrianglesVersion = mesh.TrianglesVersion;
        return true;
    }

    /// <summary>Makes a dynamic mesh's buffers with room to grow, and fills them.</summary>
    private static void UploadDynamic(EngineMesh mesh, Entry e)
    {
        int n = mesh.VertexCount;
        int vertexCapacity = Math.Min(MaxChunkVertices, Math.Max(Math.Max(MinDynamicVertices, n), 2 * e.VertexCapacity));
        var oldIndexCapacity = e.IndexCapacity;
        e.SubMeshes = new GpuMesh[mesh.SubMeshCount][];
        e.IndexCapacity = new int[mesh.SubMeshCount];
        e.Dynamic = true;
        e.VertexCapacity = vertexCapacity;
        var normals = mesh.NormalSpan.Length == n ? mesh.NormalSpan : ComputeNormals(mesh);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangleSpan(s);
            int old = s < oldIndexCapacity.Length ? oldIndexCapacity[s] : 0;
            int indexCapacity = Math.Max(Math.Max(3 * MinDynamicVertices, tris.Length), 2 * old);
            indexCapacity -= indexCapacity % 3;
            // The buffers are made at full capacity; the counts drawn are set to the mesh's below.
            var gm = new GpuMesh(vertexCapacity, indexCapacity / 3);
            gm.AllocVertices();
            gm.AllocNormals();
            gm.AllocTexCoords();
            gm.AllocIndices();
            mesh.VertexSpan.CopyTo(gm.VerticesAs<Vec3>());
            normals.CopyTo(gm.NormalsAs<Vec3>());
            CopyUvs(mesh.UvSpan, gm.TexCoordsAs<Vec2>(), n);
            CopyIndices(tris, gm.IndicesAs<ushort>());
            Raylib.UploadMesh(ref gm, true);
            gm.VertexCount = n;
            gm.TriangleCount = tris.Length / 3;
            e.SubMeshes[s] = [gm];
            e.IndexCapacity[s] = indexCapacity;
        }
        e.VerticesVersion = mesh.VerticesVersion;
        e.NormalsVersion = mesh.NormalsVersion;
        e.UvsVersion = mesh.UvsVersion;
        e.TrianglesVersion = mesh.TrianglesVersion;
    }

    private static void Write(GpuMesh gm, int buffer, ReadOnlySpan<Vec3> data, Span<Vec3> shadow)
    {
        data.CopyTo(shadow);
        Raylib.UpdateMeshBuffer(gm, buffer, (ReadOnlySpan<Vec3>)shadow[..data.Length], 0);
    }

    private static void WriteUvs(GpuMesh gm, ReadOnlySpan<Vec2> uvs, Span<Vec2> shadow, int n)
    {
        CopyUvs(uvs, shadow, n);
        Raylib.UpdateMeshBuffer(gm, GpuMesh.VboIdIndexTexCoords, (ReadOnlySpan<Vec2>)shadow[..n], 0);
    }

    private static void WriteIndices(GpuMesh gm, ReadOnlySpan<int> tris, Span<ushort> shadow)
    {
        CopyIndices(tris, shadow);
        Raylib.UpdateMeshBuffer(gm, GpuMesh.VboIdIndexIndices, (ReadOnlySpan<ushort>)shadow[..tris.Length], 0);
    }

    private static void CopyUvs(ReadOnlySpan<Vec2> uvs, Span<Vec2> into, int n)
    {
        int have = Math.Min(uvs.Length, n);
        uvs[..have].CopyTo(into);
        into[have..n].Clear();
    }

    private static void CopyIndices(ReadOnlySpan<int> tris, Span<ushort> into)
    {
        for (int i = 0; i < tris.Length; i++) into[i] = (ushort)tris[i];
    }

    /// <summary>
    /// True for a dynamic mesh that can be drawn as one chunk of all its vertices per sub-mesh:
    /// at most 65,535 vertices, whole triangles, every index a vertex of the mesh. Others take the
    /// chunked upload, which leaves out broken triangles.
    /// </summary>
    private static bool FitsOneChunk(EngineMesh mesh)
    {
        int n = mesh.VertexCount;
        if (!mesh.IsDynamic || n > MaxChunkVertices) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangleSpan(s);
            if (tris.Length % 3 != 0 || tris.IndexOfAnyExceptInRange(0, n - 1) >= 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Splits each sub-mesh's triangles into chunks of at most <paramref name="maxVertices"/>
    /// vertices; every chunk lists the original vertex of each of its vertices and its triangles
    /// in chunk indices. Out-of-range indices drop their triangle.
    /// </summary>
    internal static List<(int[] vertices, int[] triangles)> Chunk(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices)
    {
        var chunks = new List<(int[], int[])>();
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var verts = new List<int>();
        var tris = new List<int>();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (verts.Count + fresh > maxVertices) Flush();
            tris.Add(Map(a));
            tris.Add(Map(b));
            tris.Add(Map(c));
        }
        Flush();
        return chunks;

        int Map(int v)
        {
            if (remap[v] < 0)
            {
                remap[v] = verts.Count;
                verts.Add(v);
            }
            return remap[v];
        }

        void Flush()
        {
            if (tris.Count == 0) return;
            chunks.Add((verts.ToArray(), tris.ToArray()));
            foreach (int v in verts) remap[v] = -1;
            verts.Clear();
            tris.Clear();
        }
    }

    private static GpuMesh[][] Upload(EngineMesh mesh)
    {
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan.Length == positions.Length ? mesh.NormalSpan : ComputeNormals(mesh);
        var uvs = mesh.UvSpan;
        var result = new GpuMesh[mesh.SubMeshCount][];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var chunks = Chunk(mesh.GetTriangleSpan(s), positions.Length, MaxChunkVertices);
            result[s] = new GpuMesh[chunks.Count];
            for (int c = 0; c < chunks.Count; c++)
            {
                var (map, tris) = chunks[c];
                var gm = new GpuMesh(map.Length, tris.Length / 3);
                gm.AllocVertices();
                gm.AllocNormals();
                gm.AllocTexCoords();
                gm.AllocIndices();
                var pv = gm.VerticesAs<Vec3>();
                var nv = gm.NormalsAs<Vec3>();
                var tv = gm.TexCoordsAs<Vec2>();
                for (int i = 0; i < map.Length; i++)
                {
                    int src = map[i];
                    pv[i] = positions[src];
                    nv[i] = normals[src];
                    tv[i] = src < uvs.Length ? uvs[src] : Vec2.Zero;
                }
                var iv = gm.IndicesAs<ushort>();
                for (int i = 0; i < tris.Length; i++) iv[i] = (ushort)tris[i];
                Raylib.UploadMesh(ref gm, mesh.IsDynamic);
                result[s][c] = gm;
            }
        }
        return result;
    }

    private static Vec3[] ComputeNormals(EngineMesh mesh)
    {
        var v = mesh.VertexSpan;
        var n = new Vec3[v.Length];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangleSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                var f = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        return n;
    }

    private static void Release(Entry e)
    {
        foreach (var sub in e.SubMeshes)
            foreach (var gm in sub) Raylib.UnloadMesh(gm);
        e.SubMeshes = [];
        e.Dynamic = false;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
