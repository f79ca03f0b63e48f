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
    [NonSerialized] private int segmentCount;

    /// <summary>
    /// When true, the derived arrays keep spare room and grow by doubling, so a path that gains a
    /// point before every update does not allocate on each one; only their first
    /// <see cref="SegmentCount"/> entries are then valid. Default false: exactly n − 1 entries.
    /// </summary>
    public bool SpareCapacity { get; set; }

    /// <summary>Segments derived by the last <see cref="UpdateData"/> (n − 1 for the points it saw).</summary>
    public int SegmentCount => segmentCount;

    /// <summary>True when the derived data holds <paramref name="segments"/> valid entries.</summary>
    internal bool HasDerivedData(int segments)
    {
        if (forwards is null || loopRotations is null || lengths is null) return false;
        if (!SpareCapacity) return forwards.Length == segments && loopRotations.Length == segments && lengths.Length == segments;
        return segmentCount == segments && forwards.Length >= segments && loopRotations.Length >= segments && lengths.Length >= segments;
    }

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
        bool fits = SpareCapacity
            ? forwards is not null && loopRotations is not null && lengths is not null &&
              forwards.Length >= nSeg && loopRotations.Length >= nSeg && lengths.Length >= nSeg
            : forwards is not null && loopRotations is not null && lengths is not null &&
              forwards.Length == nSeg && loopRotations.Length == nSeg && lengths.Length == nSeg;
        if (!fits)
        {
            int size = SpareCapacity ? Math.Max(nSeg, 2 * (forwards?.Length ?? 0)) : nSeg;
            forwards = new Vec3[size];
            loopRotations = new Quat[size];
            lengths = new float[size];
        }
        segmentCount = nSeg;
        var p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions);
        var fw = forwards.AsSpan(0, nSeg);
        var rot = loopRotations.AsSpan(0, nSeg);
        var len = lengths.AsSpan(0, nSeg);

        // Three passes, each of whose steps are independent except the carry of the up vector,
        // so that the processor can overlap the steps of consecutive segments.
        // 1. Lengths and directions. A segment without a direction takes the one before it.
        int first = -1;
        Vec3 previous = default;
        float total = 0f;
        for (int i = 0; i < nSeg; i++)
        {
            float l = Segment(p[i], p[i + 1], out Vec3 dir);
            len[i] = l;
            total = i == 0 ? l : total + l;
            if (IsUsable(dir))
            {
                previous = dir;
                if (first < 0) first = i;
            }
            fw[i] = previous;
        }
        totalLength = total;
        hasLength = first >= 0;
        if (!hasLength)
        {
            rot.Fill(Quat.Identity);
            return;
        }
        // Segments before the first one with a direction take that segment's direction.
        fw[..first].Fill(fw[first]);

        // 2. The up vector carried along the path, kept for the moment in the rotations' x, y, z.
        // Where the direction repeats (a zero-length segment) the carry is exactly the identity.
        Vec3 up = MathUtils.GetOrthogonal(fw[0]);
        rot[0] = new Quat(up, 0f);
        for (int i = 1; i < nSeg; i++)
        {
            up = FrameMath.CarryAlong(fw[i - 1], fw[i], up);
            rot[i] = new Quat(up, 0f);
        }

        // 3. The frames.
        FrameMath.LookRotations(fw, rot);
    }

    /// <summary>Length of the segment from a to b, and its direction (b − a) / length, unguarded.</summary>
    private static float Segment(Vec3 a, Vec3 b, out Vec3 dir)
    {
        Vec3 d = b - a;
        float l = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        dir = d / l;
        return l;
    }

    /// <summary>A zero-length segment's direction comes out as 0/0 or ±∞; a usable one is a finite nonzero vector.</summary>
    private static bool IsUsable(Vec3 dir)
    {
        float sq = dir.X * dir.X + dir.Y * dir.Y + dir.Z * dir.Z;
        return sq > float.Epsilon && sq < float.PositiveInfinity;
    }
}
