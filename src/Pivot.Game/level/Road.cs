using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// A road laid from a list of segments, built when the scene loads: the surface in stripes of two
/// alternating materials, a solid rail along each edge with a border volume (<see cref="MapBorder"/>)
/// behind it, rails across the start and, if asked, the end, and a ground box under it all. The
/// surface and the rails are one mesh each, so there are no seams between stripes or pieces; a
/// player thrown against a rail bounces off its blocks.
/// <para>
/// The road starts <see cref="back"/> units behind its object's origin, runs straight ahead (+z)
/// to the origin and then follows <see cref="segments"/>. Children of the road object are placed
/// along it: a child's local z is its distance along the road from the origin, x its offset to the
/// right and y its height, and it turns with the road. On a straight road that is the road's own
/// space, so a child at (2, 0, 30) stands 30 units ahead of the origin, 2 to the right.
/// </para>
/// </summary>
public class Road : Behaviour
{
    /// <summary>The stretches after the origin, in order. Default: 80 units straight.</summary>
    [ContentMaxCount(RoadPath.MaxSegments)] public RoadSegment[] segments = [new() { length = 80f }];

    /// <summary>Straight road behind the origin (where the player usually starts). Default 7.</summary>
    [ContentRange(0, 1000)] public float back = 7f;

    /// <summary>Width of the surface between the rails. Default 10.</summary>
    [ContentRange(0.5, 200)] public float width = 10f;

    /// <summary>Length of one stripe; the surface alternates its two materials every stripe. Default 2.</summary>
    [ContentRange(0.1, 1000)] public float stripe = 2f;

    /// <summary>Materials of the stripes, in turn (one or more).</summary>
    public Material[] surface = [];

    /// <summary>Material of the rails; no rails are drawn without one.</summary>
    public Material? rail;

    /// <summary>Material of the ground; no ground without one.</summary>
    public Material? ground;

    /// <summary>Width and height of a rail. Defaults 0.5 and 0.6.</summary>
    [ContentRange(0, 100)] public float railWidth = 0.5f, railHeight = 0.6f;

    /// <summary>A rail and border across the start (default) and across the end (default none: the finish stops the run there).</summary>
    public bool startRail = true, endRail;

    /// <summary>Depth (away from the road) and height of the border volumes. Defaults 3 and 4.</summary>
    [ContentRange(0.1, 1000)] public float borderDepth = 3f, borderHeight = 4f;

    /// <summary>How far below the ground the border volumes reach. Default 1.</summary>
    [ContentRange(-1000, 1000)] public float borderBelow = 1f;

    /// <summary>Handed to each border's <see cref="MapBorder.Kinematic"/>. Default true.</summary>
    public bool borderKinematic = true;

    /// <summary>How far the ground reaches beyond the road: to the sides, behind the start and past the end. Defaults 16.5, 17.5 and 17.</summary>
    [ContentRange(0, 10_000)] public float groundSide = 16.5f, groundBehind = 17.5f, groundAhead = 17f;

    /// <summary>Height of the surface above the ground, so the two never fight over a pixel. Default 0.02.</summary>
    public const float SurfaceLift = 0.02f;

    /// <summary>
    /// How far the surface and rails go on, straight, past the end of a road without an end rail,
    /// so the finish is not the edge of the world. Only drawn: no border or rail block lies there,
    /// and the run is over by then.
    /// </summary>
    public const float RunOut = 40f;

    /// <summary>How far the ground is drawn beyond its solid box on every side, so no window shows its edge.</summary>
    public const float GroundBeyond = 400f;

    /// <summary>Where the drawn road ends: the end of the path, or past it by <see cref="RunOut"/>.</summary>
    public float DrawnEnd => endRail ? Path.End : Path.End + RunOut;

    /// <summary>Distance along the road of the finish placed on it, or null when it has none.</summary>
    public float? Finish { get; private set; }

    private RoadPath? path;

    /// <summary>The road's middle line in the road object's space.</summary>
    public RoadPath Path => path ??= new RoadPath(back, segments);

    /// <summary>Distance along the road and sideways offset (positive right) of a world point.</summary>
    public (float distance, float offset) Project(Vec3 world) => Path.Project(Transform.InverseTransformPoint(world));

