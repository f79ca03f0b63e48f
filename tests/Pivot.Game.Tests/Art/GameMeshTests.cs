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
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (var (p, n) in mesh.Vertices.Zip(mesh.Normals))
        {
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
