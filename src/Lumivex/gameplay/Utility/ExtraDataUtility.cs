using System.Globalization;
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
            if (file.EffectsList[entry].Vars is JObject vars)
                effect.Vars = GetEffectVarsFromJObject(vars, extra.Bpm);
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
            result.Data[property.Name] = ReadVariable(property.Name, property.Value, bpmGroupData);
        return result;
    }

    private static IVarsData? ReadVariable(string name, JToken value, BpmGroupData[] bpm)
    {
        switch (value.Type)
        {
            case JTokenType.Null:
                return null;
            case JTokenType.Integer:
            case JTokenType.Float:
                return new FloatVarsData { Value = value.Value<float>() };
            case JTokenType.Array:
                break;
            default:
                throw new InvalidDataException(SingleVarMessage);
        }

        var array = (JArray)value;
        var first = array.Count > 0 ? array[0] : null;
        if (first is { Type: JTokenType.Integer or JTokenType.Float })
        {
            var colour = ReadNumbers(array);
            return new ColorVarsData { Value = ToColor(colour, name) };
        }
        if (first is JObject firstEvent && firstEvent.TryGetValue("start", StringComparison.OrdinalIgnoreCase, out var start))
        {
            switch (start.Type)
            {
                case JTokenType.Integer:
                case JTokenType.Float:
                {
                    var records = ReadEvents(array, IsNumber, static t => (float)t);
                    var events = new RuntimeEventData<float>[records.Length];
                    for (var k = 0; k < events.Length; k++)
                        events[k] = (records[k] ?? throw NullEvent(name, k)).ToRuntime(bpm);
                    return new FloatVarsData { Event = events };
                }
                case JTokenType.Array:
                {
                    var records = ReadEvents<float[]?>(array, IsNumbers, ReadNumbers);
                    var events = new RuntimeEventData<Color>[records.Length];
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
                }
                default:
                    throw new InvalidDataException(UnknownEasingMessage);
            }
        }
        throw new InvalidDataException(ArrayVarMessage);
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
    /// The events of a variable straight from their tree. An event written in any but the plain form
    /// (other keys, texts for numbers) goes through the serializer, so it reads or fails as it always has.
    /// </summary>
    private static SerializableEventData<T>?[] ReadEvents<T>(JArray array, Func<JToken, bool> isPlainValue, Func<JToken, T> value)
    {
        var records = new SerializableEventData<T>?[array.Count];
        for (var k = 0; k < records.Length; k++)
        {
            var token = array[k];
            if (token is JObject entry && IsPlainEvent(entry, isPlainValue))
            {
                records[k] = new SerializableEventData<T>
                {
                    StartTime = ReadNumbers(entry["startTime"]!),
                    EndTime = ReadNumbers(entry["endTime"]!),
                    StartValue = entry["start"] is { } start ? value(start) : default!,
                    EndValue = entry["end"] is { } end ? value(end) : default!,
                    EasingType = entry["easingType"] is { } easing ? (int)easing : 0,
                };
            }
            else
            {
                records[k] = token.ToObject<SerializableEventData<T>?>(Serializer);
            }
        }
        return records;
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
