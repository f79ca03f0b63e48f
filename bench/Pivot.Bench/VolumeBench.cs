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
