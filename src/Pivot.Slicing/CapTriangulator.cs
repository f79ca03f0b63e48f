using System.Runtime.CompilerServices;

namespace Pivot.Slicing;

/// <summary>
/// Fills closed outlines in a plane with triangles. Outlines run counter-clockwise around what
/// they enclose; clockwise ones are holes and belong to the smallest counter-clockwise outline
/// around them. A hole is joined to its outline by a bridge to a vertex it can see, then the
/// region is cut into ears. Every outline edge is an edge of exactly one triangle, so the fill
/// meets the outline without gaps; no vertex is added. A clockwise outline that no outline
/// encloses (a shell whose faces point inward) is filled with its own, inward winding. Degenerate
/// input (touching or crossing outlines, repeated points) still ends, with a fill that may overlap.
/// Reusable; not thread-safe.
/// </summary>
internal sealed class CapTriangulator
{
    /// <summary>
    /// A corner closer than this fraction of the outlines' size to the line through its neighbours
    /// counts as straight: points that lie on one line in space (the cuts through one flat face)
    /// land a rounding error off it here.
    /// </summary>
    private const double Straight = 1e-6;

    private double straightSquared;

    // Outline nodes of the region being filled (a ring, linked both ways).
    private double[] x = [], y = [];
    private int[] id = [], prev = [], next = [];
    private double[] turn = [];
    private int nodeCount;

    private int[] blockers = [];
    private int blockerCount;

    // Per outline: signed area (twice), kind, the region it fills into.
    private double[] area = [];
    private int[] owner = [], order = [];
    private double[] holeX = [];

    /// <summary>
    /// Fills the outlines <paramref name="loopCount"/> given as runs of point ids
    /// (<paramref name="loopStart"/>[k] … <paramref name="loopStart"/>[k + 1] − 1 in
    /// <paramref name="loopPoints"/>), at the coordinates <paramref name="px"/>, <paramref name="py"/>
    /// (indexed by point id). Appends triangles (point ids, counter-clockwise) to
    /// <paramref name="triangles"/> and, per outline, the index of the outline whose region it is
    /// part of (−1 for one left unfilled: fewer than three points or no area) to
    /// <paramref name="loopRegion"/>; <paramref name="triangleRegion"/> gets each triangle's region.
    /// </summary>
    public void Fill(int loopCount, int[] loopStart, int[] loopPoints, double[] px, double[] py,
        IntList triangles, IntList triangleRegion, IntList loopRegion)
    {
        SliceWork.Ensure(ref area, loopCount);
        SliceWork.Ensure(ref owner, loopCount);
        SliceWork.Ensure(ref order, loopCount);
        loopRegion.Clear();
        double size = 0;
        for (int i = 0; i < loopStart[loopCount]; i++)
            size = Math.Max(size, Math.Max(Math.Abs(px[loopPoints[i]]), Math.Abs(py[loopPoints[i]])));
        straightSquared = size * Straight * (size * Straight);
        for (int k = 0; k < loopCount; k++)
        {
            int s = loopStart[k], e = loopStart[k + 1];
            double a2 = 0;
            if (e - s >= 3)
            {
                // Relative to the first point, so large coordinates do not swamp the sum.
                double ox = px[loopPoints[s]], oy = py[loopPoints[s]];
                for (int i = s + 1; i + 1 < e; i++)
                {
                    int p = loopPoints[i], q = loopPoints[i + 1];
                    a2 += (px[p] - ox) * (py[q] - oy) - (px[q] - ox) * (py[p] - oy);
                }
            }
            area[k] = a2;
            owner[k] = a2 > 0 ? k : -1;
            loopRegion.Add(-1);
        }

        // Holes go to the smallest outline around them; a hole inside none fills on its own, reversed.
        for (int k = 0; k < loopCount; k++)
        {
            if (!(area[k] < 0)) continue;
            int best = -1;
            for (int o = 0; o < loopCount; o++)
            {
                if (!(area[o] > 0) || (best >= 0 && area[o] >= area[best])) continue;
                if (Encloses(o, k, loopStart, loopPoints, px, py)) best = o;
            }
            owner[k] = best >= 0 ? best : k;
        }

        for (int k = 0; k < loopCount; k++)
        {
            if (owner[k] != k) continue;
            bool inward = area[k] < 0;
            int first = triangles.Count;
            FillRegion(k, inward, loopCount, loopStart, loopPoints, px, py, triangles);
            for (int t = (triangles.Count - first) / 3; t > 0; t--) triangleRegion.Add(k);
            loopRegion[k] = k;
            if (!inward)
                for (int h = 0; h < loopCount; h++)
                    if (h != k && owner[h] == k) loopRegion[h] = k;
        }
    }

