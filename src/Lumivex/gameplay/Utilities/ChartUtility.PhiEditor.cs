/*
 * Turns the text of a PhiEditor chart into a ChartData. ReadPhiEditorChart walks the text twice:
 * first for the "bp" tempo lines, because turning beats into times needs the whole tempo list,
 * then for notes and line events, which it gathers in one PeLineBuilder per judgement line.
 * PeLineReader splits and checks a single text line, and ReadPhiEditorNote also reads the two
 * lines below a note. Some values stay NaN while the text is read; PeLineBuilder.Build sorts each
 * track and then fills them in from the neighbouring events. A required field that is missing or
 * malformed raises an InvalidDataException naming its line.
 */
using System.Globalization;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using static Lumivex.Utilities.EaseUtility;
using CoreUtils = Lumivex.Core.Utils.Utils;

namespace Lumivex.Utilities;

public static partial class ChartUtility
{
    /// <summary>The editor's own latency, taken off the offset it writes.</summary>
    private const int PhiEditorOffsetBias = 175;

    /// <summary>
    /// More lines than this are refused: the line count comes from the largest index in the file, so one
    /// mistyped index would otherwise create millions of empty lines.
    /// </summary>
    public const int MaxPhiEditorLines = 10000;

    /// <summary>
    /// Each kind is an index into the five-slot event array of PeLineBuilder, so a further kind
    /// also needs a larger array there and its own track in Build.
    /// </summary>
    private const int MoveXKind = 0, MoveYKind = 1, RotateKind = 2, AlphaKind = 3, SpeedKind = 4;

