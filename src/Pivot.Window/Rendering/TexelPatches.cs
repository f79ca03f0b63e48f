using Pivot.Engine;

namespace Pivot.Window;

/// <summary>
/// A square of shadow-map texels, from (X0, Y0) up to (X1, Y1) exclusive, y up as the lookups
/// see the map; empty when X0 ≥ X1 (the default).
/// </summary>
internal readonly record struct TexelSquare(int X0, int Y0, int X1, int Y1)
{
    private const int Size = ShadowCache.MapSize;

    public static readonly TexelSquare Whole = new(0, 0, Size, Size);

    public bool IsEmpty => X0 >= X1 || Y0 >= Y1;

    /// <summary>The rows of the map from <paramref name="from"/> up to <paramref name="to"/> of <paramref name="parts"/> equal strips.</summary>
    public static TexelSquare Strips(int from, int to, int parts) => new(0, Size * from / parts, Size, Size * to / parts);

    /// <summary>The smallest square holding both.</summary>
    public TexelSquare Join(TexelSquare other) =>
        IsEmpty ? other : other.IsEmpty ? this
        : new(System.Math.Min(X0, other.X0), System.Math.Min(Y0, other.Y0), System.Math.Max(X1, other.X1), System.Math.Max(Y1, other.Y1));

    /// <summary>The texels a square of map coordinates (0 to 1) touches, and one more all round.</summary>
    public static TexelSquare Of((Vec2 min, Vec2 max) map) =>
        new(Edge(map.min.X, -1), Edge(map.min.Y, -1), Edge(map.max.X, 1), Edge(map.max.Y, 1));

    /// <summary>Joins the texels a square of map coordinates (0 to 1) touches (see <see cref="Of"/>).</summary>
    public TexelSquare Join((Vec2 min, Vec2 max) map) => Join(Of(map));

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    /// <summary>True when the two share a texel.</summary>
    public bool Meets(TexelSquare other) =>
        !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    /// <summary>Texels the two share.</summary>
    public long Overlap(TexelSquare other) =>
        new TexelSquare(System.Math.Max(X0, other.X0), System.Math.Max(Y0, other.Y0), System.Math.Min(X1, other.X1), System.Math.Min(Y1, other.Y1)).Area;

    private static int Edge(float at, int outward)
    {
        float t = at * Size;
        return System.Math.Clamp((int)(outward < 0 ? MathF.Floor(t) : MathF.Ceiling(t)) + outward, 0, Size);
    }
}

/// <summary>
/// A few squares of texels that together hold every square added since the last clear, apart
/// from one another: one that meets a square held joins it, and past <see cref="Capacity"/>
/// the two whose join adds the fewest texels become one. The casters of a frame lie scattered
/// over the map (the player, a trap across the road, a cut piece flying off); the one square
/// around them all can be many times the texels they cover.
/// </summary>
internal sealed class TexelPatches
{
    public const int Capacity = 8;
    private readonly TexelSquare[] squares = new TexelSquare[Capacity + 1];

    public int Count { get; private set; }

    public ReadOnlySpan<TexelSquare> Squares => squares.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(TexelSquare square)
    {
        if (square.IsEmpty) return;
        for (int i = 0; i < Count;)
        {
            if (!squares[i].Meets(square)) { i++; continue; }
            // The join may meet squares it passed over: look at all of them again.
            square = square.Join(squares[i]);
            squares[i] = squares[--Count];
            i = 0;
        }
        squares[Count++] = square;
        if (Count <= Capacity) return;
        int a = 0, b = 1;
        long least = long.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
            {
                long added = squares[i].Join(squares[j]).Area - squares[i].Area - squares[j].Area;
                if (added < least) (least, a, b) = (added, i, j);
            }
        var joined = squares[a].Join(squares[b]);
        squares[b] = squares[--Count];
        squares[a] = squares[--Count];
        Add(joined);
    }
}
