namespace Pivot.Slicing;

internal sealed partial class SliceWork
{
    // Where this cut's pieces go, and what they may be written into (a caller's pool, or one that
    // is always empty).
    private List<SlicePiece> results = null!;
    private SlicePool pool = NoPool;
    private static readonly SlicePool NoPool = new();

    // Per cut point, its vertex on the cut face of the piece that last used it, and that piece;
    // the cut points of a piece's cut face vertices in the order they were made.
    private int[] cutVertex = [], cutVertexPiece = [], capOrder = [];

    // Several parts on a side: all its triangles as source vertices, and per piece vertex its
    // source; per source vertex its index in the piece that took it (−1: none yet); source
    // vertices in the order the pieces took them, and grouped by piece; per triangle its piece;
    // per piece its counts and write positions.
    private readonly TriangleList sideSources = new();
    private int[] sourceOf = [];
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

    private void BuildPieces()
    {
        front.Runs.Find(side.AsSpan(0, vertexCount), InFront);
        back.Runs.Find(side.AsSpan(0, vertexCount), Behind);
        // A mesh of one part whose cut left each side one region gives one piece a side, as the
        // split pass wrote it; otherwise the parts are found where the cut may have made several.
        if (shape.Parts == 1 && !frontCaps.MaySplit() && !backCaps.MaySplit())
        {
            results.Add(OnePiece(front, frontCaps, PlaneSide.Front, -unitNormal));
            results.Add(OnePiece(back, backCaps, PlaneSide.Back, unitNormal));
        }
        else
        {
            BuildParts(Sources(front), frontCaps, PlaneSide.Front, -unitNormal);
            BuildParts(Sources(back), backCaps, PlaneSide.Back, unitNormal);
        }
    }

    /// <summary>A piece made of these arrays: one the pool gives back, or a new one.</summary>
    private SlicePiece Piece(PlaneSide side, Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[][] subMeshes, int capSubMesh, int distinctPositions)
    {
        var piece = pool.Piece() ?? new SlicePiece();
        piece.Set(side, positions, normals, uvs, subMeshes, capSubMesh, distinctPositions);
        return piece;
    }

    // ------------------------------------------------------------------------------------------
    // One piece a side
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// A side's piece, all of it: its own mesh vertices copied in runs, then the vertices on the
    /// plane and split points it uses, then its cut face vertices; its index lists copied from
    /// what the split pass wrote, with the cut faces appended to theirs.
    /// </summary>
    private SlicePiece OnePiece(Side from, CapFaces caps, PlaneSide which, Vector3 capNormal)
    {
        int subIn = mesh.SubMeshes.Count, subOut = SubOut, capSub = CapSub;
        int sideVertices = from.Vertices;
        var lists = pool.Lists(subOut);
        for (int s = 0; s < subOut; s++)
        {
            var written = s < subIn ? from.Tris.AsSpan(from.SubMeshStart[s], from.SubMeshStart[s + 1] - from.SubMeshStart[s]) : default;
            int count = written.Length + (s == capSub ? 3 * caps.Count : 0);
            var list = pool.Indices(count);
            written.CopyTo(list);
            lists[s] = list;
        }
        Ensure(ref capOrder, 3 * caps.Count);
        int capVertices = 0;
        var capList = lists[capSub];
        WriteCapFaces(caps, capList, capList.Length - 3 * caps.Count, sideVertices, capOrder, ref capVertices);

        int vertices = sideVertices + capVertices;
        var normalsIn = mesh.Normals;
        var uvsIn = mesh.Uvs;
        var positionsOut = pool.Vectors(vertices);
        var normalsOut = normalsIn is null ? null : pool.Vectors(vertices);
        var uvsOut = uvsIn is null ? null : pool.Uvs(vertices);
        var runs = from.Runs;
        for (int r = 0, at = 0; r < runs.Count; r++)
        {
            int start = runs.Start[r], length = runs.Length[r];
            positions.AsSpan(start, length).CopyTo(positionsOut.AsSpan(at));
            if (normalsOut is not null) normalsIn.AsSpan(start, length).CopyTo(normalsOut.AsSpan(at));
            if (uvsOut is not null) uvsIn.AsSpan(start, length).CopyTo(uvsOut.AsSpan(at));
            at += length;
        }
        // Then the vertices on the plane and split points it uses.
        GatherSources(from.Extra.Items.AsSpan(0, from.Extra.Count), from.Own, positionsOut, normalsOut, uvsOut);
        CapVertices(capOrder, capVertices, positionsOut, normalsOut, uvsOut, sideVertices, capNormal);
        return Piece(which, positionsOut, normalsOut, uvsOut, lists, capSub, DistinctPositions(from));
    }

