/*
 * Times HeadlessHost.Step over one scene that Setup builds once and every invocation shares. Each
 * object carries one behaviour per callback kind, and each callback does a single tiny update, so
 * the cost measured is mostly the engine's own per-object work.
 */
using BenchmarkDotNet.Attributes;
using Pivot.Engine;

namespace Pivot.Bench;

/// <summary>One frame of an idle scene: 1,000 objects with three small behaviours each.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void OnFrame() => Angle += Time.DeltaTime;
    }

    private sealed class Stepper : Behaviour
    {
        public int Steps;
        protected internal override void OnFixedStep() => Steps++;
    }

    private sealed class Follower : Behaviour
    {
        public Vec3 Last;
        protected internal override void OnAfterFrame() => Last = Transform.LocalPosition;
    }

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        host.Runtime.LoadSceneNow("idle", _ =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("o" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Stepper>();
                o.AddComponent<Follower>();
            }
        });
        // Ten frames run before timing, so work done only in an object's first frames stays out of
        // the result.
        host.RunFrames(10);
    }

    [Benchmark]
    public void IdleFrame() => host.Step();
}
