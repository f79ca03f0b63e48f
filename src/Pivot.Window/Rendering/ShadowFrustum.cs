using Pivot.Engine;

namespace Pivot.Window;

/// <summary>
/// The sun's orthographic view for the shadow map, fitted to what the camera sees: the part of
/// each of the camera's four corner rays that lies between the lowest and highest point of the
/// scene (within <see cref="MaxDistance"/>), reaching back toward the sun far enough to take in
/// every caster. Its square side is rounded up to <see cref="SizeStep"/> and its centre snapped to
/// whole shadow-map texels, so a camera that moves without turning sees the same texels in the
/// same places: shadow edges do not crawl. A fitted frustum can be <see cref="Widened"/> and held
/// while the camera moves inside it, so that what stands still need not be drawn into the map
/// again every frame.
/// </summary>
internal readonly record struct ShadowFrustum(Matrix4x4 ViewProjection, float TexelSize, Vec3 Right, Vec3 Up, Vec3 Forward, Vec2 Center, float Extent, float Near, float Far)
{
    /// <summary>Farthest the fitted region reaches along a camera ray, in world units.</summary>
    public const float MaxDistance = 80f;

    /// <summary>The side of the square region is a multiple of this, in world units.</summary>
    public const float SizeStep = 1f;

    /// <summary>What the fit needs of the camera: pose and projection.</summary>
    public readonly record struct View(Vec3 Position, Quat Rotation, bool Orthographic, float OrthographicSize, float FieldOfView, float Aspect, float Near, float Far);

    /// <summary>
    /// Fits the sun's view to <paramref name="view"/> for a light travelling along
    /// <paramref name="lightDirection"/> over a scene inside <paramref name="scene"/>, for a map of
    /// <paramref name="resolution"/>² texels. The matrix takes world points (row vectors) to clip space.
    /// </summary>
    public static ShadowFrustum Fit(in View view, Vec3 lightDirection, Bounds scene, int resolution)
    {
        Vec3 d = Vec3.Normalize(lightDirection);
        Vec3 helper = MathF.Abs(d.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitZ;
        Vec3 r = Vec3.Normalize(Vec3.Cross(helper, d));
        Vec3 u = Vec3.Cross(d, r);

        Vec3 cr = Vec3.Transform(Vec3.UnitX, view.Rotation), cu = Vec3.Transform(Vec3.UnitY, view.Rotation), cf = Vec3.Transform(Vec3.UnitZ, view.Rotation);
        float h = view.Orthographic ? view.OrthographicSize : MathF.Tan(view.FieldOfView * 0.5f * MathX.Deg2Rad);
        float w = h * view.Aspect;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float far = MathF.Min(view.Far, MaxDistance);
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -1f : 1f, sy = (i & 2) == 0 ? -1f : 1f;
            Vec3 origin, dir;
            if (view.Orthographic)
            {
                origin = view.Position + cr * (sx * w) + cu * (sy * h);
                dir = cf;
            }
            else
            {
                origin = view.Position;
                dir = Vec3.Normalize(cf + cr * (sx * w) + cu * (sy * h));
            }
            // Along a perspective ray the distance is measured on the ray, not along the view axis; near enough here.
            var (t0, t1) = SlabSpan(origin.Y, dir.Y, scene.Min.Y, scene.Max.Y, view.Near, far);
            foreach (float t in (ReadOnlySpan<float>)[t0, t1])
            {
                Vec3 p = origin + dir * t;
                float x = Vec3.Dot(p, r), y = Vec3.Dot(p, u), z = Vec3.Dot(p, d);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
                minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
            }
        }
        // Casters between the sun and the seen region: the scene's box, seen from the sun.
        for (int i = 0; i < 8; i++)
        {
            Vec3 c = new((i & 1) == 0 ? scene.Min.X : scene.Max.X, (i & 2) == 0 ? scene.Min.Y : scene.Max.Y, (i & 4) == 0 ? scene.Min.Z : scene.Max.Z);
            minZ = MathF.Min(minZ, Vec3.Dot(c, d));
        }

        float extent = MathF.Ceiling(MathF.Max(maxX - minX, maxY - minY) / SizeStep + 0.5f) * SizeStep;
        // A little room at both ends so that nothing sits exactly on a clipping plane.
        return Make(r, u, d, new Vec2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f), MathF.Max(extent, SizeStep), minZ - 0.5f, maxZ + 0.5f, resolution);
    }

    /// <summary>The square of side <paramref name="extent"/> around <paramref name="centre"/> (snapped to whole texels), from depth <paramref name="near"/> to <paramref name="far"/> along the light.</summary>
    private static ShadowFrustum Make(Vec3 r, Vec3 u, Vec3 d, Vec2 centre, float extent, float near, float far, int resolution)
    {
        float texel = extent / resolution;
        centre = new Vec2(MathF.Floor(centre.X / texel) * texel, MathF.Floor(centre.Y / texel) * texel);
        float s = 2f / extent, sz = 2f / (far - near);
        var m = new Matrix4x4(
            r.X * s, u.X * s, d.X * sz, 0,
            r.Y * s, u.Y * s, d.Y * sz, 0,
            r.Z * s, u.Z * s, d.Z * sz, 0,
            -centre.X * s, -centre.Y * s, -near * sz - 1f, 1);
        return new ShadowFrustum(m, texel, r, u, d, centre, extent, near, far);
    }

    /// <summary>
    /// This region made <paramref name="share"/> wider on each axis and deeper by as much at both
    /// ends, for a map of <paramref name="resolution"/>² texels: a frustum to hold while the
    /// camera moves about inside it (see <see cref="Holds"/>).
    /// </summary>
    public ShadowFrustum Widened(float share, int resolution)
    {
        float extent = MathF.Ceiling(Extent * (1f + share) / SizeStep) * SizeStep;
        float room = (Far - Near) * share * 0.5f + 1f;
        return Make(Right, Up, Forward, Center, extent, Near - room, Far + room, resolution);
    }

    /// <summary>This region moved by <paramref name="by"/> across the sun's view (in world units), for a map of <paramref name="resolution"/>² texels.</summary>
    public ShadowFrustum Moved(Vec2 by, int resolution) => Make(Right, Up, Forward, Center + by, Extent, Near, Far, resolution);

    /// <summary>
    /// True when this frustum (made by <see cref="Widened"/> by <paramref name="share"/>) still
    /// serves a freshly fitted one: the same light, the fitted square and depths inside it, and
    /// the fitted square not so much smaller that this one's texels are needlessly coarse.
    /// </summary>
    public bool Holds(in ShadowFrustum fitted, float share)
    {
        if (Forward != fitted.Forward || Right != fitted.Right) return false;
        float room = (Extent - fitted.Extent) * 0.5f;
        return room >= 0f
            && MathF.Abs(fitted.Center.X - Center.X) <= room && MathF.Abs(fitted.Center.Y - Center.Y) <= room
            && fitted.Near >= Near && fitted.Far <= Far
            && fitted.Extent * (1f + share) * (1f + share) >= Extent;
    }

    /// <summary>
    /// True when a box in the world can put a shadow into the fitted region: it overlaps the
    /// region's square seen from the sun and does not lie wholly beyond its far end.
    /// </summary>
    public bool MayCast(Bounds world)
    {
        float ex = Reach(Right, world.Extents), ey = Reach(Up, world.Extents), ez = Reach(Forward, world.Extents);
        float half = Extent * 0.5f;
        return MathF.Abs(Vec3.Dot(world.Center, Right) - Center.X) <= half + ex
            && MathF.Abs(Vec3.Dot(world.Center, Up) - Center.Y) <= half + ey
            && Vec3.Dot(world.Center, Forward) - ez <= Far;
    }

    /// <summary>The square a box in the world covers in the map seen from the sun, in map coordinates (0 to 1 across the region).</summary>
    public (Vec2 min, Vec2 max) MapSquare(Bounds world)
    {
        var c = new Vec2(Vec3.Dot(world.Center, Right) - Center.X, Vec3.Dot(world.Center, Up) - Center.Y) / Extent + new Vec2(0.5f);
        var e = new Vec2(Reach(Right, world.Extents), Reach(Up, world.Extents)) / Extent;
        return (c - e, c + e);
    }

    /// <summary>How far a box of half sides <paramref name="extents"/> reaches from its centre along the unit axis <paramref name="axis"/>.</summary>
    private static float Reach(Vec3 axis, Vec3 extents) =>
        MathF.Abs(axis.X) * extents.X + MathF.Abs(axis.Y) * extents.Y + MathF.Abs(axis.Z) * extents.Z;

    /// <summary>The part [t0, t1] of a ray (height y0 + dy·t) between heights lo and hi, within [near, far].</summary>
    private static (float, float) SlabSpan(float y0, float dy, float lo, float hi, float near, float far)
    {
        float t0 = near, t1 = far;
        if (MathF.Abs(dy) > 1e-6f)
        {
            float a = (lo - y0) / dy, b = (hi - y0) / dy;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
        }
        // A ray that misses the heights of the scene (or meets them only behind the camera) still
        // gives the region a place: its stretch from near to far.
        if (t1 < t0) (t0, t1) = (near, far);
        return (t0, t1);
    }
}
