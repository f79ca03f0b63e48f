/*
 * Feeds FrameStats a known even spread of frame times and checks its count, percentiles and
 * summary.
 */
namespace Pivot.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_come_within_one_percent_and_every_frame_is_counted_timed_or_not()
    {
        var stats = new FrameStats();
        // A null time adds to Count but must leave the percentiles alone.
        stats.Add(null, 1);
        for (int i = 1; i <= 1000; i++) stats.Add(i * 0.1, 1);
        Assert.Equal(1001, stats.Count);
        Assert.Equal(50.0, stats.FramePercentile(0.5), 50.0 * 0.01);
        Assert.Equal(99.0, stats.FramePercentile(0.99), 99.0 * 0.01);
        Assert.StartsWith("frames 1001; frame time median 49.", stats.Summary());
    }
}
