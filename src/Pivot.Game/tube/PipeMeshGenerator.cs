using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    public struct DirectionInfo : ILoopDirection
    {
        /// <summary>Unit direction from the loop's centre: (cos a, sin a, 0).</summary>
        public Vec3 dir;

        readonly Vec3 ILoopDirection.Dir => dir;

        /// <summary>Position around the loop, from 0 (first vertex) to 1 (last vertex).</summary>
        public float t;
    }

    private const int EndLoops = 4;

    private DirectionInfo[] directionLookUp = [];

    // The last build into a MeshData with spare capacity: what it was made from, so that the
    // next build into the same arrays can keep the loops that did not change.
    private MeshData? builtInto;
    private PathData? builtFrom;
    private int builtDerivation;
    private int builtPoints;
    private BuildKey builtKey;

    private readonly record struct BuildKey(int V, int K, float Radius, float LengthToUV, bool Domes);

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
        bool kept = Prepare(meshData, nLoopVertices + 2 * v + 2, 6 * v * (c + 2), v);
        int fromLoop = kept ? FirstLoopToWrite(pathData, meshData, pipeMeshSettings, domes: false) : 0;

        int tIdx = 0;
        AddPipeLoopTriangles(meshData.triangles, ref tIdx, nLoops, v, fromLoop == 0 ? 0 : Math.Min(builtPoints, nLoops) - 1);
        AddFlatEndCapTriangles(meshData.triangles, ref tIdx, nLoopVertices, v);

        int vIdx = 0;
        if (k == 1) AddPipeLoopsSingleCorner(pathData, meshData, pipeMeshSettings, directionLookUp, 0f, fromLoop, ref vIdx);
        else AddPipeLoops(pathData, meshData, pipeMeshSettings, directionLookUp, 0f, ref vIdx);
        AddFlatEndCap(pathData, meshData, pipeMeshSettings, directionLookUp, nLoopVertices, ref vIdx);
        Built(pathData, meshData, pipeMeshSettings, domes: false);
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
        bool kept = Prepare(meshData, v * (c + 10), v * (6 * c + 54), v);
        int fromLoop = kept ? FirstLoopToWrite(pathData, meshData, pipeMeshSettings, domes: true) : 0;

        int tIdx = 0;
        AddPipeLoopTriangles(meshData.triangles, ref tIdx, nLoops, v, fromLoop == 0 ? 0 : Math.Min(builtPoints, nLoops) - 1);
        AddSmoothCapTriangles(meshData, nLoopVertices, v, ref tIdx, EndLoops);

        int vIdx = 0;
        float r = pipeMeshSettings.radius;
        // The length counter starts at the quarter arc from the dome's tip to its rim.
        float startLength = r * FrameMath.Pi * 0.5f;
        if (k == 1) AddPipeLoopsSingleCorner(pathData, meshData, pipeMeshSettings, directionLookUp, startLength, fromLoop, ref vIdx);
        else AddPipeLoops(pathData, meshData, pipeMeshSettings, directionLookUp, startLength, ref vIdx);
        AddSmoothCapVertices(pathData, meshData, pipeMeshSettings, directionLookUp, EndLoops, ref vIdx);
        Built(pathData, meshData, pipeMeshSettings, domes: true);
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
        if (!pathData.HasDerivedData(n - 1))
        {
            Pivot.Engine.Log.Warning($"{builder}: the path's derived data does not match its {n} points " +
                "(PathData.UpdateData was not called after the points changed); nothing was built");
            return false;
        }
        return true;
    }

    /// <summary>Sets the counts and makes the arrays and the ring table ready; true when the arrays and table were kept.</summary>
    private bool Prepare(MeshData meshData, int vertexCount, int indexCount, int v)
    {
        meshData.vertexCount = vertexCount;
        meshData.indexCount = indexCount;
        bool fits = meshData.HasSizes(vertexCount, indexCount);
        if (fits && directionLookUp.Length == v) return true;
        if (!fits || !meshData.SpareCapacity) meshData.Allocate(vertexCount, indexCount, grow: meshData.SpareCapacity);
        var table = new DirectionInfo[v];
        for (int i = 0; i < v; i++)
        {
            float t = i / (float)(v - 1);
            float a = 2f * FrameMath.Pi * t;
            table[i] = new DirectionInfo { dir = new Vec3(MathF.Cos(a), MathF.Sin(a), 0f), t = t };
        }
        directionLookUp = table;
        return false;
    }

    /// <summary>
    /// The first body loop this build must write, 0 for all. With spare capacity on both the path
    /// and the arrays, single-loop corners, the same settings, and nothing but one path update
    /// since this generator's last build into the same arrays, the loops before the first changed
    /// segment keep their values. The halfway frames are worked out eight corners at a time from
    /// corner 1, so the write starts at the group of eight of the first changed corner, or of the
    /// first corner that the last build worked out one by one, whichever is earlier: the values
    /// come out exactly as a full build makes them.
    /// </summary>
    private int FirstLoopToWrite(PathData pathData, MeshData meshData, PipeMeshSettings settings, bool domes)
    {
        if (!meshData.SpareCapacity || !pathData.SpareCapacity || !ReferenceEquals(meshData, builtInto) ||
            !ReferenceEquals(pathData, builtFrom) || pathData.Derivation != builtDerivation + 1 ||
            builtKey != Key(settings, domes) || builtKey.K != 1)
            return 0;
        int firstLoop = Math.Min(pathData.FirstChangedSegment, builtPoints - 1);
        int lastGrouped = 1 + 8 * ((builtPoints - 2) / 8);
        firstLoop = Math.Min(firstLoop, lastGrouped);
        return firstLoop < 1 ? 0 : 1 + 8 * ((firstLoop - 1) / 8);
    }

    private void Built(PathData pathData, MeshData meshData, PipeMeshSettings settings, bool domes)
    {
        builtInto = meshData.SpareCapacity ? meshData : null;
        builtFrom = pathData;
        builtDerivation = pathData.Derivation;
        builtPoints = pathData.positions.Count;
        builtKey = Key(settings, domes);
    }

    private static BuildKey Key(PipeMeshSettings s, bool domes) =>
        new(s.UsableVertexPerLoop, s.UsableCornerLoops, s.radius, s.lengthToUV, domes);

    /// <summary>Quads between consecutive loops: (A, A′, D) and (A′, D′, D) for each vertex j of loop b.</summary>
    /// <remarks>Blocks before <paramref name="fromBlock"/> are taken as already written.</remarks>
    private static void AddPipeLoopTriangles(int[] triangles, ref int tIdx, int nLoops, int vertexPerLoop, int fromBlock = 0)
    {
        int v = vertexPerLoop;
        int count = 6 * v * (nLoops - 1);
        var tris = triangles.AsSpan(tIdx, count);
        if (fromBlock > 0)
        {
            LoopStreams.RepeatBlocks(tris, 6 * v, nLoops - 1, v, fromBlock);
            tIdx += count;
            return;
        }
        // The quads between loops b and b + 1 are those between loops 0 and 1 moved on by b·v.
        for (int j = 0; j < v; j++)
        {
            int j1 = j == v - 1 ? 0 : j + 1;
            int o = 6 * j;
            tris[o] = j;
            tris[o + 1] = j1;
            tris[o + 2] = v + j;
            tris[o + 3] = j1;
            tris[o + 4] = v + j1;
            tris[o + 5] = v + j;
        }
        LoopStreams.RepeatBlocks(tris, 6 * v, nLoops - 1, v);
        tIdx += count;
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
    /// <remarks>Loops before <paramref name="fromLoop"/> are taken as already written; it is 0 or the first corner of a group of eight.</remarks>
    private static void AddPipeLoopsSingleCorner(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        DirectionInfo[] directionLookUp, float length, int fromLoop, ref int vertexIdx)
    {
        vertexIdx += fromLoop * directionLookUp.Length;
        var p = CollectionsMarshal.AsSpan(pathData.positions);
        var rot = pathData.loopRotations;
        var len = pathData.lengths;
        int n = p.Length;
        Span<float> streams = LoopStreams.Enabled(directionLookUp.Length)
            ? stackalloc float[LoopWriter.StreamLength(directionLookUp.Length)] : default;
        Span<QueuedLoop> queue = stackalloc QueuedLoop[QueuedLoop.Capacity];
        var loop = new LoopWriter(meshData, pipeMeshSettings, directionLookUp, vertexIdx, streams, queue);
        float lc = length;

        int i = 1;
        if (fromLoop == 0) loop.AddLoop(p[0], rot[0], lc);
        else
        {
            // The length counter as the loops before would have left it, added in the same order.
            for (; i < fromLoop; i++) lc += len[i - 1];
        }
        if (!streams.IsEmpty)
        {
            // The halfway frames of eight corners at a time.
            Span<FrameMath.RotationMatrix> frames = stackalloc FrameMath.RotationMatrix[8];
            for (; i + 8 <= n - 1; i += 8)
            {
                FrameMath.HalfwayFrames8(rot.AsSpan(i - 1, 9), frames);
                for (int l = 0; l < 8; l++)
                {
                    lc += len[i - 1 + l];
                    loop.AddLoop(p[i + l], frames[l], lc);
                }
            }
        }
        for (; i <= n - 2; i++)
        {
            lc += len[i - 1];
            loop.AddLoop(p[i], FrameMath.Halfway(rot[i - 1], rot[i]), lc);
        }
        lc += len[n - 2];
        loop.AddLoop(p[n - 1], rot[n - 2], lc);
        loop.Flush();
        vertexIdx = loop.VertexIdx;
    }

    /// <summary>Body loops when k ≠ 1, placed by <see cref="WalkSpreadCorners"/>.</summary>
    private static void AddPipeLoops(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        DirectionInfo[] directionLookUp, float length, ref int vertexIdx)
    {
        Span<float> streams = LoopStreams.Enabled(directionLookUp.Length)
            ? stackalloc float[LoopWriter.StreamLength(directionLookUp.Length)] : default;
        Span<QueuedLoop> queue = stackalloc QueuedLoop[QueuedLoop.Capacity];
        var loop = new LoopWriter(meshData, pipeMeshSettings, directionLookUp, vertexIdx, streams, queue);
        WalkSpreadCorners(pathData, pipeMeshSettings, length, ref loop);
        loop.Flush();
        vertexIdx = loop.VertexIdx;
    }

    /// <summary>
    /// The loop placement when k ≠ 1, shared by both builders: the end loops on the end points, and
    /// at each corner k loops walking in equal steps from one radius before the point, straight to
    /// it, and straight on to one radius after it, their frames turning evenly, with the length
    /// counter advanced as they go. For k = 0 the interior points are passed over.
    /// </summary>
    internal static void WalkSpreadCorners<TSink>(PathData pathData, PipeMeshSettings pipeMeshSettings, float length, ref TSink loop)
        where TSink : ILoopSink, allows ref struct
    {
        var p = CollectionsMarshal.AsSpan(pathData.positions);
        var fw = pathData.forwards;
        var rot = pathData.loopRotations;
        var len = pathData.lengths;
        int n = p.Length;
        int k = pipeMeshSettings.UsableCornerLoops;
        float r = pipeMeshSettings.radius;
        float lc = length;

        loop.AddEndLoop(p[0], rot[0], lc);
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
                loop.AddCornerLoop(pos, q, lc);
            }
        }
        lc += len[n - 2] - r;
        loop.AddEndLoop(p[n - 1], rot[n - 2], lc);
    }

    /// <summary>A loop waiting to be written: where it sits, its frame as a matrix, and its texture v.</summary>
    internal struct QueuedLoop
    {
        /// <summary>
        /// Loops are written in batches of this many, after their frames are worked out, so that
        /// the writing of one loop does not wait on the rotation arithmetic of the next.
        /// </summary>
        public const int Capacity = 32;

        public Vec3 Pos;
        public float TextureV;
        public FrameMath.RotationMatrix Frame;
    }

    /// <summary>Writes whole loops: the state the loop-placing steps share.</summary>
    private ref struct LoopWriter : ILoopSink
    {
        private readonly Span<Vec3> vertices;
        private readonly Span<Vec3> normals;
        private readonly Span<Vec2> uvs;
        private readonly ReadOnlySpan<DirectionInfo> table;
        private readonly float radius;
        private readonly float lengthToUV;
        // For the eight-wide path (empty otherwise): the ring directions' x, y and z spread over
        // x, y, z streams, and the texture u of each vertex paired with a free slot for v.
        private readonly ReadOnlySpan<float> dx, dy, dz, u;
        private readonly Span<QueuedLoop> queue;
        private int queued;
        public int VertexIdx;

        public static int StreamLength(int v) => 11 * v;

        public LoopWriter(MeshData meshData, PipeMeshSettings settings, DirectionInfo[] table, int vertexIdx,
            Span<float> streams, Span<QueuedLoop> queue)
        {
            vertices = meshData.vertices;
            normals = meshData.normals;
            uvs = meshData.uvs;
            this.table = table;
            radius = settings.radius;
            lengthToUV = settings.lengthToUV;
            VertexIdx = vertexIdx;
            this.queue = queue;
            queued = 0;
            if (streams.IsEmpty) return;
            int v = table.Length;
            var sx = streams[..(3 * v)];
            var sy = streams.Slice(3 * v, 3 * v);
            var sz = streams.Slice(6 * v, 3 * v);
            var su = streams.Slice(9 * v, 2 * v);
            for (int j = 0; j < v; j++)
            {
                Vec3 d = table[j].dir;
                sx[3 * j] = sx[3 * j + 1] = sx[3 * j + 2] = d.X;
                sy[3 * j] = sy[3 * j + 1] = sy[3 * j + 2] = d.Y;
                sz[3 * j] = sz[3 * j + 1] = sz[3 * j + 2] = d.Z;
                su[2 * j] = 1f - table[j].t;
                su[2 * j + 1] = 0f;
            }
            dx = sx;
            dy = sy;
            dz = sz;
            u = su;
        }

        /// <summary>
        /// One loop at <paramref name="pos"/> turned by <paramref name="rot"/>, with the length
        /// counter at <paramref name="length"/>. Texture u runs from 1 at the first vertex to 0 at
        /// the last; v is the fraction of length · lengthToUV. Loops are written in order; call
        /// <see cref="Flush"/> after the last one.
        /// </summary>
        public void AddLoop(Vec3 pos, Quat rot, float length) => AddLoop(pos, new FrameMath.RotationMatrix(rot), length);

        public void AddEndLoop(Vec3 pos, Quat rot, float length) => AddLoop(pos, rot, length);
        public void AddCornerLoop(Vec3 pos, Quat rot, float length) => AddLoop(pos, rot, length);

        /// <summary>One loop whose frame is already a matrix.</summary>
        public void AddLoop(Vec3 pos, in FrameMath.RotationMatrix frame, float length)
        {
            ref QueuedLoop q = ref queue[queued];
            q.Pos = pos;
            q.TextureV = TextureV(length, lengthToUV);
            q.Frame = frame;
            if (++queued == queue.Length) Flush();
        }

        /// <summary>Writes the loops queued so far.</summary>
        public void Flush()
        {
            for (int i = 0; i < queued; i++)
            {
                ref readonly QueuedLoop q = ref queue[i];
                if (!dx.IsEmpty) AddLoopWide(q.Frame, q.Pos, q.TextureV);
                else AddLoopScalar(q.Frame, q.Pos, q.TextureV);
            }
            queued = 0;
        }

        private void AddLoopScalar(in FrameMath.RotationMatrix m, Vec3 pos, float w)
        {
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

        private void AddLoopWide(in FrameMath.RotationMatrix m, Vec3 pos, float w)
        {
            int v = table.Length;
            var vs = MemoryMarshal.Cast<Vec3, float>(vertices.Slice(VertexIdx, v));
            var ns = MemoryMarshal.Cast<Vec3, float>(normals.Slice(VertexIdx, v));
            var us = MemoryMarshal.Cast<Vec2, float>(uvs.Slice(VertexIdx, v));
            var px = new LoopStreams.Pattern(m.X);
            var py = new LoopStreams.Pattern(m.Y);
            var pz = new LoopStreams.Pattern(m.Z);
            var pp = new LoopStreams.Pattern(pos);
            var rv = Vector256.Create(radius);
            // Groups of 24 floats start at component x; their three groups of eight start at
            // components x, z and y (8 ≡ 2 and 16 ≡ 1 modulo 3). The last 24 overlap the ones
            // before; shorter streams end with a group at length − 8, which starts at y.
            int length = 3 * v;
            if (length >= 24)
            {
                for (int at = 0; ; at += 24)
                {
                    if (at > length - 24) at = length - 24;
                    RingGroup(at, px.P0, py.P0, pz.P0, pp.P0, rv, ns, vs);
                    RingGroup(at + 8, px.P2, py.P2, pz.P2, pp.P2, rv, ns, vs);
                    RingGroup(at + 16, px.P1, py.P1, pz.P1, pp.P1, rv, ns, vs);
                    if (at == length - 24) break;
                }
            }
            else
            {
                RingGroup(0, px.P0, py.P0, pz.P0, pp.P0, rv, ns, vs);
                if (length > 16) RingGroup(8, px.P2, py.P2, pz.P2, pp.P2, rv, ns, vs);
                RingGroup(length - 8, px.P1, py.P1, pz.P1, pp.P1, rv, ns, vs);
            }
            var wv = Vector256.Create(w);
            var odd = Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1).AsSingle();
            length = 2 * v;
            for (int g = 0, groups = (length + 7) / 8; g < groups; g++)
            {
                int at = LoopStreams.GroupStart(g, length);
                LoopStreams.Store(Vector256.ConditionalSelect(odd, wv, LoopStreams.Load(u, at)), us, at);
            }
            VertexIdx += v;
        }

        /// <summary>Eight floats of radial directions (the normals) and of vertices, from float <paramref name="at"/> of the loop on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void RingGroup(int at, Vector256<float> x, Vector256<float> y, Vector256<float> z, Vector256<float> pos,
            Vector256<float> r, Span<float> ns, Span<float> vs)
        {
            var radial = x * LoopStreams.Load(dx, at) + y * LoopStreams.Load(dy, at) + z * LoopStreams.Load(dz, at);
            LoopStreams.Store(radial, ns, at);
            LoopStreams.Store(pos + radial * r, vs, at);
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
    internal static void AddFlatEndCap<TDirection>(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        TDirection[] directionLookUp, int nLoopVertices, ref int vIdx) where TDirection : struct, ILoopDirection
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
            Vec3 d = directionLookUp[j].Dir;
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
            Vec3 d = directionLookUp[j].Dir;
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

/// <summary>The unit direction of one vertex of a loop, as both builders' lookup tables hold it.</summary>
internal interface ILoopDirection
{
    Vec3 Dir { get; }
}

/// <summary>Where the shared corner placement hands its loops: each builder writes end and corner loops its own way.</summary>
internal interface ILoopSink
{
    void AddEndLoop(Vec3 pos, Quat rot, float length);
    void AddCornerLoop(Vec3 pos, Quat rot, float length);
}
