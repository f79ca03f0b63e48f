using System.Runtime.InteropServices;

namespace Pivot.Game.Tube;

/// <summary>
/// Builds a round, smoothly shaded tube along a prepared <see cref="PathData"/>: a loop of
/// vertices at each end point and <see cref="PipeMeshSettings.nCornerLoops"/> loops at each
/// interior point, joined by quads, closed with flat discs or domes. All triangles face outward.
/// </summary>
/// <remarks>
/// Symbols: v vertices per loop, k corner loops, n points, C = k·(n − 2) corner loops in all,
/// B = C + 2 body loops, N = B·v body vertices. Body loop b holds vertices b·v … b·v + v − 1.
/// </remarks>
public sealed class PipeMeshGenerator
{
    /// <summary>Where a vertex of a loop lies, in the loop's local frame.</summary>
    public struct DirectionInfo
    {
        /// <summary>Unit direction from the loop's centre: (cos a, sin a, 0).</summary>
        public Vec3 dir;

        /// <summary>Position around the loop, from 0 (first vertex) to 1 (last vertex).</summary>
        public float t;
    }

    private const int EndLoops = 4;

    private DirectionInfo[] directionLookUp = [];

    /// <summary>
    /// Round tube with flat disc caps: N + 2·v + 2 vertices (the body, then the end disc's rim and
    /// centre, then the start disc's), 6·v·(C + 2) triangle indices. Call after
    /// <see cref="PathData.UpdateData"/> on a path of at least 2 points.
    /// </summary>
    public void CreatePipeFlatEnded(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings)
    {
        if (!CanBuild(pathData, nameof(PipeMeshGenerator))) return;
        int v = pipeMeshSettings.UsableVertexPerLoop;
        int k = pipeMeshSettings.UsableCornerLoops;
        int c = k * (pathData.positions.Count - 2);
        int nLoops = c + 2;
        int nLoopVertices = nLoops * v;
        Prepare(meshData, nLoopVertices + 2 * v + 2, 6 * v * (c + 2), v);

        int tIdx = 0;
        AddPipeLoopTriangles(meshData.triangles, ref tIdx, nLoops, v);
        AddFlatEndCapTriangles(meshData.triangles, ref tIdx, nLoopVertices, v);

        int vIdx = 0;
        if (k == 1) AddPipeLoopsSingleCorner(pathData, meshData, pipeMeshSettings, directionLookUp, 0f, ref vIdx);
        else AddPipeLoops(pathData, meshData, pipeMeshSettings, directionLookUp, 0f, ref vIdx);
        AddFlatEndCap(pathData, meshData, pipeMeshSettings, directionLookUp, nLoopVertices, ref vIdx);
    }

    /// <summary>
    /// Round tube with dome caps: v·(C + 10) vertices (the body, then 4 rings of the start dome,
    /// then 4 of the end dome), v·(6·C + 54) triangle indices. Texture v runs from 0 at the start
    /// tip over the dome and along the path. Call after <see cref="PathData.UpdateData"/> on a
    /// path of at least 2 points.
    /// </summary>
    public void CreateMeshSmoothEnded(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings)
    {
        if (!CanBuild(pathData, nameof(PipeMeshGenerator))) return;
        int v = pipeMeshSettings.UsableVertexPerLoop;
        int k = pipeMeshSettings.UsableCornerLoops;
        int c = k * (pathData.positions.Count - 2);
        int nLoops = c + 2;
        int nLoopVertices = nLoops * v;
        Prepare(meshData, v * (c + 10), v * (6 * c + 54), v);

        int tIdx = 0;
        AddPipeLoopTriangles(meshData.triangles, ref tIdx, nLoops, v);
        AddSmoothCapTriangles(meshData, nLoopVertices, v, ref tIdx, EndLoops);

        int vIdx = 0;
        float r = pipeMeshSettings.radius;
        // The length counter starts at the quarter arc from the dome's tip to its rim.
        float startLength = r * FrameMath.Pi * 0.5f;
        if (k == 1) AddPipeLoopsSingleCorner(pathData, meshData, pipeMeshSettings, directionLookUp, startLength, ref vIdx);
        else AddPipeLoops(pathData, meshData, pipeMeshSettings, directionLookUp, startLength, ref vIdx);
        AddSmoothCapVertices(pathData, meshData, pipeMeshSettings, directionLookUp, EndLoops, ref vIdx);
    }

