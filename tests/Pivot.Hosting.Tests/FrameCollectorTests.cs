namespace Pivot.Hosting.Tests;

public class FrameCollectorTests
{
    private const long MB = 1 << 20;

    /// <summary>Counters the collector reads, and a collection that counts itself and stops the game for <see cref="Pause"/>.</summary>
    private sealed class FakeHeap
    {
        public long Allocated;
        public int Collections;
        public int Induced;
        public TimeSpan Paused, Pause;
        public FrameCollector Collector() => new(() => Allocated, () => Collections, () => { Collections++; Induced++; Paused += Pause; }, () => Paused);
    }

    private static readonly TimeSpan Plenty = TimeSpan.FromMilliseconds(10), Short = TimeSpan.FromMilliseconds(2);

    [Fact]
    public void Collects_once_the_budget_is_allocated_and_only_in_a_frame_that_leaves_time()
    {
        var heap = new FakeHeap();
        var collector = heap.Collector();
        Assert.False(collector.AfterFrame(Plenty));

        heap.Allocated += FrameCollector.Budget - 1;
        Assert.False(collector.AfterFrame(Plenty));

        // Over the budget, but the frame ran long: the next frame with time to spare collects.
        heap.Allocated += 1;
        Assert.False(collector.AfterFrame(Short));
        Assert.True(collector.AfterFrame(Plenty));
        Assert.Equal(1, heap.Induced);

        // The count starts again after its own collection.
        heap.Allocated += FrameCollector.Budget - MB;
        Assert.False(collector.AfterFrame(Plenty));
        heap.Allocated += MB;
        Assert.True(collector.AfterFrame(Plenty));
        Assert.Equal(2, heap.Induced);
        Assert.Equal((2, 2), (collector.Collections, collector.Made));
    }

    [Fact]
    public void A_collection_the_runtime_made_starts_the_count_again_and_the_pauses_of_a_frame_add_up()
    {
        // Collections before the first frame, and what has been allocated and paused by then, do not count.
        var heap = new FakeHeap { Allocated = 50 * MB, Collections = 3, Paused = TimeSpan.FromMilliseconds(40) };
        var collector = heap.Collector();
        Assert.False(collector.AfterFrame(Plenty));
        heap.Allocated += FrameCollector.Budget - MB;
        // Two in one frame: their pauses add up.
        heap.Collections += 2;
        heap.Paused += TimeSpan.FromMilliseconds(6);
        Assert.False(collector.AfterFrame(Plenty));
        heap.Pause = TimeSpan.FromMilliseconds(2);
        heap.Allocated += 2 * MB;
        Assert.False(collector.AfterFrame(Plenty));
        heap.Allocated += FrameCollector.Budget;
        Assert.True(collector.AfterFrame(Plenty));
        Assert.Equal(1, heap.Induced);
        Assert.Equal((3, 1), (collector.Collections, collector.Made));
        Assert.Equal(TimeSpan.FromMilliseconds(6), collector.LongestPause);
    }
}
