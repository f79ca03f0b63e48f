/*
 * Checks the round tube builder in both its forms, with flat discs or with domes at the ends.
 * Build picks the form and fills a fresh MeshData, and the tests compare the result with
 * positions, normals and texture coordinates computed independently from the path. Vertices are
 * addressed as loop number times vertices per loop, with the caps stored after the last loop. The
 * array reuse test calls the generator directly, since it depends on the same mesh passing through
 * several builds.
 */
using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

public class PipeMeshGeneratorTests
{
    private static MeshData Build(PathData path, PipeMeshSettings settings, bool domes = false)
    {
        var mesh = new MeshData();
        var gen = new PipeMeshGenerator();
        if (domes) gen.CreateMeshSmoothEnded(path, mesh, settings);
        else gen.CreatePipeFlatEnded(path, mesh, settings);
        return mesh;
    }

    /// <summary>
    /// X alternates between 0 and 1 so that inner points are real corners: Line(3) gives (0, 0, 0),
    /// (1, 0, 1), (0, 0, 2).
    /// </summary>
    private static PathData Line(int n)
    {
        var points = new Vec3[n];
        for (int i = 0; i < n; i++) points[i] = new Vec3(i % 2, 0, i);
        return Path(points);
    }

    /// <summary>
    /// With L = (n - 2)k + 2 loops, the sides take Lv vertices and 6v(L - 1) indices. Discs add 2(v
    /// + 1) vertices and 6v indices, domes 8v and 48v. For domes with n = 4, k = 2 and v = 6, L is
    /// 6: 36 + 48 = 84 vertices and 180 + 288 = 468 indices.
    /// </summary>
    public static TheoryData<bool, int, int, int, int, int> Sizes => new()
    {
        // domes, points, k, v → vertices, triangle indices
        { false, 2, 1, 10, 42, 120 },
        { true, 2, 1, 10, 100, 540 },
        { false, 3, 3, 10, 72, 300 },
        { true, 4, 2, 6, 84, 468 },
        { false, 5, 0, 10, 42, 120 },
        // Unsupported settings build as v = 3 and k = 0.
        { false, 3, -1, 2, 14, 36 },
        { true, 3, 1, 1, 33, 180 },
        { false, 2, 1, -4, 14, 36 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sizes_FollowTheClosedFormulas_AndEveryIndexIsAVertex(bool domes, int n, int k, int v, int vertices, int indices)
    {
        var mesh = Build(Line(n), new PipeMeshSettings { nCornerLoops = k, nVertexPerLoop = v }, domes);
        Assert.Equal(vertices, mesh.vertices.Length);
        Assert.Equal(vertices, mesh.normals.Length);
        Assert.Equal(vertices, mesh.uvs.Length);
        Assert.Equal(indices, mesh.triangles.Length);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, vertices - 1));
        AllFinite(mesh);
    }

