using BenchmarkDotNet.Attributes;
using Pivot.Engine;

namespace Pivot.Bench;

/// <summary>
/// One fixed step (a 0.02 s frame) of a world with 200 dynamic convex pieces resting on a floor,
/// 20 kinematic bodies moved by their transforms every step and 50 static triggers.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    private HeadlessHost host = null!;
    private readonly List<Transform> kinematics = [];
    private string dataDir = "";
    private int step;

    /// <summary>With sleeping allowed the resting pieces fall asleep; without it every piece is solved each step (the worst case).</summary>
    [Params(true, false)]
    public bool Sleeping;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("pivot-bench-").FullName;
        host = new HeadlessHost(new RuntimeOptions { DataDirectory = dataDir, LogToConsole = false }) { FrameTime = 0.02f };
        host.Runtime.GetSystem<PhysicsSystem>().World.AllowDeactivation = Sleeping;
        var floor = new SceneObject("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vec3(60, 1, 60);
        floor.Transform.Position = new Vec3(0, -0.5f, 0);

        var piece = PieceMesh();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"Piece{i}");
            o.Transform.Position = new Vec3(i % 20 * 1.5f - 15f, 0.6f, i / 20 * 1.5f - 7.5f);
            o.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, i * 0.3f);
            var m = o.AddComponent<MeshCollider>();
            m.Mesh = piece;
            m.Convex = true;
            o.AddComponent<RigidBody>();
        }
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject($"Kinematic{i}");
            o.Transform.Position = new Vec3(i * 1.5f - 15f, 3f, 12f);
            o.AddComponent<SphereCollider>();
            o.AddComponent<RigidBody>().IsKinematic = true;
            kinematics.Add(o.Transform);
        }
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject($"Trigger{i}");
            o.Transform.Position = new Vec3(i % 10 * 3f - 15f, 1f, i / 10 * 3f - 7.5f);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vec3(1.5f, 2f, 1.5f);
            c.IsTrigger = true;
        }
        // Let the pieces settle onto the floor.
        host.RunFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void FixedStep()
    {
        step++;
        float s = MathF.Sin(step * 0.05f) * 0.05f;
        for (int i = 0; i < kinematics.Count; i++) kinematics[i].Position += new Vec3(s, 0, 0);
        host.Step();
    }

    /// <summary>An irregular convex piece about 1 m across, like a cut-off chunk.</summary>
    private static Mesh PieceMesh()
    {
        var pts = new List<Vec3>();
        for (int i = 0; i < 24; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / 24f;
            float r = MathF.Sqrt(1f - y * y);
            float a = i * 2.39996f;
            pts.Add(new Vec3(MathF.Cos(a) * r * 0.5f, y * 0.35f, MathF.Sin(a) * r * 0.45f));
        }
        return new Mesh("piece") { Vertices = [.. pts] };
    }
}
