using System.Runtime.InteropServices;
using Pivot.Game.Tube;

namespace Pivot.Game.Tests.Tube;

/// <summary>
/// A tube whose path and mesh keep spare capacity works out again only what follows the first
/// changed point; it must come out bit for bit as a fresh full build of the same points.
/// </summary>
public class GrowingTubeTests
{
    /// <summary>An arm-like wander with still steps (repeated points), tight turns and a start that stands still.</summary>
    private static Vec3 Point(int i)
    {
        if (i < 3) return new Vec3(1, 0, 1); // the anchor before the hand moves
        // k stands still whenever i reaches a multiple of 7 or 11, which repeats a point: i = 6
        // and i = 7 both give k = 6. At 77 both terms grow and k falls from 60 to 59, a step back.
        int k = i - i / 7 - i / 11;
        float a = k * 0.21f;
        return new Vec3(MathF.Sin(a) * 2f, MathF.Sin(a * 0.37f) * 0.5f, MathF.Cos(a * 1.3f) * 2f + k * 0.05f);
    }

    /// <summary>Builds with a builder of the named kind: round with disc caps or domes, or flat-faced.</summary>
    private static Action<PathData, MeshData, PipeMeshSettings> Builder(string kind)
    {
        if (kind == "flat faces") return new PipeMeshGeneratorFlat().CreatePipeFlatEnded;
        var round = new PipeMeshGenerator();
        return kind == "domes" ? round.CreateMeshSmoothEnded : round.CreatePipeFlatEnded;
    }

    private static (PathData, MeshData) Full(List<Vec3> points, PipeMeshSettings settings, string kind)
    {
        var path = new PathData { positions = [.. points] };
        path.UpdateData();
        var mesh = new MeshData();
        Builder(kind)(path, mesh, settings);
        return (path, mesh);
    }

    private static void Same<T>(T[] expected, T[] actual, int count, string what) where T : unmanaged
    {
        // Bytes are compared, not floats, so even 0 and -0 count as different. Only the first
        // count entries matter, since an array with spare capacity may be longer.
        var e = MemoryMarshal.AsBytes(expected.AsSpan(0, count));
        var a = MemoryMarshal.AsBytes(actual.AsSpan(0, count));
        int at = e.CommonPrefixLength(a);
        Assert.True(at == e.Length, $"{what} differ from entry {at / System.Runtime.CompilerServices.Unsafe.SizeOf<T>()} of {count}");
    }

    public static TheoryData<string, int, bool> Cases => new()
    {
        { "disc caps", 10, false }, { "domes", 10, false }, { "disc caps", 3, false }, { "disc caps", 10, true },
        { "flat faces", 10, false }, { "flat faces", 3, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Growing_and_edited_paths_build_exactly_as_a_full_build(string kind, int vertexPerLoop, bool scalar)
    {
        LoopStreams.ForceScalar = scalar;
        try
        {
            var settings = new PipeMeshSettings { nVertexPerLoop = vertexPerLoop, radius = 0.3f };
            var path = new PathData { positions = [], SpareCapacity = true };
            var mesh = new MeshData { SpareCapacity = true };
            var build = Builder(kind);
            for (int step = 0; step < 150; step++)
            {
                path.positions.Add(Point(path.positions.Count));
                if (step == 60) path.positions[40] += new Vec3(0, 0.5f, 0); // a point in the middle moves
                if (step == 90) path.positions.RemoveRange(70, 15); // the path gets shorter
                if (step == 120) settings.radius = 0.25f;
                if (step == 130) settings.angleOffset = 30f;
                if (path.positions.Count < 2) continue;
                path.UpdateData();
                build(path, mesh, settings);

                var (fullPath, full) = Full(path.positions, settings, kind);
                int nSeg = path.positions.Count - 1;
                Assert.Equal(nSeg, path.SegmentCount);
                Same(fullPath.forwards, path.forwards, nSeg, $"step {step}: forwards");
                Same(fullPath.loopRotations, path.loopRotations, nSeg, $"step {step}: frames");
                Same(fullPath.lengths, path.lengths, nSeg, $"step {step}: lengths");
                Assert.Equal(fullPath.totalLength, path.totalLength);
                Assert.Equal(full.vertices.Length, mesh.vertexCount);
                Assert.Equal(full.triangles.Length, mesh.indexCount);
                Same(full.vertices, mesh.vertices, mesh.vertexCount, $"step {step}: vertices");
                Same(full.normals, mesh.normals, mesh.vertexCount, $"step {step}: normals");
                Same(full.uvs, mesh.uvs, mesh.vertexCount, $"step {step}: uvs");
                Same(full.triangles, mesh.triangles, mesh.indexCount, $"step {step}: triangles");
                // A builder that keeps the box as it writes keeps the one the mesh would work out.
                if (mesh.KnownBounds is { } box)
                    Assert.Equal(new Pivot.Engine.Mesh { Vertices = full.vertices }.Bounds, box);
                else Assert.NotEqual("flat faces", kind);
            }
            Assert.True(mesh.vertices.Length >= mesh.vertexCount);
        }
        finally
        {
            LoopStreams.ForceScalar = false;
        }
    }
}
