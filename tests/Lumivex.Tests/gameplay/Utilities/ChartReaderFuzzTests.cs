/*
 * Feeds damaged chart texts to four readers and checks how each one ends. A theory row names a
 * reader, ReaderOf pairs that name with a fixture and a delegate, and the test cuts the fixture
 * short or passes it through Mutate. Check then runs the delegate on the result: an
 * InvalidDataException with a message passes, and so does a returned object that meets the listed
 * guarantees. What the log handler records during the reads is not asserted.
 */
using System.Text;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;
using Lumivex.Tests.Gameplay.Utility;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;

namespace Lumivex.Tests.Gameplay.Utilities;

/// <summary>
/// Truncated and mutated fixtures: a reader either gives a chart the post-passes can work on or fails
/// with the game's error for unreadable data, never with anything else.
/// </summary>
[Collection("EngineLog")]
public class ChartReaderFuzzTests
{
    private const int MutantsPerFixture = 2000;
    private const int Truncations = 80;

    // characters that matter to the formats: structure, numbers, the PhiEditor commands and separators
    private const string Alphabet = "{}[],:\"0123456789-.eE \n\r#&nbpcvmrfdax\u00a0\\";

    /// <summary>
    /// These strings are the keys of the switch in ReaderOf, whose default arm takes "Extra", so a
    /// misspelt name would quietly test the extra-data reader.
    /// </summary>
    public static TheoryData<string> Readers => new() { "PhiEditor", "RePhiEdit", "Version3", "Extra" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Truncated_fixtures_fail_only_with_the_data_error(string reader)
    {
        var (fixture, read) = ReaderOf(reader);
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            // The bound is inclusive, giving 81 prefixes from the empty text to the whole fixture.
            // The cast to long keeps the product from overflowing; for 1000 characters, k = 1
            // keeps 12.
            for (var k = 0; k <= Truncations; k++)
                Check(read, fixture[..(int)((long)fixture.Length * k / Truncations)]);
        }
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void Mutated_fixtures_fail_only_with_the_data_error(string reader)
    {
        var (fixture, read) = ReaderOf(reader);
        // Seeding from the name's length repeats the same mutants on every run, where string hash
        // codes differ between processes. PhiEditor and RePhiEdit both have 9 letters and so share
        // seed 71271.
        var random = new Random(reader.Length * 7919);
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            for (var k = 0; k < MutantsPerFixture; k++)
                Check(read, Mutate(fixture, random));
        }
    }

    private static (string Fixture, Func<string, object> Read) ReaderOf(string reader) => reader switch
    {
        "PhiEditor" => (ReadPhiEditorChartTests.Fixture, ChartUtility.ReadPhiEditorChart),
        "RePhiEdit" => (ReadRePhiEditChartTests.Fixture, ChartUtility.ReadRePhiEditChart),
        "Version3" => (ReadOfficialChartV3Tests.Fixture, ChartUtility.ReadOfficialChartV3),
        _ => (ExtraDataUtilityTests.Fixture, ExtraDataUtility.FromJson),
    };

    private static string Mutate(string text, Random random)
    {
        var builder = new StringBuilder(text);
        var edits = random.Next(1, 4);
        // Removals can empty a short text, and an empty builder has no character to index, hence
        // the length test before each edit.
        for (var e = 0; e < edits && builder.Length > 0; e++)
        {
            var at = random.Next(builder.Length);
            switch (random.Next(4))
            {
                case 0:
                    builder[at] = Alphabet[random.Next(Alphabet.Length)];
                    break;
                case 1:
                    builder.Remove(at, 1);
                    break;
                case 2:
                    builder.Insert(at, Alphabet[random.Next(Alphabet.Length)]);
                    break;
                default:
                    // Doubles a run of 1 to 11 characters, cut off at the end of the text: "abcd"
                    // with at = 2 and a run of 2 becomes "abcdcd".
                    var length = Math.Min(random.Next(1, 12), builder.Length - at);
                    builder.Insert(at, builder.ToString(at, length));
                    break;
            }
        }
        return builder.ToString();
    }

    private static void Check(Func<string, object> read, string text)
    {
        object result;
        try
        {
            result = read(text);
        }
        catch (InvalidDataException e)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            return;
        }
        catch (Exception e)
        {
            // The message carries the whole input, since the mutant exists nowhere else and is
            // needed to reproduce the failure.
            Assert.Fail($"{e.GetType().Name} instead of a data error for:\n{text}\n{e}");
            // The compiler does not know that Assert.Fail throws; without this return, result
            // would count as unassigned below.
            return;
        }

        if (result is ChartData chart)
        {
            // what the post-passes and the runtime rely on
            Assert.NotNull(chart.BpmGroupData);
            Assert.NotNull(chart.JudgementLineData);
            Assert.All(chart.JudgementLineData, line =>
            {
                Assert.NotNull(line.NoteData);
                Assert.NotNull(line.EventLayerData);
                // A number cast to an enum is not range-checked by the language, so an unknown
                // note type could otherwise slip through as a valid-looking note.
                Assert.All(line.NoteData, note => Assert.True(Enum.IsDefined(note.NoteType), text));
            });
        }
        else
        {
            var extra = Assert.IsType<ChartData.ExtraData>(result);
            Assert.All(extra.EffectsList, effect => Assert.Contains(effect.Shader, ExtraDataUtility.SupportedShaderNames));
        }
    }
}
