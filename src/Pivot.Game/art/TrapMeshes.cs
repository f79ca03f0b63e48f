using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The hazards of the trap levels. Each stands on the ground when its object sits at y = 0.5 (the
/// height of the player's centre): the meshes reach down to y = −0.5. Sub-meshes split dark iron
/// from bright steel so the points stand out from above.
/// </summary>
internal static class TrapMeshes
{
    /// <summary>
    /// A post with a bar 4.4 long along x, toothed with spikes on both sides and at its ends:
    /// sub-mesh 0 iron (post, bar), 1 steel (spikes), 2 the drum on top. Spans about 5.3 × 1.1 from above.
    /// </summary>
    [MeshResource("Meshes/SpikeBar")]
    private static Mesh SpikeBar()
    {
        var b = new MeshBuilder("SpikeBar");
        // The post on its foot plate, then (sub-mesh 2) the drum that carries the bar.
        b.Lathe(
        [
            new(0f, -0.5f), new(0.45f, -0.5f), new(0.45f, -0.5f), new(0.45f, -0.42f), new(0.45f, -0.42f),
            new(0.18f, -0.42f), new(0.18f, -0.42f), new(0.18f, -0.1f), new(0f, -0.1f),
        ], 16);
        b.Box(new Vec3(4.4f, 0.3f, 0.3f), Matrix4x4.CreateTranslation(0, 0.05f, 0));
        b.SubMesh(1);
        for (int i = 0; i < 4; i++)
        {
            float x = 0.6f + 0.48f * i;
            foreach (float side in new[] { -1f, 1f })
            {
                Spike(b, new Vec3(side * x, 0.05f, 0.14f), Vec3.UnitZ, 0.12f, 0.42f);
                Spike(b, new Vec3(side * x, 0.05f, -0.14f), -Vec3.UnitZ, 0.12f, 0.42f);
            }
        }
        Spike(b, new Vec3(2.18f, 0.05f, 0), Vec3.UnitX, 0.13f, 0.45f);
        Spike(b, new Vec3(-2.18f, 0.05f, 0), -Vec3.UnitX, 0.13f, 0.45f);
        b.SubMesh(2);
        b.Lathe(
        [
            new(0f, -0.12f), new(0.36f, -0.12f), new(0.36f, -0.12f), new(0.36f, 0.2f), new(0.36f, 0.2f),
            new(0.22f, 0.32f), new(0f, 0.34f),
        ], 16);
        return b.Build();
    }

    /// <summary>A ball of diameter 0.9 bristling with fourteen steel spikes (tips 0.86 from its centre): sub-meshes ball, spikes.</summary>
    [MeshResource("Meshes/SpikeBall")]
    private static Mesh SpikeBall()
    {
        var b = new MeshBuilder("SpikeBall");
        b.Append(BuiltinMeshes.Sphere(16, 10), Matrix4x4.CreateScale(0.9f));
        b.SubMesh(1);
        // The six axis directions and the eight cube corners, tilted so no spike points straight at the camera.
        var tilt = MathX.Euler(20f, 25f, 0f);
        for (int i = 0; i < 14; i++)
        {
            Vec3 d = i < 6
                ? new Vec3(i == 0 ? 1 : i == 1 ? -1 : 0, i == 2 ? 1 : i == 3 ? -1 : 0, i == 4 ? 1 : i == 5 ? -1 : 0)
                : Vec3.Normalize(new Vec3((i & 1) == 0 ? 1 : -1, (i & 2) == 0 ? 1 : -1, (i & 4) == 0 ? 1 : -1));
            d = Vec3.Transform(d, tilt);
            Spike(b, d * 0.36f, d, 0.13f, 0.5f);
        }
        return b.Build();
    }

    /// <summary>
    /// A big knife stuck point-first in the ground, its flat facing −z: sub-meshes 0 blade, 1 the
    /// bevelled cutting edge, 2 the grip, 3 the iron guard. 0.6 wide, 2 tall from the ground.
    /// </summary>
    [MeshResource("Meshes/Knife")]
    private static Mesh Knife()
    {
        var b = new MeshBuilder("Knife");
        const float t = 0.08f, bevel = 0.08f;
        // The blade's outline, counter-clockwise seen from −z (x right, y up): from its back at the
        // ground along the curved edge to its top. Outside the edge points runs a sharp bevel.
        Vec2[] outline = [new(-0.2f, -0.55f), new(0f, -0.55f), new(0.14f, -0.3f), new(0.24f, 0f), new(0.28f, 0.3f), new(0.28f, 0.78f), new(-0.2f, 0.78f)];
        const int edgeFrom = 1, edgeTo = 5;
        Prism(b, outline, t, skipSide: i => i >= edgeFrom && i < edgeTo);

        b.SubMesh(1);
        for (int i = edgeFrom; i < edgeTo; i++)
        {
            Vec2 p = outline[i], q = outline[i + 1];
            Vec2 op = p + EdgeOut(outline, i) * bevel, oq = q + EdgeOut(outline, i + 1) * bevel;
            foreach (float z in new[] { -t / 2, t / 2 })
            {
                Vec3 a = new(p.X, p.Y, z), c = new(q.X, q.Y, z), sa = new(op.X, op.Y, 0), sc = new(oq.X, oq.Y, 0);
                Vec3 outward = Vec3.Normalize(new Vec3(q.Y - p.Y, p.X - q.X, 0)) + new Vec3(0, 0, MathF.Sign(z));
                FacingQuad(b, a, c, sc, sa, outward);
            }
        }
        Vec2 top = outline[edgeTo], sharpTop = top + EdgeOut(outline, edgeTo) * bevel;
        FacingTriangle(b, new Vec3(top.X, top.Y, -t / 2), new Vec3(top.X, top.Y, t / 2), new Vec3(sharpTop.X, sharpTop.Y, 0), Vec3.UnitY);

        b.SubMesh(2);
        b.Lathe(
        [
            new(0f, 0.86f), new(0.09f, 0.86f), new(0.09f, 0.86f), new(0.1f, 1.02f), new(0.085f, 1.26f),
            new(0.125f, 1.34f), new(0.1f, 1.44f), new(0f, 1.46f),
        ], 12, Matrix4x4.CreateTranslation(0.04f, 0, 0));
        b.SubMesh(3);
        b.Box(new Vec3(0.66f, 0.09f, 0.2f), Matrix4x4.CreateTranslation(0.04f, 0.82f, 0));
        return b.Build();
    }

    /// <summary>An iron floor plate 2 × 2 with a 4 × 4 bed of steel pyramids 0.42 tall on it: sub-meshes iron, steel.</summary>
    [MeshResource("Meshes/SpikeBed")]
    private static Mesh SpikeBed()
    {
        var b = new MeshBuilder("SpikeBed");
        b.Box(new Vec3(2f, 0.1f, 2f), Matrix4x4.CreateTranslation(0, -0.45f, 0));
        b.SubMesh(1);
        const float half = 0.2f, baseY = -0.4f, tipY = 0.02f;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                var c = new Vec3(-0.75f + 0.5f * i, baseY, -0.75f + 0.5f * j);
                Vec3 tip = c + new Vec3(0, tipY - baseY, 0);
                Vec3[] corners = [c + new Vec3(-half, 0, -half), c + new Vec3(half, 0, -half), c + new Vec3(half, 0, half), c + new Vec3(-half, 0, half)];
                for (int k = 0; k < 4; k++)
                {
                    Vec3 p = corners[k], q = corners[(k + 1) % 4];
                    FacingTriangle(b, p, q, tip, (p + q) / 2 - c);
                }
            }
        return b.Build();
    }

    /// <summary>A cone of <paramref name="length"/> from a base of <paramref name="radius"/> at <paramref name="at"/>, pointing along <paramref name="direction"/>.</summary>
    private static void Spike(MeshBuilder b, Vec3 at, Vec3 direction, float radius, float length)
    {
        var place = Matrix4x4.CreateFromQuaternion(MathX.FromToRotation(Vec3.UnitY, direction)) * Matrix4x4.CreateTranslation(at);
        b.Lathe([new(0f, 0f), new(radius, 0f), new(radius, 0f), new(0f, length)], 8, place);
    }

    /// <summary>
    /// A flat slab of <paramref name="outline"/> (convex, counter-clockwise in x-y) from z = −thickness/2
    /// to +thickness/2, flat-shaded; side <c>i</c> (from point i to i + 1) is left out where
    /// <paramref name="skipSide"/> says.
    /// </summary>
    private static void Prism(MeshBuilder b, Vec2[] outline, float thickness, Func<int, bool> skipSide)
    {
        float z0 = -thickness / 2, z1 = thickness / 2;
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            Vec2 p = outline[0], q = outline[i], r = outline[i + 1];
            FacingTriangle(b, new(p.X, p.Y, z0), new(q.X, q.Y, z0), new(r.X, r.Y, z0), -Vec3.UnitZ);
            FacingTriangle(b, new(p.X, p.Y, z1), new(q.X, q.Y, z1), new(r.X, r.Y, z1), Vec3.UnitZ);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            if (skipSide(i)) continue;
            Vec2 p = outline[i], q = outline[(i + 1) % outline.Length];
            FacingQuad(b, new(p.X, p.Y, z0), new(q.X, q.Y, z0), new(q.X, q.Y, z1), new(p.X, p.Y, z1), new Vec3(q.Y - p.Y, p.X - q.X, 0));
        }
    }

    /// <summary>The outward direction at point <paramref name="i"/> of a counter-clockwise outline: the mean of its two sides' normals.</summary>
    private static Vec2 EdgeOut(Vec2[] outline, int i)
    {
        Vec2 prev = outline[(i + outline.Length - 1) % outline.Length], p = outline[i], next = outline[(i + 1) % outline.Length];
        Vec2 n1 = Vector2.Normalize(new Vec2(p.Y - prev.Y, prev.X - p.X)), n2 = Vector2.Normalize(new Vec2(next.Y - p.Y, p.X - next.X));
        return Vector2.Normalize(n1 + n2);
    }

    /// <summary>A flat triangle wound to face the side <paramref name="outward"/> points to.</summary>
    internal static void FacingTriangle(MeshBuilder b, Vec3 p, Vec3 q, Vec3 r, Vec3 outward)
    {
        if (Vec3.Dot(Vec3.Cross(q - p, r - p), outward) < 0) (q, r) = (r, q);
        b.FlatTriangle(p, q, r);
    }

    /// <summary>A flat quad (corners in order around it) wound to face the side <paramref name="outward"/> points to.</summary>
    internal static void FacingQuad(MeshBuilder b, Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, Vec3 outward)
    {
        Vec3 n = Vec3.Cross(p1 - p0, p2 - p0);
        if (Vec3.Dot(n, outward) < 0)
        {
            (p1, p3) = (p3, p1);
            n = -n;
        }
        b.Quad(p0, p1, p2, p3, Vec3.Normalize(n));
    }
}
