/*
 * Pins down how ChartUtility.ReadLumivexChart maps the short-keyed JSON format to chart models.
 * One large fixture is read and checked field by field, with entries that omit their optional keys
 * beside entries that give them, so defaults and explicit values are both seen. Smaller charts
 * then cover key case, rejected input by exception type, parent chains, nulls and unknown note
 * types. The reading tests that depend on number format run under two cultures, and the last test
 * swaps the global log handler to see a warning.
 */
using Lumivex.Tests.TestSupport;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Tests.Core.Framework;
using Lumivex.Utilities;
using Newtonsoft.Json;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

/// <summary>
/// EngineDebug.LogHandler is static and replaced by the last test, so this class must not run in
/// parallel with others that record the log.
/// </summary>
[Collection("EngineLog")]
public class ReadLumivexChartTests
{
    // Every line, note and event kind once; the first line, note and event give no optional key at all.
    private const string Fixture = """
        {
          "m": { "f": 3, "o": -20, "h": 99 },
          "b": [ { "b": 120, "s": 16, "d": 99 }, { "b": 60, "s": 0 } ],
          "j": [
            { "n": [], "e": [] },
            {
              "u": true, "c": "custom.png", "a": "score", "f": 0, "b": 1.5, "i": false, "v": false,
              "x": 12.25, "z": -3, "ta": [0, 1],
              "n": [
                { },
                { "dr": -1, "tp": 2, "px": -1.5, "py": 0.25, "ht": 2.5, "hd": 0.75, "vt": 9999,
                  "sp": 1.125, "sc": 1.5, "ap": 0.5, "fk": true, "hl": true }
              ],
              "e": [
                {
                  "mx": [ { } ],
                  "my": [ { "st": 1, "et": 1, "sv": 2, "ev": 2 } ],
                  "rt": [ { "st": 0.5, "et": 2.5, "sv": -90, "ev": 0, "es": 4, "sr": 0.25, "er": 0.75, "du": 7 } ],
                  "ap": [ { "st": 0, "et": 1, "sv": 0, "ev": 255, "sb": true, "bz": { "x1": 0.42, "x2": 0.58, "y2": 1 } } ],
                  "sp": [ { "st": 0, "et": 10, "sv": 7.5, "ev": 7.5 } ]
                },
                null
              ],
              "ex": {
                "sx": [ { "st": 0, "et": 1, "sv": 1, "ev": 2 } ],
                "sy": [],
                "cl": [ { "st": 0, "et": 1, "sv": { }, "ev": { "ColorStore": [1, 0, 0, 0.5] } } ],
                "tx": [ { "st": 0, "et": 1, "sv": "2024-01-01T10:00:00", "ev": "%P%1.5" } ],
                "ic": [ { "st": 0, "et": 0, "sv": 30, "ev": 30 } ],
                "ac": [ { "d": 0, "v": 1 }, { "d": 5.5, "v": 0, "e": 2 } ],
                "pc": [ { "d": 1, "v": 2 } ],
                "yc": null
              }
            }
          ]
        }
        """;

