using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Pivot.Engine;
using Pivot.Slicing;
using Pivot.Tests;

namespace Pivot.Bench;

/// <summary>
/// One split of a UV sphere (radius 1, poles on z, shared vertices, normals and uvs) of 2,000,
/// 20,000 or 200,000 triangles: through the centre by y = 0, a plane that holds both poles and a
/// meridian of vertices (two where the segment count is even), or by the oblique plane with normal
/// normalize(1, 2, 0.5) at distance 0.1 from the centre. <see cref="Split"/> cuts a mesh that has been cut before (its weld and
/// part count are kept with it); <see cref="FirstSplit"/> a mesh seen for the first time, which
/// works them out. <see cref="Split"/> hands its pieces back to a pool before the next cut and allocates
/// nothing; <see cref="SplitKeepingPieces"/> and <see cref="FirstSplit"/> allocate the pieces' arrays
/// (a first split adds the weld).
/// Runs with the runtime's default large-object threshold (85,000 bytes), as the game does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SliceBench
{
    [Params(2_000, 20_000, 200_000)]
    public int Triangles;

    [Params("centre", "oblique")]
    public string Plane = "";

    private SliceMesh mesh = null!;
    private Vec3 point, normal;

    /// <summary>The large-object threshold, in bytes, that this benchmark's process must run with.</summary>
    protected virtual long LargeObjectThreshold => 85_000;

    [GlobalSetup]
    public void Setup()
    {
        long threshold = Convert.ToInt64(GC.GetConfigurationVariables()["LOHThreshold"]);
        if (threshold != LargeObjectThreshold)
            throw new InvalidOperationException($"the process runs with a large-object threshold of {threshold} bytes, not {LargeObjectThreshold}");
        // 2 · segments · (bands − 1) triangles.
        mesh = Triangles switch
        {
            2_000 => SliceShapes.UvSphere(40, 26),
            20_000 => SliceShapes.UvSphere(125, 81),
            _ => SliceShapes.UvSphere(400, 251),
        };
        if (mesh.SubMeshes[0].Length != 3 * Triangles) throw new InvalidOperationException("sphere of the wrong size");
        normal = Plane == "centre" ? Vec3.UnitY : Vector3.Normalize(new Vec3(1, 2, 0.5f));
        point = Plane == "centre" ? Vec3.Zero : normal * 0.1f;
        if (Slicer.Slice(mesh, point, normal).Length != 2) throw new InvalidOperationException("the split did not give two pieces");
    }

    private readonly SlicePool pool = new();
    private readonly List<SlicePiece> pieces = [];

    /// <summary>A warm cut whose caller is done with the pieces before the next: written into the last cut's arrays.</summary>
    [Benchmark]
    public int Split()
    {
        pool.Return(pieces);
        Slicer.Slice(mesh, point, normal, pieces, pool);
        return pieces.Count;
    }

    /// <summary>A warm cut whose caller keeps the pieces (as the game does: they become meshes): new arrays.</summary>
    [Benchmark]
    public SlicePiece[] SplitKeepingPieces() => Slicer.Slice(mesh, point, normal);

    [Benchmark]
    public SlicePiece[] FirstSplit() => Slicer.Slice(new SliceMesh(mesh.Positions, mesh.SubMeshes, mesh.Normals, mesh.Uvs), point, normal);
}

/// <summary>
/// <see cref="SliceBench"/> in a process whose large-object threshold is 2 MB
/// (<c>DOTNET_GCLOHThreshold</c>): the new pieces' arrays of the bigger spheres (of the splits that
/// do not hand their pieces back), above the default 85,000 bytes, then die young with the rest
/// instead of filling the large-object heap, whose collections are full ones.
/// </summary>
[Config(typeof(TwoMegabytes))]
public class SliceBenchLargeObjects : SliceBench
{
    protected override long LargeObjectThreshold => 0x200000;

    private sealed class TwoMegabytes : ManualConfig
    {
        public TwoMegabytes() =>
            AddJob(Shipped.Mutator(new EnvironmentVariable("DOTNET_GCLOHThreshold", "0x200000")));
    }
}