    /// <summary>Fails softly when the path is too short or its derived data does not match its points.</summary>
    internal static bool CanBuild(PathData pathData, string builder)
    {
        int n = pathData.positions.Count;
        if (n < 2)
        {
            Pivot.Engine.Log.Warning($"{builder}: the path has {n} point(s); a tube needs at least 2, nothing was built");
            return false;
        }
        if (pathData.forwards is null || pathData.forwards.Length != n - 1 || pathData.loopRotations is null ||
            pathData.loopRotations.Length != n - 1 || pathData.lengths is null || pathData.lengths.Length != n - 1)
        {
            Pivot.Engine.Log.Warning($"{builder}: the path's derived data does not match its {n} points " +
                "(PathData.UpdateData was not called after the points changed); nothing was built");
            return false;
        }
        return true;
    }

    private void Prepare(MeshData meshData, int vertexCount, int indexCount, int v)
    {
        if (meshData.HasSizes(vertexCount, indexCount) && directionLookUp.Length == v) return;
        meshData.Allocate(vertexCount, indexCount);
        var table = new DirectionInfo[v];
        for (int i = 0; i < v; i++)
        {
            float t = i / (float)(v - 1);
            float a = 2f * FrameMath.Pi * t;
            table[i] = new DirectionInfo { dir = new Vec3(MathF.Cos(a), MathF.Sin(a), 0f), t = t };
        }
        directionLookUp = table;
    }

    /// <summary>Quads between consecutive loops: (A, A′, D) and (A′, D′, D) for each vertex j of loop b.</summary>
    private static void AddPipeLoopTriangles(int[] triangles, ref int tIdx, int nLoops, int vertexPerLoop)
    {
        int v = vertexPerLoop;
        var tris = triangles.AsSpan(tIdx, 6 * v * (nLoops - 1));
        int o = 0;
        for (int b = 0; b < nLoops - 1; b++)
        {
            int near = b * v, far = near + v;
            for (int j = 0; j < v; j++)
            {
                int j1 = j == v - 1 ? 0 : j + 1;
                int a = near + j, a1 = near + j1, d = far + j, d1 = far + j1;
                tris[o] = a;
                tris[o + 1] = a1;
                tris[o + 2] = d;
                tris[o + 3] = a1;
                tris[o + 4] = d1;
                tris[o + 5] = d;
                o += 6;
            }
        }
        tIdx += o;
    }

    /// <summary>The two disc fans; the start fan winds the other way so that both face outward.</summary>
    internal static void AddFlatEndCapTriangles(int[] triangles, ref int tIdx, int nLoopVertices, int vertexPerLoop)
    {
        int n = nLoopVertices, v = vertexPerLoop;
        for (int i = 1; i <= v; i++)
        {
            triangles[tIdx++] = n + v;
            triangles[tIdx++] = n + i - 1;
            triangles[tIdx++] = n + i % v;
        }
        for (int i = 1; i <= v; i++)
        {
            triangles[tIdx++] = n + 2 * v + 1;
            triangles[tIdx++] = n + v + 1 + i % v;
            triangles[tIdx++] = n + v + i;
        }
    }

