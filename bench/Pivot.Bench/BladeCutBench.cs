using BenchmarkDotNet.Attributes;
using Pivot.Engine;
using Pivot.Game;
using Pivot.Slicing;
using Pivot.Tests;

namespace Pivot.Bench;

/// <summary>
/// The main thread's work in the frame a blade cut's pieces appear, for a 5,000-triangle item cut
/// in two (about 40 / 60) through the game's piece set-up (<see cref="CutPieceSetup.CreateMesh"/>):
/// both pieces' objects, meshes, renderers, bodies, colliders and mesh targets, the judging (for
/// volume judging the item's and each piece's volume), the item's removal with its sound through
/// the level's sound pool, and the blade's move apart. The cut itself, which the worker does, and
/// the request, made in an earlier frame, are done beforehand.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(Items)]
public class BladeCutBench
{
    /// <summary>Items cut per iteration, each once: fewer than the pool's sound objects, two sounds each.</summary>
    private const int Items = 16;

    [Params("symmetric", "volume")]
    public string Judging = "";

    private HeadlessHost host = null!;
    private string dataDir = "";
    private Mesh itemMesh = null!;
    private SliceJob done = null!;
    private readonly SliceJob[] jobs = new SliceJob[Items];
    private CutControl blade = null!;
    private int next;
    private static readonly Vec3 Normal = Vector3.Normalize(new Vec3(1, 0.3f, 0.2f));

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("pivot-bench-").FullName;
        host = new HeadlessHost(new RuntimeOptions { DataDirectory = dataDir, ContentRoot = DataPaths.FindContentRoot(), LogToConsole = false });
        GameSetup.Configure(host.Runtime);
        var sphere = SliceShapes.UvSphere(50, 51, 0.5f);
        itemMesh = new Mesh("Item") { Vertices = sphere.Positions, Normals = sphere.Normals!, Uvs = sphere.Uvs! };
        itemMesh.SetTriangles(sphere.SubMeshes[0], 0);
        if (itemMesh.Triangles.Length != 3 * 5_000) throw new InvalidOperationException("item of the wrong size");
        Rebuild();
        done.Run();
        if (done.Pieces.Length != 2) throw new InvalidOperationException("the cut did not give two pieces");
    }

    /// <summary>A fresh level with the blade, the sound pool and the items, each with its request made.</summary>
    [IterationSetup]
    public void Rebuild()
    {
        var targets = new MeshTarget[Items];
        host.Runtime.LoadSceneNow("bench", _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            foreach (var path in new[] { "Prefabs/UI/Canvas", "Prefabs/SoundEffectControl" })
                SceneObject.Instantiate(host.Runtime.Resources.Load<SceneObject>(path)!);
            var player = new SceneObject("Player") { Tag = "Player" };
            player.AddComponent<PlayerControl>().Symmetry = Judging == "symmetric";
            blade = player.AddComponent<CutControl>();
            for (int i = 0; i < Items; i++)
            {
                var root = new SceneObject("Melon") { Tag = "Item" };
                root.Transform.Position = new Vec3(3 * i, 0, 0);
                root.AddComponent<PlaySoundBykind>().kind = Kinds.fruit;
                var o = new SceneObject("Melon Body") { Tag = "Item" };
                o.Transform.SetParent(root.Transform, false);
                o.AddComponent<MeshHolder>().Mesh = itemMesh;
                o.AddComponent<MeshRenderer>().Materials = [new Material()];
                o.AddComponent<SphereCollider>();
                targets[i] = o.AddComponent<MeshTarget>();
                targets[i].rootObject = root;
                targets[i].faceMaterial = new Material();
            }
        });
        host.Step(); // the sound pool fills
        for (int i = 0; i < Items; i++)
            jobs[i] = blade.Request(targets[i], targets[i].Transform.Position + new Vec3(0.1f, 0, 0), Normal, null, CutDone, null)!;
        done ??= jobs[0];
        foreach (var job in jobs)
        {
            job.Pieces = done.Pieces;
            job.Hulls = done.Hulls;
            job.Ready = true;
        }
        next = 0;
    }

    private void CutDone(CutRecord info, CreationData made) => Cutter.MoveApart(info, made.TopObjects, made.Targets, blade.separationDistance);

    [Benchmark]
    public void CreatePieces() => blade.Deliver(SliceSystem.Of(host.Runtime), jobs[next++]);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
