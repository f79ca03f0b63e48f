namespace Pivot.Slicing;

internal sealed partial class SliceWork
{
    private readonly List<SlicePiece> results = [];

    // One piece a side: per source vertex its index in each side's piece; each piece's mesh
    // vertices as runs of consecutive ones; the cut points of the cut face vertices being made.
    private int[] frontMap = [], backMap = [], oneOrder = [];
    private readonly Runs frontRuns = new(), backRuns = new();

    // Per cut point, its vertex on the cut face of the piece that last used it, and that piece.
    private int[] cutVertex = [], cutVertexPiece = [];

    // Several parts on a side: all its triangles listed; per source vertex its index in the piece
    // that took it (−1: none yet); source vertices in the order the pieces took them, and grouped
    // by piece; per triangle its piece; per piece its counts and write positions.
    private readonly TriangleList allFront = new(), allBack = new();
    private int[] partMap = [], partOrder = [], grouped = [];
    private int[] rootPiece = [], trianglePiece = [], capPiece = [], orderPiece = [];
    private int[] pieceVertices = [], pieceTriangles = [], pieceFill = [], pieceStart = [];
    private Built[] built = [];

    /// <summary>The arrays of one piece being written.</summary>
    private struct Built
    {
        public Vector3[] Positions;
        public Vector3[]? Normals;
        public Vector2[]? Uvs;
        public int[][] SubMeshes;
    }

    private int SubOut => mesh.CapSubMesh >= 0 ? mesh.SubMeshes.Count : mesh.SubMeshes.Count + 1;

    private int CapSub => mesh.CapSubMesh >= 0 ? mesh.CapSubMesh : mesh.SubMeshes.Count;

    private SlicePiece[] BuildPieces()
    {
        // Positions shared by several vertices count once in a piece.
        Welded();
        // A mesh of one part whose cut left each side one region gives one piece a side; otherwise
        // the parts are found where the cut may have made several.
        if (shape.Parts == 1 && !frontCaps.MaySplit() && !backCaps.MaySplit())
        {
            BuildOnePieceEach();
        }
        else
        {
            ListAll(front, allFront, InFront);
            ListAll(back, allBack, Behind);
            BuildParts(allFront, frontCaps, PlaneSide.Front, -unitNormal);
            BuildParts(allBack, backCaps, PlaneSide.Back, unitNormal);
        }
        var pieces = results.ToArray();
        results.Clear();
        return pieces;
    }

    // ------------------------------------------------------------------------------------------
    // One piece a side
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Both pieces, for a mesh of one part cut into one region a side: a side's piece then holds
    /// exactly the mesh vertices on its side that a triangle uses (and those on the plane that its
    /// triangles use) and every split point, so both sides' indices come from one pass over the
    /// vertices, and their index lists, sized from the split pass's counts, from one over the triangles.
    /// </summary>
    private void BuildOnePieceEach()
    {
        int n = vertexCount, sources = n + edgeCount;
        int subIn = mesh.SubMeshes.Count, subOut = SubOut, capSub = CapSub;
        var frontLists = IndexLists(front, frontCaps, subIn, subOut, capSub);
        var backLists = IndexLists(back, backCaps, subIn, subOut, capSub);
        int frontMesh = MapBothSides();
        int backMesh = backRuns.Vertices;
        for (int v = n; v < sources; v++)
        {
            frontMap[v] = frontMesh + v - n;
            backMap[v] = backMesh + v - n;
        }

        // Each triangle wholly on one side to that side's list, then each side's listed ones.
        int t = 0;
        Span<int> capAt = stackalloc int[2];
        for (int s = 0; s < subIn; s++)
        {
            var source = mesh.SubMeshes[s];
            var (wf, wb) = WriteWhole(source, triangleSide, t, frontMap, backMap, frontLists[s], backLists[s]);
            t += source.Length / 3;
            wf = WriteListed(front, s, frontMap, frontLists[s], wf);
            wb = WriteListed(back, s, backMap, backLists[s], wb);
            if (s == capSub) (capAt[0], capAt[1]) = (wf, wb);
        }
        results.Add(OnePiece(frontCaps, frontLists, capAt[0], frontRuns, PlaneSide.Front, -unitNormal, capSub));
        results.Add(OnePiece(backCaps, backLists, capAt[1], backRuns, PlaneSide.Back, unitNormal, capSub));
    }

