/*
 * Checks the demo scene as a whole: it must run cleanly, give its tubes finite meshes, keep the
 * helix rebuilding and lay its groups out legibly. The base class supplies the running host and
 * the captured log. The layout test projects mesh vertices to pixels with OnScreen, then compares
 * the resulting boxes with the window, with one another through Overlap, and with the label
 * positions.
 */
using Pivot.Engine;
using Pivot.Game.Tube;

namespace Pivot.Game.Tests.Tube;

/// <summary>The shipped "tubes" demo scene, loaded from content/Scenes and run headless.</summary>
public sealed class TubesSceneTests() : ShippedSceneTest("tubes")
{
    [Fact]
    public void Runs_WithoutWarningsOrErrors_AndEveryTubeHasAFiniteMesh()
    {
        host.RunFrames(120);
        host.Runtime.Gizmos.Enabled = true;
        host.Runtime.CollectGizmos();
        Assert.Empty(logs.Problems);

        var tubes = new List<Tressel>();
        foreach (var root in host.Runtime.ActiveScene.RootObjects) root.GetComponentsInChildren(tubes);
        // Pins the scene's contents, so adding or removing a tube there means changing this
        // number.
        Assert.Equal(16, tubes.Count);
        Assert.Contains(tubes, t => t.pipeType == Tressel.PipeType.Flat);
        Assert.Contains(tubes, t => t.pipeType == Tressel.PipeType.Smooth && t.capType == Tressel.CapType.Smooth);
        foreach (var t in tubes)
        {
            var mesh = t.Mesh;
            Assert.True(mesh is { VertexCount: > 0 }, $"'{t.Name}' has no mesh");
            Assert.Same(mesh, t.GetComponent<MeshHolder>()!.Mesh);
            Assert.All(mesh.Vertices, v => Assert.True(MathX.IsFinite(v)));
            Assert.All(mesh.Normals, n => Assert.True(MathX.IsFinite(n)));
        }
        int points = tubes.Sum(t => t.pathData.positions.Count);
        // A tube draws one sphere per path point, so the totals agree only while nothing else in
        // the scene draws sphere gizmos.
        Assert.Equal(points, host.Runtime.Gizmos.Spheres.Count);
    }

    [Fact]
    public void Helix_IsRebuiltEveryFrame()
    {
        var helix = SceneObject.Find("Helix (rebuilt every frame)")!.GetComponent<Tressel>()!;
        // This step lets a frame's rebuild happen before the version is read, so the comparison
        // covers exactly one further frame.
        host.Step();
        int version = helix.Mesh!.Version;
        host.Step();
        Assert.True(helix.Mesh.Version > version);
    }

    [Fact]
    public void Seen_in_the_default_window_every_group_has_its_own_place_on_screen_and_its_label()
    {
        // These must match the 540 and 960 passed to WorldToScreenPoint below and used as the
        // window's limits.
        host.Runtime.ScreenWidth = 540;
        host.Runtime.ScreenHeight = 960;
        // The wavy tubes swing: look at them at several moments.
        var examples = Scenes.FindObjectOfType<Examples>()!;
        // The keys double as the expected label texts, so renaming a label in the scene breaks the
        // lookup below.
        var groups = new Dictionary<string, Tressel[]>
        {
            ["Straight"] = examples.straightLines, ["Zigzag"] = examples.zigzagLines, ["Circle"] = examples.circleLines,
            ["Wavy (swinging)"] = examples.jiggleLines, ["Sharp turns"] = examples.sharpLines,
            ["Helix"] = [SceneObject.Find("Helix (rebuilt every frame)")!.GetComponent<Tressel>()!],
        };
        var camera = Camera.Main!;
        var labels = host.Runtime.FindObjectsOfType<TextLabel>();
        for (int moment = 0; moment < 4; moment++)
        {
            host.RunFrames(40);
            // Measured anew at each moment, after 40, 80, 120 and 160 frames, since moving tubes
            // change their boxes.
            var boxes = groups.ToDictionary(g => g.Key, g => OnScreen(camera, g.Value));
            foreach (var (name, box) in boxes)
            {
                Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= 540 && box.Y + box.Height <= 960, $"{name} leaves the window: {box}");
                // The name test skips comparing a box with itself; every other pair is compared in
                // both orders, which is harmless because overlap is symmetric.
                foreach (var (other, theirs) in boxes)
                    Assert.False(name != other && Overlap(box, theirs), $"{name} {box} overlaps {other} {theirs}");
                var label = Assert.Single(labels, l => l.Text == name);
                // Screen Y grows downwards, so a label below its group has a larger Y than the
                // box's bottom edge, here by at most 60 pixels.
                var at = camera.WorldToScreenPoint(label.WorldPoint, 540, 960);
                // The label sits just below its group (nearer the camera), over its width.
                Assert.InRange(at.Y - (box.Y + box.Height), 0f, 60f);
                Assert.InRange(at.X, box.X, box.X + box.Width);
            }
        }
    }

    /// <summary>
    /// Mesh vertices are local to their tube, so each is taken to world space before projection.
    /// The extremes start inverted so that the first vertex replaces them all; the result means
    /// something only if there is at least one vertex.
    /// </summary>
    private static Rect OnScreen(Camera camera, IEnumerable<Tressel> tubes)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var t in tubes)
            foreach (var v in t.Mesh!.Vertices)
            {
                var p = camera.WorldToScreenPoint(t.Transform.TransformPoint(v), 540, 960);
                (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
            }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The strict comparisons let boxes share an edge: X spans 0 to 100 and 100 to 200 do not
    /// overlap, because 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
