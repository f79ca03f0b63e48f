using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Pivot.Slicing;

/// <summary>
/// The working state of one thread's cuts (see <see cref="Slicer"/>): buffers that grow to the
/// largest mesh cut so far and are reused, so that a cut allocates only its pieces. A cut clears
/// only what it uses, never whole buffers: after a big mesh, a small one costs what it is.
/// <para>
/// A <em>source vertex</em> is a vertex of the mesh (0 … n − 1) or a point where a split edge
/// meets the plane (n + e). A <em>cut point</em> is a distinct position on the plane where
/// outlines run: an edge's split point or a vertex on the plane, shared by every copy of that
/// position.
/// </para>
/// <para>
/// A cut makes two passes over the mesh. The first, over the vertices, sorts each to its side and
/// gives every vertex wholly on one side its index in that side's piece (they come first, in mesh
/// order, so they are copied in runs). The second, over the triangles, writes each side's index
/// lists with those indices; vertices on the plane and split points are numbered on each side as
/// its triangles first use them, after the side's own vertices. The pieces' arrays are then sized
/// exactly and filled by block copies.
/// </para>
/// </summary>
internal sealed partial class SliceWork
{
    private const byte OnPlane = 0, InFront = 1, Behind = 2, Unused = 3;

    /// <summary>The most vertices a cut takes: a vertex's number and side code share one int (see <see cref="keyed"/>).</summary>
    private const int MaxVertices = 1 << 29;

    // The cut in progress.
    private SliceMesh mesh = null!;
    private Vector3[] positions = [];
    private int vertexCount, triangleCount;
    private double nx, ny, nz, offset;
    private Vector3 unitNormal;
    private MeshShape shape = MeshShape.Unknown;

    // Per mesh vertex its side code (Unused for one no triangle uses), and the same code in the
    // low two bits of its number: its index in its side's piece for a vertex in front or behind,
    // its entry among the vertices on the plane for one on it. An unused vertex's key is 0, as if
    // on the plane, so that a triangle using it (the mesh changed after its first cut) is looked
    // at closely and refused.
    private byte[] side = [];
    private int[] keyed = [];
    private int[] weldTable = [];
    private byte[] usedBytes = [], rootBytes = [];

    // Per vertex on the plane (by its entry), its cut point, or −1 until looked up.
    private int[] planeCut = [];

    // A disjoint-set forest (roots are the smallest member, so parents never point up in index):
    // over mesh vertices while a mesh's parts are counted, over one side's source vertices while
    // that side's parts are found.
    private int[] parent = [];
    private int[] mark = [];
    private int stamp;

    // Split edges, keyed by (vertex behind, vertex in front).
    private int edgeCount;
    private int[] edgeBack = [], edgeFront = [], edgeCut = [];
    private Vector3[] edgePosition = [], edgeNormal = [];
    private Vector2[] edgeUv = [];
    private float[] edgeT = [];

    // Quads of split triangles, six entries each: the side (0 front, 1 back) and where in its
    // list the quad's two triangles are, then its corners b, c, p, q (see SplitLone).
    private readonly IntList quads = new();
    private int[] edgeTable = [];
    private int edgeMask;

    // Cut points, keyed by position; each with a source vertex at that position (a mesh vertex on
    // the plane, or the first split point there).
    private int cutCount;
    private Vector3[] cutPosition = [];
    private int[] cutSource = [];
    private double[] cutX = [], cutY = [];
    private int[] cutTable = [];
    private int cutMask;

    private readonly Side front = new(), back = new();

    /// <summary>Cuts <paramref name="input"/>; its pieces replace the contents of <paramref name="into"/>, written into arrays from <paramref name="from"/> where it has them.</summary>
    public void Run(SliceMesh input, Vector3 planePoint, Vector3 planeNormal, List<SlicePiece> into, SlicePool? from)
    {
        into.Clear();
        SetPlane(planePoint, planeNormal);
        mesh = input;
        positions = input.Positions;
        vertexCount = positions.Length;
        triangleCount = CheckIndexLists(input);
        if (vertexCount == 0) throw new ArgumentException("the mesh has no vertices", nameof(input));
        if (vertexCount >= MaxVertices) throw new ArgumentException($"the mesh has {vertexCount} vertices, more than a cut can take", nameof(input));
        if (triangleCount == 0) throw new ArgumentException("the mesh has no triangles", nameof(input));

        var known = input.Shape;
        shape = known;
        try
        {
            Learn(input);
            if (!Classify())
            {
                // Everything on one side: nothing to cut, but a broken index list is still reported.
                CheckIndices(input);
                return;
            }
            SplitTriangles(input);
            if (front.Written == 0 || back.Written == 0) return; // touched at vertices, edges or faces only
            BuildCaps();
            results = into;
            pool = from ?? NoPool;
            BuildPieces();
        }
        finally
        {
            // What was learnt of the shape holds whatever the outcome.
            if (!ReferenceEquals(shape, known)) input.Shape = shape;
            mesh = null!;
            positions = [];
            results = null!;
            pool = NoPool;
            shape = MeshShape.Unknown;
        }
    }

