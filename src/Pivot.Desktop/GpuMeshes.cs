using Raylib_cs;
using EngineMesh = Pivot.Engine.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Pivot.Desktop;

/// <summary>
/// The GPU copies of engine meshes. A mesh is uploaded on first use and again whenever its
/// version changes. Indexed drawing takes 16-bit indices, so each sub-mesh is cut into chunks of
/// at most 65,535 vertices. Meshes not drawn for a while are released.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>Most vertices one chunk may hold (16-bit indices).</summary>
    public const int MaxChunkVertices = ushort.MaxValue;

    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    private const int EvictAfterFrames = 300;

    private sealed class Entry
    {
        public int Version;
        public int LastUsed;
        public GpuMesh[][] SubMeshes = [];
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
            Release(e);
            e.SubMeshes = Upload(mesh);
            e.Version = mesh.Version;
            Uploads++;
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
    /// Splits each sub-mesh's triangles into chunks of at most <paramref name="maxVertices"/>
    /// vertices; every chunk lists the original vertex of each of its vertices and its triangles
    /// in chunk indices. Out-of-range indices drop their triangle.
    /// </summary>
    internal static List<(int[] vertices, int[] triangles)> Chunk(int[] triangles, int vertexCount, int maxVertices)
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
        var positions = mesh.Vertices;
        var normals = mesh.Normals.Length == positions.Length ? mesh.Normals : ComputeNormals(mesh);
        var uvs = mesh.Uvs;
        var result = new GpuMesh[mesh.SubMeshCount][];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var chunks = Chunk(mesh.GetTriangles(s), positions.Length, MaxChunkVertices);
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
        var v = mesh.Vertices;
        var n = new Vec3[v.Length];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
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
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
