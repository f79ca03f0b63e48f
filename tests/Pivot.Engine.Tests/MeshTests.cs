/*
 * Checks how a mesh stores its vertex and index data and when it reports a change. Data goes in
 * through counted buffers or arrays and comes back through spans, array getters, bounds and
 * version numbers. The order of calls matters: asking for the vertex array moves the mesh off the
 * caller's buffer and onto that array.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

/// <summary>The mesh's two ways of taking data: exactly-sized arrays it owns, and counted buffers it reads in place.</summary>
public class MeshTests
{
    /// <summary>
    /// Predictable points with x in -3..3, y in -4..0 and z growing by 0.5, so Points(5) starts at
    /// (-3, 0, 0).
    /// </summary>
    private static Vec3[] Points(int n) => [.. Enumerable.Range(0, n).Select(i => new Vec3(i % 7 - 3, -(i % 5), i * 0.5f))];

    [Fact]
    public void A_counted_buffer_is_read_in_place_and_the_array_getters_hand_out_an_exact_copy_of_the_used_part()
    {
        var buffer = new Vec3[64];
        Points(5).CopyTo(buffer, 0);
        var tris = new int[30];
        new[] { 0, 1, 2, 2, 3, 4 }.CopyTo(tris, 0);
        var mesh = new Mesh();
        mesh.SetVertices(buffer, 5);
        mesh.SetTriangles(tris, 6, 0);

        Assert.Equal(5, mesh.VertexCount);
        Assert.True(mesh.VertexSpan.Overlaps(buffer)); // no copy
        Assert.Equal(6, mesh.GetTriangleSpan(0).Length);

        int version = mesh.Version;
        var exact = mesh.Vertices;
        Assert.Equal(Points(5), exact);
        Assert.NotSame(buffer, exact);
        Assert.Same(exact, mesh.Vertices); // copied once
        Assert.Equal([0, 1, 2, 2, 3, 4], mesh.GetTriangles(0));
        // Taking the copies is a read, so it must not look like a change to code that compares
        // versions.
        Assert.Equal(version, mesh.Version);

        // Writing into the caller's buffer now does not reach the mesh; writing into its own array does, after MarkChanged.
        buffer[0] = new Vec3(100, 100, 100);
        // The span overlapped this buffer until Vertices was read; now it views the mesh's own
        // array and still starts with (-3, 0, 0).
        Assert.Equal(Points(5)[0], mesh.VertexSpan[0]);
        exact[1] = new Vec3(-50, 0, 0);
        mesh.MarkChanged();
        // A mesh can't notice a write into an array, so MarkChanged has to come before the bounds
        // are read again.
        Assert.Equal(-50f, mesh.Bounds.Min.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(1001)]
    public void Bounds_cover_exactly_the_used_vertices(int n)
    {
        var buffer = new Vec3[n + 10];
        Points(n).CopyTo(buffer, 0);
        buffer[n] = new Vec3(1000, 1000, 1000); // spare capacity, not part of the mesh
        var mesh = new Mesh();
        mesh.SetVertices(buffer, n);
        var p = Points(n);
        var expected = Bounds.FromMinMax(p.Aggregate(Vec3.Min), p.Aggregate(Vec3.Max));
        Assert.Equal(expected, mesh.Bounds);
    }

    [Fact]
    public void Each_stream_has_its_own_version()
    {
        var mesh = new Mesh();
        var v = Points(4);
        (int vertices, int normals, int uvs, int triangles) Versions() => (mesh.VerticesVersion, mesh.NormalsVersion, mesh.UvsVersion, mesh.TrianglesVersion);
        var before = Versions();
        mesh.SetNormals(v, 4);
        Assert.Equal(before with { normals = before.normals + 1 }, Versions());
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.MarkChanged();
        var after = Versions();
        // SetTriangles and MarkChanged each raise the triangle version, so it must have grown by
        // at least two.
        Assert.True(after.vertices > before.vertices && after.uvs > before.uvs && after.triangles > before.triangles + 1);
    }

    [Fact]
    public void A_count_beyond_the_buffer_is_refused()
    {
        var mesh = new Mesh();
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertices(new Vec3[3], 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new int[3], -1, 0));
    }
}