    private void SetPlane(Vector3 point, Vector3 normal)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            throw new ArgumentException($"the plane point {point} is not finite", nameof(point));
        double x = normal.X, y = normal.Y, z = normal.Z;
        double length = Math.Sqrt(x * x + y * y + z * z);
        if (!double.IsFinite(length) || !(length > 0))
            throw new ArgumentException($"the plane normal {normal} is {(double.IsFinite(length) ? "zero" : "not finite")}; it needs a direction", nameof(normal));
        nx = x / length;
        ny = y / length;
        nz = z / length;
        offset = nx * point.X + ny * point.Y + nz * point.Z;
        unitNormal = new Vector3((float)nx, (float)ny, (float)nz);
    }

    /// <summary>Checks that every index list holds whole triangles; returns the number of triangles.</summary>
    private static int CheckIndexLists(SliceMesh m)
    {
        long total = 0;
        for (int s = 0; s < m.SubMeshes.Count; s++)
        {
            int length = m.SubMeshes[s].Length;
            if (length % 3 != 0)
                throw new ArgumentException($"sub-mesh {s} has {length} indices, which is not a whole number of triangles (three indices each)", "mesh");
            total += length / 3;
        }
        if (total > int.MaxValue / 8) throw new ArgumentException($"the mesh has {total} triangles, more than a cut can take", "mesh");
        return (int)total;
    }

    private void CheckIndices(SliceMesh m)
    {
        for (int s = 0; s < m.SubMeshes.Count; s++)
        {
            var list = m.SubMeshes[s];
            for (int i = 0; i < list.Length; i++)
                if ((uint)list[i] >= (uint)vertexCount) throw BadIndex(s, i, list[i]);
        }
    }

    private static ArgumentException BadPosition(int i, Vector3 v) =>
        new($"position {i} is {v}, which is {(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? "too large to measure" : "not finite")}", "mesh");

    private ArgumentException BadIndex(int subMesh, int at, int index) =>
        new($"sub-mesh {subMesh}, triangle {at / 3}: index {index} (entry {at}) is out of range; the mesh has {vertexCount} vertices (0 to {vertexCount - 1})", "mesh");

    // ------------------------------------------------------------------------------------------
    // What a mesh's first cut learns
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Works out what no earlier cut of this mesh has: its size, its weld, and (with the vertices
    /// no triangle uses, which the numbering pass leaves out) its number of parts.
    /// </summary>
    private void Learn(SliceMesh m)
    {
        if (shape.Extent < 0)
        {
            float extent = Extent(MemoryMarshal.Cast<Vector3, float>(positions.AsSpan()));
            // A position that is not finite is reported by the numbering pass; it measures nothing here.
            if (float.IsFinite(extent)) shape = shape with { Extent = extent };
        }
        Welded();
        if (shape.Parts == 0)
        {
            int parts = CountParts(m, out var unused);
            shape = shape with { Parts = parts, Unused = unused };
        }
    }

    /// <summary>
    /// The largest magnitude among <paramref name="values"/>, not finite if one of them is not. The
    /// bits of a float without its sign order as its magnitude does, with infinities and NaNs above
    /// every finite value, so an integer maximum finds it.
    /// </summary>
    private static float Extent(ReadOnlySpan<float> values)
    {
        var bits = MemoryMarshal.Cast<float, int>(values);
        int largest = 0, i = 0;
        if (Vector256.IsHardwareAccelerated && bits.Length >= 8)
        {
            var magnitude = Vector256.Create(int.MaxValue);
            var most = Vector256<int>.Zero;
            for (; i + 8 <= bits.Length; i += 8) most = Vector256.Max(most, Vector256.Create(bits.Slice(i, 8)) & magnitude);
            for (int k = 0; k < 8; k++) largest = Math.Max(largest, most[k]);
        }
        for (; i < bits.Length; i++) largest = Math.Max(largest, bits[i] & int.MaxValue);
        return BitConverter.Int32BitsToSingle(largest);
    }

    /// <summary>The shape's weld, worked out now if no cut of this mesh has done it yet.</summary>
    private void Welded()
    {
        if (shape.Weld is not null) return;
        int n = vertexCount;
        var weld = GC.AllocateUninitializedArray<int>(n);
        var copied = new bool[n];
        int size = TableSize(n);
        Ensure(ref weldTable, size);
        var table = weldTable.AsSpan(0, size);
        table.Clear();
        int mask = size - 1;
        var p = positions;
        for (int i = 0; i < p.Length; i++)
        {
            Vector3 v = p[i];
            int slot = (int)(Hash(v) & (uint)mask);
            while (true)
            {
                int entry = table[slot];
                if (entry == 0)
                {
                    table[slot] = i + 1;
                    weld[i] = i;
                    break;
                }
                Vector3 q = p[entry - 1];
                if (q.X == v.X && q.Y == v.Y && q.Z == v.Z)
                {
                    weld[i] = entry - 1;
                    copied[i] = copied[entry - 1] = true;
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
        shape = shape with { Weld = weld, Copied = copied };
    }

    /// <summary>
    /// The number of separate parts of the mesh (triangles that share a position are in one part),
    /// and which vertices no triangle uses (null when there are none). Checks every index.
    /// </summary>
    private int CountParts(SliceMesh m, out bool[]? unused)
    {
        int n = vertexCount;
        StartForest(shape.Weld!);
        Ensure(ref usedBytes, n);
        var used = usedBytes.AsSpan(0, n);
        used.Clear();
        for (int s = 0; s < m.SubMeshes.Count; s++)
        {
            var list = m.SubMeshes[s];
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) CheckIndices(m);
                used[a] = used[b] = used[c] = 1;
                Join(a, b);
                Join(a, c);
            }
        }
        Flatten(n);
        // A part is a root that a used vertex leads to (the root itself may be a copy no triangle uses).
        Ensure(ref rootBytes, n);
        var root = rootBytes.AsSpan(0, n);
        root.Clear();
        var forest = parent.AsSpan(0, n);
        for (int v = 0; v < used.Length; v++)
            if (used[v] != 0) root[forest[v]] = 1;
        int parts = n - root.Count((byte)0);
        unused = null;
        if (used.Contains((byte)0))
        {
            unused = new bool[n];
            for (int v = 0; v < n; v++) unused[v] = used[v] == 0;
        }
        return parts;
    }

    // ------------------------------------------------------------------------------------------
    // The numbering pass over the vertices
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Sorts every vertex to its side and numbers it (see <see cref="keyed"/>). False when no used
    /// vertex lies on one of the two sides.
    /// </summary>
    private bool Classify()
    {
        int n = vertexCount;
        Ensure(ref side, n);
        Ensure(ref keyed, n);
        // Single precision is plenty here: its error is far below the tolerance. Split points are
        // placed from distances worked out again in double precision.
        float ax = (float)nx, ay = (float)ny, az = (float)nz, o = (float)offset;
        float tolerance = (float)(Math.Max(shape.Extent, Math.Abs(offset)) * Slicer.RelativeTolerance);
        var code = side.AsSpan(0, n);
        var xyz = MemoryMarshal.Cast<Vector3, float>(positions.AsSpan());
        int inFront = 0, behind = 0, v = 0;
        if (Vector256.IsHardwareAccelerated) v = Sides8(xyz, ax, ay, az, o, tolerance, code, ref inFront, ref behind);
        Sides(xyz, v, ax, ay, az, o, tolerance, code, ref inFront, ref behind);
        if (shape.Unused is { } unused)
            for (int u = 0; u < n; u++)
                if (unused[u]) code[u] = Unused;
        int nf = 0, nb = 0, np = 0;
        Number(code, keyed.AsSpan(0, n), ref nf, ref nb, ref np);
        Ensure(ref planeCut, np);
        planeCut.AsSpan(0, np).Fill(-1);
        front.Begin(nf, np);
        back.Begin(nb, np);
        return inFront > 0 && behind > 0;
    }

    /// <summary>
    /// The side codes of the vertices from <paramref name="v"/> on, whose coordinates are
    /// <paramref name="xyz"/> (three each); adds how many lie in front and behind.
    /// </summary>
    private static void Sides(ReadOnlySpan<float> xyz, int v, float ax, float ay, float az, float o, float tolerance, Span<byte> code, ref int inFront, ref int behind)
    {
        int f = 0, b = 0;
        for (int i = 3 * v; v < code.Length && i + 2 < xyz.Length; v++, i += 3)
        {
            float d = xyz[i] * ax + xyz[i + 1] * ay + xyz[i + 2] * az - o;
            // A position that is not finite gives a distance that is not finite (so does one too
            // large to measure).
            if (!float.IsFinite(d)) throw BadPosition(v, new Vector3(xyz[i], xyz[i + 1], xyz[i + 2]));
            int front = d > tolerance ? 1 : 0, back = d < -tolerance ? 1 : 0;
            code[v] = (byte)(front | back << 1);
            f += front;
            b += back;
        }
        inFront += f;
        behind += b;
    }

    /// <summary>
    /// <see cref="Sides"/> eight vertices at a time, up to the first group with a distance that is
    /// not finite (which the one at a time reports); returns where it stopped.
    /// </summary>
    private static int Sides8(ReadOnlySpan<float> xyz, float ax, float ay, float az, float o, float tolerance, Span<byte> code, ref int inFront, ref int behind)
    {
        // Eight positions are 24 floats in three vectors; the shuffles sort them into x, y and z.
        var keepA = Vector256.Create(-1, -1, -1, 0, 0, 0, 0, 0).AsSingle();
        var keepC = Vector256.Create(0, 0, 0, 0, 0, 0, -1, -1).AsSingle();
        var keepA2 = Vector256.Create(-1, -1, 0, 0, 0, 0, 0, 0).AsSingle();
        var keepC3 = Vector256.Create(0, 0, 0, 0, 0, -1, -1, -1).AsSingle();
        Vector256<float> nxv = Vector256.Create(ax), nyv = Vector256.Create(ay), nzv = Vector256.Create(az);
        Vector256<float> ov = Vector256.Create(o), above = Vector256.Create(tolerance), below = Vector256.Create(-tolerance);
        var lanes = BitLanes;
        int f = 0, b = 0, v = 0;
        for (; v + 8 <= code.Length && 3 * v + 24 <= xyz.Length; v += 8)
        {
            var p = xyz.Slice(3 * v, 24);
            var a = Vector256.Create(p);
            var m = Vector256.Create(p[8..]);
            var c = Vector256.Create(p[16..]);
            var x = Vector256.ConditionalSelect(keepA, Vector256.Shuffle(a, Vector256.Create(0, 3, 6, 0, 0, 0, 0, 0)),
                Vector256.ConditionalSelect(keepC, Vector256.Shuffle(c, Vector256.Create(0, 0, 0, 0, 0, 0, 2, 5)), Vector256.Shuffle(m, Vector256.Create(0, 0, 0, 1, 4, 7, 0, 0))));
            var y = Vector256.ConditionalSelect(keepA, Vector256.Shuffle(a, Vector256.Create(1, 4, 7, 0, 0, 0, 0, 0)),
                Vector256.ConditionalSelect(keepC3, Vector256.Shuffle(c, Vector256.Create(0, 0, 0, 0, 0, 0, 3, 6)), Vector256.Shuffle(m, Vector256.Create(0, 0, 0, 2, 5, 0, 0, 0))));
            var z = Vector256.ConditionalSelect(keepA2, Vector256.Shuffle(a, Vector256.Create(2, 5, 0, 0, 0, 0, 0, 0)),
                Vector256.ConditionalSelect(keepC3, Vector256.Shuffle(c, Vector256.Create(0, 0, 0, 0, 0, 1, 4, 7)), Vector256.Shuffle(m, Vector256.Create(0, 0, 0, 3, 6, 0, 0, 0))));
            var d = x * nxv + y * nyv + z * nzv - ov;
            // d − d is 0 exactly for a finite d.
            if (Vector256.Equals(d - d, Vector256<float>.Zero).ExtractMostSignificantBits() != 0xFF) break;
            uint front = Vector256.GreaterThan(d, above).ExtractMostSignificantBits();
            uint back = Vector256.LessThan(d, below).ExtractMostSignificantBits();
            BinaryPrimitives.WriteUInt64LittleEndian(code.Slice(v, 8), lanes[(int)front] | lanes[(int)back] << 1);
            f += BitOperations.PopCount(front);
            b += BitOperations.PopCount(back);
        }
        inFront += f;
        behind += b;
        return v;
    }

    /// <summary>Per 8-bit mask, eight bytes that are 1 where its bits are set.</summary>
    private static readonly ulong[] BitLanes = MakeBitLanes();

    private static ulong[] MakeBitLanes()
    {
        var lanes = new ulong[256];
        for (int mask = 0; mask < 256; mask++)
            for (int bit = 0; bit < 8; bit++)
                if ((mask & 1 << bit) != 0) lanes[mask] |= 1ul << 8 * bit;
        return lanes;
    }

    /// <summary>
    /// Numbers the vertices by their codes (see <see cref="keyed"/>): a vertex's number is the
    /// count of vertices of its kind before it. Eight vertices of one kind, as most are in a mesh
    /// whose vertices run along its surface, are numbered at once.
    /// </summary>
    private static void Number(ReadOnlySpan<byte> code, Span<int> keys, ref int nf, ref int nb, ref int np)
    {
        int f = 0, b = 0, on = 0, v = 0;
        var step = Vector128.Create(0, 4, 8, 12);
        for (; v + 8 <= code.Length; v += 8)
        {
            ulong eight = BinaryPrimitives.ReadUInt64LittleEndian(code.Slice(v, 8));
            int c = (int)(eight & 0xFF);
            if (eight == (ulong)c * 0x0101010101010101ul && c != Unused)
            {
                ref int counter = ref c == InFront ? ref f : ref c == Behind ? ref b : ref on;
                // Keys of four vertices, then of the next four (numbers 4 on: keys 16 on).
                var key = Vector128.Create(counter << 2 | c) + step;
                key.CopyTo(keys.Slice(v, 4));
                (key + Vector128.Create(16)).CopyTo(keys.Slice(v + 4, 4));
                counter += 8;
                continue;
            }
            NumberEach(code, keys, v, v + 8, ref f, ref b, ref on);
        }
        NumberEach(code, keys, v, code.Length, ref f, ref b, ref on);
        nf = f;
        nb = b;
        np = on;
    }

    private static void NumberEach(ReadOnlySpan<byte> code, Span<int> keys, int from, int to, ref int nf, ref int nb, ref int np)
    {
        int f = nf, b = nb, on = np;
        for (int v = from; v < to; v++)
        {
            int c = code[v];
            int isFront = c == InFront ? 1 : 0, isBack = c == Behind ? 1 : 0, isOn = c == OnPlane ? 1 : 0;
            keys[v] = (isFront * f + isBack * b + isOn * on) << 2 | (c == Unused ? 0 : c);
            f += isFront;
            b += isBack;
            on += isOn;
        }
        nf = f;
        nb = b;
        np = on;
    }

    // ------------------------------------------------------------------------------------------
    // The split pass over the triangles
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Writes each side's triangles (in mesh order, grouped by sub-mesh) as indices in its piece:
    /// triangles wholly on one side as they are, triangles the plane splits as their parts on
    /// either side, and faces in the plane to the piece they close; notes the edges the cut faces
    /// run along.
    /// </summary>
    private void SplitTriangles(SliceMesh m)
    {
        int subMeshes = m.SubMeshes.Count;
        int n = vertexCount;
        front.Reserve(subMeshes, 3 * triangleCount);
        back.Reserve(subMeshes, 3 * triangleCount);
        ResetEdges();
        ResetCutPoints();
        ResetCapEdges();
        quads.Clear();
        int[] ft = front.Tris, bt = back.Tris;
        int wf = 0, wb = 0, done = 0;
        for (int s = 0; s < subMeshes; s++)
        {
            front.SubMeshStart[s] = wf;
            back.SubMeshStart[s] = wb;
            var list = m.SubMeshes[s];
            for (int i = TakeWhole(list, 0, keyed.AsSpan(0, n), ft, ref wf, bt, ref wb); i < list.Length; i = TakeWhole(list, i + 3, keyed.AsSpan(0, n), ft, ref wf, bt, ref wb))
            {
                // The fast loop writes at most three indices a triangle; a split one may add six
                // to one side. Room for that, and three for each triangle after it, is made here.
                int after = triangleCount - (done + i / 3) - 1;
                front.Written = wf;
                back.Written = wb;
                front.MakeRoom(wf + 6 + 3 * after);
                back.MakeRoom(wb + 6 + 3 * after);
                Sort(s, i, list[i], list[i + 1], list[i + 2]);
                (ft, bt, wf, wb) = (front.Tris, back.Tris, front.Written, back.Written);
            }
            done += list.Length / 3;
        }
        front.SubMeshStart[subMeshes] = front.Written = wf;
        back.SubMeshStart[subMeshes] = back.Written = wb;
        PlaceSplitPoints();
        SettleDiagonals();
        ToCutPoints(cutEdges);
        ToCutPoints(frontPlanar);
        ToCutPoints(backPlanar);
    }

    /// <summary>
    /// Writes the triangles of <paramref name="list"/> from entry <paramref name="i"/> on that lie
    /// wholly on one side, off the plane, as they are to that side's list, and stops at the first
    /// that needs more (or has an index out of range). Returns where it stopped. Nearly every
    /// triangle is one of these: the loop calls nothing and keeps its values in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int TakeWhole(int[] list, int i, ReadOnlySpan<int> keys, int[] ft, ref int wf, int[] bt, ref int wb)
    {
        if (!Avx2.IsSupported) return TakeEach(list, i, list.Length, keys, ft, ref wf, bt, ref wb);
        while (true)
        {
            // Sixteen triangles one at a time first: near a triangle that needs more (where this
            // starts) the next often does too, and a group with one of them is gathered in vain.
            // Then groups, up to one with triangles of both sides (or one that needs more).
            int end = Math.Min(list.Length, i + 48);
            int stop = TakeEach(list, i, end, keys, ft, ref wf, bt, ref wb);
            if (stop < end || stop == list.Length) return stop;
            i = TakeEights(list, stop, keys, ft, ref wf, bt, ref wb);
        }
    }

    /// <summary>
    /// <see cref="TakeWhole"/> eight triangles at a time while all eight lie on one side, off the
    /// plane (24 indices, their keys gathered at once); returns where it stopped.
    /// </summary>
    private static unsafe int TakeEights(int[] list, int i, ReadOnlySpan<int> keys, int[] ft, ref int wf, int[] bt, ref int wb)
    {
        var length = Vector256.Create((uint)keys.Length);
        var low = Vector256.Create(3);
        int f = wf, b = wb;
        fixed (int* key = keys)
        {
            for (; i + 24 <= list.Length; i += 24)
            {
                var at = list.AsSpan(i, 24);
                var x = Vector256.Create(at);
                var y = Vector256.Create(at[8..]);
                var z = Vector256.Create(at[16..]);
                if (!Vector256.LessThanAll(x.AsUInt32(), length) || !Vector256.LessThanAll(y.AsUInt32(), length) || !Vector256.LessThanAll(z.AsUInt32(), length)) break;
                var kx = Avx2.GatherVector256(key, x, 4);
                var ky = Avx2.GatherVector256(key, y, 4);
                var kz = Avx2.GatherVector256(key, z, 4);
                // The codes are two bits each: all 24 are one value when their and equals their or.
                var all = kx & ky & kz & low;
                int code = all.ToScalar();
                if (code != InFront && code != Behind || !Vector256.EqualsAll(all, Vector256.Create(code)) || !Vector256.EqualsAll((kx | ky | kz) & low, all)) break;
                var to = code == InFront ? ft.AsSpan(f, 24) : bt.AsSpan(b, 24);
                Vector256.ShiftRightArithmetic(kx, 2).CopyTo(to);
                Vector256.ShiftRightArithmetic(ky, 2).CopyTo(to[8..]);
                Vector256.ShiftRightArithmetic(kz, 2).CopyTo(to[16..]);
                if (code == InFront) f += 24;
                else b += 24;
            }
        }
        wf = f;
        wb = b;
        return i;
    }

    /// <summary><see cref="TakeWhole"/> one triangle at a time, up to entry <paramref name="end"/>.</summary>
    private static int TakeEach(int[] list, int i, int end, ReadOnlySpan<int> keys, int[] ft, ref int wf, int[] bt, ref int wb)
    {
        int f = wf, b = wb;
        // Both lists have room for three more indices than they will hold (see Side.Reserve, and
        // the room made before each split triangle), so the triangle is written to both and only
        // its own side's count moves on: no branch on the side, which changes from run to run.
        for (; i + 2 < end; i += 3)
        {
            int x = list[i], y = list[i + 1], z = list[i + 2];
            if ((uint)x >= (uint)keys.Length || (uint)y >= (uint)keys.Length || (uint)z >= (uint)keys.Length) break;
            int kx = keys[x], ky = keys[y], kz = keys[z];
            int all = kx & ky & kz & 3;
            if (all != InFront && all != Behind) break;
            int vx = kx >> 2, vy = ky >> 2, vz = kz >> 2;
            var front = ft.AsSpan(f, 3);
            front[0] = vx;
            front[1] = vy;
            front[2] = vz;
            var back = bt.AsSpan(b, 3);
            back[0] = vx;
            back[1] = vy;
            back[2] = vz;
            int toFront = all == InFront ? 3 : 0;
            f += toFront;
            b += 3 - toFront;
        }
        wf = f;
        wb = b;
        return i;
    }

    /// <summary>A triangle that is not wholly off the plane on one side (or has a bad index): checked, then sorted.</summary>
    private void Sort(int s, int i, int a, int b, int c)
    {
        int n = vertexCount;
        if ((uint)a >= (uint)n) throw BadIndex(s, i, a);
        if ((uint)b >= (uint)n) throw BadIndex(s, i + 1, b);
        if ((uint)c >= (uint)n) throw BadIndex(s, i + 2, c);
        var code = side;
        int ca = code[a], cb = code[b], cc = code[c];
        if (ca == Unused || cb == Unused || cc == Unused)
            throw new ArgumentException($"sub-mesh {s}, triangle {i / 3}: vertex {(ca == Unused ? a : cb == Unused ? b : c)} was used by no triangle when the mesh was first cut; "
                + "a mesh's arrays must not change once it has been cut (make a new mesh for new data)", "mesh");
        switch (ca | cb | cc)
        {
            case InFront: TouchesPlane(front, frontPlanar, a, b, c, ca, cb, cc); break;
            case Behind: TouchesPlane(back, backPlanar, a, b, c, ca, cb, cc); break;
            case OnPlane: Coplanar(a, b, c); break;
            default: Split(a, b, c, ca, cb, cc); break;
        }
    }

    /// <summary>
    /// A triangle on one side with a corner on the plane: it goes to that side, and an edge in the
    /// plane is one the side's cut face must run along (reversed).
    /// </summary>
    private void TouchesPlane(Side to, EdgeList capEdges, int a, int b, int c, int ca, int cb, int cc)
    {
        Add(to, a, b, c);
        if (ca == OnPlane && cb == OnPlane) capEdges.Add(b, a);
        else if (cb == OnPlane && cc == OnPlane) capEdges.Add(c, b);
        else if (cc == OnPlane && ca == OnPlane) capEdges.Add(a, c);
    }

    /// <summary>
    /// A face in the plane belongs to the piece behind it: one facing the front side (along the
    /// normal) closes the back piece, one facing away closes the front piece.
    /// </summary>
    private void Coplanar(int a, int b, int c)
    {
        Vector3 pa = positions[a], pb = positions[b], pc = positions[c];
        double ux = pb.X - pa.X, uy = pb.Y - pa.Y, uz = pb.Z - pa.Z;
        double vx = pc.X - pa.X, vy = pc.Y - pa.Y, vz = pc.Z - pa.Z;
        double facing = nx * (uy * vz - uz * vy) + ny * (uz * vx - ux * vz) + nz * (ux * vy - uy * vx);
        bool toFrontPiece = facing < 0;
        Add(toFrontPiece ? front : back, a, b, c);
        var capEdges = toFrontPiece ? frontPlanar : backPlanar;
        capEdges.Add(b, a);
        capEdges.Add(c, b);
        capEdges.Add(a, c);
    }

    /// <summary>A triangle with vertices on both sides: rotated so that the odd vertex comes first, then cut.</summary>
    private void Split(int a, int b, int c, int ca, int cb, int cc)
    {
        if (ca == OnPlane) SplitThroughVertex(a, b, c, cb);
        else if (cb == OnPlane) SplitThroughVertex(b, c, a, cc);
        else if (cc == OnPlane) SplitThroughVertex(c, a, b, ca);
        else if (ca != cb && ca != cc) SplitLone(a, b, c, ca);
        else if (cb != ca && cb != cc) SplitLone(b, c, a, cb);
        else SplitLone(c, a, b, cc);
    }

    /// <summary>
    /// a on the plane, b and c on opposite sides: one split point p on b–c; triangles (a, b, p) and
    /// (a, p, c). The front piece's cut face runs from a to p when b is in front, p to a when c is.
    /// </summary>
    private void SplitThroughVertex(int a, int b, int c, int cb)
    {
        if (cb == InFront)
        {
            int p = EdgePoint(c, b);
            Add(front, a, b, p);
            Add(back, a, p, c);
            AddCut(a, p);
        }
        else
        {
            int p = EdgePoint(b, c);
            Add(back, a, b, p);
            Add(front, a, p, c);
            AddCut(p, a);
        }
    }

    /// <summary>
    /// a alone on its side, b and c on the other: split points p on a–b and q on a–c; the triangle
    /// (a, p, q) on a's side and the quad (p, b, c, q) on the other, split along its diagonal p–c
    /// for now (see <see cref="SettleDiagonals"/>).
    /// </summary>
    private void SplitLone(int a, int b, int c, int ca)
    {
        bool aInFront = ca == InFront;
        int p = aInFront ? EdgePoint(b, a) : EdgePoint(a, b);
        int q = aInFront ? EdgePoint(c, a) : EdgePoint(a, c);
        Side lone = aInFront ? front : back, pair = aInFront ? back : front;
        Add(lone, a, p, q);
        quads.Add(aInFront ? 0 : 1);
        quads.Add(pair.Written);
        quads.Add(b);
        quads.Add(c);
        quads.Add(p);
        quads.Add(q);
        Add(pair, p, b, c);
        Add(pair, p, c, q);
        // The lone side's surface ends along p → q; its cut face runs q → p.
        if (aInFront) AddCut(q, p);
        else AddCut(p, q);
    }

    /// <summary>
    /// Splits every quad that <see cref="SplitLone"/> left along the shorter of its diagonals, now
    /// that the split points are placed: (p, b, c), (p, c, q) become (p, b, q), (b, c, q) where b–q
    /// is shorter than p–c.
    /// </summary>
    private void SettleDiagonals()
    {
        int n = vertexCount;
        var q = quads.Items.AsSpan(0, quads.Count);
        for (int i = 0; i + 5 < q.Length; i += 6)
        {
            Vector3 pb = positions[q[i + 2]], pc = positions[q[i + 3]], pp = edgePosition[q[i + 4] - n], pq = edgePosition[q[i + 5] - n];
            if (Vector3.DistanceSquared(pp, pc) <= Vector3.DistanceSquared(pb, pq)) continue;
            var t = (q[i] == 0 ? back : front).Tris.AsSpan(q[i + 1], 6);
            int ip = t[0], ib = t[1], ic = t[2], iq = t[5];
            (t[0], t[1], t[2], t[3], t[4], t[5]) = (ip, ib, iq, ib, ic, iq);
        }
    }

    /// <summary>Appends the triangle of source vertices (a, b, c) to a side, as indices in its piece.</summary>
    private void Add(Side to, int a, int b, int c)
    {
        int w = to.Written;
        var t = to.Tris;
        t[w] = IndexIn(to, a);
        t[w + 1] = IndexIn(to, b);
        t[w + 2] = IndexIn(to, c);
        to.Written = w + 3;
    }

    /// <summary>The index in a side's piece of a source vertex that the side uses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int IndexIn(Side to, int source)
    {
        int n = vertexCount;
        if (source >= n) return to.EdgeIndex[source - n];
        int key = keyed[source];
        if ((key & 3) != OnPlane) return key >> 2;
        int k = to.PlaneIndex[key >> 2];
        return k >= 0 ? k : FirstUse(to, source, key >> 2);
    }

    /// <summary>A vertex on the plane that the side uses for the first time: it takes the side's next index.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FirstUse(Side to, int source, int entry) => to.PlaneIndex[entry] = to.AddExtra(source);

    // ------------------------------------------------------------------------------------------
    // The forest
    // ------------------------------------------------------------------------------------------

    /// <summary>Starts the forest with element i joined to <paramref name="links"/>[i] (which is at most i).</summary>
    private void StartForest(ReadOnlySpan<int> links)
    {
        Ensure(ref parent, links.Length);
        links.CopyTo(parent);
    }

    private int Find(int x)
    {
        var forest = parent;
        while (true)
        {
            int up = forest[x];
            if (up == x) return x;
            int upper = forest[up];
            forest[x] = upper;
            if (upper == up) return up;
            x = upper;
        }
    }

    private void Join(int x, int y)
    {
        var forest = parent;
        if (forest[x] == forest[y]) return;
        int rx = Find(x), ry = Find(y);
        if (rx < ry) forest[ry] = rx;
        else if (ry < rx) forest[rx] = ry;
    }

    /// <summary>Points the first <paramref name="count"/> elements straight at their roots (one pass in index order does it).</summary>
    private void Flatten(int count)
    {
        var forest = parent;
        for (int i = 0; i < count; i++) forest[i] = forest[forest[i]];
    }

    /// <summary>A fresh value for <see cref="mark"/> entries, which cover at least <paramref name="count"/> elements.</summary>
    private void NextStamp(int count)
    {
        if (mark.Length < count) mark = new int[Math.Max(count, mark.Length * 2)];
        if (stamp == int.MaxValue)
        {
            Array.Clear(mark);
            stamp = 0;
        }
        stamp++;
    }

    // ------------------------------------------------------------------------------------------
    // Split edges and cut points
    // ------------------------------------------------------------------------------------------

    private void ResetEdges()
    {
        edgeCount = 0;
        edgeMask = StartTable(ref edgeTable);
    }

    /// <summary>
    /// The source vertex where the edge from <paramref name="behind"/> to <paramref name="inFront"/>
    /// meets the plane, made once per edge (both sides take it); it is placed after the pass (see
    /// <see cref="PlaceSplitPoints"/>).
    /// </summary>
    private int EdgePoint(int behind, int inFront)
    {
        int mask = edgeMask;
        int slot = (int)(HashPair(behind, inFront) & (uint)mask);
        while (true)
        {
            int entry = edgeTable[slot];
            if (entry == 0) break;
            int e = entry - 1;
            if (edgeBack[e] == behind && edgeFront[e] == inFront) return vertexCount + e;
            slot = (slot + 1) & mask;
        }

        int id = edgeCount++;
        if (id >= edgeBack.Length)
        {
            int grown = Math.Max(64, edgeBack.Length * 2);
            Array.Resize(ref edgeBack, grown);
            Array.Resize(ref edgeFront, grown);
            Array.Resize(ref edgeCut, grown);
            Array.Resize(ref edgePosition, grown);
            Array.Resize(ref edgeNormal, grown);
            Array.Resize(ref edgeUv, grown);
            Array.Resize(ref edgeT, grown);
        }
        edgeBack[id] = behind;
        edgeFront[id] = inFront;
        front.AddEdge(id, vertexCount + id);
        back.AddEdge(id, vertexCount + id);

        edgeTable[slot] = id + 1;
        if (edgeCount * 2 > mask) RehashEdges();
        return vertexCount + id;
    }

    /// <summary>
    /// Places the split points on their edges, with blended normals and texture coordinates, and
    /// gives each its cut point. Done for all of them at once after the split pass, where the
    /// edges' work (and their wait for the vertices' data) does not wait on each other. A point is
    /// computed from the edge's two positions in one order (behind, then in front), so copies of
    /// the edge (a texture seam) land on exactly the same position.
    /// </summary>
    private void PlaceSplitPoints()
    {
        var t = edgeT.AsSpan(0, edgeCount);
        var behind = edgeBack.AsSpan(0, edgeCount);
        var inFront = edgeFront.AsSpan(0, edgeCount);
        var placed = edgePosition.AsSpan(0, edgeCount);
        var p = positions;
        for (int e = 0; e < placed.Length; e++)
        {
            Vector3 pb = p[behind[e]], pf = p[inFront[e]];
            double db = nx * pb.X + ny * pb.Y + nz * pb.Z - offset, df = nx * pf.X + ny * pf.Y + nz * pf.Z - offset;
            double along = db / (db - df);
            placed[e] = new Vector3(
                (float)(pb.X + along * ((double)pf.X - pb.X)),
                (float)(pb.Y + along * ((double)pf.Y - pb.Y)),
                (float)(pb.Z + along * ((double)pf.Z - pb.Z)));
            t[e] = (float)along;
        }
        for (int e = 0; e < edgeCount; e++) edgeCut[e] = CutPoint(edgePosition[e], vertexCount + e);
        if (mesh.Normals is { } normals)
        {
            var blended = edgeNormal.AsSpan(0, edgeCount);
            for (int e = 0; e < blended.Length; e++)
            {
                Vector3 nb = normals[behind[e]], normal = Vector3.Lerp(nb, normals[inFront[e]], t[e]);
                float length = normal.Length();
                blended[e] = length > 0 && float.IsFinite(length) ? normal / length : nb;
            }
        }
        if (mesh.Uvs is { } uvs)
        {
            var blended = edgeUv.AsSpan(0, edgeCount);
            for (int e = 0; e < blended.Length; e++) blended[e] = Vector2.Lerp(uvs[behind[e]], uvs[inFront[e]], t[e]);
        }
    }

    private void RehashEdges()
    {
        int mask = edgeMask = GrowTable(ref edgeTable, edgeMask);
        for (int e = 0; e < edgeCount; e++)
        {
            int slot = (int)(HashPair(edgeBack[e], edgeFront[e]) & (uint)mask);
            while (edgeTable[slot] != 0) slot = (slot + 1) & mask;
            edgeTable[slot] = e + 1;
        }
    }

    private void ResetCutPoints()
    {
        cutCount = 0;
        cutMask = StartTable(ref cutTable);
    }

    /// <summary>Turns edges between source vertices (on the plane) into edges between their cut points.</summary>
    private void ToCutPoints(EdgeList edges)
    {
        int n = vertexCount;
        for (int i = 0; i < edges.Count; i++)
        {
            int from = edges.From[i], to = edges.To[i];
            edges.From[i] = from >= n ? edgeCut[from - n] : VertexCut(from);
            edges.To[i] = to >= n ? edgeCut[to - n] : VertexCut(to);
        }
    }

    /// <summary>The cut point of a mesh vertex that lies on the plane (looked up once per vertex and cut).</summary>
    private int VertexCut(int v)
    {
        ref int k = ref planeCut[keyed[v] >> 2];
        if (k < 0) k = CutPoint(positions[v], v);
        return k;
    }

    /// <summary>The cut point at <paramref name="position"/>, made on first use with <paramref name="source"/> as its source vertex.</summary>
    private int CutPoint(Vector3 position, int source)
    {
        int mask = cutMask;
        int slot = (int)(Hash(position) & (uint)mask);
        while (true)
        {
            int entry = cutTable[slot];
            if (entry == 0) break;
            Vector3 q = cutPosition[entry - 1];
            if (q.X == position.X && q.Y == position.Y && q.Z == position.Z) return entry - 1;
            slot = (slot + 1) & mask;
        }

        int id = cutCount++;
        if (id >= cutPosition.Length)
        {
            int grown = Math.Max(64, cutPosition.Length * 2);
            Array.Resize(ref cutPosition, grown);
            Array.Resize(ref cutSource, grown);
        }
        cutPosition[id] = position;
        cutSource[id] = source;
        cutTable[slot] = id + 1;
        if (cutCount * 2 > mask) RehashCutPoints();
        return id;
    }

    private void RehashCutPoints()
    {
        int mask = cutMask = GrowTable(ref cutTable, cutMask);
        for (int k = 0; k < cutCount; k++)
        {
            int slot = (int)(Hash(cutPosition[k]) & (uint)mask);
            while (cutTable[slot] != 0) slot = (slot + 1) & mask;
            cutTable[slot] = k + 1;
        }
    }

    // ------------------------------------------------------------------------------------------
    // Helpers
    // ------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a cut's hash table small (whatever size the buffer has grown to, and no larger than
    /// the mesh needs): only the part in use is cleared. Returns its mask.
    /// </summary>
    private int StartTable(ref int[] table)
    {
        // A small mesh has few edges to split (at most three a triangle); a table that fills grows.
        int start = (int)Math.Min(256u, BitOperations.RoundUpToPowerOf2((uint)triangleCount * 4));
        Ensure(ref table, start);
        table.AsSpan(0, start).Clear();
        return start - 1;
    }

    /// <summary>Doubles a hash table in use (mask <paramref name="mask"/>), empty, for its entries to be put in again; returns the new mask.</summary>
    private static int GrowTable(ref int[] table, int mask)
    {
        int size = 2 * (mask + 1);
        Ensure(ref table, size);
        table.AsSpan(0, size).Clear();
        return size - 1;
    }

    /// <summary>A power of two at least twice <paramref name="count"/>.</summary>
    private static int TableSize(int count) => (int)Math.Max(16u, BitOperations.RoundUpToPowerOf2((uint)count * 2));

    /// <summary>Hash of a position; −0 and +0 hash alike (adding +0 turns −0 into +0), as they compare equal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(Vector3 v)
    {
        uint h = BitConverter.SingleToUInt32Bits(v.X + 0f) * 0x9E3779B1u;
        h ^= BitConverter.SingleToUInt32Bits(v.Y + 0f) * 0x85EBCA77u;
        h ^= BitConverter.SingleToUInt32Bits(v.Z + 0f) * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        return h ^ (h >> 12);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint HashPair(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        return h ^ (h >> 12);
    }

    /// <summary>Makes <paramref name="array"/> at least <paramref name="length"/> long; its contents are not kept.</summary>
    internal static void Ensure<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length + array.Length / 2)];
    }

    /// <summary>Makes <paramref name="array"/> at least <paramref name="length"/> long, keeping its contents.</summary>
    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) Array.Resize(ref array, Math.Max(length, array.Length * 2));
    }

    /// <summary>
    /// One side of the cut: its piece's index lists as they are written, and what numbers its
    /// vertices. The side's own mesh vertices (<see cref="Own"/> of them, in <see cref="Runs"/>)
    /// come first; then <see cref="Extra"/>, the vertices on the plane and split points it uses,
    /// in the order it first used them.
    /// </summary>
    private sealed class Side
    {
        /// <summary>Triangles as indices in the piece, every sub-mesh's after the one before.</summary>
        public int[] Tris = [];

        public int Written;

        /// <summary>Where each sub-mesh's triangles begin in <see cref="Tris"/>; one more entry holds the end.</summary>
        public int[] SubMeshStart = new int[4];

        public readonly Runs Runs = new();
        public int Own;
        public readonly IntList Extra = new();

        /// <summary>Per vertex on the plane (by its entry), its index in the piece, or −1 while the side has not used it.</summary>
        public int[] PlaneIndex = [];

        /// <summary>Per split edge, its point's index in the piece.</summary>
        public int[] EdgeIndex = [];

        /// <summary>Starts a cut that gives this side <paramref name="own"/> mesh vertices; <paramref name="onPlane"/> vertices lie on the plane.</summary>
        public void Begin(int own, int onPlane)
        {
            Own = own;
            Extra.Clear();
            Written = 0;
            Ensure(ref PlaneIndex, onPlane);
            PlaneIndex.AsSpan(0, onPlane).Fill(-1);
        }

        public void Reserve(int subMeshes, int indices)
        {
            Ensure(ref SubMeshStart, subMeshes + 1);
            Ensure(ref Tris, indices);
        }

        /// <summary>Makes <see cref="Tris"/> hold at least <paramref name="indices"/>, keeping what is written.</summary>
        public void MakeRoom(int indices) => Grow(ref Tris, indices);

        /// <summary>Gives <paramref name="source"/> the next index after the side's vertices so far.</summary>
        public int AddExtra(int source)
        {
            Extra.Add(source);
            return Own + Extra.Count - 1;
        }

        public void AddEdge(int edge, int source)
        {
            if (edge >= EdgeIndex.Length) Array.Resize(ref EdgeIndex, Math.Max(64, 2 * EdgeIndex.Length));
            EdgeIndex[edge] = AddExtra(source);
        }

        public int Vertices => Own + Extra.Count;
    }

    /// <summary>Runs of consecutive mesh vertices that a piece takes.</summary>
    private sealed class Runs
    {
        public int[] Start = [], Length = [];
        public int Count;

        /// <summary>The runs of <paramref name="value"/> in <paramref name="codes"/> (a vectorised search finds their ends).</summary>
        public void Find(ReadOnlySpan<byte> codes, byte value)
        {
            Ensure(ref Start, codes.Length / 2 + 1);
            Ensure(ref Length, codes.Length / 2 + 1);
            Count = 0;
            if (codes.Length < 64)
            {
                // A few vertices: a plain scan costs less than starting the vectorised searches.
                for (int v = 0; v < codes.Length;)
                {
                    if (codes[v] != value)
                    {
                        v++;
                        continue;
                    }
                    int start = v;
                    while (++v < codes.Length && codes[v] == value) { }
                    Start[Count] = start;
                    Length[Count++] = v - start;
                }
                return;
            }
            for (int at = codes.IndexOf(value); at >= 0;)
            {
                int length = codes[at..].IndexOfAnyExcept(value);
                if (length < 0) length = codes.Length - at;
                Start[Count] = at;
                Length[Count++] = length;
                int next = codes[(at + length)..].IndexOf(value);
                at = next < 0 ? -1 : at + length + next;
            }
        }
    }

    /// <summary>Triangles of source vertices (three each), grouped by sub-mesh.</summary>
    private sealed class TriangleList
    {
        public int[] Data = new int[384];
        public int Count;
        public int SubMeshCount;

        /// <summary>First triangle of each sub-mesh; one more entry holds the total.</summary>
        public int[] SubMeshStart = new int[4];

        public void Reset(int subMeshes)
        {
            Count = 0;
            SubMeshCount = subMeshes;
            Ensure(ref SubMeshStart, subMeshes + 1);
        }

        public void BeginSubMesh(int s) => SubMeshStart[s] = Count;

        public void End() => SubMeshStart[SubMeshCount] = Count;

        public void Add(int a, int b, int c)
        {
            int at = Count * 3;
            if (at + 3 > Data.Length) Array.Resize(ref Data, Data.Length * 2);
            Data[at] = a;
            Data[at + 1] = b;
            Data[at + 2] = c;
            Count++;
        }
    }
}