    private static int[][] IndexLists(SideTriangles tris, CapFaces caps, int subIn, int subOut, int capSub)
    {
        var lists = new int[subOut][];
        for (int s = 0; s < subOut; s++)
        {
            int count = s < subIn ? tris.Whole[s] + tris.SubMeshStart[s + 1] - tris.SubMeshStart[s] : 0;
            if (s == capSub) count += caps.Count;
            lists[s] = count == 0 ? [] : GC.AllocateUninitializedArray<int>(3 * count);
        }
        return lists;
    }

    /// <summary>
    /// Gives every mesh vertex its index on each side in one pass (an index is kept only where the
    /// side takes the vertex, so it needs no branch) and notes each side's vertices as runs of
    /// consecutive ones. Returns the front's count of mesh vertices.
    /// </summary>
    private int MapBothSides()
    {
        int n = vertexCount, sources = n + edgeCount;
        Ensure(ref frontMap, sources);
        Ensure(ref backMap, sources);
        frontRuns.Reset(n);
        backRuns.Reset(n);
        var code = side;
        var usedFront = front.Used;
        var usedBack = back.Used;
        var unused = shape.Unused ?? NoneUnused(n);
        var fm = frontMap;
        var bm = backMap;
        int nf = 0, nb = 0;
        bool inFront = false, inBack = false;
        for (int v = 0; v < n; v++)
        {
            int c = code[v];
            bool kept = !unused[v];
            bool f = (c == InFront & kept) | (c == OnPlane & usedFront[v]);
            bool b = (c == Behind & kept) | (c == OnPlane & usedBack[v]);
            fm[v] = nf;
            bm[v] = nb;
            nf += f ? 1 : 0;
            nb += b ? 1 : 0;
            if (f != inFront) frontRuns.Turn(inFront = f, v);
            if (b != inBack) backRuns.Turn(inBack = b, v);
        }
        frontRuns.End(inFront, n, nf);
        backRuns.End(inBack, n, nb);
        return nf;
    }

    private bool[] noneUnused = [];

    private bool[] NoneUnused(int n)
    {
        if (noneUnused.Length < n) noneUnused = new bool[Math.Max(n, 2 * noneUnused.Length)];
        return noneUnused;
    }

    /// <summary>Writes the triangles of one sub-mesh that lie wholly on one side into that side's list; returns how much of each is written.</summary>
    private static (int, int) WriteWhole(int[] source, byte[] sideOf, int firstTriangle, int[] frontIndex, int[] backIndex, int[] frontList, int[] backList)
    {
        int wf = 0, wb = 0;
        for (int i = 0, t = firstTriangle; i + 2 < source.Length; i += 3, t++)
        {
            int sideCode = sideOf[t];
            if (sideCode == InFront)
            {
                frontList[wf] = frontIndex[source[i]];
                frontList[wf + 1] = frontIndex[source[i + 1]];
                frontList[wf + 2] = frontIndex[source[i + 2]];
                wf += 3;
            }
            else if (sideCode == Behind)
            {
                backList[wb] = backIndex[source[i]];
                backList[wb + 1] = backIndex[source[i + 1]];
                backList[wb + 2] = backIndex[source[i + 2]];
                wb += 3;
            }
        }
        return (wf, wb);
    }

    private static int WriteListed(SideTriangles tris, int s, int[] index, int[] list, int w)
    {
        var data = tris.Data;
        for (int k = 3 * tris.SubMeshStart[s], end = 3 * tris.SubMeshStart[s + 1]; k < end; k++) list[w++] = index[data[k]];
        return w;
    }

