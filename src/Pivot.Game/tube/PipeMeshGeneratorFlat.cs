using System.Runtime.InteropServices;
using Pivot.Engine;

namespace Pivot.Game.Tube;

/// <summary>
/// Builds a tube with flat faces: a cross-section of nVertexPerLoop − 1 sides, each shaded with
/// its own normal, closed with flat discs. Loops sit where the round builder puts them, but each
/// is written several times so that neighbouring faces share no vertex. With 3 vertices per loop
/// the tube is a flat ribbon seen from both sides.
/// </summary>
/// <remarks>
/// Body layout: the loop at the first point is written as copies A, B; every corner loop as
/// A, B, A, B; the loop at the last point as A, B. That makes N4 = 4·v·(C + 1) body vertices. In a
/// copy of kind A the even vertices carry the normal of the face after them and the odd ones the
/// normal of the face before them; kind B the other way about, so even faces are built from A
/// copies and odd faces from B copies.
/// </remarks>
public sealed class PipeMeshGeneratorFlat
{
    /// <summary>Where a vertex of a loop lies, in the loop's local frame, with the normals of its two faces.</summary>
    public struct DirectionInfo : ILoopDirection
    {
        /// <summary>Unit direction from the loop's centre: (cos a, sin a, 0).</summary>
        public Vec3 dir;

        readonly Vec3 ILoopDirection.Dir => dir;

        /// <summary>Outward normal of the face between this vertex and the previous one.</summary>
        public Vec3 normal1;

        /// <summary>Outward normal of the face between this vertex and the next one.</summary>
        public Vec3 normal2;

        /// <summary>Position around the loop, 0 … 1.</summary>
        public float t;
    }

    private DirectionInfo[] directionLookUp = [];

    // The angle offset the ring table was made for.
    private float tableOffset;

    // The box around loops 0 … i of the last build, for every loop i: a build that keeps the
    // first loops works out the box of the ones it writes only.
    private Vec3[] boxMin = [], boxMax = [];

    // The last build into a MeshData with spare capacity: what it was made from, so that the
    // next build into the same arrays can keep the loops that did not change.
    private MeshData? builtInto;
    private PathData? builtFrom;
    private int builtDerivation;
    private int builtPoints;
    private BuildKey builtKey;

    private readonly record struct BuildKey(int V, int K, float Radius, float LengthToUV, float AngleOffset);

    /// <summary>
    /// Flat-faced tube with disc caps: N4 + 2·v + 2 vertices, 6·v·(C + 2) triangle indices. The
    /// arrays are reused as the round builder reuses them (exactly sized, or with spare capacity
    /// grown by doubling), and so is the ring table while the loop size and angleOffset stay the
    /// same, so a change of angleOffset shows at once. Into arrays with spare capacity, a build
    /// right after the last one on the same path writes only the loops from the first changed
    /// point on (single-loop corners); the result is that of a full build, bit for bit.
    /// Call after <see cref="PathData.UpdateData"/> on a path of at least 2 points.
    /// </summary>
    public void CreatePipeFlatEnded(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings)
    {
        if (!PipeMeshGenerator.CanBuild(pathData, nameof(PipeMeshGeneratorFlat))) return;
        int v = pipeMeshSettings.UsableVertexPerLoop;
        int k = pipeMeshSettings.UsableCornerLoops;
        int c = k * (pathData.positions.Count - 2);
        int nLoops = c + 2;
        int n4 = 4 * v * (c + 1);
        meshData.vertexCount = n4 + 2 * v + 2;
        meshData.indexCount = 6 * v * (c + 2);
        bool kept = meshData.HasSizes(meshData.vertexCount, meshData.indexCount);
        if (!kept) meshData.Allocate(meshData.vertexCount, meshData.indexCount, grow: meshData.SpareCapacity);
        float offset = pipeMeshSettings.angleOffset;
        if (directionLookUp.Length != v || BitConverter.SingleToInt32Bits(tableOffset) != BitConverter.SingleToInt32Bits(offset))
        {
            directionLookUp = BuildTable(v, offset);
            tableOffset = offset;
            kept = false;
        }
        int fromLoop = kept ? FirstLoopToWrite(pathData, meshData, pipeMeshSettings) : 0;

        int tIdx = 0;
        AddPipeLoopTriangles(meshData.triangles, ref tIdx, nLoops, v, fromLoop == 0 ? 0 : Math.Min(builtPoints, nLoops) - 1);
        PipeMeshGenerator.AddFlatEndCapTriangles(meshData.triangles, ref tIdx, n4, v);

        int vIdx = 0;
        if (k == 1) AddPipeLoopsSingleCorner(pathData, meshData, pipeMeshSettings, directionLookUp, 0f, fromLoop, ref vIdx);
        else AddPipeLoops(pathData, meshData, pipeMeshSettings, directionLookUp, 0f, ref vIdx);
        // The rims copy the last loop's copy B and the first loop's copy A.
        PipeMeshGenerator.AddFlatEndCap(pathData, meshData, pipeMeshSettings, directionLookUp, n4, ref vIdx);
        meshData.KnownBounds = Box(meshData, nLoops, v, n4, fromLoop);
        Built(pathData, meshData, pipeMeshSettings);
    }