    protected override void OnCreate()
    {
        for (int i = 0; i < segments.Length; i++)
            if (!(segments[i].length > 0f) || !float.IsFinite(segments[i].length) || !float.IsFinite(segments[i].turn))
                Log.Warning($"Road on '{SceneObject.PathName}': segments[{i}] has length {segments[i].length} and turn {segments[i].turn}; a length must be above 0 and both must be numbers, so it is left out");
        path = new RoadPath(back, segments);
        var valid = segments.Where(static g => g.length > 0f && float.IsFinite(g.length) && float.IsFinite(g.turn)).ToList();
        float asked = valid.Sum(static g => g.length), turns = valid.Sum(static g => MathF.Abs(g.turn));
        if (asked > path.End + 0.01f)
            Log.Warning($"Road on '{SceneObject.PathName}': the segments come to {asked} units and {turns}° of turns; a road is laid up to {RoadPath.MaxLength} units and {RoadPath.MaxTurn}° of turns, the rest is left out");
        // Children placed by the scene go along the road; the parts built below are not moved.
        float? finish = null;
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject.GetComponent<EndTrigger>() is not null) finish = child.LocalPosition.Z;
            PlaceAlong(child);
        }
        Finish = finish;
        if (finish is { } f) GiveRoute(f);

        if (Look.OfScene() is { } look)
        {
            if (look.surface.Length > 0) surface = look.surface;
            rail = look.rail ?? rail;
            ground = look.ground ?? ground;
        }
        var samples = Path.Samples(stripe > 0f ? stripe : 0f, maxTurnDegrees: 3f);
        for (float step = stripe > 0f ? stripe : RunOut, s = Path.End + step; s <= DrawnEnd + 1e-3f; s += step) samples.Add(s);
        if (surface.Length > 0) Part("Surface", BuildSurface(samples), surface);
        if (rail is not null) Part("Rails", BuildRails(samples), [rail]);
        if (ground is not null) BuildGround();
        BuildBorders();
    }

    /// <summary>
    /// A road that bends gives the level's progress bar its way to the finish (<see cref="LevelInfo.Route"/>):
    /// points along the middle, one every 5° of turn, unless the level lists its own.
    /// </summary>
    private void GiveRoute(float finish)
    {
        if (segments.All(static g => g.turn == 0f) || Scenes.FindObjectOfType<LevelInfo>() is not { Route.Length: 0 } info) return;
        info.Route = [.. Path.Samples(0f, maxTurnDegrees: 5f).Where(s => s > 0f && s < finish).Select(s => Transform.TransformPoint(Path.Frame(s).point))];
    }

    private void PlaceAlong(Transform child)
    {
        Vec3 local = child.LocalPosition;
        var (point, heading) = Path.Frame(local.Z);
        child.LocalPosition = point + RoadPath.RightOf(heading) * local.X + new Vec3(0, local.Y, 0);
        child.LocalRotation = Quat.Concatenate(child.LocalRotation, MathX.AngleAxis(heading, MathX.Up));
    }

    private SceneObject Child(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, keepWorld: false);
        return o;
    }

    private void Part(string name, Mesh mesh, Material[] materials)
    {
        var o = Child(name);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Materials = materials;
    }

    /// <summary>Rows across the road at each sample; each stripe's quads share the rows of its neighbours.</summary>
    private Mesh BuildSurface(List<float> samples)
    {
        var b = new MeshBuilder("Road surface");
        float half = width * 0.5f;
        int stripes = Math.Max(1, surface.Length);
        for (int i = 0; i < samples.Count; i++)
        {
            var (p, h) = Path.Frame(samples[i]);
            Vec3 r = RoadPath.RightOf(h), lift = new(0, SurfaceLift, 0);
            float v = samples[i] - Path.Start;
            b.Vertex(p - r * half + lift, MathX.Up, new Vec2(0, v));
            b.Vertex(p + r * half + lift, MathX.Up, new Vec2(1, v));
        }
        for (int i = 0; i + 1 < samples.Count; i++)
        {
            float middle = (samples[i] + samples[i + 1]) * 0.5f - Path.Start;
            int band = stripe > 0f ? (int)MathF.Floor(middle / stripe) : 0;
            b.SubMesh(band % stripes);
            int a = 2 * i;
            // Left-to-right then forward: (a, a + 2, a + 1) faces up.
            b.Triangle(a, a + 2, a + 1);
            b.Triangle(a + 1, a + 2, a + 3);
        }
        return b.Build();
    }

    /// <summary>Both side rails as bands along the road (inner face, top, outer face), plus boxes across the ends.</summary>
    private Mesh BuildRails(List<float> samples)
    {
        var b = new MeshBuilder("Road rails");
        float half = width * 0.5f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Corners of the cross-section (lateral, height), going over the top from the road side.
            var corners = new (float x, float y)[]
            {
                (half, 0f), (half, railHeight), (half + railWidth, railHeight), (half + railWidth, 0f),
            };
            for (int f = 0; f < 3; f++)
            {
                var (x0, y0) = corners[f];
                var (x1, y1) = corners[f + 1];
                int start = b.Count;
                for (int i = 0; i < samples.Count; i++)
                {
                    var (p, h) = Path.Frame(samples[i]);
                    Vec3 r = RoadPath.RightOf(h) * side;
                    // Face normal: the cross-section edge turned outward (away from the rail's inside).
                    Vec3 n = f switch { 0 => -r, 1 => MathX.Up, _ => r };
                    float v = samples[i] - Path.Start;
                    b.Vertex(p + r * x0 + new Vec3(0, y0, 0), n, new Vec2(0, v));
                    b.Vertex(p + r * x1 + new Vec3(0, y1, 0), n, new Vec2(1, v));
                }
                for (int i = 0; i + 1 < samples.Count; i++)
                {
                    int a = start + 2 * i;
                    // The right rail's faces wind one way, the left rail's (mirrored) the other.
                    if (side < 0) { b.Triangle(a, a + 1, a + 3); b.Triangle(a, a + 3, a + 2); }
                    else { b.Triangle(a, a + 3, a + 1); b.Triangle(a, a + 2, a + 3); }
                }
            }
            if (!startRail) Cap(b, Path.Start, side, -1f, half);
            if (!endRail) Cap(b, DrawnEnd, side, 1f, half);
        }
        float span = width + 2f * railWidth;
        if (startRail) CrossRail(b, Path.Start - railWidth * 0.5f, span);
        if (endRail) CrossRail(b, Path.End + railWidth * 0.5f, span);
        return b.Build();
    }

    private void Cap(MeshBuilder b, float s, float side, float facing, float half)
    {
        var (p, h) = Path.Frame(s);
        Vec3 r = RoadPath.RightOf(h) * side, f = RoadPath.ForwardOf(h) * facing;
        Vec3 Corner(float x, float y) => p + r * x + new Vec3(0, y, 0);
        Vec3 c0 = Corner(half, 0), c1 = Corner(half + railWidth, 0), c2 = Corner(half + railWidth, railHeight), c3 = Corner(half, railHeight);
        // Quad wants its corners counter-clockwise about the normal f.
        if (Vec3.Dot(Vec3.Cross(c1 - c0, c2 - c0), f) > 0) b.Quad(c0, c1, c2, c3, f);
        else b.Quad(c0, c3, c2, c1, f);
    }

    private void CrossRail(MeshBuilder b, float s, float span)
    {
        var (p, h) = Path.Frame(s);
        var place = Matrix4x4.CreateFromQuaternion(MathX.AngleAxis(h, MathX.Up)) * Matrix4x4.CreateTranslation(p + new Vec3(0, railHeight * 0.5f, 0));
        b.Box(new Vec3(span, railHeight, railWidth), place);
    }

    /// <summary>A box under the road's bounding box and margins, top at the road's base, solid for bodies that fall on it.</summary>
    private void BuildGround()
    {
        Vec3 min = new(float.MaxValue, 0, float.MaxValue), max = new(float.MinValue, 0, float.MinValue);
        float reach = width * 0.5f + railWidth;
        foreach (float s in Path.Samples(0f, 3f))
        {
            var (p, h) = Path.Frame(s);
            Vec3 r = RoadPath.RightOf(h);
            foreach (Vec3 q in (ReadOnlySpan<Vec3>)[p - r * reach, p + r * reach])
            {
                min = Vec3.Min(min, q);
                max = Vec3.Max(max, q);
            }
        }
        var (startPoint, _) = Path.Frame(Path.Start - (startRail ? railWidth : 0f));
        var (endPoint, _) = Path.Frame(Path.End + (endRail ? railWidth : 0f));
        min = Vec3.Min(min, startPoint) - new Vec3(groundSide, 1f, 0);
        max = Vec3.Max(max, endPoint) + new Vec3(groundSide, 0, 0);
        min.Z = MathF.Min(min.Z, startPoint.Z - groundBehind);
        max.Z = MathF.Max(max.Z, endPoint.Z + groundAhead);
        var o = Child("Ground");
        o.Transform.LocalPosition = (min + max) * 0.5f;
        var b = new MeshBuilder("Ground");
        b.Box(max - min + new Vec3(2f * GroundBeyond, 0, 2f * GroundBeyond));
        o.AddComponent<MeshHolder>().Mesh = b.Build();
        o.AddComponent<MeshRenderer>().Materials = [ground!];
        o.AddComponent<BoxCollider>().Size = max - min;
    }

    /// <summary>
    /// Border volumes whose faces toward the road run along its edges (pieces of at most 5° on
    /// bends), reaching <see cref="borderDepth"/> past the start and end so the corners are closed.
    /// </summary>
    private void BuildBorders()
    {
        var borders = Child("Borders");
        var blocks = rail is not null ? Child("Rail Blocks") : null;
        float depth = borderDepth, y = (borderHeight * 0.5f) - borderBelow;
        var cuts = Path.Samples(0f, maxTurnDegrees: 5f);
        // One volume for a straight run, even across segments: two touching boxes would each fail the run.
        for (int i = cuts.Count - 2; i > 0; i--)
            if (MathF.Abs(Path.Frame(cuts[i - 1]).heading - Path.Frame(cuts[i + 1]).heading) < 1e-3f) cuts.RemoveAt(i);
        int n = 0;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (int i = 0; i + 1 < cuts.Count; i++)
            {
                // The volumes reach past the road's ends, so its corners are closed; the rails end with the road.
                float from = cuts[i], to = cuts[i + 1];
                if (Chord(side, i == 0 ? from - depth : from, i + 2 == cuts.Count ? to + depth : to) is { } border)
                    Box(borders, side < 0 ? $"Left {n}" : $"Right {n}", border.centre + RoadPath.RightOf(border.heading) * (side * depth * 0.5f) + new Vec3(0, y, 0), border.heading, new Vec3(depth, borderHeight, border.length), trigger: true);
                if (blocks is not null && Chord(side, from, to) is { } block)
                    Box(blocks, side < 0 ? $"Left {n}" : $"Right {n}", block.centre + RoadPath.RightOf(block.heading) * (side * railWidth * 0.5f) + new Vec3(0, railHeight * 0.5f, 0), block.heading, new Vec3(railWidth, railHeight, block.length), trigger: false);
                n++;
            }
        }
        foreach (var (s, facing, name, present) in (ReadOnlySpan<(float, float, string, bool)>)[(Path.Start, -1f, "Start", startRail), (Path.End, 1f, "End", endRail)])
        {
            if (!present) continue;
            var (p, h) = Path.Frame(s);
            Vec3 f = RoadPath.ForwardOf(h) * facing;
            Box(borders, name, p + f * (depth * 0.5f) + new Vec3(0, y, 0), h, new Vec3(width + 2f * depth, borderHeight, depth), trigger: true);
            if (blocks is not null)
                Box(blocks, name, p + f * (railWidth * 0.5f) + new Vec3(0, railHeight * 0.5f, 0), h, new Vec3(width + 2f * railWidth, railHeight, railWidth), trigger: false);
        }
    }

    /// <summary>The straight line between the road's edge points at two distances, on one side: its middle, heading and length.</summary>
    private (Vec3 centre, float heading, float length)? Chord(float side, float from, float to)
    {
        float half = width * 0.5f;
        var (a, ha) = Path.Frame(from);
        var (c, hc) = Path.Frame(to);
        Vec3 ea = a + RoadPath.RightOf(ha) * (half * side), ec = c + RoadPath.RightOf(hc) * (half * side);
        Vec3 along = ec - ea;
        float length = along.Length();
        if (length < 1e-4f) return null;
        return ((ea + ec) * 0.5f, MathF.Atan2(along.X, along.Z) * 180f / MathF.PI, length);
    }

    /// <summary>A box collider under <paramref name="root"/>: a border volume (a trigger with a <see cref="MapBorder"/>) or a solid rail block.</summary>
    private void Box(SceneObject root, string name, Vec3 position, float heading, Vec3 size, bool trigger)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, keepWorld: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathX.AngleAxis(heading, MathX.Up);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (trigger) o.AddComponent<MapBorder>().Kinematic = borderKinematic;
    }
}
