/*
 * Checks the game's meshes in two ways. GameMeshTests loads each listed path through the resource
 * system and verifies that its arrays agree and hold usable numbers. CuttableMeshTests takes the
 * items from GameMeshes directly and uses volume to show that they are closed, both whole and
 * after Slicer has cut them.
 */
using Pivot.Slicing;
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class GameMeshTests
{
    public static TheoryData<string> Paths => [.. GameMeshes.Paths.Order()];

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_game_mesh_loads_by_its_path_whole_and_finite(string path)
    {
        using var w = new GameWorld();
        var mesh = w.Runtime.Resources.Load<Mesh>(path);
        Assert.NotNull(mesh);
        Assert.True(mesh.VertexCount > 0, $"{path} is empty");
        // Zip below stops at the shorter array, so the lengths must be compared first or missing
        // normals would go unnoticed.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (var (p, n) in mesh.Vertices.Zip(mesh.Normals))
        {
            // One NaN or infinity makes the whole sum non-finite, so a single check covers three
            // components.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{path}: a position is not finite");
            Assert.Equal(1f, n.Length(), 3);
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            Assert.Equal(0, t.Length % 3);
            Assert.All(t, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        }
        Assert.Empty(w.Logs.Problems);
    }
}

public class CuttableMeshTests
{
    public static TheoryData<string> Items => ["Meshes/Watermelon", "Meshes/Orange", "Meshes/Apple", "Meshes/WoodBlock", "Meshes/WoodBeam", "Meshes/Torus", "Meshes/Star"];

    /// <summary>
    /// The items the blade cuts are closed and face outward: their volume is positive and does not
    /// depend on where the origin is, and the two halves of a cut through the middle, each closed
    /// by its cut face, add up to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void An_item_mesh_is_closed_and_its_halves_make_it_whole(string path)
    {
        var mesh = GameMeshes.ForPath(path)!;
        var lists = Enumerable.Range(0, mesh.SubMeshCount).Select(mesh.GetTriangles).ToArray();
        float volume = Meshcalculate.Volume(mesh.Vertices, lists, Vec3.One);
        Assert.True(volume > 0.2f, $"{path} measures {volume}");
        var moved = mesh.Vertices.Select(v => v + new Vec3(3, -2, 5)).ToArray();
        // The tolerance is relative, one part in ten thousand, because the items differ in size.
        Assert.Equal(volume, Meshcalculate.Volume(moved, lists, Vec3.One), volume * 1e-4f);

        foreach (var normal in new[] { Vec3.UnitY, Vec3.UnitX, Vector3.Normalize(new Vec3(1, 2, 3)) })
        {
            // The point lies slightly off the origin, so the upright cuts fall at y = 0.02 and x =
            // 0.01, not exactly on the middle planes.
            var pieces = Slicer.Slice(new SliceMesh(mesh.Vertices, lists, mesh.Normals, mesh.Uvs), new Vec3(0.01f, 0.02f, 0.03f), normal);
            Assert.Equal(2, pieces.Length);
            float sum = pieces.Sum(p => Meshcalculate.Volume(p.Positions, p.SubMeshes, Vec3.One));
            Assert.Equal(volume, sum, volume * 1e-4f);
            // The sum alone would also hold if one piece were inside out and the other too large.
            Assert.All(pieces, p => Assert.True(Meshcalculate.Volume(p.Positions, p.SubMeshes, Vec3.One) > 0));
        }
    }
}