    private void FillRegion(int outline, bool inward, int loopCount, int[] loopStart, int[] loopPoints, double[] px, double[] py, IntList triangles)
    {
        int total = loopStart[outline + 1] - loopStart[outline];
        int holes = 0;
        if (!inward)
            for (int h = 0; h < loopCount; h++)
                if (h != outline && owner[h] == outline) { order[holes++] = h; total += loopStart[h + 1] - loopStart[h]; }
        EnsureNodes(total + 2 * holes);
        nodeCount = 0;

        int start = AddRing(loopStart[outline], loopStart[outline + 1], loopPoints, px, py, inward);

        // Holes from the rightmost in, so that each bridge can cross only what is already joined.
        SliceWork.Ensure(ref holeX, holes);
        for (int i = 0; i < holes; i++)
        {
            int h = order[i];
            double hx = MaxX(h, loopStart, loopPoints, px);
            int j = i;
            for (; j > 0 && holeX[j - 1] < hx; j--)
            {
                holeX[j] = holeX[j - 1];
                order[j] = order[j - 1];
            }
            holeX[j] = hx;
            order[j] = h;
        }
        for (int i = 0; i < holes; i++)
        {
            int h = order[i];
            int ring = AddRing(loopStart[h], loopStart[h + 1], loopPoints, px, py, reverse: false);
            Bridge(ring, start);
        }

        ClipEars(start, total + 2 * holes, inward, triangles);
    }

    private int AddRing(int s, int e, int[] points, double[] px, double[] py, bool reverse)
    {
        int first = nodeCount, n = e - s;
        for (int i = 0; i < n; i++)
        {
            int p = points[reverse ? e - 1 - i : s + i];
            int k = nodeCount++;
            x[k] = px[p];
            y[k] = py[p];
            id[k] = p;
            prev[k] = i == 0 ? first + n - 1 : k - 1;
            next[k] = i == n - 1 ? first : k + 1;
        }
        return first;
    }

    /// <summary>
    /// Joins the hole ring at <paramref name="hole"/> to the outline ring at <paramref name="outline"/>
    /// by two coincident edges between the hole's rightmost vertex and an outline vertex it sees.
    /// </summary>
    private void Bridge(int hole, int outline)
    {
        int m = hole;
        for (int k = next[hole]; k != hole; k = next[k])
            if (x[k] > x[m] || (x[k] == x[m] && y[k] < y[m])) m = k;
        int p = VisibleVertex(m, outline);

        int m2 = nodeCount++, p2 = nodeCount++;
        Copy(m, m2);
        Copy(p, p2);
        int pn = next[p], mp = prev[m];
        next[p] = m; prev[m] = p;
        next[mp] = m2; prev[m2] = mp;
        next[m2] = p2; prev[p2] = m2;
        next[p2] = pn; prev[pn] = p2;
    }

    private void Copy(int from, int to)
    {
        x[to] = x[from];
        y[to] = y[from];
        id[to] = id[from];
    }