    /// <summary>Reads a PhiEditor text chart into the model; the post-passes are left to the caller.</summary>
    public static partial ChartData ReadPhiEditorChart(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // Splitting on '\n' leaves a '\r' at the end of each line of a Windows file; the number
        // parsers accept it as trailing white space. Split gives at least one element, so text[0]
        // exists even for empty input.
        var text = StripByteOrderMark(input).Split('\n');

        // The first line holds the offset: "325" gives 150. When it is not a whole number the
        // offset is 0, with no bias taken off.
        var offset = int.TryParse(text[0].AsSpan().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var written)
            ? written - PhiEditorOffsetBias
            : 0;
        EngineDebug.Log(Invariant($"PhiEditor chart offset: {offset} ms"));

        // One buffer serves all readers in this call. Creating a PeLineReader overwrites the
        // ranges of the one before it, so finish with a reader before making the next.
        Span<Range> ranges = stackalloc Range[PeLineReader.MaxFields];
        var tempo = new List<BpmGroupData>();
        // Tempo lines may stand anywhere in the text, even below the notes that depend on them, so
        // they are gathered in a pass of their own.
        for (var i = 0; i < text.Length; i++)
        {
            if (!text[i].StartsWith("bp", StringComparison.Ordinal))
                continue;
            var line = new PeLineReader(text[i], i, ranges);
            var beat = line.Float(1, "start beat");
            var bpm = line.Float(2, "BPM");
            tempo.Add(new BpmGroupData { StartBeat = beat, BpmValue = CheckTempo(bpm, Invariant($"line {i + 1} (\"bp\")")) });
        }
        if (tempo.Count == 0)
            throw new InvalidDataException("The PhiEditor chart has no tempo line (\"bp\").");
        GameplayUtility.Init(tempo);
        var bpmGroups = tempo.ToArray();
        float Time(float beat) => GameplayUtility.GetTimeFromBeat(beat, bpmGroups);

        var builders = new List<PeLineBuilder?>();
        // Returns the builder for a line index, padding the list with nulls up to it: index 3 on
        // an empty list gives four slots, of which only the last has a builder. The index must
        // have passed PeLineReader.LineIndex, which bounds how far the list can grow.
        PeLineBuilder LineAt(int index)
        {
            while (builders.Count <= index)
                builders.Add(null);
            return builders[index] ??= new PeLineBuilder();
        }

        var hittable = 0;
        var anyNote = false;
        var anyEvent = false;
        // Notes and events can come in any time order here, because Build sorts them. Lines that
        // start with neither 'n' nor 'c' are passed over, including the "#" and "&" lines, which
        // were already read together with their note.
        for (var i = 0; i < text.Length; i++)
        {
            var raw = text[i];
            if (raw.Length == 0)
                continue;
            if (raw[0] == 'n')
            {
                var note = ReadPhiEditorNote(text, i, ranges, Time, out var lineIndex);
                LineAt(lineIndex).Notes.Add(note);
                anyNote = true;
                if (!note.IsFake)
                    hittable++;
                continue;
            }
            if (raw.Length < 2 || raw[0] != 'c')
                continue;
            var line = new PeLineReader(raw, i, ranges);
            var command = line.Command;
            // The command is checked before LineAt is called, so an unknown "c" line neither
            // creates a judgement line nor fails on its fields.
            if (command is not ("cp" or "cd" or "ca" or "cv" or "cm" or "cr" or "cf"))
                continue;
            var target = LineAt(line.LineIndex(1));
            anyEvent = true;
            switch (command)
            {
                case "cp":
                {
                    var t = Time(line.Float(2, "beat"));
                    var x = PeLineX(line.Float(3, "x"));
                    var y = PeLineY(line.Float(4, "y"));
                    target.Add(MoveXKind, Instant(t, x));
                    target.Add(MoveYKind, Instant(t, y));
                    break;
                }
                // The angle changes sign on the way into the model, here, in "cr" and in the
                // RePhiEdit reader alike.
                case "cd":
                    target.Add(RotateKind, Instant(Time(line.Float(2, "beat")), -line.Float(3, "angle")));
                    break;
                case "ca":
                    target.Add(AlphaKind, Instant(Time(line.Float(2, "beat")), line.Float(3, "alpha")));
                    break;
                case "cv":
                {
                    var speed = line.Float(3, "speed");
                    var t = Time(line.Float(2, "beat"));
                    // the end stays open until the next speed starts
                    target.Add(SpeedKind, new EventData { StartTime = t, EndTime = float.NaN, StartValue = speed, EndValue = speed });
                    break;
                }
                // A "cm" line gives only the target position; where the move starts is filled in
                // by Normalise, from the event before it on the same track.
                case "cm":
                {
                    var start = Time(line.Float(2, "start beat"));
                    var end = Time(line.Float(3, "end beat"));
                    var x = PeLineX(line.Float(4, "x"));
                    var y = PeLineY(line.Float(5, "y"));
                    var ease = ConvertRpeEasingType(line.Int(6, "easing"));
                    target.Add(MoveXKind, Eased(start, end, x, ease));
                    target.Add(MoveYKind, Eased(start, end, y, ease));
                    break;
                }
                case "cr":
                {
                    var start = Time(line.Float(2, "start beat"));
                    var end = Time(line.Float(3, "end beat"));
                    var angle = -line.Float(4, "angle");
                    target.Add(RotateKind, Eased(start, end, angle, ConvertRpeEasingType(line.Int(5, "easing"))));
                    break;
                }
                case "cf":
                {
                    var start = Time(line.Float(2, "start beat"));
                    var end = Time(line.Float(3, "end beat"));
                    target.Add(AlphaKind, Eased(start, end, line.Float(4, "alpha"), Ease.Linear));
                    break;
                }
            }
        }
        if (!anyNote)
            throw new InvalidDataException("The PhiEditor chart has no notes.");
        if (!anyEvent)
            throw new InvalidDataException("The PhiEditor chart has no line events (\"cp\", \"cd\", \"ca\", \"cv\", \"cm\", \"cr\" or \"cf\").");

        // The highest index used sets the length. A skipped index still gets an empty line, so
        // each line keeps the index the file gives it.
        var lines = new JudgementLineData[builders.Count];
        for (var l = 0; l < lines.Length; l++)
            lines[l] = (builders[l] ?? new PeLineBuilder()).Build();

        return new ChartData
        {
            ChartMetaData = new ChartMetaData
            {
                FeatureType = ChartFeatureType.PE,
                OffsetMilliseconds = offset,
                HittableNotesCount = hittable,
            },
            BpmGroupData = bpmGroups,
            JudgementLineData = lines,
        };
    }