    /// <summary>
    /// The empty name is the invariant culture; German writes a decimal comma, so a parser using
    /// the current culture would misread values such as 12.25.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void The_fixture_reads_with_every_default(string culture)
    {
        using var _ = new CultureScope(culture);
        var chart = ChartUtility.ReadLumivexChart(Fixture);

        Assert.Equal(ChartFeatureType.LumivexV1, chart.ChartMetaData.FeatureType);
        Assert.Equal(-20, chart.ChartMetaData.OffsetMilliseconds);
        Assert.Equal(99, chart.ChartMetaData.HittableNotesCount); // a wrong count is kept
        Assert.Null(chart.Extra);

        // segments sorted by beat; the "d" of the file has no effect
        Assert.Equal(new[] { (0f, 60f, 0f), (16f, 120f, 16f) }, chart.BpmGroupData!.Select(b => (b.StartBeat, b.BpmValue, b.Duration)));

        // This line gives only its empty note and event arrays, so the values checked up to
        // ExtendedData are the reader's defaults.
        var plain = chart.JudgementLineData![0];
        Assert.False(plain.UseCustomImage);
        Assert.Null(plain.CustomImageKey);
        Assert.Null(plain.AttachUIKey);
        // Index 0 is a real line, as the second line's parent shows, so a missing "f" cannot
        // default to 0.
        Assert.Equal(-1, plain.FatherLineIndex);
        Assert.Equal(1f, plain.BpmFactor);
        Assert.True(plain.IsCover);
        Assert.True(plain.IsVisible);
        Assert.Equal(0f, plain.RotationXOffset);
        Assert.Equal(0, plain.ZOrder);
        Assert.Equal(new[] { 0.5f, 0.5f }, plain.TextureAnchor);
        Assert.Empty(plain.NoteData!);
        Assert.Empty(plain.EventLayerData!);
        Assert.Null(plain.ExtendedData);

        var line = chart.JudgementLineData[1];
        Assert.True(line.UseCustomImage);
        Assert.Equal("custom.png", line.CustomImageKey);
        Assert.Equal("score", line.AttachUIKey);
        Assert.Equal(0, line.FatherLineIndex);
        Assert.Equal(1.5f, line.BpmFactor);
        Assert.False(line.IsCover);
        Assert.False(line.IsVisible);
        Assert.Equal(12.25f, line.RotationXOffset);
        Assert.Equal(-3, line.ZOrder);
        Assert.Equal(new[] { 0f, 1f }, line.TextureAnchor);

        var bare = line.NoteData![0];
        Assert.Equal((NoteDirection)0, bare.NoteDirection); // neither above nor below
        Assert.Equal(NoteType.Tap, bare.NoteType);
        // Missing numbers read as 0 even for speed, scale and alpha. A default of 1 would change
        // how charts that omit these keys are read.
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f), (bare.PositionXOffset, bare.PositionYOffset, bare.HitTime, bare.HoldTime,
            bare.VisibleTime, bare.LocalSpeed, bare.LocalScale, bare.LocalAlpha));
        Assert.False(bare.IsFake);
        Assert.False(bare.IsHighLighted);
        var full = line.NoteData[1];
        Assert.Equal((NoteDirection.Below, NoteType.Hold), (full.NoteDirection, full.NoteType));
        Assert.Equal((-1.5f, 0.25f, 2.5f, 0.75f, 9999f, 1.125f, 1.5f, 0.5f), (full.PositionXOffset, full.PositionYOffset, full.HitTime,
            full.HoldTime, full.VisibleTime, full.LocalSpeed, full.LocalScale, full.LocalAlpha));
        Assert.True(full.IsFake);
        Assert.True(full.IsHighLighted);

        Assert.Equal(2, line.EventLayerData!.Length);
        // A null layer keeps its slot instead of being dropped, so code that walks the layers has
        // to expect null.
        Assert.Null(line.EventLayerData[1]);
        var layer = line.EventLayerData[0]!;
        var empty = layer.MoveXEvent![0];
        // The easing range defaults to 0 through 1, the whole curve; an end bound of 0 would leave
        // an empty range.
        Assert.Equal((0f, 0f, 0f, 0f, Ease.Linear, 0f, 1f, 0f, false), (empty.StartTime, empty.EndTime, empty.StartValue, empty.EndValue,
            empty.EasingType, empty.StartEasingRange, empty.EndEasingRange, empty.Duration, empty.UsingBezier));
        Assert.Null(empty.Bezier);
        // Start and end time are both 1, so interpolating would divide by a zero span. Evaluation
        // must give 2 at that time and also before it.
        var instant = layer.MoveYEvent![0];
        Assert.Equal(2f, GameplayUtility.EvaluateFloatEvent(instant, 1));
        Assert.Equal(2f, GameplayUtility.EvaluateFloatEvent(instant, 0.5f));
        var rotate = layer.RotateEvent![0];
        // The duration stays 7 as written although the times span only 2, unlike the tempo
        // segments, whose "d" is ignored. Easing numbers are also particular to this format: 4 is
        // InQuad here, but OutQuad in a RePhiEdit chart.
        Assert.Equal((0.5f, 2.5f, -90f, 0f, Ease.InQuad, 0.25f, 0.75f, 7f), (rotate.StartTime, rotate.EndTime, rotate.StartValue, rotate.EndValue,
            rotate.EasingType, rotate.StartEasingRange, rotate.EndEasingRange, rotate.Duration));
        var alpha = layer.AlphaEvent![0];
        Assert.True(alpha.UsingBezier);
        // These control points are symmetric about the centre, so half the time gives half the
        // value: 255 / 2 = 127.5. The tolerance allows for an approximate curve solution.
        Assert.Equal(127.5f, GameplayUtility.EvaluateFloatEvent(alpha, 0.5f), 0.05); // (0.42, 0, 0.58, 1): y1 missing reads 0
        Assert.Equal(7.5f, layer.SpeedEvent![0].StartValue);

        var ex = line.ExtendedData!;
        Assert.Single(ex.ScaleXEvent!);
        // An empty array stays an empty array, while a missing or null one, checked further down,
        // becomes null.
        Assert.Empty(ex.ScaleYEvent!);
        Assert.Equal(Color.White, ex.ColorEvent![0].StartValue!.Color); // an empty colour object is opaque white
        Assert.Equal(new Color(1, 0, 0, 0.5f), (Color)ex.ColorEvent[0].EndValue!);
        Assert.Equal(1f, ex.ColorEvent[0].EndEasingRange);
        // Json.NET by default turns strings that look like ISO dates into date values, which could
        // come back as different text.
        Assert.Equal("2024-01-01T10:00:00", ex.TextEvent![0].StartValue); // texts stay texts, never dates
        Assert.Equal("%P%1.5", ex.TextEvent[0].EndValue);
        Assert.Equal(30f, ex.InclineEvent![0].EndValue);
        // The first point omits "e" and gets Linear; the second gives 2, which is OutSine.
        Assert.Equal(new[] { (0f, 1f, Ease.Linear), (5.5f, 0f, Ease.OutSine) }, ex.AlphaControl!.Select(c => (c.Distance, c.Value, c.EasingType)));
        Assert.Single(ex.PosControl!);
        Assert.Null(ex.YControl);
        Assert.Null(ex.ScaleControl);
    }

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void Keys_match_exactly_first_then_without_case_and_unknown_keys_are_ignored(string culture)
    {
        using var _ = new CultureScope(culture);
        // Keys here are in the wrong case at several depths, and the unknown ones hold an array
        // and an object, so the reader must skip whole nested values to stay in step.
        var chart = ChartUtility.ReadLumivexChart("""
            { "B": [ { "B": 90.5, "S": 0 } ], "J": [ { "N": [ { "HT": 1.5, "Tp": 1, "extra": [1, 2] } ], "E": [] } ], "whatever": { "a": 1 } }
            """);
        Assert.Equal(90.5f, chart.BpmGroupData![0].BpmValue);
        var note = chart.JudgementLineData![0].NoteData![0];
        Assert.Equal((1.5f, NoteType.Drag), (note.HitTime, note.NoteType));
    }

    public static TheoryData<string, Type> BrokenCharts => new()
    {
        { """{ "b": [], "j": [ { "n": [], "e": [ { "mx": [ { "st": 1, "sv": "x" } ] } ] } ] }""", typeof(JsonReaderException) },
        { """{ "b": [], "j": [ { "n": [ { "ht": null } ], "e": [] } ] }""", typeof(JsonSerializationException) },
        { """{ "b": [], "j": [ { "n": [ { "fk": null } ], "e": [] } ] }""", typeof(JsonSerializationException) },
        { """{ "b": [], "j": [ """, typeof(JsonSerializationException) },
        { """{ "b": [] } { "b": [] }""", typeof(JsonReaderException) },
        { """[ { "b": [] } ]""", typeof(JsonSerializationException) },
        { """{ "j": [] }""", typeof(InvalidDataException) },
        { """{ "b": null, "j": [] }""", typeof(InvalidDataException) },
        { """{ "b": [ null ], "j": [] }""", typeof(InvalidDataException) },
        { """{ "b": [], "j": [ null ] }""", typeof(InvalidDataException) },
        { """{ "b": [], "j": [ { "n": [ null ], "e": [] } ] }""", typeof(InvalidDataException) },
        { """{ "b": [], "j": [ { "n": [], "e": [ { "sp": [ null ] } ] } ] }""", typeof(InvalidDataException) },
        { """{ "b": [], "j": [ { "n": [], "e": [], "ex": { "tx": [ null ] } } ] }""", typeof(InvalidDataException) },
        { """{ "b": [], "j": [ { "n": [], "e": [], "ex": { "cl": [ { "sv": { "ColorStore": [1, 0, 0] } } ] } } ] }""", typeof(InvalidDataException) },
        { """{ "b": [], "j": [ { "n": [], "e": [], "ex": { "cl": [ { "sv": { "ColorStore": null } } ] } } ] }""", typeof(InvalidDataException) },
        { """{ "b": [], "j": [ { "n": [], "e": [], "f": 0 } ] }""", typeof(InvalidDataException) },
        { """{ "b": [], "j": [ { "n": [], "e": [], "f": 2 }, { "n": [], "e": [] }, { "n": [], "e": [], "f": 0 } ] }""", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BrokenCharts))]
    public void A_broken_chart_fails_with_a_clear_error(string text, Type expected)
    {
        var error = Record.Exception(() => ChartUtility.ReadLumivexChart(text));
        Assert.NotNull(error);
        // IsType compares the exact type, so even a derived exception would fail the row.
        Assert.IsType(expected, error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void A_parent_line_cycle_is_refused_but_chains_and_parents_outside_the_chart_are_kept()
    {
        var error = Assert.Throws<InvalidDataException>(() => ChartUtility.ReadLumivexChart(
            """{ "b": [], "j": [ { "n": [], "e": [], "f": 1 }, { "n": [], "e": [], "f": 0 } ] }"""));
        Assert.Contains("is its own parent through \"f\"", error.Message, StringComparison.Ordinal);

        var chart = ChartUtility.ReadLumivexChart("""
            { "b": [], "j": [ { "n": [], "e": [], "f": 99 }, { "n": [], "e": [], "f": 0 }, { "n": [], "e": [], "f": 1 }, { "n": [], "e": [], "f": -3 } ] }
            """);
        // Indexes outside the chart are kept as written; -3 is not turned into the default -1.
        Assert.Equal([99, 0, 1, -3], chart.JudgementLineData!.Select(l => l.FatherLineIndex));
    }

    [Fact]
    public void A_null_for_a_text_or_array_is_none_and_an_empty_tempo_list_reads()
    {
        // An explicit null differs from a missing key: without "ta" the anchor is 0.5, 0.5, but
        // with null it is null. The tempo list may be empty, though null there is refused.
        var chart = ChartUtility.ReadLumivexChart("""{ "m": null, "b": [], "j": [ { "c": null, "ta": null, "n": [], "e": [], "ex": null } ] }""");
        Assert.Null(chart.ChartMetaData);
        Assert.Empty(chart.BpmGroupData!);
        Assert.Null(chart.JudgementLineData![0].CustomImageKey);
        Assert.Null(chart.JudgementLineData[0].TextureAnchor);
    }

    [Fact]
    public void A_note_type_outside_the_four_is_read_as_a_tap_with_a_warning()
    {
        var capture = new RecordingLogHandler();
        // The old handler is saved before the swap and put back in the finally block, so a failing
        // assertion cannot leave later tests logging into this recorder.
        var previous = EngineDebug.LogHandler;
        EngineDebug.LogHandler = capture;
        try
        {
            var chart = ChartUtility.ReadLumivexChart("""
                { "b": [ { "b": 120 } ], "j": [ { "n": [ { "tp": 3 }, { "tp": 7 }, { "tp": -1 } ], "e": [] } ] }
                """);
            // Type 3 is the highest known kind and stays Flick; 7 and -1 lie on either side of the
            // valid range and both become Tap.
            Assert.Equal(new[] { NoteType.Flick, NoteType.Tap, NoteType.Tap }, chart.JudgementLineData![0].NoteData!.Select(n => n.NoteType));
            // A single warning line must hold both the count of changed notes and the first bad
            // type, here 2 and 7.
            Assert.Contains(capture.Lines, l => l.Type == LogType.Warning && l.Text.Contains("2 note(s)") && l.Text.Contains("type 7"));
        }
        finally
        {
            EngineDebug.LogHandler = previous;
        }
    }
}
