using System.Runtime.CompilerServices;

namespace Pivot.Slicing;

/// <summary>
/// The working state of one thread's cuts (see <see cref="Slicer"/>): buffers that grow to the
/// largest mesh cut so far and are reused, so that a cut allocates only its pieces.
/// <para>
/// A <em>source vertex</em> is a vertex of the mesh (0 … n − 1) or a point where a split edge
/// meets the plane (n + e); each side's triangles are lists of source vertices. A <em>cut point</em>
/// is a distinct position on the plane where outlines run: an edge's split point or a vertex on the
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
    private MeshShape shape = MeshShape.Unknown;

    // Per mesh vertex its side code; per triangle the side codes of its corners or'ed together
    // (in front, behind, on the plane, or 3 for both sides).
    private byte[] side = [], triangleSide = [];
    private int[] weldTable = [];

    // A disjoint-set forest (roots are the smallest member, so parents never point up in index):
    // over mesh vertices while a mesh's parts are counted, over one side's source vertices while
    // that side's parts are found.
    private int[] parent = [];
    private int[] mark = [];
    private int stamp;

    // Split edges, keyed by (vertex behind, vertex in front).
    private int edgeCount;
    private int[] edgeBack = [], edgeFront = [], edgeCut = [];
    private Vector3[] edgePosition = [], edgeNormal = [];
    private Vector2[] edgeUv = [];
    private int[] edgeTable = [];

    // Cut points, keyed by position; each with a source vertex at that position (a mesh vertex on
    // the plane, or the first split point there).
    private int cutCount;
    private Vector3[] cutPosition = [];
    private int[] cutSource = [];
    private double[] cutX = [], cutY = [];
    private int[] cutTable = [], vertexCut = [];

    // Triangles of each side (three source vertices each), grouped by sub-mesh in the mesh's order.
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

        var known = input.Shape;
        shape = known;
        try
        {
            if (!Classify())
            {
                // Everything on one side: nothing to cut, but a broken index list is still reported.
                CheckIndices(input);
                return [];
            }
            SplitTriangles(input);
            if (front.Total == 0 || back.Total == 0) return []; // touched at vertices, edges or faces only
            BuildCaps();
            return BuildPieces();
        }
        finally
        {
            // What was learnt of the shape holds whatever the outcome (a part count only once its pass completed).
            if (!ReferenceEquals(shape, known)) input.Shape = shape;
            mesh = null!;
            positions = [];
            shape = MeshShape.Unknown;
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

    private static ArgumentException BadPosition(int i, Vector3 v) =>
        new($"position {i} is {v}, which is {(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? "too large to measure" : "not finite")}", "mesh");

    private ArgumentException BadIndex(int subMesh, int at, int index) =>
        new($"sub-mesh {subMesh}, triangle {at / 3}: index {index} (entry {at}) is out of range; the mesh has {vertexCount} vertices (0 to {vertexCount - 1})", "mesh");

    /// <summary>Side codes of every vertex. False when no vertex lies on one of the two sides.</summary>
    private bool Classify()
    {
        Ensure(ref side, vertexCount);
        var p = positions;
        // The tolerance scales with the mesh's size, which the first cut of a mesh measures.
        float extent = shape.Extent;
        if (extent < 0)
        {
            var largest = Vector3.Zero;
            for (int i = 0; i < p.Length; i++) largest = Vector3.Max(largest, Vector3.Abs(p[i]));
            extent = MathF.Max(largest.X, MathF.Max(largest.Y, largest.Z));
            // A position that is not finite is reported below; it measures nothing here.
            if (float.IsFinite(extent)) shape = shape with { Extent = extent };
        }
        // Single precision is plenty here: its error is far below the tolerance. Split points are
        // placed from distances worked out again in double precision.
        float ax = (float)nx, ay = (float)ny, az = (float)nz, o = (float)offset;
        float tolerance = (float)(Math.Max(extent, Math.Abs(offset)) * Slicer.RelativeTolerance);
        var code = side;
        int inFront = 0, behind = 0;
        for (int i = 0; i < p.Length; i++)
        {
            ref readonly Vector3 v = ref p[i];
            float d = v.X * ax + v.Y * ay + v.Z * az - o;
            // A position that is not finite gives a distance that is not finite (so does one too
            // large to measure).
            if (!float.IsFinite(d)) throw BadPosition(i, v);
            int c = (d > tolerance ? InFront : 0) | (-d > tolerance ? Behind : 0);
            code[i] = (byte)c;
            inFront += c & 1;
            behind += c >> 1;
        }
        return inFront > 0 && behind > 0;
    }

    /// <summary>The shape's weld, worked out now if no cut of this mesh has done it yet.</summary>
    private MeshShape Welded()
    {
        if (shape.Weld is not null) return shape;
        int n = vertexCount;
        var weld = new int[n];
        var copied = new bool[n];
        int size = TableSize(n);
        Ensure(ref weldTable, size);
        var table = weldTable.AsSpan(0, size);
        table.Clear();
        int mask = size - 1;
        var p = positions;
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
                    weld[i] = i;
                    break;
                }
                Vector3 q = p[entry - 1];
                if (q.X == v.X && q.Y == v.Y && q.Z == v.Z)
                {
                    weld[i] = entry - 1;
                    copied[i] = copied[entry - 1] = true;
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
        return shape = shape with { Weld = weld, Copied = copied };
    }

    // ------------------------------------------------------------------------------------------
    // The split pass
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Sorts the triangles to their sides: notes each triangle's side code (see
    /// <see cref="triangleSide"/>) and counts per sub-mesh those wholly on each side. Triangles that
    /// the plane splits, and faces in the plane, leave their parts in the side's list.
    /// </summary>
    private void SplitTriangles(SliceMesh m)
    {
        int subMeshes = m.SubMeshes.Count;
        int n = vertexCount;
        int triangles = 0;
        foreach (var list in m.SubMeshes) triangles += list.Length / 3;
        front.Reset(subMeshes, n);
        back.Reset(subMeshes, n);
        Ensure(ref triangleSide, triangles);
        ResetEdges();
        ResetCutPoints();
        ResetCapEdges();
        var code = side;
        var sideOf = triangleSide;
        int t = 0;
        for (int s = 0; s < subMeshes; s++)
        {
            front.BeginSubMesh(s);
            back.BeginSubMesh(s);
            var list = m.SubMeshes[s];
            int length = list.Length - 2, inFront = 0, behind = 0;
            for (int i = 0; i < length; i += 3, t++)
            {
                // Nearly every triangle lies wholly on one side, off the plane: this inner loop
                // takes them (it calls nothing, so its values stay in registers) and stops at the
                // first one that needs more.
                for (; i < length; i += 3, t++)
                {
                    int a = list[i], b = list[i + 1], c = list[i + 2];
                    if (((uint)a >= (uint)n) | ((uint)b >= (uint)n) | ((uint)c >= (uint)n)) break;
                    int all = code[a] & code[b] & code[c];
                    if (all == 0) break;
                    sideOf[t] = (byte)all;
                    inFront += all & 1;
                    behind += all >> 1;
                }
                if (i >= length) break;
                int sides = Sort(s, i, list[i], list[i + 1], list[i + 2]);
                sideOf[t] = (byte)sides;
                inFront += sides == InFront ? 1 : 0;
                behind += sides == Behind ? 1 : 0;
            }
            front.Whole[s] = inFront;
            back.Whole[s] = behind;
        }
        front.End();
        back.End();
        // The first cut of a mesh also counts its parts.
        if (shape.Parts == 0)
        {
            int parts = CountParts(m, out var unused);
            shape = shape with { Parts = parts, Unused = unused };
        }
    }

    /// <summary>
    /// A triangle that is not wholly off the plane on one side (or has a bad index): checked, then
    /// sorted. Returns its side code: one side (with a corner on the plane), on the plane, or both.
    /// </summary>
    private int Sort(int s, int i, int a, int b, int c)
    {
        int n = vertexCount;
        if ((uint)a >= (uint)n) throw BadIndex(s, i, a);
        if ((uint)b >= (uint)n) throw BadIndex(s, i + 1, b);
        if ((uint)c >= (uint)n) throw BadIndex(s, i + 2, c);
        var code = side;
        int ca = code[a], cb = code[b], cc = code[c];
        int sides = ca | cb | cc;
        switch (sides)
        {
            case InFront: TouchesPlane(front, frontPlanar, a, b, c, ca, cb, cc); break;
            case Behind: TouchesPlane(back, backPlanar, a, b, c, ca, cb, cc); break;
            case OnPlane: Coplanar(a, b, c); break;
            default: Split(a, b, c, ca, cb, cc); break;
        }
        return sides;
    }

    /// <summary>
    /// The number of separate parts of the mesh (triangles that share a position are in one part),
    /// and which vertices no triangle uses (null when there are none).
    /// </summary>
    private int CountParts(SliceMesh m, out bool[]? unused)
    {
        StartForest(Welded().Weld!);
        foreach (var list in m.SubMeshes)
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                Join(list[i], list[i + 1]);
                Join(list[i], list[i + 2]);
            }
        NextStamp(2 * vertexCount);
        int n = vertexCount, parts = 0, used = 0;
        foreach (var list in m.SubMeshes)
            for (int i = 0; i < list.Length; i++)
            {
                int v = list[i];
                if (mark[n + v] != stamp)
                {
                    mark[n + v] = stamp;
                    used++;
                }
                if (i % 3 != 0) continue;
                int root = Find(v);
                if (mark[root] == stamp) continue;
                mark[root] = stamp;
                parts++;
            }
        unused = null;
        if (used < n)
        {
            unused = new bool[n];
            for (int v = 0; v < n; v++) unused[v] = mark[n + v] != stamp;
        }
        return parts;
    }

    /// <summary>
    /// A triangle on one side with a corner on the plane: that vertex is used by the side, and an
    /// edge in the plane is one the side's cut face must run along (reversed).
    /// </summary>
    private void TouchesPlane(SideTriangles tris, EdgeList capEdges, int a, int b, int c, int ca, int cb, int cc)
    {
        var used = tris.Used;
        if (ca == OnPlane) used[a] = true;
        if (cb == OnPlane) used[b] = true;
        if (cc == OnPlane) used[c] = true;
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
        bool toFrontPiece = facing < 0;
        (toFrontPiece ? front : back).Add(a, b, c);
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
    /// a on the plane, b and c on opposite sides: one split point p on b–c; triangles (a, b, p) and
    /// (a, p, c). The front piece's cut face runs from a to p when b is in front, p to a when c is.
    /// </summary>
    private void SplitThroughVertex(int a, int b, int c, int cb)
    {
        if (cb == InFront)
        {
            int p = EdgePoint(c, b);
            front.Add(a, b, p);
            back.Add(a, p, c);
            AddCut(VertexCut(a), edgeCut[p - vertexCount]);
        }
        else
        {
            int p = EdgePoint(b, c);
            back.Add(a, b, p);
            front.Add(a, p, c);
            AddCut(edgeCut[p - vertexCount], VertexCut(a));
        }
    }

    /// <summary>
    /// a alone on its side, b and c on the other: split points p on a–b and q on a–c; the triangle
    /// (a, p, q) on a's side and the quad (p, b, c, q), split along its shorter diagonal, on the other.
    /// </summary>
    private void SplitLone(int a, int b, int c, int ca)
    {
        int n = vertexCount;
        bool aInFront = ca == InFront;
        int p = aInFront ? EdgePoint(b, a) : EdgePoint(a, b);
        int q = aInFront ? EdgePoint(c, a) : EdgePoint(a, c);
        SideTriangles lone = aInFront ? front : back, pair = aInFront ? back : front;
        lone.Add(a, p, q);
        Vector3 pp = edgePosition[p - n], pq = edgePosition[q - n];
        if (Vector3.DistanceSquared(pp, positions[c]) <= Vector3.DistanceSquared(positions[b], pq))
        {
            pair.Add(p, b, c);
            pair.Add(p, c, q);
        }
        else
        {
            pair.Add(p, b, q);
            pair.Add(b, c, q);
        }
        int kp = edgeCut[p - n], kq = edgeCut[q - n];
        // The lone side's surface ends along p → q; its cut face runs q → p.
        if (aInFront) AddCut(kq, kp);
        else AddCut(kp, kq);
    }

    // ------------------------------------------------------------------------------------------
    // The forest
    // ------------------------------------------------------------------------------------------

    /// <summary>Starts the forest with element i joined to <paramref name="links"/>[i] (which is at most i).</summary>
    private void StartForest(ReadOnlySpan<int> links)
    {
        Ensure(ref parent, links.Length);
        links.CopyTo(parent);
    }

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

    private void Join(int x, int y)
    {
        var forest = parent;
        if (forest[x] == forest[y]) return;
        int rx = Find(x), ry = Find(y);
        if (rx < ry) forest[ry] = rx;
        else if (ry < rx) forest[rx] = ry;
    }

    /// <summary>Points the first <paramref name="count"/> elements straight at their roots (one pass in index order does it).</summary>
    private void Flatten(int count)
    {
        var forest = parent;
        for (int i = 0; i < count; i++) forest[i] = forest[forest[i]];
    }

    /// <summary>A fresh value for <see cref="mark"/> entries, which cover at least <paramref name="count"/> elements.</summary>
    private void NextStamp(int count)
    {
        if (mark.Length < count) mark = new int[Math.Max(count, mark.Length * 2)];
        if (stamp == int.MaxValue)
        {
            Array.Clear(mark);
            stamp = 0;
        }
        stamp++;
    }

    // ------------------------------------------------------------------------------------------
    // Split edges and cut points
    // ------------------------------------------------------------------------------------------

    private void ResetEdges()
    {
        edgeCount = 0;
        Ensure(ref edgeTable, 256);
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
        Vector3 pb = positions[behind], pf = positions[inFront];
        double db = nx * pb.X + ny * pb.Y + nz * pb.Z - offset, df = nx * pf.X + ny * pf.Y + nz * pf.Z - offset;
        double t = db / (db - df);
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
        edgeCut[id] = CutPoint(point, vertexCount + id);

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
        Ensure(ref vertexCut, vertexCount);
        vertexCut.AsSpan(0, vertexCount).Fill(-1);
        cutCount = 0;
        Ensure(ref cutTable, 256);
        cutTable.AsSpan().Clear();
    }

    /// <summary>The cut point of a mesh vertex that lies on the plane (looked up once per vertex and cut).</summary>
    private int VertexCut(int v)
    {
        int k = vertexCut[v];
        return k >= 0 ? k : vertexCut[v] = CutPoint(positions[v], v);
    }

    /// <summary>The cut point at <paramref name="position"/>, made on first use with <paramref name="source"/> as its source vertex.</summary>
    private int CutPoint(Vector3 position, int source)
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
            Array.Resize(ref cutSource, grown);
        }
        cutPosition[id] = position;
        cutSource[id] = source;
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
    private static int TableSize(int count) => (int)Math.Max(16u, BitOperations.RoundUpToPowerOf2((uint)count * 2));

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

    /// <summary>Triangles of source vertices (three each), grouped by sub-mesh.</summary>
    private class TriangleList
    {
        public int[] Data = new int[384];
        public int Count;
        public int SubMeshCount;

        /// <summary>First triangle of each sub-mesh; one more entry holds the total.</summary>
        public int[] SubMeshStart = new int[4];

        public void Reset(int subMeshes)
        {
            Count = 0;
            SubMeshCount = subMeshes;
            Ensure(ref SubMeshStart, subMeshes + 1);
        }

        public void BeginSubMesh(int s) => SubMeshStart[s] = Count;

        public void End() => SubMeshStart[SubMeshCount] = Count;

        public void Add(int a, int b, int c)
        {
            int at = Count * 3;
            if (at + 3 > Data.Length) Array.Resize(ref Data, Data.Length * 2);
            Data[at] = a;
            Data[at + 1] = b;
            Data[at + 2] = c;
            Count++;
        }
    }

    /// <summary>
    /// The triangles of one side: per sub-mesh, how many of the mesh's triangles lie wholly on it,
    /// and (as a list of source vertices) the parts of split triangles and faces in the plane that
    /// it takes.
    /// </summary>
    private sealed class SideTriangles : TriangleList
    {
        /// <summary>Per sub-mesh, the mesh triangles wholly on this side.</summary>
        public int[] Whole = new int[4];

        /// <summary>Mesh vertices on the plane (or in a listed triangle) that a triangle of this side uses.</summary>
        public bool[] Used = [];

        private int vertices;

        /// <summary>All triangles of the side.</summary>
        public int Total
        {
            get
            {
                int total = Count;
                for (int s = 0; s < SubMeshCount; s++) total += Whole[s];
                return total;
            }
        }

        public void Reset(int subMeshes, int vertexCount)
        {
            Reset(subMeshes);
            Ensure(ref Whole, subMeshes);
            Ensure(ref Used, vertexCount);
            Used.AsSpan(0, vertexCount).Clear();
            vertices = vertexCount;
        }

        /// <summary>A part of a split triangle, or a face in the plane, that this side takes.</summary>
        public new void Add(int a, int b, int c)
        {
            base.Add(a, b, c);
            if (a < vertices) Used[a] = true;
            if (b < vertices) Used[b] = true;
            if (c < vertices) Used[c] = true;
        }
    }
}
