/*
 * Checks how TexelPatches keeps a small set of squares that do not meet while covering all that
 * was added. The first test follows joins by hand through Add, Squares, Clear and Count; the
 * second goes past Capacity, then uses random squares to test the two promises after each Add.
 */
namespace Pivot.Desktop.Tests;

public class TexelPatchTests
{
    private static TexelSquare Sq(int x, int y, int size) => new(x, y, x + size, y + size);

    [Fact]
    public void Squares_apart_stay_apart_and_one_that_meets_several_joins_them_all()
    {
        var patches = new TexelPatches();
        patches.Add(Sq(0, 0, 10));
        patches.Add(new TexelSquare(20, 0, 30, 15));
        // An empty square must take no slot, so the count stays at two.
        patches.Add(default);
        Assert.Equal([Sq(0, 0, 10), new TexelSquare(20, 0, 30, 15)], patches.Squares.ToArray());

        // Above the first, it meets only the second; their join reaches over the first.
        patches.Add(new TexelSquare(5, 12, 25, 20));
        // The first join gives (5, 0, 30, 20), which now overlaps the first square, so joining
        // must repeat until nothing meets.
        Assert.Equal([new TexelSquare(0, 0, 30, 20)], patches.Squares.ToArray());

        patches.Clear();
        Assert.Equal(0, patches.Count);
    }

    [Fact]
    public void Past_the_capacity_the_nearest_two_join_and_what_was_added_stays_covered()
    {
        var patches = new TexelPatches();
        for (int i = 0; i < TexelPatches.Capacity; i++) patches.Add(Sq(i * 100, 0, 10));
        // Nearest to the fourth square: past the capacity, those two become one.
        patches.Add(Sq(312, 0, 10));
        Assert.Equal(TexelPatches.Capacity, patches.Count);
        Assert.Contains(new TexelSquare(300, 0, 322, 10), patches.Squares.ToArray());

        // The fixed seed repeats the same squares on each run of a given runtime.
        var random = new Random(7);
        var added = new List<TexelSquare>();
        patches.Clear();
        for (int n = 0; n < 300; n++)
        {
            int x = random.Next(1500), y = random.Next(1500);
            var square = new TexelSquare(x, y, x + 1 + random.Next(40), y + 1 + random.Next(40));
            added.Add(square);
            patches.Add(square);
            var held = patches.Squares.ToArray();
            Assert.InRange(held.Length, 1, TexelPatches.Capacity);
            for (int i = 0; i < held.Length; i++)
                for (int j = i + 1; j < held.Length; j++)
                    Assert.False(held[i].Meets(held[j]), $"{held[i]} meets {held[j]}");
            // Full overlap with one held square is required, not coverage pieced together from
            // several.
            Assert.All(added, a => Assert.Contains(held, h => h.Overlap(a) == a.Area));
        }
    }
}
