namespace Pivot.Slicing;

/// <summary>
/// Pieces that a caller is done with, kept for later cuts to be written into. A cut given a pool
/// (<see cref="Slicer.Slice(SliceMesh, Vector3, Vector3, List{SlicePiece}, SlicePool?)"/>) takes
/// from it every array of the length a new piece needs, and the piece objects themselves, and
/// allocates only what the pool cannot give; so a cut repeated on meshes of the same sizes, whose
/// pieces are handed back before the next, allocates nothing. Pieces the caller keeps are simply
/// not handed back.
/// <para>
/// A piece handed back belongs to the pool: neither it nor its arrays may be used afterwards (a
/// later cut rewrites them). A pool keeps at most <see cref="MaxArraysPerKind"/> arrays of each
/// kind, and is for one thread at a time.
/// </para>
/// </summary>
public sealed class SlicePool
{
    /// <summary>How many arrays of each element type (and piece objects) a pool keeps; further ones are left to the collector.</summary>
    public const int MaxArraysPerKind = 64;

    private readonly Shelf<Vector3> vectors = new();
    private readonly Shelf<Vector2> uvs = new();
    private readonly Shelf<int> indices = new();
    private readonly Shelf<int[]> lists = new();
    private readonly Stack<SlicePiece> pieces = new();

    /// <summary>Hands <paramref name="piece"/> back, with its arrays, for later cuts to write into.</summary>
    public void Return(SlicePiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        vectors.Put(piece.Positions);
        if (piece.Normals is { } n) vectors.Put(n);
        if (piece.Uvs is { } u) uvs.Put(u);
        foreach (var list in piece.SubMeshes) indices.Put(list);
        lists.Put(piece.SubMeshes);
        if (pieces.Count < MaxArraysPerKind) pieces.Push(piece);
    }

    /// <summary>Hands every piece of <paramref name="done"/> back (see <see cref="Return(SlicePiece)"/>).</summary>
    public void Return(IReadOnlyList<SlicePiece> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (int i = 0; i < done.Count; i++) Return(done[i]);
    }

    internal Vector3[] Vectors(int length) => vectors.Take(length);

    internal Vector2[] Uvs(int length) => uvs.Take(length);

    internal int[] Indices(int length) => indices.Take(length);

    internal int[][] Lists(int length) => lists.Take(length);

    internal SlicePiece? Piece() => pieces.Count > 0 ? pieces.Pop() : null;

    /// <summary>Arrays of one element type, taken by exact length.</summary>
    private sealed class Shelf<T>
    {
        private readonly List<T[]> kept = [];

        public void Put(T[] array)
        {
            if (array.Length > 0 && kept.Count < MaxArraysPerKind) kept.Add(array);
        }

        /// <summary>A kept array of exactly <paramref name="length"/> entries, or a new one; its contents are whatever they were.</summary>
        public T[] Take(int length)
        {
            if (length == 0) return [];
            for (int i = kept.Count - 1; i >= 0; i--)
            {
                var array = kept[i];
                if (array.Length != length) continue;
                kept[i] = kept[^1];
                kept.RemoveAt(kept.Count - 1);
                return array;
            }
            return GC.AllocateUninitializedArray<T>(length);
        }
    }
}
