/*
 * Measures one host frame while 1,000 tweens play: setup builds them once, and the benchmark steps
 * that same host repeatedly, so only endless loops keep the load constant.
 */
using BenchmarkDotNet.Attributes;
using Pivot.Engine;
using Pivot.Tween;

namespace Pivot.Bench;

/// <summary>One frame with 1,000 endless tweens running; the allocation column should read 0 (or "-").</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.GetTempPath(), LogToConsole = false });
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject("T" + i).Transform;
            // The remainder splits the tweens into 334 scales, 333 rotations and 333 moves.
            switch (i % 3)
            {
                case 0: t.TweenScale(Vec3.Zero, 1f).SetLoops(TweenHandle.Endless, LoopMode.Yoyo); break;
                case 1: t.TweenRotation(Quat.CreateFromAxisAngle(Vec3.UnitY, 2f), 0.7f).SetLoops(TweenHandle.Endless); break;
                default: t.TweenLocalPositionY(3f, 0.4f).SetEase(Ease.InCirc).SetLoops(TweenHandle.Endless, LoopMode.Yoyo); break;
            }
        }
        // Runs the first frame here, outside the measurement.
        host.Step();
    }

    [Benchmark]
    public void FrameWith1000Tweens() => host.Step();
}
