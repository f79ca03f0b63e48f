using Pivot.Engine;

namespace Pivot.Game.Tube;

/// <summary>
/// Demonstration driver for a scene of tubes: gives fixed paths to groups of tubes (zigzag, sharp
/// turns, circle, straight), animates a group of wavy tubes along a cubic Bézier curve, and pushes
/// its shared settings to every tube and rebuilds it every frame.
/// </summary>
public sealed class Examples : Behaviour
{
    /// <summary>Radius of every tube, copied each frame. Default 0.25.</summary>
    public float radius = 0.25f;

    /// <summary>Radius of the circle path. Default 2.</summary>
    public float circleRadius = 2f;

    /// <summary>Most points of a wavy path a content file may ask for.</summary>
    public const int MaxJigglePointCount = 1000;

    /// <summary>Vertices per loop of every tube, copied each frame. Default 10; at most <see cref="PipeMeshSettings.MaxVertexPerLoop"/>.</summary>
    [ContentRange(int.MinValue, PipeMeshSettings.MaxVertexPerLoop)]
    public int nVertexPerLoop = 10;

    /// <summary>Points of each wavy path. Default 10; fewer than 2 make no curve; at most <see cref="MaxJigglePointCount"/>.</summary>
    [ContentRange(int.MinValue, MaxJigglePointCount)]
    public int jigglePointCount = 10;

    /// <summary>Corner loops of every tube, copied each frame. Default 1; at most <see cref="PipeMeshSettings.MaxCornerLoops"/>.</summary>
    [ContentRange(int.MinValue, PipeMeshSettings.MaxCornerLoops)]
    public int nCornerPerLoop = 1;

    /// <summary>Tubes that get the zigzag path.</summary>
    public Tressel[] zigzagLines = [];

    /// <summary>Tubes that get the circle path.</summary>
    public Tressel[] circleLines = [];

    /// <summary>Tubes that get the animated wavy path.</summary>
    public Tressel[] jiggleLines = [];

    /// <summary>Tubes that get the straight path.</summary>
    public Tressel[] straightLines = [];

    /// <summary>Tubes that get the sharp-turn path.</summary>
    public Tressel[] sharpLines = [];

    private readonly List<Tressel> lines = [];

    private Vec3[] zigZagPositions =
    [
        new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 2), new(0, 0, 2),
        new(0, 1, 2), new(0, 1, 3), new(0, 0, 3), new(0, 0, 4), new(0, 0, 5),
    ];

    private Vec3[] sharpPositions =
    [
        new(-0.75f, 0, 0), new(-1, 0, 10), new(1.75f, 0, 0), new(1.25f, 0, 10), new(2, 0, 10), new(3, 0, 0), new(3, 10, 0),
    ];

    private Vec3[] straightPositions = [new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3), new(0, 0, 4), new(0, 0, 5)];

    private int warnedPointCount = 2;

    /// <summary>Creation: gives each group its path and registers the tubes, zigzag first.</summary>
    protected override void OnCreate()
    {
        Register(zigzagLines, nameof(zigzagLines), zigZagPositions);
        Register(sharpLines, nameof(sharpLines), sharpPositions);
        Register(circleLines, nameof(circleLines), Circle(Vec3.Zero, 20, circleRadius));
        Register(straightLines, nameof(straightLines), straightPositions);
        foreach (var tube in Present(jiggleLines, nameof(jiggleLines)))
        {
            Log.Info(jiggleLines.Length.ToString());
            lines.Add(tube);
        }
    }

    /// <summary>Every frame: swings the wavy paths, copies the settings to every tube and rebuilds it.</summary>
    protected override void OnFrame()
    {
        if (jigglePointCount < 2 && jigglePointCount != warnedPointCount)
            Log.Warning($"Examples on '{SceneObject.PathName}': jigglePointCount is {jigglePointCount}; a wavy path needs at least 2 points, so it has {Math.Max(jigglePointCount, 0)} and is not drawn");
        warnedPointCount = jigglePointCount;

        foreach (var tube in jiggleLines ?? [])
        {
            if (!tube.Exists()) continue;
            var points = tube.pathData.positions;
            points.Clear();
            float s = 5f * MathF.Sin(Time.TimeSinceStart);
            Vec3 p0 = Vec3.Zero, p3 = new(0, 0, 15);
            Vec3 p1 = p0 + (p3 - p0) * 0.25f + new Vec3(0, 1, 0) * s;
            Vec3 p2 = p0 + (p3 - p0) * 0.75f + new Vec3(0, -1, 0) * s;
            // A single point sits at the start of the curve rather than at 0/0.
            float step = jigglePointCount > 1 ? jigglePointCount - 1 : 1;
            for (int j = 0; j < jigglePointCount; j++)
                points.Add(MathUtils.CalculateBezier(p0, p1, p3, p2, j / step));
        }

        foreach (var tube in lines)
        {
            if (!tube.Exists()) continue;
            tube.pipeMeshSettings.radius = radius;
            tube.pipeMeshSettings.nVertexPerLoop = nVertexPerLoop;
            tube.pipeMeshSettings.nCornerLoops = nCornerPerLoop;
            tube.UpdateMesh();
        }
    }

    private void Register(Tressel[] group, string name, Vec3[] path)
    {
        foreach (var tube in Present(group, name))
        {
            tube.pathData.positions = [.. path];
            lines.Add(tube);
        }
    }

    /// <summary>The tubes of a group that are set, with a warning for each empty entry.</summary>
    private IEnumerable<Tressel> Present(Tressel[] group, string name)
    {
        if (group is null) yield break;
        for (int i = 0; i < group.Length; i++)
        {
            if (group[i].Exists()) yield return group[i];
            else Log.Warning($"Examples on '{SceneObject.PathName}': {name}[{i}] is not set; it is left out");
        }
    }

    /// <summary>
    /// <paramref name="nPoints"/> points around a circle of <paramref name="radius"/> in the plane
    /// z = center.z, from the top (0, radius, 0) toward −x; the last point comes back to the first.
    /// Each offset is the previous one turned again, so rounding builds up along the circle.
    /// </summary>
    private static Vec3[] Circle(Vec3 center, int nPoints, float radius)
    {
        var points = new Vec3[nPoints];
        float delta = 360f / (nPoints - 1) * FrameMath.Deg2Rad;
        var q = Quat.CreateFromAxisAngle(Vec3.UnitZ, delta);
        Vec3 o = new(0, radius, 0);
        for (int i = 0; i < nPoints; i++)
        {
            points[i] = center + o;
            o = Vec3.Transform(o, q);
        }
        return points;
    }
}
