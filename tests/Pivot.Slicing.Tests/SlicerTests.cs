using Pivot.Slicing;

namespace Pivot.Slicing.Tests;

public class SlicerTests
{
    private static SliceMesh Shape(string name) => name switch
    {
        "box" => SliceShapes.Box(Vector3.One),
        "box4" => SliceShapes.Box(Vector3.One, 4),
        "sphere" => SliceShapes.UvSphere(24, 13),
        "torus" => SliceShapes.Torus(1f, 0.3f),
        "u" => SliceShapes.UShape(),
        "l" => SliceShapes.LShape(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("box")]
    [InlineData("box4")]
    [InlineData("sphere")]
    [InlineData("torus")]
    [InlineData("u")]
    [InlineData("l")]
    public void The_shapes_cut_here_are_closed_and_face_outward(string shape)
    {
        var m = Shape(shape);
        MeshCheck.AssertClosed(m.Positions, m.SubMeshes);
        Assert.True(MeshCheck.Volume(m) > 0);
    }

    /// <summary>
    /// Cuts, then checks what every cut must give: closed pieces with outward cut faces on the
    /// plane, side volumes that match the independent reference, and pieces that add up to the whole.
    /// </summary>
    private static SlicePiece[] CheckedCut(SliceMesh m, Vector3 point, Vector3 normal)
    {
        var pieces = Slicer.Slice(m, point, normal);
        Assert.NotEmpty(pieces);
        foreach (var p in pieces)
        {
            MeshCheck.AssertClosed(p);
            // A mesh that already had cut faces keeps them in the same sub-mesh as the new ones; a
            // shell that the plane does not reach has none.
            bool reaches = p.Positions.Any(v => Math.Abs(Vector3.Dot(v - point, Vector3.Normalize(normal))) < 1e-5f);
            if (m.CapSubMesh < 0 && reaches) MeshCheck.AssertCaps(p, point, normal);
            Assert.True(MeshCheck.Volume(p) > 0, $"a {p.Side} piece has volume {MeshCheck.Volume(p)}");
            Assert.Equal(p.Positions.Distinct().Count(), p.DistinctPositionCount);
        }
        double whole = MeshCheck.Volume(m);
        MeshCheck.AssertRelative(whole, pieces.Sum(MeshCheck.Volume), 1e-6, "sum of the pieces' volumes");
        foreach (var side in new[] { PlaneSide.Front, PlaneSide.Back })
            MeshCheck.AssertRelative(MeshCheck.ReferenceVolume(m, point, normal, side),
                pieces.Where(p => p.Side == side).Sum(MeshCheck.Volume), 1e-5, $"{side} volume");
        return pieces;
    }

    public static TheoryData<string, Vector3, Vector3, double[]> BoxCuts => new()
    {
        // Unit box about the origin; expected volumes of the front pieces, then the back ones.
        { "box", new(0, 0.1f, 0), Vector3.UnitY, [0.4, 0.6] },
        { "box", Vector3.Zero, new(1, 1, 1), [0.5, 0.5] },
        { "box", new Vector3(0.5f, 0.5f, 0.5f) - new Vector3(0.3f) / 3, new(1, 1, 1), [0.3 * 0.3 * 0.3 / 6, 1 - 0.3 * 0.3 * 0.3 / 6] },
        { "box", new(0, 0.5f - 1e-3f, 0), Vector3.UnitY, [0.5 - (0.5f - 1e-3f), 1 - (0.5 - (0.5f - 1e-3f))] },
        { "box", new(-0.5f + 1e-3f, 0, 0), -Vector3.UnitX, [(-0.5f + 1e-3f) + 0.5, 1 - ((-0.5f + 1e-3f) + 0.5)] },
        // Through rows of vertices, with edges lying in the plane.
        { "box4", Vector3.Zero, Vector3.UnitY, [0.5, 0.5] },
        { "box4", new(0.25f, 0, 0), -Vector3.UnitX, [0.75, 0.25] },
        { "box", Vector3.Zero, new(1, -1, 0), [0.5, 0.5] },
        { "box4", new(0, 0, 0.25f), new(0, 1, 1), [0.75 * 0.75 / 2, 1 - 0.75 * 0.75 / 2] },
    };

    [Theory]
    [MemberData(nameof(BoxCuts))]
    public void Box_cuts_match_their_analytic_volumes(string shape, Vector3 point, Vector3 normal, double[] volumes)
    {
        var pieces = CheckedCut(Shape(shape), point, normal);
        Assert.Equal(volumes.Length, pieces.Length);
        for (int i = 0; i < volumes.Length; i++)
            MeshCheck.AssertRelative(volumes[i], MeshCheck.Volume(pieces[i]), 1e-5);
        Assert.Equal([PlaneSide.Front, PlaneSide.Back], pieces.Select(p => p.Side));
    }

    public static TheoryData<string, Vector3, Vector3, int, int> ShapeCuts => new()
    {
        // shape, plane point, normal, pieces in front, pieces behind
        { "sphere", Vector3.Zero, Vector3.UnitY, 1, 1 },        // through a meridian of vertices and both poles
        { "sphere", Vector3.Zero, Vector3.UnitZ, 1, 1 },        // through the equator's ring of vertices
        { "sphere", Vector3.Normalize(new(1, 2, 0.5f)) * 0.1f, new(1, 2, 0.5f), 1, 1 },
        { "sphere", new(0, 0, 0.95f), Vector3.UnitZ, 1, 1 },   // a small cap near a pole
        { "torus", Vector3.Zero, Vector3.UnitY, 1, 1 },         // through the ring: annulus faces
        { "torus", new(0, 0.2f, 0), Vector3.UnitY, 1, 1 },
        { "torus", Vector3.Zero, Vector3.UnitX, 1, 1 },         // across the ring: two round faces a side
        { "torus", new(0.5f, 0, 0), new(1, 0, 0.2f), 1, 1 },
        { "torus", new(0, 0, 1.1f), Vector3.UnitZ, 1, 1 },      // across one side of the tube only
        { "u", new(0, 2, 0), Vector3.UnitY, 2, 1 },             // across both arms
        { "u", new(0, 1, 0), Vector3.UnitY, 2, 1 },             // along the inner floor, which lies in the plane
        { "u", new(0, 2, 0), -Vector3.UnitY, 1, 2 },
        { "u", new(0, 0, 0.5f), Vector3.UnitZ, 1, 1 },          // a U-shaped (concave) cut face
        { "u", new(1.5f, 2, 0), new(1, 1, 0), 2, 1 },
    };

    [Theory]
    [MemberData(nameof(ShapeCuts))]
    public void Cuts_give_closed_parts_that_match_the_reference_volumes(string shape, Vector3 point, Vector3 normal, int inFront, int behind)
    {
        var pieces = CheckedCut(Shape(shape), point, normal);
        Assert.Equal(inFront, pieces.Count(p => p.Side == PlaneSide.Front));
        Assert.Equal(behind, pieces.Count(p => p.Side == PlaneSide.Back));
        Assert.Equal(pieces.OrderBy(p => p.Side).Select(p => p.Side), pieces.Select(p => p.Side));
    }

    [Fact]
    public void A_torus_cut_through_its_ring_gets_annulus_faces()
    {
        var pieces = CheckedCut(SliceShapes.Torus(1f, 0.3f, around: 48), Vector3.Zero, Vector3.UnitY);
        foreach (var p in pieces)
        {
            double area = MeshCheck.AssertCaps(p, Vector3.Zero, Vector3.UnitY);
            // The ring of 48 sides between radii 0.7 and 1.3.
            double polygon = 48 / 2.0 * Math.Sin(2 * Math.PI / 48) * (1.3 * 1.3 - 0.7 * 0.7);
            MeshCheck.AssertRelative(polygon, area, 1e-5, "annulus area");
            // Nothing fills the hole: no cut face vertex lies inside radius 0.7.
            var caps = p.SubMeshes[p.CapSubMesh];
            Assert.All(caps, i => Assert.True(new Vector2(p.Positions[i].X, p.Positions[i].Z).Length() > 0.69f));
        }
    }

    [Fact]
    public void A_concave_cut_face_covers_exactly_its_outline()
    {
        var pieces = CheckedCut(SliceShapes.UShape(), new Vector3(0, 0, 0.5f), Vector3.UnitZ);
        foreach (var p in pieces) MeshCheck.AssertRelative(7.0, MeshCheck.AssertCaps(p, new Vector3(0, 0, 0.5f), Vector3.UnitZ), 1e-6, "U face area");
    }

    [Fact]
    public void Split_points_take_interpolated_normals_and_uvs_and_keep_smooth_shading()
    {
        var m = SliceShapes.UvSphere(32, 17);
        var pieces = CheckedCut(m, new Vector3(0.05f, 0, 0), Vector3.Normalize(new Vector3(1, 0.3f, 0.2f)));
        foreach (var p in pieces)
        {
            var cap = p.SubMeshes[p.CapSubMesh].ToHashSet();
            for (int i = 0; i < p.Positions.Length; i++)
            {
                if (cap.Contains(i)) continue;
                // On a sphere the smooth normal is (about) the position's direction, also at split points.
                Assert.True(Vector3.Dot(p.Normals![i], Vector3.Normalize(p.Positions[i])) > 0.99f, $"normal {p.Normals[i]} at {p.Positions[i]}");
                Assert.InRange(p.Normals[i].Length(), 0.999f, 1.001f);
                Assert.InRange(p.Uvs![i].X, 0f, 1f);
            }
            // Cut face uvs are a projection onto the plane: distances between them are those in space.
            var ci = cap.ToArray();
            for (int k = 1; k < ci.Length; k++)
                Assert.Equal(Vector3.Distance(p.Positions[ci[0]], p.Positions[ci[k]]), Vector2.Distance(p.Uvs![ci[0]], p.Uvs[ci[k]]), 4);
        }
    }

    [Fact]
    public void Vertices_on_the_plane_are_kept_without_new_slivers()
    {
        var m = SliceShapes.Box(Vector3.One, 4);
        var pieces = CheckedCut(m, Vector3.Zero, Vector3.UnitY);
        // Each half is a box of 4 × 2 × 4 cells: every position is an existing vertex, none is new.
        var original = m.Positions.ToHashSet();
        foreach (var p in pieces)
        {
            Assert.All(p.Positions, v => Assert.Contains(v, original));
            // 25 on the far face, two rings of 16 on the walls; the cut face adds no point inside.
            Assert.Equal(57, p.DistinctPositionCount);
            for (int s = 0; s < p.CapSubMesh; s++)
                for (int i = 0; i < p.SubMeshes[s].Length; i += 3)
                {
                    Vector3 a = p.Positions[p.SubMeshes[s][i]], b = p.Positions[p.SubMeshes[s][i + 1]], c = p.Positions[p.SubMeshes[s][i + 2]];
                    Assert.True(Vector3.Cross(b - a, c - a).Length() > 0.01f, "a sliver triangle");
                }
        }
    }

    [Theory]
    [InlineData(0f, 2f, 0f, 0f, 1f, 0f)]            // misses
    [InlineData(0f, 0.5f, 0f, 0f, 1f, 0f)]          // lies on the top face, box below
    [InlineData(0f, 0.5f, 0f, 0f, -1f, 0f)]         // the same, box in front
    [InlineData(0.5f, 0.5f, 0f, 1f, 1f, 0f)]        // touches along an edge
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 1f, 1f)]      // touches at a corner
    [InlineData(0.5f, 0.5f, 0.5f, -1f, -1f, -1f)]
    public void A_plane_that_misses_or_only_touches_is_a_failed_cut_and_changes_nothing(float px, float py, float pz, float nx, float ny, float nz)
    {
        var m = SliceShapes.Box(Vector3.One, 2);
        var positions = m.Positions.ToArray();
        var triangles = m.SubMeshes[0].ToArray();
        Assert.Empty(Slicer.Slice(m, new Vector3(px, py, pz), new Vector3(nx, ny, nz)));
        Assert.Equal(positions, m.Positions);
        Assert.Equal(triangles, m.SubMeshes[0]);
    }

    [Fact]
    public void A_vertex_no_triangle_uses_does_not_make_a_missing_plane_a_cut()
    {
        var box = SliceShapes.Box(Vector3.One, 2);
        var m = new SliceMesh([.. box.Positions, new Vector3(10, 0, 0)], [box.SubMeshes[0].ToArray()]);
        // The first cut finds the stray vertex; the second uses what the first learnt.
        Assert.Empty(Slicer.Slice(m, new Vector3(5, 0, 0), Vector3.UnitX));
        Assert.Empty(Slicer.Slice(m, new Vector3(5, 0, 0), Vector3.UnitX));
    }

    [Fact]
    public void Parts_on_one_side_come_apart_and_in_a_fixed_order()
    {
        var u = SliceShapes.UShape();
        var a = Slicer.Slice(u, new Vector3(0, 2, 0), Vector3.UnitY);
        var b = Slicer.Slice(u, new Vector3(0, 2, 0), Vector3.UnitY);
        Assert.Equal(3, a.Length);
        // The two arm tips, in the order of their first triangles in the mesh: the right arm's comes first.
        Assert.True(a[0].Positions.Min(p => p.X) >= 2 && a[1].Positions.Max(p => p.X) <= 1);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].Positions, b[i].Positions);
            Assert.Equal(a[i].SubMeshes.SelectMany(s => s), b[i].SubMeshes.SelectMany(s => s));
        }
    }

    [Fact]
    public void Separate_shells_of_one_mesh_stay_separate_pieces_on_every_cut()
    {
        // Two unit boxes, 2.5 apart along x, as one mesh.
        var box = SliceShapes.Box(Vector3.One);
        var positions = box.Positions.Concat(box.Positions.Select(p => p + new Vector3(2.5f, 0, 0))).ToArray();
        var triangles = box.SubMeshes[0].Concat(box.SubMeshes[0].Select(i => i + box.Positions.Length)).ToArray();
        var two = new SliceMesh(positions, [triangles], box.Normals!.Concat(box.Normals!).ToArray());
        for (int cut = 0; cut < 2; cut++)
        {
            var pieces = CheckedCut(two, Vector3.Zero, Vector3.UnitX);
            Assert.Equal([0.5, 1.0, 0.5], pieces.Select(p => Math.Round(MeshCheck.Volume(p), 6)));
            Assert.Equal([PlaneSide.Front, PlaneSide.Front, PlaneSide.Back], pieces.Select(p => p.Side));
        }
        // A cut through the far box only: the near one, first in the mesh, is a piece of its own behind the plane.
        var other = CheckedCut(two, new Vector3(2.5f, 0, 0), Vector3.UnitX);
        Assert.Equal([0.5, 1.0, 0.5], other.Select(p => Math.Round(MeshCheck.Volume(p), 6)));
        Assert.Equal([PlaneSide.Front, PlaneSide.Back, PlaneSide.Back], other.Select(p => p.Side));
    }

    [Fact]
    public void A_face_in_the_plane_closes_the_piece_behind_it_and_its_corners_stay_there()
    {
        // The L's step (y = 1, x from 1 to 2) lies in the plane and faces up: it belongs to the
        // lower piece, and so does its outer corner, which no triangle of the upper piece uses.
        var m = SliceShapes.LShape();
        for (int cut = 0; cut < 2; cut++)
        {
            var pieces = CheckedCut(m, new Vector3(0, 1, 0), Vector3.UnitY);
            Assert.Equal([1.0, 2.0], pieces.Select(p => Math.Round(MeshCheck.Volume(p), 6)));
            Assert.DoesNotContain(pieces[0].Positions, p => p.X > 1.5f);
        }
    }

    [Fact]
    public void A_vertex_no_triangle_uses_is_in_no_piece()
    {
        var box = SliceShapes.Box(Vector3.One);
        var m = new SliceMesh([.. box.Positions, new Vector3(0.25f, 7, 0)], box.SubMeshes);
        for (int cut = 0; cut < 2; cut++)
            Assert.All(CheckedCut(m, Vector3.Zero, Vector3.UnitX), p => Assert.DoesNotContain(new Vector3(0.25f, 7, 0), p.Positions));
    }

    [Fact]
    public void A_piece_cut_again_keeps_one_sub_mesh_for_its_cut_faces()
    {
        var m = new SliceMesh(SliceShapes.Box(Vector3.One).Positions, [SliceShapes.Box(Vector3.One).SubMeshes[0], []]);
        var first = CheckedCut(m, Vector3.Zero, Vector3.UnitX);
        Assert.All(first, p => Assert.Equal((3, 2), (p.SubMeshes.Length, p.CapSubMesh)));
        var again = CheckedCut(first[0].ToSliceMesh(), Vector3.Zero, Vector3.UnitY);
        Assert.All(again, p => Assert.Equal((3, 2), (p.SubMeshes.Length, p.CapSubMesh)));
        Assert.All(again, p => MeshCheck.AssertRelative(0.25, MeshCheck.Volume(p), 1e-6));
    }

    [Fact]
    public void Outline_ends_a_rounding_error_apart_are_joined()
    {
        // The seam's copies are about 1e-7 apart: the surface is not closed, but nearly.
        var m = SliceShapes.UvSphere(32, 17, exactSeam: false);
        var pieces = Slicer.Slice(m, new Vector3(0, 0, 0.3f), Vector3.UnitZ);
        Assert.Equal(2, pieces.Length);
        double disc = 32 / 2.0 * Math.Sin(2 * Math.PI / 32) * (1 - 0.3 * 0.3);
        foreach (var p in pieces) MeshCheck.AssertRelative(disc, MeshCheck.AssertCaps(p, new Vector3(0, 0, 0.3f), Vector3.UnitZ), 0.02, "cut face area");
    }

    [Fact]
    public void An_open_mesh_is_cut_and_an_outline_that_cannot_close_stays_open()
    {
        // A box without its top face: cut across the walls the outline closes, cut down through it it cannot.
        var box = SliceShapes.Box(Vector3.One);
        var open = new SliceMesh(box.Positions, [box.SubMeshes[0].Where((_, i) => i / 6 != 2).ToArray()], box.Normals, box.Uvs);

        var across = Slicer.Slice(open, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(2, across.Length);
        MeshCheck.AssertClosed(across[1]);
        MeshCheck.AssertCaps(across[0], Vector3.Zero, Vector3.UnitY);

        var down = Slicer.Slice(open, Vector3.Zero, Vector3.UnitX);
        Assert.Equal(2, down.Length);
        Assert.All(down, p => Assert.Empty(p.SubMeshes[p.CapSubMesh]));
    }

    /// <summary>
    /// Cuts that exercise different parts of a thread's working buffers: a big mesh through rows of
    /// vertices, sides of several parts, a face in the plane, a mesh without normals or uvs in two
    /// sub-meshes, and a piece (with its cut-face sub-mesh) cut again.
    /// </summary>
    private static (SliceMesh mesh, Vector3 point, Vector3 normal)[] MixedCuts()
    {
        var torus = SliceShapes.Torus(1f, 0.3f);
        var half = torus.SubMeshes[0].Length / 6 * 3;
        var bare = new SliceMesh(torus.Positions, [torus.SubMeshes[0][..half], torus.SubMeshes[0][half..]]);
        var piece = Slicer.Slice(SliceShapes.Box(Vector3.One, 4), Vector3.Zero, Vector3.UnitX)[0].ToSliceMesh();
        return
        [
            (SliceShapes.UvSphere(64, 33), Vector3.Zero, Vector3.UnitY),
            (SliceShapes.UShape(), new Vector3(0, 2, 0), Vector3.UnitY),
            (SliceShapes.LShape(), new Vector3(0, 1, 0), Vector3.UnitY),
            (bare, new Vector3(0.5f, 0, 0), new Vector3(1, 0, 0.2f)),
            (piece, new Vector3(0.25f, 0.1f, 0), Vector3.Normalize(new Vector3(0.2f, 1, 0.3f))),
        ];
    }

    private static void AssertSamePieces(SlicePiece[] expected, SlicePiece[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            SlicePiece e = expected[i], a = actual[i];
            Assert.Equal((e.Side, e.CapSubMesh, e.DistinctPositionCount), (a.Side, a.CapSubMesh, a.DistinctPositionCount));
            Assert.Equal(e.Positions, a.Positions);
            Assert.Equal(e.Normals, a.Normals);
            Assert.Equal(e.Uvs, a.Uvs);
            Assert.Equal(e.SubMeshes, a.SubMeshes);
        }
    }

    private static T OnNewThread<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work());
        thread.Start();
        thread.Join();
        return result;
    }

    [Fact]
    public void A_cut_gives_the_same_pieces_whatever_its_thread_cut_before()
    {
        var cuts = MixedCuts();
        // Each cut on a thread of its own, where nothing was cut before.
        var expected = cuts.Select(c => OnNewThread(() => Slicer.Slice(c.mesh, c.point, c.normal))).ToArray();
        foreach (var order in new[] { Enumerable.Range(0, cuts.Length), Enumerable.Range(0, cuts.Length).Reverse() })
            OnNewThread(() =>
            {
                foreach (int k in order.Concat(order))
                {
                    var (mesh, point, normal) = cuts[k];
                    AssertSamePieces(expected[k], Slicer.Slice(mesh, point, normal));
                }
                return 0;
            });
    }

    [Fact]
    public void Cuts_written_into_pieces_handed_back_give_the_same_pieces_and_a_warm_repeat_allocates_nothing()
    {
        var cuts = MixedCuts();
        var expected = cuts.Select(c => Slicer.Slice(c.mesh, c.point, c.normal)).ToArray();
        var pool = new SlicePool();
        var pieces = new List<SlicePiece>();
        // Every cut, twice over in both orders, into whatever earlier cuts handed back: arrays of
        // other cuts' lengths, and stale contents, must not show.
        foreach (int k in Enumerable.Range(0, cuts.Length).Concat(Enumerable.Range(0, cuts.Length).Reverse()))
        {
            var (mesh, point, normal) = cuts[k];
            Slicer.Slice(mesh, point, normal, pieces, pool);
            AssertSamePieces(expected[k], [.. pieces]);
            pool.Return(pieces);
        }

        var sphere = cuts[0];
        Slicer.Slice(sphere.mesh, sphere.point, sphere.normal, pieces, pool);
        pool.Return(pieces);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Slicer.Slice(sphere.mesh, sphere.point, sphere.normal, pieces, pool);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        AssertSamePieces(expected[0], [.. pieces]);

        // A cut that fails leaves the list empty.
        Slicer.Slice(sphere.mesh, new Vector3(0, 5, 0), Vector3.UnitY, pieces, pool);
        Assert.Empty(pieces);
    }

    [Fact]
    public void Threads_cutting_at_the_same_time_do_not_disturb_each_other()
    {
        var cuts = MixedCuts();
        var expected = cuts.Select(c => OnNewThread(() => Slicer.Slice(c.mesh, c.point, c.normal))).ToArray();
        using var start = new Barrier(2);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = new[] { 0, 1 }.Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                for (int round = 0; round < 20; round++)
                    for (int k = t; k < cuts.Length + t; k++)
                    {
                        var (mesh, point, normal) = cuts[k % cuts.Length];
                        AssertSamePieces(expected[k % cuts.Length], Slicer.Slice(mesh, point, normal));
                    }
            }
            catch (Exception e)
            {
                errors.Enqueue(e);
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        Assert.Empty(errors);
    }

    public static TheoryData<string, Func<SlicePiece[]>, string> BadInput
    {
        get
        {
            var box = SliceShapes.Box(Vector3.One);
            var tris = box.SubMeshes[0];
            SliceMesh With(int[] t) => new(box.Positions, [t]);
            var nanPositions = box.Positions.ToArray();
            nanPositions[5] = new Vector3(float.NaN, 0, 0);
            var infPositions = box.Positions.ToArray();
            infPositions[7] = new Vector3(0, float.PositiveInfinity, 0);
            return new()
            {
                { "index out of range", () => Slicer.Slice(With([.. tris[..^3], 0, 1, 24]), Vector3.Zero, Vector3.UnitY), "index 24" },
                { "negative index", () => Slicer.Slice(With([-1, .. tris[1..]]), Vector3.Zero, Vector3.UnitY), "index -1" },
                { "bad index and a plane that misses", () => Slicer.Slice(With([.. tris, 0, 1, 99]), new Vector3(0, 5, 0), Vector3.UnitY), "index 99" },
                { "not whole triangles", () => Slicer.Slice(With(tris[..^1]), Vector3.Zero, Vector3.UnitY), "not a whole number of triangles" },
                { "NaN position", () => Slicer.Slice(new SliceMesh(nanPositions, [tris]), Vector3.Zero, Vector3.UnitY), "position 5" },
                { "infinite position", () => Slicer.Slice(new SliceMesh(infPositions, [tris]), Vector3.Zero, Vector3.UnitY), "position 7" },
                { "zero normal", () => Slicer.Slice(box, Vector3.Zero, Vector3.Zero), "zero" },
                { "NaN normal", () => Slicer.Slice(box, Vector3.Zero, new Vector3(float.NaN, 1, 0)), "not finite" },
                { "infinite normal", () => Slicer.Slice(box, Vector3.Zero, new Vector3(0, float.NegativeInfinity, 0)), "not finite" },
                { "NaN plane point", () => Slicer.Slice(box, new Vector3(0, float.NaN, 0), Vector3.UnitY), "plane point" },
                { "no vertices", () => Slicer.Slice(new SliceMesh([], [[]]), Vector3.Zero, Vector3.UnitY), "no vertices" },
                { "no triangles", () => Slicer.Slice(new SliceMesh(box.Positions, [[], []]), Vector3.Zero, Vector3.UnitY), "no triangles" },
                { "no sub-meshes", () => Slicer.Slice(new SliceMesh(box.Positions, []), Vector3.Zero, Vector3.UnitY), "no triangles" },
                { "normals of another length", () => Slicer.Slice(new SliceMesh(box.Positions, [tris], box.Normals![1..]), Vector3.Zero, Vector3.UnitY), "23 normals for 24 positions" },
                { "uvs of another length", () => Slicer.Slice(new SliceMesh(box.Positions, [tris], null, [Vector2.Zero]), Vector3.Zero, Vector3.UnitY), "1 texture coordinates for 24" },
                { "a missing index list", () => Slicer.Slice(new SliceMesh(box.Positions, [tris, null!]), Vector3.Zero, Vector3.UnitY), "sub-mesh 1" },
                { "a cut-face sub-mesh that does not exist", () => Slicer.Slice(new SliceMesh(box.Positions, [tris], capSubMesh: 1), Vector3.Zero, Vector3.UnitY), "cut-face sub-mesh" },
                { "a vertex that the first cut found unused, used since", () => UsedAfterFirstCut(box), "sub-mesh 0, triangle 0: vertex 24 was used by no triangle" },
            };
        }
    }

    private static SlicePiece[] UsedAfterFirstCut(SliceMesh box)
    {
        var tris = box.SubMeshes[0].ToArray();
        var m = new SliceMesh([.. box.Positions, new Vector3(0.25f, 0.25f, 0)], [tris]);
        Assert.Equal(2, Slicer.Slice(m, Vector3.Zero, Vector3.UnitY).Length);
        tris[0] = box.Positions.Length;
        return Slicer.Slice(m, Vector3.Zero, Vector3.UnitY);
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_a_clear_error(string what, Func<SlicePiece[]> cut, string message)
    {
        SlicePiece[]? result = null;
        var e = Assert.ThrowsAny<ArgumentException>(() => result = cut());
        Assert.Contains(message, e.Message);
        Assert.Null(result);
        _ = what;
    }
}
