namespace Pivot.Game.Tube;

/// <summary>
/// The path of a tube: its points, in the local space of the tube's scene object, and the data
/// derived from them per segment (segment i runs from point i to point i + 1).
/// </summary>
/// <remarks>
/// A segment of zero length (two equal points in a row, as the arm appends while its anchor has
/// not moved) has no direction of its own. It takes the direction and frame of the segment before
/// it, or, at the start of the path, of the first segment after it that has a length; the carried
/// up vector passes it by untouched. A path without any length has <see cref="HasLength"/> false.
/// </remarks>
[Serializable]
public sealed class PathData
{
    /// <summary>The path points. The only input: change it, then call <see cref="UpdateData"/>.</summary>
    public List<Vec3> positions = [];

    /// <summary>Unit direction of each segment (n − 1 entries).</summary>
    [NonSerialized] public Vec3[] forwards = [];

    /// <summary>
    /// Frame of each segment (n − 1 entries): local +z along the segment, local +y the up vector
    /// carried along the path, so that the frames turn only as much as the path bends.
    /// </summary>
    [NonSerialized] public Quat[] loopRotations = [];

    /// <summary>Length of each segment (n − 1 entries).</summary>
    [NonSerialized] public float[] lengths = [];

    /// <summary>Sum of <see cref="lengths"/>.</summary>
    [NonSerialized] public float totalLength;

    [NonSerialized] private bool hasLength;

    /// <summary>False when the last <see cref="UpdateData"/> found no segment with a usable direction: such a path draws nothing.</summary>
    public bool HasLength => hasLength;

    /// <summary>
    /// Derives <see cref="forwards"/>, <see cref="loopRotations"/>, <see cref="lengths"/> and
    /// <see cref="totalLength"/> from <see cref="positions"/>. With fewer than 2 points it does
    /// nothing. The arrays are reused while the point count stays the same.
    /// </summary>
    public void UpdateData()
    {
        int n = positions.Count;
        if (n < 2) return;
        int nSeg = n - 1;
        if (forwards is null || forwards.Length != nSeg || loopRotations is null || loopRotations.Length != nSeg ||
            lengths is null || lengths.Length != nSeg)
        {
            forwards = new Vec3[nSeg];
            loopRotations = new Quat[nSeg];
            lengths = new float[nSeg];
        }
        var p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions);
        var fw = forwards;
        var rot = loopRotations;
        var len = lengths;

        // Segments before the first one with a direction take that segment's direction and frame.
        int first = 0;
        Vec3 dir = default;
        float total = 0f;
        for (; first < nSeg; first++)
        {
            float l = Segment(p[first], p[first + 1], out dir);
            len[first] = l;
            total = first == 0 ? l : total + l;
            if (IsUsable(dir)) break;
        }
        if (first == nSeg)
        {
            fw.AsSpan().Clear();
            rot.AsSpan().Fill(Quat.Identity);
            totalLength = total;
            hasLength = false;
            return;
        }

        Vec3 up = MathUtils.GetOrthogonal(dir);
        Quat frame = FrameMath.LookRotation(dir, up);
        for (int i = 0; i <= first; i++)
        {
            fw[i] = dir;
            rot[i] = frame;
        }

        Vec3 previous = dir;
        for (int i = first + 1; i < nSeg; i++)
        {
            float l = Segment(p[i], p[i + 1], out dir);
            total += l;
            len[i] = l;
            if (IsUsable(dir))
            {
                up = FrameMath.CarryAlong(previous, dir, up);
                frame = FrameMath.LookRotation(dir, up);
                previous = dir;
            }
            fw[i] = previous;
            rot[i] = frame;
        }
        totalLength = total;
        hasLength = true;
    }

    /// <summary>Length of the segment from a to b, and its direction (b − a) / length, unguarded.</summary>
    private static float Segment(Vec3 a, Vec3 b, out Vec3 dir)
    {
        Vec3 d = new(b.X - a.X, b.Y - a.Y, b.Z - a.Z);
        float l = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        dir = new Vec3(d.X / l, d.Y / l, d.Z / l);
        return l;
    }

    /// <summary>A zero-length segment's direction comes out as 0/0 or ±∞; a usable one is a finite nonzero vector.</summary>
    private static bool IsUsable(Vec3 dir)
    {
        float sq = dir.X * dir.X + dir.Y * dir.Y + dir.Z * dir.Z;
        return sq > float.Epsilon && sq < float.PositiveInfinity;
    }
}
