/*
 * Checks particle bursts by stepping a test world with a chosen frame time and reading the live
 * particles. The first class follows a burst's life: start, fall, end, replay and
 * self-destruction. The second looks at colour, drag and spin, and starts its bursts by hand once
 * they are set up. Ages come from frames times frame time, so changing a lifetime or frame time
 * means working the frame counts out again.
 */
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
        // The tests count on this range: at 0.3 s no particle may have died, and at 0.6 s all must
        // have.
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
        // Three frames of 0.1 s stay under the shortest life of 0.4 s, so the burst must still be
        // playing.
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
        // Runs the whole story in a fresh world: one burst to its end, then a replay. The
        // positions compared come from the replay, so the first burst must also use up random
        // numbers the same way in both runs.
        List<Vec3> Run()
        {
            using var w = new TestWorld(seed: 7);
            ParticleSystem p = null!;
            w.Load("s", _ => p = Burst(destroyWhenDone: false));
            // 40 frames at the host's default frame time have to outlast the longest life of 0.5
            // s.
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

public class ParticlePaletteTests
{
    private static readonly Rgba[] Rainbow =
    [
        new(1, 0.2f, 0.2f), new(1, 0.6f, 0), new(1, 0.85f, 0), new(0.2f, 0.8f, 0.3f), new(0, 0.7f, 1), new(0.35f, 0.3f, 0.85f), new(1, 0.2f, 0.6f),
    ];

    private static ParticleSystem Burst(Action<ParticleSystem> setup)
    {
        var o = new SceneObject("Confetti");
        var p = o.AddComponent<ParticleSystem>();
        // Keeps the burst from starting by itself, so that setup is complete before the one Play
        // call, which creates the particles at once.
        p.PlayOnCreate = false;
        // Equal limits give each particle a life of exactly 1 s, so ten frames of 0.1 s span it.
        p.LifetimeMin = p.LifetimeMax = 1f;
        setup(p);
        p.Play();
        return p;
    }

    [Fact]
    public void A_palette_gives_each_particle_one_of_its_colours_for_life_and_only_the_opacity_fades_late()
    {
        using var w = new TestWorld();
        ParticleSystem p = null!;
        w.Load("s", _ => p = Burst(q =>
        {
            // 140 particles over 7 colours is 20 each on average, so even a random pick is very
            // unlikely to leave a colour out.
            q.Count = 140;
            q.Colors = Rainbow;
            q.StartColor = new Rgba(1, 1, 1, 1);
            q.EndColor = new Rgba(0.5f, 0.4f, 0.3f, 0);
        }));
        var picked = p.Particles.Select(q => q.PaletteColor).ToList();
        Assert.All(picked, c => Assert.Contains(c, Rainbow));
        Assert.Equal(Rainbow.Length, picked.Distinct().Count());

        w.Host.FrameTime = 0.1f;
        w.Host.RunFrames(5);
        // Half way through life: still the palette colour, still opaque (no drift toward the end colour).
        Assert.All(p.Particles, q => Assert.Equal(q.PaletteColor.WithAlpha(1f), q.Color));
        // The age is now 0.9 of life. A straight fade over the last third would leave an opacity
        // of 0.3, well inside the range allowed below.
        w.Host.RunFrames(4);
        // In the last third it fades, keeping its hue.
        Assert.All(p.Particles, q =>
        {
            Assert.Equal((q.PaletteColor.R, q.PaletteColor.G, q.PaletteColor.B), (q.Color.R, q.Color.G, q.Color.B));
            Assert.InRange(q.Color.A, 0.05f, 0.6f);
        });
    }

    [Fact]
    public void Drag_slows_flakes_and_spin_turns_them_while_a_plain_burst_stays_unturned()
    {
        using var w = new TestWorld();
        ParticleSystem plain = null!, flakes = null!;
        w.Load("s", _ =>
        {
            plain = Burst(q => { q.GravityScale = 0; q.SpeedMin = q.SpeedMax = 4; });
            // Drag has to act as a true exponential: 4 × e^(−1) is about 1.47, while simply taking
            // off 20% in each of the five frames would leave 1.31 and fail.
            flakes = Burst(q => { q.GravityScale = 0; q.SpeedMin = q.SpeedMax = 4; q.Drag = 2; q.Spin = 360; q.Shape = ParticleShape.Flake; });
        });
        // Taken before any frame runs and paired by list position later, which works because no
        // particle dies in the 0.5 s between.
        var start = flakes.Particles.Select(q => q.Rotation).ToList();
        w.Host.FrameTime = 0.1f;
        w.Host.RunFrames(5);
        Assert.All(plain.Particles, q => Assert.Equal(4f, q.Velocity.Length(), 3));
        Assert.All(plain.Particles, q => Assert.Equal(Quat.Identity, q.Rotation));
        // e^(−2 × 0.5) of the speed is left.
        Assert.All(flakes.Particles, q => Assert.Equal(4f * MathF.Exp(-1f), q.Velocity.Length(), 2));
        // The absolute value is needed because a quaternion and its negative are the same turn. A
        // limit of 0.9999 asks for a turn of more than about 1.6 degrees.
        Assert.All(flakes.Particles.Zip(start), pair => Assert.True(MathF.Abs(Quat.Dot(pair.First.Rotation, pair.Second)) < 0.9999f));
    }
}
