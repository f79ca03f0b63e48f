namespace Pivot.Slicing;

internal sealed partial class SliceWork
{
    private readonly List<SlicePiece> results = [];

    // Per side being written: source vertex → index in its piece; part root → piece; per triangle its piece.
    private int[] remap = [], rootPiece = [], trianglePiece = [];
    private int[] order = [], orderPiece = [];
    // Per cut face corner: the vertex index in its piece; per cut point: which piece last made a vertex of it.
    private int[] capCorner = [], capPiece = [], cutVertexPiece = [], cutVertex = [];
    // Per piece of the side: vertex count, triangle count per sub-mesh, write positions, first identity slot.
    private int[] pieceVertices = [], pieceTriangles = [], pieceFill = [], pieceFirst = [];
    private int[] identities = [], seen = [];
    private int stamp;
    private Built[] built = [];

    /// <summary>The arrays of one piece being written.</summary>
    private struct Built
    {
        public Vector3[] Positions;
        public Vector3[]? Normals;
        public Vector2[]? Uvs;
        public int[][] SubMeshes;
    }

    private SlicePiece[] BuildPieces()
    {
        FlattenParts();
        Ensure(ref rootPiece, 2 * vertexCount);
        rootPiece.AsSpan(0, 2 * vertexCount).Fill(-1);
        BuildSide(front, frontCaps, PlaneSide.Front, -unitNormal);
        BuildSide(back, backCaps, PlaneSide.Back, unitNormal);
        var pieces = results.ToArray();
        results.Clear();
        return pieces;
    }

