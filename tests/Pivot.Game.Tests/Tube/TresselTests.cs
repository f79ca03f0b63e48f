/*
 * Runs the Tressel component in a headless runtime and checks how it turns its path and settings
 * into a mesh. TubeWorld creates the object inactive, applies a test's settings and then activates
 * it, which triggers the first build unless generateOnAwake is off. Tests then change the points,
 * call UpdateMesh or step the host, and inspect the mesh, the holder that shows it, the captured
 * log and the gizmos. Expected vertex counts follow the formulas of the two mesh generators.
 */
using Pivot.Engine;
using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

public sealed class TresselTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for every test, so no log entries or
    /// scene objects carry over; Dispose ends the runtime.
    /// </summary>
    private readonly TubeWorld w = new();

    public void Dispose() => w.Dispose();

    private static readonly Vec3[] Two = [new(0, 0, 0), new(0, 0, 2)];

    [Fact]
    public void FewerThanTwoPoints_NoMeshUntilTheSecondPoint()
    {
        var tube = w.Tube(null, new Vec3(1, 0, 0));
        tube.UpdateMesh();
        Assert.Null(tube.Mesh);
        Assert.Null(tube.GetComponent<MeshHolder>()!.Mesh);

        tube.pathData.positions.Add(new Vec3(1, 0, 3));
        tube.UpdateMesh();
        Assert.NotNull(tube.Mesh);
        Assert.Same(tube.Mesh, tube.GetComponent<MeshHolder>()!.Mesh);
        Assert.Empty(w.Logs.Problems);
    }

    /// <summary>
    /// The last two rows match because the cap type has no effect on flat-faced tubes: they get
    /// discs either way, 4 · 10 + 22 = 62 vertices.
    /// </summary>
    public static TheoryData<Tressel.PipeType, Tressel.CapType, int, int> Builds => new()
    {
        { Tressel.PipeType.Smooth, Tressel.CapType.Flat, 42, 120 },
        { Tressel.PipeType.Smooth, Tressel.CapType.Smooth, 100, 540 },
        { Tressel.PipeType.Flat, Tressel.CapType.Flat, 62, 120 },
        { Tressel.PipeType.Flat, Tressel.CapType.Smooth, 62, 120 },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void OnCreation_BuildsWithTheChosenBuilder(Tressel.PipeType pipe, Tressel.CapType cap, int vertices, int indices)
    {
        // The settings must go through this callback: it runs while the object is still inactive,
        // so the build on activation already sees them.
        var tube = w.Tube(t => { t.pipeType = pipe; t.capType = cap; }, Two);
        var mesh = tube.Mesh!;
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.Uvs.Length);
        Assert.Equal(indices, mesh.Triangles.Length);
        Near(new Vec3(0, 0, 1), mesh.Bounds.Center, 0.01f);
        // Domes reach one radius of 0.25 past both ends, which lengthens the 2-unit tube to 2.5;
        // discs add nothing.
        Near(cap == Tressel.CapType.Smooth && pipe == Tressel.PipeType.Smooth ? 2.5f : 2f, mesh.Bounds.Size.Z, 1e-4f);
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void Rebuilds_RefillTheSameMesh_MarkedDynamicWhenAsked()
    {
        var tube = w.Tube(t => t.markDynamic = true, Two);
        var mesh = tube.Mesh!;
        int version = mesh.Version;
        Assert.True(mesh.IsDynamic);
        tube.pathData.positions.Add(new Vec3(0, 1, 2));
        tube.UpdateMesh();
        Assert.Same(mesh, tube.Mesh);
        // The reference stays the same, so the version number is what reveals that the contents
        // were refilled.
        Assert.True(mesh.Version > version);
        Assert.Equal(102, mesh.VertexCount);
    }

    [Fact]
    public void GenerateOnAwakeOff_BuildsNothingUntilAsked()
    {
        var tube = w.Tube(t => t.generateOnAwake = false, Two);
        Assert.Null(tube.Mesh);
        tube.UpdateMesh();
        Assert.NotNull(tube.Mesh);
    }

    /// <summary>
    /// Each row puts just one field out of range, which is why a single error is expected.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 0)]
    [InlineData(0, 9, 0)]
    [InlineData(1, 1, 5)]
    public void ValuesOutsideTheEnumerations_LogNotImplemented_AndGoOn(int pipe, int cap, int collider)
    {
        var tube = w.Tube(t =>
        {
            t.pipeType = (Tressel.PipeType)pipe;
            t.capType = (Tressel.CapType)cap;
            t.colliderType = (Tressel.ColliderType)collider;
        }, Two);
        var error = Assert.Single(w.Errors);
        Assert.Equal("Not implemented", error);
        Assert.Contains(w.Logs.Messages(LogLevel.Info), m => m.Contains("'Tube'"));
        Assert.NotNull(tube.Mesh);
    }

    [Fact]
    public void UnsupportedSettings_WarnOnceAndBuildTheNearestSupportedTube()
    {
        var tube = w.Tube(t =>
        {
            t.pipeType = Tressel.PipeType.Smooth;
            t.pipeMeshSettings.nVertexPerLoop = 2;
            t.pipeMeshSettings.nCornerLoops = -3;
        }, new(0, 0, 0), new(0, 0, 1), new(1, 0, 1));
        // Creation has already built once, so these calls make three builds, yet each bad setting
        // is reported only one time.
        tube.UpdateMesh();
        tube.UpdateMesh();
        Assert.Equal(2, w.Warnings.Count());
        Assert.Contains(w.Warnings, m => m.Contains("nVertexPerLoop is 2") && m.Contains("'Tube'"));
        Assert.Contains(w.Warnings, m => m.Contains("nCornerLoops is -3"));
        // Three vertices per loop and no corner loops: two loops of 3, two rims of 3 and two
        // centres, 14 in all.
        Assert.Equal(2 * 3 + 2 * 3 + 2, tube.Mesh!.VertexCount);
        Assert.All(tube.Mesh.Vertices, v => Assert.True(MathX.IsFinite(v)));
    }

    [Fact]
    public void PathWithoutLength_DrawsNothing()
    {
        var tube = w.Tube(null, Two);
        // The tube already has a mesh from its creation, so this also shows that a path of
        // coinciding points empties it instead of leaving the old shape.
        tube.pathData.positions = [new(3, 3, 3), new(3, 3, 3), new(3, 3, 3)];
        tube.UpdateMesh();
        Assert.Equal(0, tube.Mesh!.VertexCount);
        Assert.Empty(tube.Mesh.Triangles);
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void ArmThatStandsStill_GrowsWithoutNaN()
    {
        var tube = w.Tube(t => t.pipeType = Tressel.PipeType.Smooth, new Vec3(0, 0, 0));
        // Repeated points form zero-length segments that have no direction of their own, a likely
        // source of NaN when normalised.
        Vec3[] anchor = [new(0, 0, 0), new(0, 0, 0), new(0, 0, 0.1f), new(0, 0, 0.1f), new(0.1f, 0, 0.2f), new(0.1f, 0, 0.2f)];
        foreach (var p in anchor)
        {
            tube.pathData.positions.Add(p);
            tube.UpdateMesh();
            foreach (var v in tube.Mesh!.Vertices) Assert.True(MathX.IsFinite(v), $"vertex {v}");
            foreach (var n in tube.Mesh.Normals) Assert.True(MathX.IsFinite(n), $"normal {n}");
        }
        // Repeated points still get their loop: seven points make seven loops. This count also
        // guards against the checks above passing on an empty mesh.
        Assert.Equal(7 * 10 + 22, tube.Mesh!.VertexCount);
    }

    [Fact]
    public void Gizmos_MagentaLinesBetweenPoints_ThenASphereOnEach_InWorldSpace()
    {
        var tube = w.Tube(null, new(0, 0, 0), new(0, 0, 1), new(1, 0, 1));
        // Moved and scaled after creation, so the gizmos must apply the current transform: local
        // (1, 0, 1) becomes (10 + 2, 0, 2).
        tube.Transform.Position = new Vec3(10, 0, 0);
        tube.Transform.LocalScale = new Vec3(2, 2, 2);
        var rt = w.Host.Runtime;
        rt.Gizmos.Enabled = true;
        rt.CollectGizmos();
        Assert.Equal(2, rt.Gizmos.Lines.Count);
        Assert.Equal(3, rt.Gizmos.Spheres.Count);
        Assert.Equal(new Gizmos.Line(new Vec3(10, 0, 2), new Vec3(12, 0, 2), new Rgba(1, 0, 1, 1)), rt.Gizmos.Lines[1]);
        // The radius stays 0.05 although the object is scaled by 2; only the centres are
        // transformed.
        Assert.All(rt.Gizmos.Spheres, s => Assert.Equal(0.05f, s.Radius));
        Assert.Equal(new Vec3(12, 0, 2), rt.Gizmos.Spheres[2].Center);

        // No UpdateMesh follows, so the gizmos must read the points directly. One remaining point
        // gives a sphere but no line.
        tube.pathData.positions.RemoveRange(1, 2);
        rt.Gizmos.Enabled = true;
        rt.CollectGizmos();
        Assert.Empty(rt.Gizmos.Lines);
        Assert.Single(rt.Gizmos.Spheres);
    }

    [Fact]
    public void MeshFilterNotSet_WarnsOnce_AndShowsTheTubeOnTheObjectsOwnHolder()
    {
        // TubeWorld assigns the holder before running this callback, so null wins, while the
        // holder component itself stays on the object as the fallback.
        var tube = w.Tube(t => t.meshFilter = null, Two);
        tube.UpdateMesh();
        Assert.Single(w.Warnings);
        Assert.Same(tube.Mesh, tube.GetComponent<MeshHolder>()!.Mesh);
    }

    [Fact]
    public void AutoUpdateTube_RebuildsEveryFrame()
    {
        var tube = w.Tube(null, Two);
        tube.AddComponent<AutoUpdateTube>();
        tube.pathData.positions.Add(new Vec3(0, 2, 2));
        // Adding the component and a point changes nothing yet; the rebuild comes with the next
        // frame.
        Assert.Equal(62, tube.Mesh!.VertexCount);
        w.Host.Step();
        Assert.Equal(102, tube.Mesh.VertexCount);

        // Without a tube beside it, the component has to log a warning that names its object.
        var bare = new SceneObject("Bare");
        bare.AddComponent<AutoUpdateTube>();
        w.Host.Step();
        Assert.Contains(w.Warnings, m => m.Contains("'Bare'") && m.Contains("no Tressel"));
    }
}
