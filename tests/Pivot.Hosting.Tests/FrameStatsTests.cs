/*
 * Checks the percentiles, frame count and budget count of FrameStats within the one percent its
 * buckets allow; a null time raises the count but enters neither the percentiles nor the frames
 * over a budget.
 */
namespace Pivot.Hosting.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_come_within_one_percent_and_every_frame_is_counted_timed_or_not()
    {
        var stats = new FrameStats();
        stats.Add(null, 1);
        for (int i = 1; i <= 1000; i++) stats.Add(i * 0.1, 1);
        Assert.Equal(1001, stats.Count);
        Assert.Equal(50.0, stats.FramePercentile(0.5), 50.0 * 0.01);
        Assert.Equal(99.0, stats.FramePercentile(0.99), 99.0 * 0.01);
        Assert.StartsWith("frames 1001; frame time median 49.", stats.Summary());
    }

    [Fact]
    public void Frames_over_a_budget_leave_out_the_ones_within_a_bucket_of_it_and_the_untimed()
    {
        var stats = new FrameStats();
        stats.Add(null, 1);
        foreach (double ms in (double[])[16.672, 16.672, 16.70, 16.72, 16.9, 18.0, 33.3])
            stats.Add(ms, 1);
        // The budget is 16.667 ms: 16.72 lies within one percent of it and is left out, while
        // 16.9, 18.0 and 33.3 count.
        Assert.Equal(3, stats.FramesOver(1000.0 / 60));
        Assert.Equal(0, stats.FramesOver(40));
        Assert.Equal(33.3, stats.FramePercentile(1.0), 33.3 * 0.01);
    }
}
