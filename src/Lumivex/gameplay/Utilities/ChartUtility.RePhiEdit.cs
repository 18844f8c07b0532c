/*
 * Turns a RePhiEdit JSON chart into a ChartData, and holds helpers that the PhiEditor reader also
 * uses, such as the tempo check, the easing table and the end time of speed tracks.
 * DeserializeOutside parses the JSON into the RpeChartData classes, with two converters for whole
 * numbers and value events. ReadRePhiEditChart then converts the tempo list first, since note and
 * event times depend on it, and gives it to an RpeReader, which converts the judgement lines one
 * by one and counts repaired beats. RpeWhere travels along to name the place in error messages.
 */
using System.Globalization;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using Newtonsoft.Json;
using static Lumivex.Utilities.EaseUtility;
using CoreUtils = Lumivex.Core.Utils.Utils;

namespace Lumivex.Utilities;

public static partial class ChartUtility
{
    // x spans ±675 editor units, y ±450; see the conversions below
    private const float RpeHalfWidth = 675f;
    /// <summary>
    /// Both axes end up in the same model range that the PhiEditor reader produces, ±9.6 across and
    /// ±5.4 up: x 337.5 becomes 4.8 and y -225 becomes -2.7.
    /// </summary>
    private const float RpeHalfHeight = 450f;

    /// <summary>Speed tracks are closed with a filler that lasts at least to this time.</summary>
    private const float SpeedTrackEnd = 9999f;

    /// <summary>
    /// Text after the chart's closing brace is refused. Strings that look like dates stay strings,
    /// and fractions arrive as double, the type that ReadFloat in RpeValueSetConverter looks for.
    /// Unknown keys are ignored. List entries can still be null under these settings, so the reader
    /// checks them one by one.
    /// </summary>
    private static readonly JsonSerializerSettings OutsideFormatSettings = new()
    {
        CheckAdditionalContent = true,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = CultureInfo.InvariantCulture,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // a null keeps the record's default
        NullValueHandling = NullValueHandling.Ignore,
        Converters = [new WholeNumberConverter(), new RpeValueSetConverter()],
    };

    /// <summary>Whole numbers also when a tool writes them as 2.0 or "2"; a fraction is refused.</summary>
    private sealed class WholeNumberConverter : JsonConverter<int>
    {
        public override bool CanWrite => false;

        /// <summary>
        /// Called by the serializer for int values and directly by ReadWhole. 2, 2.0 and "2" all
        /// give 2, true gives 1, and 2.5, null or text that is no number throw.
        /// </summary>
        public override int ReadJson(JsonReader reader, Type objectType, int existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            switch (reader.TokenType)
            {
                case JsonToken.Integer:
                    // A value beyond int overflows here, and one beyond long arrives as a
                    // BigInteger that cannot be converted. The OverflowException or
                    // InvalidCastException is turned into an InvalidDataException by
                    // DeserializeOutside.
                    return checked((int)System.Convert.ToInt64(reader.Value, CultureInfo.InvariantCulture));
                case JsonToken.Float:
                    return Whole(System.Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture), reader);
                case JsonToken.String when double.TryParse((string)reader.Value!, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed):
                    return Whole(parsed, reader);
                case JsonToken.Boolean:
                    return (bool)reader.Value! ? 1 : 0;
                default:
                    throw new JsonSerializationException(Invariant($"Expected a whole number, not {reader.TokenType} \"{reader.Value}\". Path '{reader.Path}'."));
            }
        }

        private static int Whole(double value, JsonReader reader)
        {
            // NaN differs from its own floor and so fails the first test; infinities fail the
            // range tests. The range is checked before the cast because casting a double that does
            // not fit raises no error by itself.
            if (value != Math.Floor(value) || value < int.MinValue || value > int.MaxValue)
                throw new JsonSerializationException(Invariant($"Expected a whole number, not {value}. Path '{reader.Path}'."));
            return (int)value;
        }

        public override void WriteJson(JsonWriter writer, int value, JsonSerializer serializer) => throw new NotSupportedException();