    /// <summary>One side's piece from its index lists (whole and listed triangles written): the cut faces, then the vertex data.</summary>
    private SlicePiece OnePiece(CapFaces caps, int[][] lists, int capAt, Runs runs, PlaneSide which, Vector3 capNormal, int capSub)
    {
        int meshVertices = runs.Vertices, sideVertices = meshVertices + edgeCount;
        Ensure(ref oneOrder, 3 * caps.Count);
        int capVertices = 0;
        WriteCapFaces(caps, lists[capSub], capAt, sideVertices, oneOrder, ref capVertices);

        int vertices = sideVertices + capVertices;
        var normalsIn = mesh.Normals;
        var uvsIn = mesh.Uvs;
        var positionsOut = GC.AllocateUninitializedArray<Vector3>(vertices);
        var normalsOut = normalsIn is null ? null : GC.AllocateUninitializedArray<Vector3>(vertices);
        var uvsOut = uvsIn is null ? null : GC.AllocateUninitializedArray<Vector2>(vertices);
        for (int r = 0, at = 0; r < runs.Count; at += runs.Length[r], r++)
        {
            int from = runs.Start[r], length = runs.Length[r];
            Array.Copy(positions, from, positionsOut, at, length);
            if (normalsOut is not null) Array.Copy(normalsIn!, from, normalsOut, at, length);
            if (uvsOut is not null) Array.Copy(uvsIn!, from, uvsOut, at, length);
        }
        Array.Copy(edgePosition, 0, positionsOut, meshVertices, edgeCount);
        if (normalsOut is not null) Array.Copy(edgeNormal, 0, normalsOut, meshVertices, edgeCount);
        if (uvsOut is not null) Array.Copy(edgeUv, 0, uvsOut, meshVertices, edgeCount);
        CapVertices(oneOrder, capVertices, positionsOut, normalsOut, uvsOut, sideVertices, capNormal);
        return new SlicePiece(which, positionsOut, normalsOut, uvsOut, lists, capSub, DistinctInRuns(runs));
    }

    /// <summary>Runs of consecutive mesh vertices that a piece takes.</summary>
    private sealed class Runs
    {
        public int[] Start = [], Length = [];
        public int Count, Vertices;

        public void Reset(int vertices)
        {
            Ensure(ref Start, vertices / 2 + 1);
            Ensure(ref Length, vertices / 2 + 1);
            Count = 0;
        }

        /// <summary>At vertex <paramref name="v"/> a run begins (<paramref name="into"/>) or ends.</summary>
        public void Turn(bool into, int v)
        {
            if (into) Start[Count] = v;
            else Length[Count] = v - Start[Count++];
        }

        public void End(bool open, int n, int vertices)
        {
            if (open) Turn(false, n);
            Vertices = vertices;
        }
    }

    /// <summary>
    /// Distinct positions of a piece whose mesh vertices are <paramref name="runs"/>, plus every
    /// split point: only the vertices that share their position with another (a vectorised search
    /// finds them) need looking up.
    /// </summary>
    private int DistinctInRuns(Runs runs)
    {
        int n = vertexCount;
        var weld = shape.Weld!;
        var copied = shape.Copied!;
        NextStamp(n + cutCount);
        int distinct = runs.Vertices;
        for (int r = 0; r < runs.Count; r++)
        {
            int from = runs.Start[r];
            var rest = copied.AsSpan(from, runs.Length[r]);
            for (int k = rest.IndexOf(true); k >= 0; k = rest.IndexOf(true))
            {
                int id = weld[from + k];
                if (mark[id] == stamp) distinct--;
                else mark[id] = stamp;
                from += k + 1;
                rest = rest[(k + 1)..];
            }
        }
        for (int e = 0; e < edgeCount; e++)
        {
            int id = n + edgeCut[e];
            if (mark[id] == stamp) continue;
            mark[id] = stamp;
            distinct++;
        }
        return distinct;
    }

