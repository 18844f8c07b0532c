using Lumivex.Benchmarks.Gameplay;
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Utilities;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// What a play's frames allocate in the real window: 600 frames from 3 s on, counted by the host around each
/// frame's update and drawing (the frame thread's own bytes).
/// </summary>
[Collection(WindowHostCollection.Name)]
public sealed class PlayFrameAllocationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int MeasuredFrames = 600;

    /// <summary>Counts the host's allocated bytes over the frames from the play clock's <see cref="From"/> on, then quits.</summary>
    private sealed class Probe : Component
    {
        public required WindowHost Host { get; init; }
        public float From { get; init; } = 3f;
        public long StartBytes = -1;
        public long StartFrame;
        public long Bytes;
        public long Frames;
        public int AllocatingFrames;
        public int StartJudged;
        public int Judged;
        public long ResidentBytes;
        public string Memory = string.Empty;

        private static int JudgedNotes => LevelManager.CurrentPlayContext.Record!.JudgedNoteCount;

        protected override void Update()
        {
            if (LevelManager.Instance == null || !StateManager.IsStart || ProgressManager.NowTime < From || Host.FrameStats is not { } stats)
                return;
            if (StartBytes < 0)
            {
                StartBytes = stats.AllocatedBytes;
                StartFrame = stats.Frames;
                StartJudged = JudgedNotes;
                return;
            }
            if (stats.Frames - StartFrame < MeasuredFrames)
                return;
            Bytes = stats.AllocatedBytes - StartBytes;
            Frames = stats.Frames - StartFrame;
            AllocatingFrames = stats.AllocatingFrames((int)Frames);
            Judged = JudgedNotes - StartJudged;
            ResidentBytes = ResidentMemory.Read();
            Memory = ResidentMemory.Breakdown();
            Engine!.Quit();
        }
    }

    /// <summary>
    /// Left alone, a play's frames allocate nothing but around a missed note: the miss is taken in one frame and
    /// judged in the next, which changes the accuracy label. Under auto play the score display counts up and the combo grows with the hits: only their new
    /// texts allocate (reported, not held to a figure).
    /// </summary>
    [WindowTheory]
    [InlineData("builtin", false)]
    [InlineData("dense", false)]
    [InlineData("builtin", true)]
    [InlineData("dense", true)]
    public void A_play_frame_allocates_nothing_but_its_new_texts(string chart, bool autoPlay)
    {
        var data = chart == "dense"
            ? ChartUtility.ReadChartAuto(Newtonsoft.Json.JsonConvert.SerializeObject(DenseChart.Generate(seed: 42)))!
            : ChartUtility.ReadChartAuto(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Builtin", "AuroraDrift", "in.json")))!;
        var context = PlayCharts.Play(data, seconds: 180f);
        context.Mode.EnableAutoPlay = autoPlay;
        Probe? probe = null;
        var host = GameSceneWindowRun.Run(context, h => probe = new Probe { Host = h }, "Lumivex frame probe", 60 * 60, frameStats: true);

        Assert.NotNull(probe);
        Assert.True(probe!.Frames >= MeasuredFrames, "the play ran " + probe.Frames + " measured frames");
        output.WriteLine($"{chart}, auto play {(autoPlay ? "on" : "off")}: {probe.Bytes / (double)probe.Frames:0} B a frame, " +
            $"{probe.AllocatingFrames} of {probe.Frames} frames allocated, {probe.Judged} notes judged, resident {probe.ResidentBytes / 1048576.0:0} MB; {host.FrameStats!.Summary()}");
        output.WriteLine(probe.Memory);
        if (!autoPlay)
            Assert.True(probe.AllocatingFrames <= 2 * probe.Judged, probe.AllocatingFrames + " frames allocated, " + probe.Judged + " notes judged");
    }
}

/// <summary>The process's resident memory from /proc (0 where there is none).</summary>
internal static class ResidentMemory
{
    public static long Read()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>
    /// Where the resident memory lies: the managed heap as the collector counts it, then the resident bytes of the
    /// process's mappings by what they map (a library or file by its name, "[anon]" for native and managed heaps),
    /// the largest first.
    /// </summary>
    public static string Breakdown(int top = 8)
    {
        // what is live, not what waits for the next collection
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gc = GC.GetGCMemoryInfo();
        var byMapping = new Dictionary<string, long>();
        try
        {
            var current = "[anon]";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                    current = parts.Length >= 6 ? Path.GetFileName(parts[5]) is { Length: > 0 } name ? name : parts[5] : "[anon]";
                else if (parts.Length >= 2 && parts[0] == "Rss:")
                    byMapping[current] = byMapping.GetValueOrDefault(current) + long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        var mappings = string.Join(", ", byMapping.OrderByDescending(p => p.Value).Take(top).Select(p => $"{p.Key} {p.Value / 1048576.0:0}"));
        return $"live managed heap {gc.HeapSizeBytes / 1048576.0:0} MB (committed {gc.TotalCommittedBytes / 1048576.0:0}), resident after it {Read() / 1048576.0:0} MB; resident MB by mapping: {mappings}";
    }
}
