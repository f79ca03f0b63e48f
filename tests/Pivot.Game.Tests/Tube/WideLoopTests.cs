/*
 * Builds the same pipe mesh twice, once with LoopStreams.ForceScalar set and once without, and
 * requires equal vertices, normals, uvs and triangles. Each row of Settings gives a loop size and
 * a corner-loop count, and the test runs it through three builders over one fixed path. The switch
 * is static, so Build sets it before generating and clears it afterwards.
 */
using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

/// <summary>The eight-wide loops must give the very bits the one-at-a-time loops give.</summary>
public class WideLoopTests
{
    public static TheoryData<int, int> Settings => new()
    {
        // v covers streams shorter than 24 floats, exact multiples of 8 and 24, and overlapping tails.
        { 4, 1 }, { 5, 1 }, { 6, 0 }, { 7, 3 }, { 8, 1 }, { 10, 1 }, { 11, 2 }, { 16, 1 }, { 17, 3 }, { 128, 1 }, { 129, 1 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void WideAndScalarPaths_GiveIdenticalMeshes(int v, int k)
    {
        var points = new List<Vec3>(ZigZag);
        for (int i = 0; i < 40; i++) points.Add(new Vec3(MathF.Sin(i * 0.7f) * 2, MathF.Cos(i * 0.3f), 5 + i * 0.4f));
        // Repeats the point at index 12, so the path also holds a segment of zero length.
        points.Insert(12, points[12]);
        var settings = new PipeMeshSettings { nVertexPerLoop = v, nCornerLoops = k, angleOffset = 13f, radius = 0.3f };
        foreach (var build in new[] { 0, 1, 2 })
        {
            var wide = Build(points, settings, build, scalar: false);
            var scalar = Build(points, settings, build, scalar: true);
            Assert.Equal(scalar.vertices, wide.vertices);
            Assert.Equal(scalar.normals, wide.normals);
            Assert.Equal(scalar.uvs, wide.uvs);
            Assert.Equal(scalar.triangles, wide.triangles);
        }
    }

    private static MeshData Build(List<Vec3> points, PipeMeshSettings settings, int build, bool scalar)
    {
        LoopStreams.ForceScalar = scalar;
        try
        {
            var path = Path([.. points]);
            var mesh = new MeshData();
            switch (build)
            {
                case 0: new PipeMeshGenerator().CreatePipeFlatEnded(path, mesh, settings); break;
                case 1: new PipeMeshGenerator().CreateMeshSmoothEnded(path, mesh, settings); break;
                default: new PipeMeshGeneratorFlat().CreatePipeFlatEnded(path, mesh, settings); break;
            }
            return mesh;
        }
        finally
        {
            // The flag outlives the call, so it is cleared even when a builder throws; otherwise
            // later builds would stay on the scalar loops.
            LoopStreams.ForceScalar = false;
        }
    }
}