    /// <summary>
    /// Appends a side's cut faces at <paramref name="w"/>: every cut point gets a vertex of its own
    /// (the face's normal differs from the surface's), numbered from <paramref name="first"/> on;
    /// <paramref name="points"/> lists their cut points.
    /// </summary>
    private void WriteCapFaces(CapFaces caps, int[] list, int w, int first, int[] points, ref int count)
    {
        Ensure(ref cutVertex, cutCount);
        Ensure(ref cutVertexPiece, cutCount);
        cutVertexPiece.AsSpan(0, cutCount).Fill(-1);
        var t = caps.Triangles;
        for (int i = 0; i < t.Count; i++)
        {
            int k = t[i];
            if (cutVertexPiece[k] < 0)
            {
                cutVertexPiece[k] = 0;
                cutVertex[k] = first + count;
                points[count++] = k;
            }
            list[w++] = cutVertex[k];
        }
    }

    /// <summary>The vertices of the cut faces: on the cut points, with the outward plane normal and a projection onto the plane as texture coordinates.</summary>
    private void CapVertices(int[] points, int count, Vector3[] positionsOut, Vector3[]? normalsOut, Vector2[]? uvsOut, int first, Vector3 capNormal)
    {
        for (int i = 0; i < count; i++)
        {
            Vector3 q = cutPosition[points[i]];
            positionsOut[first + i] = q;
            if (normalsOut is not null) normalsOut[first + i] = capNormal;
            if (uvsOut is not null) uvsOut[first + i] = new Vector2(Vector3.Dot(q, axisU), Vector3.Dot(q, axisW));
        }
    }

    /// <summary>
    /// Vertex data of one piece from <paramref name="order"/>[<paramref name="first"/> …]: mesh
    /// vertices as they are, split points as interpolated, cut face points with the outward plane
    /// normal and a projection onto the plane as texture coordinates.
    /// </summary>
    private (Vector3[], Vector3[]?, Vector2[]?) Gather(int[] order, int first, int sideVertices, int count, Vector3 capNormal)
    {
        int n = vertexCount;
        var normalsIn = mesh.Normals;
        var uvsIn = mesh.Uvs;
        var positionsOut = GC.AllocateUninitializedArray<Vector3>(count);
        var normalsOut = normalsIn is null ? null : GC.AllocateUninitializedArray<Vector3>(count);
        var uvsOut = uvsIn is null ? null : GC.AllocateUninitializedArray<Vector2>(count);
        var p = positions;
        for (int i = 0; i < sideVertices; i++)
        {
            int v = order[first + i];
            if (v < n)
            {
                positionsOut[i] = p[v];
                if (normalsOut is not null) normalsOut[i] = normalsIn![v];
                if (uvsOut is not null) uvsOut[i] = uvsIn![v];
            }
            else
            {
                int e = v - n;
                positionsOut[i] = edgePosition[e];
                if (normalsOut is not null) normalsOut[i] = edgeNormal[e];
                if (uvsOut is not null) uvsOut[i] = edgeUv[e];
            }
        }
        for (int i = sideVertices; i < count; i++)
        {
            Vector3 q = cutPosition[-1 - order[first + i]];
            positionsOut[i] = q;
            if (normalsOut is not null) normalsOut[i] = capNormal;
            if (uvsOut is not null) uvsOut[i] = new Vector2(Vector3.Dot(q, axisU), Vector3.Dot(q, axisW));
        }
        return (positionsOut, normalsOut, uvsOut);
    }

    /// <summary>
    /// Distinct positions among a piece's mesh vertices and split points. Only vertices that share
    /// their position with another (seams, hard edges, split points made once per copy of an edge)
    /// need looking up. The cut face points add none: each is a corner of a triangle of the piece.
    /// </summary>
    private int Distinct(int[] order, int first, int sideVertices)
    {
        int n = vertexCount;
        var weld = shape.Weld!;
        var copied = shape.Copied!;
        NextStamp(n + cutCount);
        int distinct = 0;
        for (int i = first; i < first + sideVertices; i++)
        {
            int v = order[i], id;
            if (v < n)
            {
                if (!copied[v])
                {
                    distinct++;
                    continue;
                }
                id = weld[v];
            }
            else
            {
                id = n + edgeCut[v - n];
            }
            if (mark[id] == stamp) continue;
            mark[id] = stamp;
            distinct++;
        }
        return distinct;
    }