    /// <summary>
    /// The box around every vertex written: the copies of a loop are the same positions, and the
    /// rims copy loop vertices, so the first copy of each loop and the two disc centres are all
    /// there is to look at. The boxes of loops before <paramref name="fromLoop"/> are kept.
    /// </summary>
    private Bounds Box(MeshData meshData, int nLoops, int v, int n4, int fromLoop)
    {
        if (boxMin.Length < nLoops)
        {
            int size = Math.Max(nLoops, 2 * boxMin.Length);
            Array.Resize(ref boxMin, size);
            Array.Resize(ref boxMax, size);
        }
        var vertices = meshData.vertices;
        Vec3 min = fromLoop == 0 ? vertices[0] : boxMin[fromLoop - 1];
        Vec3 max = fromLoop == 0 ? vertices[0] : boxMax[fromLoop - 1];
        for (int i = fromLoop; i < nLoops; i++)
        {
            var loop = vertices.AsSpan(i == 0 ? 0 : 2 * v + 4 * v * (i - 1), v);
            foreach (var p in loop)
            {
                min = Vec3.Min(min, p);
                max = Vec3.Max(max, p);
            }
            boxMin[i] = min;
            boxMax[i] = max;
        }
        foreach (var centre in (ReadOnlySpan<Vec3>)[vertices[n4 + v], vertices[n4 + 2 * v + 1]])
        {
            min = Vec3.Min(min, centre);
            max = Vec3.Max(max, centre);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// The first body loop this build must write, 0 for all. With spare capacity on both the path
    /// and the arrays, single-loop corners, the same settings, and nothing but one path update
    /// since this builder's last build into the same arrays, the loops before the first changed
    /// segment keep their values (each loop is worked out on its own, so any start gives the
    /// values of a full build).
    /// </summary>
    private int FirstLoopToWrite(PathData pathData, MeshData meshData, PipeMeshSettings settings)
    {
        if (!meshData.SpareCapacity || !pathData.SpareCapacity || !ReferenceEquals(meshData, builtInto) ||
            !ReferenceEquals(pathData, builtFrom) || pathData.Derivation != builtDerivation + 1 ||
            builtKey != Key(settings) || builtKey.K != 1)
            return 0;
        int firstLoop = Math.Min(pathData.FirstChangedSegment, builtPoints - 1);
        return firstLoop < 1 ? 0 : firstLoop;
    }

    private void Built(PathData pathData, MeshData meshData, PipeMeshSettings settings)
    {
        builtInto = meshData.SpareCapacity ? meshData : null;
        builtFrom = pathData;
        builtDerivation = pathData.Derivation;
        builtPoints = pathData.positions.Count;
        builtKey = Key(settings);
    }

    private static BuildKey Key(PipeMeshSettings s) =>
        new(s.UsableVertexPerLoop, s.UsableCornerLoops, s.radius, s.lengthToUV, s.angleOffset);

    private static DirectionInfo[] BuildTable(int v, float angleOffset)
    {
        var table = new DirectionInfo[v];
        float off = angleOffset * FrameMath.Deg2Rad;
        float h = 0.5f / (v - 1);
        for (int i = 0; i < v; i++)
        {
            float t = i / (float)(v - 1);
            float a = off + 2f * FrameMath.Pi * t;
            float aPrev = off + 2f * FrameMath.Pi * (t - h);
            float aNext = off + 2f * FrameMath.Pi * (t + h);
            table[i] = new DirectionInfo
            {
                dir = new Vec3(MathF.Cos(a), MathF.Sin(a), 0f),
                normal1 = new Vec3(MathF.Cos(aPrev), MathF.Sin(aPrev), 0f),
                normal2 = new Vec3(MathF.Cos(aNext), MathF.Sin(aNext), 0f),
                t = t,
            };
        }
        return table;
    }

    /// <summary>
    /// Body faces: even faces from the A copies of the near and far loops, odd faces from the B
    /// copies. Every segment's faces are those of the first moved on by 4·v; blocks before
    /// <paramref name="fromBlock"/> are taken as already written.
    /// </summary>
    private static void AddPipeLoopTriangles(int[] triangles, ref int tIdx, int nLoops, int vertexPerLoop, int fromBlock)
    {
        int v = vertexPerLoop;
        int count = 6 * v * (nLoops - 1);
        var tris = triangles.AsSpan(tIdx, count);
        if (fromBlock == 0)
        {
            int o = 0;
            for (int j = 0; j < v; j += 2) o = Face(tris, o, 0, j, v);
            for (int j = 1; j < v; j += 2) o = Face(tris, o, v, j, v);
        }
        LoopStreams.RepeatBlocks(tris, 6 * v, nLoops - 1, 4 * v, fromBlock);
        tIdx += count;
    }

    private static int Face(Span<int> tris, int o, int near, int j, int v)
    {
        int j1 = j + 1 == v ? 0 : j + 1;
        int far = near + 2 * v;
        tris[o] = near + j;
        tris[o + 1] = near + j1;
        tris[o + 2] = far + j;
        tris[o + 3] = near + j1;
        tris[o + 4] = far + j1;
        tris[o + 5] = far + j;
        return o + 6;
    }

    /// <summary>Body loops when k = 1, each written 2 (ends) or 4 (corners) times.</summary>
    /// <remarks>Loops before <paramref name="fromLoop"/> are taken as already written.</remarks>
    private static void AddPipeLoopsSingleCorner(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        DirectionInfo[] directionLookUp, float length, int fromLoop, ref int vertexIdx)
    {
        int v = directionLookUp.Length;
        if (fromLoop > 0) vertexIdx += 2 * v + 4 * v * (fromLoop - 1);
        var p = CollectionsMarshal.AsSpan(pathData.positions);
        var rot = pathData.loopRotations;
        var len = pathData.lengths;
        int n = p.Length;
        // Every loop is written an even number of times, so each starts with the toggle set.
        var loop = new LoopWriter(meshData, pipeMeshSettings, directionLookUp, vertexIdx);
        float lc = length;

        int i = 1;
        if (fromLoop == 0) loop.AddLoop(p[0], rot[0], lc, 2);
        else
        {
            // The length counter as the loops before would have left it, added in the same order.
            for (; i < fromLoop; i++) lc += len[i - 1];
        }
        for (; i <= n - 2; i++)
        {
            lc += len[i - 1];
            loop.AddLoop(p[i], FrameMath.Halfway(rot[i - 1], rot[i]), lc, 4);
        }
        lc += len[n - 2];
        loop.AddLoop(p[n - 1], rot[n - 2], lc, 2);
        vertexIdx = loop.VertexIdx;
    }

    /// <summary>Body loops when k ≠ 1, placed as the round builder places them; each corner loop written 4 times.</summary>
    private static void AddPipeLoops(PathData pathData, MeshData meshData, PipeMeshSettings pipeMeshSettings,
        DirectionInfo[] directionLookUp, float length, ref int vertexIdx)
    {
        var loop = new LoopWriter(meshData, pipeMeshSettings, directionLookUp, vertexIdx);
        PipeMeshGenerator.WalkSpreadCorners(pathData, pipeMeshSettings, length, ref loop);
        vertexIdx = loop.VertexIdx;
    }

    /// <summary>Writes loops as alternating A and B copies; the toggle starts true for every loop-placing step.</summary>
    private ref struct LoopWriter : ILoopSink
    {
        private readonly Span<Vec3> vertices;
        private readonly Span<Vec3> normals;
        private readonly Span<Vec2> uvs;
        private readonly ReadOnlySpan<DirectionInfo> table;
        private readonly float radius;
        private readonly float lengthToUV;
        private bool normalToggle;
        public int VertexIdx;

        public LoopWriter(MeshData meshData, PipeMeshSettings settings, DirectionInfo[] table, int vertexIdx)
        {
            vertices = meshData.vertices;
            normals = meshData.normals;
            uvs = meshData.uvs;
            this.table = table;
            radius = settings.radius;
            lengthToUV = settings.lengthToUV;
            normalToggle = true;
            VertexIdx = vertexIdx;
        }

        /// <summary>End loops are written twice (an A/B pair).</summary>
        public void AddEndLoop(Vec3 pos, Quat rot, float length) => AddLoop(pos, rot, length, 2);

        /// <summary>Corner loops are written four times (two A/B pairs).</summary>
        public void AddCornerLoop(Vec3 pos, Quat rot, float length) => AddLoop(pos, rot, length, 4);

        /// <summary>
        /// Writes the loop at <paramref name="pos"/>, turned by <paramref name="rot"/>,
        /// <paramref name="copies"/> times in a row (each one call of the single-loop step).
        /// </summary>
        public void AddLoop(Vec3 pos, Quat rot, float length, int copies)
        {
            var m = new FrameMath.RotationMatrix(rot);
            float w = PipeMeshGenerator.TextureV(length, lengthToUV);
            int v = table.Length;
            float r = radius;
            for (int copy = 0; copy < copies; copy++)
            {
                bool b = normalToggle;
                normalToggle = !normalToggle;
                var vs = vertices.Slice(VertexIdx, v);
                var ns = normals.Slice(VertexIdx, v);
                var us = uvs.Slice(VertexIdx, v);
                for (int j = 0; j < v; j++)
                {
                    ref readonly DirectionInfo e = ref table[j];
                    Vec3 radial = m.Apply(e.dir);
                    us[j] = new Vec2(1f - e.t, w);
                    ns[j] = m.Apply(b ? e.normal2 : e.normal1);
                    vs[j] = pos + radial * r;
                    b = !b;
                }
                VertexIdx += v;
            }
        }
    }
}
