/*
 * Tests the reader for RePhiEdit JSON charts: beats written as [whole, numerator, denominator]
 * become seconds, and editor units become world units. A large Fixture covers line settings,
 * notes, event layers, extended events and control curves, and the smaller charts in single tests
 * cover one rule each, often built on the Head fragment. Read wraps the call to
 * ChartUtility.ReadRePhiEditChart with a recorded log, and AssertEvent compares events.
 * BrokenCharts lists input that must fail with a telling message, and tests using ReadChartAuto
 * cover detection and the passes that follow the read.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

/// <summary>
/// Shares its collection with the other tests that install a log handler, so that xUnit runs them
/// one after another.
/// </summary>
[Collection("EngineLog")]
public class ReadRePhiEditChartTests
{
    /// <summary>
    /// Five lines that go from fully filled to an empty object, so that defaults can be compared
    /// with given values. At 120 BPM a beat is 0.5 s. Null layers, null arrays, unknown keys and
    /// numbers in place of flags are there because the reader has to accept them; tests below
    /// depend on the exact positions of the lines and layers.
    /// </summary>
    internal const string Fixture = """
        {
          "BPMList": [ { "bpm": 120, "startTime": [0, 0, 1] } ],
          "META": { "RPEVersion": 150, "offset": 50, "name": "song", "charter": "Amy" },
          "judgeLineList": [
            {
              "Texture": "line.png", "father": -1, "isCover": 1, "zOrder": 2, "bpmfactor": 0.5, "numOfNotes": 3,
              "eventLayers": [
                {
                  "moveXEvents": [ { "startTime": [0, 0, 1], "endTime": [2, 0, 1], "start": 675, "end": -675, "easingType": 2 } ],
                  "moveYEvents": [ { "startTime": [0, 0, 1], "endTime": [2, 0, 1], "start": 450, "end": -225, "easingType": 1, "unknownKey": true } ],
                  "rotateEvents": [
                    { "startTime": [2, 0, 1], "endTime": [3, 0, 1], "start": 0, "end": 45, "easingType": 30 },
                    { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": 90, "end": 0, "easingType": 1 }
                  ],
                  "speedEvents": [ { "startTime": [4, 0, 1], "endTime": [6, 0, 1], "start": 5, "end": 5 } ]
                },
                null,
                {
                  "alphaEvents": [ { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": -1, "end": 255, "bezier": 1, "bezierPoints": [0.42, 0, 0.58, 1], "easingLeft": null } ],
                  "speedEvents": []
                }
              ],
              "notes": [
                { "type": 1, "above": 1, "startTime": [1, 1, 2], "endTime": [1, 1, 2], "positionX": 337.5, "yOffset": 225,
                  "speed": 12, "size": 1.5, "visibleTime": 999, "isFake": 0 },
                { "type": 2, "above": 2, "startTime": [2, 0, 1], "endTime": [4, 0, 1], "alpha": 0, "isFake": 1, "size": 1 },
                { "type": 9, "above": 1, "startTime": [3, 0, 1], "endTime": [3, 0, 1], "speed": "12", "isFake": false }
              ],
              "alphaControl": [ { "x": 450, "alpha": 0.5, "easing": 4 }, { "x": 0, "alpha": 1, "easing": 1 } ],
              "posControl": [],
              "sizeControl": [ { "x": -90, "size": 2, "easing": 1 } ],
              "anchor": [0.5, 1.0]
            },
            {
              "Texture": "line.png", "father": 0, "attachUI": "bar",
              "extended": {
                "textEvents": [ { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": "a", "end": 123 } ],
                "colorEvents": [ { "startTime": [1, 0, 1], "endTime": [2, 0, 1], "start": [255, 0, 0], "end": [0, 0] } ],
                "scaleXEvents": [ { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": 1, "end": 2, "easingType": 29, "easingLeft": 0.25, "easingRight": 0.75 } ],
                "inclineEvents": null
              },
              "notes": null,
              "eventLayers": []
            },
            { "Texture": "custom.png", "isCover": 0, "eventLayers": null, "notes": [] },
            { "Texture": "line.png", "extended": { "textEvents": [] } },
            { }
          ]
        }
        """;

    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Settings the file leaves out get defaults: father -1, isCover true and bpmfactor 1.
    /// </summary>
    [Fact]
    public void Metadata_tempo_and_line_settings_follow_the_file()
    {
        var chart = Read(Fixture);

        Assert.Equal(ChartFeatureType.RPE, chart.ChartMetaData.FeatureType);
        // The offset is taken as written, with no latency removed.
        Assert.Equal(50, chart.ChartMetaData.OffsetMilliseconds);
        Assert.Equal(2, chart.ChartMetaData.HittableNotesCount);
        var bpm = Assert.Single(chart.BpmGroupData!);
        Assert.Equal((120f, 0f, 0f), (bpm.BpmValue, bpm.StartBeat, bpm.Duration));

        var lines = chart.JudgementLineData!;
        Assert.Equal(5, lines.Length);
        Assert.Equal([false, true, true, false, true], lines.Select(l => l.UseCustomImage));
        Assert.Equal(["line.png", "line.png", "custom.png", "line.png", null], lines.Select(l => l.CustomImageKey));
        Assert.Equal([-1, 0, -1, -1, -1], lines.Select(l => l.FatherLineIndex));
        Assert.Equal([true, true, false, true, true], lines.Select(l => l.IsCover));
        Assert.Equal(2, lines[0].ZOrder);
        Assert.Equal(0.5f, lines[0].BpmFactor);
        Assert.Equal(1f, lines[1].BpmFactor);
        Assert.Equal("bar", lines[1].AttachUIKey);
        Assert.Equal([0.5f, 1f], lines[0].TextureAnchor!);
        Assert.Null(lines[4].TextureAnchor);
        // Each line gets an extended data object, even when the file has nothing to put in it, so
        // what is missing shows up as null or empty members inside it.
        Assert.All(lines, l => Assert.NotNull(l.ExtendedData));
        // Null, empty and absent lists of notes or layers all give empty arrays, so code that
        // loops over them needs no null check.
        Assert.All(lines.Skip(1), l => Assert.Empty(l.NoteData!));
        Assert.All(lines.Skip(1), l => Assert.Empty(l.EventLayerData!));
    }

    [Fact]
    public void Notes_are_converted_to_seconds_and_world_units()
    {
        var notes = Read(Fixture).JudgementLineData![0].NoteData!;

        Assert.Equal(3, notes.Length);
        var tap = notes[0];
        Assert.Equal((NoteType.Tap, NoteDirection.Above), (tap.NoteType, tap.NoteDirection));
        Assert.Equal(0.75f, tap.HitTime, Tolerance); // beat 1 1/2 at 120
        Assert.Equal(0f, tap.HoldTime);
        // The two axes have different scales: x is multiplied by 9.6 / 675, so 337.5 gives 4.8,
        // and y by 5.4 / 450, so 225 gives 2.7.
        Assert.Equal(4.8f, tap.PositionXOffset, Tolerance);
        Assert.Equal(2.7f, tap.PositionYOffset, Tolerance);
        // The speed is multiplied by 1.4: 12 * 1.4 = 16.8. The tolerance is wider than elsewhere
        // because of float rounding at this size.
        Assert.Equal(16.8f, tap.LocalSpeed, 1e-4f);
        Assert.Equal(1.5f, tap.LocalScale);
        Assert.Equal(999f, tap.VisibleTime);
        Assert.Equal(1f, tap.LocalAlpha); // no "alpha": 255
        Assert.False(tap.IsFake);

        var hold = notes[1];
        Assert.Equal((NoteType.Hold, NoteDirection.Below), (hold.NoteType, hold.NoteDirection));
        // Beats 2 to 4 at 120 BPM: the hit is at 1 s and the hold lasts 1 s.
        Assert.Equal(1f, hold.HitTime, Tolerance);
        Assert.Equal(1f, hold.HoldTime, Tolerance);
        // An alpha of 0 is kept; only a missing alpha becomes 255, which is 1 after scaling.
        Assert.Equal(0f, hold.LocalAlpha);
        Assert.True(hold.IsFake);

        // an unknown type is a tap; a speed written as text still reads
        Assert.Equal(NoteType.Tap, notes[2].NoteType);
        Assert.Equal(16.8f, notes[2].LocalSpeed, 1e-4f);
    }

    /// <summary>
    /// A null layer stays null in its slot, so the third layer keeps index 2 and is not moved up to
    /// 1.
    /// </summary>
    [Fact]
    public void Events_keep_their_layer_slots_and_speed_tracks_get_fillers()
    {
        var layers = Read(Fixture).JudgementLineData![0].EventLayerData!;

        Assert.Equal(3, layers.Length);
        Assert.Null(layers[1]);
        var layer = layers[0]!;
        var moveX = Assert.Single(layer.MoveXEvent!);
        AssertEvent(moveX, 0, 1, 9.6f, -9.6f, Ease.OutSine);
        AssertEvent(Assert.Single(layer.MoveYEvent!), 0, 1, 5.4f, -2.7f, Ease.Linear);
        // sorted by start time; angles negated; 1 and 30 are both linear
        Assert.Collection(layer.RotateEvent!,
            e => AssertEvent(e, 0, 0.5f, -90, 0, Ease.Linear),
            e => AssertEvent(e, 1, 1.5f, 0, -45, Ease.Linear));
        // Layer 0 has no alphaEvents, and a track missing from a layer that is present becomes an
        // empty array, not null.
        Assert.Empty(layer.AlphaEvent!);
        // The file has one speed event, from beat 4 to 6, which is 2 to 3 s. The filler before it
        // takes its start value and the one after it takes its end value, so that a speed is known
        // from 0 to 9999 s.
        Assert.Collection(layer.SpeedEvent!,
            e => AssertEvent(e, 0, 2, 5, 5, Ease.Linear),
            e => AssertEvent(e, 2, 3, 5, 5, Ease.Linear),
            e => AssertEvent(e, 3, 9999, 5, 5, Ease.Linear));

        var bezierLayer = layers[2]!;
        var alpha = Assert.Single(bezierLayer.AlphaEvent!);
        Assert.True(alpha.UsingBezier);
        // The curve is symmetric, so its middle is 0.5 and cannot be told from a straight line;
        // the quarter point is tested separately.
        Assert.Equal(0.5f, BezierUtility.Evaluate(alpha.Bezier!, 0.5f), 1e-3f);
        // An alpha of -1 passes through without being limited to 0, and an easingLeft of null
        // counts as 0.
        Assert.Equal((-1f, 255f, 0f), (alpha.StartValue, alpha.EndValue, alpha.StartEasingRange));
        // An empty speed track gets no fillers, so it stays empty.
        Assert.Empty(bezierLayer.SpeedEvent!);
        Assert.Null(moveX.Bezier);
    }

    /// <summary>
    /// Two kinds of absence are kept apart: a line without an "extended" object has null tracks,
    /// while one with the object has empty arrays for tracks that are missing or null.
    /// </summary>
    [Fact]
    public void Extended_events_and_control_curves_are_read()
    {
        var lines = Read(Fixture).JudgementLineData!;

        var controls = lines[0].ExtendedData!;
        // The points are sorted by distance, since the file has 450 before 0. Distances use the y
        // scale: 450 * 0.012 = 5.4.
        Assert.Collection(controls.AlphaControl!,
            p => Assert.Equal((0f, 1f, Ease.Linear), (p.Distance, p.Value, p.EasingType)),
            p => Assert.Equal((5.4f, 0.5f, Ease.OutQuad), (p.Distance, p.Value, p.EasingType)));
        // An empty control list ends up as null, just like one that is missing.
        Assert.Null(controls.PosControl);
        Assert.Null(controls.YControl);
        var size = Assert.Single(controls.ScaleControl!);
        Assert.Equal(-1.08f, size.Distance, Tolerance);
        Assert.Equal(2f, size.Value);
        // the line has no extended object, so no extended events
        Assert.Null(controls.ScaleXEvent);
        Assert.Null(controls.TextEvent);

        var extended = lines[1].ExtendedData!;
        var text = Assert.Single(extended.TextEvent!);
        // The end value is the number 123 in the file and is read as text.
        Assert.Equal(("a", "123"), (text.StartValue, text.EndValue));
        Assert.Equal((0f, 0.5f), (text.StartTime, text.EndTime));
        var colour = Assert.Single(extended.ColorEvent!);
        Assert.Equal(new Color(1, 0, 0, 1), colour.StartValue!.Color);
        // A colour with fewer than three parts becomes fully transparent black instead of an
        // error.
        Assert.Equal(new Color(0, 0, 0, 0), colour.EndValue!.Color);
        var scale = Assert.Single(extended.ScaleXEvent!);
        Assert.Equal((1f, 2f, Ease.InOutElastic, 0.25f, 0.75f), (scale.StartValue, scale.EndValue, scale.EasingType, scale.StartEasingRange, scale.EndEasingRange));
        Assert.Empty(extended.ScaleYEvent!);
        Assert.Empty(extended.InclineEvent!);
    }

    /// <summary>
    /// At a quarter of the time the curve is at about 0.13. The alpha goes from -1 to 255, so the
    /// event gives -1 + 256 * 0.13, or about 32, where a straight line would give 63. This fails if
    /// the four numbers are read in another order or the curve is ignored on evaluation.
    /// </summary>
    [Fact]
    public void A_bezier_event_keeps_its_four_point_curve()
    {
        var alpha = Assert.Single(Read(Fixture).JudgementLineData![0].EventLayerData![2]!.AlphaEvent!);

        // the ease-in-out curve is far below the straight line a quarter of the way in
        var expected = BezierUtility.Evaluate(new BezierUtility.BezierData(0.42f, 0, 0.58f, 1), 0.25f);
        Assert.True(expected < 0.2f);
        Assert.Equal(expected, BezierUtility.Evaluate(alpha.Bezier!, 0.25f), 1e-4f);
        var quarter = alpha.StartTime + (alpha.EndTime - alpha.StartTime) / 4;
        Assert.Equal(-1 + 256 * expected, GameplayUtility.EvaluateFloatEvent(alpha, quarter), 1e-2f);
    }

    /// <summary>
    /// The tempo list must be sorted before any beat is turned into seconds. With the file's order
    /// kept, the tempo at beat 4 would come first.
    /// </summary>
    [Fact]
    public void Times_after_a_tempo_change_use_the_new_tempo_whatever_the_file_order()
    {
        var chart = Read("""
            { "BPMList": [ { "bpm": 60, "startTime": [4, 0, 1] }, { "bpm": 120, "startTime": [0, 0, 1] } ], "META": { "offset": 0 },
              "judgeLineList": [ { "notes": [
                { "startTime": [2, 0, 1], "endTime": [2, 0, 1] },
                { "startTime": [6, 0, 1], "endTime": [7, 1, 2] } ] } ] }
            """);

        // The third number is the time at which the tempo starts: 4 beats at 120 BPM take 2 s.
        Assert.Equal([(0f, 120f, 0f), (4f, 60f, 2f)], chart.BpmGroupData!.Select(b => (b.StartBeat, b.BpmValue, b.Duration)));
        var notes = chart.JudgementLineData![0].NoteData!;
        Assert.Equal(1f, notes[0].HitTime, Tolerance);
        // two seconds for the first four beats, then a second a beat
        Assert.Equal(4f, notes[1].HitTime, Tolerance);
        // Beats 6 to 7.5 at 60 BPM. The notes here have no "type", and the hold time is still the
        // end less the start.
        Assert.Equal(1.5f, notes[1].HoldTime, Tolerance);
    }

    /// <summary>
    /// The lists are out of order, and two events in each start at beat 0, so the end time has to
    /// decide between them. The colours have a different value in each channel to show a channel
    /// that is swapped or dropped.
    /// </summary>
    [Fact]
    public void Colour_and_text_events_come_out_sorted_by_start_then_end_with_both_end_values()
    {
        var extended = Read("{" + Head + """
            , "judgeLineList": [ { "extended": {
                "colorEvents": [
                  { "startTime": [4, 0, 1], "endTime": [6, 0, 1], "start": [0, 0, 0], "end": [10, 20, 30] },
                  { "startTime": [0, 0, 1], "endTime": [4, 0, 1], "start": [255, 0, 0], "end": [0, 51, 255] },
                  { "startTime": [0, 0, 1], "endTime": [2, 0, 1], "start": [1, 1, 1], "end": [2, 2, 2] } ],
                "textEvents": [
                  { "startTime": [2, 0, 1], "endTime": [3, 0, 1], "start": "c", "end": "d" },
                  { "startTime": [0, 0, 1], "endTime": [2, 0, 1], "start": "a", "end": "b" },
                  { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": "0", "end": "1" } ] } } ] }
            """).JudgementLineData![0].ExtendedData!;

        Assert.Equal([(0f, 1f), (0f, 2f), (2f, 3f)], extended.ColorEvent!.Select(e => (e.StartTime, e.EndTime)));
        Assert.Equal(new Color(0, 51 / 255f, 1, 1), extended.ColorEvent![1].EndValue!.Color);
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1), extended.ColorEvent![2].EndValue!.Color);
        Assert.Equal([(0f, 0.5f, "0", "1"), (0f, 1f, "a", "b"), (1f, 1.5f, "c", "d")],
            extended.TextEvent!.Select(e => (e.StartTime, e.EndTime, e.StartValue, e.EndValue)));
    }

    /// <summary>
    /// Reading directly and reading through detection are both tried, since the mark could break
    /// either of them.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_before_the_chart_is_accepted()
    {
        var chart = Read("\uFEFF" + Fixture);
        Assert.Equal(5, chart.JudgementLineData!.Length);
        Assert.NotNull(ChartUtility.ReadChartAuto("\uFEFF" + Fixture));
    }

    [Fact]
    public void A_parent_index_equal_to_the_line_count_is_no_line_and_loads_as_written()
    {
        // no line has that index, so it is not followed: the line stays at the top level
        var chart = Read("{" + Head + """, "judgeLineList": [ { "father": 3 }, { "father": 0 }, { "father": 1 } ] }""");
        Assert.Equal([3, 0, 1], chart.JudgementLineData!.Select(l => l.FatherLineIndex));
    }

    /// <summary>
    /// The normal closing event runs until 9999 s, which here would lie before its own start at
    /// 10000 s. The gap from 5 to 10 s is filled with the value before it, 1, not with the 2 that
    /// follows. The leading filler is there even when the first event starts at 0, and then has
    /// zero length.
    /// </summary>
    [Fact]
    public void A_speed_track_ending_after_9999_seconds_is_closed_one_second_later()
    {
        var chart = Read("""
            { "BPMList": [ { "bpm": 60, "startTime": [0, 0, 1] } ], "META": { "offset": 0 },
              "judgeLineList": [ { "eventLayers": [ { "speedEvents": [
                { "startTime": [10, 0, 1], "endTime": [10000, 0, 1], "start": 2, "end": 4 },
                { "startTime": [0, 0, 1], "endTime": [5, 0, 1], "start": 1, "end": 1 } ] } ] } ] }
            """);

        Assert.Collection(chart.JudgementLineData![0].EventLayerData![0]!.SpeedEvent!,
            e => AssertEvent(e, 0, 0, 1, 1, Ease.Linear),
            e => AssertEvent(e, 0, 5, 1, 1, Ease.Linear),
            e => AssertEvent(e, 5, 10, 1, 1, Ease.Linear),
            e => AssertEvent(e, 10, 10000, 2, 4, Ease.Linear),
            e => AssertEvent(e, 10000, 10001, 4, 4, Ease.Linear));
    }

    /// <summary>
    /// In [2, 1, 0] the fraction 1/0 is dropped and beat 2 remains, which is 1 s at 120 BPM. The
    /// read goes on, so the warning is the only sign of it and has to say where the value stands in
    /// the file.
    /// </summary>
    [Fact]
    public void A_zero_denominator_reads_as_the_whole_beat_with_a_warning()
    {
        var log = new RecordingLogHandler();
        ChartData chart;
        using (log.Install())
        {
            chart = ChartUtility.ReadRePhiEditChart("""
                { "BPMList": [ { "bpm": 120, "startTime": [0, 0, 1] } ], "META": { "offset": 0 },
                  "judgeLineList": [ { "notes": [ { "startTime": [2, 1, 0], "endTime": [2, 0, 0] } ] } ] }
                """);
        }

        var note = chart.JudgementLineData![0].NoteData![0];
        Assert.Equal((1f, 0f), (note.HitTime, note.HoldTime));
        Assert.Contains(log.Warnings, w => w.Contains("2 beat(s)", StringComparison.Ordinal) && w.Contains("judgeLineList[0].notes[0].startTime", StringComparison.Ordinal));
    }

    /// <summary>
    /// Decimals are accepted where a whole number is due as long as nothing follows the point but
    /// zeros: 1.0 reads, and 1.5 is an error in BrokenCharts. The start [1.0, 1, 2] is beat 1.5 or
    /// 0.75 s, and the end at beat 2 is 1 s, so the hold lasts 0.25 s.
    /// </summary>
    [Fact]
    public void Whole_numbers_written_as_decimals_texts_or_flags_still_read()
    {
        var chart = Read("""
            { "BPMList": [ { "bpm": "120", "startTime": [0.0, "0", 1] } ], "META": { "offset": "-20" },
              "judgeLineList": [ { "father": -1.0, "isCover": false, "Texture": 5, "notes": [
                { "type": 2.0, "above": true, "startTime": [1.0, 1, 2], "endTime": ["2", 0, 1], "isFake": "false" } ] } ] }
            """);

        Assert.Equal(-20, chart.ChartMetaData.OffsetMilliseconds);
        var line = chart.JudgementLineData![0];
        Assert.Equal((-1, false, "5"), (line.FatherLineIndex, line.IsCover, line.CustomImageKey));
        var note = line.NoteData![0];
        Assert.Equal((NoteType.Hold, NoteDirection.Above, 0.75f, 0.25f, false), (note.NoteType, note.NoteDirection, note.HitTime, note.HoldTime, note.IsFake));
    }

    /// <summary>
    /// The speed track is empty, so no fillers are made and no beat has to be converted. One note
    /// is enough to make the same empty list an error, as BrokenCharts shows.
    /// </summary>
    [Fact]
    public void An_empty_tempo_list_is_allowed_while_nothing_needs_a_time()
    {
        var chart = Read("""{ "BPMList": [], "META": { "offset": 3 }, "judgeLineList": [ { "notes": [], "eventLayers": [ { } ] } ] }""");
        Assert.Empty(chart.BpmGroupData!);
        Assert.Empty(chart.JudgementLineData![0].EventLayerData![0]!.SpeedEvent!);
    }

    /// <summary>
    /// The numbers 2 to 29 each have a curve of their own, and everything else is linear, the
    /// extreme int values included, so no input can run off the table.
    /// </summary>
    [Fact]
    public void The_easing_table_reaches_28_curves_and_never_the_two_unused_ones()
    {
        Assert.Equal(Ease.OutSine, ChartUtility.ConvertRpeEasingType(2));
        Assert.Equal(Ease.InOutCirc, ChartUtility.ConvertRpeEasingType(22));
        Assert.Equal(Ease.InOutElastic, ChartUtility.ConvertRpeEasingType(29));
        foreach (var unknown in new[] { int.MinValue, -1, 0, 1, 30, 31, int.MaxValue })
            Assert.Equal(Ease.Linear, ChartUtility.ConvertRpeEasingType(unknown));
        // Enumerable.Range takes a start and a count, so this covers 2 to 29. The distinct count
        // shows that no two numbers share a curve.
        var mapped = Enumerable.Range(2, 28).Select(ChartUtility.ConvertRpeEasingType).ToList();
        Assert.Equal(28, mapped.Distinct().Count());
        Assert.DoesNotContain(Ease.Linear, mapped);
        Assert.DoesNotContain(Ease.InOutQuint, mapped);
        Assert.DoesNotContain(Ease.InOutExpo, mapped);
    }

    /// <summary>
    /// These numbers differ from those of the official format, where 3 is a hold and 4 a flick, so
    /// the two mappings cannot be shared. Numbers outside 1 to 4 become taps and raise no error.
    /// </summary>
    [Theory]
    [InlineData(1, NoteType.Tap)]
    [InlineData(2, NoteType.Hold)]
    [InlineData(3, NoteType.Flick)]
    [InlineData(4, NoteType.Drag)]
    [InlineData(0, NoteType.Tap)]
    [InlineData(5, NoteType.Tap)]
    public void Editor_note_numbers_map_to_note_types(int number, NoteType expected) =>
        Assert.Equal(expected, ChartUtility.ConvertRpeNoteType(number));

    /// <summary>
    /// Arrays of the wrong length have a fallback for each form. A beat without a full fraction is
    /// its whole part, so [7, 3] is 7 and an empty array is 0. A colour needs exactly three parts,
    /// and four give transparent black. A curve with three numbers acts as a straight line, which
    /// returns 0.25 at 0.25.
    /// </summary>
    [Fact]
    public void Fractions_colours_and_curves_take_the_editor_forms()
    {
        Assert.Equal(1.5f, ChartUtility.Frac.ToFloat([1, 1, 2]));
        Assert.Equal(0f, ChartUtility.Frac.ToFloat([]));
        Assert.Equal(7f, ChartUtility.Frac.ToFloat([7, 3]));
        Assert.Equal(new Color(0, 1, 51 / 255f, 1), ChartUtility.Frac.ToColor([0, 255, 51]));
        Assert.Equal(new Color(0, 0, 0, 0), ChartUtility.Frac.ToColor([255, 255, 255, 255]));
        Assert.Equal(0.25f, BezierUtility.Evaluate(ChartUtility.Frac.ToBezier([1, 2, 3]), 0.25f), 1e-4f);
    }

    /// <summary>
    /// Two JSON members without the outer braces or a trailing comma. Code using it has to add "{"
    /// before it and ", " and the rest of the object after it.
    /// </summary>
    private const string Head = """ "BPMList": [ { "bpm": 120, "startTime": [0, 0, 1] } ], "META": { "offset": 0 } """;

    public static TheoryData<string, string, string> BrokenCharts => new()
    {
        { "broken JSON", "{ \"BPMList\": [", "not readable" },
        { "text for a number", """{ "BPMList": [ { "bpm": "fast", "startTime": [0, 0, 1] } ], "META": {}, "judgeLineList": [] }""", "not readable" },
        { "fractional beat", "{" + Head + """, "judgeLineList": [ { "notes": [ { "startTime": [1.5, 0, 1], "endTime": [1, 0, 1] } ] } ] }""", "Expected a whole number, not 1.5. Path 'judgeLineList[0].notes[0].startTime[0]'" },
        { "text for a whole number", "{" + Head + """, "judgeLineList": [ { "zOrder": "top" } ] }""", "Expected a whole number, not String \"top\"" },
        { "whole number too large", "{" + Head + """, "judgeLineList": [ { "zOrder": 1e12 } ] }""", "Expected a whole number, not 1000000000000" },
        // 2^32 + 1 would wrap to 1
        { "integer beyond 32 bits", "{" + Head + """, "judgeLineList": [ { "zOrder": 4294967297 } ] }""", "not readable" },
        { "beat beyond 32 bits", "{" + Head + """, "judgeLineList": [ { "notes": [ { "startTime": [4294967297, 0, 1], "endTime": [1, 0, 1] } ] } ] }""", "not readable" },
        { "integer beyond 64 bits", "{" + Head + """, "judgeLineList": [ { "zOrder": 123456789012345678901234567890 } ] }""", "not readable" },
        { "trailing content", "{" + Head + """, "judgeLineList": [] } {}""", "not readable" },
        { "a JSON array", "[]", "not readable" },
        { "no META", """{ "BPMList": [], "judgeLineList": [] }""", "no \"META\"" },
        { "no line list", """{ "BPMList": [], "META": {} }""", "no \"judgeLineList\"" },
        { "no tempo list", """{ "META": {}, "judgeLineList": [] }""", "no \"BPMList\"" },
        { "tempo of zero", """{ "BPMList": [ { "bpm": 0, "startTime": [0, 0, 1] } ], "META": {}, "judgeLineList": [] }""", "\"BPMList\"[0] is 0" },
        { "tempo without a beat", """{ "BPMList": [ { "bpm": 120 } ], "META": {}, "judgeLineList": [] }""", "\"BPMList\"[0] of the RePhiEdit chart has no beat \"startTime\"" },
        { "empty tempo list with a note", """{ "BPMList": [], "META": {}, "judgeLineList": [ { "notes": [ { "startTime": [0, 0, 1], "endTime": [0, 0, 1] } ] } ] }""", "empty \"BPMList\"" },
        { "note without its end", "{" + Head + """, "judgeLineList": [ { "notes": [ { "startTime": [0, 0, 1] } ] } ] }""", "judgeLineList[0].notes[0] of the RePhiEdit chart has no beat \"endTime\"" },
        { "null note", "{" + Head + """, "judgeLineList": [ { "notes": [ null ] } ] }""", "judgeLineList[0].notes[0] of the RePhiEdit chart is null" },
        { "null line", "{" + Head + """, "judgeLineList": [ null ] }""", "Judgement line 0 of the RePhiEdit chart is null" },
        { "null event", "{" + Head + """, "judgeLineList": [ { "eventLayers": [ { "moveXEvents": [ null ] } ] } ] }""", "eventLayers[0].moveXEvents[0] of the RePhiEdit chart is null" },
        { "Bezier without points", "{" + Head + """, "judgeLineList": [ { "eventLayers": [ { "alphaEvents": [ { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "bezier": true } ] } ] } ] }""", "no \"bezierPoints\"" },
        { "line that is its own parent", "{" + Head + """, "judgeLineList": [ { }, { "father": 1 } ] }""", "Judgement line 1 is its own parent" },
        { "parent-line cycle", "{" + Head + """, "judgeLineList": [ { "father": 2 }, { "father": -1 }, { "father": 3 }, { "father": 0 } ] }""", "(a parent-line cycle)" },
    };

    /// <summary>
    /// The name is there to identify the case in the test output, and checking it also gives the
    /// parameter a use. The reader is called directly, because the exception itself is what counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCharts))]
    public void Broken_charts_fail_with_a_message_that_names_the_fault(string name, string text, string expected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var error = Assert.Throws<InvalidDataException>(() => ChartUtility.ReadRePhiEditChart(text));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parents_outside_the_chart_and_chains_without_a_cycle_are_kept()
    {
        var chart = Read("{" + Head + """, "judgeLineList": [ { "father": 99 }, { "father": 0 }, { "father": 1 }, { "father": -5 } ] }""");
        Assert.Equal([99, 0, 1, -5], chart.JudgementLineData!.Select(l => l.FatherLineIndex));
    }

    /// <summary>
    /// The Duration of a speed event is the distance covered before it starts: 2 s at speed 5 make
    /// 10, and one more second makes 15. Right after reading, the track has only its times and
    /// values, and the passes add these sums.
    /// </summary>
    [Fact]
    public void A_detected_chart_goes_through_the_post_passes()
    {
        var chart = ChartUtility.ReadChartAuto(Fixture);

        Assert.NotNull(chart);
        Assert.Equal(ChartFeatureType.RPE, chart.ChartMetaData.FeatureType);
        var speed = chart.JudgementLineData![0].EventLayerData![0]!.SpeedEvent!;
        Assert.Equal([0f, 10f, 15f], speed.Select(e => e.Duration));
        // the eased move over one second is now linear pieces
        Assert.True(chart.JudgementLineData![0].EventLayerData![0]!.MoveXEvent!.Length > 40);
    }

    /// <summary>
    /// Keeps the log handler installed only while the reader runs. Tests that check the warnings
    /// install their own handler instead, because this one is not returned.
    /// </summary>
    private static ChartData Read(string json)
    {
        var log = new RecordingLogHandler();
        using (log.Install())
            return ChartUtility.ReadRePhiEditChart(json);
    }

    /// <summary>
    /// The easing range is not compared, as this format can give a part of a curve; the tests that
    /// need the range check it themselves.
    /// </summary>
    private static void AssertEvent(EventData e, float start, float end, float startValue, float endValue, Ease ease)
    {
        Assert.Equal(start, e.StartTime, Tolerance);
        Assert.Equal(end, e.EndTime, Tolerance);
        Assert.Equal(startValue, e.StartValue, Tolerance);
        Assert.Equal(endValue, e.EndValue, Tolerance);
        Assert.Equal(ease, e.EasingType);
    }
}
