using BenchmarkDotNet.Attributes;
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Bench;

/// <summary>
/// The volume share of a cut piece as the piece set-up measures it: the item's mesh and the
/// piece's, both walked triangle by triangle (a sphere of 48 × 32 or 96 × 64 divisions, and half of it).
/// </summary>
[MemoryDiagnoser]
public class VolumeBench
{
    [Params(48, 96)]
    public int Segments;

    private HeadlessHost host = null!;
    private SceneObject item = null!, piece = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        host.Runtime.LoadSceneNow("volume", _ =>
        {
            var sphere = BuiltinMeshes.Sphere(Segments, Segments * 2 / 3);
            item = Holding(sphere, new Vec3(1.5f, 2f, 1.5f));
            var half = new Mesh { Vertices = sphere.Vertices, Triangles = sphere.Triangles[..(sphere.Triangles.Length / 6 * 3)] };
            piece = Holding(half, Vec3.One);
        });
        host.Step();
    }

    private static SceneObject Holding(Mesh mesh, Vec3 scale)
    {
        var o = new SceneObject("o");
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.Transform.LocalScale = scale;
        return o;
    }

    [Benchmark]
    public float PieceShare() => Meshcalculate.Instance.GetMeshVolumeRate(item, piece);
}

/// <summary>
/// The volume of a 200,000-triangle sphere (the slicing benchmark's largest) as the game measures
/// it, against a plain loop over the same floats in the same order, which gives the same bits.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class VolumeLargeBench
{
    private HeadlessHost host = null!;
    private SceneObject sphere = null!;
    private Vec3[] positions = [];
    private int[] triangles = [];
    private static readonly Vec3 Scale = new(1.5f, 2f, 1.5f);

    [GlobalSetup]
    public void Setup()
    {
        var shape = Pivot.Tests.SliceShapes.UvSphere(400, 251);
        positions = shape.Positions;
        triangles = shape.SubMeshes[0];
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        host.Runtime.LoadSceneNow("volume", _ =>
        {
            var mesh = new Mesh { Vertices = positions, Triangles = triangles };
            sphere = new SceneObject("o");
            sphere.AddComponent<MeshHolder>().Mesh = mesh;
        });
        host.Step();
        if (BitConverter.SingleToInt32Bits(Measured()) != BitConverter.SingleToInt32Bits(PlainLoop()))
            throw new InvalidOperationException("the two loops disagree");
    }

    [Benchmark]
    public float Measured() => Meshcalculate.Instance.Getvolume(sphere, Scale);

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        var p = positions;
        var t = triangles;
        float sum = 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vec3 a = p[t[i]] * Scale, b = p[t[i + 1]] * Scale, c = p[t[i + 2]] * Scale;
            float v = a.Z * (b.X * c.Y) - a.Z * (c.X * b.Y);
            v = v + b.Z * (c.X * a.Y);
            v = v - b.Z * (a.X * c.Y);
            v = v - c.Z * (b.X * a.Y);
            v = v + c.Z * (a.X * b.Y);
            sum += v * 0.16666667f;
        }
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
