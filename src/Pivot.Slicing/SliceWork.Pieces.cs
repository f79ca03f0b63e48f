using System.Runtime.CompilerServices;

namespace Pivot.Slicing;

internal sealed partial class SliceWork
{
    private readonly List<SlicePiece> results = [];

    // Several parts on a side: per source vertex its index in the piece that took it (−1: none
    // yet); source vertices in the order the pieces took them, and grouped by piece.
    private int[] partMap = [], partOrder = [], grouped = [];
    // Per cut point, its vertex on the cut face of the piece that last used it, and that piece.
    private int[] cutVertex = [], cutVertexPiece = [];

    // Several parts on a side: all its triangles listed, their pieces, counts and write positions.
    private readonly TriangleList allFront = new(), allBack = new();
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
            ListAll(front.Listed, allFront, InFront);
            ListAll(back.Listed, allBack, Behind);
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

    /// <summary>Both pieces from what the split pass wrote: its runs per sub-mesh, exactly sized, then the cut faces.</summary>
    private void BuildOnePieceEach()
    {
        int subIn = mesh.SubMeshes.Count, subOut = SubOut, capSub = CapSub;
        results.Add(OnePiece(front, frontCaps, PlaneSide.Front, -unitNormal, subIn, subOut, capSub));
        results.Add(OnePiece(back, backCaps, PlaneSide.Back, unitNormal, subIn, subOut, capSub));
    }

    private SlicePiece OnePiece(SideTriangles tris, CapFaces caps, PlaneSide which, Vector3 capNormal, int subIn, int subOut, int capSub)
    {
        var lists = new int[subOut][];
        for (int s = 0; s < subOut; s++)
        {
            int first = s < subIn ? tris.OutStart[s] : 0, count = s < subIn ? tris.OutStart[s + 1] - first : 0;
            int total = count + (s == capSub ? 3 * caps.Count : 0);
            var list = lists[s] = total == 0 ? [] : GC.AllocateUninitializedArray<int>(total);
            Array.Copy(tris.Out, first, list, 0, count);
        }
        int sideVertices = tris.Next, next = sideVertices;
        Grow(ref tris.Order, next + 3 * caps.Count);
        int capAt = capSub < subIn ? tris.OutStart[capSub + 1] - tris.OutStart[capSub] : 0;
        WriteCapFaces(caps, lists[capSub], capAt, tris.Order, ref next);
        var (positionsOut, normalsOut, uvsOut) = Gather(tris.Order, 0, sideVertices, next, capNormal);
        return new SlicePiece(which, positionsOut, normalsOut, uvsOut, lists, capSub, Distinct(tris.Order, 0, sideVertices));
    }

    /// <summary>
    /// Appends a side's cut faces at <paramref name="w"/>: every cut point gets a vertex of its own
    /// (the face's normal differs from the surface's), recorded in <paramref name="order"/> as
    /// −1 − the cut point.
    /// </summary>
    private void WriteCapFaces(CapFaces caps, int[] list, int w, int[] order, ref int next)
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
                cutVertex[k] = next;
                order[next++] = -1 - k;
            }
            list[w++] = cutVertex[k];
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
        var code = side;
        for (int s = 0; s < subIn; s++)
        {
            all.BeginSubMesh(s);
            var list = mesh.SubMeshes[s];
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                if ((code[a] | code[b] | code[c]) == sideCode) all.Add(a, b, c);
            }
            for (int t = listed.SubMeshStart[s]; t < listed.SubMeshStart[s + 1]; t++)
                all.Add(listed.Data[3 * t], listed.Data[3 * t + 1], listed.Data[3 * t + 2]);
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
