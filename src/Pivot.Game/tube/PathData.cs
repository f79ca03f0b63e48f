using System.Runtime.InteropServices;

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

    // With spare capacity: the points the derived data was made from, the carried up vector of
    // every segment, and the first segment that had a direction, so that the next update can
    // start where the points first differ.
    [NonSerialized] private Vec3[] derivedFrom = [];
    [NonSerialized] private int derivedPoints;
    [NonSerialized] private Vec3[] ups = [];
    [NonSerialized] private int firstUsable = -1;
    [NonSerialized] private int derivation;
    [NonSerialized] private int firstChanged;

    /// <summary>
    /// When true, the derived arrays keep spare room and grow by doubling, and an update works out
    /// again only the segments from the first point that differs from the last update's points on;
    /// so a path that gains a point before every update costs little and allocates nothing. Only
    /// the first <see cref="SegmentCount"/> entries of the arrays are then valid. The result is
    /// exactly that of a full update. Default false: exactly n − 1 entries, all worked out anew.
    /// </summary>
    public bool SpareCapacity { get; set; }

    /// <summary>Segments derived by the last <see cref="UpdateData"/> (n − 1 for the points it saw).</summary>
    public int SegmentCount => segmentCount;

    /// <summary>Counts the updates that derived data (paths of at least 2 points).</summary>
    internal int Derivation => derivation;

    /// <summary>The first segment whose derived data the last update may have changed; earlier ones kept their values.</summary>
    internal int FirstChangedSegment => firstChanged;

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
    /// nothing. The arrays are reused while the point count stays the same (or, with
    /// <see cref="SpareCapacity"/>, while they are long enough).
    /// </summary>
    public void UpdateData()
    {
        int n = positions.Count;
        if (n < 2) return;
        int nSeg = n - 1;
        var p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions);
        int from = SpareCapacity ? Prepare(p) : PrepareExact(nSeg);
        derivation++;
        firstChanged = from;
        segmentCount = nSeg;
        var fw = forwards.AsSpan(0, nSeg);
        var rot = loopRotations.AsSpan(0, nSeg);
        var len = lengths.AsSpan(0, nSeg);

        // Three passes, each of whose steps are independent except the carry of the up vector,
        // so that the processor can overlap the steps of consecutive segments. An update that
        // starts at segment `from` repeats exactly the steps a full one makes from there on.
        // 1. Lengths and directions. A segment without a direction takes the one before it.
        int first = from > 0 ? firstUsable : -1;
        Vec3 previous = from > 0 ? fw[from - 1] : default;
        float total = 0f;
        for (int i = 0; i < from; i++) total = i == 0 ? len[i] : total + len[i];
        for (int i = from; i < nSeg; i++)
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
        firstUsable = first;
        hasLength = first >= 0;
        if (!hasLength)
        {
            rot.Fill(Quat.Identity);
            return;
        }
        // Segments before the first one with a direction take that segment's direction.
        if (from == 0) fw[..first].Fill(fw[first]);

        // 2. The up vector carried along the path, kept for the moment in the rotations' x, y, z.
        // Where the direction repeats (a zero-length segment) the carry is exactly the identity.
        // The frames are worked out eight at a time from the start, so an update redoes the whole
        // group of eight that its first segment falls in.
        int group = from - from % 8;
        Vec3 up;
        if (from == 0)
        {
            up = MathUtils.GetOrthogonal(fw[0]);
            rot[0] = new Quat(up, 0f);
            KeepUp(0, up);
        }
        else up = ups[from - 1];
        for (int i = group; i < from; i++) rot[i] = new Quat(ups[i], 0f);
        for (int i = Math.Max(from, 1); i < nSeg; i++)
        {
            up = FrameMath.CarryAlong(fw[i - 1], fw[i], up);
            rot[i] = new Quat(up, 0f);
            KeepUp(i, up);
        }

        // 3. The frames.
        FrameMath.LookRotations(fw[group..], rot[group..]);
    }

    /// <summary>Exactly sized arrays; everything is worked out anew.</summary>
    private int PrepareExact(int nSeg)
    {
        if (forwards is null || forwards.Length != nSeg || loopRotations is null || loopRotations.Length != nSeg ||
            lengths is null || lengths.Length != nSeg)
        {
            forwards = new Vec3[nSeg];
            loopRotations = new Quat[nSeg];
            lengths = new float[nSeg];
        }
        return 0;
    }

    /// <summary>
    /// Arrays with room for the points (grown by doubling, their contents kept), and the first
    /// segment to work out: the one ending at the first point that differs from the last update's.
    /// </summary>
    private int Prepare(ReadOnlySpan<Vec3> p)
    {
        int nSeg = p.Length - 1;
        bool valid = forwards is not null && loopRotations is not null && lengths is not null &&
                     forwards.Length >= segmentCount && loopRotations.Length >= segmentCount &&
                     lengths.Length >= segmentCount && derivedPoints == segmentCount + 1 && hasLength;
        forwards ??= [];
        loopRotations ??= [];
        lengths ??= [];
        Grow(ref forwards, nSeg);
        Grow(ref loopRotations, nSeg);
        Grow(ref lengths, nSeg);
        Grow(ref ups, nSeg);
        int same = 0;
        if (valid)
        {
            // Compared bit for bit: a point rewritten with an equal value but another sign of zero counts as changed.
            int common = MemoryMarshal.AsBytes(p).CommonPrefixLength(MemoryMarshal.AsBytes(derivedFrom.AsSpan(0, derivedPoints)));
            same = common / System.Runtime.CompilerServices.Unsafe.SizeOf<Vec3>();
        }
        Grow(ref derivedFrom, p.Length);
        p[same..].CopyTo(derivedFrom.AsSpan(same));
        derivedPoints = p.Length;
        // The segment ending at the first changed point is the first to change; the first one with
        // a direction must lie before it, so the filled-in start stays as it was.
        int from = Math.Max(0, Math.Min(same - 1, nSeg));
        return from > firstUsable ? from : 0;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        Array.Resize(ref array, Math.Max(size, Math.Max(16, 2 * array.Length)));
    }

    private void KeepUp(int i, Vec3 up)
    {
        if (SpareCapacity) ups[i] = up;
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
