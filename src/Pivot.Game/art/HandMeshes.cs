using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The hand of the hand levels and its rings. The hand lies palm down with its fingers along +z:
/// a rounded palm, four fingers (index at −x to little at +x) and a thumb at −x, its wrist at the
/// origin's back edge (z ≈ −0.36). <see cref="Fingers"/> says where each finger's ring sits.
/// </summary>
internal static class HandMeshes
{
    /// <summary>A finger: knuckle position, direction (in the xz plane), length and radius.</summary>
    internal readonly record struct Finger(Vec3 Knuckle, float Yaw, float Length, float Radius)
    {
        /// <summary>Where a ring sits: a third of the way out from the knuckle.</summary>
        public Vec3 RingPoint => Knuckle + Direction * (Length * 0.36f);

        public Vec3 Direction => new(MathF.Sin(Yaw * MathX.Deg2Rad), 0f, MathF.Cos(Yaw * MathX.Deg2Rad));
    }

    /// <summary>Index, middle, ring and little finger, then the thumb.</summary>
    internal static readonly Finger[] Fingers =
    [
        new(new Vec3(-0.25f, 0.02f, 0.3f), -4f, 0.42f, 0.075f),
        new(new Vec3(-0.085f, 0.03f, 0.33f), 0f, 0.48f, 0.08f),
        new(new Vec3(0.085f, 0.02f, 0.32f), 4f, 0.44f, 0.076f),
        new(new Vec3(0.25f, 0f, 0.27f), 9f, 0.34f, 0.066f),
        new(new Vec3(-0.34f, -0.03f, -0.02f), -48f, 0.38f, 0.088f),
    ];

    [MeshResource("Meshes/Hand")]
    private static Mesh Hand()
    {
        var b = new MeshBuilder("Hand");
        // The palm: a rounded pad, wider than long, thicker toward the wrist.
        b.Lathe([new(0f, -1f), new(0.75f, -1f), new(0.97f, -0.7f), new(1f, 0f), new(0.95f, 0.65f), new(0.7f, 1f), new(0f, 1f)], 24,
            Matrix4x4.CreateScale(0.4f, 0.13f, 0.4f));
        // The heel of the palm, where the arm joins.
        b.Lathe([new(0f, -1f), new(0.8f, -1f), new(1f, -0.4f), new(1f, 0.4f), new(0.8f, 1f), new(0f, 1f)], 16,
            Matrix4x4.CreateScale(0.26f, 0.12f, 0.22f) * Matrix4x4.CreateTranslation(0f, 0f, -0.2f));
        foreach (var f in Fingers) FingerShape(b, f);
        return b.Build();
    }

    /// <summary>One finger along its direction: a rounded base in the palm, a slight taper, a round tip.</summary>
    private static void FingerShape(MeshBuilder b, Finger f)
    {
        float r = f.Radius, l = f.Length;
        var place = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateRotationY(f.Yaw * MathX.Deg2Rad) *
                    Matrix4x4.CreateTranslation(f.Knuckle);
        b.Lathe(
        [
            new(0f, -r), new(r * 0.7f, -r * 0.7f), new(r, 0f), new(r * 0.92f, l * 0.55f), new(r * 0.86f, l - r * 0.8f),
            new(r * 0.6f, l - r * 0.2f), new(0f, l),
        ], 12, place);
    }

    /// <summary>A gold band for a finger: a torus about the y axis with a major radius of 1 (scale it to the finger) and a flat inner side.</summary>
    [MeshResource("Meshes/FingerRing")]
    private static Mesh FingerRing()
    {
        var b = new MeshBuilder("FingerRing");
        b.Torus(1.12f, 0.3f, 20, 10);
        return b.Build();
    }

    /// <summary>The ring to pick up: a thick gold band about the z axis, 1 across, with a gem on top.</summary>
    [MeshResource("Meshes/RingPickup")]
    private static Mesh RingPickup()
    {
        var b = new MeshBuilder("RingPickup");
        b.Torus(0.4f, 0.09f, 28, 12, Matrix4x4.CreateRotationX(MathF.PI / 2f));
        b.SubMesh(1);
        // A cut gem: two cones point to point, sitting on the band's top.
        b.Lathe([new(0f, 0f), new(0.12f, 0.1f), new(0.12f, 0.1f), new(0.09f, 0.17f), new(0.09f, 0.17f), new(0f, 0.17f)], 8,
            Matrix4x4.CreateTranslation(0f, 0.45f, 0f));
        return b.Build();
    }
}
