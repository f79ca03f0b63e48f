using Pivot.Engine;

namespace Pivot.Levels.Solver;

/// <summary>
/// What a collider covers seen from above: a convex polygon on the ground plane (x, z) and the
/// heights it spans. The player moves on the ground plane, so two shapes touch when their heights
/// overlap and their polygons do.
/// </summary>
public readonly struct Footprint
{
    public Footprint(Vec2[] corners, float bottom, float top)
    {
        Corners = corners;
        Bottom = bottom;
        Top = top;
        Vec2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        Min = min;
        Max = max;
    }

    /// <summary>Corners counter-clockwise seen from above (x right, z up the page), or in either order: the tests below do not care.</summary>
    public Vec2[] Corners { get; }
    public float Bottom { get; }
    public float Top { get; }
    public Vec2 Min { get; }
    public Vec2 Max { get; }

    public bool IsEmpty => Corners is null || Corners.Length == 0;

    /// <summary>The footprint of a collider as it stands now; empty for a collider type it does not know.</summary>
    public static Footprint Of(Collider c)
    {
        var t = c.Transform;
        Vec3 scale = Vec3.Abs(t.LossyScale);
        Vec3 centre, half;
        switch (c)
        {
            case BoxCollider box:
                centre = box.Center;
                half = Vec3.Abs(box.Size) * 0.5f;
                break;
            case SphereCollider sphere:
            {
                // The octagon round the ball: a square would make its corners a third of the radius too far out.
                Vec3 at = t.Position + Vec3.Transform(sphere.Center * t.LossyScale, t.Rotation);
                float r = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                return Disc(at, r / MathF.Cos(MathF.PI / 8), r);
            }
            case CapsuleCollider capsule:
                centre = capsule.Center;
                half = new Vec3(capsule.Radius);
                float along = MathF.Max(capsule.Height * 0.5f, capsule.Radius);
                if (capsule.Direction == 0) half.X = along;
                else if (capsule.Direction == 1) half.Y = along;
                else half.Z = along;
                break;
            case MeshCollider { Mesh: { } mesh }:
                centre = mesh.Bounds.Center;
                half = mesh.Bounds.Extents;
                break;
            default:
                return default;
        }
        return Box(t.Position + Vec3.Transform(centre * t.LossyScale, t.Rotation), half * scale, t.Rotation);
    }

    /// <summary>The footprint of a box: its centre, half sizes along its own axes, and its turn.</summary>
    public static Footprint Box(Vec3 centre, Vec3 half, Quat rotation)
    {
        Vec3 ax = Vec3.Transform(Vec3.UnitX, rotation) * half.X;
        Vec3 ay = Vec3.Transform(Vec3.UnitY, rotation) * half.Y;
        Vec3 az = Vec3.Transform(Vec3.UnitZ, rotation) * half.Z;
        float reachY = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
        Span<Vec2> points = stackalloc Vec2[8];
        int n = 0;
        foreach (float i in (ReadOnlySpan<float>)[-1f, 1f])
            foreach (float j in (ReadOnlySpan<float>)[-1f, 1f])
                foreach (float k in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    Vec3 p = centre + ax * i + ay * j + az * k;
                    points[n++] = new Vec2(p.X, p.Z);
                }
        return new Footprint(Hull(points), centre.Y - reachY, centre.Y + reachY);
    }

    /// <summary>A circle around a point, as a polygon of 8 corners at <paramref name="radius"/> (a ball, or a death the run could not pin on a collider).</summary>
    public static Footprint Disc(Vec3 centre, float radius, float halfHeight)
    {
        var corners = new Vec2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8;
            corners[i] = new Vec2(centre.X + radius * MathF.Cos(a), centre.Z + radius * MathF.Sin(a));
        }
        return new Footprint(corners, centre.Y - halfHeight, centre.Y + halfHeight);
    }

    /// <summary>Convex hull of a few points (monotone chain); corners counter-clockwise.</summary>
    private static Vec2[] Hull(Span<Vec2> points)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        Span<Vec2> hull = stackalloc Vec2[points.Length * 2];
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 1e-9f) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 1e-9f) k--;
            hull[k++] = points[i];
        }
        return hull[..Math.Max(1, k - 1)].ToArray();
    }

    private static float Cross(Vec2 o, Vec2 a, Vec2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// How far apart two footprints are on the ground plane, measured along the best separating
    /// edge normal: at most the true distance (so never more hopeful than the truth), and minus
    /// the overlap when they overlap. Footprints at heights that do not meet are
    /// <see cref="float.PositiveInfinity"/> apart.
    /// </summary>
    public static float Gap(in Footprint a, in Footprint b)
    {
        if (a.Top < b.Bottom || b.Top < a.Bottom) return float.PositiveInfinity;
        float best = float.NegativeInfinity;
        Axes(a, b, ref best);
        Axes(b, a, ref best);
        return best;
    }

    private static void Axes(in Footprint a, in Footprint b, ref float best)
    {
        var ca = a.Corners;
        for (int i = 0; i < ca.Length; i++)
        {
            Vec2 e = ca[(i + 1) % ca.Length] - ca[i];
            float len = e.Length();
            if (len < 1e-6f) continue;
            Vec2 n = new Vec2(e.Y, -e.X) / len;
            Project(a, n, out float amin, out float amax);
            Project(b, n, out float bmin, out float bmax);
            float gap = MathF.Max(bmin - amax, amin - bmax);
            if (gap > best) best = gap;
        }
    }

    private static void Project(in Footprint f, Vec2 n, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var c in f.Corners)
        {
            float d = Vector2.Dot(c, n);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
