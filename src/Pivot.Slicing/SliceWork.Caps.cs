using System.Runtime.CompilerServices;

namespace Pivot.Slicing;

internal sealed partial class SliceWork
{
    // Edges the cut faces run along: between source vertices during the split pass, between cut
    // points after it. Split triangles give one edge each, shared by both sides: as the front face
    // runs it here, the back face the other way. Faces of the mesh that touch the plane along an
    // edge, or lie in it, give edges of one side only.
    private readonly EdgeList cutEdges = new(), frontPlanar = new(), backPlanar = new(), sideEdges = new();

    // Cut points projected into the plane: (X, Y) is counter-clockwise seen from behind (the
    // front piece's face looks that way); (Y, X) from the front.
    private Vector3 axisU, axisW;

    /// <summary>Open outline ends closer than this fraction of the outlines' size are joined.</summary>
    private const double GapTolerance = 1e-5;

    // Walking outlines: the walk so far, edges by their start, which points an edge leads into;
    // open outlines (runs of points) and how they join.
    private readonly IntList path = new(), openStart = new(), openPoints = new();
    private int[] outHead = [], outNext = [], pathAt = [], chainNext = [];
    private bool[] edgeUsed = [], ledInto = [], chainTaken = [];

    private readonly CapTriangulator triangulator = new();
    private readonly CapFaces frontCaps = new(), backCaps = new();

    private void ResetCapEdges()
    {
        cutEdges.Clear();
        frontPlanar.Clear();
        backPlanar.Clear();
    }

    /// <summary>An edge of a split triangle on the plane, as the front piece's cut face runs it.</summary>
    private void AddCut(int from, int to) => cutEdges.Add(from, to);

    /// <summary>Chains each side's cut edges into outlines and fills them.</summary>
    private void BuildCaps()
    {
        // An edge in the plane with faces of one side on both of its sides is no outline edge.
        DropPairs(frontPlanar);
        DropPairs(backPlanar);
        ProjectCutPoints();

        sideEdges.Clear();
        sideEdges.AddRange(cutEdges, reversed: false);
        sideEdges.AddRange(frontPlanar, reversed: false);
        FillSide(sideEdges, cutX, cutY, frontCaps);

        // Usually the back faces are the front ones turned over: the same triangles, so the two
        // cut faces match exactly.
        if (SidesMirror())
        {
            backCaps.MirrorOf(frontCaps);
            return;
        }
        sideEdges.Clear();
        sideEdges.AddRange(cutEdges, reversed: true);
        sideEdges.AddRange(backPlanar, reversed: false);
        FillSide(sideEdges, cutY, cutX, backCaps);
    }

    /// <summary>Removes pairs of opposite edges (a → b with b → a) from <paramref name="edges"/>, keeping the order of the rest.</summary>
    private void DropPairs(EdgeList edges)
    {
        int m = edges.Count;
        if (m == 0) return;
        LinkByStart(edges);
        for (int e = 0; e < m; e++)
        {
            if (edgeUsed[e]) continue;
            int f = Opposite(edges, e, edges);
            if (f < 0) continue;
            edgeUsed[e] = edgeUsed[f] = true;
        }
        int keep = 0;
        for (int e = 0; e < m; e++)
        {
            if (edgeUsed[e]) continue;
            edges.From[keep] = edges.From[e];
            edges.To[keep] = edges.To[e];
            keep++;
        }
        edges.Count = keep;
    }

    /// <summary>Whether the back side's cut edges are exactly the front side's, reversed.</summary>
    private bool SidesMirror()
    {
        if (frontPlanar.Count == 0 && backPlanar.Count == 0) return true;
        if (frontPlanar.Count != backPlanar.Count) return false;
        LinkByStart(frontPlanar);
        for (int e = 0; e < backPlanar.Count; e++)
        {
            int f = Opposite(backPlanar, e, frontPlanar);
            if (f < 0) return false;
            edgeUsed[f] = true;
        }
        return true;
    }

    /// <summary>Lists the edges of <paramref name="edges"/> by their start point (<see cref="outHead"/>, <see cref="outNext"/>), none used.</summary>
    private void LinkByStart(EdgeList edges)
    {
        int m = edges.Count;
        Ensure(ref outHead, cutCount);
        Ensure(ref outNext, m);
        Ensure(ref edgeUsed, m);
        outHead.AsSpan(0, cutCount).Fill(-1);
        edgeUsed.AsSpan(0, m).Clear();
        for (int e = m - 1; e >= 0; e--)
        {
            int f = edges.From[e];
            outNext[e] = outHead[f];
            outHead[f] = e;
        }
    }

    /// <summary>An unused edge of the linked list <paramref name="linked"/> that runs against edge <paramref name="e"/> of <paramref name="edges"/>, or −1.</summary>
    private int Opposite(EdgeList edges, int e, EdgeList linked)
    {
        int a = edges.From[e], b = edges.To[e];
        for (int f = outHead[b]; f >= 0; f = outNext[f])
            if (!edgeUsed[f] && linked.To[f] == a && (f != e || !ReferenceEquals(edges, linked))) return f;
        return -1;
    }

