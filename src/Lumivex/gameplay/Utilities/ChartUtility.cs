using System.Globalization;
using Lumivex.Core.Utils;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using Newtonsoft.Json;
using CoreUtils = Lumivex.Core.Utils.Utils;

namespace Lumivex.Utilities;

/// <summary>
/// The entry to chart reading: tells the format from the text, hands it to its reader and normalises
/// the result. Reading only builds new objects, so it may run on a thread of its own.
/// </summary>
public static partial class ChartUtility
{
    /// <summary>Longest eased stretch kept whole; longer ones become linear pieces of this length.</summary>
    private const float LinearPieceLength = 0.02f;

    private static readonly JsonSerializerSettings OwnFormatSettings = new()
    {
        CheckAdditionalContent = true,
        // text events are texts, never dates
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = CultureInfo.InvariantCulture,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    /// <summary>Reads a chart in any known format and runs the post-passes; none when no format matches.</summary>
    public static ChartData? ReadChartAuto(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        ChartData? chart = DetectFormat(input) switch
        {
            ChartFeatureType.LumivexV1 => ReadLumivexChart(input),
            ChartFeatureType.PE => ReadPhiEditorChart(input),
            ChartFeatureType.RPE => ReadRePhiEditChart(input),
            _ => null,
        };
        if (chart == null)
            return null;
        if (chart.ChartMetaData is { } meta)
            meta.OffsetMilliseconds = (int)CheckedOffset(meta.OffsetMilliseconds, "chart");
        SortNote(chart);
        InitLinearEvents(chart);
        InitSpeedDuration(chart);
        InitNoteHighLight(chart);
        return chart;
    }

    /// <summary>An offset beyond ten minutes either way is no offset a charter or a player means.</summary>
    public const double MaxOffsetMilliseconds = 600_000;

    /// <summary>
    /// The offset in milliseconds, or 0 with a warning when it lies beyond <see cref="MaxOffsetMilliseconds"/>
    /// (or is not a number): the play would wait for it far longer than its music lasts.
    /// </summary>
    public static double CheckedOffset(double milliseconds, string what)
    {
        if (Math.Abs(milliseconds) <= MaxOffsetMilliseconds)
            return milliseconds;
        EngineDebug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"The {what} offset of {milliseconds} ms lies beyond ±{MaxOffsetMilliseconds} ms and is not used."));
        return 0;
    }

    /// <summary><see cref="ReadChartAuto"/> on a dedicated thread; the chart is handed over whole through the task.</summary>
    public static Task<ChartData?> ReadChartAutoAsync(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return ThreadUtils.StartThreadAsTask(() => ReadChartAuto(input));
    }

    /// <summary>
    /// The format a chart text is read as, or none. JSON with "BPMList" is RePhiEdit; other JSON with
    /// "mx" or "my" is the own format; text without "{" but with "bp" is PhiEditor.
    /// </summary>
    internal static ChartFeatureType? DetectFormat(string input)
    {
        var json = input.Contains('{');
        if (json)
        {
            // A RePhiEdit chart may well contain "my" (a charter named "Amy"); it is never tried as the own format.
            if (input.Contains("BPMList", StringComparison.Ordinal))
                return ChartFeatureType.RPE;
            if (input.Contains("mx", StringComparison.Ordinal) || input.Contains("my", StringComparison.Ordinal))
                return ChartFeatureType.LumivexV1;
            return null;
        }
        return input.Contains("bp", StringComparison.Ordinal) ? ChartFeatureType.PE : null;
    }

    public static partial ChartData ReadPhiEditorChart(string input);

    public static partial ChartData ReadRePhiEditChart(string json);

    public static partial ChartData ReadOfficialChartV3(string json);

    /// <summary>The timed post effects of "extra.json".</summary>
    public static partial ChartData.ExtraData GetExtraData(string input);

    /// <summary>Reads the game's own chart format. Metadata is taken as the file gives it.</summary>
    public static ChartData ReadLumivexChart(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var serializer = JsonSerializer.Create(OwnFormatSettings);
        ChartData? chart;
        using (var reader = new JsonTextReader(new StringReader(input)))
            chart = serializer.Deserialize<ChartData>(reader);
        if (chart == null)
            throw new InvalidDataException("The chart is empty.");
        if (chart.BpmGroupData == null)
            throw new InvalidDataException("The chart has no tempo list (\"b\").");
        CheckNoMissingEntries(chart);
        if (chart.JudgementLineData != null)
            CheckNoFatherCycle(chart.JudgementLineData, "f");
        GameplayUtility.Init(chart.BpmGroupData);
        ReadUnknownNoteTypesAsTaps(chart);
        return chart;
    }

    // A null inside a list would fail the sort, or worse, every frame of the play; refuse it up front.
    // Layers are the exception: a missing layer is allowed and skipped.
    private static void CheckNoMissingEntries(ChartData chart)
    {
        CheckEntries(chart.BpmGroupData, "the tempo list");
        var lines = chart.JudgementLineData;
        if (lines == null)
            return;
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l] ?? throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"Judgement line {l} is null."));
            var where = string.Create(CultureInfo.InvariantCulture, $"judgement line {l}");
            CheckEntries(line.NoteData, where + ", notes");
            if (line.EventLayerData != null)
            {
                foreach (var layer in line.EventLayerData)
                {
                    if (layer == null)
                        continue;
                    CheckEntries(layer.MoveXEvent, where + ", move x events");
                    CheckEntries(layer.MoveYEvent, where + ", move y events");
                    CheckEntries(layer.RotateEvent, where + ", rotate events");
                    CheckEntries(layer.AlphaEvent, where + ", alpha events");
                    CheckEntries(layer.SpeedEvent, where + ", speed events");
                }
            }
            var extended = line.ExtendedData;
            if (extended == null)
                continue;
            CheckEntries(extended.ScaleXEvent, where + ", scale x events");
            CheckEntries(extended.ScaleYEvent, where + ", scale y events");
            CheckEntries(extended.ColorEvent, where + ", colour events");
            CheckColours(extended.ColorEvent, where + ", colour events");
            CheckEntries(extended.TextEvent, where + ", text events");
            CheckEntries(extended.InclineEvent, where + ", incline events");
            CheckEntries(extended.AlphaControl, where + ", alpha control");
            CheckEntries(extended.PosControl, where + ", position control");
            CheckEntries(extended.YControl, where + ", y control");
            CheckEntries(extended.ScaleControl, where + ", scale control");
        }
    }

    // a short colour would fail on every frame that reads it
    private static void CheckColours(EventDataColor[]? events, string where)
    {
        if (events == null)
            return;
        for (var k = 0; k < events.Length; k++)
        {
            if (events[k].StartValue is { ColorStore: not { Length: >= 4 } } || events[k].EndValue is { ColorStore: not { Length: >= 4 } })
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                    $"Entry {k} of {where} has a colour without four numbers in \"ColorStore\"."));
        }
    }

    private static void CheckEntries<T>(T[]? entries, string where) where T : class
    {
        if (entries == null)
            return;
        for (var k = 0; k < entries.Length; k++)
        {
            if (entries[k] == null)
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"Entry {k} of {where} is null."));
        }
    }

    // An unknown type would get no judgement and no pool instance; read it as a tap as the other readers do.
    private static void ReadUnknownNoteTypesAsTaps(ChartData chart)
    {
        if (chart.JudgementLineData == null)
            return;
        var count = 0;
        string? first = null;
        for (var i = 0; i < chart.JudgementLineData.Length; i++)
        {
            var notes = chart.JudgementLineData[i].NoteData;
            if (notes == null)
                continue;
            for (var k = 0; k < notes.Length; k++)
            {
                var note = notes[k];
                if (Enum.IsDefined(note.NoteType))
                    continue;
                first ??= string.Create(CultureInfo.InvariantCulture, $"type {(int)note.NoteType} of note {k} on line {i}");
                note.NoteType = NoteType.Tap;
                count++;
            }
        }
        if (count > 0)
            EngineDebug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"{count} note(s) of an unknown type read as taps (first: {first})."));
    }

    // ---- post-passes ----

    /// <summary>Sorts every line's notes by time; at one time taps and holds come before drags and flicks.</summary>
    public static ChartData SortNote(ChartData chart)
    {
        var lines = LinesOf(chart);
        for (var l = 0; l < lines.Length; l++)
        {
            var notes = lines[l].NoteData ?? throw MissingLineArray(l, "note", "n");
            CoreUtils.FastSort(notes);
            var runStart = 0;
            var previousHitTime = -1f;
            for (var j = 0; j < notes.Length; j++)
            {
                var note = notes[j];
                if (note.HitTime != previousHitTime)
                    runStart = j;
                previousHitTime = note.HitTime;
                if (note.NoteType is NoteType.Drag or NoteType.Flick)
                    continue;
                var k = runStart;
                while (k < j && notes[k].NoteType is not (NoteType.Drag or NoteType.Flick))
                    k++;
                if (k < j)
                {
                    (notes[k], notes[j]) = (notes[j], notes[k]);
                    runStart = k;
                }
                else
                {
                    runStart = j;
                }
            }
        }
        return chart;
    }

    /// <summary>
    /// Replaces eased events by short linear pieces (charts of at most 1000 lines). The pieces of one
    /// chart are bounded by <see cref="MaxLinearPiecesPerChart"/>: an event whose pieces would pass it
    /// keeps its easing and is evaluated as it is, so a small file cannot grow into gigabytes.
    /// </summary>
    public static ChartData InitLinearEvents(ChartData chart)
    {
        var lines = chart.JudgementLineData;
        if (lines == null || lines.Length == 0 || lines.Length > 1000)
            return chart;
        var budget = new LinearPieceBudget(MaxLinearPiecesPerChart);
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            var layers = line.EventLayerData ?? throw MissingLineArray(l, "event layer", "e");
            foreach (var layer in layers)
            {
                if (layer == null)
                    continue;
                layer.MoveXEvent = ConvertToLinear(layer.MoveXEvent, budget);
                layer.MoveYEvent = ConvertToLinear(layer.MoveYEvent, budget);
                layer.RotateEvent = ConvertToLinear(layer.RotateEvent, budget);
                layer.AlphaEvent = ConvertToLinear(layer.AlphaEvent, budget);
                layer.SpeedEvent = ConvertToLinear(layer.SpeedEvent, budget);
            }
            var extended = line.ExtendedData;
            if (extended != null)
            {
                extended.ScaleXEvent = ConvertToLinear(extended.ScaleXEvent, budget);
                extended.ScaleYEvent = ConvertToLinear(extended.ScaleYEvent, budget);
                extended.InclineEvent = ConvertToLinear(extended.InclineEvent, budget);
            }
        }
        if (budget.KeptEased > 0)
            EngineDebug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"{budget.KeptEased} eased event(s) keep their easing: the chart would need more than {MaxLinearPiecesPerChart} linear pieces."));
        return chart;
    }

    /// <summary>Most linear pieces one eased event is cut into.</summary>
    internal const int MaxPiecesPerEvent = 10_000;

    /// <summary>Most linear pieces made for one chart (about 60 MB of events).</summary>
    internal const int MaxLinearPiecesPerChart = 1_000_000;

    /// <summary>What is left of a chart's pieces, and how many events were kept eased for lack of it.</summary>
    internal sealed class LinearPieceBudget(int pieces)
    {
        public int Remaining { get; set; } = pieces;

        public int KeptEased { get; set; }
    }

    /// <summary>
    /// Sorts one track and splits its eased events into linear pieces of 0.02 s. Short, linear and Bezier
    /// events stay whole (as linear); events that end before they start are dropped.
    /// </summary>
    public static EventData[] ConvertToLinear(EventData[]? input) => ConvertToLinear(input, new LinearPieceBudget(MaxLinearPiecesPerChart));

    internal static EventData[] ConvertToLinear(EventData[]? input, LinearPieceBudget budget)
    {
        if (input == null || input.Length == 0)
            return [];
        if (input.Length > 9999)
            return input;
        CoreUtils.FastSort(input);
        var result = new List<EventData>(input.Length);
        foreach (var e in input)
        {
            var s = e.StartTime;
            var end = e.EndTime;
            if (end < s)
                continue;
            var d = end - s;
            if (e.EasingType == EaseUtility.Ease.Linear || d <= LinearPieceLength ||
                Math.Abs(end - s) < 0.000001f * Math.Max(Math.Abs(s), Math.Abs(end)) || e.UsingBezier)
            {
                e.EasingType = EaseUtility.Ease.Linear;
                result.Add(e);
                continue;
            }
            // a long eased event (a mistyped beat can make it hours long) is cut into at most
            // MaxPiecesPerEvent pieces, so one bad number cannot blow up the chart
            var step = Math.Max(LinearPieceLength, d / MaxPiecesPerEvent);
            // one piece more than the division gives, for the single-precision steps
            var pieces = (int)Math.Min(MaxPiecesPerEvent + 1, Math.Ceiling(d / (double)step) + 1);
            if (pieces > budget.Remaining)
            {
                budget.KeptEased++;
                result.Add(e);
                continue;
            }
            var before = result.Count;
            var a = s;
            while (a + step < end)
            {
                var next = a + step;
                // far out on the time line a float no longer moves by 0.02; finish with one piece
                if (next <= a)
                    break;
                result.Add(Piece(a, next, ValueAt(e, a), ValueAt(e, next)));
                a = next;
            }
            result.Add(Piece(a, end, ValueAt(e, a), e.EndValue));
            budget.Remaining -= result.Count - before;
        }
        return result.ToArray();
    }

    private static float ValueAt(EventData e, float x)
    {
        if (x <= e.StartTime)
            return e.StartValue;
        if (x >= e.EndTime)
            return e.EndValue;
        return e.StartValue + (e.EndValue - e.StartValue) *
            EaseUtility.Evaluate((int)e.EasingType, x - e.StartTime, e.EndTime - e.StartTime, e.StartEasingRange, e.EndEasingRange);
    }

    private static EventData Piece(float start, float end, float startValue, float endValue) =>
        new() { StartTime = start, EndTime = end, StartValue = startValue, EndValue = endValue };

    /// <summary>Stores in each speed event's <c>Duration</c> the distance travelled before it.</summary>
    public static ChartData InitSpeedDuration(ChartData chart)
    {
        var lines = LinesOf(chart);
        for (var l = 0; l < lines.Length; l++)
        {
            var layers = lines[l].EventLayerData ?? throw MissingLineArray(l, "event layer", "e");
            foreach (var layer in layers)
            {
                // no speed array means no speed events, as for every other track
                if (layer?.SpeedEvent == null)
                    continue;
                var sum = 0f;
                foreach (var e in layer.SpeedEvent)
                {
                    e.Duration = sum;
                    sum += (e.EndTime - e.StartTime) * (e.StartValue + e.EndValue) / 2;
                }
            }
        }
        return chart;
    }

    /// <summary>Marks notes of the whole chart that share a millisecond, on any line.</summary>
    public static ChartData InitNoteHighLight(ChartData chart)
    {
        var lines = LinesOf(chart);
        var byMillisecond = new Dictionary<int, NoteData>();
        for (var l = 0; l < lines.Length; l++)
        {
            var notes = lines[l].NoteData ?? throw MissingLineArray(l, "note", "n");
            foreach (var note in notes)
            {
                var key = (int)MathF.Round(note.HitTime * 1000f, MidpointRounding.ToEven);
                if (byMillisecond.TryGetValue(key, out var other))
                {
                    other.IsHighLighted = true;
                    note.IsHighLighted = true;
                }
                else
                {
                    byMillisecond.Add(key, note);
                }
            }
        }
        return chart;
    }

    private static JudgementLineData[] LinesOf(ChartData chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        return chart.JudgementLineData ?? throw new InvalidDataException("The chart has no judgement line list (\"j\").");
    }

    private static InvalidDataException MissingLineArray(int line, string what, string key) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Judgement line {line} has no {what} list (\"{key}\")."));
}
