/*
 * Drives tweens through a headless host and checks the values they leave on transforms, their
 * lifetime and their callbacks. Each test except the two on easing formulas opens a TestWorld,
 * creates objects, starts tweens and then steps time with RunFrames, so results depend only on the
 * number of frames and the frame time. Values are read between frames, after the tweens have been
 * advanced. Exact comparisons mark values that must land precisely, such as end points, while Tol
 * covers those computed along the way.
 */
using Pivot.Engine;

namespace Pivot.Tween.Tests;

// Frames are 0.25 s (exact in binary), so "after n frames" means n × 0.25 s of tween time.
public class TweenTests
{
    /// <summary>
    /// Absorbs float rounding in interpolated values; end points are mostly compared without it.
    /// </summary>
    private const float Tol = 1e-4f;

    private static Transform NewObject(string name = "Box") => new SceneObject(name).Transform;

    /// <summary>
    /// Off-centre inputs tell the curves apart: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and InCirc
    /// at 0.8 is 1 − sqrt(1 − 0.64) = 0.4.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)] // 1 - sqrt(1 - t^2)
    [InlineData(Ease.InCirc, 0.8f, 0.4f)]
    [InlineData(Ease.OutCirc, 0.2f, 0.6f)] // sqrt(1 - (1 - t)^2)
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    public void Easing_midpoints_follow_their_formulas(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), Tol);

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_clamps_outside()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), Tol);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), Tol);
            // Inputs outside 0..1 must clamp, or a frame that oversteps the duration would push a
            // value past its end.
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), Tol);
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), Tol);
        }
    }

    [Fact]
    public void Position_axis_tween_uses_out_quad_by_default_leaves_other_axes_and_completes_once()
    {
        using var w = new TestWorld();
        var t = NewObject();
        t.LocalPosition = new Vec3(5, 0, 7);
        int done = 0;
        var tween = t.TweenLocalPositionY(4f, 1f).OnComplete(() => done++);

        // 1 − (1 − 0.5)² = 0.75 of the way from 0 to 4 gives y = 3.
        w.Host.RunFrames(2); // t = 0.5, out-quad 0.75
        Assert.Equal(new Vec3(5, 3, 7), t.LocalPosition);
        // This fails if the tween writes back a whole position captured at its start: x would
        // return to 5 instead of staying 9.
        t.LocalPosition = t.LocalPosition with { X = 9 }; // other code may move other axes meanwhile

        w.Host.RunFrames(2);
        Assert.Equal(new Vec3(9, 4, 7), t.LocalPosition);
        Assert.False(tween.IsAlive);
        // Extra frames after the end show that the callback does not repeat and that the system
        // has dropped the tween.
        w.Host.RunFrames(3);
        Assert.Equal(1, done);
        Assert.Equal(0, TweenSystem.Current.Count);
    }

    /// <summary>
    /// Runs its action from the per-frame hook, then clears it, so later frames do not start a
    /// second tween.
    /// </summary>
    private sealed class RunOnce : Behaviour
    {
        public Action? Action;

        protected override void OnFrame()
        {
            Action?.Invoke();
            Action = null;
        }
    }

    [Fact]
    public void A_tween_started_by_a_per_frame_hook_starts_advancing_on_the_next_frame()
    {
        using var w = new TestWorld();
        var t = NewObject();
        t.SceneObject.AddComponent<RunOnce>().Action = () => t.TweenLocalPositionX(1f, 1f).SetEase(Ease.Linear);
        w.Host.RunFrames(1);
        // The hook ran within this frame, yet the new tween has not used up the frame's 0.25 s.
        // Counting it would give x = 0.25 here already.
        Assert.Equal(0f, t.LocalPosition.X);
        w.Host.RunFrames(1);
        Assert.Equal(0.25f, t.LocalPosition.X, Tol);
    }

    [Fact]
    public void Yoyo_with_two_loops_goes_there_and_back_and_ends_at_the_start_value()
    {
        using var w = new TestWorld();
        var t = NewObject();
        int done = 0;
        // Two loops are two legs of 1 s, one out and one back, so the whole tween takes eight
        // frames and the callback waits for the second leg.
        t.TweenScale(Vec3.Zero, 1f).SetEase(Ease.Linear).SetLoops(2, LoopMode.Yoyo).OnComplete(() => done++);

        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            w.Host.RunFrames(1);
            seen.Add(t.LocalScale.X);
        }
        float[] expected = [0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], Tol);
        Assert.Equal(1f, seen[7]); // back at the start exactly, not just close
        Assert.Equal(Vec3.One, t.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_way_back_of_a_yoyo_plays_the_eased_leg_in_reverse()
    {
        using var w = new TestWorld();
        var t = NewObject();
        // An eased curve is needed here, since linear reads 0.5 half way in both directions.
        // Easing the backward leg afresh would give 1 − 0.75 = 0.25 at 1.5 s; playing it in
        // reverse evaluates out-quad at 0.5 again.
        t.TweenLocalPositionX(1f, 1f).SetEase(Ease.OutQuad).SetLoops(2, LoopMode.Yoyo);
        w.Host.RunFrames(2); // 0.5 s in: out-quad gives 0.75
        Assert.Equal(0.75f, t.LocalPosition.X, Tol);
        w.Host.RunFrames(4); // 1.5 s: half way back along the same curve, so again 0.75, not 0.25
        Assert.Equal(0.75f, t.LocalPosition.X, Tol);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_and_a_long_frame_skips_whole_legs()
    {
        using var w = new TestWorld();
        var t = NewObject();
        var tween = t.TweenLocalPositionZ(1f, 0.1f).SetEase(Ease.Linear).SetLoops(TweenHandle.Endless);
        w.Host.RunFrames(1); // 0.25 s: two legs done, half of the third
        // 0.25 / 0.1 = 2.5 legs, so z is half way through a leg. The tolerance is wider than Tol
        // because 0.1 is not exact in binary.
        Assert.Equal(0.5f, t.LocalPosition.Z, 1e-3f);

        // Each frame now spans about three whole legs, and an endless tween must survive 100 of
        // them.
        w.Host.FrameTime = 0.3f;
        w.Host.RunFrames(100);
        Assert.True(tween.IsAlive);

        var finite = NewObject("Finite").TweenLocalPositionZ(2f, 0.1f).SetEase(Ease.Linear).SetLoops(3);
        int done = 0;
        finite.OnComplete(() => done++);
        w.Host.RunFrames(1); // one frame covers all three legs
        Assert.False(finite.IsAlive);
        // The last Restart leg ends on the target value and does not jump back to 0. Target can
        // still be read from the ended handle.
        Assert.Equal(2f, finite.Target!.LocalPosition.Z);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Endless_yoyo_keeps_alternating()
    {
        using var w = new TestWorld();
        var t = NewObject();
        var tween = t.TweenLocalPositionX(1f, 1f).SetEase(Ease.Linear).SetLoops(TweenHandle.Endless, LoopMode.Yoyo);
        // 21 frames are 5.25 s. Legs 0, 2 and 4 run forward and leg 5 backward, so x = 1 − 0.25.
        w.Host.RunFrames(4 * 5 + 1); // five legs done (the last one forward), a quarter into a backward leg
        Assert.Equal(0.75f, t.LocalPosition.X, Tol);
        Assert.True(tween.IsAlive);
    }

    [Fact]
    public void Rotation_tween_slerps_the_world_rotation_from_the_rotation_at_start()
    {
        using var w = new TestWorld();
        var parent = NewObject("Parent");
        parent.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);
        var child = NewObject("Child");
        // Without keepWorld the child keeps its identity local rotation and takes on the parent's
        // 90°, which makes 90° the world rotation the tween starts from.
        child.SetParent(parent, keepWorld: false);
        var target = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI); // world: 180° about up

        child.TweenRotation(target, 1f).SetEase(Ease.Linear);
        w.Host.RunFrames(2);
        // Half way from 90° to 180° is 135°, or 3π/4.
        var half = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI * 3 / 4);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 rather than the components.
        Assert.True(MathF.Abs(Quat.Dot(half, child.Rotation)) > 1 - 1e-5f, $"world rotation {child.Rotation}");

        w.Host.RunFrames(2);
        Assert.True(MathF.Abs(Quat.Dot(target, child.Rotation)) > 1 - 1e-6f);
        // The target is a world rotation: 180° under a parent turned 90° leaves 90° locally.
        Assert.True(MathF.Abs(Quat.Dot(Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2), child.LocalRotation)) > 1 - 1e-5f);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_game_time_tween_but_not_a_real_time_one()
    {
        using var w = new TestWorld();
        var game = NewObject("Game");
        var real = NewObject("Real");
        game.TweenLocalPositionX(1f, 1f).SetEase(Ease.Linear);
        real.TweenLocalPositionX(1f, 1f).SetEase(Ease.Linear).SetRealtime();

        w.Runtime.Time.TimeScale = 0f;
        w.Host.RunFrames(2);
        // The real-time tween moves on 0.5 s in these two frames while the game-time one gets
        // none.
        Assert.Equal(0f, game.LocalPosition.X);
        Assert.Equal(0.5f, real.LocalPosition.X, Tol);

        w.Runtime.Time.TimeScale = 0.5f;
        w.Host.RunFrames(2);
        // Two frames at half speed give 2 × 0.25 × 0.5 = 0.25 s of game time; the real-time tween
        // reaches its full 1 s.
        Assert.Equal(0.25f, game.LocalPosition.X, Tol);
        Assert.Equal(1f, real.LocalPosition.X);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_stands_and_kill_with_completion_jumps_to_the_end()
    {
        using var w = new TestWorld();
        var a = NewObject("A");
        var b = NewObject("B");
        int doneA = 0, doneB = 0;
        var ta = a.TweenLocalPositionY(4f, 1f).SetEase(Ease.Linear).OnComplete(() => doneA++);
        var tb = b.TweenScale(Vec3.Zero, 1f).SetLoops(2, LoopMode.Yoyo).OnComplete(() => doneB++);
        w.Host.RunFrames(1);

        ta.Kill();
        tb.Kill(complete: true);
        // One linear frame of four covers a quarter of the way to 4, so y stops at 1.
        Assert.Equal(1f, a.LocalPosition.Y, Tol);
        Assert.Equal(Vec3.One, b.LocalScale); // a two-leg yo-yo ends where it began
        Assert.Equal(1, doneB);

        w.Host.RunFrames(4);
        tb.Kill(complete: true); // already ended: nothing more
        Assert.Equal(1f, a.LocalPosition.Y, Tol);
        // A plain Kill does not call OnComplete, and completing a tween that has already ended
        // does not call it again.
        Assert.Equal((0, 1), (doneA, doneB));
    }

    [Fact]
    public void KillTweens_ends_every_tween_of_one_transform_only()
    {
        using var w = new TestWorld();
        var a = NewObject("A");
        var b = NewObject("B");
        a.TweenLocalPositionX(1f, 1f);
        a.TweenScale(Vec3.Zero, 1f);
        var other = b.TweenLocalPositionX(1f, 1f);

        // The return value counts the tweens ended. Completing them sets their end values at once,
        // with no frame run in between.
        Assert.Equal(2, a.KillTweens(complete: true));
        Assert.Equal(1f, a.LocalPosition.X);
        Assert.Equal(Vec3.Zero, a.LocalScale);
        Assert.True(other.IsAlive);
    }

    [Fact]
    public void A_destroyed_or_deactivated_object_ends_its_tweens_silently()
    {
        using var w = new TestWorld();
        var destroyed = NewObject("Destroyed");
        var hidden = NewObject("Hidden");
        int calls = 0;
        var t1 = destroyed.TweenScale(Vec3.Zero, 1f).OnComplete(() => calls++);
        var t2 = hidden.TweenLocalPositionX(1f, 1f).OnComplete(() => calls++);
        w.Host.RunFrames(1);

        EngineObject.Destroy(destroyed.SceneObject);
        hidden.SceneObject.SetActive(false);
        // Read after deactivation but before the next frame, so any further movement would show as
        // a difference.
        float standing = hidden.LocalPosition.X;
        w.Host.RunFrames(1);
        hidden.SceneObject.SetActive(true);
        // Six frames are 1.5 s, longer than the tween, so one that resumed on reactivation would
        // have moved x to 1 and called back.
        w.Host.RunFrames(6);

        Assert.False(t1.IsAlive);
        Assert.False(t2.IsAlive);
        Assert.Equal(standing, hidden.LocalPosition.X);
        t1.Kill(complete: true);
        Assert.Equal(0, calls);
        Assert.Empty(w.Logs.Problems);

        var late = destroyed.TweenLocalPositionY(1f, 1f); // on a destroyed transform: an ended tween, no throw
        Assert.False(late.IsAlive);

        // Off and on again between two tween stages ends the tween too.
        var t3 = hidden.TweenLocalPositionZ(5f, 1f);
        hidden.SceneObject.SetActive(false);
        hidden.SceneObject.SetActive(true);
        // The object is active again by the time a frame runs, so a check of its active state at
        // that moment alone would miss the interruption.
        w.Host.RunFrames(2);
        Assert.False(t3.IsAlive);
    }

    [Fact]
    public void A_completion_callback_can_chain_a_new_tween_and_a_failing_one_is_logged_without_stopping_others()
    {
        using var w = new TestWorld();
        var t = NewObject("Chain");
        var other = NewObject("Other");
        t.TweenLocalPositionY(1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => t.TweenLocalPositionY(0f, 0.5f).SetEase(Ease.Linear));
        // Started between the other two, so its exception could cut off the tween that follows if
        // it escaped the update.
        NewObject("Bad").TweenScale(Vec3.Zero, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        other.TweenLocalPositionX(1f, 0.5f).SetEase(Ease.Linear);

        w.Host.RunFrames(1);
        // The chained tween already exists but has not advanced, so y still holds the first one's
        // end value. Starting from 1, it is half way to 0 after the next frame.
        Assert.Equal(1f, t.LocalPosition.Y);
        var error = Assert.Single(w.Logs.Messages(LogLevel.Error));
        Assert.Contains("'Bad'", error);
        Assert.Contains("boom", error);

        w.Host.RunFrames(1);
        Assert.Equal(0.5f, t.LocalPosition.Y, Tol);
        Assert.Equal(1f, other.LocalPosition.X);
    }

    [Fact]
    public void Unusable_arguments_are_reported_with_the_object_and_never_throw()
    {
        using var w = new TestWorld();
        var t = NewObject("Lid");

        // Each call breaks one rule: negative duration, NaN in the target, an all-zero quaternion,
        // no loops. The first still runs as a zero-length tween and the last falls back to one
        // loop, while the other two return ended handles.
        var negative = t.TweenLocalPositionX(2f, -1f);
        var nan = t.TweenScale(new Vec3(float.NaN, 1, 1), 1f);
        var zeroRotation = t.TweenRotation(default, 1f);
        var loops = t.TweenLocalPositionZ(1f, 1f).SetLoops(0);

        var warnings = w.Logs.Messages(LogLevel.Warning).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.All(warnings, m => Assert.Contains("Lid", m));
        // Warnings are logged by the calls themselves, before any frame, so they come in call
        // order.
        Assert.Contains("duration -1", warnings[0]);
        Assert.False(nan.IsAlive);
        Assert.False(zeroRotation.IsAlive);
        Assert.Equal(1, loops.Loops);

        w.Host.RunFrames(1); // the zero-length tween lands on its end value
        Assert.False(negative.IsAlive);
        Assert.Equal(2f, t.LocalPosition.X);
        // The rejected NaN target must not have touched the scale.
        Assert.Equal(Vec3.One, t.LocalScale);
    }
}
