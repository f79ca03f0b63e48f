using Pivot.Engine;

namespace Pivot.Desktop.Tests;

public class StaticBatchTests
{
    private sealed record Piece(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 World);

    private static (MeshRenderer, Mesh, Matrix4x4, bool) Parts(Piece p) => (p.Renderer, p.Mesh, p.World, true);

    private static List<Piece> Row(Runtime runtime, Material material, int count)
    {
        runtime.MakeCurrent();
        var mesh = BuiltinMeshes.Cube();
        var list = new List<Piece>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Post " + i);
            o.AddComponent<MeshHolder>().Mesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = material;
            list.Add(new Piece(r, mesh, Matrix4x4.CreateTranslation(i * 2f, 0, 1)));
        }
        return list;
    }

    [Fact]
    public void Still_pieces_join_one_batch_in_world_space_and_a_piece_that_moves_or_goes_leaves_it()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        var wood = new Material { Name = "wood" };
        var pieces = Row(runtime, wood, 3);
        var batches = new StaticBatches();
        for (int f = 1; f < StaticBatches.SettleFrames; f++) batches.Update(pieces, Parts);
        Assert.Empty(batches.All);
        batches.Update(pieces, Parts);
        var batch = Assert.Single(batches.All);
        Assert.Same(wood, batch.Material);
        Assert.All(pieces, p => Assert.True(batches.Holds(p.Renderer)));
        Assert.Equal(3 * pieces[0].Mesh.VertexCount, batch.Mesh.VertexCount);
        Assert.Equal(new Vec3(-0.5f, -0.5f, 0.5f), batch.Bounds.Min);
        Assert.Equal(new Vec3(4.5f, 0.5f, 1.5f), batch.Bounds.Max);

        // One piece moves, one is no longer drawn: the batch is built again with the one left.
        pieces[1] = pieces[1] with { World = Matrix4x4.CreateTranslation(2, 3, 1) };
        pieces.RemoveAt(2);
        batches.Update(pieces, Parts);
        Assert.False(batches.Holds(pieces[1].Renderer));
        Assert.True(batches.Holds(pieces[0].Renderer));
        Assert.Equal(pieces[0].Mesh.VertexCount, Assert.Single(batches.All).Mesh.VertexCount);
    }

    [Fact]
    public void Before_the_first_frame_everything_joins_at_once_and_later_builds_are_spread_over_frames()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        var batches = new StaticBatches();
        // Pieces far apart fall into patches of their own: one batch each.
        var scattered = Enumerable.Range(0, 600).Select(i => new Material { Name = "m" + i }).SelectMany(m => Row(runtime, m, 1)).ToList();
        batches.Update(scattered, Parts, allAtOnce: true);
        Assert.Equal(600, batches.All.Count);

        var later = new StaticBatches();
        for (int f = 0; f < StaticBatches.SettleFrames; f++) later.Update(scattered, Parts);
        int perFrame = StaticBatches.BuildVerticesPerFrame / scattered[0].Mesh.VertexCount;
        Assert.InRange(later.All.Count, 1, perFrame + 1);
        for (int f = 0; f < 600 / perFrame + 1; f++) later.Update(scattered, Parts);
        Assert.Equal(600, later.All.Count);
    }

    [Fact]
    public void A_field_of_pieces_is_split_into_batches_of_bounded_size_and_a_piece_leaving_rebuilds_only_its_own()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        var fruit = new Material { Name = "fruit" };
        // Close together, in one patch: more vertices than one batch may hold.
        int perBatch = StaticBatches.MaxBatchVertices / BuiltinMeshes.Cube().VertexCount;
        var pieces = Row(runtime, fruit, 2 * perBatch + 5).Select((p, i) => p with { World = Matrix4x4.CreateTranslation(i % 20 * 0.5f, 0, i / 20 * 0.5f) }).ToList();
        var batches = new StaticBatches();
        batches.Update(pieces, Parts, allAtOnce: true);
        Assert.Equal(3, batches.All.Count);
        Assert.All(batches.All, b => Assert.InRange(b.Mesh.VertexCount, 1, StaticBatches.MaxBatchVertices));
        Assert.Equal(pieces.Count * pieces[0].Mesh.VertexCount, batches.All.Sum(b => b.Mesh.VertexCount));
        Assert.All(pieces, p => Assert.True(batches.Holds(p.Renderer)));

        // One piece goes: only its batch is built again.
        var versions = batches.All.ToDictionary(b => b, b => b.Mesh.Version);
        var gone = pieces[perBatch + 1];
        pieces.Remove(gone);
        batches.Update(pieces, Parts);
        Assert.Single(batches.All, b => b.Mesh.Version != versions[b]);
        Assert.All(pieces, p => Assert.True(batches.Holds(p.Renderer)));
        Assert.False(batches.Holds(gone.Renderer));
        Assert.Equal(pieces.Count * pieces[0].Mesh.VertexCount, batches.All.Sum(b => b.Mesh.VertexCount));

        // A piece that stood still again joins a batch with room, and no batch grows past the bound.
        pieces.Add(gone);
        for (int f = 0; f <= StaticBatches.SettleFrames + 1; f++) batches.Update(pieces, Parts);
        Assert.All(pieces, p => Assert.True(batches.Holds(p.Renderer)));
        Assert.All(batches.All, b => Assert.InRange(b.Mesh.VertexCount, 1, StaticBatches.MaxBatchVertices));
        Assert.Equal(3, batches.All.Count);
    }

    [Fact]
    public void The_still_shadow_map_is_drawn_again_where_a_piece_it_holds_left_but_not_when_pieces_join()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        var pieces = Row(runtime, new Material { Name = "fruit" }, 3);
        var batches = new StaticBatches();
        var still = new StillShadows();
        var changed = new List<Bounds>();
        // One frame of the shadow pass: how much of the still map it drew, and the pieces cast into the frame's map.
        (StillShadows.Drawing drawn, string moving) Frame()
        {
            batches.Update(pieces, Parts);
            changed.Clear();
            var drawn = still.Due(batches, changed);
            if (drawn != StillShadows.Drawing.None) still.Drew([.. batches.All], whole: drawn == StillShadows.Drawing.Whole);
            return (drawn, string.Join(",", pieces.Where(p => still.CastsMoving(batches, p.Renderer)).Select(p => p.Renderer.SceneObject.Name)));
        }
        const StillShadows.Drawing None = StillShadows.Drawing.None, Changed = StillShadows.Drawing.Changed, Whole = StillShadows.Drawing.Whole;
        Bounds Box(float x, float y, float z) => Bounds.FromMinMax(new Vec3(x - 0.5f, y - 0.5f, z - 0.5f), new Vec3(x + 0.5f, y + 0.5f, z + 0.5f));

        batches.Update(pieces, Parts, allAtOnce: true);
        Assert.Equal((Whole, ""), Frame());
        for (int f = 0; f < 10; f++) Assert.Equal((None, ""), Frame());

        // A piece comes to rest and joins the batch: it casts into the frame's map; the still map stays.
        var newcomer = Row(runtime, pieces[0].Renderer.Material, 1)[0] with { World = Matrix4x4.CreateTranslation(0, 0, 5) };
        newcomer.Renderer.SceneObject.Name = "Newcomer";
        pieces.Add(newcomer);
        for (int f = 0; f <= StaticBatches.SettleFrames + 1; f++) Assert.Equal((None, "Newcomer"), Frame());
        Assert.True(batches.InBatch(newcomer.Renderer));

        // A piece the map holds moves: the map, last drawn long ago, is drawn again at once where
        // the piece stood and where the newcomer stands (now in it), and the piece casts from
        // where it is now.
        pieces[1] = pieces[1] with { World = Matrix4x4.CreateTranslation(9, 9, 9) };
        Assert.Equal((Changed, "Post 1"), Frame());
        Assert.Equal([Box(2, 0, 1), Box(0, 0, 5)], changed);

        // Another held piece goes while the map is fresh: the map waits for the frames between
        // drawings, then is drawn where that piece was.
        pieces.RemoveAt(0);
        for (int f = 1; f < StillShadows.RedrawFrames; f++) Assert.Equal((None, "Post 1"), Frame());
        Assert.Equal((Changed, "Post 1"), Frame());
        Assert.Equal([Box(0, 0, 1)], changed);

        // A new frustum asks for all of the map at once, and so does a frame after one without a shadow pass.
        still.Invalidate();
        Assert.Equal(Whole, Frame().drawn);
        batches.Update(pieces, Parts);
        Assert.Equal(Whole, Frame().drawn);
    }

    [Fact]
    public void A_still_map_drawn_in_strips_holds_only_what_every_strip_drew_and_is_drawn_again_where_any_piece_it_shows_leaves()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        var fruit = new Material { Name = "fruit" };
        var pieces = Row(runtime, fruit, 2);
        var batches = new StaticBatches();
        var still = new StillShadows();
        var changed = new List<Bounds>();
        StillShadows.Drawing Frame()
        {
            batches.Update(pieces, Parts);
            changed.Clear();
            return still.Due(batches, changed);
        }
        batches.Update(pieces, Parts, allAtOnce: true);
        still.Due(batches, changed);
        still.Drew([.. batches.All], whole: true);

        // A piece comes to rest and joins the batch before the next strip, which draws it: the map
        // shows it there but does not hold its whole shadow, so it still casts into the frame's map.
        var newcomer = Row(runtime, fruit, 1)[0] with { World = Matrix4x4.CreateTranslation(0, 0, 5) };
        pieces.Add(newcomer);
        for (int f = 0; f <= StaticBatches.SettleFrames; f++) Assert.Equal(StillShadows.Drawing.None, Frame());
        Assert.True(batches.Holds(newcomer.Renderer));
        still.DrewStrip([.. batches.All]);
        Assert.True(still.CastsMoving(batches, newcomer.Renderer));
        Assert.False(still.CastsMoving(batches, pieces[0].Renderer));

        // It leaves: the map is drawn again where it stood.
        pieces.Remove(newcomer);
        Assert.Equal(StillShadows.Drawing.Changed, Frame());
        Assert.Equal([Bounds.FromMinMax(new Vec3(-0.5f, -0.5f, 4.5f), new Vec3(0.5f, 0.5f, 5.5f))], changed);

        // A strip drawn while the batch was out (being built again) leaves none of its pieces held.
        still.Drew([.. batches.All], whole: true);
        still.DrewStrip([]);
        Assert.All(pieces, p => Assert.True(still.CastsMoving(batches, p.Renderer)));
    }
}
