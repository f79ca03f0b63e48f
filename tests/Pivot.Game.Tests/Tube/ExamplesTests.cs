/*
 * Checks the Examples component, which hands paths and mesh settings to groups of tubes. Driver
 * creates it with its groups already filled in; the fixed shapes are copied to the tubes on
 * creation, while the wavy path and the settings are worked out again as frames run. The tests
 * then read each tube's pathData, settings and mesh, and the logged warnings for unusable input.
 */
using Pivot.Engine;
using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

public sealed class ExamplesTests : IDisposable
{
    private readonly TubeWorld w = new();

    public void Dispose() => w.Dispose();

    private Examples Driver(Action<Examples> setUp)
    {
        var obj = new SceneObject("Examples");
        // The object is inactive while the component is added and set up, so its start-up code
        // runs on activation and finds the groups filled in.
        obj.SetActive(false);
        var ex = obj.AddComponent<Examples>();
        setUp(ex);
        obj.SetActive(true);
        return ex;
    }

    [Fact]
    public void OnCreation_EachTubeGetsItsOwnCopyOfItsGroupsPath()
    {
        Tressel z1 = w.Tube(), z2 = w.Tube(), circle = w.Tube(), straight = w.Tube(), sharp = w.Tube();
        Driver(ex =>
        {
            ex.zigzagLines = [z1, z2];
            ex.circleLines = [circle];
            ex.straightLines = [straight];
            ex.sharpLines = [sharp];
        });
        Assert.Equal(ZigZag, z1.pathData.positions);
        Assert.NotSame(z1.pathData.positions, z2.pathData.positions);
        // Writing through one tube's list shows whether the other tube shares it.
        z1.pathData.positions[0] = new Vec3(9, 9, 9);
        Assert.Equal(ZigZag[0], z2.pathData.positions[0]);
        Assert.Equal(Sharp, sharp.pathData.positions);
        Assert.Equal(6, straight.pathData.positions.Count);

        var points = circle.pathData.positions;
        Assert.Equal(20, points.Count);
        Assert.All(points, p => Near(2f, p.Length(), 1e-4f));
        Near(new Vec3(0, 2, 0), points[0]);
        Assert.True(points[1].X < 0, "the circle runs from the top toward −x");
        Near(points[0], points[19], 1e-4f);
        // The last of the twenty points closes the circle on the first, so only 19 differ.
        // Rounding to three decimals keeps float noise from making equal points look distinct.
        Assert.Equal(19, points.Take(19).Select(p => (MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).Distinct().Count());
    }

    [Fact]
    public void WavyPath_AtGameTimeZero_IsAStraightLineDenserAtTheEnds()
    {
        // Frames of no length hold game time at 0, where the sine that swings the curve is 0 too.
        w.Host.FrameTime = 0f;
        var wavy = w.Tube();
        Driver(ex => { ex.jiggleLines = [wavy]; ex.jigglePointCount = 11; });
        w.Host.Step();
        var p = wavy.pathData.positions;
        Assert.Equal(11, p.Count);
        Assert.Equal(Vec3.Zero, p[0]);
        Near(new Vec3(0, 0, 15), p[10]);
        Near(new Vec3(0, 0, 7.5f), p[5]);
        Assert.All(p, q => Assert.Equal(0f, q.X));
        // The points are evenly spaced in the curve's parameter, not in distance: the first step
        // covers about 1.23 and the one after the middle about 1.68.
        Assert.True(p[1].Z - p[0].Z < p[6].Z - p[5].Z);
        Assert.Equal(["1"], w.Logs.Messages(LogLevel.Info).Where(m => m == "1"));
    }

    [Fact]
    public void WavyPath_SwingsWithTime()
    {
        var wavy = w.Tube();
        Driver(ex => ex.jiggleLines = [wavy]);
        w.Host.RunFrames(30);
        // Thirty frames of 1/60 s make half a second of game time.
        float s = 5f * MathF.Sin(30f / 60f);
        // CalculateBezier takes the end point third and the second control point last. Point 2 of
        // the default ten lies at 2/9 of the way.
        var expected = MathUtils.CalculateBezier(Vec3.Zero, new Vec3(0, s, 3.75f), new Vec3(0, 0, 15), new Vec3(0, -s, 11.25f), 2f / 9f);
        Near(expected, wavy.pathData.positions[2], 1e-4f);
        Assert.True(wavy.Mesh!.VertexCount > 0);
    }

    [Fact]
    public void SettingsChangedOnTheDriver_ReachEveryTubeOnTheNextFrame()
    {
        Tressel a = w.Tube(), b = w.Tube();
        var ex = Driver(e => { e.zigzagLines = [a]; e.jiggleLines = [b]; });
        w.Host.Step();
        // The driver's nCornerPerLoop arrives in the tubes as nCornerLoops. Both a fixed and a
        // wavy tube are checked, since only the latter's path changes each frame.
        ex.radius = 0.5f;
        ex.nVertexPerLoop = 6;
        ex.nCornerPerLoop = 3;
        w.Host.Step();
        foreach (var t in new[] { a, b })
        {
            Assert.Equal(0.5f, t.pipeMeshSettings.radius);
            Assert.Equal(6, t.pipeMeshSettings.nVertexPerLoop);
            Assert.Equal(3, t.pipeMeshSettings.nCornerLoops);
        }
        // The flat-faced zigzag: 4·v·(C + 1) + 2·v + 2 with C = 3·8.
        Assert.Equal(4 * 6 * 25 + 14, a.Mesh!.VertexCount);
    }

    [Fact]
    public void OnePointWavyPath_WarnsOnce_AndDrawsNoCurve()
    {
        var wavy = w.Tube();
        Driver(ex => { ex.jiggleLines = [wavy]; ex.jigglePointCount = 1; });
        w.Host.RunFrames(3);
        Assert.Equal([Vec3.Zero], wavy.pathData.positions);
        // Three frames ran, so a warning given on every frame would fail here.
        Assert.Single(w.Warnings, m => m.Contains("jigglePointCount is 1"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void EmptyGroupEntry_IsReported_AndLeftOut()
    {
        var a = w.Tube();
        // The null comes first, so the valid tube after it gets its path only if the loop carries
        // on.
        Driver(ex => ex.straightLines = [null!, a]);
        w.Host.Step();
        Assert.Single(w.Warnings, m => m.Contains("straightLines[0]"));
        Assert.Equal(6, a.pathData.positions.Count);
    }
}
