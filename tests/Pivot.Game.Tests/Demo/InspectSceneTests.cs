/*
 * Plays the "inspect" scene headless and judges it by screen positions, parents, rotations and the
 * log. Input arrives in two ways: some steps are queued with host.At or ClickAt against absolute
 * frame numbers, others are pressed and stepped by hand. The base class loads the scene in its
 * constructor, and xUnit builds a new instance for each test, so frame numbers, selection and log
 * start afresh each time.
 */
using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Game.Tests.Demo;

/// <summary>The shipped "inspect" scene, loaded from content/Scenes and run headless.</summary>
public sealed class InspectSceneTests() : ShippedSceneTest("inspect")
{
    private static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no object '{name}' in the scene");

    [Fact]
    public void Runs_WithoutWarningsOrErrors()
    {
        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.False(camera.Orthographic);
        Assert.NotNull(camera.GetComponent<Pivot.Game.Demo>());

        host.At(30, i => i.PressKey(Key.LeftArrow));
        host.At(31, i => i.ReleaseKey(Key.LeftArrow));
        host.At(90, i => i.PressKey(Key.RightArrow));
        host.At(91, i => i.ReleaseKey(Key.RightArrow));
        host.RunFrames(300);

        Assert.Empty(logs.Problems);
    }

    [Fact]
    public void The_viewer_starts_at_the_first_shelf_and_each_step_brings_the_next_into_view()
    {
        var camera = Camera.Main!;
        var demo = camera.GetComponent<Pivot.Game.Demo>()!;
        // Each pair is a key and the item that must be on screen afterwards. Left at the first
        // shelf still shows the crate and a third right still shows the gem, so the ends stop
        // instead of wrapping round.
        foreach (var (key, item) in new[] { (Key.None, "Crate"), (Key.LeftArrow, "Crate"), (Key.RightArrow, "Die"), (Key.RightArrow, "Gem"), (Key.RightArrow, "Gem"), (Key.LeftArrow, "Die") })
        {
            if (key != Key.None)
            {
                host.Input.PressKey(key);
                host.Step();
                host.Input.ReleaseKey(key);
            }
            host.RunFrames(120);
            Vec3 p = camera.WorldToScreenPoint(Find(item).Transform.Position);
            // The depth test matters because a point behind the camera can still project to
            // coordinates inside the screen.
            Assert.True(p.X > 0 && p.X < host.Runtime.ScreenWidth && p.Y > 0 && p.Y < host.Runtime.ScreenHeight && p.Z > 0,
                $"{item} is off screen at {p} with the viewer offset by {demo.PosX}");
        }
    }

    [Fact]
    public void ScriptedInspection_PicksSpinsResetsReleases_AndObjectReturnsHome()
    {
        var crate = Find("Crate");
        var shelf = crate.Transform.Parent;
        Vec3 homePosition = crate.Transform.Position;
        Quat homeRotation = crate.Transform.Rotation;
        var camera = Camera.Main!;
        Vec3 s = camera.WorldToScreenPoint(homePosition);
        var onCrate = new Vec2(s.X, s.Y);
        var empty = new Vec2(40, 40);

        // Press on the crate and drag right and down for 20 frames, then let go.
        host.At(10, i => { i.MoveMouse(onCrate); i.PressMouse(0); });
        // MousePosition is read when the queued action runs, so the moves add up: 20 frames of
        // (12, 6) give (240, 120) pixels.
        for (int f = 11; f <= 30; f++) host.At(f, i => i.MoveMouse(i.MousePosition + new Vec2(12, 6)));
        host.At(31, i => i.ReleaseMouse(0));
        host.RunFrames(60);

        var selected = crate.GetComponent<Selected>();
        Assert.NotNull(selected);
        Assert.Same(camera.Transform, crate.Transform.Parent);
        // For unit rotations the absolute dot product is the cosine of half the angle between
        // them, and Abs is needed because q and -q are the same rotation. Below 0.99 means more
        // than about 16 degrees of spin; above 0.9999, used further down, means less than about 2.
        Assert.True(MathF.Abs(Quat.Dot(homeRotation, crate.Transform.Rotation)) < 0.99f, "the drag should have spun the crate");

        // Right click turns it back while it stays picked.
        host.ClickAt(70, empty, button: 1);
        // Frame 60 has been reached, so the click queued for frame 70 falls inside this run, which
        // ends at frame 150.
        host.RunFrames(90);
        Assert.True(selected.isSelected);
        Assert.True(MathF.Abs(Quat.Dot(homeRotation, crate.Transform.Rotation)) > 0.9999f, "a right click should turn it back");

        // A click on nothing releases it: it glides home and the helper component goes.
        host.ClickAt(200, empty);
        host.RunFrames(200);
        Assert.False(selected.isSelected);
        Assert.Same(shelf, crate.Transform.Parent);
        Assert.True(Vec3.Distance(homePosition, crate.Transform.Position) < 1e-3f, $"at {crate.Transform.Position}, home {homePosition}");
        Assert.True(MathF.Abs(Quat.Dot(homeRotation, crate.Transform.Rotation)) > 0.9999f);

        // The helper component outlives the glide home, so five more seconds pass before its
        // removal is checked.
        host.RunFrames(5 * 60);
        Assert.True(selected.IsDestroyed);
        Assert.True(crate.Exists());
        Assert.Empty(logs.Problems);
    }
}