    // ------------------------------------------------------------------------------------------
    // Several parts on a side
    // ------------------------------------------------------------------------------------------

    /// <summary>Lists every triangle of a side, whole ones from the mesh and the side's own list, grouped by sub-mesh.</summary>
    private void ListAll(TriangleList listed, TriangleList all, int sideCode)
    {
        int subIn = mesh.SubMeshes.Count;
        all.Reset(subIn);
        var sideOf = triangleSide;
        int t = 0;
        for (int s = 0; s < subIn; s++)
        {
            all.BeginSubMesh(s);
            var list = mesh.SubMeshes[s];
            for (int i = 0; i + 2 < list.Length; i += 3, t++)
                if (sideOf[t] == sideCode) all.Add(list[i], list[i + 1], list[i + 2]);
            for (int k = listed.SubMeshStart[s]; k < listed.SubMeshStart[s + 1]; k++)
                all.Add(listed.Data[3 * k], listed.Data[3 * k + 1], listed.Data[3 * k + 2]);
        }
        all.End();
    }

    private void BuildParts(TriangleList tris, CapFaces caps, PlaneSide which, Vector3 capNormal)
    {
        int n = vertexCount, sources = n + edgeCount;
        int subIn = mesh.SubMeshes.Count, subOut = SubOut, capSub = CapSub;
        int pieces = FindParts(tris, caps, subIn, subOut, capSub);

        Ensure(ref built, pieces);
        for (int p = 0; p < pieces; p++)
        {
            var lists = new int[subOut][];
            for (int s = 0; s < subOut; s++)
            {
                int count = 3 * pieceTriangles[p * subOut + s];
                lists[s] = count == 0 ? [] : GC.AllocateUninitializedArray<int>(count);
                pieceFill[p * subOut + s] = 0;
            }
            built[p].SubMeshes = lists;
        }

        // Triangles in order; each vertex gets its index in its piece on first use.
        Ensure(ref partMap, sources);
        var map = partMap;
        map.AsSpan(0, sources).Fill(-1);
        Ensure(ref partOrder, sources + 3 * caps.Count);
        Ensure(ref orderPiece, sources + 3 * caps.Count);
        var data = tris.Data;
        var starts = tris.SubMeshStart;
        int ordered = 0;
        for (int s = 0; s < subIn; s++)
            for (int t = starts[s]; t < starts[s + 1]; t++)
            {
                int piece = trianglePiece[t];
                int slot = piece * subOut + s;
                var list = built[piece].SubMeshes[s];
                int w = pieceFill[slot];
                for (int j = 0; j < 3; j++)
                {
                    int v = data[3 * t + j];
                    int i = map[v];
                    if (i < 0)
                    {
                        map[v] = i = pieceVertices[piece]++;
                        partOrder[ordered] = v;
                        orderPiece[ordered++] = piece;
                    }
                    list[w + j] = i;
                }
                pieceFill[slot] = w + 3;
            }
        int sideOrdered = ordered;

        // Cut faces.
        Ensure(ref cutVertex, cutCount);
        Ensure(ref cutVertexPiece, cutCount);
        cutVertexPiece.AsSpan(0, cutCount).Fill(-1);
        for (int t = 0; t < caps.Count; t++)
        {
            int piece = capPiece[t];
            if (piece < 0) continue; // nothing on this side around it: nothing to close
            int slot = piece * subOut + capSub;
            var list = built[piece].SubMeshes[capSub];
            int w = pieceFill[slot];
            for (int j = 0; j < 3; j++)
            {
                int k = caps.Triangles[3 * t + j];
                if (cutVertexPiece[k] != piece)
                {
                    cutVertexPiece[k] = piece;
                    cutVertex[k] = pieceVertices[piece]++;
                    partOrder[ordered] = -1 - k;
                    orderPiece[ordered++] = piece;
                }
                list[w + j] = cutVertex[k];
            }
            pieceFill[slot] = w + 3;
        }

        // Each piece's vertices in index order: group the order list by piece (each piece's
        // entries already run in index order), then gather as for a single piece.
        Ensure(ref grouped, ordered);
        Ensure(ref pieceStart, pieces + 1);
        var offsets = pieceStart;
        offsets.AsSpan(0, pieces + 1).Clear();
        for (int o = 0; o < ordered; o++) offsets[orderPiece[o] + 1]++;
        for (int p = 0; p < pieces; p++) offsets[p + 1] += offsets[p];
        Span<int> sideCounts = pieces <= 64 ? stackalloc int[pieces] : new int[pieces];
        sideCounts.Clear();
        for (int o = 0; o < ordered; o++)
        {
            int p = orderPiece[o];
            grouped[offsets[p]++] = partOrder[o];
            if (o < sideOrdered) sideCounts[p]++;
        }
        for (int p = 0, first = 0; p < pieces; p++)
        {
            int count = pieceVertices[p];
            var (positionsOut, normalsOut, uvsOut) = Gather(grouped, first, sideCounts[p], count, capNormal);
            results.Add(new SlicePiece(which, positionsOut, normalsOut, uvsOut, built[p].SubMeshes, capSub, Distinct(grouped, first, sideCounts[p])));
            built[p] = default;
            first += count;
        }
    }

