using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class ParticleTests
{
    private static ParticleSystem Burst(bool destroyWhenDone)
    {
        var o = new SceneObject("Effect");
        o.Transform.Position = new Vec3(0, 5, 0);
        var p = o.AddComponent<ParticleSystem>();
        p.DestroyWhenDone = destroyWhenDone;
        p.LifetimeMin = 0.4f;
        p.LifetimeMax = 0.5f;
        return p;
    }

    [Fact]
    public void A_burst_plays_on_creation_falls_and_ends_then_destroys_its_object()
    {
        using var w = new TestWorld();
        ParticleSystem p = null!;
        w.Load("s", _ => p = Burst(destroyWhenDone: true));
        var obj = p.SceneObject;
        Assert.True(p.IsPlaying);
        Assert.Equal(30, p.Particles.Count);
        w.Host.FrameTime = 0.1f;
        w.Host.RunFrames(3);
        Assert.True(p.IsPlaying);
        Assert.All(p.Particles, q => Assert.True(q.Velocity.Y < 5f));
        // Every particle lives at most 0.5 s; by then the object is gone.
        w.Host.RunFrames(3);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_burst_without_self_destroy_can_be_played_again_and_the_same_seed_gives_the_same_particles()
    {
        List<Vec3> Run()
        {
            using var w = new TestWorld(seed: 7);
            ParticleSystem p = null!;
            w.Load("s", _ => p = Burst(destroyWhenDone: false));
            w.Host.RunFrames(40);
            Assert.False(p.IsPlaying);
            Assert.False(p.SceneObject.IsDestroyed);
            p.Play();
            w.Host.RunFrames(2);
            return [.. p.Particles.Select(q => q.Position)];
        }
        var first = Run();
        Assert.Equal(30, first.Count);
        Assert.Equal(first, Run());
    }
}
