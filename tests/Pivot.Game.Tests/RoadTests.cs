/*
 * Checks what a Road lays out from its segments: border volumes, surface mesh, scenery, placed
 * children and the route given to LevelInfo. Most tests load a one-road scene through Build and
 * compare the result with road.Path, whose Frame turns a distance along the road into a point and
 * heading in road space. Such points pass through the road's Transform to reach the world, and
 * Project leads back. The others feed in bad segments or content files and look for the message.
 * Each test disposes its own GameWorld.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class RoadTests
{
    /// <summary>
    /// Adds up to 71 units, with bends from 10 to 30 and from 40 to 65; the distances used in the
    /// tests below rest on this.
    /// </summary>
    private static readonly RoadSegment[] Winding =
    [
        new() { length = 10 }, new() { length = 20, turn = 45 }, new() { length = 10 }, new() { length = 25, turn = -90 }, new() { length = 6 },
    ];

    /// <summary>A road at a turned, moved origin (so road space is not world space), with one child placed along it.</summary>
    private static (GameWorld w, Road road, SceneObject child) Build(RoadSegment[] segments, bool endRail = false)
    {
        var w = new GameWorld();
        Road road = null!;
        SceneObject child = null!;
        Assert.True(w.Runtime.LoadSceneNow("roads", _ =>
        {
            var o = new SceneObject("Road");
            o.Transform.Position = new Vec3(3, 0, -2);
            o.Transform.Rotation = MathX.AngleAxis(20, MathX.Up);
            road = o.AddComponent<Road>();
            // Fields can be set after AddComponent because the road builds its parts later in the
            // load, yet before LoadSceneNow returns, so the tests run no frame.
            road.segments = segments;
            road.endRail = endRail;
            road.surface = [new Material(), new Material()];
            road.rail = new Material();
            road.ground = new Material();
            var scenery = o.AddComponent<Scenery>();
            var tree = new SceneObject("Tree");
            scenery.items = [tree];
            child = new SceneObject("Post");
            child.Transform.SetParent(o.Transform, keepWorld: false);
            // Read as road coordinates: 2 to the side of the middle line, 1 up and 30 along the
            // path.
            child.Transform.LocalPosition = new Vec3(2, 1, 30);
        }));
        return (w, road, child);
    }

    /// <summary>
    /// ClosestPoint gives back the queried point itself when that lies in the collider, so exact
    /// equality means inside. The search uses Runtime.Current, so the world under test must be the
    /// current one.
    /// </summary>
    private static bool InsideAnyBorder(Vec3 world) =>
        Runtime.Current.FindObjectsOfType<MapBorder>().Any(b => b.GetComponent<Collider>()!.ClosestPoint(world) == world);

    [Fact]
    public void The_border_volumes_line_both_edges_through_the_bends_and_close_the_ends()
    {
        var (w, road, _) = Build(Winding, endRail: true);
        using var _ = w;
        var path = road.Path;
        float half = road.width / 2;
        for (float s = path.Start + 0.1f; s < path.End - 0.1f; s += 0.5f)
        {
            var (p, h) = path.Frame(s);
            Vec3 r = RoadPath.RightOf(h);
            foreach (float side in (float[])[-1, 1])
            {
                // The probes sit 0.06 either side of the edge, so a border that strays further
                // than that, by a gap or an overlap in a bend, fails one of them.
                Vec3 inside = road.Transform.TransformPoint(p + r * side * (half - 0.06f) + new Vec3(0, 0.5f, 0));
                Vec3 outside = road.Transform.TransformPoint(p + r * side * (half + 0.06f) + new Vec3(0, 0.5f, 0));
                Assert.False(InsideAnyBorder(inside), $"the road at {s} on side {side} lies inside a border");
                Assert.True(InsideAnyBorder(outside), $"no border beside the road at {s} on side {side}");
            }
        }
        // Frame also answers just outside the path, giving a point 0.1 beyond each end. The far
        // end is closed only because Build was asked for an end rail.
        foreach (float s in (float[])[path.Start - 0.1f, path.End + 0.1f])
        {
            var (p, _) = path.Frame(s);
            Assert.True(InsideAnyBorder(road.Transform.TransformPoint(p + new Vec3(0, 0.5f, 0))), $"the end at {s} is open");
        }
    }

    [Fact]
    public void A_straight_run_over_several_segments_has_one_border_a_side_so_one_touch_fails_once()
    {
        var (w, _, _) = Build([new() { length = 20 }, new() { length = 30 }]);
        using var _ = w;
        // Sorted first words, so the expected list is alphabetical. Borders made per segment would
        // show as a second Left and Right; there is no end border because endRail stays false.
        var names = Runtime.Current.FindObjectsOfType<MapBorder>().Select(b => b.SceneObject.Name.Split(' ')[0]).Order();
        Assert.Equal(["Left", "Right", "Start"], names);
    }

    [Fact]
    public void The_surface_is_one_mesh_that_covers_the_road_and_its_run_out_exactly_in_alternating_stripes()
    {
        var (w, road, _) = Build(Winding);
        using var _ = w;
        var mesh = road.Transform.Find("Surface")!.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        float area = 0;
        for (int sub = 0; sub < 2; sub++)
        {
            var tris = mesh.GetTriangles(sub);
            for (int i = 0; i < tris.Length; i += 3)
            {
                Vec3 a = mesh.Vertices[tris[i]], b = mesh.Vertices[tris[i + 1]], c = mesh.Vertices[tris[i + 2]];
                // The sign of the cross product's Y tells which way the winding faces, and its
                // length is twice the triangle's area.
                Vec3 n = Vec3.Cross(b - a, c - a);
                Assert.True(n.Y > 0, "a surface triangle faces down");
                area += n.Length() / 2;
            }
        }
        // Stripes share their edge rows (no seam can open between them), so the area is the road's own
        // and that of the straight run-out drawn past its end.
        Assert.Equal(road.Path.End + Road.RunOut, road.DrawnEnd);
        float expected = road.width * (road.DrawnEnd - road.Path.Start);
        // Straight-edged pieces enclose slightly less than a true arc, hence the 0.2% below; the
        // 0.01% above leaves room for rounding but not for overlapping stripes.
        Assert.InRange(area, expected * 0.998f, expected * 1.0001f);
        // Two vertices per cross row: a row for each path sample and one for each whole stripe
        // length of the run-out. Stripes with rows of their own would raise the count.
        Assert.Equal(2 * (road.Path.Samples(road.stripe, 3).Count + (int)(Road.RunOut / road.stripe)), mesh.VertexCount);
    }

    [Fact]
    public void Children_of_the_road_go_along_it_and_the_scenery_stays_off_it()
    {
        var (w, road, child) = Build(Winding);
        using var _ = w;
        // Distance 30 is the end of the first bend (10 + 20), so the child must take on that whole
        // turn besides the road's own 20°.
        var (p, h) = road.Path.Frame(30);
        AssertNear(road.Transform.TransformPoint(p + RoadPath.RightOf(h) * 2 + new Vec3(0, 1, 0)), child.Transform.Position);
        Assert.Equal(MathX.WrapDegrees(20 + h), MathX.WrapDegrees(child.Transform.EulerAngles.Y), 3);
        var (along, offset) = road.Project(child.Transform.Position);
        Assert.Equal(30, along, 2);
        Assert.Equal(2, offset, 2);

        var trees = road.Transform.Find("Scenery")!.Children;
        // Assert.All passes on an empty list, so the count has to be checked first.
        Assert.True(trees.Count > 20, $"only {trees.Count} trees");
        Assert.All(trees, t => Assert.True(MathF.Abs(road.Project(t.Position).offset) > road.width / 2 + road.railWidth, $"a tree at {t.Position} stands on the road"));
    }

    [Fact]
    public void A_segment_that_cannot_be_laid_is_left_out_with_a_warning_naming_it()
    {
        var (w, road, _) = Build([new() { length = 20 }, new() { length = -5, turn = 10 }, new() { length = 10 }]);
        using var _ = w;
        // 20 + 10; adding the refused -5 would give 25.
        Assert.Equal(30, road.Path.End);
        var warning = Assert.Single(w.Logs.Problems);
        Assert.Contains("Road on 'Road': segments[1] has length -5", warning.Message);
    }

    [Theory]
    [InlineData(300f, 0f, 20)]      // 6,000 units long
    [InlineData(2f, 1000f, 4000)]   // a tight coil, turning round and round
    public void A_road_longer_or_more_turning_than_the_limits_is_laid_up_to_them_with_a_warning_naming_them(float length, float turn, int count)
    {
        var (w, road, _) = Build([.. Enumerable.Range(0, count).Select(_ => new RoadSegment { length = length, turn = turn })]);
        using var _ = w;
        Assert.InRange(road.Path.End, 0f, RoadPath.MaxLength);
        // Single also demands one warning for the whole road, not one for each segment dropped.
        var warning = Assert.Single(w.Logs.Problems).Message;
        Assert.Contains($"a road is laid up to {RoadPath.MaxLength} units and {RoadPath.MaxTurn}° of turns", warning);
    }

    /// <summary>
    /// Each row holds the file to write, its JSON and the fragments its error must contain. In the
    /// $$ string single braces are plain JSON and only double ones are filled in, here with one
    /// segment more than MaxSegments.
    /// </summary>
    public static TheoryData<string, string, string[]> BadContent => new()
    {
        { "Scenes/bad.json", """{ "objects": [ { "name": "R", "components": [ { "type": "Road", "fields": { "surface": null } } ] } ] }""",
            ["Scenes/bad.json, object 'R', component Road, field 'surface'", "not null"] },
        { "Scenes/bad.json", $$"""{ "objects": [ { "name": "R", "components": [ { "type": "Road", "fields": { "segments": [{{string.Join(",", Enumerable.Repeat("{ \"length\": 1 }", RoadPath.MaxSegments + 1))}}] } } ] } ] }""",
            ["component Road, field 'segments'", $"segments may have at most {RoadPath.MaxSegments}"] },
        { "DataAssets/Data.json", """{ "type": "Gamedata", "fields": { "dataArray": [ { "itemName": "PlayerSpeed", "value": "1" }, null ] } }""",
            ["DataAssets/Data.json, component Gamedata, field 'dataArray[1]'", "expected Item, not null"] },
        { "DataAssets/Data.json", """{ "type": "Gamedata", "fields": { "dataArray": [ { "itemName": "PlayerSpeed", "value": null } ] } }""",
            ["field 'dataArray[0].value'", "expected a text, not null"] },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Game_content_with_a_null_or_too_many_entries_is_refused_naming_the_field(string file, string json, string[] expected)
    {
        using var w = new GameWorld();
        Directory.CreateDirectory(Path.Combine(w.ContentDir, Path.GetDirectoryName(file)!));
        File.WriteAllText(Path.Combine(w.ContentDir, file), json);
        string? error;
        // A scene that fails to load logs its error, while an asset returns it through the out
        // parameter; both end up in error for the shared check below.
        if (file.StartsWith("Scenes/", StringComparison.Ordinal))
        {
            Assert.False(w.Runtime.LoadSceneNow("bad"));
            error = Assert.Single(w.Logs.Messages(LogLevel.Error));
        }
        else
        {
            Assert.False(w.Runtime.Resources.TryLoad(typeof(Gamedata), Gamedata.AssetPath, out _, out error));
        }
        foreach (var fragment in expected) Assert.Contains(fragment, error);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_bending_road_gives_the_progress_bar_its_way_to_the_finish_unless_the_level_lists_one(bool bends, bool ownRoute)
    {
        using var w = new GameWorld();
        Vec3[] own = [new(1, 0, 1)];
        Road road = null!;
        LevelInfo info = null!;
        Assert.True(w.Runtime.LoadSceneNow("route", _ =>
        {
            info = new SceneObject("Level").AddComponent<LevelInfo>();
            if (ownRoute) info.Route = own;
            var o = new SceneObject("Road");
            o.Transform.Position = new Vec3(3, 0, -2);
            road = o.AddComponent<Road>();
            // The straight road has the same 71 units as Winding, so only the bends tell the cases
            // apart.
            road.segments = bends ? Winding : [new() { length = 71 }];
            var finish = new SceneObject("Finish");
            finish.AddComponent<EndTrigger>();
            finish.Transform.SetParent(o.Transform, keepWorld: false);
            // 60 along lies inside the second bend (40 to 65), so the route must stop part way
            // round it.
            finish.Transform.LocalPosition = new Vec3(0, 0, 60);
        }));
        // Same compares references: the level's own array must stay in place.
        if (ownRoute) Assert.Same(own, info.Route);
        else if (!bends) Assert.Empty(info.Route);
        else
        {
            // On the middle line, in order, between the start and the finish, through every bend.
            Assert.True(info.Route.Length >= 20, $"{info.Route.Length} points");
            // Projected back, the points become distances and offsets. A list equal to its sorted
            // copy never steps backwards, and the last range allows a stop up to 5 units before
            // the finish but not past it.
            var along = info.Route.Select(p => road.Project(p)).ToList();
            Assert.All(along, a => Assert.Equal(0, a.offset, 2));
            Assert.Equal(along.OrderBy(a => a.distance), along);
            Assert.InRange(along[0].distance, 0.01f, 10.01f);
            Assert.InRange(along[^1].distance, 55, 60);
        }
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