    /// <summary>An outline vertex that the segment from hole vertex <paramref name="m"/> reaches without crossing an edge.</summary>
    private int VisibleVertex(int m, int outline)
    {
        double mx = x[m], my = y[m];
        // Nearest crossing of the ray to +x with an outline edge.
        double bestX = double.PositiveInfinity;
        int candidate = -1;
        int k = outline;
        do
        {
            int n = next[k];
            double ay = y[k], by = y[n];
            if (ay == my && x[k] >= mx && x[k] < bestX)
            {
                bestX = x[k];
                candidate = k;
            }
            else if ((ay < my && by > my) || (ay > my && by < my))
            {
                double cx = x[k] + (my - ay) * (x[n] - x[k]) / (by - ay);
                if (cx >= mx && cx < bestX)
                {
                    bestX = cx;
                    candidate = x[k] >= x[n] ? k : n;
                }
            }
            k = n;
        } while (k != outline);

        if (candidate < 0) return Nearest(m, outline);
        if (bestX == x[candidate] && y[candidate] == my) return Sector(candidate, mx, my);

        // Vertices inside the triangle (m, crossing, candidate) could hide the candidate: take the
        // one at the smallest angle from the ray instead.
        double ix = bestX, iy = my, cxp = x[candidate], cyp = y[candidate];
        int best = candidate;
        double bestTan = double.PositiveInfinity, bestDist = double.PositiveInfinity;
        k = outline;
        do
        {
            if (k != candidate && x[k] >= mx && InTriangle(x[k], y[k], mx, my, ix, iy, cxp, cyp) && !(x[k] == mx && y[k] == my))
            {
                double dx = x[k] - mx, dy = Math.Abs(y[k] - my);
                double tan = dx > 0 ? dy / dx : double.PositiveInfinity;
                double dist = dx * dx + dy * dy;
                if (tan < bestTan || (tan == bestTan && dist < bestDist))
                {
                    bestTan = tan;
                    bestDist = dist;
                    best = k;
                }
            }
            k = next[k];
        } while (k != outline);
        return Sector(best, mx, my);
    }

    /// <summary>
    /// Among the outline nodes at the same place as <paramref name="p"/> (an earlier bridge leaves
    /// two), the one whose corner opens toward (mx, my).
    /// </summary>
    private int Sector(int p, double mx, double my)
    {
        int k = p;
        do
        {
            if (x[k] == x[p] && y[k] == y[p] && Opens(k, mx, my)) return k;
            k = next[k];
        } while (k != p);
        return p;
    }

    /// <summary>Whether the direction from node <paramref name="k"/> to (mx, my) lies inside the region's corner at k.</summary>
    private bool Opens(int k, double mx, double my)
    {
        int a = prev[k], b = next[k];
        double ox = x[k], oy = y[k];
        double toNext = Cross(ox, oy, x[b], y[b], mx, my);
        double fromPrev = Cross(x[a], y[a], ox, oy, mx, my);
        double corner = Cross(x[a], y[a], ox, oy, x[b], y[b]);
        // The region lies left of both edges at a convex corner, left of either at a reflex one.
        return corner >= 0 ? toNext >= 0 && fromPrev >= 0 : toNext >= 0 || fromPrev >= 0;
    }

    private int Nearest(int m, int outline)
    {
        int best = outline, k = outline;
        double bestD = double.PositiveInfinity;
        do
        {
            double dx = x[k] - x[m], dy = y[k] - y[m], d = dx * dx + dy * dy;
            if (d < bestD) { bestD = d; best = k; }
            k = next[k];
        } while (k != outline);
        return best;
    }

    /// <summary>
    /// Cuts ears off the ring until one triangle is left: a corner that turns left with no corner
    /// that turns right inside or on it. (A corner that goes straight on lies on the outline, so it
    /// cannot be inside an ear unless the outline touches itself.) When no ear is left (degenerate
    /// input), a straight corner is cut off next, then any left-turning one, then any, so the loop
    /// always ends.
    /// </summary>
    private void ClipEars(int start, int count, bool inward, IntList triangles)
    {
        blockerCount = 0;
        SliceWork.Ensure(ref blockers, count);
        int k = start;
        bool convex = true;
        for (int i = 0; i < count; i++)
        {
            turn[k] = Turn(k);
            if (turn[k] < 0) blockers[blockerCount++] = k;
            convex &= turn[k] >= 0;
            k = next[k];
        }
        if (convex && WindsOnce(start, count) && FanApex(start, count) is var apex and >= 0)
        {
            Fan(apex, count, inward, triangles);
            return;
        }

        int cur = start, misses = 0;
        while (count > 3)
        {
            if (turn[cur] > 0 && IsEar(cur))
            {
                cur = Cut(cur, inward, triangles);
                count--;
                misses = 0;
                continue;
            }
            cur = next[cur];
            if (++misses < count) continue;
            cur = Fallback(cur, count);
            cur = Cut(cur, inward, triangles);
            count--;
            misses = 0;
        }
        Emit(prev[cur], cur, next[cur], inward, triangles);
    }