    private void BuildSide(SideTriangles tris, CapFaces caps, PlaneSide which, Vector3 capNormal)
    {
        int n = vertexCount, sources = n + edgeCount;
        int subIn = mesh.SubMeshes.Count;
        int subOut = mesh.CapSubMesh >= 0 ? subIn : subIn + 1;
        int capSub = mesh.CapSubMesh >= 0 ? mesh.CapSubMesh : subIn;
        Ensure(ref remap, sources);
        remap.AsSpan(0, sources).Fill(-1);
        Ensure(ref order, sources);
        Ensure(ref orderPiece, sources);
        Ensure(ref trianglePiece, tris.Count);

        // Which piece each triangle is in, and which vertices each piece takes, in first-use order.
        int pieces = 0, ordered = 0;
        var data = tris.Data;
        var forest = parent;
        var starts = tris.SubMeshStart;
        for (int s = 0; s < subIn; s++)
        {
            for (int t = starts[s]; t < starts[s + 1]; t++)
            {
                int at = 4 * t;
                int root = forest[data[at + 3]];
                int piece = rootPiece[root];
                if (piece < 0)
                {
                    piece = rootPiece[root] = pieces++;
                    StartPiece(piece, subOut);
                }
                trianglePiece[t] = piece;
                pieceTriangles[piece * subOut + s]++;
                for (int j = 0; j < 3; j++)
                {
                    int v = data[at + j];
                    if (remap[v] >= 0) continue;
                    remap[v] = pieceVertices[piece]++;
                    order[ordered] = v;
                    orderPiece[ordered++] = piece;
                }
            }
        }

        // Cut faces: each cut point gets its own vertex in the piece (the face's normal differs).
        int capTriangles = caps.Count;
        Ensure(ref capCorner, 3 * capTriangles);
        Ensure(ref capPiece, capTriangles);
        Ensure(ref cutVertexPiece, cutCount);
        Ensure(ref cutVertex, cutCount);
        cutVertexPiece.AsSpan(0, cutCount).Fill(-1);
        for (int t = 0; t < capTriangles; t++)
        {
            int piece = rootPiece[Find(caps.Element[t])];
            capPiece[t] = piece;
            if (piece < 0) continue; // no side part around it: nothing to close
            pieceTriangles[piece * subOut + capSub]++;
            for (int j = 0; j < 3; j++)
            {
                int k = caps.Triangles[3 * t + j];
                if (cutVertexPiece[k] != piece)
                {
                    cutVertexPiece[k] = piece;
                    cutVertex[k] = pieceVertices[piece]++;
                }
                capCorner[3 * t + j] = cutVertex[k];
            }
        }

        // The pieces' arrays, exactly sized.
        var normalsIn = mesh.Normals;
        var uvsIn = mesh.Uvs;
        int identityCount = 0;
        Ensure(ref pieceFirst, pieces + 1);
        for (int p = 0; p < pieces; p++)
        {
            pieceFirst[p] = identityCount;
            identityCount += pieceVertices[p];
        }
        Ensure(ref identities, identityCount);
        Ensure(ref built, pieces);
        for (int p = 0; p < pieces; p++)
        {
            int count = pieceVertices[p];
            var lists = new int[subOut][];
            for (int s = 0; s < subOut; s++)
            {
                int triangles = pieceTriangles[p * subOut + s];
                lists[s] = triangles == 0 ? [] : new int[3 * triangles];
                pieceFill[p * subOut + s] = 0;
            }
            built[p] = new Built
            {
                Positions = new Vector3[count],
                Normals = normalsIn is null ? null : new Vector3[count],
                Uvs = uvsIn is null ? null : new Vector2[count],
                SubMeshes = lists,
            };
        }

        // Triangles, in the mesh's order, then the cut faces.
        for (int s = 0; s < subIn; s++)
        {
            for (int t = starts[s]; t < starts[s + 1]; t++)
            {
                int piece = trianglePiece[t];
                int slot = piece * subOut + s;
                var list = built[piece].SubMeshes[s];
                int w = pieceFill[slot];
                int at = 4 * t;
                list[w] = remap[data[at]];
                list[w + 1] = remap[data[at + 1]];
                list[w + 2] = remap[data[at + 2]];
                pieceFill[slot] = w + 3;
            }
        }
        for (int t = 0; t < capTriangles; t++)
        {
            int piece = capPiece[t];
            if (piece < 0) continue;
            int slot = piece * subOut + capSub;
            var list = built[piece].SubMeshes[capSub];
            int w = pieceFill[slot];
            list[w] = capCorner[3 * t];
            list[w + 1] = capCorner[3 * t + 1];
            list[w + 2] = capCorner[3 * t + 2];
            pieceFill[slot] = w + 3;
        }

        // Vertex data: mesh vertices as they are, split points as interpolated, cut face points
        // with the plane normal (outward) and a projection onto the plane as texture coordinates.
        for (int o = 0; o < ordered; o++)
        {
            int v = order[o], piece = orderPiece[o], i = remap[v];
            var b = built[piece];
            if (v < n)
            {
                b.Positions[i] = positions[v];
                if (b.Normals is not null) b.Normals[i] = normalsIn![v];
                if (b.Uvs is not null) b.Uvs[i] = uvsIn![v];
                identities[pieceFirst[piece] + i] = weld[v];
            }
            else
            {
                int e = v - n;
                b.Positions[i] = edgePosition[e];
                if (b.Normals is not null) b.Normals[i] = edgeNormal[e];
                if (b.Uvs is not null) b.Uvs[i] = edgeUv[e];
                identities[pieceFirst[piece] + i] = cutIdentity[edgeCut[e]];
            }
        }
        for (int t = 0; t < capTriangles; t++)
        {
            int piece = capPiece[t];
            if (piece < 0) continue;
            var b = built[piece];
            for (int j = 0; j < 3; j++)
            {
                int k = caps.Triangles[3 * t + j], i = capCorner[3 * t + j];
                Vector3 p = cutPosition[k];
                b.Positions[i] = p;
                if (b.Normals is not null) b.Normals[i] = capNormal;
                if (b.Uvs is not null) b.Uvs[i] = new Vector2(Vector3.Dot(p, axisU), Vector3.Dot(p, axisW));
                identities[pieceFirst[piece] + i] = cutIdentity[k];
            }
        }

        Ensure(ref seen, n + cutCount);
        for (int p = 0; p < pieces; p++)
        {
            if (stamp == int.MaxValue)
            {
                Array.Clear(seen);
                stamp = 0;
            }
            int mark = ++stamp, distinct = 0;
            for (int i = pieceFirst[p], end = pieceFirst[p] + pieceVertices[p]; i < end; i++)
            {
                int id = identities[i];
                if (seen[id] == mark) continue;
                seen[id] = mark;
                distinct++;
            }
            var b = built[p];
            results.Add(new SlicePiece(which, b.Positions, b.Normals, b.Uvs, b.SubMeshes, capSub, distinct));
            built[p] = default;
        }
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
