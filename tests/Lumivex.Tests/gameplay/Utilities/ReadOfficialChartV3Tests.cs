/*
 * Tests the reader that turns version 3 chart JSON into model values in seconds and world units.
 * One test reads the shared Fixture text and compares the result field by field, passing events
 * through AssertEvent. The others cover the tempo vote by itself, format detection, which does not
 * pick this reader, and the messages for broken input. The tests share only constants, so their
 * order does not matter.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Utilities;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

public class ReadOfficialChartV3Tests
{
    // At 120 BPM a time unit is 1/32 beat: t / 64 seconds.
    internal const string Fixture = """
        { "formatVersion": 3, "offset": 0.2509, "numOfNotes": 3,
          "judgeLineList": [
            { "numOfNotes": 3, "numOfNotesAbove": 2, "numOfNotesBelow": 2, "bpm": 120,
              "notesAbove": [
                { "type": 1, "time": 32, "positionX": 1, "holdTime": 0, "speed": 1, "floorPosition": 0 },
                { "type": 3, "time": 64, "positionX": -2, "holdTime": 32, "speed": 2.5, "floorPosition": 1 }
              ],
              "notesBelow": [ { "type": 4, "time": 0, "positionX": 0 }, { "type": 2, "time": 5 } ],
              "speedEvents": [ { "startTime": 0, "endTime": 64, "value": 2 } ],
              "judgeLineMoveEvents": [ { "startTime": 0, "endTime": 32, "start": 0.5, "end": 1, "start2": 0.5, "end2": 0 } ],
              "judgeLineRotateEvents": [ { "startTime": 0, "endTime": 32, "start": 10, "end": 20 } ],
              "judgeLineDisappearEvents": [ { "startTime": 0, "endTime": 1e9, "start": 0, "end": 1 } ] },
            { "numOfNotes": 0, "bpm": 120 },
            { "numOfNotes": 0, "bpm": 180 }
          ] }
        """;

    private const float Tolerance = 1e-5f;

    /// <summary>
    /// The three notes are the two of notesAbove and then the first of notesBelow: numOfNotes is 3,
    /// so the type 2 note at time 5 is left out.
    /// </summary>
    [Fact]
    public void The_fixture_gives_the_model_values()
    {
        var chart = ChartUtility.ReadOfficialChartV3(Fixture);

        Assert.Equal(ChartFeatureType.PhiV3, chart.ChartMetaData.FeatureType);
        // 0.2509 s is cut to 250 ms; rounding would give 251.
        Assert.Equal(250, chart.ChartMetaData.OffsetMilliseconds);
        Assert.Equal(3, chart.ChartMetaData.HittableNotesCount);
        // Tempos of 120, 120 and 180 become one group: (140 + 120 + 120) / 3 = 126.67, cut to 126.
        var bpm = Assert.Single(chart.BpmGroupData!);
        Assert.Equal((126f, 0f, 9999f), (bpm.BpmValue, bpm.StartBeat, bpm.Duration));

        var line = chart.JudgementLineData![0];
        Assert.False(line.UseCustomImage);
        Assert.Equal(string.Empty, line.CustomImageKey);
        var notes = line.NoteData!;
        Assert.Equal(3, notes.Length);
        Assert.Equal([NoteType.Tap, NoteType.Hold, NoteType.Flick], notes.Select(n => n.NoteType));
        Assert.Equal([NoteDirection.Above, NoteDirection.Above, NoteDirection.Below], notes.Select(n => n.NoteDirection));
        // Times use the line's own 120 BPM, not the voted 126: 32 / 64 = 0.5 s. Notes stay in file
        // order, above before below, and are not sorted by time.
        Assert.Equal([0.5f, 1f, 0f], notes.Select(n => n.HitTime));
        Assert.Equal([0f, 0.5f, 0f], notes.Select(n => n.HoldTime));
        Assert.Equal(1.08f, notes[0].PositionXOffset, Tolerance);
        Assert.Equal(-2.16f, notes[1].PositionXOffset, Tolerance);
        // The speeds in the fixture (1, 2.5 and none) make no difference to the local speed.
        Assert.All(notes, n => Assert.Equal((9999f, 6.48f, 1f, 1f, 0f), (n.VisibleTime, n.LocalSpeed, n.LocalScale, n.LocalAlpha, n.PositionYOffset)));

        var layer = Assert.Single(line.EventLayerData!)!;
        // Positions are fractions with 0.5 at the centre: (1 - 0.5) * 19.2 = 9.6 for x and (0 -
        // 0.5) * 10.8 = -5.4 for y.
        AssertEvent(Assert.Single(layer.MoveXEvent!), 0, 0.5f, 0, 9.6f);
        AssertEvent(Assert.Single(layer.MoveYEvent!), 0, 0.5f, 0, -5.4f);
        AssertEvent(Assert.Single(layer.RotateEvent!), 0, 0.5f, 10, 20);
        AssertEvent(Assert.Single(layer.AlphaEvent!), 0, 1024, 0, 255); // times stop at 1024 s
        // A speed event has a single value, which becomes both its start and its end value.
        AssertEvent(Assert.Single(layer.SpeedEvent!), 0, 1, 2, 2);

        // A line with only a tempo still gets one layer, holding empty arrays rather than null.
        var empty = chart.JudgementLineData![2];
        Assert.Empty(empty.NoteData!);
        var emptyLayer = Assert.Single(empty.EventLayerData!)!;
        Assert.Empty(emptyLayer.MoveXEvent!);
        Assert.Empty(emptyLayer.SpeedEvent!);
    }

    /// <summary>
    /// The result is the mean of the average, the middle value and the vote winner, cut to a whole
    /// number. For 100 and 200 the middle value is the upper one, 200.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60f }, 60f)]
    [InlineData(new[] { 120f, 120f, 180f }, 126f)] // mean 140, middle 120, majority 120
    [InlineData(new[] { 100f, 200f }, 150f)] // the vote ends on the first value: (150 + 200 + 100) / 3
    [InlineData(new[] { 100f, 200f, 300f }, 233f)] // 300 takes over without voting: (200 + 200 + 300) / 3
    [InlineData(new[] { 1f, 2f, 3f, 3f, 3f }, 2f)] // (2.4 + 3 + 3) / 3
    [InlineData(new[] { 150f, 150.0005f, 150f, 90f }, 145f)] // near values vote together: (135 + 150 + 150) / 3
    public void The_chart_tempo_is_a_vote_over_the_line_tempos(float[] lineTempos, float expected)
    {
        Assert.Equal(expected, ChartUtility.VoteBpm(lineTempos));
    }

    /// <summary>
    /// Both calls return null instead of throwing, so a caller has to name ReadOfficialChartV3
    /// itself to read this format.
    /// </summary>
    [Fact]
    public void The_reader_is_not_reached_through_detection()
    {
        Assert.Null(ChartUtility.DetectFormat(Fixture));
        Assert.Null(ChartUtility.ReadChartAuto(Fixture));
    }

    /// <summary>
    /// Indexes in the messages count from 0 within their own array, so notesBelow[0] is the second
    /// note of its line. A numOfNotes above the number of notes present is an error, while a
    /// smaller one only limits what is read, as in Fixture.
    /// </summary>
    [Theory]
    [InlineData("not json", "not readable")]
    [InlineData("""{ "offset": 0 }""", "no \"judgeLineList\"")]
    [InlineData("""{ "judgeLineList": [] }""", "no judgement lines")]
    [InlineData("""{ "judgeLineList": [ null ] }""", "Judgement line 0 of the version 3 chart is null")]
    [InlineData("""{ "judgeLineList": [ { "bpm": 0 } ] }""", "judgeLineList[0] is 0")]
    [InlineData("""{ "judgeLineList": [ { "bpm": 120, "numOfNotes": 2, "notesAbove": [ { "type": 1 } ] } ] }""", "has 1 notes but \"numOfNotes\" says 2")]
    [InlineData("""{ "judgeLineList": [ { "bpm": 120, "numOfNotes": -1 } ] }""", "negative \"numOfNotes\"")]
    [InlineData("""{ "judgeLineList": [ { "bpm": 120, "numOfNotes": 2, "notesAbove": [ { "type": 1 } ], "notesBelow": [ { "type": 5 } ] } ] }""", "judgeLineList[0].notesBelow[0] of the version 3 chart has the unknown note type 5")]
    [InlineData("""{ "judgeLineList": [ { "bpm": 120, "speedEvents": [ null ] } ] }""", "speedEvents[0] of the version 3 chart is null")]
    public void Broken_charts_fail_with_a_message_that_names_the_fault(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => ChartUtility.ReadOfficialChartV3(json));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Also requires linear easing over the full range 0 to 1, which holds for the events of this
    /// format that are checked here.
    /// </summary>
    private static void AssertEvent(EventData e, float start, float end, float startValue, float endValue)
    {
        Assert.Equal(start, e.StartTime, Tolerance);
        Assert.Equal(end, e.EndTime, Tolerance);
        Assert.Equal(startValue, e.StartValue, Tolerance);
        Assert.Equal(endValue, e.EndValue, Tolerance);
        Assert.Equal(Ease.Linear, e.EasingType);
        Assert.Equal((0f, 1f), (e.StartEasingRange, e.EndEasingRange));
    }
}