/// <summary>
/// The main thread's share of cutting a 5,000-triangle item in two: the request (a copy of the
/// item's mesh, the plane in its coordinates) and the creation of both pieces through the default
/// piece set-up (objects, meshes, renderers, rigid bodies, convex colliders, new mesh targets).
/// The cut itself, which the worker does, is done once beforehand and its result reused.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(2048)]
public class CutMainThreadBench
{
    private HeadlessHost host = null!;
    private string dataDir = "";
    private Mesh itemMesh = null!;
    private Cutter cutter = null!;
    private MeshTarget item = null!;
    private SliceJob done = null!;
    private static readonly Vec3 Normal = Vector3.Normalize(new Vec3(1, 0.3f, 0.2f));

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("pivot-bench-").FullName;
        host = new HeadlessHost(new RuntimeOptions { DataDirectory = dataDir, LogToConsole = false });
        var sphere = SliceShapes.UvSphere(50, 51, 0.5f);
        itemMesh = new Mesh("Item") { Vertices = sphere.Positions, Normals = sphere.Normals!, Uvs = sphere.Uvs! };
        itemMesh.SetTriangles(sphere.SubMeshes[0], 0);
        if (itemMesh.Triangles.Length != 3 * 5_000) throw new InvalidOperationException("item of the wrong size");
        Rebuild();
        done = Request();
        done.Run();
        if (done.Pieces.Length != 2) throw new InvalidOperationException("the cut did not give two pieces");
    }

    /// <summary>A fresh scene: the pieces of the last iteration go, with their bodies, without a physics step.</summary>
    [IterationSetup]
    public void Rebuild() => host.Runtime.LoadSceneNow("bench", _ =>
    {
        cutter = new SceneObject("Blade").AddComponent<Cutter>();
        var o = new SceneObject("Item") { Tag = "Item" };
        o.AddComponent<MeshHolder>().Mesh = itemMesh;
        o.AddComponent<MeshRenderer>();
        o.AddComponent<SphereCollider>();
        item = o.AddComponent<MeshTarget>();
        item.faceMaterial = new Material();
    });

    private SliceJob Request() => cutter.Request(item, new Vec3(0.1f, 0, 0), Normal, null, null, null)!;

    [Benchmark]
    public void RequestAndCreatePieces()
    {
        var job = Request();
        job.Pieces = done.Pieces;
        job.Hulls = done.Hulls;
        job.Ready = true;
        cutter.Deliver(SliceSystem.Of(host.Runtime), job);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// One split of a small mesh: a box of 12 triangles (size 1 × 2 × 3, hard edges) by the oblique
/// plane of <see cref="SliceBench"/> through its centre, and a torus (ring radius 1, tube radius
/// 0.3, 32 × 16 divisions, 1,024 triangles) by the plane x = 0, which holds its axis and cuts the
/// ring in two places, and by y = 0, across its axis, which leaves a ring-shaped cut face on each side.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SliceShapeBench
{
    [Params("box", "torus-axis", "torus-across")]
    public string Shape = "";

    private SliceMesh mesh = null!;
    private Vec3 normal;

    [GlobalSetup]
    public void Setup()
    {
        mesh = Shape == "box" ? SliceShapes.Box(new Vec3(1, 2, 3)) : SliceShapes.Torus(1f, 0.3f);
        normal = Shape switch
        {
            "box" => Vector3.Normalize(new Vec3(1, 2, 0.5f)),
            "torus-axis" => Vec3.UnitX,
            _ => Vec3.UnitY,
        };
        if (Slicer.Slice(mesh, Vec3.Zero, normal).Length != 2) throw new InvalidOperationException("the split did not give two pieces");
    }

    private readonly SlicePool pool = new();
    private readonly List<SlicePiece> pieces = [];

    /// <summary>A warm cut whose caller is done with the pieces before the next.</summary>
    [Benchmark]
    public int Split()
    {
        pool.Return(pieces);
        Slicer.Slice(mesh, Vec3.Zero, normal, pieces, pool);
        return pieces.Count;
    }

    /// <summary>A warm cut whose caller keeps the pieces.</summary>
    [Benchmark]
    public SlicePiece[] SplitKeepingPieces() => Slicer.Slice(mesh, Vec3.Zero, normal);
}
