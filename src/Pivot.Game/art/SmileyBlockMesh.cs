using Pivot.Engine;

namespace Pivot.Game;

/// <summary>A low block set in the road, whose top can show a face.</summary>
internal static class SmileyBlockMesh
{
    /// <summary>
    /// A slab 2 × 0.1 × 2 from y = −0.05 to 0.05 (its top just above a road on the ground) with a
    /// bevelled top. Sub-mesh 0 is the top, its texture upright as the game's camera sees it (the
    /// image's top toward +z, its left toward −x); sub-mesh 1 the bevel and sides.
    /// </summary>
    [MeshResource("Meshes/SmileyBlock")]
    private static Mesh SmileyBlock()
    {
        const float h = 1f, inset = 0.08f, top = 0.05f, edge = 0.01f, bottom = -0.05f;
        float t = h - inset;
        var b = new MeshBuilder("SmileyBlock");
        int s = b.Count;
        b.Vertex(new Vec3(-t, top, -t), Vec3.UnitY, new Vec2(0, 1));
        b.Vertex(new Vec3(t, top, -t), Vec3.UnitY, new Vec2(1, 1));
        b.Vertex(new Vec3(t, top, t), Vec3.UnitY, new Vec2(1, 0));
        b.Vertex(new Vec3(-t, top, t), Vec3.UnitY, new Vec2(0, 0));
        b.Triangle(s, s + 2, s + 1);
        b.Triangle(s, s + 3, s + 2);

        b.SubMesh(1);
        // Around the four sides: a bevel from the top's edge down and out, then the upright side.
        Vec3[] inner = [new(-t, top, -t), new(t, top, -t), new(t, top, t), new(-t, top, t)];
        Vec3[] outer = [new(-h, edge, -h), new(h, edge, -h), new(h, edge, h), new(-h, edge, h)];
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Vec3 side = Vec3.Normalize((outer[i] + outer[j]) with { Y = 0 });
            TrapMeshes.FacingQuad(b, inner[i], inner[j], outer[j], outer[i], side + Vec3.UnitY);
            Vec3 down = new(0, bottom - edge, 0);
            TrapMeshes.FacingQuad(b, outer[i], outer[j], outer[j] + down, outer[i] + down, side);
        }
        return b.Build();
    }
}