    /// <summary>The dome bands: first body loop to start ring 0 and on to the tip, then the same at the end.</summary>
    private static void AddSmoothCapTriangles(MeshData meshData, int nLoopVertices, int nVertexPerLoop, ref int tIdx, int nEndLoops)
    {
        var tris = meshData.triangles;
        int n = nLoopVertices, v = nVertexPerLoop;
        for (int j = 0; j < v; j++)
        {
            int j1 = j == v - 1 ? 0 : j + 1;
            Quad(tris, ref tIdx, j, n + j, j1, j1, n + j, n + j1);
        }
        for (int s = 0; s < nEndLoops - 1; s++)
        {
            int a = n + s * v, b = a + v;
            for (int j = 0; j < v; j++)
            {
                int j1 = j == v - 1 ? 0 : j + 1;
                Quad(tris, ref tIdx, a + j, b + j, a + j1, a + j1, b + j, b + j1);
            }
        }
        int l = n - v, e = n + nEndLoops * v;
        for (int j = 0; j < v; j++)
        {
            int j1 = j == v - 1 ? 0 : j + 1;
            Quad(tris, ref tIdx, l + j, l + j1, e + j, l + j1, e + j1, e + j);
        }
        for (int s = 0; s < nEndLoops - 1; s++)
        {
            int a = n + nEndLoops * v + s * v, b = a + v;
            for (int j = 0; j < v; j++)
            {
                int j1 = j == v - 1 ? 0 : j + 1;
                Quad(tris, ref tIdx, a + j, a + j1, b + j, a + j1, b + j1, b + j);
            }
        }
    }

    private static void Quad(int[] t, ref int i, int a, int b, int c, int d, int e, int f)
    {
        t[i] = a;
        t[i + 1] = b;
        t[i + 2] = c;
        t[i + 3] = d;
        t[i + 4] = e;
        t[i + 5] = f;
        i += 6;
    }

    /// <summary>Body loops when k = 1: one loop on each point, turned halfway at the corners.</summary>
    private static void AddPipeLoopsSingleCorner(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        DirectionInfo[] directionLookUp, float length, ref int vertexIdx)
    {
        var p = CollectionsMarshal.AsSpan(pathData.positions);
        var rot = pathData.loopRotations;
        var len = pathData.lengths;
        int n = p.Length;
        var loop = new LoopWriter(meshData, pipeMeshSettings, directionLookUp, vertexIdx);
        float lc = length;

        loop.AddLoop(p[0], rot[0], lc);
        for (int i = 1; i <= n - 2; i++)
        {
            lc += len[i - 1];
            loop.AddLoop(p[i], FrameMath.Slerp(rot[i - 1], rot[i], 0.5f), lc);
        }
        lc += len[n - 2];
        loop.AddLoop(p[n - 1], rot[n - 2], lc);
        vertexIdx = loop.VertexIdx;
    }

    /// <summary>
    /// Body loops when k ≠ 1: at each corner k loops walk in equal steps from one radius before the
    /// point, straight to it, and straight on to one radius after it, their frames turning evenly.
    /// For k = 0 the interior points are passed over.
    /// </summary>
    private static void AddPipeLoops(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        DirectionInfo[] directionLookUp, float length, ref int vertexIdx)
    {
        var p = CollectionsMarshal.AsSpan(pathData.positions);
        var fw = pathData.forwards;
        var rot = pathData.loopRotations;
        var len = pathData.lengths;
        int n = p.Length;
        int k = pipeMeshSettings.UsableCornerLoops;
        float r = pipeMeshSettings.radius;
        var loop = new LoopWriter(meshData, pipeMeshSettings, directionLookUp, vertexIdx);
        float lc = length;

        loop.AddLoop(p[0], rot[0], lc);
        lc += r;
        float m = 1f / (k - 1);
        for (int i = 1; i <= n - 2; i++)
        {
            Vec3 point = p[i];
            Vec3 e0 = point - fw[i - 1] * r;
            Vec3 e1 = point + fw[i] * r;
            lc += len[i - 1] - 2f * r - 2f * r * m;
            for (int c = 0; c < k; c++)
            {
                float t = m * c;
                Quat q = FrameMath.Slerp(rot[i - 1], rot[i], t);
                Vec3 pos = t > 0.5f
                    ? point + (e1 - point) * Math.Clamp((t - 0.5f) * 2f, 0f, 1f)
                    : e0 + (point - e0) * Math.Clamp(2f * t, 0f, 1f);
                lc += 2f * r * m;
                loop.AddLoop(pos, q, lc);
            }
        }
        lc += len[n - 2] - r;
        loop.AddLoop(p[n - 1], rot[n - 2], lc);
        vertexIdx = loop.VertexIdx;
    }