    [Fact]
    public void StraightPath_FirstVertexOfEachLoopSitsOnTheFramesLocalX()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 1), new(0, 0, 2));
        var mesh = Build(path, new PipeMeshSettings());
        for (int b = 0; b < 3; b++)
        {
            // For a path along +Z the frame's local X is expected at (R2, -R2, 0), a unit vector
            // halfway between world X and -Y, so the tube's seam does not lie on a world axis.
            Near(path.positions[b] + new Vec3(0.25f * R2, -0.25f * R2, 0), mesh.vertices[b * 10]);
            Near(new Vec3(R2, -R2, 0), mesh.normals[b * 10]);
        }
    }

    [Fact]
    public void EveryLoop_FirstAndLastVertexCoincide_WithTextureU1And0()
    {
        var mesh = Build(Path(ZigZag), new PipeMeshSettings { nCornerLoops = 3 });
        // ZigZag has ten points, so eight corners of three loops plus the two end loops make 26.
        int loops = 3 * 8 + 2;
        for (int b = 0; b < loops; b++)
        {
            int first = b * 10, last = first + 9;
            // The seam position is stored twice because its two copies need different U values. A
            // full turn computed in floats may miss the start by a hair, hence the tolerance.
            Assert.Equal(mesh.vertices[first], mesh.vertices[last], new VecTolerance(1e-6f));
            Assert.Equal(mesh.normals[first], mesh.normals[last], new VecTolerance(1e-6f));
            Assert.Equal(1f, mesh.uvs[first].X);
            Assert.Equal(0f, mesh.uvs[last].X);
        }
    }

    [Fact]
    public void SingleLoopCorner_SitsOnThePoint_TurnedHalfway()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 1), new(1, 0, 1));
        var mesh = Build(path, new PipeMeshSettings());
        Assert.Equal(3 * 10 + 22, mesh.vertices.Length);
        // A lone corner loop takes the rotation midway between the incoming and outgoing segments,
        // so it leans equally towards both.
        var half = Quat.Slerp(path.loopRotations[0], path.loopRotations[1], 0.5f);
        Near(new Vec3(0, 0, 1), LoopCentre(mesh, 10, 10));
        for (int j = 0; j < 10; j++)
        {
            // Dividing by 9 rather than 10 makes the tenth vertex land on the first.
            float a = 2f * MathF.PI * j / 9f;
            Near(new Vec3(0, 0, 1) + Rot(half, new Vec3(MathF.Cos(a), MathF.Sin(a), 0)) * 0.25f, mesh.vertices[10 + j]);
        }
    }

    public static TheoryData<int, float[]> SpreadCorners => new()
    {
        // k → along-path offsets of the corner loops from the corner point, in radii
        { 2, [-1f, 1f] },
        { 3, [-1f, 0f, 1f] },
        { 5, [-1f, -0.5f, 0f, 0.5f, 1f] },
    };

    [Theory]
    [MemberData(nameof(SpreadCorners))]
    public void SpreadCorner_LoopsWalkFromOneRadiusBeforeThePointToOneRadiusAfter(int k, float[] offsets)
    {
        Vec3 p1 = new(0, 0, 2);
        var path = Path(new(0, 0, 0), p1, new(2, 0, 2));
        var mesh = Build(path, new PipeMeshSettings { nCornerLoops = k });
        Assert.Equal((k + 2) * 10 + 22, mesh.vertices.Length);
        for (int c = 0; c < k; c++)
        {
            float o = offsets[c] * 0.25f;
            // Offsets up to zero lie on the incoming leg along Z, later ones on the outgoing leg
            // along X. With k = 5, c = 1 gives o = -0.125 and a centre at (0, 0, 1.875), while c =
            // 3 gives (0.125, 0, 2).
            Vec3 expected = o <= 0 ? p1 + new Vec3(0, 0, o) : p1 + new Vec3(o, 0, 0);
            Near(expected, LoopCentre(mesh, (1 + c) * 10, 10));
        }
    }

    [Fact]
    public void NoCornerLoops_OneStraightStretchFromFirstToLastPoint()
    {
        // Nine unit segments join these points but the ends are only 5 apart, so V at the last
        // loop tells the two lengths apart: 0.09 along the path against 0.05 straight across.
        var path = Path(ZigZag);
        var mesh = Build(path, new PipeMeshSettings { nCornerLoops = 0 });
        Assert.Equal(2 * 10 + 22, mesh.vertices.Length);
        Near(ZigZag[0], LoopCentre(mesh, 0, 10));
        Near(ZigZag[^1], LoopCentre(mesh, 10, 10));
        // The length counter still reaches the whole path length at the last loop.
        Near(path.totalLength * 0.01f, mesh.uvs[10].Y);
    }

    [Fact]
    public void TextureV_IsTheFractionOfLengthTimesLengthToUV()
    {
        var mesh = Build(Path(new(0, 0, 0), new(0, 0, 150), new(0, 0, 220)), new PipeMeshSettings());
        Assert.All(mesh.uvs[0..10], uv => Assert.Equal(0f, uv.Y));
        // 150 times 0.01 is 1.5 and 220 times 0.01 is 2.2; only the fraction is kept, so V can
        // fall from one loop to the next.
        Assert.All(mesh.uvs[10..20], uv => Near(0.5f, uv.Y));
        Assert.All(mesh.uvs[20..30], uv => Near(0.2f, uv.Y));
    }

    [Fact]
    public void FlatDiscs_FaceAlongTheEndSegments_WithCentresOnTheEndPoints()
    {
        var path = Path(new(0, 0, 0), new(0, 3, 0), new(4, 3, 0));
        var mesh = Build(path, new PipeMeshSettings());
        // Three loops of ten come first. The end disc then has its centre at n + 10, and the start
        // disc follows with its centre at n + 21.
        int n = 30;
        for (int j = 0; j <= 10; j++) Assert.Equal(new Vec3(1, 0, 0), mesh.normals[n + j]);
        for (int j = 11; j <= 21; j++) Assert.Equal(new Vec3(0, -1, 0), mesh.normals[n + j]);
        Assert.Equal(new Vec3(4, 3, 0), mesh.vertices[n + 10]);
        Assert.Equal(new Vec3(0, 0, 0), mesh.vertices[n + 21]);
        Assert.Equal(new Vec2(0.5f, 0.005f), mesh.uvs[n + 21]);
    }

    [Fact]
    public void Domes_RiseToATipOneRadiusBeyondEachEnd_WithTextureVFromZeroAtTheStart()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 4));
        var mesh = Build(path, new PipeMeshSettings(), domes: true);
        int n = 20;
        // Ring heights in radii, equal to 1 - (1 - s/4)³ for s = 1 to 4, so the rings crowd
        // towards the tip.
        float[] heights = [37f / 64, 7f / 8, 63f / 64, 1f];
        for (int s = 0; s < 4; s++)
        {
            // A ring at height h on a sphere of radius 0.25 has radius √(0.0625 - h²), which
            // reaches 0 at the tip, where ten vertices share one point.
            float h = heights[s] * 0.25f, rho = MathF.Sqrt(0.0625f - h * h);
            Near(new Vec3(0, 0, -h), LoopCentre(mesh, n + s * 10, 10));
            Near(rho, Vec3.Distance(new Vec3(0, 0, -h), mesh.vertices[n + s * 10]));
            Near(new Vec3(0, 0, 4 + h), LoopCentre(mesh, n + 40 + s * 10, 10));
            // Dome normals are as long as the tube's radius, not unit length.
            Near(0.25f, mesh.normals[n + s * 10].Length());
        }
        for (int j = 0; j < 10; j++)
        {
            Near(new Vec3(0, 0, -0.25f), mesh.vertices[n + 30 + j]);
            Near(0f, mesh.uvs[n + 30 + j].Y, 1e-6f);
            // Each dome adds a quarter arc of 0.25 · π/2 to the length, so both together add 0.25π
            // to the 4 units of tube.
            Near(0.01f * (4f + 0.25f * MathF.PI), mesh.uvs[n + 70 + j].Y);
        }
    }

    [Fact]
    public void Arrays_ReusedWhenTheSizesStay_ReplacedWhenTheyChange()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 1), new(1, 0, 1));
        var mesh = new MeshData();
        var gen = new PipeMeshGenerator();
        var settings = new PipeMeshSettings();
        gen.CreatePipeFlatEnded(path, mesh, settings);
        var (v, t) = (mesh.vertices, mesh.triangles);
        path.positions[2] = new Vec3(0, 1, 1);
        // The generator reads data derived from the points, so the path must be updated after a
        // point moves and before the next build.
        path.UpdateData();
        gen.CreatePipeFlatEnded(path, mesh, settings);
        Assert.Same(v, mesh.vertices);
        Assert.Same(t, mesh.triangles);
        // Twelfth from the end is the end disc's centre: 52 vertices in all, less the start disc's
        // 11, leave it at index 40.
        Near(new Vec3(0, 1, 1), mesh.vertices[^12]);

        gen.CreateMeshSmoothEnded(path, mesh, settings);
        Assert.NotSame(v, mesh.vertices);
        // Three loops of ten plus eight dome rings of ten, against 52 before, so the old array
        // cannot be kept.
        Assert.Equal(110, mesh.vertices.Length);
    }

    private sealed class VecTolerance(float tolerance) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must then hash alike; a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }
}
