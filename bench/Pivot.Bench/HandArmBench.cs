using BenchmarkDotNet.Attributes;
using Pivot.Engine;
using Pivot.Game.Tube;

namespace Pivot.Bench;

/// <summary>
/// One fixed step (a 0.02 s frame) of the hand level's player late in a long run: the hand moves
/// on, the arm gains the wrist's point and is rebuilt, and physics steps with the hand's trigger
/// among the arm's colliders. N is the arm's point count at the start of each iteration (3,000
/// is a minute of play); each iteration runs 200 steps. With capsules, a collider joins every
/// fourth step; with a mesh collider, the arm's whole mesh becomes its collision shape again on
/// every step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HandArmStepBench
{
    private const int StepsPerIteration = 200;

    [Params(1_000, 3_000)]
    public int N;

    [Params(Tressel.ColliderType.CapsuleCollider, Tressel.ColliderType.MeshCollider)]
    public Tressel.ColliderType Collider;

    private HeadlessHost host = null!;
    private Tressel arm = null!;
    private Transform hand = null!;
    private string dataDir = "";
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("pivot-bench-").FullName;
        host = new HeadlessHost(new RuntimeOptions { DataDirectory = dataDir, LogToConsole = false }) { FrameTime = 0.02f };
        host.Runtime.LoadSceneNow("hand", _ =>
        {
            var root = new SceneObject("Player") { Tag = "Player" };
            var handObj = new SceneObject("Hand");
            handObj.Transform.SetParent(root.Transform, keepWorld: false);
            var trigger = handObj.AddComponent<BoxCollider>();
            trigger.Size = new Vec3(0.75f, 0.4f, 0.7f);
            trigger.IsTrigger = true;
            handObj.AddComponent<RigidBody>().IsKinematic = true;
            hand = handObj.Transform;

            var armObj = new SceneObject("Arm");
            armObj.SetActive(false);
            armObj.Transform.SetParent(root.Transform, keepWorld: false);
            var holder = armObj.AddComponent<MeshHolder>();
            arm = armObj.AddComponent<Tressel>();
            arm.meshFilter = holder;
            arm.pipeType = Tressel.PipeType.Smooth;
            arm.capType = Tressel.CapType.Smooth;
            arm.colliderType = Collider;
            arm.markDynamic = true;
            arm.pipeMeshSettings.radius = 0.28f;
            armObj.AddComponent<ArmFeeder>().Bench = this;
            armObj.SetActive(true);
        });
    }

    [IterationSetup]
    public void Reset()
    {
        host.Runtime.MakeCurrent();
        var points = arm.pathData.positions;
        if (points.Count > N) points.RemoveRange(N, points.Count - N);
        while (points.Count < N) points.Add(TubePaths.ArmPoint(points.Count));
        next = N;
        arm.UpdateMesh();
        host.RunFrames(1);
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(StepsPerIteration)]
    public void OneStep() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Each fixed step: the hand moves to the next point ahead of the arm, and the arm takes the point it left (as the arm's feeder does).</summary>
    private sealed class ArmFeeder : Behaviour
    {
        public HandArmStepBench Bench = null!;

        protected internal override void OnFixedStep()
        {
            var b = Bench;
            Vec3 wrist = TubePaths.ArmPoint(b.next++);
            b.hand.Position = wrist + (TubePaths.ArmPoint(b.next) - wrist) * 20f;
            b.arm.pathData.positions.Add(wrist);
            b.arm.UpdateMesh();
        }
    }
}
