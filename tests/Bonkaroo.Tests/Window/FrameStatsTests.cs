using Bonkaroo.Engine.Desktop;
using Xunit;

namespace Bonkaroo.Tests.Window;

public class FrameStatsTests
{
    [Fact]
    public void Median_worst_and_fps_cover_only_the_last_window()
    {
        var stats = new FrameStats(windowSeconds: 2.0);
        double now = 0;
        // One second of slow 100 ms frames, then two seconds of 20 ms frames with one 50 ms hitch.
        for (int i = 0; i < 10; i++) stats.Add(now += 0.1, 0.1);
        for (int i = 0; i < 100; i++)
        {
            double dt = i == 60 ? 0.05 : 0.02;
            stats.Add(now += dt, dt);
        }
        stats.Compute();
        // The slow frames are more than two seconds old: only the fast ones and the hitch remain.
        Assert.InRange(stats.Frames, 90, 100);
        Assert.Equal(20.0, stats.MedianMs, 3);
        Assert.Equal(50.0, stats.WorstMs, 3);
        Assert.InRange(stats.Fps, 48.0, 50.0);
    }

    [Fact]
    public void A_full_ring_drops_the_oldest_frames_and_an_empty_one_reads_zero()
    {
        var stats = new FrameStats(windowSeconds: 10.0, capacity: 8);
        stats.Compute();
        Assert.Equal((0, 0.0, 0.0), (stats.Frames, stats.Fps, stats.WorstMs));
        double now = 0;
        stats.Add(now += 0.5, 0.5); // pushed out by the eight after it
        for (int i = 0; i < 8; i++) stats.Add(now += 0.01, 0.01);
        stats.Compute();
        Assert.Equal(8, stats.Frames);
        Assert.Equal(10.0, stats.WorstMs, 3);
    }
}
