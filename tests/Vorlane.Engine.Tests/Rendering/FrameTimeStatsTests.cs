/*
 * Checks the summary of recorded frame times on an empty and on a large, reversed sample.
 */
using vorlane.engine;

namespace Vorlane.Engine.Tests.Rendering;

public class FrameTimeStatsTests
{
    [Fact]
    public void Summary_GivesNearestRankPercentilesAndTheWorstFrame()
    {
        var stats = new FrameTimeStats();
        Assert.Equal(new FrameTimeSummary(0, 0, 0, 0), stats.Summary());
        // Out of order, and past the first buffer size.
        for (int i = 20000; i >= 1; i--) stats.Add(i / 200.0);
        stats.Add(double.NaN);
        var s = stats.Summary();
        Assert.Equal(20000, s.Frames);
        // Rank 10000 of 20000 holds 10000 / 200 = 50, rank 19800 holds 99; NaN is not counted.
        Assert.Equal(50.0, s.P50, 3);
        Assert.Equal(99.0, s.P99, 3);
        Assert.Equal(100.0, s.Max, 3);
    }
}