    /// <summary>
    /// Splits the side into its connected parts: triangles that share a position (a vertex, a
    /// split point, or their copies) are in one part, and so are the parts a cut face region
    /// touches. Parts are numbered in the order of their first triangle; counts per piece and
    /// sub-mesh are filled in. Returns the number of parts.
    /// </summary>
    private int FindParts(TriangleList tris, CapFaces caps, int subIn, int subOut, int capSub)
    {
        int n = vertexCount, sources = n + edgeCount;
        StartForest(shape.Weld!);
        Grow(ref parent, sources);
        for (int e = 0; e < edgeCount; e++) parent[n + e] = cutSource[edgeCut[e]];
        var data = tris.Data;
        for (int t = 0; t < tris.Count; t++)
        {
            Join(data[3 * t], data[3 * t + 1]);
            Join(data[3 * t], data[3 * t + 2]);
        }
        var points = caps.LoopPoints;
        for (int k = 0; k < caps.LoopCount; k++)
        {
            int region = caps.LoopRegion[k];
            if (region < 0) continue;
            int anchor = cutSource[points[caps.LoopStart[region]]];
            for (int i = caps.LoopStart[k]; i < caps.LoopStart[k + 1]; i++) Join(anchor, cutSource[points[i]]);
        }
        Flatten(sources);

        Ensure(ref rootPiece, sources);
        rootPiece.AsSpan(0, sources).Fill(-1);
        Ensure(ref trianglePiece, tris.Count);
        Ensure(ref capPiece, caps.Count);
        int pieces = 0;
        var starts = tris.SubMeshStart;
        for (int s = 0; s < subIn; s++)
            for (int t = starts[s]; t < starts[s + 1]; t++)
            {
                int root = parent[data[3 * t]];
                int piece = rootPiece[root];
                if (piece < 0)
                {
                    piece = rootPiece[root] = pieces++;
                    StartPiece(piece, subOut);
                }
                trianglePiece[t] = piece;
                pieceTriangles[piece * subOut + s]++;
            }
        for (int t = 0; t < caps.Count; t++)
        {
            int region = caps.Region[t];
            int piece = rootPiece[parent[cutSource[points[caps.LoopStart[region]]]]];
            capPiece[t] = piece;
            if (piece >= 0) pieceTriangles[piece * subOut + capSub]++;
        }
        return pieces;
    }

    private void StartPiece(int piece, int subOut)
    {
        Grow(ref pieceVertices, piece + 1);
        Grow(ref pieceTriangles, (piece + 1) * subOut);
        Grow(ref pieceFill, (piece + 1) * subOut);
        pieceVertices[piece] = 0;
        pieceTriangles.AsSpan(piece * subOut, subOut).Clear();
    }
}
