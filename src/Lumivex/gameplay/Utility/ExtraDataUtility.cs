using System.Globalization;
using System.Runtime.ExceptionServices;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Utilities;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Lumivex.Gameplay.Models.EffectsData.EffectVars;

namespace Lumivex.Gameplay.Utility;

/// <summary>Reads "extra.json", the timed full-screen effects of a level, with its own tempo list.</summary>
public static class ExtraDataUtility
{
    /// <summary>The effect names the playback knows; others are dropped when the file is read.</summary>
    public static readonly string[] SupportedShaderNames =
        ["grayscale", "vignette", "glitch", "chromatic", "fisheye", "radialBlur", "shockwave", "circleBlur", "noise", "pixel"];

    private const string UnknownEasingMessage = "invalid extra.json format: unknown easing type";
    private const string ArrayVarMessage = "invalid extra.json format: single var with array can only be the color or easing type.";
    private const string SingleVarMessage = "invalid extra.json format: single var can only be a float or an array.";

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = CultureInfo.InvariantCulture,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
    });

    /// <summary>
    /// The effects of the file, unsupported ones logged and dropped. A file that cannot be read fails with a
    /// <see cref="InvalidDataException"/> that says what is wrong.
    /// </summary>
    public static ChartData.ExtraData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return Read(json);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw new InvalidDataException("extra.json is not readable: " + e.Message, e);
        }
    }

    private static ChartData.ExtraData Read(string json)
    {
        var file = Parse(json);
        if (file.Bpm.Length == 0)
        {
            // every time would be measured against a tempo of 0, never finite
            EngineDebug.LogWarning("extra.json has no tempo entries (\"bpm\"); its effects are ignored.");
            return new ChartData.ExtraData();
        }
        for (var k = 0; k < file.Bpm.Length; k++)
        {
            var bpm = file.Bpm[k]?.bpm ?? 0;
            if (file.Bpm[k] != null && (!(bpm > 0) || !float.IsFinite(bpm)))
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"Entry {k} of the \"bpm\" list of extra.json has the tempo {bpm}; it must be a number above 0."));
        }

        var extra = file.ToExtraData();
        var supported = new List<(EffectsData Effect, int Entry)>(extra.EffectsList.Length);
        for (var k = 0; k < extra.EffectsList.Length; k++)
        {
            var effect = extra.EffectsList[k];
            if (Array.IndexOf(SupportedShaderNames, effect.Shader) >= 0)
                supported.Add((effect, k));
            else
                EngineDebug.LogWarning("Unsupported shader found, it will be ignored on playing: " + effect.Shader);
        }

        // each effect takes the variables of its own entry, whatever was dropped before it
        foreach (var (effect, entry) in supported)
        {
            if (file.EffectsList[entry].Vars is { } vars)
                effect.Vars = vars.Make(extra.Bpm);
            else
                EngineDebug.LogWarning("no-vars-effect found in the extra.json, it will use default value on playing.");
        }
        extra.EffectsList = supported.Select(s => s.Effect).ToArray();
        return extra;
    }

    // One pass over the text: the records as they come, each effect's "vars" as the small tree they are read into.
    private static ChartData.SerializableExtraData Parse(string json)
    {
        if (json.Length > 0 && json[0] == '\uFEFF')
            json = json[1..];
        using var reader = new JsonTextReader(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        reader.Read();
        while (reader.TokenType == JsonToken.Comment && reader.Read())
        {
        }
        if (reader.TokenType != JsonToken.StartObject)
        {
            // broken text is reported as such; whole JSON of another kind is not a file of effects
            JToken.ReadFrom(reader);
            throw new InvalidDataException("extra.json is not a JSON object.");
        }
        var file = Serializer.Deserialize<ChartData.SerializableExtraData>(reader) ?? throw new InvalidDataException("extra.json is empty.");
        // the reader refuses anything but comments after the object
        while (reader.Read())
        {
        }
        return file;
    }

    /// <summary>The variable map of one effect, one entry per property of <paramref name="vars"/>.</summary>
    public static EffectsData.EffectVars GetEffectVarsFromJObject(JObject vars, BpmGroupData[] bpmGroupData)
    {
        ArgumentNullException.ThrowIfNull(vars);
        var result = new EffectsData.EffectVars();
        foreach (var property in vars.Properties())
            result.Data[property.Name] = MakerOf(property.Name, property.Value)(bpmGroupData);
        return result;
    }

    /// <summary>Makes one variable against the file's tempo list; a variable the file gets wrong fails only when made.</summary>
    private delegate IVarsData? VariableMaker(BpmGroupData[] bpm);

    /// <summary>
    /// An effect's "vars" as read from the file, each variable ready to be made once the tempo list is
    /// known. Its events are read straight from the text, so no tree of the whole file is kept.
    /// </summary>
    public sealed class ReadVars
    {
        private readonly List<string> _names = new();
        private readonly Dictionary<string, VariableMaker> _makers = new(StringComparer.Ordinal);

        // a repeated name keeps its first place and its last value, as a JSON object reads it
        private void Set(string name, VariableMaker maker)
        {
            if (!_makers.ContainsKey(name))
                _names.Add(name);
            _makers[name] = maker;
        }

        public EffectsData.EffectVars Make(BpmGroupData[] bpm)
        {
            var result = new EffectsData.EffectVars();
            foreach (var name in _names)
                result.Data[name] = _makers[name](bpm);
            return result;
        }

        /// <summary>Reads the "vars" member of an effect; anything but an object is no variables.</summary>
        public sealed class Converter : JsonConverter<ReadVars?>
        {
            public override bool CanWrite => false;

            public override ReadVars? ReadJson(JsonReader reader, Type objectType, ReadVars? existingValue, bool hasExistingValue, JsonSerializer serializer)
            {
                if (reader.TokenType != JsonToken.StartObject)
                {
                    reader.Skip();
                    return null;
                }
                var vars = new ReadVars();
                while (NextToken(reader) == JsonToken.PropertyName)
                {
                    var name = (string)reader.Value!;
                    NextToken(reader);
                    vars.Set(name, reader.TokenType == JsonToken.StartArray ? ArrayMaker(name, Elements(reader)) : ScalarMaker(name, JToken.ReadFrom(reader, NoLineInfo)));
                }
                return vars;
            }

            public override void WriteJson(JsonWriter writer, ReadVars? value, JsonSerializer serializer) => throw new NotSupportedException();
        }
    }

    private static JsonToken NextToken(JsonReader reader)
    {
        do
        {
            if (!reader.Read())
                throw new JsonReaderException("Unexpected end of extra.json.");
        }
        while (reader.TokenType == JsonToken.Comment);
        return reader.TokenType;
    }

    // nothing reads the line numbers of a tree; keeping them costs an object per value
    private static readonly JsonLoadSettings NoLineInfo = new() { LineInfoHandling = LineInfoHandling.Ignore };

    // the elements of the array the reader stands at, one small tree each, the reader left at its end
    private static IEnumerable<JToken> Elements(JsonReader reader)
    {
        while (NextToken(reader) != JsonToken.EndArray)
            yield return JToken.ReadFrom(reader, NoLineInfo);
    }

    private static VariableMaker MakerOf(string name, JToken value) =>
        value is JArray array ? ArrayMaker(name, array) : ScalarMaker(name, value);

    private static VariableMaker ScalarMaker(string name, JToken value) => value.Type switch
    {
        JTokenType.Null => static _ => null,
        JTokenType.Integer or JTokenType.Float => Made(new FloatVarsData { Value = value.Value<float>() }),
        _ => Failed(new InvalidDataException(SingleVarMessage)),
    };

    private static VariableMaker Made(IVarsData data) => _ => data;

    private static VariableMaker Failed(Exception failure)
    {
        var captured = ExceptionDispatchInfo.Capture(failure);
        return _ =>
        {
            captured.Throw();
            return null;
        };
    }

    /// <summary>
    /// A variable written as an array: a colour, float events or colour events, told by the first element.
    /// Every element is taken from <paramref name="elements"/> whatever fails, so a reader under it stays in step.
    /// </summary>
    private static VariableMaker ArrayMaker(string name, IEnumerable<JToken> elements)
    {
        using var rest = elements.GetEnumerator();
        if (!rest.MoveNext())
            return Failed(new InvalidDataException(ArrayVarMessage));
        var first = rest.Current;
        if (IsNumber(first))
        {
            var colour = new JArray(first);
            while (rest.MoveNext())
                colour.Add(rest.Current);
            return _ => new ColorVarsData { Value = ToColor(ReadNumbers(colour), name) };
        }
        if (first is JObject firstEvent && firstEvent.TryGetValue("start", StringComparison.OrdinalIgnoreCase, out var start))
        {
            switch (start.Type)
            {
                case JTokenType.Integer:
                case JTokenType.Float:
                    return EventsMaker(first, rest, IsNumber, static t => (float)t, records => bpm =>
                    {
                        var events = new RuntimeEventData<float>[records.Count];
                        for (var k = 0; k < events.Length; k++)
                            events[k] = (records[k] ?? throw NullEvent(name, k)).ToRuntime(bpm);
                        return new FloatVarsData { Event = events };
                    });
                case JTokenType.Array:
                    return EventsMaker<float[]?>(first, rest, IsNumbers, ReadNumbers, records => bpm =>
                    {
                        var events = new RuntimeEventData<Color>[records.Count];
                        for (var k = 0; k < events.Length; k++)
                        {
                            var record = records[k] ?? throw NullEvent(name, k);
                            var times = record.ToRuntime(bpm);
                            events[k] = new RuntimeEventData<Color>
                            {
                                StartTime = times.StartTime,
                                EndTime = times.EndTime,
                                StartValue = ToColor(record.StartValue, name),
                                EndValue = ToColor(record.EndValue, name),
                                EasingType = times.EasingType,
                            };
                        }
                        return new ColorVarsData { Event = events };
                    });
                default:
                    Drain(rest);
                    return Failed(new InvalidDataException(UnknownEasingMessage));
            }
        }
        Drain(rest);
        return Failed(new InvalidDataException(ArrayVarMessage));
    }

    private static void Drain(IEnumerator<JToken> rest)
    {
        while (rest.MoveNext())
        {
        }
    }

    // each element becomes its record as it is read; the first one that cannot fails the variable when it is made
    private static VariableMaker EventsMaker<T>(JToken first, IEnumerator<JToken> rest, Func<JToken, bool> isPlainValue, Func<JToken, T> value,
        Func<List<SerializableEventData<T>?>, VariableMaker> make)
    {
        var records = new List<SerializableEventData<T>?>();
        Exception? failure = null;
        var token = first;
        while (true)
        {
            if (failure == null)
            {
                try
                {
                    records.Add(ReadEvent(token, isPlainValue, value));
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }
            if (!rest.MoveNext())
                break;
            token = rest.Current;
        }
        return failure == null ? make(records) : Failed(failure);
    }

    private static bool IsNumber(JToken token) => token.Type is JTokenType.Integer or JTokenType.Float;

    /// <summary>An array of numbers as floats; any other shape the serializer reads (or refuses) as it would.</summary>
    private static bool IsNumbers(JToken token) => token is JArray array && array.All(IsNumber);

    private static float[] ReadNumbers(JToken token)
    {
        if (token is JArray array && array.All(IsNumber))
        {
            var numbers = new float[array.Count];
            for (var k = 0; k < numbers.Length; k++)
                numbers[k] = (float)array[k];
            return numbers;
        }
        return token.ToObject<float[]>(Serializer)!;
    }

    private static readonly HashSet<string> EventKeys = new(StringComparer.Ordinal) { "startTime", "endTime", "start", "end", "easingType" };

    /// <summary>
    /// One event of a variable straight from its tree. An event written in any but the plain form (other
    /// keys, texts for numbers) goes through the serializer, so it reads or fails as it always has.
    /// </summary>
    private static SerializableEventData<T>? ReadEvent<T>(JToken token, Func<JToken, bool> isPlainValue, Func<JToken, T> value)
    {
        if (token is not JObject entry || !IsPlainEvent(entry, isPlainValue))
            return token.ToObject<SerializableEventData<T>?>(Serializer);
        return new SerializableEventData<T>
        {
            StartTime = ReadNumbers(entry["startTime"]!),
            EndTime = ReadNumbers(entry["endTime"]!),
            StartValue = entry["start"] is { } start ? value(start) : default!,
            EndValue = entry["end"] is { } end ? value(end) : default!,
            EasingType = entry["easingType"] is { } easing ? (int)easing : 0,
        };
    }

    private static bool IsPlainEvent(JObject entry, Func<JToken, bool> isPlainValue)
    {
        foreach (var property in entry.Properties())
        {
            if (!EventKeys.Contains(property.Name))
                return false;
        }
        return entry["startTime"] is { } start && IsNumbers(start) && entry["endTime"] is { } end && IsNumbers(end)
            && (entry["start"] is not { } from || isPlainValue(from)) && (entry["end"] is not { } to || isPlainValue(to))
            && entry["easingType"] is null or { Type: JTokenType.Integer };
    }

    private static InvalidDataException NullEvent(string name, int k) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Event {k} of the variable \"{name}\" in extra.json is null."));

    private static Color ToColor(float[]? value, string name)
    {
        if (value is not { Length: >= 4 })
            throw new InvalidDataException($"The colour of the variable \"{name}\" in extra.json needs four numbers 0..255 [r, g, b, a].");
        return VarsProcessorUtility.ArrayToColor(value, false);
    }

    /// <summary>A beat triple [whole, numerator, denominator] of the file; shorter ones and non-numbers are refused.</summary>
    public static BeatTimeWrapper AsBeatTimeWrapper(float[] beatTime)
    {
        if (beatTime is not { Length: >= 3 })
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"A beat of extra.json must be [whole, numerator, denominator], not {beatTime?.Length ?? 0} number(s)."));
        }
        // as in charts, a zero denominator means the whole beat (its time would not be finite)
        if (beatTime[2] == 0)
            beatTime = [beatTime[0], 0, 1];
        var wrapper = new BeatTimeWrapper { BeatTime = beatTime };
        if (float.IsNaN(wrapper.GetFloatBeatTime()))
            throw new InvalidDataException("A beat of extra.json is not a number.");
        return wrapper;
    }
}
