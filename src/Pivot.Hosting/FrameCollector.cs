namespace Pivot.Hosting;

/// <summary>
/// Collects the youngest generation of garbage between frames, in the time left before the next
/// frame is due, once a few megabytes have been allocated since the last collection. Left to
/// itself the runtime waits for tens of megabytes and collects in the middle of whichever frame
/// allocates the byte that crosses the line; the collection then copies whatever of them is still
/// alive, and after a level has been read ahead that is much of the new scene: a frame 10 ms
/// longer. Collected in smaller steps, each copies less, and does it while the frame would only
/// have waited. A collection the runtime makes on its own starts the count again.
/// </summary>
public sealed class FrameCollector
{
    /// <summary>Bytes allocated, on all threads, after which a collection is due.</summary>
    public const long Budget = 4 << 20;

    /// <summary>The time before the next frame a collection needs; with less, it waits for a frame that leaves more.</summary>
    public static readonly TimeSpan MinimumSlack = TimeSpan.FromMilliseconds(4);

    private readonly Func<long> allocated;
    private readonly Func<int> collections;
    private readonly Action collect;
    private readonly Func<TimeSpan> paused;
    private long since;
    private int first = -1, seen = -1;
    private TimeSpan pausedBefore;

    /// <param name="allocated">Bytes allocated so far by the process; the runtime's count by default.</param>
    /// <param name="collections">Collections of the youngest generation (so of any) so far; the runtime's count by default.</param>
    /// <param name="collect">Collects the youngest generation; a blocking collection by default.</param>
    /// <param name="paused">How long collections have stopped the game so far; the runtime's figure by default.</param>
    public FrameCollector(Func<long>? allocated = null, Func<int>? collections = null, Action? collect = null, Func<TimeSpan>? paused = null)
    {
        this.allocated = allocated ?? (() => GC.GetTotalAllocatedBytes(precise: false));
        this.collections = collections ?? (() => GC.CollectionCount(0));
        this.collect = collect ?? (() => GC.Collect(0, GCCollectionMode.Forced, blocking: true));
        this.paused = paused ?? GC.GetTotalPauseDuration;
    }

    /// <summary>Collections since the first frame, whoever made them.</summary>
    public int Collections => seen - first;

    /// <summary>Of <see cref="Collections"/>, the ones made here, between frames.</summary>
    public int Made { get; private set; }

    /// <summary>The longest that collections stopped the game in one frame, with the collection made after it.</summary>
    public TimeSpan LongestPause { get; private set; }

    /// <summary>Called once a frame has been shown, with the time left before the next one is due; true when it collected.</summary>
    public bool AfterFrame(TimeSpan timeLeft)
    {
        long now = allocated();
        int count = collections();
        if (first < 0)
        {
            // The first call: counting starts here (the block below starts the bytes' count).
            first = count;
            pausedBefore = paused();
        }
        bool collecting = count == seen && now - since >= Budget && timeLeft >= MinimumSlack;
        if (collecting)
        {
            collect();
            Made++;
            count = collections();
            now = allocated();
        }
        if (count != seen)
        {
            seen = count;
            since = now;
        }
        var pausedNow = paused();
        if (pausedNow - pausedBefore > LongestPause) LongestPause = pausedNow - pausedBefore;
        pausedBefore = pausedNow;
        return collecting;
    }
}
