/*
 * Checks the frame timing statistics, first with made-up numbers whose percentiles can be worked
 * out by hand, then in the real game. The unit tests feed Record directly and need no window. The
 * window test starts the game as a separate process and looks for the summary in its standard
 * output.
 */
using Lumivex.Platform.Diagnostics;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Platform.Hosting;

public class FrameStatsTests
{
    [Fact]
    public void Median_and_99th_percentile_of_each_phase_by_nearest_rank()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.Percentile(0, 50));
        // Frame i records i, 2i and 1, except that the last frame has 500 in the third phase. The
        // first 60 frames allocate nothing and the other 40 allocate 64 * i bytes.
        for (var i = 1; i <= 100; i++)
            stats.Record(i, 2 * i, i == 100 ? 500 : 1, i <= 60 ? 0 : 64 * i);
        Assert.Equal(50, stats.Percentile(0, 50));
        Assert.Equal(99, stats.Percentile(0, 99));
        Assert.Equal(198, stats.Percentile(1, 99));
        // Nearest rank takes the 99th of 100 sorted values, which is still 1; the single 500 shows
        // up only at rank 100.
        Assert.Equal(1, stats.Percentile(2, 99));
        Assert.Equal(500, stats.Percentile(2, 100));
        // The sum of 61 to 100 is 161 * 40 / 2 = 3220, times 64 bytes gives 206080.
        Assert.Equal(64L * (61 + 100) * 40 / 2, stats.AllocatedBytes);
        Assert.Equal(40, stats.AllocatingFrames(100));
        // The argument limits the count to the latest frames, and the last 10 all allocated.
        // Asking for 1000 just covers the 100 there are.
        Assert.Equal(10, stats.AllocatingFrames(10));
        Assert.Equal(40, stats.AllocatingFrames(1000));
        Assert.Equal("frame stats over 100 frames: update median 50.00 ms, p99 99.00 ms; draw median 100.00 ms, p99 198.00 ms; present median 1.00 ms, p99 1.00 ms; allocated median 0 B, max 6400 B",
            stats.Summary());
    }

    [Fact]
    public void Only_the_latest_frames_are_kept()
    {
        var stats = new FrameStats();
        for (var i = 0; i < FrameStats.Capacity; i++)
            stats.Record(1000, 0, 0);
        // A second full round replaces each 1000, so even the maximum is 1, while Frames goes on
        // counting past the capacity.
        for (var i = 0; i < FrameStats.Capacity; i++)
            stats.Record(1, 0, 0);
        Assert.Equal(2L * FrameStats.Capacity, stats.Frames);
        Assert.Equal(1, stats.Percentile(0, 100));
    }
}

[Collection(WindowHostCollection.Name)]
public class FrameStatsWindowTests
{
    [WindowFact]
    public void The_game_prints_its_frame_phases_when_it_quits()
    {
        using var scratch = new TempFolder();
        var result = GameProcess.Run(scratch.Path, withDisplay: true, "--frames", "30", "--frame-stats");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Matches(@"frame stats over 30 frames: update median \d+\.\d\d ms, p99 \d+\.\d\d ms; draw median .+; present median .+", result.Output);
    }
}
