/*
 * Checks how the text of an extra.json turns into tempo entries, effects timed in seconds and
 * typed variables, and how those variables resolve to a value at a playing time. Tests that expect
 * a file to load go through Read, which runs ExtraDataUtility.FromJson under a recording log
 * handler and returns the data with the captured log. The failing files come from the BrokenFiles
 * table, whose JSON is mostly put together from Head and WithVar. The remaining tests build
 * variables or a JSON tree in memory and call the utilities directly.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;
using Lumivex.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using Newtonsoft.Json.Linq;
using static Lumivex.Gameplay.Models.EffectsData.EffectVars;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utility;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests here never overlap with those
/// of another class in "EngineLog" while a log handler is installed.
/// </summary>
[Collection("EngineLog")]
public class ExtraDataUtilityTests
{
    /// <summary>
    /// Six effects, of which four survive: "bloom" is unsupported and "Pixel" fails because shader
    /// names are matched by case. At 120 bpm a beat lasts half a second, so beat 4 is second 2. The
    /// "unknown" member must not disturb reading. Changing an entry shifts the indexes, times and
    /// warnings asserted below.
    /// </summary>
    internal const string Fixture = """
        {
          "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ],
          "effects": [
            { "start": [4, 0, 1], "end": [8, 0, 1], "shader": "grayscale", "global": true, "vars": { "factor": 1 } },
            { "start": [0, 0, 1], "end": [1, 0, 1], "shader": "bloom", "vars": { "x": 1 } },
            { "start": [0, 1, 2], "end": [1, 0, 1], "shader": "vignette", "unknown": 3, "vars": {
                "color": [255, 0, 0, 255],
                "none": null,
                "power": [
                  { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": 0, "end": 1, "easingType": 1 },
                  { "startTime": [1, 0, 1], "endTime": [2, 0, 1], "start": 1, "end": 0.5, "easingType": null }
                ],
                "tint": [ { "startTime": [0, 0, 1], "endTime": [2, 0, 1], "start": [0, 0, 0, 255], "end": [255, 255, 255, 255], "easingType": 2 } ],
                "smoothness": 0.25 } },
            { "start": [1, 0, 1], "end": [2, 0, 1], "shader": "noise" },
            { "start": [1, 0, 1], "end": [2, 0, 1], "shader": "Pixel", "vars": {} },
            { "start": [1, 0, 1], "end": [2, 0, 1], "shader": "pixel", "vars": null }
          ]
        }
        """;

    /// <summary>
    /// Used where a result comes out of float arithmetic and need not match to the last bit.
    /// </summary>
    private const float Tolerance = 1e-5f;

    [Fact]
    public void Effects_and_their_variables_follow_the_file()
    {
        var (extra, log) = Read(Fixture);

        Assert.Equal(120f, Assert.Single(extra.Bpm).BpmValue);
        // Kept effects stay in file order, so index 1 below is the vignette, the third entry of
        // the fixture.
        Assert.Equal(["grayscale", "vignette", "noise", "pixel"], extra.EffectsList.Select(e => e.Shader));

        var grayscale = extra.EffectsList[0];
        Assert.Equal((2f, 4f, true), (grayscale.Start, grayscale.End, grayscale.Global));
        var factor = Assert.IsType<FloatVarsData>(Assert.Single(grayscale.Vars!.Data).Value);
        // A plain number fills Value and leaves Event null; a list of events does the reverse, as
        // "power" and "tint" show.
        Assert.Equal((1f, (RuntimeEventData<float>[]?)null), (factor.Value, factor.Event));

        // the vignette takes its own entry's variables although an effect before it was dropped
        var vignette = extra.EffectsList[1];
        // A beat is whole + numerator / denominator: [0, 1, 2] is half a beat, which is 0.25 s at
        // 120 bpm. The missing "global" reads as false.
        Assert.Equal((0.25f, 0.5f, false), (vignette.Start, vignette.End, vignette.Global));
        var vars = vignette.Vars!.Data;
        // The keys keep the order of the file, and "none" keeps its place although its value is
        // null.
        Assert.Equal(["color", "none", "power", "tint", "smoothness"], vars.Keys);
        Assert.Equal(new Color(1, 0, 0, 1), Assert.IsType<ColorVarsData>(vars["color"]).Value);
        Assert.Null(vars["none"]);
        Assert.Equal(0.25f, Assert.IsType<FloatVarsData>(vars["smoothness"]).Value);

        var power = Assert.IsType<FloatVarsData>(vars["power"]);
        Assert.Null(power.Value);
        // Both events last one beat, so they cover 0 to 0.5 s and 0.5 to 1 s. Easing number 1 and
        // a null easing both give Linear.
        Assert.Collection(power.Event!,
            e => Assert.Equal((0f, 0.5f, 0f, 1f, Ease.Linear), (e.StartTime, e.EndTime, e.StartValue, e.EndValue, e.EasingType)),
            e => Assert.Equal((0.5f, 1f, 1f, 0.5f, Ease.Linear), (e.StartTime, e.EndTime, e.StartValue, e.EndValue, e.EasingType)));

        var tint = Assert.IsType<ColorVarsData>(vars["tint"]);
        Assert.Null(tint.Value);
        var tintEvent = Assert.Single(tint.Event!);
        // Beats 0 to 2 become 0 to 1 s, and easing number 2 gives OutSine.
        Assert.Equal((0f, 1f, Ease.OutSine), (tintEvent.StartTime, tintEvent.EndTime, tintEvent.EasingType));
        Assert.Equal(new Color(0, 0, 0, 1), tintEvent.StartValue);
        Assert.Equal(1f, tintEvent.EndValue.R, Tolerance);
        Assert.Equal(1f, tintEvent.EndValue.A, Tolerance);

        // no "vars" and "vars": null play with the defaults
        Assert.Null(extra.EffectsList[2].Vars);
        Assert.Null(extra.EffectsList[3].Vars);

        // The order matters: "noise" stands before "Pixel" in the file, yet its no-vars warning
        // comes after the one for "Pixel". Unsupported shaders are therefore reported for the
        // whole list before missing variables are.
        Assert.Equal(
            [
                "Unsupported shader found, it will be ignored on playing: bloom",
                "Unsupported shader found, it will be ignored on playing: Pixel",
                "no-vars-effect found in the extra.json, it will use default value on playing.",
                "no-vars-effect found in the extra.json, it will use default value on playing.",
            ],
            log.Warnings);
    }

    [Fact]
    public void A_float_event_under_120_bpm_runs_linearly_over_half_a_second()
    {
        var (extra, _) = Read("""
            { "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ], "effects": [ { "start": [0, 0, 1], "end": [4, 0, 1], "shader": "glitch",
              "vars": { "power": [ { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": 0, "end": 1, "easingType": 1 } ] } } ] }
            """);

        var power = (FloatVarsData)extra.EffectsList[0].Vars!.Data["power"]!;
        // A time before the first event gives that event's start value, and the index stays at 0
        // instead of signalling that nothing was found.
        Assert.Equal(0f, VarsProcessorUtility.ResolveFloatValue(-1, power, 0, out var index));
        Assert.Equal(0, index);
        // 0.25 s is halfway through an event that runs from 0 to 0.5 s, so the linear value
        // between 0 and 1 is 0.5.
        Assert.Equal(0.5f, VarsProcessorUtility.ResolveFloatValue(0.25f, power, 0, out _), Tolerance);
        // After the last event its end value holds, and the index stays on that event.
        Assert.Equal(1f, VarsProcessorUtility.ResolveFloatValue(3, power, 0, out index));
        Assert.Equal(0, index);
    }

    [Fact]
    public void The_file_tempo_list_decides_the_seconds()
    {
        // The tempo entries are given out of order on purpose; the times only come out right if
        // they are sorted by beat first.
        var (extra, _) = Read("""
            { "bpm": [ { "time": [4, 0, 1], "bpm": 60 }, { "time": [0, 0, 1], "bpm": 120 } ],
              "effects": [ { "start": [2, 0, 1], "end": [6, 0, 1], "shader": "fisheye", "vars": {} } ] }
            """);

        Assert.Equal([0f, 4f], extra.Bpm.Select(b => b.StartBeat));
        // Beat 2 lies in the 120 bpm part and gives 1 s. Beat 6 is four beats at 120 bpm (2 s)
        // plus two beats at 60 bpm (2 s), so 4 s.
        Assert.Equal((1f, 4f), (extra.EffectsList[0].Start, extra.EffectsList[0].End));
        // An empty "vars" object gives an empty set of variables, unlike a missing or null one,
        // which leaves Vars null.
        Assert.Empty(extra.EffectsList[0].Vars!.Data);
    }

    [Fact]
    public void An_empty_tempo_list_plays_no_effects()
    {
        // Without a tempo no beat can be turned into seconds, so a valid effect is dropped with a
        // warning and the file still loads.
        var (extra, log) = Read("""{ "bpm": [], "effects": [ { "start": [0, 0, 1], "end": [1, 0, 1], "shader": "noise" } ] }""");

        Assert.Empty(extra.EffectsList);
        Assert.Contains(log.Warnings, w => w.Contains("no tempo entries", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chart_entry_reads_the_same_file()
    {
        var (extra, _) = Read(Fixture);
        var log = new RecordingLogHandler();
        // Read has already released its own handler, so the direct call needs a second one around
        // it. Only the shader names are compared.
        using (log.Install())
            Assert.Equal(extra.EffectsList.Select(e => e.Shader), ChartUtility.GetExtraData(Fixture).EffectsList.Select(e => e.Shader));
    }

    /// <summary>
    /// A member without the braces of the object, so that a case can put other members after it.
    /// </summary>
    private const string Head = """ "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ] """;

    /// <summary>
    /// The value goes in as raw JSON, so a text must bring its own quotes. The variable is always
    /// named "v", which the "null event" case expects to find in the message.
    /// </summary>
    private static string WithVar(string value) =>
        "{" + Head + """, "effects": [ { "start": [0, 0, 1], "end": [1, 0, 1], "shader": "noise", "vars": { "v": """ + value + " } } ] }";

    /// <summary>
    /// Each row holds a label, the JSON and a part of the expected message. Faults in the shape of
    /// a variable have their own messages, while syntax errors, missing members and mixed event
    /// kinds share "extra.json is not readable". Positions in messages count from 0: the null after
    /// one good event is "Event 1", and a lone null effect is "Entry 0".
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "text variable", WithVar("\"strong\""), "invalid extra.json format: single var can only be a float or an array." },
        { "bool variable", WithVar("true"), "invalid extra.json format: single var can only be a float or an array." },
        { "object variable", WithVar("{ \"start\": 1 }"), "invalid extra.json format: single var can only be a float or an array." },
        { "empty array", WithVar("[]"), "invalid extra.json format: single var with array can only be the color or easing type." },
        { "array of texts", WithVar("[\"a\"]"), "invalid extra.json format: single var with array can only be the color or easing type." },
        { "events without start", WithVar("[ { \"end\": 1 } ]"), "invalid extra.json format: single var with array can only be the color or easing type." },
        { "event start of a text", WithVar("[ { \"startTime\": [0, 0, 1], \"endTime\": [1, 0, 1], \"start\": \"x\", \"end\": 1 } ]"), "invalid extra.json format: unknown easing type" },
        { "three-number colour", WithVar("[255, 0, 0]"), "needs four numbers" },
        { "short colour in an event", WithVar("[ { \"startTime\": [0, 0, 1], \"endTime\": [1, 0, 1], \"start\": [0, 0, 0, 0], \"end\": [1, 1] } ]"), "needs four numbers" },
        { "mixed event kinds", WithVar("[ { \"startTime\": [0, 0, 1], \"endTime\": [1, 0, 1], \"start\": 0, \"end\": 1 }, { \"startTime\": [0, 0, 1], \"endTime\": [1, 0, 1], \"start\": [0], \"end\": 1 } ]"), "extra.json is not readable" },
        { "event without times", WithVar("[ { \"start\": 0, \"end\": 1 } ]"), "extra.json is not readable" },
        { "short event beat", WithVar("[ { \"startTime\": [0, 0], \"endTime\": [1, 0, 1], \"start\": 0, \"end\": 1 } ]"), "must be [whole, numerator, denominator]" },
        { "null event", WithVar("[ { \"startTime\": [0, 0, 1], \"endTime\": [1, 0, 1], \"start\": 0, \"end\": 1 }, null ]"), "Event 1 of the variable \"v\"" },
        { "no tempo list", """{ "effects": [] }""", "extra.json is not readable" },
        { "no effect list", """{ "bpm": [] }""", "extra.json is not readable" },
        { "effect without start", "{" + Head + """, "effects": [ { "end": [1, 0, 1], "shader": "noise" } ] }""", "extra.json is not readable" },
        { "effect without end", "{" + Head + """, "effects": [ { "start": [1, 0, 1], "shader": "noise" } ] }""", "extra.json is not readable" },
        { "short effect beat", "{" + Head + """, "effects": [ { "start": [1, 0], "end": [1, 0, 1], "shader": "noise" } ] }""", "must be [whole, numerator, denominator], not 2 number(s)" },
        { "zero tempo", """{ "bpm": [ { "time": [0, 0, 1], "bpm": 0 } ], "effects": [] }""", "has the tempo 0" },
        { "null effect", "{" + Head + """, "effects": [ null ] }""", "Entry 0 of the \"effects\" list of extra.json is null" },
        { "not an object", "[]", "extra.json is not a JSON object." },
        { "broken JSON", "{ \"bpm\": [", "extra.json is not readable" },
        { "trailing content", "{" + Head + """, "effects": [] } []""", "extra.json is not readable" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_fail_with_a_message_that_names_the_fault(string name, string json, string expected)
    {
        // The name only labels the case in the test results; reading does not depend on it.
        Assert.False(string.IsNullOrEmpty(name));
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            // Assert.Throws accepts just this exact type, so a parser exception that got out
            // unwrapped would fail the case, even for broken JSON syntax.
            var error = Assert.Throws<InvalidDataException>(() => ExtraDataUtility.FromJson(json));
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Variables_of_a_tree_are_read_without_a_file()
    {
        // At 60 bpm one beat lasts one second, so the times expected below equal the beat numbers.
        var bpm = new[] { new BpmGroupData { BpmValue = 60 } };
        var vars = ExtraDataUtility.GetEffectVarsFromJObject(JObject.Parse("""{ "a": 2, "b": [0, 0, 255, 255] }"""), bpm);

        Assert.Equal(2f, ((FloatVarsData)vars.Data["a"]!).Value);
        Assert.Equal(new Color(0, 0, 1, 1), ((ColorVarsData)vars.Data["b"]!).Value);
        // Supporting another shader, or dropping one, means changing this count too.
        Assert.Equal(10, ExtraDataUtility.SupportedShaderNames.Length);
        // [1, 1, 2] is 1 + 1/2 beats, so 1.5 s. In the next two lines a denominator of 0 drops the
        // fraction, whatever the numerator, and leaves the 3 whole beats.
        Assert.Equal(1.5f, ExtraDataUtility.AsBeatTimeWrapper([1, 1, 2]).GetTime(bpm, 0));
        Assert.Equal(3f, ExtraDataUtility.AsBeatTimeWrapper([3, 0, 0]).GetTime(bpm, 0));
        Assert.Equal(3f, ExtraDataUtility.AsBeatTimeWrapper([3, 1, 0]).GetTime(bpm, 0));
        // NaN is refused while the beat is built, before it could reach a time calculation.
        Assert.Throws<InvalidDataException>(() => ExtraDataUtility.AsBeatTimeWrapper([float.NaN, 0, 1]));
    }

    [Fact]
    public void Values_resolve_from_constants_or_events()
    {
        var constant = new ColorVarsData { Value = new Color(0.5f, 0.5f, 0.5f, 0.5f) };
        // A constant ignores both the time and the index passed in: 7 goes in and 0 comes out. Its
        // alpha of 0.5 is kept.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), VarsProcessorUtility.ResolveColorValue(3, constant, 7, out var index));
        Assert.Equal(0, index);

        var events = new ColorVarsData
        {
            Event =
            [
                new RuntimeEventData<Color> { StartTime = 0, EndTime = 1, StartValue = new Color(0, 0, 0, 0), EndValue = new Color(1, 1, 1, 0) },
                new RuntimeEventData<Color> { StartTime = 2, EndTime = 3, StartValue = new Color(1, 0, 0, 1), EndValue = new Color(0, 1, 0, 1) },
            ],
        };
        // Halfway through the first event each colour channel is 0.5. Alpha comes out as 1
        // although the event has 0 at both ends, so events, unlike constants, do not carry their
        // alpha through.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), VarsProcessorUtility.ResolveColorValue(0.5f, events, 0, out index));
        Assert.Equal(0, index);
        // The search starts at index 0 and moves on to the last event, whose end value holds after
        // second 3.
        Assert.Equal(new Color(0, 1, 0, 1), VarsProcessorUtility.ResolveColorValue(5, events, 0, out index));
        Assert.Equal(1, index);
        // With neither a constant nor events a colour falls back to white and a float to 0.
        Assert.Equal(Color.White, VarsProcessorUtility.ResolveColorValue(5, new ColorVarsData(), 0, out _));
        Assert.Equal(0f, VarsProcessorUtility.ResolveFloatValue(5, new FloatVarsData(), 0, out _));
    }

    /// <summary>
    /// 0.003921569 is 1/255. Without the flag 255 becomes 1 and 51 becomes 0.2, and alpha is scaled
    /// like the other channels, so an alpha of 1 becomes 1/255.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.003921569f)]
    public void Colour_arrays_are_scaled_to_the_unit_range_unless_already_in_it(bool isIn01, float factor)
    {
        var colour = VarsProcessorUtility.ArrayToColor([255, 51, 0, 1], isIn01);
        Assert.Equal(new Color(255 * factor, 51 * factor, 0, factor), colour);
    }

    /// <summary>
    /// The return expression runs inside the using, so the handler is installed just while the file
    /// is read. The recorded messages stay readable afterwards through the returned log.
    /// </summary>
    private static (ChartData.ExtraData Extra, RecordingLogHandler Log) Read(string json)
    {
        var log = new RecordingLogHandler();
        using (log.Install())
            return (ExtraDataUtility.FromJson(json), log);
    }
}
