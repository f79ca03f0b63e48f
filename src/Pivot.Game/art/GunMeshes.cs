using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The hand gun and what it fires. The pistol points along +z with its muzzle at z ≈ 0.62 and
/// its grip below the origin; the fist that holds it wraps the grip. Bullets and cases lie along z.
/// </summary>
internal static class GunMeshes
{
    /// <summary>Sub-meshes: 0 the dark metal, 1 the grip panels.</summary>
    [MeshResource("Meshes/Pistol")]
    private static Mesh Pistol()
    {
        var b = new MeshBuilder("Pistol");
        // The slide over the frame, the barrel's end, the trigger guard and the hammer.
        b.Box(new Vec3(0.16f, 0.14f, 0.72f), Matrix4x4.CreateTranslation(0f, 0.1f, 0.24f));
        b.Box(new Vec3(0.13f, 0.07f, 0.6f), Matrix4x4.CreateTranslation(0f, 0.005f, 0.22f));
        b.Lathe([new(0f, 0f), new(0.045f, 0f), new(0.045f, 0f), new(0.045f, 0.06f), new(0.025f, 0.06f), new(0.025f, 0.06f), new(0f, 0.05f)], 12,
            Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.1f, 0.6f));
        b.Box(new Vec3(0.05f, 0.03f, 0.2f), Matrix4x4.CreateTranslation(0f, -0.09f, 0.2f));
        b.Box(new Vec3(0.05f, 0.1f, 0.03f), Matrix4x4.CreateTranslation(0f, -0.05f, 0.3f));
        b.Box(new Vec3(0.03f, 0.08f, 0.03f), Matrix4x4.CreateTranslation(0f, -0.04f, 0.18f));
        b.Box(new Vec3(0.05f, 0.06f, 0.05f), Matrix4x4.CreateRotationX(-0.4f) * Matrix4x4.CreateTranslation(0f, 0.17f, -0.12f));
        b.Box(new Vec3(0.04f, 0.03f, 0.03f), Matrix4x4.CreateTranslation(0f, 0.185f, 0.56f)); // front sight
        // The grip, raked back.
        b.SubMesh(1);
        b.Box(new Vec3(0.14f, 0.34f, 0.16f), Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0f, -0.15f, -0.02f));
        return b.Build();
    }

    /// <summary>A fist around a grip at the origin, fingers curled over the front, thumb along the left side.</summary>
    [MeshResource("Meshes/GunFist")]
    private static Mesh GunFist()
    {
        var b = new MeshBuilder("GunFist");
        // The back of the hand behind the grip, and the wrist going back.
        b.Lathe([new(0f, -1f), new(0.8f, -1f), new(1f, -0.3f), new(1f, 0.5f), new(0.75f, 1f), new(0f, 1f)], 16,
            Matrix4x4.CreateScale(0.17f, 0.2f, 0.13f) * Matrix4x4.CreateTranslation(0f, -0.12f, -0.13f));
        // Four curled fingers: rings of knuckles wrapped round the front of the grip.
        for (int i = 0; i < 4; i++)
        {
            float y = -0.06f - i * 0.075f, r = i == 3 ? 0.032f : 0.038f;
            var place = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.1f, y, 0.09f);
            b.Lathe([new(0f, 0f), new(r, 0.01f), new(r * 1.05f, 0.1f), new(r, 0.19f), new(0f, 0.2f)], 10, place);
        }
        // The thumb along the left of the frame, pointing forward.
        b.Lathe([new(0f, 0f), new(0.04f, 0.02f), new(0.042f, 0.12f), new(0.03f, 0.2f), new(0f, 0.22f)], 10,
            Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.1f, 0.03f, -0.04f));
        return b.Build();
    }

    /// <summary>A bullet along +z: a round nose on a short body, 0.09 across and 0.2 long, centred on the origin.</summary>
    [MeshResource("Meshes/Bullet")]
    private static Mesh Bullet()
    {
        var b = new MeshBuilder("Bullet");
        b.Lathe([new(0f, -0.1f), new(0.045f, -0.1f), new(0.045f, -0.1f), new(0.045f, 0.02f), new(0.038f, 0.07f), new(0.02f, 0.095f), new(0f, 0.1f)], 12,
            Matrix4x4.CreateRotationX(MathF.PI / 2f));
        return b.Build();
    }

    /// <summary>A spent case along +z: a brass cylinder with a rim at the back and an open mouth at the front.</summary>
    [MeshResource("Meshes/Case")]
    private static Mesh Case()
    {
        var b = new MeshBuilder("Case");
        b.Lathe(
        [
            new(0f, -0.09f), new(0.05f, -0.09f), new(0.05f, -0.09f), new(0.05f, -0.075f), new(0.05f, -0.075f), new(0.042f, -0.07f),
            new(0.045f, -0.06f), new(0.045f, 0.09f), new(0.045f, 0.09f), new(0.036f, 0.09f), new(0.036f, 0.09f), new(0.036f, 0.05f), new(0f, 0.05f),
        ], 12, Matrix4x4.CreateRotationX(MathF.PI / 2f));
        return b.Build();
    }

    /// <summary>A whole cartridge standing up: brass case and copper bullet (sub-meshes 0 and 1), 0.3 tall, base at y = 0.</summary>
    [MeshResource("Meshes/Cartridge")]
    private static Mesh Cartridge()
    {
        var b = new MeshBuilder("Cartridge");
        b.Lathe([new(0f, 0f), new(0.06f, 0f), new(0.06f, 0f), new(0.06f, 0.02f), new(0.05f, 0.03f), new(0.055f, 0.04f), new(0.055f, 0.18f), new(0.055f, 0.18f), new(0f, 0.18f)], 14);
        b.SubMesh(1);
        b.Lathe([new(0f, 0.17f), new(0.05f, 0.17f), new(0.05f, 0.17f), new(0.05f, 0.22f), new(0.04f, 0.27f), new(0.02f, 0.295f), new(0f, 0.3f)], 14);
        return b.Build();
    }
}
