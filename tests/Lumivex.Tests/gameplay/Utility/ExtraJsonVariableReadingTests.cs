/*
 * Checks that a variable's content is judged only once its effect is known to be played, and that
 * faults in a kept effect still end in an error. Broken supplies five faulty variables, which are
 * placed whole into effects that get dropped, or one at a time into an effect that is kept. The
 * last test also passes each fault to GetEffectVarsFromJObject, so that reading from text and
 * reading from a tree are held to the same refusals.
 */
using Lumivex.Gameplay.Utility;
using Lumivex.Tests.TestSupport;
using Newtonsoft.Json.Linq;
using static Lumivex.Gameplay.Models.EffectsData.EffectVars;

namespace Lumivex.Tests.Gameplay.Utility;

/// <summary>Variables read element by element from the text behave as a whole tree of the file did.</summary>
[Collection("EngineLog")]
public class ExtraJsonVariableReadingTests
{
    /// <summary>
    /// At 60 bpm a beat equals a second, so event times can be compared with the beat numbers
    /// directly.
    /// </summary>
    private const string Head = """ "bpm": [ { "time": [0, 0, 1], "bpm": 60 } ] """;

    /// <summary>
    /// Members without outer braces, so they can be set into a "vars" object or parsed alone. The
    /// keys are the names used by the theory below.
    /// </summary>
    private const string Broken = """
        "mixed": [ { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": 0, "end": 1 }, { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": [0], "end": 1 } ],
        "text": "x", "empty": [], "kind": [ { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": "x" } ], "short": [1, 2]
        """;

    private static (Lumivex.Gameplay.Models.ChartData.ExtraData, RecordingLogHandler) Read(string json)
    {
        var log = new RecordingLogHandler();
        using (log.Install())
            return (ExtraDataUtility.FromJson(json), log);
    }

    [Fact]
    public void Broken_variables_of_a_dropped_effect_or_of_a_file_without_tempo_fail_nothing()
    {
        // "bloom" is not supported, so its five faults must not surface. The second effect is
        // sound and shows that reading goes on correctly behind the dropped one.
        var (extra, _) = Read("{" + Head + """, "effects": [ { "start": [0, 0, 1], "end": [1, 0, 1], "shader": "bloom", "vars": { """ + Broken + " } }, "
            + """{ "vars": { "v": 2 }, "start": [0, 0, 1], "end": [1, 0, 1], "shader": "noise" } ] }""");
        // "vars" before "shader" is read all the same
        Assert.Equal(2f, ((FloatVarsData)Assert.Single(extra.EffectsList).Vars!.Data["v"]!).Value);

        // Here the shader is supported, but with no tempo the effect is dropped all the same, and
        // its faults stay silent.
        var (empty, log) = Read("""{ "bpm": [], "effects": [ { "start": [0, 0, 1], "end": [1, 0, 1], "shader": "noise", "vars": { """ + Broken + " } } ] }");
        Assert.Empty(empty.EffectsList);
        Assert.Contains(log.Warnings, w => w.Contains("no tempo entries", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeated_variable_keeps_its_first_place_and_only_its_last_value_is_read()
    {
        // The first "a" is a text, which would fail if it were read, so success proves that the
        // later value replaced it unread. The comment between the members must be skipped as well.
        var (extra, _) = Read("{" + Head + """, "effects": [ { "start": [0, 0, 1], "end": [1, 0, 1], "shader": "noise", """
            + "\"vars\": " + """{ "a": "broken", "b": [255, 0, 0, 255], /* note */ "a": [ { "startTime": [0, 0, 1], "endTime": [2, 0, 1], "start": 1, "end": 3 } ] } } ] }""");
        var vars = Assert.Single(extra.EffectsList).Vars!.Data;
        // "a" stays in front of "b" although the value that counts comes after "b".
        Assert.Equal(["a", "b"], vars.Keys);
        var a = Assert.Single(((FloatVarsData)vars["a"]!).Event!);
        Assert.Equal((0f, 2f, 1f, 3f), (a.StartTime, a.EndTime, a.StartValue, a.EndValue));
    }

    [Theory]
    [InlineData("mixed", "extra.json is not readable")]
    [InlineData("text", "single var can only be a float or an array")]
    [InlineData("empty", "single var with array can only be the color or easing type")]
    [InlineData("kind", "unknown easing type")]
    [InlineData("short", "needs four numbers")]
    public void Each_broken_variable_of_a_kept_effect_fails_as_from_a_tree(string name, string message)
    {
        // Cuts a single fault out of Broken, so that no other one can cause the expected message.
        var one = JObject.Parse("{" + Broken + "}")[name]!.ToString(Newtonsoft.Json.Formatting.None);
        var json = "{" + Head + """, "effects": [ { "start": [0, 0, 1], "end": [1, 0, 1], "shader": "noise", "vars": { "ok": 1, """ + $"\"{name}\": {one}" + " } } ] }";
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            Assert.Contains(message, Assert.Throws<InvalidDataException>(() => ExtraDataUtility.FromJson(json)).Message);
            // For the tree any exception will do; its type and message are not compared with those
            // of the text.
            var fromTree = Record.Exception(() => ExtraDataUtility.GetEffectVarsFromJObject(JObject.Parse("{" + $"\"{name}\": {one}" + "}"), [new() { BpmValue = 60 }]));
            Assert.NotNull(fromTree);
        }
    }
}
