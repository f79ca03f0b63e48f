/*
 * Checks the geometry of the built-in meshes: winding, normals, closed surfaces and sizes. The
 * first test loads each path that BuiltinMeshes lists through the resource registry, so a newly
 * listed mesh is covered without a change here. The other two take meshes straight from
 * BuiltinMeshes.ForPath and name their shapes, so a new shape must be added to them by hand.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class BuiltinMeshTests
{
    public static TheoryData<string> Paths => [.. BuiltinMeshes.Paths];

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_triangle_faces_outward_and_agrees_with_its_vertex_normals(string path)
    {
        using var w = new TestWorld();
        var mesh = w.Runtime.Resources.Load<Mesh>(path);
        Assert.NotNull(mesh);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        double area = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The cross product points to the side given by the corner order, and its length is
            // twice the triangle's area. Zero length means that the corners coincide or lie on one
            // line.
            Vec3 face = Vec3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{path}: triangle {i / 3} is degenerate");
            Vec3 n = Vec3.Normalize(face);
            // For a convex shape around the origin, the vector from the origin to a triangle's
            // centre points outward, so it can stand in for the outward direction.
            Vec3 centroid = (a + b + c) / 3f;
            // Flat meshes have no inside: their front is their stated normal.
            Vec3 outward = path is "Meshes/Plane" or "Meshes/Quad" ? mesh.Normals[t[i]] : centroid;
            Assert.True(Vec3.Dot(n, outward) > 0, $"{path}: triangle {i / 3} at {centroid} faces inward");
            foreach (int k in new[] { t[i], t[i + 1], t[i + 2] })
                Assert.True(Vec3.Dot(n, mesh.Normals[k]) > 0.5f, $"{path}: triangle {i / 3} disagrees with the normal of vertex {k}");
            area += face.Length() / 2;
        }
        // A 1 by 1 quad has area 1; with one of its two triangles missing it would have 0.5 and
        // fail.
        Assert.True(area > 0.9, $"{path}: surface area {area}");
    }

    [Theory]
    [InlineData("Meshes/Cube")]
    [InlineData("Meshes/Sphere")]
    [InlineData("Meshes/Cylinder")]
    [InlineData("Meshes/Capsule")]
    public void Solid_shapes_are_closed_with_vertices_at_one_position_counted_once(string path)
    {
        var mesh = BuiltinMeshes.ForPath(path)!;
        var ids = new Dictionary<Vec3, int>();
        // Numbers positions in order of first sight, from 0, because ids.Count is read before the
        // new entry goes in. Vertices that share a position but differ in normal or UV get one
        // number, so seams do not look like openings.
        int Id(int v) => ids.TryGetValue(mesh.Vertices[v], out int id) ? id : ids[mesh.Vertices[v]] = ids.Count;
        var edges = new HashSet<(int, int)>();
        var t = mesh.Triangles;
        // Records each triangle's edges in winding order: 0 to 1, 1 to 2, 2 to 0. Neighbours wound
        // alike cross a shared edge in opposite directions, so a repeated direction means a
        // flipped or extra triangle.
        for (int i = 0; i < t.Length; i += 3)
            for (int j = 0; j < 3; j++)
                Assert.True(edges.Add((Id(t[i + j]), Id(t[i + (j + 1) % 3]))), $"{path}: an edge is used twice in one direction");
        foreach (var (a, b) in edges) Assert.True(edges.Contains((b, a)), $"{path}: an edge with one triangle (an opening)");
    }

    [Theory]
    [InlineData("Meshes/Cube", 1, 1, 1)]
    [InlineData("Meshes/Sphere", 1, 1, 1)]
    [InlineData("Meshes/Cylinder", 1, 2, 1)]
    [InlineData("Meshes/Capsule", 1, 2, 1)]
    [InlineData("Meshes/Plane", 10, 0, 10)]
    [InlineData("Meshes/Quad", 1, 1, 0)]
    public void Sizes_are_the_documented_ones(string path, float x, float y, float z)
    {
        var mesh = BuiltinMeshes.ForPath(path)!;
        CameraTests.AssertNear(new Vec3(x, y, z), mesh.Bounds.Size, 1e-3f);
        CameraTests.AssertNear(Vec3.Zero, mesh.Bounds.Center, 1e-3f);
    }
}
