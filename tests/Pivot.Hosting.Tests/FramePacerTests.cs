namespace Pivot.Hosting.Tests;

public class FramePacerTests
{
    /// <summary>A clock in microseconds that a sleep moves on (and oversleeps by a set amount) and each look at moves on by a microsecond, as a spin does.</summary>
    private sealed class FakeTime
    {
        public long Now;
        public long Oversleep;
        public readonly List<int> Sleeps = [];
        public long Read() => Now++;
        public void Sleep(int ms) { Sleeps.Add(ms); Now += ms * 1000L + Oversleep; }
        public FramePacer Pacer(int rate) => new(rate, Read, Sleep, frequency: 1_000_000);
    }

    [Theory]
    // The frame's work took (µs), the sleep wakes late by (µs): the next frame starts on time.
    [InlineData(4_000, 0)]
    [InlineData(4_000, 900)]
    [InlineData(16_000, 0)]
    public void A_frame_starts_when_it_is_due_though_the_sleep_wakes_late(long work, long oversleep)
    {
        var time = new FakeTime { Oversleep = oversleep };
        var pacer = time.Pacer(50);
        pacer.Wait();
        long first = time.Now;
        for (int frame = 1; frame <= 3; frame++)
        {
            time.Now += work;
            pacer.Wait();
            Assert.InRange(time.Now - first, frame * 20_000, frame * 20_000 + 3);
        }
        // Most of the wait is slept: the spin is the margin and the sleep's rounding.
        if (work == 4_000) Assert.All(time.Sleeps, ms => Assert.InRange(ms, 14, 15));
    }

    [Fact]
    public void A_late_frame_is_followed_by_a_shorter_one_and_a_stall_starts_a_new_schedule()
    {
        var time = new FakeTime();
        var pacer = time.Pacer(50);
        pacer.Wait();
        long first = time.Now;

        // 5 ms late: no wait, and the frame after it is still due on the old schedule.
        time.Now = first + 25_000;
        pacer.Wait();
        Assert.Equal(first + 25_001, time.Now);
        time.Now += 1_000;
        pacer.Wait();
        Assert.InRange(time.Now, first + 40_000, first + 40_003);

        // More than a period late: the schedule starts again from here, with no catch-up.
        time.Now = first + 100_000;
        pacer.Wait();
        long restart = time.Now;
        pacer.Wait();
        Assert.InRange(time.Now - restart, 20_000, 20_003);
    }

    [Fact]
    public void A_new_rate_starts_a_new_schedule_at_that_rate()
    {
        var time = new FakeTime();
        var pacer = time.Pacer(50);
        pacer.Wait();
        pacer.Rate = 100;
        Assert.Equal(100, pacer.Rate);
        long before = time.Now;
        pacer.Wait();
        Assert.InRange(time.Now - before, 0, 2);
        pacer.Wait();
        Assert.InRange(time.Now - before, 10_000, 10_003);
        Assert.Throws<ArgumentOutOfRangeException>(() => pacer.Rate = 0);
    }

    [Fact]
    public void Time_left_counts_down_to_the_next_frame_and_is_zero_once_it_is_due()
    {
        var time = new FakeTime();
        var pacer = time.Pacer(50);
        Assert.Equal(TimeSpan.Zero, pacer.TimeLeft);
        pacer.Wait();
        time.Now += 6_000;
        Assert.InRange(pacer.TimeLeft.TotalMilliseconds, 13.99, 14.0);
        time.Now += 20_000;
        Assert.Equal(TimeSpan.Zero, pacer.TimeLeft);
    }
}