    /// <summary>
    /// Whether the ring's edges, none of which turns right, turn once around: their direction
    /// passes the +x axis once. (A ring turning left everywhere that goes round twice overlaps
    /// itself.)
    /// </summary>
    private bool WindsOnce(int start, int count)
    {
        int crossings = 0, k = start;
        double before = y[start] - y[prev[start]];
        for (int i = 0; i < count; i++, k = next[k])
        {
            double along = y[next[k]] - y[k];
            if (before < 0 && along >= 0) crossings++;
            before = along;
        }
        return crossings == 1;
    }

    /// <summary>
    /// A node of a convex ring from which a fan has no flat triangle: one whose neighbours both
    /// turn (where a neighbour goes straight on, the fan's triangle along that stretch would lie on
    /// one line). The node before <paramref name="start"/> first, as cutting ears from
    /// <paramref name="start"/> on fans around it when every corner turns; −1 if there is none.
    /// </summary>
    private int FanApex(int start, int count)
    {
        int k = prev[start];
        for (int i = 0; i < count; i++, k = next[k])
            if (turn[prev[k]] > 0 && turn[next[k]] > 0) return k;
        return -1;
    }

    /// <summary>A convex ring's triangles, all around <paramref name="apex"/>.</summary>
    private void Fan(int apex, int count, bool inward, IntList triangles)
    {
        for (int k = next[apex], i = 2; i < count; i++, k = next[k]) Emit(apex, k, next[k], inward, triangles);
    }

    private int Fallback(int from, int count)
    {
        int k = from;
        for (int i = 0; i < count; i++, k = next[k])
            if (turn[k] == 0) return k;
        for (int i = 0; i < count; i++, k = next[k])
            if (turn[k] > 0) return k;
        return from;
    }

    /// <summary>Cuts the corner at <paramref name="k"/> off; returns the node to look at next.</summary>
    private int Cut(int k, bool inward, IntList triangles)
    {
        int a = prev[k], b = next[k];
        Emit(a, k, b, inward, triangles);
        next[a] = b;
        prev[b] = a;
        next[k] = prev[k] = -1;
        Retune(a);
        Retune(b);
        return b;
    }

    private void Retune(int k)
    {
        bool wasBlocker = turn[k] < 0;
        turn[k] = Turn(k);
        if (turn[k] < 0 && !wasBlocker)
        {
            SliceWork.Ensure(ref blockers, blockerCount + 1);
            blockers[blockerCount++] = k;
        }
    }

    private void Emit(int a, int b, int c, bool inward, IntList triangles)
    {
        triangles.Add(id[a]);
        if (inward)
        {
            triangles.Add(id[c]);
            triangles.Add(id[b]);
        }
        else
        {
            triangles.Add(id[b]);
            triangles.Add(id[c]);
        }
    }

    private bool IsEar(int k)
    {
        int a = prev[k], b = next[k];
        double ax = x[a], ay = y[a], kx = x[k], ky = y[k], bx = x[b], by = y[b];
        double minX = Math.Min(ax, Math.Min(kx, bx)), maxX = Math.Max(ax, Math.Max(kx, bx));
        double minY = Math.Min(ay, Math.Min(ky, by)), maxY = Math.Max(ay, Math.Max(ky, by));
        int keep = 0;
        bool ear = true;
        for (int i = 0; i < blockerCount; i++)
        {
            int r = blockers[i];
            // Corners cut off or no longer turning right block nothing: drop them as we go.
            if (next[r] < 0 || turn[r] >= 0) continue;
            blockers[keep++] = r;
            if (!ear || r == a || r == k || r == b) continue;
            double rx = x[r], ry = y[r];
            if (rx < minX || rx > maxX || ry < minY || ry > maxY) continue;
            if ((rx == ax && ry == ay) || (rx == kx && ry == ky) || (rx == bx && ry == by)) continue;
            if (InTriangle(rx, ry, ax, ay, kx, ky, bx, by)) ear = false;
        }
        blockerCount = keep;
        return ear;
    }

