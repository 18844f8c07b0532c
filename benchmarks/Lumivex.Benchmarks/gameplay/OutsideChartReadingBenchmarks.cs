/*
 * Measures how long the chart readers take on large texts that are generated in memory. Setup
 * silences the log and then builds one string per format, so the benchmarks time the reading and
 * not the writing. The generators are static, take a seed and write their text by hand into a
 * StringBuilder, which means that a bracket opened in one literal has to be closed by a later one.
 * The benchmarks share these strings and change none of them.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;
using Lumivex.Platform.Diagnostics;
using Lumivex.Utilities;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// Each outside reader on a large generated chart (100 lines, 10,000 notes, 50,000 events over three
/// minutes), alone and, for the detected formats, with the post-passes of a load; and a large "extra.json".
/// </summary>
[MemoryDiagnoser]
public class OutsideChartReadingBenchmarks
{
    /// <summary>
    /// Lines times notes gives 10,000 notes. With 100 events per kind, the five kinds of the first
    /// two formats give 50,000 events and the four kinds of the version 3 text give 40,000.
    /// </summary>
    public const int Lines = 100;
    public const int NotesPerLine = 100;
    public const int EventsPerKind = 100;
    public const int Effects = 2000;

    private string _phiEditor = string.Empty;
    private string _rePhiEdit = string.Empty;
    private string _version3 = string.Empty;
    private string _extra = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        // the readers' warnings would otherwise measure the console
        EngineDebug.LogHandler = new SilentLogHandler();
        _phiEditor = GeneratePhiEditor(seed: 42);
        _rePhiEdit = GenerateRePhiEdit(seed: 42);
        _version3 = GenerateVersion3(seed: 42);
        _extra = GenerateExtra(seed: 42);
    }

    [Benchmark]
    public ChartData PhiEditor() => ChartUtility.ReadPhiEditorChart(_phiEditor);

    /// <summary>
    /// ReadChartAuto is handed the bare text and has to find out the format first, so the gap to
    /// PhiEditor covers detection as well as the post-passes.
    /// </summary>
    [Benchmark]
    public ChartData? PhiEditorWithPostPasses() => ChartUtility.ReadChartAuto(_phiEditor);

    [Benchmark]
    public ChartData RePhiEdit() => ChartUtility.ReadRePhiEditChart(_rePhiEdit);

    [Benchmark]
    public ChartData? RePhiEditWithPostPasses() => ChartUtility.ReadChartAuto(_rePhiEdit);

    [Benchmark]
    public ChartData Version3() => ChartUtility.ReadOfficialChartV3(_version3);

    [Benchmark]
    public ChartData.ExtraData ExtraJson() => ExtraDataUtility.FromJson(_extra);

    /// <summary>
    /// The invariant culture keeps the decimal point on machines that use a comma, which would
    /// break the numbers in the text. At most three decimals are written and trailing zeros fall
    /// away, so 360.0 becomes 360.
    /// </summary>
    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Beats 0 to 360 at 120 then 150 BPM; eased moves and turns are a third of the events.</summary>
    public static string GeneratePhiEditor(int seed)
    {
        // The draws below share one generator, so adding, dropping or reordering a draw changes
        // the text after it even with the same seed.
        var random = new Random(seed);
        var text = new StringBuilder();
        text.Append("175\nbp 0 120\nbp 128 150\n");
        for (var l = 0; l < Lines; l++)
        {
            for (var k = 0; k < EventsPerKind; k++)
            {
                // Steps of 3.6 beats put the last group at 356.4. The turn ends at beat + 0.5 and
                // the move at beat + 1.5, so both are over before the next group begins.
                var beat = k * 3.6;
                text.Append("cv ").Append(l).Append(' ').Append(F(beat)).Append(' ').Append(F(5 + random.NextDouble() * 5)).Append('\n');
                text.Append("cp ").Append(l).Append(' ').Append(F(beat)).Append(' ').Append(random.Next(2048)).Append(' ').Append(random.Next(1400)).Append('\n');
                text.Append("cm ").Append(l).Append(' ').Append(F(beat + 1)).Append(' ').Append(F(beat + 1.5)).Append(' ')
                    .Append(random.Next(2048)).Append(' ').Append(random.Next(1400)).Append(' ').Append(random.Next(1, 30)).Append('\n');
                text.Append("cr ").Append(l).Append(' ').Append(F(beat)).Append(' ').Append(F(beat + 0.5)).Append(' ')
                    .Append(random.Next(-180, 180)).Append(' ').Append(random.Next(1, 30)).Append('\n');
                text.Append("ca ").Append(l).Append(' ').Append(F(beat)).Append(' ').Append(random.Next(256)).Append('\n');
            }
            for (var n = 0; n < NotesPerLine; n++)
            {
                // The beat is rounded to text once and a type 2 note parses that text again, so
                // its end lies two beats after the written start: 12.346 gives 14.346. The end is
                // written for type 2 alone, between the start and the position.
                var beat = F(random.NextDouble() * 360);
                var type = random.Next(1, 5);
                text.Append('n').Append(type).Append(' ').Append(l).Append(' ').Append(beat).Append(' ');
                if (type == 2)
                    text.Append(F(double.Parse(beat, CultureInfo.InvariantCulture) + 2)).Append(' ');
                text.Append(random.Next(2048)).Append(' ').Append(random.Next(1, 3)).Append(' ').Append(random.Next(10) == 0 ? 1 : 0)
                    .Append("\n# ").Append(F(random.NextDouble() * 2 + 0.5)).Append("\n& 1\n");
            }
        }
        return text.ToString();
    }

    public static string GenerateRePhiEdit(int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder();
        text.Append("""{"BPMList":[{"bpm":120,"startTime":[0,0,1]},{"bpm":150,"startTime":[128,0,1]}],"META":{"RPEVersion":150,"offset":0,"name":"bench"},"judgeLineList":[""");
        for (var l = 0; l < Lines; l++)
        {
            if (l > 0)
                text.Append(',');
            text.Append("""{"Texture":"line.png","father":-1,"isCover":1,"zOrder":0,"bpmfactor":1.0,"eventLayers":[{""");
            string[] kinds = ["moveXEvents", "moveYEvents", "rotateEvents", "alphaEvents", "speedEvents"];
            for (var kind = 0; kind < kinds.Length; kind++)
            {
                text.Append(kind > 0 ? "," : "").Append('"').Append(kinds[kind]).Append("\":[");
                for (var k = 0; k < EventsPerKind; k++)
                {
                    // Kinds 0 to 2, the moves and the rotation, are eased one time in three; for
                    // alpha and speed the short circuit skips the draw. An eased event lasts one
                    // beat and leaves a gap, the others fill all four beats: k = 3 runs from 12 to
                    // 13 or from 12 to 16.
                    var eased = kind < 3 && random.Next(3) == 0;
                    text.Append(k > 0 ? "," : "")
                        .Append("{\"bezier\":0,\"bezierPoints\":[0,0,0,0],\"easingLeft\":0,\"easingRight\":1,\"easingType\":").Append(eased ? random.Next(2, 30) : 1)
                        .Append(",\"start\":").Append(F(random.NextDouble() * 600 - 300)).Append(",\"end\":").Append(F(random.NextDouble() * 600 - 300))
                        .Append(",\"startTime\":[").Append(k * 4).Append(",0,1],\"endTime\":[").Append(k * 4 + (eased ? 1 : 4)).Append(",0,1]}");
                }
                text.Append(']');
            }
            text.Append("}],\"notes\":[");
            for (var n = 0; n < NotesPerLine; n++)
            {
                var beat = random.Next(400);
                var type = random.Next(1, 5);
                text.Append(n > 0 ? "," : "")
                    .Append("{\"above\":1,\"alpha\":255,\"endTime\":[").Append(type == 2 ? beat + 2 : beat).Append(",0,1],\"isFake\":0,\"positionX\":")
                    .Append(F(random.NextDouble() * 1350 - 675)).Append(",\"size\":1.0,\"speed\":1.0,\"startTime\":[").Append(beat).Append(',')
                    .Append(random.Next(4)).Append(",4],\"type\":").Append(type).Append(",\"visibleTime\":999999.0,\"yOffset\":0.0}");
            }
            text.Append("],\"numOfNotes\":").Append(NotesPerLine).Append('}');
        }
        text.Append("]}");
        return text.ToString();
    }

    public static string GenerateVersion3(int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder();
        text.Append("""{"formatVersion":3,"offset":0.1,"numOfNotes":""").Append(Lines * NotesPerLine).Append(",\"judgeLineList\":[");
        for (var l = 0; l < Lines; l++)
        {
            if (l > 0)
                text.Append(',');
            text.Append("{\"numOfNotes\":").Append(NotesPerLine).Append(",\"bpm\":").Append(l % 7 == 0 ? 150 : 120).Append(",\"notesAbove\":[");
            for (var n = 0; n < NotesPerLine; n++)
            {
                // Note times go from 0 to 10,999, which keeps them inside the span of the events,
                // 100 times 110 units.
                text.Append(n > 0 ? "," : "").Append("{\"type\":").Append(random.Next(1, 5)).Append(",\"time\":").Append(random.Next(11000))
                    .Append(",\"positionX\":").Append(F(random.NextDouble() * 16 - 8)).Append(",\"holdTime\":0,\"speed\":1,\"floorPosition\":0}");
            }
            text.Append("],\"notesBelow\":[]");
            string[] kinds = ["speedEvents", "judgeLineMoveEvents", "judgeLineRotateEvents", "judgeLineDisappearEvents"];
            foreach (var kind in kinds)
            {
                text.Append(",\"").Append(kind).Append("\":[");
                for (var k = 0; k < EventsPerKind; k++)
                {
                    // Events join without gaps, k = 1 running from 110 to 220. A speed event
                    // carries a single value and the other kinds a start and an end, so the number
                    // of draws differs too.
                    text.Append(k > 0 ? "," : "").Append("{\"startTime\":").Append(k * 110).Append(",\"endTime\":").Append(k * 110 + 110)
                        .Append(kind == "speedEvents" ? ",\"value\":" + F(random.NextDouble() * 5) : ",\"start\":" + F(random.NextDouble()) + ",\"end\":" + F(random.NextDouble()) + ",\"start2\":0.5,\"end2\":0.5")
                        .Append('}');
                }
                text.Append(']');
            }
            text.Append('}');
        }
        text.Append("]}");
        return text.ToString();
    }

    /// <summary>Effects with constant, colour and eased variables; one in ten names an unsupported effect.</summary>
    public static string GenerateExtra(int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder();
        text.Append("""{"bpm":[{"time":[0,0,1],"bpm":120},{"time":[128,0,1],"bpm":150}],"effects":[""");
        for (var k = 0; k < Effects; k++)
        {
            var name = random.Next(10) == 0 ? "bloom" : ExtraDataUtility.SupportedShaderNames[random.Next(ExtraDataUtility.SupportedShaderNames.Length)];
            // Integer division gives five effects the same start beat, from 0 to 399. As each
            // lasts four beats, up to 20 overlap: those begun on the current beat and on the three
            // before it.
            var beat = k / 5;
            text.Append(k > 0 ? "," : "")
                .Append("{\"start\":[").Append(beat).Append(",0,1],\"end\":[").Append(beat + 4).Append(",0,1],\"shader\":\"").Append(name)
                .Append("\",\"global\":false,\"vars\":{\"power\":").Append(F(random.NextDouble()))
                .Append(",\"color\":[255,").Append(random.Next(256)).Append(",0,255],\"intensity\":[");
            // Eight segments of an eighth of a beat join up to one beat, so the intensity is
            // animated over the first quarter of the effect.
            for (var e = 0; e < 8; e++)
            {
                text.Append(e > 0 ? "," : "").Append("{\"startTime\":[").Append(beat).Append(',').Append(e).Append(",8],\"endTime\":[").Append(beat)
                    .Append(',').Append(e + 1).Append(",8],\"start\":").Append(F(random.NextDouble())).Append(",\"end\":").Append(F(random.NextDouble()))
                    .Append(",\"easingType\":").Append(random.Next(1, 30)).Append('}');
            }
            text.Append("]}}");
        }
        text.Append("]}");
        return text.ToString();
    }
}
