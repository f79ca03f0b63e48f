/*
 * Tests timed sequences: iterators that a Behaviour starts and the host resumes frame by frame.
 * World supplies a loaded scene with one Waiter and a fixed step of 0.1 s, so waits can be counted
 * in frames instead of measured by a clock. The iterators append to the Marks list, and the tests
 * read from it how far a sequence got. Starting a sequence runs it at once up to its first yield;
 * later parts run only while the host runs frames.
 */
using System.Collections;
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class SequenceTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Marks = [];

        public IEnumerator GameWait(float seconds)
        {
            Marks.Add("start");
            yield return Wait.Seconds(seconds);
            Marks.Add("done");
        }

        public IEnumerator RealWait(float seconds)
        {
            yield return Wait.Realtime(seconds);
            Marks.Add("done");
        }

        public IEnumerator Frames()
        {
            // The loop has no end, so this sequence stops only when something outside stops it.
            for (int i = 0; ; i++)
            {
                Marks.Add("f" + i);
                yield return null;
            }
        }
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. The Waiter is assigned while Load
    /// runs the scene builder, so it is set by the time this returns.
    /// </summary>
    private static (TestWorld, Waiter) World()
    {
        var w = new TestWorld();
        Waiter waiter = null!;
        w.Load("s", _ => waiter = new SceneObject("W").AddComponent<Waiter>());
        w.Host.FrameTime = 0.1f;
        return (w, waiter);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.5f, 20)]
    [InlineData(2f, 5)]
    public void Game_time_waits_stretch_with_the_time_scale(float scale, int frames)
    {
        // Each frame adds 0.1 s times the scale of game time: at 0.5 that is 0.05 s, so one second
        // takes 20 frames, and at 2 it takes 5. Checking one frame earlier as well pins down the
        // exact frame.
        var (w, waiter) = World();
        using var _ = w;
        Time.TimeScale = scale;
        waiter.StartSequence(waiter.GameWait(1f));
        Assert.Equal(["start"], waiter.Marks);
        w.Host.RunFrames(frames - 1);
        Assert.DoesNotContain("done", waiter.Marks);
        w.Host.RunFrames(1);
        Assert.Contains("done", waiter.Marks);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_waits_but_not_real_time_waits()
    {
        var (w, waiter) = World();
        using var _ = w;
        Time.TimeScale = 0f;
        var game = waiter.StartSequence(waiter.GameWait(0.5f));
        // Fifty frames are 5 s of unscaled time, ten times the wait, yet no game time passes.
        w.Host.RunFrames(50);
        Assert.True(game.IsRunning);
        Assert.DoesNotContain("done", waiter.Marks);

        waiter.StartSequence(waiter.RealWait(0.3f));
        // Real time here also advances by the host's frame time, so 0.3 s is three frames however
        // fast the test runs. Both sequences write "done" to the same list, so the check on game
        // below shows which one wrote it.
        w.Host.RunFrames(3);
        Assert.Contains("done", waiter.Marks);
        Assert.True(game.IsRunning);
    }

    [Fact]
    public void A_sequence_yielding_null_resumes_once_per_frame_and_stops_by_its_handle()
    {
        var (w, waiter) = World();
        using var _ = w;
        var s = waiter.StartSequence(waiter.Frames());
        w.Host.RunFrames(2);
        // The start itself makes "f0"; the two frames add "f1" and "f2".
        Assert.Equal(["f0", "f1", "f2"], waiter.Marks);
        waiter.StopSequence(s);
        Assert.False(s.IsRunning);
        w.Host.RunFrames(2);
        Assert.Equal(3, waiter.Marks.Count);

        var ended = waiter.StartSequence(waiter.GameWait(0f));
        w.Host.RunFrames(1);
        Assert.False(ended.IsRunning);
        ended.Stop(); // harmless
        waiter.StopSequence(null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequence_ends_with_its_object(bool destroy)
    {
        var (w, waiter) = World();
        using var _ = w;
        var s = waiter.StartSequence(waiter.Frames());
        if (destroy) EngineObject.Destroy(waiter.SceneObject);
        else waiter.SceneObject.SetActive(false);
        // Destroying an object takes effect as frames run, so IsRunning is checked only after one.
        w.Host.RunFrames(1);
        Assert.False(s.IsRunning);
        if (!destroy)
        {
            // Switching the object back on must not revive the old sequence, which would add "f1".
            // A destroyed object cannot be switched on, hence the condition.
            waiter.SceneObject.SetActive(true);
            w.Host.RunFrames(2);
            Assert.Single(waiter.Marks); // only the mark from the synchronous start
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Ending_a_sequence_ends_the_routine_it_waits_for_and_runs_their_finally_blocks(string how)
    {
        var (w, waiter) = World();
        using var _ = w;
        var s = waiter.StartSequence(Outer(waiter.Marks));
        w.Host.RunFrames(2);
        Assert.Contains("inner 1", waiter.Marks);
        switch (how)
        {
            case "stop": s.Stop(); break;
            case "deactivate": waiter.SceneObject.SetActive(false); break;
            // The extra frame lets the destruction happen before the marks are counted, so that a
            // last resume is not mistaken for a leak.
            case "destroy": EngineObject.Destroy(waiter.SceneObject); w.Host.RunFrames(1); break;
        }
        int count = waiter.Marks.Count(m => m.StartsWith("inner "));
        w.Host.RunFrames(3);
        Assert.Equal(count, waiter.Marks.Count(m => m.StartsWith("inner ")));
        // Neither routine ends by itself, so their finally blocks run only if the engine disposes
        // both iterators, the inner one included.
        Assert.Contains("inner finally", waiter.Marks);
        Assert.Contains("outer finally", waiter.Marks);

        static IEnumerator Outer(List<string> marks)
        {
            try { yield return Inner(marks); }
            finally { marks.Add("outer finally"); }
        }

        static IEnumerator Inner(List<string> marks)
        {
            try
            {
                for (int i = 1; ; i++)
                {
                    marks.Add("inner " + i);
                    yield return null;
                }
            }
            finally { marks.Add("inner finally"); }
        }
    }

    [Fact]
    public void A_sequence_that_throws_is_logged_and_ended()
    {
        var (w, waiter) = World();
        using var _ = w;
        var s = waiter.StartSequence(Boom());
        w.Host.RunFrames(2);
        Assert.False(s.IsRunning);
        Assert.Contains(w.Logs.Messages(LogLevel.Error), m => m.Contains("timed sequence") && m.Contains("kaput"));

        static IEnumerator Boom()
        {
            // Yielding first makes the exception come up while a frame runs, not inside
            // StartSequence. RunFrames must still return normally.
            yield return null;
            throw new InvalidOperationException("kaput");
        }
    }
}
