/*
 * Builds boxes, lathes and prisms by name, plain or placed by a matrix, and checks the finished
 * triangles rather than the steps that made them. Build turns a name from Shapes into a mesh; the
 * theory then walks its triangles twice, first for area, winding, normals and volume, then for
 * matching edges. A separate fact checks that triangles land in the sub-mesh picked before they
 * are added.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class MeshBuilderTests
{
    /// <summary>
    /// Build reads these names: the prefix decides the placement and the ending picks the shape,
    /// with any ending other than box or prism giving the lathe.
    /// </summary>
    public static TheoryData<string> Shapes => ["box", "lathe", "prism", "placed box", "placed lathe", "placed prism"];

    private static Mesh Build(string shape)
    {
        var b = new MeshBuilder(shape);
        // A scale that is not uniform and a turn, so normals must use the inverse transpose.
        var place = Matrix4x4.CreateScale(1.25f, 0.8f, 1f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3);
        bool placed = shape.StartsWith("placed");
        if (shape.EndsWith("box")) b.Box(new Vec3(1, 2, 3), placed ? place : null);
        // A hexagonal slab.
        else if (shape.EndsWith("prism")) b.Prism([.. Enumerable.Range(0, 6).Select(k => new Vec2(MathF.Cos(k * MathF.PI / 3), MathF.Sin(k * MathF.PI / 3)))], 1f, placed ? place : null);
        // A pot, closed at the bottom and top (radius 0), with creases at the rims.
        else b.Lathe([new(0, 0), new(0.5f, 0), new(0.5f, 0), new(0.7f, 0.6f), new(0.3f, 1.2f), new(0.3f, 1.2f), new(0, 1.2f)], 16, placed ? place : null);
        return b.Build();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_face_outward_and_agree_with_their_normals(string shape)
    {
        var mesh = Build(shape);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Vec3 centre = mesh.Bounds.Center;
        double volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vec3 face = Vec3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-10f, $"{shape}: triangle {i / 3} is degenerate");
            // This holds only for shapes whose faces can all be seen from the centre, so a
            // strongly hollow shape added to Shapes would fail here even if wound correctly.
            Assert.True(Vec3.Dot(face, (a + b + c) / 3f - centre) > 0, $"{shape}: triangle {i / 3} faces inward");
            foreach (int k in new[] { t[i], t[i + 1], t[i + 2] })
                Assert.True(Vec3.Dot(Vec3.Normalize(face), mesh.Normals[k]) > 0.3f, $"{shape}: triangle {i / 3} disagrees with vertex {k}'s normal");
            // Signed volume of the tetrahedron from the centre to this triangle; over a closed
            // surface these add up to the whole.
            volume += Vec3.Dot(a - centre, Vec3.Cross(b - centre, c - centre)) / 6.0;
        }
        // Closed by position: every edge, welded, is used once each way.
        var edges = new Dictionary<(Vec3, Vec3), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                // Keyed by position, not index, because corners repeated for separate normals have
                // different indices. Equality is exact, so copies of a corner must match to the
                // last bit.
                var key = (v[t[i + e]], v[t[i + (e + 1) % 3]]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((p, q), n) in edges)
            Assert.True(n == 1 && edges.GetValueOrDefault((q, p)) == 1, $"{shape}: edge {p} → {q} is not shared once each way");
        // The box is 1 × 2 × 3, placed with a scale of determinant 1.
        if (shape.EndsWith("box")) Assert.Equal(6.0, volume, 3);
        else Assert.True(volume > 0.5, $"{shape}: volume {volume}");
    }

    [Fact]
    public void Triangles_go_into_the_chosen_sub_mesh()
    {
        var b = new MeshBuilder();
        b.Box(Vec3.One);
        b.SubMesh(2).FlatTriangle(Vec3.Zero, Vec3.UnitY, Vec3.UnitX);
        var mesh = b.Build();
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(36, mesh.GetTriangles(0).Length);
        Assert.Empty(mesh.GetTriangles(1));
        // The box takes vertices 0 to 23, four for each face, so the triangle starts at 24.
        Assert.Equal([24, 25, 26], mesh.GetTriangles(2));
    }
}
