using Pivot.Engine;

namespace Pivot.Slicing;

/// <summary>
/// One cut request: the target's mesh arrays (read, never written, by the thread that cuts) and
/// the plane in the target's coordinates, taken on the main thread when the request is made, and
/// what the cut gave (written by whichever thread runs it). The thread that runs <see cref="Run"/>
/// touches nothing else.
/// </summary>
internal sealed class SliceJob
{
    /// <summary>How many directions a piece's collider points are picked in (see <see cref="CutPiece.HullPoints"/>).</summary>
    public const int HullDirections = 64;

    private static readonly Vector3[] Directions = SpreadDirections(HullDirections);

    public required Cutter Cutter;
    public required MeshTarget Target;
    public required string TargetPath;
    public required Mesh SourceMesh;
    public required int SourceVersion;
    public required SliceMesh Input;
    public required Vec3 LocalPoint, LocalNormal, WorldPoint, WorldNormal;
    public required int RequestFrame;
    public Action<CutRecord>? OnCut;
    public Action<CutRecord, CreationData>? OnCreated;
    public object? UserData;

    // Results.
    public SlicePiece[] Pieces = [];
    public Vec3[][] Hulls = [];
    public string? Error;

    /// <summary>Set on the main thread once the result is known there (see <see cref="SliceSystem.Await"/>).</summary>
    public bool Ready;

    /// <summary>Cuts the mesh. Never throws: a mesh or plane the slicer refuses leaves its message in <see cref="Error"/>.</summary>
    public void Run()
    {
        try
        {
            Pieces = Slicer.Slice(Input, LocalPoint, LocalNormal);
            Hulls = new Vec3[Pieces.Length][];
            for (int i = 0; i < Pieces.Length; i++) Hulls[i] = HullPoints(Pieces[i].Positions);
        }
        catch (ArgumentException e)
        {
            Error = e.Message;
        }
        catch (Exception e)
        {
            Error = $"{e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>
    /// The position farthest out in each of <see cref="HullDirections"/> directions, each once; none
    /// when they span no volume (a collider needs some).
    /// </summary>
    internal static Vec3[] HullPoints(Vector3[] positions)
    {
        if (positions.Length == 0) return [];
        Span<int> best = stackalloc int[HullDirections];
        Span<float> far = stackalloc float[HullDirections];
        far.Fill(float.NegativeInfinity);
        for (int v = 0; v < positions.Length; v++)
        {
            Vector3 p = positions[v];
            for (int d = 0; d < HullDirections; d++)
            {
                float along = Vector3.Dot(p, Directions[d]);
                if (along > far[d])
                {
                    far[d] = along;
                    best[d] = v;
                }
            }
        }
        // Each position once, in the order of the directions (no garbage: the cut runs beside the frame).
        Span<Vec3> points = stackalloc Vec3[HullDirections];
        int count = 0;
        foreach (int v in best)
            if (!points[..count].Contains(positions[v])) points[count++] = positions[v];
        return HasVolume(points[..count]) ? points[..count].ToArray() : [];
    }

    /// <summary>Whether the points leave a plane by more than a ten-thousandth of their spread.</summary>
    private static bool HasVolume(ReadOnlySpan<Vec3> points)
    {
        if (points.Length < 4) return false;
        // b: the first point farthest from a; c: the first farthest from the line ab.
        Vec3 a = points[0], b = a;
        float most = Vector3.DistanceSquared(b, a);
        foreach (var p in points[1..])
            if (Vector3.DistanceSquared(p, a) is var d && d > most) (most, b) = (d, p);
        float spread = Vector3.Distance(a, b);
        if (!(spread > 0)) return false;
        Vec3 ab = b - a, c = a;
        most = Vector3.Cross(ab, c - a).LengthSquared();
        foreach (var p in points[1..])
            if (Vector3.Cross(ab, p - a).LengthSquared() is var d && d > most) (most, c) = (d, p);
        Vec3 normal = Vector3.Cross(ab, c - a);
        if (!(normal.LengthSquared() > 0)) return false;
        normal = Vector3.Normalize(normal);
        float thickness = 0f;
        foreach (var p in points) thickness = MathF.Max(thickness, MathF.Abs(Vector3.Dot(p - a, normal)));
        return thickness > 1e-4f * spread;
    }

    /// <summary>Directions spread evenly over the sphere (a spiral of equal-area steps).</summary>
    private static Vector3[] SpreadDirections(int count)
    {
        var directions = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            directions[i] = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r);
        }
        return directions;
    }
}
