using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Tests;

[Collection(QuietProcess.Name)]
public sealed class FrameStatsTests
{
    /// <summary>
    /// Three blocks and a bit of samples 1..n: figures read across block boundaries, and recording
    /// the frames a run reserved allocates nothing (a measuring tool must not add to what it measures).
    /// </summary>
    [Fact]
    public void Reserved_frames_are_recorded_without_allocating_and_read_back_across_blocks()
    {
        const int n = 3 * FrameStats.BlockFrames + 17;
        var stats = new FrameStats();
        stats.Reserve(n);
        stats.Add(0.5, 0, 0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i <= n; i++)
        {
            stats.Add(i, i, 2.0 * i);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(n, stats.Frames);
        Assert.Equal(n, stats.CpuMilliseconds.Count);
        Assert.Equal(FrameStats.BlockFrames + 1.0, stats.CpuMilliseconds[FrameStats.BlockFrames]);
        Assert.Equal(n, stats.Max);
        Assert.Equal(System.Math.Ceiling(0.99 * n), stats.Percentile(99));
        Assert.Equal(2.0 * System.Math.Ceiling(0.5 * n), stats.WallPercentile(50));
        Assert.Equal((n * (n + 1.0) / 2.0 - 1.0) / n, stats.AllocatedBytesMean, 6);
        Assert.Equal(n, stats.AllocatedBytesPercentile(100));
        Assert.Equal(n - 1, stats.AllocatedBytes.Skip(1).Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => stats.CpuMilliseconds[n]);
    }

    /// <summary>
    /// A run measured from a later frame: a full collection while the set-up frames play belongs to
    /// no recorded frame; one during the second recorded frame is put down to it.
    /// </summary>
    [Fact]
    public void A_gen_2_before_the_recorded_frames_is_not_put_down_to_the_first_of_them()
    {
        var stats = new FrameStats();
        GC.Collect();
        stats.BeginFrame();
        stats.Add(1.0);
        Assert.Equal(0, stats.LastGen2Frame);
        Assert.Equal(0, stats.Collections(2));

        stats.BeginFrame();
        GC.Collect();
        stats.Add(1.0);
        stats.BeginFrame();
        stats.Add(1.0);
        Assert.Equal(2, stats.LastGen2Frame);
        Assert.True(stats.Collections(2) >= 1);
    }

    [Fact]
    public void A_host_told_not_to_record_keeps_no_samples()
    {
        var world = new World(1);
        using var host = new DesktopHost(world, new DesktopHostOptions { Headless = true, FixedTime = true, RecordFrameStats = false });
        host.RunFrames(5);
        Assert.Equal(5, host.FramesRun);
        Assert.Equal(0, host.FrameStats.Frames);
    }
}
