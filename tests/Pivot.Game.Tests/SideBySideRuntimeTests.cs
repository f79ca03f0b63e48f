using Pivot.Engine;

namespace Pivot.Game.Tests;

/// <summary>
/// Runtimes side by side, as the level tools run them (one per thread) and as tests make them
/// (several in turn on one thread): each sees only its own scene singletons and sound pool.
/// </summary>
public class SideBySideRuntimeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <summary>A level with a sound controller that has one clip and the shipped sound template, one frame run (the pool is filled).</summary>
    private static SoundEffectControl SoundLevel(GameWorld world)
    {
        world.Host.FrameTime = 0.1f;
        world.LoadLevel(extra: _ =>
        {
            var control = new SceneObject("SoundEffectControl").AddComponent<SoundEffectControl>();
            GameWorld.Set(control, "AllSounds", new[] { new AudioClip("chop", 0.5f) });
            GameWorld.Set(control, "SoundTemplate", world.Runtime.Resources.Load<SceneObject>("Prefabs/SoundObject"));
        });
        world.Host.Step();
        return world.Runtime.FindObjectOfType<SoundEffectControl>()!;
    }

    private static void AssertOwnSingletons(GameWorld world, SoundEffectControl own)
    {
        Assert.Same(own, SoundEffectControl.Instance);
        Assert.NotNull(SoundEffectControl.Instance.PlaySound(0, Vec3.Zero, 1f));
        Assert.Same(world.Runtime, GameManager.Instance.SceneObject.Runtime);
        Assert.Same(world.Runtime, Meshcalculate.Instance.SceneObject.Runtime);
    }

    [Fact]
    public void Two_runtimes_on_two_threads_each_keep_their_own_sound_pool_and_singletons()
    {
        // The steps interleave: A loads its level, then B loads its own, then both ask for their
        // singletons, then both play a sound again.
        using var turns = new Barrier(2);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        void Side(bool first)
        {
            try
            {
                using var world = new GameWorld(contentRoot: DataPaths.FindContentRoot());
                if (!first) Assert.True(turns.SignalAndWait(Patience));
                var own = SoundLevel(world);
                if (first) Assert.True(turns.SignalAndWait(Patience));
                Assert.True(turns.SignalAndWait(Patience));
                AssertOwnSingletons(world, own);
                Assert.True(turns.SignalAndWait(Patience));
                AssertOwnSingletons(world, own);
                Assert.Empty(world.Logs.Problems);
            }
            catch (Exception e)
            {
                errors.Enqueue(e);
                // The other side goes on alone rather than wait for this one.
                try { turns.RemoveParticipant(); } catch (InvalidOperationException) { }
            }
        }
        var threads = new[] { new Thread(() => Side(true)), new Thread(() => Side(false)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (!errors.IsEmpty) throw new AggregateException(errors);
    }

    [Fact]
    public void Two_runtimes_taking_turns_on_one_thread_each_keep_their_own_sound_pool_and_singletons()
    {
        using var a = new GameWorld(contentRoot: DataPaths.FindContentRoot());
        var ownA = SoundLevel(a);
        using var b = new GameWorld(contentRoot: DataPaths.FindContentRoot());
        var ownB = SoundLevel(b);
        for (int turn = 0; turn < 2; turn++)
        {
            a.Runtime.MakeCurrent();
            AssertOwnSingletons(a, ownA);
            b.Runtime.MakeCurrent();
            AssertOwnSingletons(b, ownB);
        }
    }
}
