/*
 * Checks that an enormous offset, from stored settings or from chart text, is reported in the log
 * and does not keep a play from ending. Each case parses a chart, opens it as a headless
 * two-second play and steps frames until ProgressManager reports the end; a second theory tests
 * the limit directly on ChartUtility.CheckedOffset. Stored settings are shared state, so each test
 * holds a SettingsScope and disposes it.
 */
using Lumivex.Data;
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Device;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using Newtonsoft.Json;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>Offsets as stored settings and chart files give them: however large, the play reaches its end.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class HugeOffsetTests : IDisposable
{
    private const float Seconds = 2f;
    private readonly SettingsScope _settings = new();

    public void Dispose() => _settings.Dispose();

    /// <summary>
    /// The offset is swapped in as text, which relies on the serializer writing a zero offset
    /// exactly as "o":0. Without a match the chart would keep its own offset.
    /// </summary>
    private static string OwnChart(long offset) =>
        JsonConvert.SerializeObject(PlayCharts.Generate(1, 1, firstNote: 0.5f)).Replace("\"o\":0", "\"o\":" + offset, StringComparison.Ordinal);

    [Theory]
    [InlineData("global", "{\"GlobalOffset\":1e30}", null)]
    [InlineData("global", "{\"GlobalOffset\":-1e30}", null)]
    [InlineData("own chart", null, 2_147_483_647L)]
    [InlineData("own chart", null, -2_147_483_648L)]
    [InlineData("RePhiEdit", null, 1_000_000_000L)]
    public void Every_play_reaches_its_end(string source, string? storedSettings, long? chartOffset)
    {
        if (storedSettings != null)
            PlayerPrefs.SetString(GlobalSettings.PreferenceKey, storedSettings);
        var text = source == "RePhiEdit"
            ? "{ \"BPMList\": [ { \"bpm\": 120, \"startTime\": [0, 0, 1] } ], \"META\": { \"offset\": " + chartOffset + " }, \"judgeLineList\": [ {} ] }"
            : OwnChart(chartOffset ?? 0);
        // The handler is installed only while the chart is read and opened, so the warning
        // asserted below has to come from those steps.
        var log = new RecordingLogHandler();
        using var play = new HeadlessPlay();
        using (log.Install())
        {
            var chart = ChartUtility.ReadChartAuto(text)!;
            var context = PlayCharts.Play(chart, Seconds);
            context.ChartOffset = GlobalSettings.CurrentSettings.GlobalOffset;
            play.Open(context);
        }
        Assert.Contains(log.Warnings, w => w.Contains("offset", StringComparison.OrdinalIgnoreCase) || w.Contains("GlobalOffset", StringComparison.Ordinal));
        play.RunUntilStarted();

        // the music's length and the half second before it, in frames of 10 ms, and a few to spare
        var progress = ProgressManager.Instance!;
        // The cap turns an endless play into a failed assertion: 2 s and 0.5 s make 250 frames,
        // which leaves 50 spare.
        var frames = 0;
        while (!progress.SongEnded && frames < 300)
        {
            play.Frame(10);
            frames++;
        }
        Assert.True(progress.SongEnded, $"the play of the {source} offset ended");
    }

    /// <summary>
    /// Exactly 600,000 ms is kept in either direction; 1 ms more gives 0, not the nearest limit.
    /// </summary>
    [Theory]
    [InlineData(600_000.0, 600_000.0)]
    [InlineData(-600_000.0, -600_000.0)]
    [InlineData(600_001.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(double.NegativeInfinity, 0.0)]
    [InlineData(-250.0, -250.0)]
    public void An_offset_beyond_ten_minutes_is_not_used(double milliseconds, double used) =>
        Assert.Equal(used, ChartUtility.CheckedOffset(milliseconds, "test"));
}
