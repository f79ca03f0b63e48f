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
        var points = new List<Vec3>(HullDirections);
        foreach (int v in best)
            if (!points.Contains(positions[v])) points.Add(positions[v]);
        return HasVolume(points) ? [.. points] : [];
    }

    /// <summary>Whether the points leave a plane by more than a ten-thousandth of their spread.</summary>
    private static bool HasVolume(List<Vec3> points)
    {
        if (points.Count < 4) return false;
        Vec3 a = points[0];
        Vec3 b = points.MaxBy(p => Vector3.DistanceSquared(p, a));
        float spread = Vector3.Distance(a, b);
        if (!(spread > 0)) return false;
        Vec3 ab = b - a;
        Vec3 c = points.MaxBy(p => Vector3.Cross(ab, p - a).LengthSquared());
        Vec3 normal = Vector3.Cross(ab, c - a);
        if (!(normal.LengthSquared() > 0)) return false;
        normal = Vector3.Normalize(normal);
        float thickness = points.Max(p => MathF.Abs(Vector3.Dot(p - a, normal)));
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
