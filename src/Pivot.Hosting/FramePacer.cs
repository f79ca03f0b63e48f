using System.Diagnostics;

namespace Pivot.Hosting;

/// <summary>
/// Starts frames on a fixed schedule: each frame is due one period after the one before, not one
/// period after the last wait ended, so a frame that starts a little late is followed by one a
/// little shorter and the rate holds. The wait sleeps until just before the frame is due and
/// spins the rest, since a sleep can wake a millisecond or more late on a busy machine. A frame
/// more than a whole period late starts a new schedule: no burst of short frames follows a stall.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long before a frame is due the wait stops sleeping and spins.</summary>
    public static readonly TimeSpan SpinMargin = TimeSpan.FromMilliseconds(1);

    private readonly Func<long> clock;
    private readonly Action<int> sleep;
    private readonly long frequency;
    private int rate;
    private long period, due;
    private bool started;

    /// <param name="rate">Frames a second.</param>
    /// <param name="clock">The time in ticks of <paramref name="frequency"/> a second; the stopwatch's by default.</param>
    /// <param name="sleep">Sleeps for a number of milliseconds; <see cref="Thread.Sleep(int)"/> by default.</param>
    public FramePacer(int rate, Func<long>? clock = null, Action<int>? sleep = null, long frequency = 0)
    {
        this.clock = clock ?? Stopwatch.GetTimestamp;
        this.sleep = sleep ?? Thread.Sleep;
        this.frequency = frequency > 0 ? frequency : Stopwatch.Frequency;
        Rate = rate;
    }

    /// <summary>Frames a second. A new rate starts a new schedule with the next frame; the same rate changes nothing.</summary>
    public int Rate
    {
        get => rate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == rate) return;
            rate = value;
            period = Math.Max(1, frequency / value);
            started = false;
        }
    }

    /// <summary>The time until the next frame is due: zero when it is due already, and before the first frame.</summary>
    public TimeSpan TimeLeft
    {
        get
        {
            long left = started ? due - clock() : 0;
            return left > 0 ? TimeSpan.FromSeconds(left / (double)frequency) : TimeSpan.Zero;
        }
    }

    /// <summary>Returns when the next frame is due: at once on the first call, or when the frame is late.</summary>
    public void Wait()
    {
        long now = clock();
        if (!started || now - due > period)
        {
            started = true;
            due = now + period;
            return;
        }
        if (now < due)
        {
            long sleepTicks = due - now - (long)(SpinMargin.TotalSeconds * frequency);
            if (sleepTicks > 0) sleep((int)(sleepTicks * 1000 / frequency));
            // A busy spin: yielding could hand the core to another thread for a whole time slice.
            while (clock() < due) Thread.SpinWait(20);
        }
        due += period;
    }
}
