using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

/// <summary>What every builder owes the renderer: triangles whose front faces the normals' side.</summary>
public class TubeFacingTests
{
    public static TheoryData<string, string, int, int> Cases()
    {
        var data = new TheoryData<string, string, int, int>();
        // Round tubes of 3 vertices per loop are flat ribbons with normals in their plane, so
        // they have no front to test. Spread corners fold at acute turns by their construction
        // (the loops follow the two legs), so the doubling-back path is tested with k = 1.
        foreach (var build in new[] { "flat caps", "domes", "flat faces" })
        foreach (var (path, k) in new[] { ("zigzag", 1), ("zigzag", 3), ("zigzag", 0), ("sharp", 1) })
        foreach (int v in build == "flat faces" ? new[] { 3, 10 } : [5, 10])
            data.Add(build, path, k, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTriangle_FacesTheSideItsVertexNormalsPointTo(string build, string pathName, int k, int v)
    {
        var path = Path(pathName == "zigzag" ? ZigZag : Sharp);
        var settings = new PipeMeshSettings { nCornerLoops = k, nVertexPerLoop = v };
        var mesh = new MeshData();
        switch (build)
        {
            case "flat caps": new PipeMeshGenerator().CreatePipeFlatEnded(path, mesh, settings); break;
            case "domes": new PipeMeshGenerator().CreateMeshSmoothEnded(path, mesh, settings); break;
            default: new PipeMeshGeneratorFlat().CreatePipeFlatEnded(path, mesh, settings); break;
        }
        var tris = mesh.triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vec3 a = mesh.vertices[tris[t]], b = mesh.vertices[tris[t + 1]], c = mesh.vertices[tris[t + 2]];
            Vec3 face = Vec3.Cross(b - a, c - a);
            if (face.Length() < 1e-5f) continue; // zero-width closing faces, tips, ribbon discs
            Vec3 normals = mesh.normals[tris[t]] + mesh.normals[tris[t + 1]] + mesh.normals[tris[t + 2]];
            Assert.True(Vec3.Dot(face, normals) > 0f, $"triangle {t / 3} ({tris[t]}, {tris[t + 1]}, {tris[t + 2]}) faces inward");
        }
    }
}
