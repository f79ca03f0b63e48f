using BenchmarkDotNet.Attributes;
using Pivot.Engine;
using Pivot.Game.Tube;

namespace Pivot.Bench;

/// <summary>A sampled arm-like path: a wandering curve with a repeated point now and then.</summary>
internal static class TubePaths
{
    public static Vec3 ArmPoint(int i)
    {
        // The anchor stands still for a step every so often, as the arm's does.
        int k = i - i / 50;
        float a = k * 0.013f;
        return new Vec3(MathF.Sin(a) * 3f, MathF.Sin(a * 0.3f), MathF.Cos(a) * 3f + k * 0.01f);
    }

    public static List<Vec3> Arm(int n)
    {
        var points = new List<Vec3>(n + 1024);
        for (int i = 0; i < n; i++) points.Add(ArmPoint(i));
        return points;
    }
}

/// <summary>
/// One full build of a path of N points with 10 vertices per loop: the path's derived data, then
/// the mesh arrays. Both builders reuse their arrays when the size stays.
/// </summary>
[MemoryDiagnoser]
public class TubeBuildBench
{
    [Params(100, 1_000, 3_000, 10_000)]
    public int N;

    private PathData path = null!;
    private readonly MeshData mesh = new();
    private readonly PipeMeshGenerator round = new();
    private readonly PipeMeshGeneratorFlat flat = new();
    private readonly PipeMeshSettings settings = new() { nVertexPerLoop = 10 };

    [GlobalSetup]
    public void Setup() => path = new PathData { positions = TubePaths.Arm(N) };

    [Benchmark]
    public void RoundFlatCaps()
    {
        path.UpdateData();
        round.CreatePipeFlatEnded(path, mesh, settings);
    }

    [Benchmark]
    public void RoundDomes()
    {
        path.UpdateData();
        round.CreateMeshSmoothEnded(path, mesh, settings);
    }

    [Benchmark]
    public void FlatFaces()
    {
        path.UpdateData();
        flat.CreatePipeFlatEnded(path, mesh, settings);
    }
}

/// <summary>
/// Tressel.UpdateMesh on an arm whose path grows by one point per call, from N points at the
/// start of each iteration (200 calls an iteration): what the game does on every physics step.
/// </summary>
[MemoryDiagnoser]
public class TubeArmBench
{
    private const int CallsPerIteration = 200;

    [Params(1_000, 3_000)]
    public int N;

    [Params(Tressel.PipeType.Smooth, Tressel.PipeType.Flat)]
    public Tressel.PipeType Pipe;

    private HeadlessHost host = null!;
    private Tressel tube = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        host.Runtime.LoadSceneNow("arm", _ =>
        {
            var obj = new SceneObject("Arm");
            obj.SetActive(false);
            var holder = obj.AddComponent<MeshHolder>();
            tube = obj.AddComponent<Tressel>();
            tube.meshFilter = holder;
            tube.pipeType = Pipe;
            tube.capType = Tressel.CapType.Flat;
            tube.markDynamic = true;
            obj.SetActive(true);
        });
    }

    [IterationSetup]
    public void Reset()
    {
        host.Runtime.MakeCurrent();
        tube.pathData.positions = TubePaths.Arm(N);
        next = N;
        tube.UpdateMesh();
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(CallsPerIteration)]
    public void GrowByOnePoint()
    {
        tube.pathData.positions.Add(TubePaths.ArmPoint(next++));
        tube.UpdateMesh();
    }
}
