using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

/// <summary>Equal points in a row, as the arm appends while its anchor stands still.</summary>
public class ZeroLengthSegmentTests
{
    private static readonly Vec3[] Bent = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 2), new(1, 1, 3), new(2, 1, 3)];

    /// <summary>Bent with point <paramref name="at"/> repeated <paramref name="times"/> more times.</summary>
    private static Vec3[] WithRepeat(int at, int times)
    {
        var list = Bent.ToList();
        list.InsertRange(at, Enumerable.Repeat(Bent[at], times));
        return [.. list];
    }

    public static TheoryData<int, int> Repeats => new() { { 0, 1 }, { 0, 3 }, { 2, 1 }, { 2, 2 }, { 4, 1 }, { 4, 2 } };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void RepeatedPoint_TakesItsNeighboursFrame_AndLeavesEveryOtherFrameUntouched(int at, int times)
    {
        var plain = Path(Bent);
        var points = WithRepeat(at, times);
        // Build once over a different path of the same size first, so that stale entries would show.
        var path = Path([.. points.Select((p, i) => p + new Vec3(0, i * i, 0))]);
        path.positions = [.. points];
        path.UpdateData();

        AllFinite(path);
        Assert.True(path.HasLength);
        Assert.Equal(plain.totalLength, path.totalLength);
        for (int s = 0; s < path.forwards.Length; s++)
        {
            // Segments at … at + times − 1 have zero length and take the frame of the plain
            // segment before them (segment 0 when they open the path); the rest map one to one.
            int plainSeg = s < at ? s : s < at + times ? Math.Max(at - 1, 0) : s - times;
            Assert.Equal(plain.forwards[plainSeg], path.forwards[s]);
            Assert.Equal(plain.loopRotations[plainSeg], path.loopRotations[s]);
        }
    }

    [Fact]
    public void AllPointsEqual_PathHasNoLength_AndFiniteData()
    {
        var path = Path(new(1, 1, 1), new(1, 1, 1), new(1, 1, 1));
        Assert.False(path.HasLength);
        Assert.Equal(0f, path.totalLength);
        AllFinite(path);
    }

    public static TheoryData<string, int> Builds => new()
    {
        { "flat caps", 1 }, { "flat caps", 0 }, { "flat caps", 3 },
        { "domes", 1 }, { "domes", 2 },
        { "flat faces", 1 }, { "flat faces", 3 },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Builders_OnRepeatedPoints_WriteNoNaNAndKeepUnitDiscNormals(string build, int k)
    {
        // Repeats at the start, in the middle and at the end.
        var points = new List<Vec3> { Bent[0] };
        points.AddRange(Bent);
        points.Insert(3, Bent[2]);
        points.Add(Bent[^1]);
        var path = Path([.. points]);
        var settings = new PipeMeshSettings { nCornerLoops = k };
        var mesh = new MeshData();
        switch (build)
        {
            case "flat caps": new PipeMeshGenerator().CreatePipeFlatEnded(path, mesh, settings); break;
            case "domes": new PipeMeshGenerator().CreateMeshSmoothEnded(path, mesh, settings); break;
            default: new PipeMeshGeneratorFlat().CreatePipeFlatEnded(path, mesh, settings); break;
        }
        AllFinite(mesh);
        if (build != "domes")
        {
            int centreEnd = mesh.vertices.Length - 10 - 2, centreStart = mesh.vertices.Length - 1;
            Near(1f, mesh.normals[centreEnd].Length());
            Near(1f, mesh.normals[centreStart].Length());
        }
    }
}
