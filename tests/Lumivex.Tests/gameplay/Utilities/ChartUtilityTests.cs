/*
 * Checks the way of a chart from raw text to playable data in ChartUtility. The first tests cover
 * telling the format from the text and reading the own format, synchronously and through a task,
 * with all post-passes applied. The later ones call the single passes on charts built in memory:
 * note sorting, cutting eased events into linear pieces, summing speed distances and highlighting
 * simultaneous notes. The passes work on the objects they are given, so many tests keep references
 * to notes or events and inspect them after the call.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Utilities;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

public class ChartUtilityTests
{
    /// <summary>
    /// Each oddity here feeds an assertion in AssertPostProcessed: notes and speed events out of
    /// time order, a drag listed before the tap of the same moment, an eased 0.05 s move, layers
    /// lacking some tracks, and two notes 0.4 ms apart on different lines.
    /// </summary>
    private const string OwnChart = """
        {
          "m": { "f": 3, "h": 4 },
          "b": [ { "b": 120, "s": 0 } ],
          "j": [
            {
              "n": [
                { "tp": 1, "ht": 1.0 }, { "tp": 0, "ht": 1.0 }, { "tp": 0, "ht": 0.5 }, { "tp": 2, "ht": 2.0, "hd": 1 }
              ],
              "e": [ {
                "mx": [ { "st": 0, "et": 0.05, "sv": 0, "ev": 1, "es": 4 } ],
                "my": [ { "st": 0, "et": 1, "sv": 1, "ev": 1 } ],
                "sp": [ { "st": 2, "et": 4, "sv": 3, "ev": 3 }, { "st": 0, "et": 2, "sv": 1, "ev": 3 } ]
              } ]
            },
            { "n": [ { "tp": 0, "ht": 0.5004 } ], "e": [] }
          ]
        }
        """;

    /// <summary>
    /// The expected format hangs on case-sensitive keys: "Amy" ends in my and a name may be "mx",
    /// yet both stay RePhiEdit, while upper-case MX and MY match nothing. Text without any known
    /// mark gives null, not an exception.
    /// </summary>
    public static TheoryData<string, string, ChartFeatureType?> DetectionCases => new()
    {
        { "own format", """{ "b": [], "j": [ { "n": [], "e": [ { "mx": [] } ] } ] }""", ChartFeatureType.LumivexV1 },
        { "own format with only my", """{"e":[{"my":[]}]}""", ChartFeatureType.LumivexV1 },
        { "PhiEditor", "175\nbp 0 120\nn1 0 1 1024 1 0\n# 1\n& 1\n", ChartFeatureType.PE },
        { "PhiEditor that contains mx", "0\nbp 0 120\n# mx\n", ChartFeatureType.PE },
        { "RePhiEdit", """{ "BPMList": [ { "bpm": 120, "startTime": [0, 0, 1] } ], "META": { "offset": 0 }, "judgeLineList": [] }""", ChartFeatureType.RPE },
        { "RePhiEdit by a charter named Amy", """{ "BPMList": [], "META": { "charter": "Amy", "offset": 0 }, "judgeLineList": [] }""", ChartFeatureType.RPE },
        { "RePhiEdit with mx in a text", """{ "BPMList": [], "META": { "name": "mx" }, "judgeLineList": [] }""", ChartFeatureType.RPE },
        { "JSON of no known format", """{ "b": [], "j": [] }""", null },
        { "JSON with upper-case keys only", """{ "MX": [], "MY": [] }""", null },
        { "text without bp", "hello world", null },
        { "BPMList without a brace", "BPMList", null },
        { "empty", "", null },
    };

    [Theory]
    [MemberData(nameof(DetectionCases))]
    public void The_format_is_told_from_the_text(string name, string text, ChartFeatureType? expected)
    {
        // The name only labels the row in the test output and has no part in the detection.
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(expected, ChartUtility.DetectFormat(text));
    }

    /// <summary>
    /// Unknown text is answered with null, so callers must tell it apart from a recognised but
    /// broken chart, which throws InvalidDataException.
    /// </summary>
    [Theory]
    [InlineData("""{ "b": [], "j": [] }""")]
    [InlineData("nothing to see")]
    public void Text_of_no_known_format_gives_none(string text)
    {
        Assert.Null(ChartUtility.ReadChartAuto(text));
    }

    /// <summary>
    /// German uses the comma as decimal sign and the point for grouping, so a parse by the current
    /// culture could read 0.5 as 5. Both rows must give the same chart.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void The_own_format_is_read_and_post_processed(string culture)
    {
        using var _ = new CultureScope(culture);
        var chart = ChartUtility.ReadChartAuto(OwnChart)!;
        AssertPostProcessed(chart);
    }

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public async Task Reading_on_a_thread_of_its_own_gives_the_same_chart(string culture)
    {
        using var _ = new CultureScope(culture);
        var chart = await ChartUtility.ReadChartAutoAsync(OwnChart);
        AssertPostProcessed(chart!);
        // The "mx" key is enough for the text to count as the own format, so its wrong shape is an
        // error and not a null. The exception must come out of the awaited task with its own type,
        // not wrapped.
        await Assert.ThrowsAsync<InvalidDataException>(() => ChartUtility.ReadChartAutoAsync("""{ "j": [ { "mx": 1 } ] }"""));
        Assert.Null(await ChartUtility.ReadChartAutoAsync("plain text"));
    }

    /// <summary>
    /// Shared by the synchronous and the asynchronous test, so that both paths are held to the same
    /// result of all passes.
    /// </summary>
    private static void AssertPostProcessed(ChartData chart)
    {
        var line = chart.JudgementLineData![0];
        Assert.Equal(new[] { (0.5f, NoteType.Tap), (1f, NoteType.Tap), (1f, NoteType.Drag), (2f, NoteType.Hold) },
            line.NoteData!.Select(n => (n.HitTime, n.NoteType)));
        var layer = line.EventLayerData![0]!;
        // 0.05 s is cut at 0.02 and 0.04, which makes three pieces, each marked linear.
        Assert.Equal(3, layer.MoveXEvent!.Length);
        Assert.All(layer.MoveXEvent, e => Assert.Equal(Ease.Linear, e.EasingType));
        // The events come sorted by start. The first runs 2 s from speed 1 to 3 and covers 2 * (1
        // + 3) / 2 = 4, the distance stored on the second.
        Assert.Equal(new[] { 0f, 4f }, layer.SpeedEvent!.Select(e => e.Duration));
        Assert.Empty(layer.RotateEvent!); // missing tracks become empty ones
        Assert.True(line.NoteData![0].IsHighLighted); // 0.5 s on line 0 and 0.5004 s on line 1
        Assert.True(chart.JudgementLineData[1].NoteData![0].IsHighLighted);
        // Two notes at 1 s on the same line are enough; the partner need not be on another line.
        Assert.True(line.NoteData[1].IsHighLighted && line.NoteData[2].IsHighLighted);
        Assert.False(line.NoteData[3].IsHighLighted);
    }

    private static NoteData Note(NoteType type, float hit, float hold = 0) => new() { NoteType = type, HitTime = hit, HoldTime = hold };

    /// <summary>
    /// Layers are empty rather than null because some passes throw on null. The tests read their
    /// own note arrays again after a pass, which works because the notes are sorted within the
    /// given array.
    /// </summary>
    private static ChartData ChartWith(params NoteData[][] lines) => new()
    {
        JudgementLineData = lines.Select(n => new JudgementLineData { NoteData = n, EventLayerData = [] }).ToArray(),
    };

    /// <summary>
    /// Within one time, taps and holds form the first group and drags and flicks the second; inside
    /// a group the file order stays, as in T1 H1 and D1 F1. Time goes before type, so D1 still
    /// precedes T2.
    /// </summary>
    public static TheoryData<string, string> NoteOrderCases => new()
    {
        // notes as type letter and hit time, in file order -> order after the pass
        { "D1 F1 T1 H1", "T1 H1 D1 F1" },
        { "T1 T1 D1", "T1 T1 D1" },
        { "D2 T1 F1 T2", "T1 F1 T2 D2" },
        { "D1 D1 T1", "T1 D1 D1" },
        { "F3 T3 D2 H2", "H2 D2 T3 F3" },
        { "T2 D1", "D1 T2" },
    };

    [Theory]
    [MemberData(nameof(NoteOrderCases))]
    public void Notes_sort_by_time_with_taps_and_holds_first_at_each_time(string given, string expected)
    {
        // Any letter other than T, D or H counts as a flick. Show turns a note back into a token
        // with the first letter of its enum name, so renaming a NoteType member can break these
        // cases.
        static NoteData Parse(string token) => Note(token[0] switch
        {
            'T' => NoteType.Tap,
            'D' => NoteType.Drag,
            'H' => NoteType.Hold,
            _ => NoteType.Flick,
        }, float.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture));

        static string Show(NoteData n) => n.NoteType.ToString()[0] + n.HitTime.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var notes = given.Split(' ').Select(Parse).ToArray();
        ChartUtility.SortNote(ChartWith(notes));
        Assert.Equal(expected, string.Join(" ", notes.Select(Show)));
    }

    /// <summary>
    /// Hold time decides between holds of one moment, shorter first: the 0.5 s hold moves ahead of
    /// the 2 s one although it was listed later.
    /// </summary>
    [Fact]
    public void Notes_at_one_time_sort_by_hold_time()
    {
        var notes = new[] { Note(NoteType.Hold, 1, 2), Note(NoteType.Hold, 1, 0.5f), Note(NoteType.Tap, 0) };
        ChartUtility.SortNote(ChartWith(notes));
        Assert.Equal(new[] { (0f, 0f), (1f, 0.5f), (1f, 2f) }, notes.Select(n => (n.HitTime, n.HoldTime)));
    }

    /// <summary>
    /// Range, Bezier and Duration fields keep their defaults here; tests that need others set them
    /// on the returned event.
    /// </summary>
    private static EventData Ev(float start, float end, float from, float to, Ease ease = Ease.Linear) =>
        new() { StartTime = start, EndTime = end, StartValue = from, EndValue = to, EasingType = ease };

    [Fact]
    public void An_eased_event_becomes_pieces_of_0_02_seconds_ending_on_its_end_value()
    {
        // The cuts fall at 0.02 / 0.05 = 0.4 and 0.8 of the event, and the curve is sampled there.
        // The last piece is shorter and must end on exactly 100, with no tolerance, so that no
        // sampling error stays behind after the event.
        var result = ChartUtility.ConvertToLinear([Ev(0, 0.05f, 0, 100, Ease.InQuad)]);
        Assert.Equal(3, result.Length);
        Assert.Equal(new[] { 0f, 0.02f, 0.04f }, result.Select(e => e.StartTime));
        Assert.Equal(new[] { 0.02f, 0.04f, 0.05f }, result.Select(e => e.EndTime));
        Assert.Equal(0f, result[0].StartValue);
        Assert.Equal(16f, result[0].EndValue, 0.001);   // 100 * 0.4²
        Assert.Equal(16f, result[1].StartValue, 0.001);
        Assert.Equal(64f, result[1].EndValue, 0.001);   // 100 * 0.8²
        Assert.Equal(100f, result[2].EndValue);
        // The pieces carry the full easing range and no Bezier flag, as the curve is already
        // worked into their values; a leftover range or flag would bend them again. Duration stays
        // 0 here, for InitSpeedDuration to fill on speed tracks.
        Assert.All(result, e => Assert.Equal((Ease.Linear, 0f, 1f, false, 0f), (e.EasingType, e.StartEasingRange, e.EndEasingRange, e.UsingBezier, e.Duration)));
    }

    [Fact]
    public void A_very_long_eased_event_is_cut_into_a_bounded_number_of_pieces()
    {
        // a mistyped beat can make an event hours long; 0.02 s pieces would be millions
        var result = ChartUtility.ConvertToLinear([Ev(0, 100000, 0, 1, Ease.InQuad)]);
        // One piece of leeway on each side allows for float rounding of the step. The piece in the
        // middle starts half way, where InQuad gives 0.5² = 0.25.
        Assert.InRange(result.Length, ChartUtility.MaxPiecesPerEvent - 1, ChartUtility.MaxPiecesPerEvent + 1);
        Assert.Equal(0f, result[0].StartTime);
        Assert.Equal(100000f, result[^1].EndTime);
        Assert.Equal(1f, result[^1].EndValue);
        Assert.Equal(0.25f, result[result.Length / 2].StartValue, 0.01);
    }

    /// <summary>
    /// The range runs from 0.5 to 1, so the middle of the event samples the curve at 0.75: (0.5625
    /// - 0.25) / (1 - 0.25) = 0.4167. A split that ignored the range would give 0.25.
    /// </summary>
    [Fact]
    public void A_ranged_eased_event_is_split_along_its_range()
    {
        var e = Ev(0, 0.04f, 0, 1, Ease.InQuad);
        e.StartEasingRange = 0.5f;
        var result = ChartUtility.ConvertToLinear([e]);
        Assert.Equal(2, result.Length);
        Assert.Equal(0.4167f, result[0].EndValue, 0.001);
    }

    /// <summary>
    /// The short event lasts 0.015 s, less than one piece, and merely becomes linear. The Bezier
    /// event also gets linear easing but keeps its curve and flag, which still shape it. The event
    /// ending before it starts is dropped, and the rest come back ordered by start time.
    /// </summary>
    [Fact]
    public void Short_linear_and_Bezier_events_stay_whole_and_backward_events_go()
    {
        var shortOne = Ev(1, 1.015f, 0, 1, Ease.OutSine);
        var linear = Ev(3, 9, 0, 1);
        var bezier = Ev(10, 12, 0, 1, Ease.InQuad);
        var curve = new BezierUtility.BezierData(0.42f, 0, 0.58f, 1);
        bezier.UsingBezier = true;
        bezier.Bezier = curve;
        var backward = Ev(2, 1, 0, 1, Ease.InQuad);
        var far = Ev(100000f, 100000.05f, 0, 1, Ease.InQuad); // shorter than a millionth of its start time
        var result = ChartUtility.ConvertToLinear([bezier, linear, backward, far, shortOne]);

        Assert.Equal(new[] { shortOne, linear, bezier, far }, result);
        Assert.Equal(Ease.Linear, shortOne.EasingType);
        Assert.Equal(Ease.Linear, bezier.EasingType);
        Assert.Same(curve, bezier.Bezier);
        Assert.True(bezier.UsingBezier);
    }

    /// <summary>
    /// A null track gives an empty array, so later code can loop without a null test. A track of
    /// 10000 events is handed back as the very same array; it is built in descending order so that
    /// a sort would show.
    /// </summary>
    [Fact]
    public void Empty_and_huge_tracks_are_not_split()
    {
        Assert.Empty(ChartUtility.ConvertToLinear(null));
        Assert.Empty(ChartUtility.ConvertToLinear([]));
        var huge = Enumerable.Range(0, 10000).Select(k => Ev(10000 - k, 10001 - k, 0, 1, Ease.InQuad)).ToArray();
        var first = huge[0];
        Assert.Same(huge, ChartUtility.ConvertToLinear(huge));
        Assert.Same(first, huge[0]); // not even sorted
    }

    /// <summary>
    /// Near 600000 neighbouring floats lie 0.0625 apart, so adding 0.02 rounds back to the same
    /// number and a stepping loop would not advance. The event must come out as one piece with its
    /// ends intact.
    /// </summary>
    [Fact]
    public void Splitting_stops_where_a_float_can_no_longer_step_by_0_02()
    {
        var result = ChartUtility.ConvertToLinear([Ev(600000, 600010, 0, 1, Ease.InQuad)]);
        Assert.Single(result);
        Assert.Equal((600000f, 600010f, 0f, 1f), (result[0].StartTime, result[0].EndTime, result[0].StartValue, result[0].EndValue));
    }

    [Fact]
    public void Linear_pieces_cover_the_move_tracks_and_the_extended_scales_only()
    {
        // A function rather than a shared event, because the pass changes events in place and each
        // track needs its own.
        EventData Eased() => Ev(0, 0.09f, 0, 1, Ease.OutQuad);
        var line = new JudgementLineData
        {
            NoteData = [],
            EventLayerData =
            [
                new EventLayerData { MoveXEvent = [Eased()], MoveYEvent = [Eased()], RotateEvent = [Eased()], AlphaEvent = [Eased()], SpeedEvent = [Eased()] },
                null,
            ],
            ExtendedData = new ExtendedEventLayerData
            {
                ScaleXEvent = [Eased()], ScaleYEvent = [Eased()], InclineEvent = [Eased()],
                ColorEvent = [new EventDataColor { EndTime = 0.1f, EasingType = Ease.OutQuad }],
                TextEvent = [new EventDataText { EndTime = 0.1f, EasingType = Ease.OutQuad }],
            },
        };
        ChartUtility.InitLinearEvents(new ChartData { JudgementLineData = [line] });
        var layer = line.EventLayerData[0]!;
        // 0.09 s makes four pieces of 0.02 s and one of 0.01 s. The null layer beside the filled
        // one must be skipped without an error.
        foreach (var track in new[] { layer.MoveXEvent, layer.MoveYEvent, layer.RotateEvent, layer.AlphaEvent, layer.SpeedEvent,
                     line.ExtendedData.ScaleXEvent, line.ExtendedData.ScaleYEvent, line.ExtendedData.InclineEvent })
            Assert.Equal(5, track!.Length);
        Assert.Single(line.ExtendedData.ColorEvent);
        Assert.Equal(Ease.OutQuad, line.ExtendedData.ColorEvent[0].EasingType);
        Assert.Equal(Ease.OutQuad, line.ExtendedData.TextEvent[0].EasingType);
    }

    /// <summary>
    /// Above the limit the pass leaves the tracks as they are, so this one-second eased move stays
    /// a single event instead of fifty. An empty or null line list is accepted too, unlike in
    /// SortNote, which throws on null.
    /// </summary>
    [Fact]
    public void Charts_of_more_than_1000_lines_are_not_split()
    {
        var lines = Enumerable.Range(0, 1001).Select(_ => new JudgementLineData
        {
            NoteData = [],
            EventLayerData = [new EventLayerData { MoveXEvent = [Ev(0, 1, 0, 1, Ease.InQuad)] }],
        }).ToArray();
        ChartUtility.InitLinearEvents(new ChartData { JudgementLineData = lines });
        Assert.Single(lines[0].EventLayerData![0]!.MoveXEvent!);
        ChartUtility.InitLinearEvents(new ChartData { JudgementLineData = [] });
        ChartUtility.InitLinearEvents(new ChartData());
    }

    [Fact]
    public void Each_speed_event_knows_the_distance_travelled_before_it()
    {
        // Each event adds its length times its mean speed: 2 * (1 + 3) / 2 = 4, then 2 * 3 = 6,
        // making 10 before the third. The last event's own distance is stored nowhere. The null
        // layer and the layer without speed events must be passed over.
        var speed = new[] { Ev(0, 2, 1, 3), Ev(2, 4, 3, 3), Ev(5, 6, 2, 0) };
        var chart = new ChartData
        {
            JudgementLineData =
            [
                new JudgementLineData { NoteData = [], EventLayerData = [new EventLayerData { SpeedEvent = speed }, null, new EventLayerData()] },
            ],
        };
        ChartUtility.InitSpeedDuration(chart);
        Assert.Equal(new[] { 0f, 4f, 10f }, speed.Select(e => e.Duration)); // the gap from 4 to 5 s adds nothing
    }

    [Fact]
    public void Notes_in_one_millisecond_on_any_line_are_highlighted()
    {
        // Times are rounded to whole milliseconds, not compared by difference: 1.0004 and 1.0001 s
        // both give 1000, while 1.0006 s gives 1001.
        var a = Note(NoteType.Tap, 1.0004f);
        var b = Note(NoteType.Drag, 1.0001f);
        var c = Note(NoteType.Tap, 1.0006f);
        var d = Note(NoteType.Tap, 3f);
        d.IsHighLighted = true;
        ChartUtility.InitNoteHighLight(ChartWith([a], [b], [], [c, d]));
        Assert.True(a.IsHighLighted);
        Assert.True(b.IsHighLighted);
        Assert.False(c.IsHighLighted); // 1001 ms
        Assert.True(d.IsHighLighted); // a flag read from the file stays

        // Only 0.2 ms apart, yet rounded to 1000 and 1001, so neither counts as simultaneous.
        var e = Note(NoteType.Tap, 1.0004f);
        var f = Note(NoteType.Tap, 1.0006f);
        ChartUtility.InitNoteHighLight(ChartWith([e, f]));
        Assert.False(e.IsHighLighted || f.IsHighLighted);
    }

    /// <summary>
    /// The message must name the JSON key that is missing, "n" for notes or "e" for layers, so that
    /// a chart's maker can find it. The last call shows the same error reaching the caller through
    /// a full read.
    /// </summary>
    [Fact]
    public void Lines_without_notes_or_layers_fail_the_passes_clearly()
    {
        var noNotes = new ChartData { JudgementLineData = [new JudgementLineData { EventLayerData = [] }] };
        var noLayers = new ChartData { JudgementLineData = [new JudgementLineData { NoteData = [] }] };
        Assert.Contains("\"n\"", Assert.Throws<InvalidDataException>(() => ChartUtility.SortNote(noNotes)).Message);
        Assert.Contains("\"e\"", Assert.Throws<InvalidDataException>(() => ChartUtility.InitLinearEvents(noLayers)).Message);
        Assert.Contains("\"e\"", Assert.Throws<InvalidDataException>(() => ChartUtility.InitSpeedDuration(noLayers)).Message);
        Assert.Throws<InvalidDataException>(() => ChartUtility.SortNote(new ChartData()));
        Assert.Throws<InvalidDataException>(() => ChartUtility.ReadChartAuto("""{ "b": [], "j": [ { "e": [ { "mx": [] } ] } ] }"""));
    }
}