        public static readonly WholeNumberConverter Instance = new();
    }

    /// <summary>
    /// Reads the value events, most of a chart, without the serializer's work per member. Members are
    /// matched as the serializer matches them (exact name, then ignoring case), a null keeps the default,
    /// and any value not written as a plain number goes through the serializer, so it reads or fails as before.
    /// </summary>
    private sealed class RpeValueSetConverter : JsonConverter<RpeChartData.RpeValueSet?>
    {
        /// <summary>
        /// The position of a name here is its case number in ReadJson, which also tests 7 and 8 by
        /// number, so the order must not change on one side alone.
        /// </summary>
        private static readonly string[] Members = ["bezier", "bezierPoints", "easingLeft", "easingRight", "easingType", "start", "end", "startTime", "endTime"];

        public override bool CanWrite => false;

        /// <summary>
        /// Reads one event object, starting on its first token and ending on its closing brace, as
        /// the serializer expects. Each turn of the loop reads a name and then its value, and a
        /// branch must leave the reader on the value's last token, or the next name would be
        /// misread. Members that are absent keep the defaults of RpeValueSet.
        /// </summary>
        public override RpeChartData.RpeValueSet? ReadJson(JsonReader reader, Type objectType, RpeChartData.RpeValueSet? existingValue,
            bool hasExistingValue, JsonSerializer serializer)
        {
            // A null event becomes a null list entry, which FloatEvents later refuses with its
            // exact place.
            if (reader.TokenType == JsonToken.Null)
                return null;
            if (reader.TokenType != JsonToken.StartObject)
                throw new JsonSerializationException(Invariant($"Expected an event object, not {reader.TokenType}. Path '{reader.Path}'."));
            var e = new RpeChartData.RpeValueSet();
            while (Next(reader) != JsonToken.EndObject)
            {
                var member = MemberOf((string)reader.Value!);
                Next(reader);
                // Skipping a null keeps the default, such as 1 for easingRight. The two times go
                // on to ReadWholes, which gives null, so a null also replaces a beat read earlier
                // under the same key; Beat then reports the missing beat.
                if (reader.TokenType == JsonToken.Null && member != 7 && member != 8)
                    continue;
                switch (member)
                {
                    case 0:
                        // A whole number is read directly, and any but 0 means true; true, false
                        // and the rest go through the serializer.
                        e.bezier = reader.TokenType == JsonToken.Integer && reader.Value is long flag ? flag != 0 : serializer.Deserialize<bool>(reader);
                        break;
                    case 1:
                        e.bezierPoints = ReadFloats(reader, serializer);
                        break;
                    case 2:
                        e.easingLeft = ReadFloat(reader, serializer);
                        break;
                    case 3:
                        e.easingRight = ReadFloat(reader, serializer);
                        break;
                    case 4:
                        e.easingType = ReadWhole(reader, serializer);
                        break;
                    case 5:
                        e.start = ReadFloat(reader, serializer);
                        break;
                    case 6:
                        e.end = ReadFloat(reader, serializer);
                        break;
                    case 7:
                        e.startTime = ReadWholes(reader, serializer);
                        break;
                    case 8:
                        e.endTime = ReadWholes(reader, serializer);
                        break;
                    default:
                        // Skip steps over a whole nested object or array, so its inner names are
                        // not taken for members of the event.
                        reader.Skip();
                        break;
                }
            }
            return e;
        }

        /// <summary>
        /// Moves to the next token that is not a comment. Text that stops inside an event throws
        /// here, so the loops that wait for a closing token cannot run on.
        /// </summary>
        private static JsonToken Next(JsonReader reader)
        {
            do
            {
                if (!reader.Read())
                    throw new JsonSerializationException(Invariant($"Unexpected end of the event. Path '{reader.Path}'."));
            }
            while (reader.TokenType == JsonToken.Comment);
            return reader.TokenType;
        }

        /// <summary>
        /// An exact match wins over one that differs in case, and -1 means an unknown name:
        /// "StartTime" finds nothing in the first search and gives 7 in the second.
        /// </summary>
        private static int MemberOf(string name)
        {
            var exact = Array.IndexOf(Members, name);
            if (exact >= 0)
                return exact;
            for (var k = 0; k < Members.Length; k++)
            {
                if (string.Equals(Members[k], name, StringComparison.OrdinalIgnoreCase))
                    return k;
            }
            return -1;
        }

        /// <summary>
        /// The two common token types skip the serializer; a number written as a string, for
        /// example, still goes through it.
        /// </summary>
        private static float ReadFloat(JsonReader reader, JsonSerializer serializer) => reader switch
        {
            { TokenType: JsonToken.Float, Value: double value } => (float)value,
            { TokenType: JsonToken.Integer, Value: long value } => value,
            _ => serializer.Deserialize<float>(reader),
        };

        private static int ReadWhole(JsonReader reader, JsonSerializer serializer) =>
            WholeNumberConverter.Instance.ReadJson(reader, typeof(int), 0, false, serializer);

        private static float[]? ReadFloats(JsonReader reader, JsonSerializer serializer)
        {
            if (reader.TokenType != JsonToken.StartArray)
                return serializer.Deserialize<float[]>(reader);
            var values = new List<float>(4);
            while (Next(reader) != JsonToken.EndArray)
                values.Add(ReadFloat(reader, serializer));
            return values.ToArray();
        }

        // a beat triple; a null member is a missing beat, as the serializer reads it
        private static int[]? ReadWholes(JsonReader reader, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null)
                return null;
            if (reader.TokenType != JsonToken.StartArray)
                return serializer.Deserialize<int[]>(reader);
            // The usual triple fits on the stack and needs no list. Further numbers go to rest,
            // which exists only when first is full: [1, 2, 3, 4] keeps 1, 2, 3 in first and 4 in
            // rest, and the copy at the end joins them in order.
            Span<int> first = stackalloc int[3];
            var count = 0;
            List<int>? rest = null;
            while (Next(reader) != JsonToken.EndArray)
            {
                var value = ReadWhole(reader, serializer);
                if (count < first.Length)
                    first[count++] = value;
                else
                    (rest ??= new List<int>()).Add(value);
            }
            if (rest == null)
                return first[..count].ToArray();
            var all = new int[count + rest.Count];
            first.CopyTo(all);
            rest.CopyTo(all, count);
            return all;
        }

        public override void WriteJson(JsonWriter writer, RpeChartData.RpeValueSet? value, JsonSerializer serializer) =>
            throw new NotSupportedException();
    }

    /// <summary>Reads a RePhiEdit JSON chart into the model; the post-passes are left to the caller.</summary>
    public static partial ChartData ReadRePhiEditChart(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var source = DeserializeOutside<RpeChartData>(json, "RePhiEdit");
        // The three parts checked here are null when their key is absent or null, and nothing can
        // be converted without them.
        var meta = source.meta ?? throw new InvalidDataException("The RePhiEdit chart has no \"META\" object.");
        var sourceLines = source.judgeLineList ?? throw new InvalidDataException("The RePhiEdit chart has no \"judgeLineList\".");
        var bpmList = source.bpmList ?? throw new InvalidDataException("The RePhiEdit chart has no \"BPMList\".");

        // The tempo entries need only Beat, which works without a tempo list. Time needs the list,
        // so Bpm is set after Init has run and before the first call of Line.
        var reader = new RpeReader();
        var bpm = new BpmGroupData[bpmList.Count];
        for (var k = 0; k < bpm.Length; k++)
        {
            var entry = bpmList[k] ?? throw new InvalidDataException(Invariant($"Entry {k} of the RePhiEdit \"BPMList\" is null."));
            var where = RpeWhere.Tempo(k);
            bpm[k] = new BpmGroupData { BpmValue = CheckTempo(entry.bpm, where), StartBeat = reader.Beat(entry.startTime, where, "startTime") };
        }
        GameplayUtility.Init(bpm);
        reader.Bpm = bpm;

        var lines = new JudgementLineData[sourceLines.Count];
        var hittable = 0;
        for (var l = 0; l < lines.Length; l++)
        {
            var sourceLine = sourceLines[l] ?? throw new InvalidDataException(Invariant($"Judgement line {l} of the RePhiEdit chart is null."));
            // Line l of the file stays at index l, because father refers to lines by index. The
            // count of hittable notes runs on through all lines.
            lines[l] = reader.Line(sourceLine, l, ref hittable);
        }
        // This waits until all lines are converted, because a father may come later in the list
        // than its child.
        CheckNoFatherCycle(lines, "father");
        if (reader.ZeroDenominators > 0)
        {
            EngineDebug.LogWarning(Invariant(
                $"{reader.ZeroDenominators} beat(s) of the RePhiEdit chart have a denominator of 0 and were read as their whole beat (first: {reader.FirstZeroDenominator})."));
        }

        return new ChartData
        {
            ChartMetaData = new ChartMetaData
            {
                FeatureType = ChartFeatureType.RPE,
                OffsetMilliseconds = meta.offset,
                HittableNotesCount = hittable,
            },
            BpmGroupData = bpm,
            JudgementLineData = lines,
        };
    }

    /// <summary>The converting half of the RePhiEdit reader; it keeps the tempo list and counts repaired beats.</summary>
    private sealed class RpeReader
    {
        public BpmGroupData[] Bpm = [];
        public int ZeroDenominators;
        public string? FirstZeroDenominator;

        /// <summary>
        /// Turns a triple into beats: [3, 1, 2] gives 3.5, and [3, 1, 0] gives 3 and is counted for
        /// the warning. A missing triple throws, with where and key naming the place.
        /// </summary>
        public float Beat(int[]? triple, in RpeWhere where, string key)
        {
            if (triple == null)
                throw new InvalidDataException(Invariant($"{where} of the RePhiEdit chart has no beat \"{key}\"."));
            // A zero denominator would give a time that is not finite, and an eased event running to it
            // would be cut into millions of pieces; the whole beat is what such a triple means.
            if (triple.Length == 3 && triple[2] == 0)
            {
                ZeroDenominators++;
                FirstZeroDenominator ??= Invariant($"{where}.{key}");
                return triple[0];
            }
            return Frac.ToFloat(triple);
        }

        public float Time(int[]? triple, in RpeWhere where, string key)
        {
            var beat = Beat(triple, where, key);
            if (Bpm.Length == 0)
                throw new InvalidDataException(Invariant($"The RePhiEdit chart has an empty \"BPMList\" but {where} needs a tempo."));
            return GameplayUtility.GetTimeFromBeat(beat, Bpm);
        }

        /// <summary>
        /// Converts one judgement line with its notes, event layers, extended tracks and control
        /// curves. Missing lists of notes or layers become empty arrays, while missing control
        /// curves stay null.
        /// </summary>
        public JudgementLineData Line(RpeChartData.RpeJudgeLineSet source, int index, ref int hittable)
        {
            // Text events make the line count as having a custom image even when its texture is
            // "line.png"; so does a missing texture name.
            var hasTextEvents = source.extended?.textEvents is { Count: > 0 };
            var line = new JudgementLineData
            {
                UseCustomImage = source.texturePath != "line.png" || hasTextEvents,
                CustomImageKey = source.texturePath,
                AttachUIKey = source.attachUI,
                FatherLineIndex = source.father,
                BpmFactor = source.bpmFactor,
                IsCover = source.isCover != 0,
                ZOrder = source.zOrder,
                TextureAnchor = source.anchor,
                ExtendedData = new ExtendedEventLayerData(),
            };

            var notes = source.notes;
            if (notes == null || notes.Count == 0)
            {
                line.NoteData = [];
            }
            else
            {
                // Notes keep their file order here, while each event track is sorted by the method
                // that converts it.
                var converted = new NoteData[notes.Count];
                for (var k = 0; k < converted.Length; k++)
                {
                    var where = new RpeWhere(index, "notes", k);
                    var note = notes[k] ?? throw new InvalidDataException(Invariant($"{where} of the RePhiEdit chart is null."));
                    converted[k] = Note(note, where);
                    if (!note.isFake)
                        hittable++;
                }
                line.NoteData = converted;
            }

            var layers = source.eventLayers;
            if (layers == null || layers.Count == 0)
            {
                line.EventLayerData = [];
            }
            else
            {
                // slot i stays editor layer i, a null one included
                var converted = new EventLayerData?[layers.Count];
                for (var k = 0; k < converted.Length; k++)
                {
                    var layer = layers[k];
                    if (layer == null)
                        continue;
                    var where = new RpeWhere(index, "eventLayers", k);
                    converted[k] = new EventLayerData
                    {
                        MoveXEvent = FloatEvents(layer.moveXEvents, where.In("moveXEvents"), RpeValueKind.X),
                        MoveYEvent = FloatEvents(layer.moveYEvents, where.In("moveYEvents"), RpeValueKind.Y),
                        RotateEvent = FloatEvents(layer.rotateEvents, where.In("rotateEvents"), RpeValueKind.Angle),
                        AlphaEvent = FloatEvents(layer.alphaEvents, where.In("alphaEvents"), RpeValueKind.Plain),
                        SpeedEvent = SpeedEvents(layer.speedEvents, where.In("speedEvents")),
                    };
                }
                line.EventLayerData = converted;
            }

            var extendedData = line.ExtendedData;
            if (source.extended is { } extended)
            {
                var where = new RpeWhere(index, "extended");
                extendedData.ScaleXEvent = FloatEvents(extended.scaleXEvents, where.In("scaleXEvents"), RpeValueKind.Plain);
                extendedData.ScaleYEvent = FloatEvents(extended.scaleYEvents, where.In("scaleYEvents"), RpeValueKind.Plain);
                extendedData.InclineEvent = FloatEvents(extended.inclineEvents, where.In("inclineEvents"), RpeValueKind.Plain);
                extendedData.ColorEvent = ColorEvents(extended.colorEvents, where.In("colorEvents"));
                extendedData.TextEvent = TextEvents(extended.textEvents, where.In("textEvents"));
            }
            // The control curves sit on the line itself and not under "extended", so they are read
            // whether or not that object is there.
            extendedData.AlphaControl = Controls(source.alphaControl, index, "alphaControl");
            extendedData.PosControl = Controls(source.posControl, index, "posControl");
            extendedData.YControl = Controls(source.yControl, index, "yControl");
            extendedData.ScaleControl = Controls(source.sizeControl, index, "sizeControl");
            return line;
        }

        private NoteData Note(RpeChartData.RpeNoteSet note, in RpeWhere where)
        {
            // Every note needs an end beat, because the hold time is the end time less the hit
            // time, whatever the type.
            var hit = Time(note.startTime, where, "startTime");
            // An x of 675 becomes 9.6, an alpha of 255 becomes 1 and a speed of 1 becomes 1.4.
            // Only 1 in above puts the note above the line; any other number puts it below.
            return new NoteData
            {
                NoteDirection = note.above == 1 ? NoteDirection.Above : NoteDirection.Below,
                NoteType = ConvertRpeNoteType(note.type),
                PositionXOffset = note.positionX / RpeHalfWidth * 9.6f,
                PositionYOffset = note.yOffset / RpeHalfHeight * 5.4f,
                HitTime = hit,
                HoldTime = Time(note.endTime, where, "endTime") - hit,
                VisibleTime = note.visibleTime,
                LocalSpeed = note.speed / 12f * 10.8f * 700f / 450f,
                LocalScale = note.size,
                LocalAlpha = note.alpha / 255f,
                IsFake = note.isFake,
            };
        }

        /// <summary>
        /// Converts one track and returns it in time order, which SpeedEvents relies on. A missing
        /// or empty list gives an empty array, and kind tells Convert how to scale the values.
        /// </summary>
        private EventData[] FloatEvents(List<RpeChartData.RpeValueSet?>? events, RpeWhere where, RpeValueKind kind)
        {
            if (events == null || events.Count == 0)
                return [];
            var result = new EventData[events.Count];
            for (var k = 0; k < result.Length; k++)
            {
                var entryWhere = where.At(k);
                var e = events[k] ?? throw new InvalidDataException(entryWhere + " of the RePhiEdit chart is null.");
                var converted = new EventData
                {
                    StartTime = Time(e.startTime, entryWhere, "startTime"),
                    EndTime = Time(e.endTime, entryWhere, "endTime"),
                    StartValue = Convert(e.start, kind),
                    EndValue = Convert(e.end, kind),
                    EasingType = ConvertRpeEasingType(e.easingType),
                    StartEasingRange = e.easingLeft,
                    EndEasingRange = e.easingRight,
                    UsingBezier = e.bezier,
                };
                // The points matter only when the flag is set. A flagged event without points is
                // refused, but a list of the wrong length passes and gives the linear curve
                // through Frac.ToBezier.
                if (e.bezier)
                {
                    converted.Bezier = Frac.ToBezier(e.bezierPoints ??
                        throw new InvalidDataException(entryWhere + " of the RePhiEdit chart uses a Bezier curve but has no \"bezierPoints\"."));
                }
                result[k] = converted;
            }
            CoreUtils.FastSort(result);
            return result;
        }

        /// <summary>
        /// Scales a value from the editor's units to the model's: 675 as X gives 9.6, -225 as Y
        /// gives -2.7 and 30 as Angle gives -30. Plain values pass unchanged.
        /// </summary>
        private static float Convert(float value, RpeValueKind kind) => kind switch
        {
            RpeValueKind.X => value / RpeHalfWidth * 9.6f,
            RpeValueKind.Y => value / RpeHalfHeight * 5.4f,
            RpeValueKind.Angle => -value,
            _ => value,
        };

        // The speed track must cover the time line without gaps (the distance pass adds nothing across a gap).
        private EventData[] SpeedEvents(List<RpeChartData.RpeValueSet?>? events, RpeWhere where)
        {
            var sorted = FloatEvents(events, where, RpeValueKind.Plain);
            if (sorted.Length == 0)
                return sorted;
            // Room for a filler before each event and one after the last. Events from 1 to 2 and
            // from 4 to 6 become five: a filler 0 to 1 with the first start value, the first
            // event, a filler 2 to 4 with its end value, the second event and a closing filler
            // from 6.
            var result = new EventData[sorted.Length * 2 + 1];
            var n = 0;
            for (var k = 0; k < sorted.Length; k++)
            {
                var e = sorted[k];
                result[n++] = k == 0
                    ? Filler(0, e.StartTime, e.StartValue)
                    : Filler(sorted[k - 1].EndTime, e.StartTime, sorted[k - 1].EndValue);
                result[n++] = e;
            }
            var last = sorted[^1];
            // Max keeps the closing filler from running backwards when the last event ends beyond
            // SpeedTrackEnd: an end of 10000 gives a filler to 10001.
            result[n] = Filler(last.EndTime, Math.Max(last.EndTime + 1, SpeedTrackEnd), last.EndValue);
            return result;
        }

        private static EventData Filler(float start, float end, float value) =>
            new() { StartTime = start, EndTime = end, StartValue = value, EndValue = value };

        /// <summary>
        /// Colours follow the same path as FloatEvents, without scaling or Bezier curves. A missing
        /// colour is passed on as an empty array, which Frac.ToColor turns into transparent black.
        /// </summary>
        private EventDataColor[] ColorEvents(List<RpeChartData.RpeColorEvent?>? events, RpeWhere where)
        {
            if (events == null || events.Count == 0)
                return [];
            var result = new EventDataColor[events.Count];
            for (var k = 0; k < result.Length; k++)
            {
                var entryWhere = where.At(k);
                var e = events[k] ?? throw new InvalidDataException(entryWhere + " of the RePhiEdit chart is null.");
                result[k] = new EventDataColor
                {
                    StartTime = Time(e.startTime, entryWhere, "startTime"),
                    EndTime = Time(e.endTime, entryWhere, "endTime"),
                    StartValue = new SerializableColor { Color = Frac.ToColor(e.start ?? []) },
                    EndValue = new SerializableColor { Color = Frac.ToColor(e.end ?? []) },
                    EasingType = ConvertRpeEasingType(e.easingType),
                    StartEasingRange = e.easingLeft,
                    EndEasingRange = e.easingRight,
                };
            }
            return SortedCopy(result);
        }

        private EventDataText[] TextEvents(List<RpeChartData.RpeTextEvent?>? events, RpeWhere where)
        {
            if (events == null || events.Count == 0)
                return [];
            var result = new EventDataText[events.Count];
            for (var k = 0; k < result.Length; k++)
            {
                var entryWhere = where.At(k);
                var e = events[k] ?? throw new InvalidDataException(entryWhere + " of the RePhiEdit chart is null.");
                result[k] = new EventDataText
                {
                    StartTime = Time(e.startTime, entryWhere, "startTime"),
                    EndTime = Time(e.endTime, entryWhere, "endTime"),
                    StartValue = e.start,
                    EndValue = e.end,
                    EasingType = ConvertRpeEasingType(e.easingType),
                    StartEasingRange = e.easingLeft,
                    EndEasingRange = e.easingRight,
                };
            }
            return SortedCopy(result);
        }

        // sorted by start, then end time; the sort works on the base type (a covariant array cannot be spanned)
        private static T[] SortedCopy<T>(T[] events) where T : EventData
        {
            // The events are copied to an EventData array, sorted there and written back into the
            // given array, so the caller gets its own array again. The cast holds because each
            // element came from a T array.
            var sorted = new EventData[events.Length];
            events.CopyTo(sorted, 0);
            CoreUtils.FastSort(sorted);
            for (var k = 0; k < sorted.Length; k++)
                events[k] = (T)sorted[k];
            return events;
        }

        /// <summary>
        /// Serves the four control lists, whose points differ only in the key that holds their
        /// value; GetValue picks the right one. Returns null, not an empty array, when there are no
        /// points. The distance is scaled like a y value, so 450 becomes 5.4.
        /// </summary>
        private static ControlNoteData[]? Controls<T>(List<T?>? points, int line, string key) where T : RpeChartData.RpeNoteControl
        {
            if (points == null || points.Count == 0)
                return null;
            var result = new ControlNoteData[points.Count];
            for (var k = 0; k < result.Length; k++)
            {
                var point = points[k] ?? throw new InvalidDataException(Invariant($"{new RpeWhere(line, key, k)} of the RePhiEdit chart is null."));
                result[k] = new ControlNoteData
                {
                    Distance = point.x / RpeHalfHeight * 5.4f,
                    Value = point.GetValue(),
                    EasingType = ConvertRpeEasingType(point.easing),
                };
            }
            CoreUtils.FastSort(result);
            return result;
        }
    }

    /// <summary>
    /// Where in the file a value is, as the error messages name it ("judgeLineList[2].eventLayers[0].moveXEvents[7]");
    /// the text is made only when a message needs it.
    /// </summary>
    private readonly record struct RpeWhere(int Line, string Part, int PartIndex = -1, string? Track = null, int Entry = -1)
    {
        /// <summary>
        /// A Line of -1 marks a place outside the judgement lines, so that Tempo(0) prints as
        /// "BPMList"[0] with the quotes around the name.
        /// </summary>
        public static RpeWhere Tempo(int entry) => new(-1, "BPMList", entry);

        /// <summary>
        /// In and At return changed copies, so one RpeWhere can serve as the base for several
        /// tracks or entries.
        /// </summary>
        public RpeWhere In(string track) => this with { Track = track };

        public RpeWhere At(int entry) => this with { Entry = entry };

        public override string ToString()
        {
            var text = new System.Text.StringBuilder();
            if (Line < 0)
                text.Append('"').Append(Part).Append('"');
            else
                text.Append("judgeLineList[").Append(Line).Append("].").Append(Part);
            if (PartIndex >= 0)
                text.Append('[').Append(PartIndex).Append(']');
            if (Track != null)
                text.Append('.').Append(Track);
            if (Entry >= 0)
                text.Append('[').Append(Entry).Append(']');
            return text.ToString();
        }
    }

    private enum RpeValueKind
    {
        Plain,
        X,
        Y,
        Angle,
    }

    // A line that follows itself, directly or through others, would make the placement loop forever.
    private static void CheckNoFatherCycle(JudgementLineData[] lines, string key)
    {
        // 0 unvisited, 1 on the current path, 2 known to end at the top level
        var state = new byte[lines.Length];
        // Walks up from each line until the path leaves the array or meets a marked line. With the
        // fathers 1, 2 and -1, start 0 marks all three lines and the other starts have nothing
        // left to do. A father outside the array, such as -1, ends the path.
        for (var start = 0; start < lines.Length; start++)
        {
            var current = start;
            while (current >= 0 && current < lines.Length && state[current] == 0)
            {
                state[current] = 1;
                current = lines[current].FatherLineIndex;
            }
            // Earlier paths are all marked 2 by now, so stopping on a 1 means this path has met
            // itself. With the fathers 1 and 0, the walk from 0 comes back to 0 and throws.
            if (current >= 0 && current < lines.Length && state[current] == 1)
            {
                throw new InvalidDataException(Invariant(
                    $"Judgement line {current} is its own parent through \"{key}\" (a parent-line cycle)."));
            }
            // mark the walked path as settled
            current = start;
            while (current >= 0 && current < lines.Length && state[current] == 1)
            {
                state[current] = 2;
                current = lines[current].FatherLineIndex;
            }
        }
    }

    /// <summary>
    /// The negated comparison also catches NaN, which is not above 0. The place is generic so that
    /// an RpeWhere becomes text only when the message is needed.
    /// </summary>
    private static float CheckTempo<TWhere>(float bpm, in TWhere where)
    {
        if (!(bpm > 0) || !float.IsFinite(bpm))
            throw new InvalidDataException(Invariant($"The tempo of {where} is {bpm}; it must be a number above 0."));
        return bpm;
    }

    private static T DeserializeOutside<T>(string json, string format) where T : class
    {
        var serializer = JsonSerializer.Create(OutsideFormatSettings);
        try
        {
            using var reader = new JsonTextReader(new StringReader(StripByteOrderMark(json)));
            // The serializer gives null for empty text and for a bare null. This exception is not
            // among those caught below, so it leaves unchanged.
            return serializer.Deserialize<T>(reader) ?? throw new InvalidDataException($"The {format} chart is empty.");
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            // Failures of the parser and the converters are gathered into the one exception type
            // that the rest of the reader throws, with the cause kept inside.
            throw new InvalidDataException($"The {format} chart is not readable: {e.Message}", e);
        }
    }

    /// <summary>
    /// A leading mark would stand before the first number of a text chart and make its offset
    /// unreadable. At most one is removed, and empty text passes through.
    /// </summary>
    private static string StripByteOrderMark(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>
    /// Taking a FormattableString delays the formatting, so numbers look the same under each system
    /// language: 1.5 and not 1,5.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>An editor easing number as an easing curve; 1 and unknown numbers are linear.</summary>
    public static Ease ConvertRpeEasingType(int type) => type switch
    {
        2 => Ease.OutSine,
        3 => Ease.InSine,
        4 => Ease.OutQuad,
        5 => Ease.InQuad,
        6 => Ease.InOutSine,
        7 => Ease.InOutQuad,
        8 => Ease.OutCubic,
        9 => Ease.InCubic,
        10 => Ease.OutQuart,
        11 => Ease.InQuart,
        12 => Ease.InOutCubic,
        13 => Ease.InOutQuart,
        14 => Ease.OutQuint,
        15 => Ease.InQuint,
        16 => Ease.OutExpo,
        17 => Ease.InExpo,
        18 => Ease.OutCirc,
        19 => Ease.InCirc,
        20 => Ease.OutBack,
        21 => Ease.InBack,
        22 => Ease.InOutCirc,
        23 => Ease.InOutBack,
        24 => Ease.OutElastic,
        25 => Ease.InElastic,
        26 => Ease.OutBounce,
        27 => Ease.InBounce,
        28 => Ease.InOutBounce,
        29 => Ease.InOutElastic,
        _ => Ease.Linear,
    };

    /// <summary>An editor note number as a note type; unknown numbers are taps.</summary>
    public static NoteType ConvertRpeNoteType(int type) => type switch
    {
        2 => NoteType.Hold,
        3 => NoteType.Flick,
        4 => NoteType.Drag,
        _ => NoteType.Tap,
    };

    /// <summary>Beat triples, colours and curves as the editor writes them.</summary>
    public static class Frac
    {
        /// <summary>[whole, numerator, denominator] as beats; an empty array is 0, any other length its first number.</summary>
        public static float ToFloat(int[] frac)
        {
            ArgumentNullException.ThrowIfNull(frac);
            // The cast keeps the division from being done in whole numbers, where 1 / 2 would be
            // 0. RpeReader.Beat sorts out zero denominators before it calls this.
            return frac.Length switch
            {
                3 => frac[0] + frac[1] / (float)frac[2],
                0 => 0,
                _ => frac[0],
            };
        }

        /// <summary>Three numbers 0..255 as an opaque colour; anything else is transparent black.</summary>
        public static Lumivex.Platform.Rendering.Color ToColor(int[] frac)
        {
            ArgumentNullException.ThrowIfNull(frac);
            return frac.Length == 3
                ? new Lumivex.Platform.Rendering.Color(frac[0] / 255f, frac[1] / 255f, frac[2] / 255f, 1)
                : new Lumivex.Platform.Rendering.Color(0, 0, 0, 0);
        }

        /// <summary>Four numbers as a Bezier curve; anything else is the linear curve.</summary>
        public static BezierUtility.BezierData ToBezier(float[] frac)
        {
            ArgumentNullException.ThrowIfNull(frac);
            return frac.Length == 4 ? new BezierUtility.BezierData(frac[0], frac[1], frac[2], frac[3]) : BezierUtility.Linear;
        }
    }

    /// <summary>The RePhiEdit file as the editor writes it (JSON reading only).</summary>
#pragma warning disable IDE1006 // field names are the file's keys
    public class RpeChartData
    {
        [JsonProperty("BPMList")]
        public List<RpeBpmList?>? bpmList;

        [JsonProperty("META")]
        public RpeMeta? meta;

        public List<RpeJudgeLineSet?>? judgeLineList;

        public class RpeBpmList
        {
            public float bpm;
            public int[]? startTime;
        }

        public class RpeMeta
        {
            [JsonProperty("RPEVersion")]
            public int version;

            public int offset;
        }

        public class RpeJudgeLineSet
        {
            [JsonProperty("Texture")]
            public string? texturePath;

            public string? attachUI;
            /// <summary>
            /// Values given here and below, such as 1 for this factor, hold when the file leaves
            /// the key out or writes null.
            /// </summary>
            public float bpmFactor = 1;
            public List<RpeEventLayer?>? eventLayers;
            public RpeEventLayerExtended? extended;
            /// <summary>
            /// -1 means no parent, since CheckNoFatherCycle takes an index outside the list as the
            /// top of the chain.
            /// </summary>
            public int father = -1;
            public int isCover = 1;
            public List<RpeNoteSet?>? notes;
            public List<RpeAlphaControl?>? alphaControl;
            public List<RpePosControl?>? posControl;
            public List<RpeYControl?>? yControl;
            public List<RpeSizeControl?>? sizeControl;
            public int zOrder;
            public float[]? anchor;
        }

        public class RpeEventLayer
        {
            /// <summary>
            /// The lists start empty, so a track the file leaves out is simply a track without
            /// events.
            /// </summary>
            public List<RpeValueSet?> alphaEvents = [];
            public List<RpeValueSet?> moveXEvents = [];
            public List<RpeValueSet?> moveYEvents = [];
            public List<RpeValueSet?> rotateEvents = [];
            public List<RpeValueSet?> speedEvents = [];
        }

        public class RpeEventLayerExtended
        {
            public List<RpeValueSet?> scaleXEvents = [];
            public List<RpeValueSet?> scaleYEvents = [];
            public List<RpeColorEvent?> colorEvents = [];
            public List<RpeTextEvent?> textEvents = [];
            public List<RpeValueSet?> inclineEvents = [];
        }

        /// <summary>
        /// Filled by RpeValueSetConverter and not by the serializer's own member mapping: a new
        /// field here is read only after it is added to Members and to the switch there.
        /// </summary>
        public class RpeValueSet
        {
            public bool bezier;
            public float[]? bezierPoints;
            public float easingLeft;
            public float easingRight = 1;
            public int easingType;
            public float start;
            public float end;
            public int[]? startTime;
            public int[]? endTime;
        }

        /// <summary>
        /// Read by the serializer itself, as no converter is registered for it; the colours and
        /// beats still pass through WholeNumberConverter number by number.
        /// </summary>
        public class RpeColorEvent
        {
            public float easingLeft;
            public float easingRight = 1;
            public int easingType;
            public int[]? start;
            public int[]? end;
            public int[]? startTime;
            public int[]? endTime;
        }

        public class RpeTextEvent
        {
            public float easingLeft;
            public float easingRight = 1;
            public int easingType;
            public string? start;
            public string? end;
            public int[]? startTime;
            public int[]? endTime;
        }

        public class RpeNoteSet
        {
            public int above;
            /// <summary>
            /// Divided by 255 in the conversion, so the default gives a local alpha of 1.
            /// </summary>
            public int alpha = 255;
            public int[]? endTime;
            public bool isFake;
            public float positionX;
            public float size;
            public float speed;
            public int[]? startTime;
            public int type;
            public float visibleTime;
            public float yOffset;
        }

        /// <summary>One point of a note control curve; each kind carries its value under its own key.</summary>
        public class RpeNoteControl
        {
            public float x;
            public int easing;

            /// <summary>
            /// Controls reads the value through this method, so a derived class must override it to
            /// bring its own key into the model.
            /// </summary>
            public virtual float GetValue() => 0;
        }

        public class RpeAlphaControl : RpeNoteControl
        {
            /// <summary>
            /// Taken over as written, not divided by 255 like the alpha of a note.
            /// </summary>
            public float alpha;
            public override float GetValue() => alpha;
        }

        public class RpePosControl : RpeNoteControl
        {
            public float pos;
            public override float GetValue() => pos;
        }

        public class RpeYControl : RpeNoteControl
        {
            public float y;
            public override float GetValue() => y;
        }

        public class RpeSizeControl : RpeNoteControl
        {
            public float size;
            public override float GetValue() => size;
        }
    }
#pragma warning restore IDE1006
}