    private void ProjectCutPoints()
    {
        // An in-plane axis from the world axis least along the normal: the same for every cut with this normal.
        double ax = Math.Abs(nx), ay = Math.Abs(ny), az = Math.Abs(nz);
        Vector3 axis = ax <= ay && ax <= az ? Vector3.UnitX : ay <= az ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, unitNormal));
        axisU = u;
        axisW = Vector3.Cross(unitNormal, u);
        Ensure(ref cutX, cutCount);
        Ensure(ref cutY, cutCount);
        double ux = u.X, uy = u.Y, uz = u.Z, wx = axisW.X, wy = axisW.Y, wz = axisW.Z;
        for (int k = 0; k < cutCount; k++)
        {
            Vector3 p = cutPosition[k];
            cutX[k] = wx * p.X + wy * p.Y + wz * p.Z;
            cutY[k] = ux * p.X + uy * p.Y + uz * p.Z;
        }
    }

    /// <summary>Outlines from <paramref name="edges"/>, filled at coordinates (<paramref name="px"/>, <paramref name="py"/>), into <paramref name="caps"/>.</summary>
    private void FillSide(EdgeList edges, double[] px, double[] py, CapFaces caps)
    {
        caps.Clear();
        caps.Open = ChainOutlines(edges, px, py, caps.LoopStart, caps.LoopPoints);
        triangulator.Fill(caps.LoopCount, caps.LoopStart.Items, caps.LoopPoints.Items, px, py, caps.Triangles, caps.Region, caps.LoopRegion);
    }

    /// <summary>
    /// Walks the edges into closed outlines. Where several edges leave one point (outlines that
    /// touch there), the walk takes the sharpest left turn, which keeps each region's outline to
    /// itself. A walk that returns to a point it passed closes an outline there. Walks start where
    /// no edge leads in, so that an outline left open (a mesh with an opening, or with copies of a
    /// seam a rounding error apart) is walked whole; open outlines whose ends nearly meet are then
    /// joined (see <see cref="JoinOpen"/>). Returns whether some edges stay open.
    /// </summary>
    private bool ChainOutlines(EdgeList edges, double[] px, double[] py, IntList loopStart, IntList loopPoints)
    {
        int m = edges.Count;
        LinkByStart(edges);
        Ensure(ref pathAt, cutCount);
        Ensure(ref ledInto, cutCount);
        pathAt.AsSpan(0, cutCount).Fill(-1);
        ledInto.AsSpan(0, cutCount).Clear();
        for (int e = 0; e < m; e++) ledInto[edges.To[e]] = true;

        loopStart.Clear();
        loopPoints.Clear();
        loopStart.Add(0);
        openStart.Clear();
        openPoints.Clear();
        openStart.Add(0);
        for (int pass = 0; pass < 2; pass++)
            for (int s = 0; s < m; s++)
                if (!edgeUsed[s] && (pass == 1 || !ledInto[edges.From[s]])) Walk(edges, s, px, py, loopStart, loopPoints);
        return openStart.Count > 1 && JoinOpen(px, py, loopStart, loopPoints);
    }

    private void Walk(EdgeList edges, int s, double[] px, double[] py, IntList loopStart, IntList loopPoints)
    {
        edgeUsed[s] = true;
        int from = edges.From[s], cur = edges.To[s];
        path.Clear();
        path.Add(from);
        pathAt[from] = 0;
        while (true)
        {
            int k = pathAt[cur];
            if (k >= 0)
            {
                for (int i = k; i < path.Count; i++) loopPoints.Add(path[i]);
                loopStart.Add(loopPoints.Count);
                for (int i = k + 1; i < path.Count; i++) pathAt[path[i]] = -1;
                path.Count = k + 1;
            }
            else
            {
                pathAt[cur] = path.Count;
                path.Add(cur);
            }
            int e = NextEdge(cur, from, edges, px, py);
            if (e < 0) break;
            edgeUsed[e] = true;
            from = cur;
            cur = edges.To[e];
        }
        if (path.Count > 1)
        {
            for (int i = 0; i < path.Count; i++) openPoints.Add(path[i]);
            openStart.Add(openPoints.Count);
        }
        for (int i = 0; i < path.Count; i++) pathAt[path[i]] = -1;
    }

    /// <summary>
    /// Joins open outlines end to start where the gap is below <see cref="GapTolerance"/> of the
    /// outlines' size, and closes every ring of them into an outline. Returns whether some stay open.
    /// </summary>
    private bool JoinOpen(double[] px, double[] py, IntList loopStart, IntList loopPoints)
    {
        int chains = openStart.Count - 1;
        double size = 0;
        for (int i = 0; i < openPoints.Count; i++) size = Math.Max(size, Math.Max(Math.Abs(px[openPoints[i]]), Math.Abs(py[openPoints[i]])));
        double reach = GapTolerance * size;
        Ensure(ref chainNext, chains);
        Ensure(ref chainTaken, chains);
        chainTaken.AsSpan(0, chains).Clear();
        for (int c = 0; c < chains; c++)
        {
            int end = openPoints[openStart[c + 1] - 1];
            int best = -1;
            double bestGap = reach * reach;
            for (int d = 0; d < chains; d++)
            {
                if (chainTaken[d]) continue;
                int start = openPoints[openStart[d]];
                double dx = px[start] - px[end], dy = py[start] - py[end], gap = dx * dx + dy * dy;
                if (gap <= bestGap)
                {
                    bestGap = gap;
                    best = d;
                }
            }
            chainNext[c] = best;
            if (best >= 0) chainTaken[best] = true;
        }

        bool open = false;
        chainTaken.AsSpan(0, chains).Clear();
        for (int c = 0; c < chains; c++)
        {
            if (chainTaken[c]) continue;
            // Follow the joins from c: a ring of chains back to c is an outline.
            int d = c, length = 0;
            while (d >= 0 && !chainTaken[d] && length <= chains)
            {
                chainTaken[d] = true;
                d = chainNext[d];
                length++;
                if (d == c) break;
            }
            if (d != c)
            {
                open = true;
                continue;
            }
            d = c;
            do
            {
                for (int i = openStart[d]; i < openStart[d + 1]; i++) loopPoints.Add(openPoints[i]);
                d = chainNext[d];
            } while (d != c);
            loopStart.Add(loopPoints.Count);
        }
        return open;
    }

    private int NextEdge(int at, int cameFrom, EdgeList edges, double[] px, double[] py)
    {
        int e = outHead[at];
        while (e >= 0 && edgeUsed[e]) e = outNext[e];
        outHead[at] = e;
        if (e < 0) return -1;
        int other = outNext[e];
        while (other >= 0 && edgeUsed[other]) other = outNext[other];
        if (other < 0) return e;

        // Clockwise angle from the way back to each way on: the smallest is the sharpest left turn.
        double bx = px[cameFrom] - px[at], by = py[cameFrom] - py[at];
        int best = e;
        double bestAngle = double.PositiveInfinity;
        for (int f = e; f >= 0; f = outNext[f])
        {
            if (edgeUsed[f]) continue;
            int to = edges.To[f];
            double dx = px[to] - px[at], dy = py[to] - py[at];
            double clockwise = -Math.Atan2(bx * dy - by * dx, bx * dx + by * dy);
            if (clockwise <= 0) clockwise += 2 * Math.PI;
            if (clockwise < bestAngle)
            {
                bestAngle = clockwise;
                best = f;
            }
        }
        return best;
    }

    /// <summary>Directed edges between cut points.</summary>
    private sealed class EdgeList
    {
        public int[] From = new int[64], To = new int[64];
        public int Count;

        public void Clear() => Count = 0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int from, int to)
        {
            if (Count == From.Length) Grow();
            From[Count] = from;
            To[Count] = to;
            Count++;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow()
        {
            Array.Resize(ref From, Count * 2);
            Array.Resize(ref To, Count * 2);
        }

        public void AddRange(EdgeList other, bool reversed)
        {
            for (int i = 0; i < other.Count; i++)
                if (reversed) Add(other.To[i], other.From[i]);
                else Add(other.From[i], other.To[i]);
        }
    }

    /// <summary>
    /// The cut faces of one side: its outlines (runs of cut points), the region (outline index)
    /// each outline belongs to, and triangles of cut points with their region.
    /// </summary>
    private sealed class CapFaces
    {
        public readonly IntList Triangles = new(), Region = new();
        public readonly IntList LoopStart = new(), LoopPoints = new(), LoopRegion = new();

        /// <summary>Whether some outline edges did not close into an outline.</summary>
        public bool Open;

        public int Count => Triangles.Count / 3;

        public int LoopCount => LoopStart.Count - 1;

        public void Clear()
        {
            Triangles.Clear();
            Region.Clear();
            LoopStart.Clear();
            LoopPoints.Clear();
            LoopRegion.Clear();
            Open = false;
        }

        /// <summary>
        /// Whether this side's cut can have split a part of the mesh in two or more: it has more
        /// than one region, or edges that did not close, or an outline left unfilled.
        /// </summary>
        public bool MaySplit()
        {
            if (Open) return true;
            int regions = 0;
            for (int k = 0; k < LoopCount; k++)
            {
                if (LoopRegion[k] < 0) return true;
                if (LoopRegion[k] == k) regions++;
            }
            return regions != 1;
        }

        /// <summary>The faces of <paramref name="other"/> turned over, on the same outlines.</summary>
        public void MirrorOf(CapFaces other)
        {
            Clear();
            Triangles.AddRange(other.Triangles);
            var t = Triangles.Items.AsSpan(0, Triangles.Count);
            for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            Region.AddRange(other.Region);
            LoopStart.AddRange(other.LoopStart);
            LoopPoints.AddRange(other.LoopPoints);
            LoopRegion.AddRange(other.LoopRegion);
            Open = other.Open;
        }
    }
}
