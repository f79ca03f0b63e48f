using Pivot.Game.Tube;

namespace Pivot.Game.Tests.Tube;

/// <summary>Paths and checks shared by the tube tests.</summary>
internal static class TubeFixtures
{
    public static readonly float R2 = 1f / MathF.Sqrt(2f);

    public static PathData Path(params Vec3[] points)
    {
        var path = new PathData { positions = [.. points] };
        path.UpdateData();
        return path;
    }

    /// <summary>Right-angle turns in x and y, as the demo's zigzag group has.</summary>
    public static readonly Vec3[] ZigZag =
    [
        new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 2), new(0, 0, 2),
        new(0, 1, 2), new(0, 1, 3), new(0, 0, 3), new(0, 0, 4), new(0, 0, 5),
    ];

    /// <summary>Acute turns that double back, ending with a turn upward.</summary>
    public static readonly Vec3[] Sharp =
    [
        new(-0.75f, 0, 0), new(-1, 0, 10), new(1.75f, 0, 0), new(1.25f, 0, 10), new(2, 0, 10), new(3, 0, 0), new(3, 10, 0),
    ];

    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>q·v through the standard library, as an independent reference.</summary>
    public static Vec3 Rot(Quat q, Vec3 v) => Vec3.Transform(v, q);

    public static void AllFinite(MeshData m)
    {
        for (int i = 0; i < m.vertices.Length; i++)
        {
            Assert.True(float.IsFinite(m.vertices[i].X) && float.IsFinite(m.vertices[i].Y) && float.IsFinite(m.vertices[i].Z), $"vertex {i} is {m.vertices[i]}");
            Assert.True(float.IsFinite(m.normals[i].X) && float.IsFinite(m.normals[i].Y) && float.IsFinite(m.normals[i].Z), $"normal {i} is {m.normals[i]}");
            Assert.True(float.IsFinite(m.uvs[i].X) && float.IsFinite(m.uvs[i].Y), $"uv {i} is {m.uvs[i]}");
        }
    }

    public static void AllFinite(PathData p)
    {
        for (int i = 0; i < p.forwards.Length; i++)
        {
            var q = p.loopRotations[i];
            Assert.True(float.IsFinite(p.forwards[i].X + p.forwards[i].Y + p.forwards[i].Z), $"forward {i} is {p.forwards[i]}");
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1f) < 1e-4f, $"rotation {i} is {q}");
        }
    }

    /// <summary>The centre of a loop: the mean of its distinct vertices (the last repeats the first).</summary>
    public static Vec3 LoopCentre(MeshData m, int start, int v)
    {
        Vec3 sum = Vec3.Zero;
        for (int j = 0; j < v - 1; j++) sum += m.vertices[start + j];
        return sum / (v - 1);
    }
}
