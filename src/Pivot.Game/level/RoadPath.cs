using Pivot.Engine;

namespace Pivot.Game;

/// <summary>One stretch of a <see cref="Road"/>: <see cref="length"/> units long, turning by <see cref="turn"/> degrees on the way.</summary>
[Serializable]
public class RoadSegment
{
    /// <summary>Length along the road's middle, in world units. Default 10.</summary>
    [ContentRange(0.01, RoadPath.MaxLength)] public float length = 10f;

    /// <summary>Degrees the road turns over the stretch; positive turns toward the right. 0 (default) is straight.</summary>
    [ContentRange(-1080, 1080)] public float turn;
}

/// <summary>
/// The middle line of a road in the road's own space: it starts <c>back</c> units behind the
/// origin heading along +z, runs straight to the origin and then follows the segments. Distances
/// are measured along the line from the origin (negative behind it); headings are degrees from +z
/// toward +x.
/// </summary>
public sealed class RoadPath
{
    /// <summary>The longest road laid, in world units; segments beyond it are left out.</summary>
    public const float MaxLength = 5_000f;

    /// <summary>The most segments a road may have.</summary>
    public const int MaxSegments = 256;

    /// <summary>The most a road turns in all, in degrees, left and right turns added up; segments beyond it are left out.</summary>
    public const float MaxTurn = 3_600f;

    private readonly List<Piece> pieces = [];

    private readonly record struct Piece(float Start, float Length, Vec3 From, float Heading, float Curvature);

    public RoadPath(float back, IReadOnlyList<RoadSegment> segments)
    {
        Start = -Math.Clamp(back, 0f, MaxLength);
        pieces.Add(new Piece(Start, -Start, new Vec3(0, 0, Start), 0f, 0f));
        float s = 0f, heading = 0f, turned = 0f;
        Vec3 at = Vec3.Zero;
        foreach (var seg in segments)
        {
            if (!(seg.length > 0f) || !float.IsFinite(seg.length) || !float.IsFinite(seg.turn)) continue;
            if (s + seg.length > MaxLength || turned + MathF.Abs(seg.turn) > MaxTurn) break;
            turned += MathF.Abs(seg.turn);
            var piece = new Piece(s, seg.length, at, heading, seg.turn * MathF.PI / 180f / seg.length);
            pieces.Add(piece);
            (at, heading) = At(piece, s + seg.length);
            s += seg.length;
        }
        End = s;
    }

    /// <summary>Distance of the road's first point (0 or less).</summary>
    public float Start { get; }

    /// <summary>Distance of the road's last point: the total length of the segments.</summary>
    public float End { get; }

    /// <summary>The point and heading (degrees) at distance <paramref name="s"/>; beyond either end the line goes on straight.</summary>
    public (Vec3 point, float heading) Frame(float s)
    {
        if (s > End)
        {
            var (end, h) = Frame(End);
            return (end + ForwardOf(h) * (s - End), h);
        }
        // The last piece starting at or before s (the first for a point behind the start).
        int lo = 0, hi = pieces.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (pieces[mid].Start <= s) lo = mid;
            else hi = mid - 1;
        }
        var (point, headingRad) = At(pieces[lo], s);
        return (point, headingRad * 180f / MathF.PI);
    }

    /// <summary>Right-hand direction for a heading in degrees.</summary>
    public static Vec3 RightOf(float heading)
    {
        float h = heading * MathF.PI / 180f;
        return new Vec3(MathF.Cos(h), 0, -MathF.Sin(h));
    }

    /// <summary>Forward direction for a heading in degrees.</summary>
    public static Vec3 ForwardOf(float heading)
    {
        float h = heading * MathF.PI / 180f;
        return new Vec3(MathF.Sin(h), 0, MathF.Cos(h));
    }

    /// <summary>
    /// Distances from <see cref="Start"/> to <see cref="End"/> at which a mesh needs a row of
    /// vertices: the ends of every piece, every <paramref name="every"/> units, and often enough
    /// that no step turns by more than <paramref name="maxTurnDegrees"/>.
    /// </summary>
    public List<float> Samples(float every, float maxTurnDegrees)
    {
        var list = new List<float>();
        foreach (var p in pieces)
        {
            float turn = MathF.Abs(p.Curvature * p.Length) * 180f / MathF.PI;
            int n = Math.Max(1, (int)MathF.Ceiling(turn / maxTurnDegrees));
            for (int i = 0; i < n; i++) list.Add(p.Start + p.Length * i / n);
        }
        list.Add(End);
        if (every > 0f)
            for (float s = Start + every; s < End - 1e-3f; s += every) list.Add(s);
        list.Sort();
        // Rows closer than a millimetre would make slivers.
        var merged = new List<float>(list.Count);
        foreach (float s in list)
            if (merged.Count == 0 || s - merged[^1] > 1e-3f) merged.Add(s);
        merged[^1] = End;
        return merged;
    }

    /// <summary>
    /// The distance along the line nearest to <paramref name="point"/> (road space) and the signed
    /// sideways offset there (positive to the right).
    /// </summary>
    public (float distance, float offset) Project(Vec3 point)
    {
        // Coarse samples, then a refinement around the best one.
        var coarse = coarseSamples ??= CoarseSamples();
        float best = float.MaxValue, bestS = Start;
        foreach (var (s, at) in coarse)
        {
            Vec3 d = point - at;
            d.Y = 0;
            float dist = d.LengthSquared();
            if (dist < best)
            {
                best = dist;
                bestS = s;
            }
        }
        var (a, heading) = Frame(bestS);
        bestS += Vec3.Dot(point - a, ForwardOf(heading));
        (a, heading) = Frame(bestS);
        Vec3 d2 = point - a;
        d2.Y = 0;
        return (bestS, Vec3.Dot(d2, RightOf(heading)));
    }

    // Points every half unit or less along each piece, ends included, for Project's coarse search:
    // worked out once, as a road is projected onto many times while its scenery is laid.
    private (float S, Vec3 At)[]? coarseSamples;

    private (float S, Vec3 At)[] CoarseSamples()
    {
        var list = new List<(float, Vec3)>();
        foreach (var p in pieces)
        {
            int n = Math.Max(2, (int)MathF.Ceiling(p.Length / 0.5f));
            for (int i = 0; i <= n; i++)
            {
                float s = p.Start + p.Length * i / n;
                list.Add((s, At(p, s).point));
            }
        }
        return [.. list];
    }

    /// <summary>
    /// The distance along the line nearest to <paramref name="point"/>, found by sliding from
    /// <paramref name="guess"/>: cheap, and right when the guess is near (a point that moves a
    /// little from one call to the next).
    /// </summary>
    public float Refine(Vec3 point, float guess)
    {
        float s = guess;
        for (int i = 0; i < 3; i++)
        {
            var (at, heading) = Frame(s);
            float step = Vec3.Dot(point - at, ForwardOf(heading));
            s += step;
            if (MathF.Abs(step) < 1e-3f) break;
        }
        return s;
    }

    private static (Vec3 point, float headingRad) At(Piece p, float s)
    {
        float t = s - p.Start;
        if (p.Curvature == 0f) return (p.From + ForwardOf(p.Heading * 180f / MathF.PI) * t, p.Heading);
        float h = p.Heading + p.Curvature * t;
        float r = 1f / p.Curvature;
        var offset = new Vec3((MathF.Cos(p.Heading) - MathF.Cos(h)) * r, 0, (MathF.Sin(h) - MathF.Sin(p.Heading)) * r);
        return (p.From + offset, h);
    }
}