    /// <summary>Writes whole loops: the state the loop-placing steps share.</summary>
    private ref struct LoopWriter
    {
        private readonly Span<Vec3> vertices;
        private readonly Span<Vec3> normals;
        private readonly Span<Vec2> uvs;
        private readonly ReadOnlySpan<DirectionInfo> table;
        private readonly float radius;
        private readonly float lengthToUV;
        public int VertexIdx;

        public LoopWriter(MeshData meshData, PipeMeshSettings settings, DirectionInfo[] table, int vertexIdx)
        {
            vertices = meshData.vertices;
            normals = meshData.normals;
            uvs = meshData.uvs;
            this.table = table;
            radius = settings.radius;
            lengthToUV = settings.lengthToUV;
            VertexIdx = vertexIdx;
        }

        /// <summary>
        /// One loop at <paramref name="pos"/> turned by <paramref name="rot"/>. Texture u runs from
        /// 1 at the first vertex to 0 at the last; v is the fraction of length · lengthToUV.
        /// </summary>
        public void AddLoop(Vec3 pos, Quat rot, float length)
        {
            var m = new FrameMath.RotationMatrix(rot);
            float w = TextureV(length, lengthToUV);
            int v = table.Length;
            var vs = vertices.Slice(VertexIdx, v);
            var ns = normals.Slice(VertexIdx, v);
            var us = uvs.Slice(VertexIdx, v);
            float r = radius;
            for (int j = 0; j < table.Length; j++)
            {
                ref readonly DirectionInfo e = ref table[j];
                Vec3 radial = m.Apply(e.dir);
                us[j] = new Vec2(1f - e.t, w);
                ns[j] = radial;
                vs[j] = pos + radial * r;
            }
            VertexIdx += v;
        }
    }

    /// <summary>The body's texture v: the fractional part of length · lengthToUV, kept in [0, 1].</summary>
    internal static float TextureV(float length, float lengthToUV)
    {
        float x = length * lengthToUV;
        float w = x - MathF.Floor(x);
        return w < 0f ? 0f : MathF.Min(w, 1f);
    }

    /// <summary>The two discs: rims copied from the last and first body loops, centres on the end points.</summary>
    private static void AddFlatEndCap(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        DirectionInfo[] directionLookUp, int nLoopVertices, ref int vIdx)
    {
        var p = pathData.positions;
        int n = p.Count;
        int v = directionLookUp.Length;
        float uvScale = pipeMeshSettings.lengthToUV;
        var vertices = meshData.vertices;
        var normals = meshData.normals;
        var uvs = meshData.uvs;

        // The outward directions at the ends. A zero-length end segment has taken its
        // neighbour's direction, so these never come out as zero.
        Vec3 nEnd = pathData.forwards[n - 2];
        for (int j = 0; j < v; j++)
        {
            Vec3 d = directionLookUp[j].dir;
            vertices[vIdx] = vertices[nLoopVertices - v + j];
            normals[vIdx] = nEnd;
            uvs[vIdx] = new Vec2((d.X + 1f) * 0.5f, uvScale * ((d.Y + 1f) * 0.5f));
            vIdx++;
        }
        vertices[vIdx] = p[n - 1];
        normals[vIdx] = nEnd;
        uvs[vIdx] = new Vec2(0.5f, uvScale * 0.5f);
        vIdx++;

        Vec3 f0 = pathData.forwards[0];
        Vec3 nStart = new(-f0.X, -f0.Y, -f0.Z);
        for (int j = 0; j < v; j++)
        {
            Vec3 d = directionLookUp[j].dir;
            vertices[vIdx] = vertices[j];
            normals[vIdx] = nStart;
            uvs[vIdx] = new Vec2((d.X + 1f) * 0.5f, uvScale * ((d.Y + 1f) * 0.5f));
            vIdx++;
        }
        vertices[vIdx] = p[0];
        normals[vIdx] = nStart;
        uvs[vIdx] = new Vec2(0.5f, uvScale * 0.5f);
        vIdx++;
    }

