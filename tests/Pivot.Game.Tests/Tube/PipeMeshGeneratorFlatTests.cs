/*
 * Checks the flat-faced tube mesh: its sizes, face normals, cross-section, vertex layout and reuse
 * of arrays. Tests build a mesh from a short path and compare it with values worked out by hand,
 * using path.loopRotations to turn a cross-section into the tube's frame. The side vertices come
 * first, loop copy by loop copy, followed by the end disc and then the start disc.
 */
using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

public class PipeMeshGeneratorFlatTests
{
    private static MeshData Build(PathData path, PipeMeshSettings settings)
    {
        var mesh = new MeshData();
        new PipeMeshGeneratorFlat().CreatePipeFlatEnded(path, mesh, settings);
        return mesh;
    }

    private static readonly Vec3[] StraightZ = [new(0, 0, 0), new(0, 0, 1), new(0, 0, 2)];

    /// <summary>
    /// With v per loop, vertices are v(4 + 4k(n - 2)) + 2(v + 1) and indices 6v(1 + k(n - 2)) + 6v.
    /// For n = 3, k = 1 that is 80 + 22 = 102 and 120 + 60 = 180. With k = 0 inner points add
    /// nothing, so four points give the sizes of two.
    /// </summary>
    public static TheoryData<int, int, int, int> Sizes => new()
    {
        // points, k → vertices, triangle indices (v = 10)
        { 2, 1, 62, 120 },
        { 3, 1, 102, 180 },
        { 3, 3, 182, 300 },
        { 4, 0, 62, 120 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sizes_FollowTheClosedFormulas_AndEveryIndexIsAVertex(int n, int k, int vertices, int indices)
    {
        var mesh = Build(Path(ZigZag[..n]), new PipeMeshSettings { nCornerLoops = k });
        Assert.Equal(vertices, mesh.vertices.Length);
        Assert.Equal(indices, mesh.triangles.Length);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, vertices - 1));
        AllFinite(mesh);
    }

    [Theory]
    [InlineData(5, 0f)]
    [InlineData(7, 0f)]
    [InlineData(10, 25f)]
    public void StraightPath_EachFacesFourVerticesShareTheFacesGeometricNormal(int v, float angleOffset)
    {
        var mesh = Build(Path(StraightZ), new PipeMeshSettings { nVertexPerLoop = v, angleOffset = angleOffset });
        // Covers the two side bands only, at v faces of six indices each; the disc triangles come
        // after them. Index t + 4 is the corner that the face's first triangle lacks.
        for (int t = 0; t < 6 * v * 2; t += 6)
        {
            int a = mesh.triangles[t], b = mesh.triangles[t + 1], c = mesh.triangles[t + 2], d = mesh.triangles[t + 4];
            Vec3 face = Vec3.Cross(mesh.vertices[b] - mesh.vertices[a], mesh.vertices[c] - mesh.vertices[a]);
            if (face.Length() < 1e-6f) continue; // the zero-width face that closes the loop
            Vec3 n = Vec3.Normalize(face);
            foreach (int i in new[] { a, b, c, d }) Near(n, mesh.normals[i]);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void ThreeVerticesPerLoop_MakeARibbonTwoRadiiWide_TurnedByTheAngleOffset(float angleOffset)
    {
        var path = Path(StraightZ);
        // The loop's last vertex repeats its first, so three vertices stand at 0°, 180° and 360°
        // and leave two faces, back to back.
        var mesh = Build(path, new PipeMeshSettings { nVertexPerLoop = 3, angleOffset = angleOffset });
        var frame = path.loopRotations[0];
        Vec3 across = Rot(frame, angleOffset == 0 ? Vec3.UnitX : Vec3.UnitY);
        Vec3 faceNormal = Rot(frame, angleOffset == 0 ? Vec3.UnitY : -Vec3.UnitX);
        Near(across * 0.25f, mesh.vertices[0]);
        Near(-across * 0.25f, mesh.vertices[1]);
        Near(faceNormal, mesh.normals[0]);
        // Vertex 1 of the second copy, which carries the normal of the other face.
        Near(-faceNormal, mesh.normals[3 + 1]);
    }

    [Fact]
    public void FiveVerticesPerLoop_MakeASquareWithCornersAtTheOffsetAngles()
    {
        var path = Path(StraightZ);
        var mesh = Build(path, new PipeMeshSettings { nVertexPerLoop = 5, angleOffset = 30f });
        for (int j = 0; j < 4; j++)
        {
            // Five vertices make steps of 360 / 4 = 90°. For j = 1 the angle is 120°, which puts
            // the corner at about (-0.125, 0.217) for the radius of 0.25.
            float a = (30f + 90f * j) * MathF.PI / 180f;
            Near(Rot(path.loopRotations[0], new Vec3(MathF.Cos(a), MathF.Sin(a), 0)) * 0.25f, mesh.vertices[j]);
        }
    }

    [Fact]
    public void CornerLoopsAreWrittenFourTimes_EndLoopsTwice()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 1), new(1, 0, 1));
        var mesh = Build(path, new PipeMeshSettings());
        // Maps each copy of ten vertices to its path point. The corner closes one band and opens
        // the next, and each side needs two copies because neighbouring faces have different
        // normals.
        int[] loopOfCopy = [0, 0, 1, 1, 1, 1, 2, 2];
        for (int copy = 0; copy < 8; copy++)
            Near(path.positions[loopOfCopy[copy]], LoopCentre(mesh, copy * 10, 10));
        // Copy A carries face 0's normal on vertices 0 and 1, copy B face 1's on vertices 1 and 2.
        Near(mesh.normals[0], mesh.normals[1]);
        Near(mesh.normals[11], mesh.normals[12]);
        Assert.NotEqual(mesh.normals[0], mesh.normals[11]);
        // The end disc copies the last copy B, the start disc the first copy A.
        Assert.Equal(mesh.vertices[70..80], mesh.vertices[80..90]);
        // Each disc takes 11 vertices, so the end disc fills 80 to 90 and the start disc's rim
        // begins at 91.
        Assert.Equal(mesh.vertices[0..10], mesh.vertices[91..101]);
    }

    [Fact]
    public void A_build_of_the_same_size_reuses_the_arrays_and_shows_a_new_angle_offset_at_once()
    {
        var path = Path(StraightZ);
        var mesh = new MeshData();
        var gen = new PipeMeshGeneratorFlat();
        gen.CreatePipeFlatEnded(path, mesh, new PipeMeshSettings());
        // Holds the array by reference but its first vertex by value, so the second build can
        // overwrite one without changing the other.
        var vertices = mesh.vertices;
        var before = vertices[0];
        gen.CreatePipeFlatEnded(path, mesh, new PipeMeshSettings { angleOffset = 45f });
        Assert.Same(vertices, mesh.vertices);
        Assert.NotEqual(before, mesh.vertices[0]);
        var fresh = new MeshData();
        // A build from nothing is the measure: vertices or normals left over from the old angle
        // would differ from it.
        new PipeMeshGeneratorFlat().CreatePipeFlatEnded(path, fresh, new PipeMeshSettings { angleOffset = 45f });
        Assert.Equal(fresh.vertices, mesh.vertices);
        Assert.Equal(fresh.normals, mesh.normals);
    }
}
