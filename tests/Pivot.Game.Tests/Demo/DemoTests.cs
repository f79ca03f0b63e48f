/*
 * Plays the picking demo through simulated clicks, drags, scrolls and keys, then checks the
 * viewer, the picked object and its Selected component. A pick moves the object under the viewer;
 * a release gives it back to its old parent at once, while the component stays on to bring it home
 * and goes when its timer passes 5 seconds. Many tests therefore check once straight after the
 * input and again after a number of frames, which last 0.02 s unless a test sets otherwise. The
 * rotation tests need no scene and call the torque function directly.
 */
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Game.Tests.Demo;

/// <summary>
/// xUnit creates and disposes an instance for each test, so no pick or move carries over into the
/// next one.
/// </summary>
public sealed class PickingTests : IDisposable
{
    private readonly DemoWorld w = new DemoWorld().Load();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Click_PicksObject_UnderViewerAndFloatingInFront()
    {
        w.Click(w.A);
        var a = DemoWorld.SelectedOn(w.A);

        Assert.NotNull(a);
        Assert.Same(a, w.Demo.CurrentSelected);
        Assert.True(a.isSelected);
        Assert.Same(w.Demo.Transform, w.A.Transform.Parent);
        // The place and parent from before the pick are kept on the component, because the object
        // itself now belongs to the viewer and a release needs them to send it back.
        Assert.Equal(new Vec3(-1.5f, 0, 8), a.initPosition);
        Assert.Same(w.Shelf, a.initParent);

        // The pick changes the parent at once but the position only over time, so the place is
        // checked after 1.2 s. It is a local position: straight ahead of the viewer at the default
        // depth.
        w.Host.RunFrames(60);
        Assert.True(Vec3.Distance(new Vec3(0, 0, Selected.DefaultDepth), w.A.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void Click_OnPickedObject_ChangesNothing()
    {
        w.Click(w.A);
        var a = DemoWorld.SelectedOn(w.A)!;
        w.Scroll(-3f); // depth 2.5 → 4; a release and re-pick would put it back to 2.5
        w.Host.RunFrames(30);

        w.Click(w.A);

        Assert.Same(a, w.Demo.CurrentSelected);
        Assert.True(a.isSelected);
        Assert.Equal(4f, a.depth);
        Assert.Same(w.Demo.Transform, w.A.Transform.Parent);
    }

    [Fact]
    public void Click_OnSecondObject_ReleasesFirstAndPicksSecond()
    {
        w.Click(w.A);
        var a = DemoWorld.SelectedOn(w.A)!;
        w.Scroll(-3f);
        w.Host.RunFrames(30);

        w.Click(w.B);

        var b = DemoWorld.SelectedOn(w.B)!;
        Assert.Same(b, w.Demo.CurrentSelected);
        Assert.True(b.isSelected);
        Assert.Same(w.Demo.Transform, w.B.Transform.Parent);

        // The released object's component is still there and already changed: depth is back to its
        // default and reset is set, although the object has had no time to travel home.
        Assert.False(a.isSelected);
        Assert.True(a.reset);
        Assert.Equal(Selected.DefaultDepth, a.depth);
        Assert.Same(w.Shelf, w.A.Transform.Parent);
    }

    [Fact]
    public void Click_OnNothingWithin100Units_ReleasesPicked_AndWithNonePickedDoesNothing()
    {
        // Something straight ahead, but beyond the reach of a click.
        var far = new SceneObject("Far");
        var ray = w.Camera.ScreenPointToRay(w.Empty);
        // The centre lies 1.5 units past the limit of 100, which leaves room for the part of the
        // box that reaches back toward the camera.
        far.Transform.Position = ray.Origin + ray.Direction * 101.5f;
        far.AddComponent<BoxCollider>();
        w.Host.RunFrames(2);

        w.Click(w.Empty);
        Assert.Null(w.Demo.CurrentSelected);
        Assert.Null(DemoWorld.SelectedOn(far));

        // The second half repeats the click on nothing with an object picked, so the same input
        // must now cause a release.
        w.Click(w.A);
        w.Host.RunFrames(30);
        var a = DemoWorld.SelectedOn(w.A)!;

        w.Click(w.Empty);

        Assert.Null(w.Demo.CurrentSelected);
        Assert.False(a.isSelected);
        Assert.True(a.reset);
        Assert.Same(w.Shelf, w.A.Transform.Parent);
        Assert.Empty(w.Problems);
    }

    [Fact]
    public void Released_GlidesHomeAndTurnsBack_ThenLosesComponentButStays()
    {
        var home = w.A.Transform.Rotation;
        w.Drag(w.A, new Vec2(40, 0), frames: 3);
        // A drag to the right spins it about the viewer's down axis.
        var spin = w.A.GetComponent<RigidBody>()!.AngularVelocity;
        Assert.True(spin.Y < -1f && MathF.Abs(spin.X) + MathF.Abs(spin.Z) < 1e-3f, $"spin {spin}");
        w.Host.RunFrames(20);

        w.Click(w.Empty);
        // 200 frames are 4 s, enough to arrive home while the timer is still below 5 s and the
        // component is there to do the moving.
        w.Host.RunFrames(200);

        Assert.True(Vec3.Distance(new Vec3(-1.5f, 0, 8), w.A.Transform.Position) < 1e-3f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows about 1.6° of difference.
        Assert.True(MathF.Abs(Quat.Dot(home, w.A.Transform.Rotation)) > 0.9999f);
        // Another 1.2 s brings the time since the release to about 5.2 s, past the 5 s at which
        // the component is removed.
        w.Host.RunFrames(60);
        Assert.Null(DemoWorld.SelectedOn(w.A));
        Assert.True(w.A.Exists());
    }

    /// <summary>
    /// Moving must not depend on a rigid body, while turning does. The rotation is compared
    /// exactly, since without a body a drag should not touch it at all.
    /// </summary>
    [Fact]
    public void ObjectWithoutBody_CanBeMovedButNotSpun()
    {
        var home = w.Plain.Transform.Rotation;
        w.Drag(w.Plain, new Vec2(40, 25), frames: 30);
        Assert.Same(DemoWorld.SelectedOn(w.Plain), w.Demo.CurrentSelected);
        Assert.Equal(home, w.Plain.Transform.Rotation);

        w.Click(w.Empty);
        w.Host.RunFrames(100);
        Assert.True(Vec3.Distance(new Vec3(0, 1.5f, 8), w.Plain.Transform.Position) < 1e-3f);
        Assert.Same(w.Shelf, w.Plain.Transform.Parent);
    }
}

public sealed class ViewerAndObjectTests : IDisposable
{
    private readonly DemoWorld w = new DemoWorld().Load();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// PosX is the target and changes in the frame of the key press; the transform follows over the
    /// next frames, so it is checked only after 3 s. The second press to the left shows that −21 is
    /// the bound.
    /// </summary>
    [Fact]
    public void ArrowKeys_StepBetweenBounds_AndViewerGlidesThere()
    {
        w.Keys(Key.LeftArrow);
        Assert.Equal(-21f, w.Demo.PosX);
        w.Keys(Key.LeftArrow);
        Assert.Equal(-21f, w.Demo.PosX);

        w.Host.RunFrames(150);
        Assert.True(Vec3.Distance(new Vec3(-21, 0, 0), w.Demo.Transform.Position) < 1e-3f);

        w.Keys(Key.RightArrow);
        Assert.Equal(0f, w.Demo.PosX);
    }

    [Fact]
    public void BothArrowsInOneFrame_ApplyLeftThenRight()
    {
        // Starts from the left bound. The next call names the right key first, so a result of 0
        // cannot come from the keys being handled in the order given.
        w.Keys(Key.LeftArrow);
        // Left first: −21 stays at −21, then right gives 0. Right first would end at −21.
        w.Keys(Key.RightArrow, Key.LeftArrow);
        Assert.Equal(0f, w.Demo.PosX);
    }

    /// <summary>
    /// Each unit of scroll takes 0.5 off the depth, which starts at 2.5. So 1 gives 2, while 4
    /// would give 0.5 and is held at 1, and −10 would give 7.5 and is held at 5.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(-10f, 5f)]
    [InlineData(1f, 2f)]
    public void Scroll_MovesDepth_WithinOneToFive(float scroll, float expected)
    {
        w.Click(w.A);
        w.Scroll(scroll);
        Assert.Equal(expected, DemoWorld.SelectedOn(w.A)!.depth);
    }

    [Fact]
    public void RightClick_WhilePicked_ResetsDepthAndTurnsBack()
    {
        w.Click(w.A);
        var a = DemoWorld.SelectedOn(w.A)!;
        w.Scroll(-3f);
        // Checked beforehand so that the true found later can only come from the right click.
        Assert.False(a.reset);

        w.Click(w.Centre, button: 1);

        // A right click shares the reset and the default depth with a release, but the object
        // stays picked.
        Assert.True(a.reset);
        Assert.Equal(Selected.DefaultDepth, a.depth);
        Assert.Same(a, w.Demo.CurrentSelected);
    }

    [Fact]
    public void Released_LosesComponentInFirstFrameTimerExceedsFive_NotAtFive()
    {
        w.Click(w.A);
        w.Host.FrameTime = 0.25f; // exact in binary: the timer reaches 5.0 exactly after 20 frames
        w.Click(w.Empty);        // release frame: timer 0.25
        var a = DemoWorld.SelectedOn(w.A)!;
        w.Host.RunFrames(19);

        Assert.Equal(5f, a.timer);
        Assert.False(a.IsDestroyed);

        // This frame takes the timer to 5.25, the first value above 5. Only the component is
        // destroyed; the object it was on stays.
        w.Host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Null(DemoWorld.SelectedOn(w.A));
        Assert.True(w.A.Exists());
    }

    [Fact]
    public void Repick_BeforeRemoval_RestartsTimer()
    {
        w.Click(w.A);
        w.Click(w.Empty);
        var a = DemoWorld.SelectedOn(w.A)!;
        // Two waits of 4 s with a pick between them: had the timer run on, it would reach about 8
        // s and the component would be gone. It survives because each release counts from zero.
        w.Host.RunFrames(200); // 4 s
        w.Click(w.A);
        Assert.Equal(0f, a.timer);
        w.Click(w.Empty);
        w.Host.RunFrames(200);
        Assert.False(a.IsDestroyed);
    }
}

/// <summary>
/// Calls the torque function with chosen orientations and spins, so each test can single out one
/// part of the result without stepping any physics.
/// </summary>
public class RotationControllerTests
{
    [Fact]
    public void TargetEqualToOrientation_GivesOnlyDamping()
    {
        Quat q = MathX.Euler(20, 75, -40);
        Vec3 omega = new(1.5f, -2f, 0.25f);
        Vec3 integral = Vec3.Zero;

        Vec3 torque = Selected.RotationTorque(q, q, omega, ref integral, Selected.Kp, Selected.Ki, Selected.Kd, 0.02f);

        // With no error and an empty integral only the damping remains: a spin of (1.5, −2, 0.25)
        // gives (−75, 100, −12.5). The 50 is written out, so a change to Kd fails here.
        Assert.True(Vec3.Distance(-50f * omega, torque) < 1e-3f, $"torque {torque}");
    }

    [Fact]
    public void NegativeW_IsNegatedFirst_SoItTurnsTheShortWay()
    {
        // q = target × inverse(identity) = target, with w = −0.9: the same rotation as 51.7° about −x.
        var target = new Quat(MathF.Sqrt(1f - 0.81f), 0, 0, -0.9f);
        Vec3 integral = Vec3.Zero;

        Vec3 torque = Selected.RotationTorque(target, Quat.Identity, Vec3.Zero, ref integral, Selected.Kp, Selected.Ki, Selected.Kd, 0.02f);

        // Negating the quaternion gives w = 0.9 and an axis of −x, so the angle is 2·acos(0.9),
        // about 0.902 rad. Left as it was, it would mean turning about 308° the other way.
        float shortAngle = 2f * MathF.Acos(0.9f);
        Assert.True(Vec3.Distance(new Vec3(-Selected.Kp * shortAngle, 0, 0), torque) < 1e-2f, $"torque {torque}");
        // After one step the integral is the error times the time step, about −0.902 × 0.02 =
        // −0.018 on x, so it too must follow the short way.
        Assert.True(Vec3.Distance(new Vec3(-shortAngle * 0.02f, 0, 0), integral) < 1e-5f, $"integral {integral}");
    }

    [Fact]
    public void ErrorAxis_PointsFromCurrentTowardTarget_InWorldSpace()
    {
        // Body turned 90° about up, target 90° further about world x: error is +x, whatever the body's own axes.
        Quat current = MathX.AngleAxis(90, MathX.Up);
        // Multiplying on the left turns about the world's axis, so the target is 30° beyond the
        // current orientation about world x. An error given in the body's own axes would land on z
        // instead.
        Quat target = MathX.AngleAxis(30, MathX.Right) * current;
        Vec3 integral = Vec3.Zero;

        // With a proportional gain of 1 and the other two 0, the torque is the error itself: 30°
        // is about 0.524 rad along x.
        Vec3 torque = Selected.RotationTorque(target, current, Vec3.Zero, ref integral, 1f, 0f, 0f, 0.02f);

        Assert.True(Vec3.Distance(new Vec3(30 * MathX.Deg2Rad, 0, 0), torque) < 1e-4f, $"torque {torque}");
    }
}

public sealed class DemoRobustnessTests : IDisposable
{
    /// <summary>
    /// Not loaded here, unlike in the classes above, because these tests choose how to load it:
    /// without a camera, or with extra objects.
    /// </summary>
    private readonly DemoWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Click_WithoutMainCamera_WarnsOnceAndKeepsRunning()
    {
        w.Load(withCamera: false);
        w.Click(w.Empty);
        w.Click(w.Empty);

        // Two clicks but a single entry: the warning must not be repeated for every click.
        var warning = Assert.Single(w.Problems);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Viewer", warning.Message);
        Assert.Contains("main camera", warning.Message);
    }

    [Fact]
    public void Click_OnObjectCarryingViewer_IsRefusedWithWarning()
    {
        SceneObject stand = null!;
        w.Load(extra: () =>
        {
            stand = new SceneObject("Stand");
            stand.Transform.Position = new Vec3(0, 0, 6);
            stand.AddComponent<BoxCollider>();
            // Puts the viewer beneath the object about to be clicked. Picking that object would
            // make it a child of the viewer, and so of its own descendant.
            SceneObject.Find("Viewer")!.Transform.SetParent(stand.Transform);
        });

        w.Click(w.Centre);

        Assert.Null(w.Demo.CurrentSelected);
        Assert.Null(DemoWorld.SelectedOn(stand));
        var warning = Assert.Single(w.Problems);
        Assert.Contains("'Stand'", warning.Message);
    }

    [Fact]
    public void Release_AfterHomeParentWasDestroyed_GoesToTopLevel()
    {
        w.Load();
        w.Click(w.A);
        // The object outlives its old parent because the pick has moved it under the viewer. The
        // step that follows lets the destruction take effect before the release looks for that
        // parent.
        EngineObject.Destroy(w.Shelf.SceneObject);
        w.Host.Step();

        w.Click(w.Empty);

        // With no home parent left, the object goes to the top level, and the release still
        // completes without logging a problem.
        Assert.Null(w.A.Transform.Parent);
        Assert.False(DemoWorld.SelectedOn(w.A)!.isSelected);
        Assert.Empty(w.Problems);
    }
}
