using System.Runtime.CompilerServices;

namespace Pivot.Slicing;

/// <summary>
/// The working state of one thread's cuts (see <see cref="Slicer"/>): buffers that grow to the
/// largest mesh cut so far and are reused, so that a cut allocates only its pieces.
/// <para>
/// Index spaces used throughout: a <em>source vertex</em> is a vertex of the mesh (0 … n − 1) or a
/// point where a split edge meets the plane (n + e). A <em>part element</em> is what the
/// connectivity pass joins: element v is mesh vertex v as used by the front side, n + v the same
/// vertex as used by the back side (a vertex on the plane is used by both). A <em>cut point</em> is
/// a distinct position on the plane where outlines run: an edge's split point or a vertex on the
/// plane, shared by every copy of that position.
/// </para>
/// </summary>
internal sealed partial class SliceWork
{
    private const byte OnPlane = 0, InFront = 1, Behind = 2;

    // The cut in progress.
    private SliceMesh mesh = null!;
    private Vector3[] positions = [];
    private int vertexCount;
    private double nx, ny, nz, offset;
    private Vector3 unitNormal;

    // Per mesh vertex: signed distance, side code, the first vertex at the same position.
    private double[] distance = [];
    private byte[] side = [];
    private int[] weld = [];
    private int[] weldTable = [];

    // Part elements (2 per vertex): parents of a disjoint-set forest whose roots are the smallest member.
    private int[] parent = [];

    // Split edges, keyed by (vertex behind, vertex in front).
    private int edgeCount;
    private int[] edgeBack = [], edgeFront = [], edgeCut = [];
    private Vector3[] edgePosition = [], edgeNormal = [];
    private Vector2[] edgeUv = [];
    private int[] edgeTable = [];

    // Cut points, keyed by position.
    private int cutCount;
    private Vector3[] cutPosition = [];
    private int[] cutFrontElement = [], cutBackElement = [], cutIdentity = [];
    private double[] cutX = [], cutY = [];
    private int[] cutTable = [];

    // Triangles of each side: 4 ints each (three source vertices, then the part element that names
    // the triangle's part), grouped by sub-mesh in the mesh's order.
    private readonly SideTriangles front = new(), back = new();

    public SlicePiece[] Run(SliceMesh input, Vector3 planePoint, Vector3 planeNormal)
    {
        SetPlane(planePoint, planeNormal);
        mesh = input;
        positions = input.Positions;
        vertexCount = positions.Length;
        int triangles = CheckIndexLists(input);
        if (vertexCount == 0) throw new ArgumentException("the mesh has no vertices", nameof(input));
        if (triangles == 0) throw new ArgumentException("the mesh has no triangles", nameof(input));

        try
        {
            if (!Classify())
            {
                // Everything on one side: nothing to cut, but a broken index list is still reported.
                CheckIndices(input);
                return [];
            }
            Weld();
            SplitTriangles(input);
            if (front.Count == 0 || back.Count == 0) return []; // touched at vertices, edges or faces only
            BuildCaps();
            return BuildPieces();
        }
        finally
        {
            mesh = null!;
            positions = [];
        }
    }

