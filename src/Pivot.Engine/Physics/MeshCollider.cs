using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pivot.Engine;

/// <summary>
/// A collider made from a <see cref="Mesh"/>. Not convex: the mesh's triangles as a one-sided
/// surface (front toward (b − a) × (c − a)), for static colliders and kinematic bodies. Convex:
/// the convex hull of the mesh's vertices, which dynamic bodies can use; it needs at least four
/// distinct points that do not lie in one plane. Vertices are scaled by the object's world scale.
/// A non-convex mesh on a dynamic body is used as its convex hull (with a warning).
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Above this many distinct vertices the hull is resampled (to somewhat more points than this) to keep support queries cheap.</summary>
    private const int MaxHullPoints = 128;

    [Serialized] private Mesh? mesh;
    [Serialized] private bool convex;

    private Vec3[] hullPoints = [];
    private int hullVersion = -1;
    private Mesh? hullMesh;
    private Vec3 hullScale;

    /// <summary>The mesh whose triangles or vertices make the collider. Changes to the mesh are picked up at the next physics step.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set { WaitForHullAhead(); mesh = value; MarkShapeDirty(); }
    }

    /// <summary>Use the convex hull of the vertices instead of the triangles. Default false.</summary>
    public bool Convex
    {
        get => convex;
        set { WaitForHullAhead(); convex = value; MarkShapeDirty(); }
    }

    internal override int SourceVersion => mesh is null ? 0 : mesh.Version;

    internal bool UsesHull => HullFor(Attached);

    /// <summary>Whether building for <paramref name="body"/> (null: static) makes the convex hull.</summary>
    internal bool HullFor(RigidBody? body) => convex || body is { IsKinematic: false };

    // A hull shape built ahead (see PrepareHull) and what it was built from; the build started by
    // BuildHullAhead while it runs.
    private (PointCloudShape shape, Mesh mesh, int version, Vec3 scale, Vec3 offset, Quat rotation)? prepared;
    private Task? ahead;

    /// <summary>
    /// Starts building the convex hull for the collider's present size and place on its body on a
    /// thread of the pool, so that the physics step that takes the collider in finds it made, as
    /// long as nothing it depends on changed meanwhile (else that step builds it as usual). For a
    /// collider made in a frame of its own that must not wait for the hull, such as a cut piece's.
    /// Nothing happens for a collider that does not use a hull.
    /// </summary>
    public void BuildHullAhead()
    {
        WaitForHullAhead();
        var body = FindBody();
        if (mesh is null || !HullFor(body)) return;
        var pose = PhysicsSystem.PoseOnBody(this, body);
        ahead = Task.Run(() => PrepareHull(pose.Scale, pose.Offset, pose.Rotation));
    }

    /// <summary>Waits for a hull being built ahead: its fields are the collider's own again.</summary>
    private void WaitForHullAhead()
    {
        if (ahead is null) return;
        ahead.Wait();
        ahead = null;
    }

    /// <summary>Whether a hull built ahead matches what a build for <paramref name="pose"/> would make.</summary>
    internal bool HasHullFor(PhysicsSystem.Pose pose)
    {
        WaitForHullAhead();
        return prepared is { } p && ReferenceEquals(p.mesh, mesh) && p.version == mesh!.Version && p.scale == pose.Scale && p.offset == pose.Offset && p.rotation == pose.Rotation;
    }

    /// <summary>
    /// Builds the hull shape for this scale and pose on the body ahead of <see cref="BuildShapes"/>,
    /// which takes it when they match. Safe to run for different colliders on different threads (a
    /// mesh shared between them is only read); a hull that cannot be built is left to
    /// <see cref="BuildShapes"/>, which reports it.
    /// </summary>
    internal void PrepareHull(Vec3 scale, Vec3 offset, Quat rotation)
    {
        prepared = null;
        if (mesh is not { } m) return;
        try
        {
            if (HullVectors(scale, offset, rotation) is { } j)
                prepared = (new PointCloudShape(j), m, m.Version, scale, offset, rotation);
        }
        catch (Exception)
        {
            // Built again on the stepping thread, which meets the same fault and reports it.
        }
    }

    /// <summary>The hull points placed on the body, or null when they are too few or flat (see <see cref="HullProblem"/>).</summary>
    private JVector[]? HullVectors(Vec3 scale, Vec3 offset, Quat rotation)
    {
        var points = HullPoints(scale);
        if (HullProblem(points) is not null) return null;
        var j = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) j[i] = (offset + Vec3.Transform(points[i], rotation)).ToJ();
        return j;
    }

    private string? HullProblem(Vec3[] points) =>
        points.Length < 4 ? $"has {points.Length} distinct vertices in mesh '{mesh!.Name}'; a convex collider needs at least 4"
        : IsFlat(points) ? $"has all vertices of mesh '{mesh!.Name}' in one plane; a convex collider needs volume"
        : null;

    internal override string? BuildShapes(Vec3 scale, Vec3 offset, Quat rotation, List<RigidBodyShape> into)
    {
        if (mesh is null) return "has no mesh";
        if (!MathX.IsFinite(scale) || !(scale.X > 0f && scale.Y > 0f && scale.Z > 0f))
            return $"has world scale {scale}; every axis must be above zero";
        if (UsesHull)
        {
            WaitForHullAhead();
            var built = prepared;
            prepared = null;
            if (built is { } p && ReferenceEquals(p.mesh, mesh) && p.version == mesh.Version && p.scale == scale && p.offset == offset && p.rotation == rotation)
            {
                // A copy made here, in build order: shapes are numbered as they are made, the
                // numbers order the solver's work, and threads would number them in any order.
                into.Add(p.shape.Clone());
                return null;
            }
            if (HullVectors(scale, offset, rotation) is not { } j) return HullProblem(HullPoints(scale));
            into.Add(new PointCloudShape(j));
            return null;
        }

        var verts = mesh.VertexSpan;
        var tris = new List<JTriangle>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetTriangleSpan(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                if ((uint)idx[i] >= verts.Length || (uint)idx[i + 1] >= verts.Length || (uint)idx[i + 2] >= verts.Length) continue;
                Vec3 a = offset + Vec3.Transform(verts[idx[i]] * scale, rotation);
                Vec3 b = offset + Vec3.Transform(verts[idx[i + 1]] * scale, rotation);
                Vec3 c = offset + Vec3.Transform(verts[idx[i + 2]] * scale, rotation);
                if (!MathX.IsFinite(a) || !MathX.IsFinite(b) || !MathX.IsFinite(c)) continue;
                if (Vec3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue; // degenerate triangles carry no surface
                tris.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
            }
        }
        if (tris.Count == 0) return $"has no usable triangles in mesh '{mesh.Name}'";
        // Triangles that pass the area test above can still be too thin for the physics library
        // (two corners a rounding step apart, as a tube's zero-length segments make): it leaves them out.
        var tm = new TriangleMesh(global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), ignoreDegenerated: true);
        int before = into.Count;
        foreach (var t in TriangleShape.CreateAllShapes(tm)) into.Add(t);
        return into.Count > before ? null : $"has no usable triangles in mesh '{mesh.Name}'";
    }

    /// <summary>Distinct vertices times scale, resampled on the hull when there are many.</summary>
    internal Vec3[] HullPoints(Vec3 scale)
    {
        if (mesh is null) return [];
        if (ReferenceEquals(hullMesh, mesh) && hullVersion == mesh.Version && hullScale == scale) return hullPoints;
        var distinct = new List<Vec3>();
        var seen = new HashSet<Vec3>();
        foreach (var v in mesh.VertexSpan)
        {
            Vec3 p = v * scale;
            if (MathX.IsFinite(p) && seen.Add(p)) distinct.Add(p);
        }
        if (distinct.Count > MaxHullPoints)
        {
            var j = new JVector[distinct.Count];
            for (int i = 0; i < j.Length; i++) j[i] = distinct[i].ToJ();
            distinct = [.. ShapeHelper.SampleHull(j, 3).Select(static p => p.ToVec())];
        }
        hullPoints = [.. distinct];
        hullMesh = mesh;
        hullVersion = mesh.Version;
        hullScale = scale;
        return hullPoints;
    }

    private static bool IsFlat(Vec3[] p)
    {
        // Find a spanning triangle, then any point off its plane.
        Vec3 a = p[0];
        int bi = -1;
        for (int i = 1; i < p.Length; i++)
            if ((p[i] - a).LengthSquared() > 1e-12f) { bi = i; break; }
        if (bi < 0) return true;
        Vec3 ab = p[bi] - a, n = Vec3.Zero;
        for (int i = 1; i < p.Length; i++)
        {
            n = Vec3.Cross(ab, p[i] - a);
            if (n.LengthSquared() > 1e-14f) break;
        }
        if (n.LengthSquared() <= 1e-14f) return true;
        n = Vec3.Normalize(n);
        float extent = 0f;
        foreach (var q in p) extent = MathF.Max(extent, (q - a).Length());
        foreach (var q in p)
            if (MathF.Abs(Vec3.Dot(q - a, n)) > 1e-5f * MathF.Max(1f, extent)) return false;
        return true;
    }

    internal override Vec3 ClosestPointWorld(Vec3 point, Vec3 position, Quat rotation, Vec3 scale)
    {
        WaitForHullAhead();
        if (mesh is null) return point;
        if (UsesHull)
        {
            var pts = HullPoints(scale);
            if (pts.Length == 0) return point;
            var hull = new WorldHull(pts, position, rotation);
            var p = new PointSupport(point.ToJ());
            JQuaternion id = JQuaternion.Identity;
            JVector zero = JVector.Zero;
            if (!NarrowPhase.Distance(p, hull, id, id, zero, zero, out _, out JVector onHull, out _, out _))
                return point; // inside
            return onHull.ToVec();
        }

        // Surface of the triangle mesh: nearest point over all triangles.
        var verts = mesh.VertexSpan;
        Vec3 best = point;
        float bestD = float.PositiveInfinity;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetTriangleSpan(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                if ((uint)idx[i] >= verts.Length || (uint)idx[i + 1] >= verts.Length || (uint)idx[i + 2] >= verts.Length) continue;
                Vec3 a = position + Vec3.Transform(verts[idx[i]] * scale, rotation);
                Vec3 b = position + Vec3.Transform(verts[idx[i + 1]] * scale, rotation);
                Vec3 c = position + Vec3.Transform(verts[idx[i + 2]] * scale, rotation);
                Vec3 q = ClosestOnTriangle(point, a, b, c);
                float d = Vec3.DistanceSquared(q, point);
                if (d < bestD) { bestD = d; best = q; }
            }
        }
        return best;
    }

    /// <summary>Closest point on triangle abc to p (Ericson, Real-Time Collision Detection, 5.1.5).</summary>
    internal static Vec3 ClosestOnTriangle(Vec3 p, Vec3 a, Vec3 b, Vec3 c)
    {
        Vec3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vec3.Dot(ab, ap), d2 = Vec3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vec3 bp = p - b;
        float d3 = Vec3.Dot(ab, bp), d4 = Vec3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vec3 cp = p - c;
        float d5 = Vec3.Dot(ab, cp), d6 = Vec3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    private readonly struct PointSupport(JVector p) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = p;
        public void GetCenter(out JVector point) => point = p;
    }

    /// <summary>Support of hull points placed in the world.</summary>
    private readonly struct WorldHull(Vec3[] points, Vec3 position, Quat rotation) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            Vec3 d = Vec3.Transform(direction.ToVec(), Quat.Conjugate(rotation));
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < points.Length; i++)
            {
                float dot = Vec3.Dot(points[i], d);
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            result = (position + Vec3.Transform(points[best], rotation)).ToJ();
        }

        public void GetCenter(out JVector point)
        {
            Vec3 sum = Vec3.Zero;
            foreach (var p in points) sum += p;
            point = (position + Vec3.Transform(sum / points.Length, rotation)).ToJ();
        }
    }
}
