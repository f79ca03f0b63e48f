using Pivot.Slicing;

namespace Pivot.Slicing.Tests;

/// <summary>Measurements and checks of meshes and pieces, computed independently of the slicer.</summary>
public static class MeshCheck
{
    public static double Volume(Vector3[] positions, IReadOnlyList<int[]> subMeshes)
    {
        double v = 0;
        foreach (var list in subMeshes)
            for (int i = 0; i < list.Length; i += 3)
            {
                Vector3 a = positions[list[i]], b = positions[list[i + 1]], c = positions[list[i + 2]];
                v += Det(a.X, a.Y, a.Z, b.X, b.Y, b.Z, c.X, c.Y, c.Z);
            }
        return v / 6;
    }

    public static double Volume(SlicePiece p) => Volume(p.Positions, p.SubMeshes);

    public static double Volume(SliceMesh m) => Volume(m.Positions, m.SubMeshes);

    /// <summary>
    /// The volume of the part of a closed mesh on one side of a plane, without building any cut
    /// face: each triangle is clipped to the side, and its part is measured against a point on the
    /// plane (from which the cut face itself encloses nothing).
    /// </summary>
    public static double ReferenceVolume(SliceMesh m, Vector3 point, Vector3 normal, PlaneSide side)
    {
        double[] n = Unit(normal);
        double sign = side == PlaneSide.Front ? 1 : -1;
        double[] o = [point.X, point.Y, point.Z];
        double v = 0;
        var poly = new List<double[]>();
        var clipped = new List<double[]>();
        foreach (var list in m.SubMeshes)
            for (int i = 0; i < list.Length; i += 3)
            {
                poly.Clear();
                for (int j = 0; j < 3; j++)
                {
                    var p = m.Positions[list[i + j]];
                    poly.Add([p.X - o[0], p.Y - o[1], p.Z - o[2]]);
                }
                clipped.Clear();
                for (int j = 0; j < 3; j++)
                {
                    double[] a = poly[j], b = poly[(j + 1) % 3];
                    double da = sign * Dot(a, n), db = sign * Dot(b, n);
                    if (da >= 0) clipped.Add(a);
                    if ((da >= 0) != (db >= 0))
                    {
                        double t = da / (da - db);
                        clipped.Add([a[0] + t * (b[0] - a[0]), a[1] + t * (b[1] - a[1]), a[2] + t * (b[2] - a[2])]);
                    }
                }
                for (int j = 1; j + 1 < clipped.Count; j++)
                {
                    double[] a = clipped[0], b = clipped[j], c = clipped[j + 1];
                    v += Det(a[0], a[1], a[2], b[0], b[1], b[2], c[0], c[1], c[2]);
                }
            }
        return v / 6;
    }

    /// <summary>
    /// Fails unless the piece is closed: with vertices at one position counted as one, every edge
    /// is used once in each direction (two triangles, opposite orientation), and none has length 0.
    /// </summary>
    public static void AssertClosed(SlicePiece p) => AssertClosed(p.Positions, p.SubMeshes);

    public static void AssertClosed(Vector3[] positions, IReadOnlyList<int[]> subMeshes)
    {
        var ids = new Dictionary<Vector3, int>();
        int Id(int v) => ids.TryGetValue(positions[v], out int id) ? id : ids[positions[v]] = ids.Count;
        var edges = new Dictionary<(int, int), int>();
        foreach (var list in subMeshes)
            for (int i = 0; i < list.Length; i += 3)
                for (int j = 0; j < 3; j++)
                {
                    int a = Id(list[i + j]), b = Id(list[i + (j + 1) % 3]);
                    Assert.True(a != b, $"edge of length 0 at {positions[list[i + j]]}");
                    edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
                }
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"edge {a}→{b} is used {count} times in one direction");
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}→{b} has no triangle on its other side (an opening)");
        }
    }

    /// <summary>
    /// Fails unless the piece's cut faces lie in the plane, face out of the piece (against the normal
    /// for a front piece), carry that outward direction as their normals, and are not empty.
    /// Returns their area. A sliver whose corners lie on one line up to the slicer's tolerance for a
    /// straight outline (1e-6 of the size, here about 1) may lean either way by that much.
    /// </summary>
    public static double AssertCaps(SlicePiece p, Vector3 point, Vector3 normal, double tolerance = 1e-5)
    {
        Vector3 n = Vector3.Normalize(normal);
        Vector3 outward = p.Side == PlaneSide.Front ? -n : n;
        var caps = p.SubMeshes[p.CapSubMesh];
        double area = 0;
        for (int i = 0; i < caps.Length; i += 3)
        {
            Vector3 a = p.Positions[caps[i]], b = p.Positions[caps[i + 1]], c = p.Positions[caps[i + 2]];
            foreach (var v in new[] { a, b, c })
                Assert.True(Math.Abs(Vector3.Dot(v - point, n)) <= tolerance, $"cut face vertex {v} is off the plane");
            double facing = Vector3.Dot(Vector3.Cross(b - a, c - a), outward);
            double longest = Math.Max(Vector3.Distance(a, b), Math.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            Assert.True(facing >= -2e-6 * longest, $"cut face triangle {a}, {b}, {c} faces into the piece ({facing:E2})");
            area += facing / 2;
            if (p.Normals is not null)
                for (int j = 0; j < 3; j++)
                    Assert.True(Vector3.Distance(p.Normals[caps[i + j]], outward) < 1e-6f, "cut face normal is not the outward plane normal");
        }
        Assert.True(area > 0, "the piece has no cut face");
        return area;
    }

    public static void AssertRelative(double expected, double actual, double relative, string what = "volume")
    {
        double error = Math.Abs(actual - expected) / Math.Max(Math.Abs(expected), 1e-30);
        Assert.True(error <= relative, $"{what} {actual:R} differs from {expected:R} by {error:E2} (relative), more than {relative:E0}");
    }

    private static double[] Unit(Vector3 v)
    {
        double l = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);
        return [v.X / l, v.Y / l, v.Z / l];
    }

    private static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];

    private static double Det(double ax, double ay, double az, double bx, double by, double bz, double cx, double cy, double cz) =>
        ax * (by * cz - bz * cy) - ay * (bx * cz - bz * cx) + az * (bx * cy - by * cx);
}