    private void SetPlane(Vector3 point, Vector3 normal)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            throw new ArgumentException($"the plane point {point} is not finite", nameof(point));
        double x = normal.X, y = normal.Y, z = normal.Z;
        double length = Math.Sqrt(x * x + y * y + z * z);
        if (!double.IsFinite(length) || !(length > 0))
            throw new ArgumentException($"the plane normal {normal} is {(double.IsFinite(length) ? "zero" : "not finite")}; it needs a direction", nameof(normal));
        nx = x / length;
        ny = y / length;
        nz = z / length;
        offset = nx * point.X + ny * point.Y + nz * point.Z;
        unitNormal = new Vector3((float)nx, (float)ny, (float)nz);
    }

    /// <summary>Checks that every index list holds whole triangles; returns the number of triangles.</summary>
    private static int CheckIndexLists(SliceMesh m)
    {
        long total = 0;
        for (int s = 0; s < m.SubMeshes.Count; s++)
        {
            int length = m.SubMeshes[s].Length;
            if (length % 3 != 0)
                throw new ArgumentException($"sub-mesh {s} has {length} indices, which is not a whole number of triangles (three indices each)", "mesh");
            total += length / 3;
        }
        if (total > int.MaxValue / 8) throw new ArgumentException($"the mesh has {total} triangles, more than a cut can take", "mesh");
        return (int)total;
    }

    private void CheckIndices(SliceMesh m)
    {
        for (int s = 0; s < m.SubMeshes.Count; s++)
        {
            var list = m.SubMeshes[s];
            for (int i = 0; i < list.Length; i++)
                if ((uint)list[i] >= (uint)vertexCount) throw BadIndex(s, i, list[i]);
        }
    }

    private ArgumentException BadIndex(int subMesh, int at, int index) =>
        new($"sub-mesh {subMesh}, triangle {at / 3}: index {index} (entry {at}) is out of range; the mesh has {vertexCount} vertices (0 to {vertexCount - 1})", "mesh");

    /// <summary>Signed distances and side codes of every vertex. False when no vertex lies on one of the two sides.</summary>
    private bool Classify()
    {
        Ensure(ref distance, vertexCount);
        Ensure(ref side, vertexCount);
        var p = positions;
        var d = distance;
        double largest = Math.Abs(offset);
        for (int i = 0; i < p.Length; i++)
        {
            Vector3 v = p[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"position {i} is {v}, which is not finite", "mesh");
            d[i] = nx * v.X + ny * v.Y + nz * v.Z - offset;
            float m = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
            if (m > largest) largest = m;
        }
        double tolerance = largest * Slicer.RelativeTolerance;
        var code = side;
        int inFront = 0, behind = 0;
        for (int i = 0; i < p.Length; i++)
        {
            double di = d[i];
            byte c = di > tolerance ? InFront : di < -tolerance ? Behind : OnPlane;
            code[i] = c;
            inFront += c & 1;
            behind += c >> 1;
        }
        return inFront > 0 && behind > 0;
    }

    /// <summary>
    /// Finds, for every vertex, the first vertex at exactly the same position, and starts the part
    /// forest with those copies already joined (on each side).
    /// </summary>
    private void Weld()
    {
        int n = vertexCount;
        Ensure(ref weld, n);
        Ensure(ref parent, 2 * n);
        int size = TableSize(n);
        Ensure(ref weldTable, size);
        var table = weldTable.AsSpan(0, size);
        table.Clear();
        int mask = size - 1;
        var p = positions;
        var w = weld;
        for (int i = 0; i < n; i++)
        {
            Vector3 v = p[i];
            int slot = (int)(Hash(v) & (uint)mask);
            while (true)
            {
                int entry = table[slot];
                if (entry == 0)
                {
                    table[slot] = i + 1;
                    w[i] = i;
                    break;
                }
                Vector3 q = p[entry - 1];
                if (q.X == v.X && q.Y == v.Y && q.Z == v.Z)
                {
                    w[i] = entry - 1;
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
        var forest = parent;
        for (int i = 0; i < n; i++)
        {
            forest[i] = w[i];
            forest[n + i] = n + w[i];
        }
    }

    // ------------------------------------------------------------------------------------------
    // The split pass
    // ------------------------------------------------------------------------------------------

    private void SplitTriangles(SliceMesh m)
    {
        int subMeshes = m.SubMeshes.Count;
        front.Reset(subMeshes);
        back.Reset(subMeshes);
        ResetEdges();
        ResetCutPoints();
        ResetCapEdges();
        int n = vertexCount;
        var code = side;
        for (int s = 0; s < subMeshes; s++)
        {
            front.BeginSubMesh(s);
            back.BeginSubMesh(s);
            var list = m.SubMeshes[s];
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                if ((uint)a >= (uint)n) throw BadIndex(s, i, a);
                if ((uint)b >= (uint)n) throw BadIndex(s, i + 1, b);
                if ((uint)c >= (uint)n) throw BadIndex(s, i + 2, c);
                int ca = code[a], cb = code[b], cc = code[c];
                switch (ca | cb | cc)
                {
                    case InFront:
                        front.Add(a, b, c, a);
                        Join(a, b);
                        Join(a, c);
                        if ((ca & cb & cc) == 0) PlanarEdgesOf(frontPlanar, a, b, c, ca, cb, cc);
                        break;
                    case Behind:
                        back.Add(a, b, c, n + a);
                        Join(n + a, n + b);
                        Join(n + a, n + c);
                        if ((ca & cb & cc) == 0) PlanarEdgesOf(backPlanar, a, b, c, ca, cb, cc);
                        break;
                    case OnPlane:
                        Coplanar(a, b, c);
                        break;
                    default:
                        Split(a, b, c, ca, cb, cc);
                        break;
                }
            }
        }
        front.End();
        back.End();
    }

    /// <summary>Records the edges of a one-sided triangle that lie in the plane, as edges the cut face must run along (reversed).</summary>
    private void PlanarEdgesOf(EdgeList capEdges, int a, int b, int c, int ca, int cb, int cc)
    {
        if (ca == OnPlane && cb == OnPlane) capEdges.Add(VertexCut(b), VertexCut(a));
        else if (cb == OnPlane && cc == OnPlane) capEdges.Add(VertexCut(c), VertexCut(b));
        else if (cc == OnPlane && ca == OnPlane) capEdges.Add(VertexCut(a), VertexCut(c));
    }

    /// <summary>
    /// A face in the plane belongs to the piece behind it: one facing the front side (along the
    /// normal) closes the back piece, one facing away closes the front piece.
    /// </summary>
    private void Coplanar(int a, int b, int c)
    {
        Vector3 pa = positions[a], pb = positions[b], pc = positions[c];
        double ux = pb.X - pa.X, uy = pb.Y - pa.Y, uz = pb.Z - pa.Z;
        double vx = pc.X - pa.X, vy = pc.Y - pa.Y, vz = pc.Z - pa.Z;
        double facing = nx * (uy * vz - uz * vy) + ny * (uz * vx - ux * vz) + nz * (ux * vy - uy * vx);
        int n = vertexCount;
        bool toFrontPiece = facing < 0;
        int e = toFrontPiece ? 0 : n;
        (toFrontPiece ? front : back).Add(a, b, c, e + a);
        Join(e + a, e + b);
        Join(e + a, e + c);
        var capEdges = toFrontPiece ? frontPlanar : backPlanar;
        int ka = VertexCut(a), kb = VertexCut(b), kc = VertexCut(c);
        capEdges.Add(kb, ka);
        capEdges.Add(kc, kb);
        capEdges.Add(ka, kc);
    }

    /// <summary>A triangle with vertices on both sides: rotated so that the odd vertex comes first, then cut.</summary>
    private void Split(int a, int b, int c, int ca, int cb, int cc)
    {
        if (ca == OnPlane) SplitThroughVertex(a, b, c, cb);
        else if (cb == OnPlane) SplitThroughVertex(b, c, a, cc);
        else if (cc == OnPlane) SplitThroughVertex(c, a, b, ca);
        else if (ca != cb && ca != cc) SplitLone(a, b, c, ca);
        else if (cb != ca && cb != cc) SplitLone(b, c, a, cb);
        else SplitLone(c, a, b, cc);
    }

    /// <summary>
    /// a on the plane, b and c on opposite sides: one cut point p on b–c; triangles (a, b, p) and
    /// (a, p, c). The cut faces run a → p on the side of b's piece… reversed on the other.
    /// </summary>
    private void SplitThroughVertex(int a, int b, int c, int cb)
    {
        int n = vertexCount;
        if (cb == InFront)
        {
            int p = EdgePoint(c, b);
            front.Add(a, b, p, b);
            back.Add(a, p, c, n + c);
            Join(a, b);
            Join(n + a, n + c);
            AddCut(VertexCut(a), edgeCut[p - n]);
        }
        else
        {
            int p = EdgePoint(b, c);
            back.Add(a, b, p, n + b);
            front.Add(a, p, c, c);
            Join(n + a, n + b);
            Join(a, c);
            AddCut(edgeCut[p - n], VertexCut(a));
        }
    }

    /// <summary>
    /// a alone on its side, b and c on the other: cut points p on a–b and q on a–c; the triangle
    /// (a, p, q) on a's side and the quad (p, b, c, q), split along its shorter diagonal, on the other.
    /// </summary>
    private void SplitLone(int a, int b, int c, int ca)
    {
        int n = vertexCount;
        bool aInFront = ca == InFront;
        int p = aInFront ? EdgePoint(b, a) : EdgePoint(a, b);
        int q = aInFront ? EdgePoint(c, a) : EdgePoint(a, c);
        SideTriangles lone = aInFront ? front : back, pair = aInFront ? back : front;
        int loneBase = aInFront ? 0 : n, pairBase = aInFront ? n : 0;
        lone.Add(a, p, q, loneBase + a);
        Vector3 pp = edgePosition[p - n], pq = edgePosition[q - n];
        if (Vector3.DistanceSquared(pp, positions[c]) <= Vector3.DistanceSquared(positions[b], pq))
        {
            pair.Add(p, b, c, pairBase + b);
            pair.Add(p, c, q, pairBase + c);
        }
        else
        {
            pair.Add(p, b, q, pairBase + b);
            pair.Add(b, c, q, pairBase + b);
        }
        Join(pairBase + b, pairBase + c);
        int kp = edgeCut[p - n], kq = edgeCut[q - n];
        // The lone side's surface ends along p → q; its cut face runs q → p.
        if (aInFront) AddCut(kq, kp);
        else AddCut(kp, kq);
    }

    // ------------------------------------------------------------------------------------------
    // Parts
    // ------------------------------------------------------------------------------------------

    private int Find(int x)
    {
        var forest = parent;
        while (true)
        {
            int up = forest[x];
            if (up == x) return x;
            int upper = forest[up];
            forest[x] = upper;
            if (upper == up) return up;
            x = upper;
        }
    }

    /// <summary>Joins two part elements; the smaller root becomes the root, so parents never point upward in index.</summary>
    private void Join(int x, int y)
    {
        var forest = parent;
        if (forest[x] == forest[y]) return;
        int rx = Find(x), ry = Find(y);
        if (rx < ry) forest[ry] = rx;
        else if (ry < rx) forest[rx] = ry;
    }

    /// <summary>Points every element straight at its root (roots are the smallest members, so one pass in index order does it).</summary>
    private void FlattenParts()
    {
        var forest = parent;
        for (int i = 0; i < 2 * vertexCount; i++) forest[i] = forest[forest[i]];
    }

    // ------------------------------------------------------------------------------------------
    // Split edges and cut points
    // ------------------------------------------------------------------------------------------

    private void ResetEdges()
    {
        edgeCount = 0;
        int size = 256;
        Ensure(ref edgeTable, size);
        edgeTable.AsSpan().Clear();
    }

    /// <summary>
    /// The source vertex where the edge from <paramref name="behind"/> to <paramref name="inFront"/>
    /// meets the plane, made once per edge. The point is computed from the two positions in that
    /// order, so copies of the edge (a texture seam) land on exactly the same position.
    /// </summary>
    private int EdgePoint(int behind, int inFront)
    {
        int mask = edgeTable.Length - 1;
        int slot = (int)(HashPair(behind, inFront) & (uint)mask);
        while (true)
        {
            int entry = edgeTable[slot];
            if (entry == 0) break;
            int e = entry - 1;
            if (edgeBack[e] == behind && edgeFront[e] == inFront) return vertexCount + e;
            slot = (slot + 1) & mask;
        }

        int id = edgeCount++;
        if (id >= edgeBack.Length)
        {
            int grown = Math.Max(64, edgeBack.Length * 2);
            Array.Resize(ref edgeBack, grown);
            Array.Resize(ref edgeFront, grown);
            Array.Resize(ref edgeCut, grown);
            Array.Resize(ref edgePosition, grown);
            Array.Resize(ref edgeNormal, grown);
            Array.Resize(ref edgeUv, grown);
        }
        edgeBack[id] = behind;
        edgeFront[id] = inFront;
        double db = distance[behind], t = db / (db - distance[inFront]);
        Vector3 pb = positions[behind], pf = positions[inFront];
        var point = new Vector3(
            (float)(pb.X + t * ((double)pf.X - pb.X)),
            (float)(pb.Y + t * ((double)pf.Y - pb.Y)),
            (float)(pb.Z + t * ((double)pf.Z - pb.Z)));
        edgePosition[id] = point;
        float tf = (float)t;
        if (mesh.Normals is { } normals)
        {
            Vector3 blended = Vector3.Lerp(normals[behind], normals[inFront], tf);
            float length = blended.Length();
            edgeNormal[id] = length > 0 && float.IsFinite(length) ? blended / length : normals[behind];
        }
        if (mesh.Uvs is { } uvs) edgeUv[id] = Vector2.Lerp(uvs[behind], uvs[inFront], tf);
        edgeCut[id] = CutPoint(point, inFront, vertexCount + behind, -1);

        edgeTable[slot] = id + 1;
        if (edgeCount * 2 > edgeTable.Length) RehashEdges();
        return vertexCount + id;
    }

    private void RehashEdges()
    {
        int size = edgeTable.Length * 2;
        edgeTable = new int[size];
        int mask = size - 1;
        for (int e = 0; e < edgeCount; e++)
        {
            int slot = (int)(HashPair(edgeBack[e], edgeFront[e]) & (uint)mask);
            while (edgeTable[slot] != 0) slot = (slot + 1) & mask;
            edgeTable[slot] = e + 1;
        }
    }

    private void ResetCutPoints()
    {
        cutCount = 0;
        int size = 256;
        Ensure(ref cutTable, size);
        cutTable.AsSpan().Clear();
    }

    /// <summary>The cut point of a mesh vertex that lies on the plane.</summary>
    private int VertexCut(int v) => CutPoint(positions[v], v, vertexCount + v, weld[v]);

    /// <summary>
    /// The cut point at <paramref name="position"/>, made on first use with the part elements of
    /// either side that touch it and the identity its position counts under (the welded vertex, or
    /// a new one for an edge point when <paramref name="identity"/> is −1).
    /// </summary>
    private int CutPoint(Vector3 position, int frontElement, int backElement, int identity)
    {
        int mask = cutTable.Length - 1;
        int slot = (int)(Hash(position) & (uint)mask);
        while (true)
        {
            int entry = cutTable[slot];
            if (entry == 0) break;
            Vector3 q = cutPosition[entry - 1];
            if (q.X == position.X && q.Y == position.Y && q.Z == position.Z) return entry - 1;
            slot = (slot + 1) & mask;
        }

        int id = cutCount++;
        if (id >= cutPosition.Length)
        {
            int grown = Math.Max(64, cutPosition.Length * 2);
            Array.Resize(ref cutPosition, grown);
            Array.Resize(ref cutFrontElement, grown);
            Array.Resize(ref cutBackElement, grown);
            Array.Resize(ref cutIdentity, grown);
        }
        cutPosition[id] = position;
        cutFrontElement[id] = frontElement;
        cutBackElement[id] = backElement;
        cutIdentity[id] = identity >= 0 ? identity : vertexCount + id;
        cutTable[slot] = id + 1;
        if (cutCount * 2 > cutTable.Length) RehashCutPoints();
        return id;
    }

    private void RehashCutPoints()
    {
        int size = cutTable.Length * 2;
        cutTable = new int[size];
        int mask = size - 1;
        for (int k = 0; k < cutCount; k++)
        {
            int slot = (int)(Hash(cutPosition[k]) & (uint)mask);
            while (cutTable[slot] != 0) slot = (slot + 1) & mask;
            cutTable[slot] = k + 1;
        }
    }

    // ------------------------------------------------------------------------------------------
    // Helpers
    // ------------------------------------------------------------------------------------------

    /// <summary>A power of two at least twice <paramref name="count"/>.</summary>
    private static int TableSize(int count) => (int)Math.Max(16u, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count * 2));

    /// <summary>Hash of a position; −0 and +0 hash alike (adding +0 turns −0 into +0), as they compare equal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(Vector3 v)
    {
        uint h = BitConverter.SingleToUInt32Bits(v.X + 0f) * 0x9E3779B1u;
        h ^= BitConverter.SingleToUInt32Bits(v.Y + 0f) * 0x85EBCA77u;
        h ^= BitConverter.SingleToUInt32Bits(v.Z + 0f) * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        return h ^ (h >> 12);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint HashPair(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        return h ^ (h >> 12);
    }

    /// <summary>Makes <paramref name="array"/> at least <paramref name="length"/> long; its contents are not kept.</summary>
    internal static void Ensure<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length + array.Length / 2)];
    }

    /// <summary>Makes <paramref name="array"/> at least <paramref name="length"/> long, keeping its contents.</summary>
    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) Array.Resize(ref array, Math.Max(length, array.Length * 2));
    }

    /// <summary>The triangles one side keeps, grouped by sub-mesh.</summary>
    private sealed class SideTriangles
    {
        public int[] Data = new int[256];
        public int Count;
        /// <summary>First triangle of each sub-mesh; one more entry holds the total.</summary>
        public int[] SubMeshStart = new int[4];

        public int SubMeshCount;

        public void Reset(int subMeshes)
        {
            Count = 0;
            SubMeshCount = subMeshes;
            Ensure(ref SubMeshStart, subMeshes + 1);
        }

        public void BeginSubMesh(int s) => SubMeshStart[s] = Count;

        public void End() => SubMeshStart[SubMeshCount] = Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int a, int b, int c, int element)
        {
            int at = Count * 4;
            if (at + 4 > Data.Length) Array.Resize(ref Data, Data.Length * 2);
            var d = Data;
            d[at] = a;
            d[at + 1] = b;
            d[at + 2] = c;
            d[at + 3] = element;
            Count++;
        }
    }
}