    /// <summary>
    /// Reads a note with its speed and size lines. A hold has an end beat that other notes lack,
    /// which shifts the fields behind it: x is field 4 in a hold and field 3 otherwise, hence the
    /// running field counter. The caller's index is not moved past the two extra lines.
    /// </summary>
    private static NoteData ReadPhiEditorNote(string[] text, int i, Span<Range> ranges, Func<float, float> time, out int lineIndex)
    {
        var raw = text[i];
        var typeDigit = raw.Length > 1 ? raw[1] : ' ';
        if (typeDigit is < '0' or > '9')
        {
            throw new InvalidDataException(Invariant(
                $"PhiEditor chart, line {i + 1}: \"{PeLineReader.Shorten(raw)}\" is not a note of a known type (expected \"n\" and a digit)."));
        }
        var type = typeDigit switch
        {
            '2' => NoteType.Hold,
            '3' => NoteType.Flick,
            '4' => NoteType.Drag,
            _ => NoteType.Tap,
        };
        var line = new PeLineReader(raw, i, ranges);
        lineIndex = line.LineIndex(1);
        var field = 2;
        var hit = time(line.Float(field++, type == NoteType.Hold ? "start beat" : "beat"));
        // The model stores a hold as a duration, so the hit time is taken off the end time; other
        // notes have 0.
        var hold = type == NoteType.Hold ? time(line.Float(field++, "end beat")) - hit : 0;
        var x = line.Float(field++, "x");
        var direction = line.Int(field++, "direction");
        var fake = line.Int(field, "fake");

        if (i + 2 >= text.Length)
            throw new InvalidDataException(Invariant($"PhiEditor chart, line {i + 1}: the note is not followed by its speed (\"#\") and size (\"&\") lines."));
        var speed = ValueAfter(text[i + 1], '#', i + 2, "speed", "#");
        var size = ValueAfter(text[i + 2], '&', i + 3, "size", "&");

        // A note's x is relative, so it is scaled without the shift that PeLineX applies: 1024
        // becomes 9.6. A speed of 1 becomes 0.9. If the speed line holds no usable number the
        // speed is 0, and for the size line the scale is 1.
        return new NoteData
        {
            NoteType = type,
            NoteDirection = direction == 1 ? NoteDirection.Above : NoteDirection.Below,
            PositionXOffset = x / 2048f * 19.2f,
            PositionYOffset = 0,
            HitTime = hit,
            HoldTime = hold,
            VisibleTime = 9999,
            LocalAlpha = 1,
            LocalSpeed = speed is { } s ? s / 12f * 10.8f : 0,
            LocalScale = size ?? 1,
            IsFake = fake == 1,
        };
    }

