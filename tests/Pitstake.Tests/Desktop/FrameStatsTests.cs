/*
 * Checks how frame times passed to Add come out of Summarise: a long run drops its first
 * WarmUpFrames values, a short run drops none.
 */
using Pitstake.Desktop.App;
using Xunit;

namespace Pitstake.Tests.Desktop;

public class FrameStatsTests
{
    [Fact]
    public void Warm_up_frames_stay_out_of_the_figures()
    {
        var stats = new FrameStats();
        for (int i = 0; i < FrameStats.WarmUpFrames; i++) stats.Add(500);   // start-up stalls
        for (int i = 1; i <= 100; i++) stats.Add(i);

        var s = stats.Summarise();

        Assert.Equal(100, s.Samples);
        Assert.Equal(FrameStats.WarmUpFrames, s.WarmUpExcluded);
        // Percentiles interpolate between sorted neighbours: over 1 to 100, rank 0.99 × 99 = 98.01
        // gives 99 + 0.01.
        Assert.Equal(50.5, s.Median, 6);
        Assert.Equal(99.01, s.P99, 6);
        Assert.Equal(100, s.Max);
    }

    [Fact]
    public void A_short_run_keeps_every_frame()
    {
        var stats = new FrameStats();
        foreach (var ms in new double[] { 30, 10, 20 }) stats.Add(ms);

        var s = stats.Summarise();

        Assert.Equal(0, s.WarmUpExcluded);
        Assert.Equal(20, s.Median);
        Assert.Equal(30, s.Max);
    }
}