    /// <summary>
    /// The vertex data of <paramref name="sources"/>, written from index <paramref name="at"/> on:
    /// mesh vertices as they are, split points as placed.
    /// </summary>
    private void GatherSources(ReadOnlySpan<int> sources, int at, Vector3[] positionsOut, Vector3[]? normalsOut, Vector2[]? uvsOut)
    {
        int n = vertexCount;
        var normalsIn = mesh.Normals;
        var uvsIn = mesh.Uvs;
        foreach (int v in sources)
        {
            if (v < n)
            {
                positionsOut[at] = positions[v];
                if (normalsOut is not null) normalsOut[at] = normalsIn![v];
                if (uvsOut is not null) uvsOut[at] = uvsIn![v];
            }
            else
            {
                int e = v - n;
                positionsOut[at] = edgePosition[e];
                if (normalsOut is not null) normalsOut[at] = edgeNormal[e];
                if (uvsOut is not null) uvsOut[at] = edgeUv[e];
            }
            at++;
        }
    }

    /// <summary>
    /// Distinct positions of a side's vertices: only those that share their position with another
    /// (a vectorised search finds them among its own) need looking up. The cut face points add
    /// none: each is a corner of a triangle of the piece.
    /// </summary>
    private int DistinctPositions(Side from)
    {
        int n = vertexCount;
        var weld = shape.Weld!;
        var copied = shape.Copied!;
        NextStamp(n + cutCount);
        int distinct = from.Vertices;
        var runs = from.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            int at = runs.Start[r];
            var rest = copied.AsSpan(at, runs.Length[r]);
            if (rest.Length < 32)
            {
                // A short run: looking at each vertex costs less than starting a search.
                for (int k = 0; k < rest.Length; k++)
                    if (rest[k] && !Mark(weld[at + k])) distinct--;
                continue;
            }
            for (int k = rest.IndexOf(true); k >= 0; k = rest.IndexOf(true))
            {
                if (!Mark(weld[at + k])) distinct--;
                at += k + 1;
                rest = rest[(k + 1)..];
            }
        }
        var extra = from.Extra;
        for (int k = 0; k < extra.Count; k++)
        {
            int v = extra[k];
            if (v >= n ? !Mark(n + edgeCut[v - n]) : copied[v] && !Mark(weld[v])) distinct--;
        }
        return distinct;
    }

    /// <summary>Marks <paramref name="id"/> with the current stamp; false if it was already.</summary>
    private bool Mark(int id)
    {
        if (mark[id] == stamp) return false;
        mark[id] = stamp;
        return true;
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
        var positionsOut = pool.Vectors(count);
        var normalsOut = mesh.Normals is null ? null : pool.Vectors(count);
        var uvsOut = mesh.Uvs is null ? null : pool.Uvs(count);
        GatherSources(order.AsSpan(first, sideVertices), 0, positionsOut, normalsOut, uvsOut);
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

    /// <summary>A side's triangles as the split pass wrote them, as source vertices, grouped by sub-mesh.</summary>
    private TriangleList Sources(Side from)
    {
        Ensure(ref sourceOf, from.Vertices);
        var runs = from.Runs;
        for (int r = 0, at = 0; r < runs.Count; r++)
            for (int v = runs.Start[r], end = v + runs.Length[r]; v < end; v++) sourceOf[at++] = v;
        for (int k = 0; k < from.Extra.Count; k++) sourceOf[from.Own + k] = from.Extra[k];

        int subIn = mesh.SubMeshes.Count;
        var all = sideSources;
        all.Reset(subIn);
        var t = from.Tris;
        for (int s = 0; s < subIn; s++)
        {
            all.BeginSubMesh(s);
            for (int i = from.SubMeshStart[s]; i < from.SubMeshStart[s + 1]; i += 3)
                all.Add(sourceOf[t[i]], sourceOf[t[i + 1]], sourceOf[t[i + 2]]);
        }
        all.End();
        return all;
    }

    private void BuildParts(TriangleList tris, CapFaces caps, PlaneSide which, Vector3 capNormal)
    {
        int n = vertexCount, sources = n + edgeCount;
        int subIn = mesh.SubMeshes.Count, subOut = SubOut, capSub = CapSub;
        int pieces = FindParts(tris, caps, subIn, subOut, capSub);

        Ensure(ref built, pieces);
        for (int p = 0; p < pieces; p++)
        {
            var lists = pool.Lists(subOut);
            for (int s = 0; s < subOut; s++)
            {
                int count = 3 * pieceTriangles[p * subOut + s];
                lists[s] = pool.Indices(count);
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
            results.Add(Piece(which, positionsOut, normalsOut, uvsOut, built[p].SubMeshes, capSub, Distinct(grouped, first, sideCounts[p])));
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
