using Pivot.Engine;

namespace Pivot.Game.Tests;

public class TimedEffectTests
{
    private static (GameWorld world, SceneObject obj) World(Vec3 scale, float frameTime = 0.1f)
    {
        var w = new GameWorld();
        w.Host.FrameTime = frameTime;
        var o = new SceneObject("Effect");
        o.Transform.LocalScale = scale;
        return (w, o);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void DestoryAuto_waits_two_seconds_then_shrinks_to_a_fifth_of_its_scale_over_one_second_and_goes()
    {
        var (w, o) = World(new Vec3(1, 2, 1));
        using var _ = w;
        o.AddComponent<DestoryAuto>();
        w.Host.RunFrames(20); // 2.0 s: the wait is just over, the shrink not yet begun
        AssertNear(new Vec3(1, 2, 1), o.Transform.LocalScale);
        w.Host.RunFrames(6);
        var mid = o.Transform.LocalScale;
        Assert.True(mid.Y < 2f && mid.Y > 0.4f, $"shrinking between 2 s and 3 s, got {mid}");
        Assert.Equal(mid.X * 2f, mid.Y, 4); // every component by the same fraction
        w.Host.RunUntil(() => o.IsDestroyed, 30);
        Assert.True(o.IsDestroyed);
        Assert.InRange(w.Runtime.Time.TimeSinceStart, 3.0, 3.25);
    }

    [Fact]
    public void DissappearAuto_goes_to_a_tenth_whatever_its_scale_with_a_circular_ease_in()
    {
        var (w, o) = World(new Vec3(0.05f), frameTime: 0.05f);
        using var _ = w;
        var child = new SceneObject("Child");
        child.Transform.SetParent(o.Transform);
        o.AddComponent<DissappearAuto>();
        var seen = o.AddComponent<ScaleRecorder>();
        w.Host.RunUntil(() => o.IsDestroyed, 60);
        AssertNear(new Vec3(0.1f), seen.Last); // it grew to the fixed end size before it went
        Assert.True(child.IsDestroyed);
        Assert.InRange(w.Runtime.Time.TimeSinceStart, 2.0, 2.1);
    }

    [Fact]
    public void The_circular_ease_in_is_slow_at_first()
    {
        var (w, o) = World(Vec3.One, frameTime: 0.125f);
        using var _ = w;
        o.AddComponent<DissappearAuto>();
        // The first frame hook runs at 0.125 s, so the wait ends at 1.625 s; the tween then
        // advances from the next frame: two frames later it is half way (t = 0.5).
        w.Host.RunFrames(15);
        float f = 1f - MathF.Sqrt(1f - 0.25f);
        Assert.Equal(1f + (0.1f - 1f) * f, o.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void At_time_scale_zero_neither_wait_advances()
    {
        var (w, o) = World(Vec3.One);
        using var _ = w;
        o.AddComponent<DestoryAuto>();
        var other = new SceneObject("Other");
        other.AddComponent<DissappearAuto>();
        w.Runtime.Time.TimeScale = 0f;
        w.Host.RunFrames(100); // ten seconds of real time
        Assert.False(o.IsDestroyed);
        Assert.False(other.IsDestroyed);
        AssertNear(Vec3.One, o.Transform.LocalScale);
        AssertNear(Vec3.One, other.Transform.LocalScale);
    }

    [Fact]
    public void An_object_destroyed_during_the_wait_ends_its_sequence_quietly()
    {
        var (w, o) = World(Vec3.One);
        using var _ = w;
        o.AddComponent<DestoryAuto>();
        var other = new SceneObject("Other");
        other.AddComponent<DissappearAuto>();
        w.Host.RunFrames(5);
        EngineObject.Destroy(o);
        EngineObject.Destroy(other);
        w.Host.RunFrames(40);
        Assert.Empty(w.Logs.Problems);
    }

    /// <summary>Reads the scale after the tweens of each frame, so it sees the frame an object is destroyed in.</summary>
    private sealed class ScaleRecorder : Behaviour
    {
        public Vec3 Last;
        protected override void OnAfterFrame() => Last = Transform.LocalScale;
    }
}