    /// <summary>Positive for a left turn at node k, negative for a right turn, 0 for straight on (see <see cref="Straight"/>).</summary>
    private double Turn(int k)
    {
        int a = prev[k], b = next[k];
        double ux = x[k] - x[a], uy = y[k] - y[a], vx = x[b] - x[k], vy = y[b] - y[k];
        double c = ux * vy - uy * vx;
        // |c| is the distance of k from the line a–b times the length of a–b (compared squared).
        double wx = x[b] - x[a], wy = y[b] - y[a];
        return c * c <= straightSquared * (wx * wx + wy * wy) ? 0 : c;
    }

    private static double Cross(double ax, double ay, double bx, double by, double cx, double cy) =>
        (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);

    /// <summary>Whether (px, py) lies inside or on the triangle a, b, c (either winding).</summary>
    private static bool InTriangle(double px, double py, double ax, double ay, double bx, double by, double cx, double cy)
    {
        double d1 = Cross(ax, ay, bx, by, px, py), d2 = Cross(bx, by, cx, cy, px, py), d3 = Cross(cx, cy, ax, ay, px, py);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    /// <summary>Whether outline <paramref name="o"/> encloses outline <paramref name="h"/>, judged by the first point of h not on o.</summary>
    private static bool Encloses(int o, int h, int[] loopStart, int[] points, double[] px, double[] py)
    {
        for (int i = loopStart[h]; i < loopStart[h + 1]; i++)
        {
            int where = Inside(px[points[i]], py[points[i]], o, loopStart, points, px, py);
            if (where != 0) return where > 0;
        }
        return false;
    }

    /// <summary>1 inside, −1 outside, 0 on the outline (crossing count of a ray to +x).</summary>
    private static int Inside(double qx, double qy, int o, int[] loopStart, int[] points, double[] px, double[] py)
    {
        int s = loopStart[o], e = loopStart[o + 1];
        bool inside = false;
        for (int i = s, j = e - 1; i < e; j = i++)
        {
            double ax = px[points[j]], ay = py[points[j]], bx = px[points[i]], by = py[points[i]];
            if ((ax == qx && ay == qy) || (bx == qx && by == qy)) return 0;
            if ((ay > qy) != (by > qy))
            {
                double c = Cross(ax, ay, bx, by, qx, qy);
                if (c == 0) return 0;
                if ((c > 0) == (by > ay)) inside = !inside;
            }
            else if (ay == qy && by == qy && (qx - ax) * (qx - bx) <= 0) return 0;
        }
        return inside ? 1 : -1;
    }

    private static double MaxX(int loop, int[] loopStart, int[] points, double[] px)
    {
        double m = double.NegativeInfinity;
        for (int i = loopStart[loop]; i < loopStart[loop + 1]; i++) m = Math.Max(m, px[points[i]]);
        return m;
    }

    private void EnsureNodes(int n)
    {
        if (x.Length >= n) return;
        int size = Math.Max(n, x.Length * 2);
        x = new double[size];
        y = new double[size];
        turn = new double[size];
        id = new int[size];
        prev = new int[size];
        next = new int[size];
    }
}

/// <summary>A growable list of ints that keeps its buffer between uses.</summary>
internal sealed class IntList
{
    public int[] Items = new int[64];
    public int Count;

    public int this[int i]
    {
        get => Items[i];
        set => Items[i] = value;
    }

    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int v)
    {
        int at = Count;
        var items = Items;
        if ((uint)at >= (uint)items.Length) items = Grow();
        items[at] = v;
        Count = at + 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int[] Grow()
    {
        Array.Resize(ref Items, Items.Length * 2);
        return Items;
    }

    public void AddRange(IntList other)
    {
        if (Count + other.Count > Items.Length) Array.Resize(ref Items, Math.Max(Count + other.Count, 2 * Items.Length));
        other.Items.AsSpan(0, other.Count).CopyTo(Items.AsSpan(Count));
        Count += other.Count;
    }
}
