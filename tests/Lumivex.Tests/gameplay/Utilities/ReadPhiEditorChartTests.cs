/*
 * Tests the reader for the line-based PhiEditor text format, from the offset on the first line
 * through tempo, event and note commands to model values. Most tests go through Read, which
 * captures the log while ChartUtility.ReadPhiEditorChart runs, and compare events with
 * AssertEvent. The shared Fixture has its commands out of order on purpose of the checks: tempo
 * and speed entries must come out sorted. BrokenCharts pairs faulty texts with a part of the
 * expected message, and the last test runs the whole path through ReadChartAuto.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters because
/// these tests install a log handler, and one test must not record the lines of another.
/// </summary>
[Collection("EngineLog")]
public class ReadPhiEditorChartTests
{
    // Events on lines 0 and 1, notes on lines 0 and 3: four lines, line 2 empty.
    internal const string Fixture = """
        175
        bp 8 60
        bp 0 120
        cv 0 4 5
        cv 0 0 7
        cm 0 1 2 2048 1400 4
        cp 0 0 1024 700
        cd 0 0 90
        cr 0 2 4 0 2
        ca 0 0 255
        cf 0 2 3 0
        cp 1 0 0 0
        n1 0 10 1024 1 0
        # 1.5
        & 1.2
        n2 3 0 8 512 2 0
        #
        & abc
        n4 3 1 0 1 1
        # 12
        & 1
        """;

    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Both line endings must give the same chart; a carriage return left on a line would end up in
    /// its last field.
    /// </summary>
    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void The_fixture_gives_the_model_values(string lineEnd)
    {
        var chart = Read(Fixture.ReplaceLineEndings(lineEnd));

        Assert.Equal(ChartFeatureType.PE, chart.ChartMetaData.FeatureType);
        // The first line holds 175, and the reader takes 175 ms off it.
        Assert.Equal(0, chart.ChartMetaData.OffsetMilliseconds);
        // Three notes are read, but the n4 note ends in 1, which marks it as fake, so it is not
        // counted.
        Assert.Equal(2, chart.ChartMetaData.HittableNotesCount);
        // The file gives beat 8 before beat 0, so the list is sorted. The second Duration is not
        // the length of that tempo but the time before it: 8 beats at 120 BPM are 4 s.
        Assert.Equal([0f, 8f], chart.BpmGroupData!.Select(b => b.StartBeat));
        Assert.Equal([0f, 4f], chart.BpmGroupData!.Select(b => b.Duration));

        var lines = chart.JudgementLineData!;
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l =>
        {
            Assert.False(l.UseCustomImage);
            Assert.Equal(string.Empty, l.CustomImageKey);
            Assert.Equal(-1, l.FatherLineIndex);
            Assert.Null(l.ExtendedData);
        });

        var tap = Assert.Single(lines[0].NoteData!);
        Assert.Equal(NoteType.Tap, tap.NoteType);
        Assert.Equal(NoteDirection.Above, tap.NoteDirection);
        Assert.Equal(6f, tap.HitTime, Tolerance); // 4 s at beat 8, then 2 beats at 60
        Assert.Equal(0f, tap.HoldTime);
        // Note positions are not centred as event positions are: 1024 becomes 9.6 here but 0 in a
        // cp command.
        Assert.Equal(9.6f, tap.PositionXOffset, Tolerance);
        Assert.Equal(0f, tap.PositionYOffset);
        // The speed is scaled by 0.9: 1.5 gives 1.35, and 12 on the drag gives 10.8.
        Assert.Equal(1.35f, tap.LocalSpeed, Tolerance);
        Assert.Equal(1.2f, tap.LocalScale, Tolerance);
        Assert.Equal(1f, tap.LocalAlpha);
        Assert.Equal(9999f, tap.VisibleTime);
        Assert.False(tap.IsFake);

        Assert.Empty(lines[1].NoteData!);
        Assert.Empty(lines[2].NoteData!);
        Assert.Empty(lines[2].EventLayerData!);
        Assert.Empty(lines[3].EventLayerData!);

        // sorted by hit time; the unreadable speed and size fall back to 0 and 1
        var (hold, drag) = (lines[3].NoteData![0], lines[3].NoteData![1]);
        Assert.Equal(NoteType.Hold, hold.NoteType);
        Assert.Equal(NoteDirection.Below, hold.NoteDirection);
        Assert.Equal(0f, hold.HitTime);
        // The hold runs from beat 0 to beat 8, and those 8 beats at 120 BPM last 4 s.
        Assert.Equal(4f, hold.HoldTime, Tolerance);
        Assert.Equal(4.8f, hold.PositionXOffset, Tolerance);
        Assert.Equal(0f, hold.LocalSpeed);
        Assert.Equal(1f, hold.LocalScale);
        Assert.Equal(NoteType.Drag, drag.NoteType);
        Assert.Equal(0.5f, drag.HitTime, Tolerance);
        Assert.True(drag.IsFake);
        Assert.Equal(10.8f, drag.LocalSpeed, Tolerance);
    }

    /// <summary>
    /// Event x runs from 0 to 2048 and y from 0 to 1400, centred on 1024 and 700, so 2048 gives 9.6
    /// and 1400 gives 5.4. Instant commands become events of zero length, and angles change sign:
    /// 90 becomes -90.
    /// </summary>
    [Fact]
    public void Events_are_converted_and_normalised()
    {
        var layer = Assert.Single(Read(Fixture).JudgementLineData![0].EventLayerData!)!;

        // a move starts where the instant placement before it left the line
        Assert.Collection(layer.MoveXEvent!,
            e => AssertEvent(e, 0, 0, 0, 0, Ease.Linear),
            e => AssertEvent(e, 0.5f, 1, 0, 9.6f, Ease.OutQuad));
        Assert.Collection(layer.MoveYEvent!,
            e => AssertEvent(e, 0, 0, 0, 0, Ease.Linear),
            e => AssertEvent(e, 0.5f, 1, 0, 5.4f, Ease.OutQuad));
        Assert.Collection(layer.RotateEvent!,
            e => AssertEvent(e, 0, 0, -90, -90, Ease.Linear),
            e => AssertEvent(e, 1, 2, -90, 0, Ease.OutSine));
        Assert.Collection(layer.AlphaEvent!,
            e => AssertEvent(e, 0, 0, 255, 255, Ease.Linear),
            e => AssertEvent(e, 1, 1.5f, 255, 0, Ease.Linear));
        // The cv commands are out of order in the file. Once sorted, a speed lasts until the next
        // one starts, and the last is held until 9999 s.
        Assert.Collection(layer.SpeedEvent!,
            e => AssertEvent(e, 0, 2, 7, 7, Ease.Linear),
            e => AssertEvent(e, 2, 9999, 5, 5, Ease.Linear));

        var other = Assert.Single(Read(Fixture).JudgementLineData![1].EventLayerData!)!;
        AssertEvent(Assert.Single(other.MoveXEvent!), 0, 0, -9.6f, -9.6f, Ease.Linear);
        AssertEvent(Assert.Single(other.MoveYEvent!), 0, 0, -5.4f, -5.4f, Ease.Linear);
        Assert.Null(other.RotateEvent);
        Assert.Null(other.AlphaEvent);
        Assert.Null(other.SpeedEvent);
    }

    /// <summary>
    /// With no earlier value to start from, an eased change takes its target as its start too, so
    /// the first move stays at -9.6. The only speed is set at beat 2 but applies from 0 s. At 60
    /// BPM a beat is one second, so beats and times have the same numbers.
    /// </summary>
    [Fact]
    public void A_first_eased_change_does_not_move_and_a_late_first_speed_starts_at_zero()
    {
        var chart = Read("0\nbp 0 60\ncm 0 1 2 0 1400 1\ncr 0 0 1 45 1\ncv 0 2 3\nn1 0 0 1024 1 0\n# 1\n& 1\n");

        var layer = chart.JudgementLineData![0].EventLayerData![0]!;
        AssertEvent(Assert.Single(layer.MoveXEvent!), 1, 2, -9.6f, -9.6f, Ease.Linear);
        AssertEvent(Assert.Single(layer.MoveYEvent!), 1, 2, 5.4f, 5.4f, Ease.Linear);
        AssertEvent(Assert.Single(layer.RotateEvent!), 0, 1, -45, -45, Ease.Linear);
        AssertEvent(Assert.Single(layer.SpeedEvent!), 0, 9999, 3, 3, Ease.Linear);
        Assert.Equal(-175, chart.ChartMetaData.OffsetMilliseconds);
    }

    /// <summary>
    /// Spaces and a carriage return around the number are accepted: 200 - 175 = 25. Text that is
    /// not a whole number gives an offset of 0, not -175, and does not stop the read. The resulting
    /// offset is also logged.
    /// </summary>
    [Theory]
    [InlineData("175", 0)]
    [InlineData("0", -175)]
    [InlineData("  200\r", 25)]
    [InlineData("offset", 0)]
    [InlineData("12.5", 0)]
    public void The_first_line_is_the_offset_less_the_editor_latency(string first, int expected)
    {
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            var chart = ChartUtility.ReadPhiEditorChart(first + "\nbp 0 120\ncp 0 0 0 0\nn1 0 0 0 1 0\n#1\n&1");
            Assert.Equal(expected, chart.ChartMetaData.OffsetMilliseconds);
        }
        Assert.Contains(log.Logs, l => l.Contains(expected.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms"));
    }

    /// <summary>
    /// German uses the comma as decimal sign and the point to group digits, so parsing with the
    /// current culture would misread 120.5.
    /// </summary>
    [Fact]
    public void Numbers_are_read_with_a_point_whatever_the_culture()
    {
        using var culture = new CultureScope("de-DE");
        var chart = Read("0\nbp 0 120.5\ncp 0 0 1024.5 700\nn1 0 0.5 0 1 0\n# 1.5\n& 0.5");
        Assert.Equal(120.5f, chart.BpmGroupData![0].BpmValue);
        Assert.Equal(0.5f * 60 / 120.5f, chart.JudgementLineData![0].NoteData![0].HitTime, Tolerance);
        Assert.Equal(0.5f, chart.JudgementLineData![0].NoteData![0].LocalScale);
    }

    /// <summary>
    /// A "#" line counts as a speed only straight after a note; elsewhere it is skipped, like the
    /// unknown cx command and the blank line. A digit after n is enough for a note, whereas nx is
    /// an error in BrokenCharts.
    /// </summary>
    [Fact]
    public void Other_lines_are_ignored_and_unknown_type_digits_are_taps()
    {
        var chart = Read("0\nbp 0 120\n# comment\ncx 0 1 2\ncp 0 0 0 0\n\nn7 0 0 0 1 0\n# 1\n& 1\nn0 0 1 0 1 0\n# 1\n& 1");
        Assert.All(chart.JudgementLineData![0].NoteData!, n => Assert.Equal(NoteType.Tap, n.NoteType));
        Assert.Equal(2, chart.ChartMetaData.HittableNotesCount);
    }

    /// <summary>
    /// Each entry is a name, the chart text and a part of the expected message. Lines count from 1
    /// with the offset line included, and fields count from 1 after the command. A doubled blank
    /// makes an empty field, so the beat is reported as missing. 1e40 is too big for a float and is
    /// refused as infinite. In the hold without an end the later fields move up one place, so the
    /// direction is the one reported missing.
    /// </summary>
    public static TheoryData<string, string, string> BrokenCharts => new()
    {
        { "no tempo", "0\ncp 0 0 0 0\nn1 0 0 0 1 0\n# 1\n& 1", "no tempo line" },
        { "tempo without BPM", "0\nbp 0\ncp 0 0 0 0", "line 2 (\"bp\"): field 2 (BPM) is missing" },
        { "tempo of zero", "0\nbp 0 0\ncp 0 0 0 0", "must be a number above 0" },
        { "doubled blank", "0\nbp 0 120\ncp 0  0 1024 700", "line 3 (\"cp\"): field 2 (beat) is missing" },
        { "text for a number", "0\nbp 0 120\ncp 0 0 left 700", "field 3 (x) is not a number: \"left\"" },
        { "infinite number", "0\nbp 0 120\ncp 0 0 1e40 700", "field 3 (x) is not a number" },
        { "fractional easing", "0\nbp 0 120\ncr 0 0 1 5 2.5", "field 5 (easing) is not a whole number" },
        { "negative line", "0\nbp 0 120\ncp -1 0 0 0", "the line index -1 is negative" },
        { "huge line", "0\nbp 0 120\nca 2000000000 0 0", "the line index 2000000000 is too large" },
        { "huge note line", "0\nbp 0 120\ncp 0 0 0 0\nn1 10000 0 0 1 0\n# 1\n& 1", "the line index 10000 is too large" },
        { "unknown note type", "0\nbp 0 120\ncp 0 0 0 0\nnx 0 0 0 1 0\n# 1\n& 1", "line 4: \"nx 0 0 0 1 0\" is not a note of a known type" },
        { "bare n", "0\nbp 0 120\ncp 0 0 0 0\nn", "is not a note of a known type" },
        { "note without its lines", "0\nbp 0 120\ncp 0 0 0 0\nn1 0 0 0 1 0\n# 1", "line 4: the note is not followed by its speed" },
        { "speed line without #", "0\nbp 0 120\ncp 0 0 0 0\nn1 0 0 0 1 0\n1\n& 1", "line 5: the note's speed line has no \"#\"" },
        { "size line without &", "0\nbp 0 120\ncp 0 0 0 0\nn1 0 0 0 1 0\n# 1\n1", "line 6: the note's size line has no \"&\"" },
        { "hold without end", "0\nbp 0 120\ncp 0 0 0 0\nn2 0 0 0 1\n# 1\n& 1", "field 5 (direction) is missing" },
        { "no notes", "0\nbp 0 120\ncp 0 0 0 0", "has no notes" },
        { "no events", "0\nbp 0 120\nn1 0 0 0 1 0\n# 1\n& 1", "has no line events" },
    };

    [Theory]
    [MemberData(nameof(BrokenCharts))]
    public void Broken_charts_fail_with_a_message_that_names_the_fault(string name, string text, string expected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var error = Assert.Throws<InvalidDataException>(() => ChartUtility.ReadPhiEditorChart(text));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Half a second in pieces of 0.02 s gives 25 events, and the range leaves room for the instant
    /// placement and rounding. The speed event's Duration is a distance after these passes: 2 s at
    /// speed 7 make 14.
    /// </summary>
    [Fact]
    public void A_read_chart_goes_through_the_post_passes()
    {
        var chart = ChartUtility.ReadChartAuto(Fixture);

        Assert.NotNull(chart);
        Assert.Equal(ChartFeatureType.PE, chart.ChartMetaData.FeatureType);
        // the eased move is split into pieces of 0.02 s, and the second speed event knows the distance before it
        var moveX = chart.JudgementLineData![0].EventLayerData![0]!.MoveXEvent!;
        Assert.InRange(moveX.Length, 25, 27);
        Assert.Equal(9.6f, moveX[^1].EndValue, Tolerance);
        Assert.Equal(14f, chart.JudgementLineData![0].EventLayerData![0]!.SpeedEvent![1].Duration, Tolerance);
    }

    /// <summary>
    /// Reads with a log handler installed for just this call, so the reader's log lines go to the
    /// recorder; the using block removes it even when the read throws.
    /// </summary>
    private static ChartData Read(string text)
    {
        var log = new RecordingLogHandler();
        using (log.Install())
            return ChartUtility.ReadPhiEditorChart(text);
    }

    /// <summary>
    /// The easing is a parameter because this format has eased moves and turns; the easing range
    /// must still be the full 0 to 1.
    /// </summary>
    private static void AssertEvent(EventData e, float start, float end, float startValue, float endValue, Ease ease)
    {
        Assert.Equal(start, e.StartTime, Tolerance);
        Assert.Equal(end, e.EndTime, Tolerance);
        Assert.Equal(startValue, e.StartValue, Tolerance);
        Assert.Equal(endValue, e.EndValue, Tolerance);
        Assert.Equal(ease, e.EasingType);
        Assert.Equal(0f, e.StartEasingRange);
        Assert.Equal(1f, e.EndEasingRange);
    }
}