    /// <summary>
    /// The dome rings, start dome first: ring s lies SmoothStop2((s + 1) / 4)·r beyond the end
    /// point; the last ring collapses to the tip. Dome normals run from the end point to the
    /// vertex and are r long, not 1.
    /// </summary>
    private static void AddSmoothCapVertices(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        DirectionInfo[] directionLookUp, int nEndLoops, ref int vIdx)
    {
        var p = pathData.positions;
        int n = p.Count;
        float r = pipeMeshSettings.radius;
        float uvScale = pipeMeshSettings.lengthToUV;
        float quarterArc = r * FrameMath.Pi * 0.5f;
        float delta = 1f / nEndLoops;

        var startRot = new FrameMath.RotationMatrix(pathData.loopRotations[0]);
        Vec3 startPoint = p[0];
        Vec3 startDir = pathData.forwards[0];
        for (int s = 0; s < nEndLoops; s++)
        {
            DomeRing(r, delta + delta * s, out float h, out float theta, out float rho);
            Vec3 centre = startPoint - startDir * h;
            float tv = uvScale * (quarterArc - r * theta);
            WriteRing(meshData, directionLookUp, startRot, centre, rho, startPoint, tv, ref vIdx);
        }

        var endRot = new FrameMath.RotationMatrix(pathData.loopRotations[n - 2]);
        Vec3 endPoint = p[n - 1];
        Vec3 endDir = pathData.forwards[n - 2];
        for (int s = 0; s < nEndLoops; s++)
        {
            DomeRing(r, delta + delta * s, out float h, out float theta, out float rho);
            Vec3 centre = endPoint + endDir * h;
            float tv = uvScale * (r * theta + (quarterArc + pathData.totalLength));
            WriteRing(meshData, directionLookUp, endRot, centre, rho, endPoint, tv, ref vIdx);
        }
    }

    /// <summary>Height h along the path, angle θ = arcsin(h / r) and radius ρ of a dome ring at x.</summary>
    private static void DomeRing(float r, float x, out float h, out float theta, out float rho)
    {
        h = r * SmoothStop2(x);
        float ratio = h / r;
        // A zero radius would give 0/0 here; the ring then sits where a unit dome puts it.
        if (!float.IsFinite(ratio)) ratio = SmoothStop2(x);
        theta = MathF.Asin(ratio);
        rho = MathF.Sqrt(r * r - h * h);
    }

    private static void WriteRing(MeshData meshData, DirectionInfo[] table, in FrameMath.RotationMatrix rot, Vec3 centre,
        float rho, Vec3 endPoint, float textureV, ref int vIdx)
    {
        var vertices = meshData.vertices;
        var normals = meshData.normals;
        var uvs = meshData.uvs;
        for (int j = 0; j < table.Length; j++)
        {
            Vec3 vertex = centre + rot.Apply(table[j].dir) * rho;
            vertices[vIdx] = vertex;
            normals[vIdx] = vertex - endPoint;
            uvs[vIdx] = new Vec2(1f - table[j].t, textureV);
            vIdx++;
        }
    }

    /// <summary>1 − (1 − x)³: fast at first, flattening toward 1; gives the dome ring heights.</summary>
    private static float SmoothStop2(float normalizedTime)
    {
        float w = 1f - normalizedTime;
        return 1f - w * (w * w);
    }
}