    // the value after the separator, or none when it is not a number; a line without the separator is refused
    private static float? ValueAfter(string line, char separator, int lineNumber, string what, string sign)
    {
        var at = line.IndexOf(separator);
        if (at < 0)
        {
            throw new InvalidDataException(Invariant(
                $"PhiEditor chart, line {lineNumber}: the note's {what} line has no \"{sign}\"."));
        }
        // Only the text up to a second separator counts, so "# 1.5 # 2" gives 1.5.
        var rest = line.AsSpan(at + 1);
        var next = rest.IndexOf(separator);
        if (next >= 0)
            rest = rest[..next];
        return float.TryParse(rest.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : null;
    }

    /// <summary>
    /// Moves the origin from the edge to the centre: 0 becomes -9.6, 1024 becomes 0 and 2048
    /// becomes 9.6. PeLineY does the same for the height, with 700 as its middle.
    /// </summary>
    private static float PeLineX(float x) => x / 2048f * 19.2f - 9.6f;

    private static float PeLineY(float y) => y / 1400f * 10.8f - 5.4f;

    /// <summary>
    /// A jump is an event of no length. Its end value is what a following eased event on the track
    /// starts from.
    /// </summary>
    private static EventData Instant(float time, float value) =>
        new() { StartTime = time, EndTime = time, StartValue = value, EndValue = value };

    // the start value stays open until the events are in order
    private static EventData Eased(float start, float end, float target, Ease ease) =>
        new() { StartTime = start, EndTime = end, StartValue = float.NaN, EndValue = target, EasingType = ease };

    /// <summary>The blank-separated fields of one line; every number is checked as it is read.</summary>
    private readonly ref struct PeLineReader
    {
        public const int MaxFields = 12;

        private readonly string _line;
        private readonly int _number;
        private readonly Span<Range> _fields;
        private readonly int _count;

        public PeLineReader(string line, int index, Span<Range> ranges)
        {
            _line = line;
            _number = index + 1;
            _fields = ranges;
            // Blanks are not merged: a command followed by two blanks has an empty field 1, which
            // Field refuses.
            _count = line.AsSpan().Split(ranges, ' ');
        }

        public string Command => _count > 0 ? _line[_fields[0]] : string.Empty;

        public float Float(int field, string name)
        {
            var span = Field(field, name);
            // Refusing NaN matters beyond the message: NaN marks the open start values and end
            // times that Normalise fills in later, so it must not come in from the file.
            if (float.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
                return value;
            throw Fail($"field {field} ({name}) is not a number: \"{Shorten(span.ToString())}\"");
        }

        public int Int(int field, string name)
        {
            var span = Field(field, name);
            if (int.TryParse(span, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                return value;
            throw Fail($"field {field} ({name}) is not a whole number: \"{Shorten(span.ToString())}\"");
        }

        public int LineIndex(int field)
        {
            var index = Int(field, "line");
            if (index < 0)
                throw Fail($"the line index {index} is negative");
            if (index >= MaxPhiEditorLines)
                throw Fail($"the line index {index} is too large (at most {MaxPhiEditorLines - 1})");
            return index;
        }

        private ReadOnlySpan<char> Field(int field, string name)
        {
            // the last range holds the rest of a longer line, so it is never a field of its own
            if (field >= _count || field >= MaxFields - 1)
                throw Fail($"field {field} ({name}) is missing");
            var span = _line.AsSpan()[_fields[field]];
            if (span.IsEmpty)
                throw Fail($"field {field} ({name}) is missing (two blanks in a row?)");
            return span;
        }

        private InvalidDataException Fail(string what) =>
            new(Invariant($"PhiEditor chart, line {_number} (\"{Shorten(Command)}\"): {what}."));

        public static string Shorten(string text)
        {
            text = text.TrimEnd('\r');
            return text.Length <= 40 ? text : text[..40] + "…";
        }
    }

    /// <summary>One line's notes and its events by kind, in file order until <see cref="Build"/>.</summary>
    private sealed class PeLineBuilder
    {
        public readonly List<NoteData> Notes = [];
        private readonly List<EventData>?[] _events = new List<EventData>?[5];

        public void Add(int kind, EventData e) => (_events[kind] ??= []).Add(e);

        public JudgementLineData Build()
        {
            var notes = Notes.ToArray();
            CoreUtils.FastSort(notes);
            var line = new JudgementLineData
            {
                UseCustomImage = false,
                CustomImageKey = string.Empty,
                NoteData = notes,
                EventLayerData = [],
            };
            // A line without events has no layer at all; otherwise its tracks share a single
            // layer, in which a kind without events stays null.
            if (Array.TrueForAll(_events, e => e == null))
                return line;
            line.EventLayerData =
            [
                new EventLayerData
                {
                    MoveXEvent = Normalise(_events[MoveXKind], false),
                    MoveYEvent = Normalise(_events[MoveYKind], false),
                    RotateEvent = Normalise(_events[RotateKind], false),
                    AlphaEvent = Normalise(_events[AlphaKind], false),
                    SpeedEvent = Normalise(_events[SpeedKind], true),
                },
            ];
            return line;
        }

        /// <summary>
        /// Sorts one track and closes its open values. Sorting comes first because both fills look
        /// at neighbours in time. With a jump to 5, an ease to 8 and an ease to 2, the eases start
        /// from 5 and 8.
        /// </summary>
        private static EventData[]? Normalise(List<EventData>? events, bool speed)
        {
            if (events == null)
                return null;
            var sorted = events.ToArray();
            CoreUtils.FastSort(sorted);
            for (var k = 0; k < sorted.Length; k++)
            {
                // an eased change starts where the one before it ended (the first one does not move)
                if (float.IsNaN(sorted[k].StartValue))
                    sorted[k].StartValue = k == 0 ? sorted[k].EndValue : sorted[k - 1].EndValue;
            }
            if (speed && sorted.Length > 0)
            {
                // The first speed also applies before its own start, and each one lasts until the
                // next begins: speeds set at times 2 and 5 cover 0 to 5 and 5 to SpeedTrackEnd.
                sorted[0].StartTime = 0;
                for (var k = 0; k < sorted.Length; k++)
                {
                    if (float.IsNaN(sorted[k].EndTime))
                        sorted[k].EndTime = k + 1 < sorted.Length ? sorted[k + 1].StartTime : SpeedTrackEnd;
                }
            }
            return sorted;
        }
    }
}
