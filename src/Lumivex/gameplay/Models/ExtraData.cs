using Lumivex.Gameplay.Utility;
using Lumivex.Platform.Rendering;
using Lumivex.Utilities;
using Newtonsoft.Json;

namespace Lumivex.Gameplay.Models;

public partial class ChartData
{
    public partial class ExtraData
    {
        /// <summary>The file's own tempo list, start times computed.</summary>
        public BpmGroupData[] Bpm { get; set; } = [];

        /// <summary>The supported effects, in file order.</summary>
        public EffectsData[] EffectsList { get; set; } = [];
    }

    /// <summary>"extra.json" as written (JSON reading only).</summary>
    public class SerializableExtraData
    {
        [JsonProperty("bpm", Required = Required.Always)]
        public SerializableBpmGroupData[] Bpm { get; set; } = [];

        [JsonProperty("effects", Required = Required.Always)]
        public SerializableEffectsData[] EffectsList { get; set; } = [];

        /// <summary>The tempo list (start times computed) and the effects without their variables.</summary>
        public ExtraData ToExtraData()
        {
            var bpm = new BpmGroupData[Bpm.Length];
            for (var k = 0; k < bpm.Length; k++)
                bpm[k] = (Bpm[k] ?? throw new InvalidDataException($"Entry {k} of the \"bpm\" list of extra.json is null.")).ToBpmGroupData();
            GameplayUtility.Init(bpm);
            var effects = new EffectsData[EffectsList.Length];
            for (var k = 0; k < effects.Length; k++)
                effects[k] = (EffectsList[k] ?? throw new InvalidDataException($"Entry {k} of the \"effects\" list of extra.json is null.")).ToEffectsData(bpm);
            return new ExtraData { Bpm = bpm, EffectsList = effects };
        }
    }
}

#pragma warning disable IDE1006 // field names are the file's keys
/// <summary>One tempo entry of "extra.json": {"time": beat triple, "bpm": number}.</summary>
public class SerializableBpmGroupData
{
    [JsonProperty(Required = Required.Always)]
    public float[] time = [];

    [JsonProperty(Required = Required.Always)]
    public float bpm;

    public BpmGroupData ToBpmGroupData() =>
        new() { StartBeat = ExtraDataUtility.AsBeatTimeWrapper(time).GetFloatBeatTime(), BpmValue = bpm };
}
#pragma warning restore IDE1006

/// <summary>One effect entry of "extra.json"; its "vars" are read into variables made once the tempo list is known.</summary>
public class SerializableEffectsData
{
    [JsonProperty("vars")]
    [JsonConverter(typeof(ExtraDataUtility.ReadVars.Converter))]
    public ExtraDataUtility.ReadVars? Vars { get; set; }

    [JsonProperty("start", Required = Required.Always)]
    public float[] Start { get; set; } = [];

    [JsonProperty("end", Required = Required.Always)]
    public float[] End { get; set; } = [];

    [JsonProperty("shader")]
    public string? Shader { get; set; }

    [JsonProperty("global")]
    public bool Global { get; set; }

    public EffectsData ToEffectsData(BpmGroupData[] bpm) => new()
    {
        Start = ExtraDataUtility.AsBeatTimeWrapper(Start).GetTime(bpm, 0),
        End = ExtraDataUtility.AsBeatTimeWrapper(End).GetTime(bpm, 0),
        Shader = Shader,
        Global = Global,
    };
}

public partial class EffectsData
{
    /// <summary>When the effect switches on, seconds.</summary>
    public float Start { get; set; }

    /// <summary>When it switches off, seconds.</summary>
    public float End { get; set; }

    public string? Shader { get; set; }

    /// <summary>Handed to the playback with the effect.</summary>
    public bool Global { get; set; }

    /// <summary>The effect's variables; none when the file gives none (the playback uses its defaults).</summary>
    public EffectVars? Vars { get; set; }

    public partial class EffectVars
    {
        /// <summary>Variable name to value; a value is none for a variable written as null.</summary>
        public Dictionary<string, IVarsData?> Data { get; set; } = new();

        /// <summary>A variable of an effect: a float or a colour, constant or following events.</summary>
        public interface IVarsData
        {
        }

        /// <summary>Exactly one of <see cref="Value"/> and <see cref="Event"/> is set.</summary>
        public class FloatVarsData : IVarsData
        {
            public float? Value { get; set; }
            public RuntimeEventData<float>[]? Event { get; set; }
        }

        /// <summary>Exactly one of <see cref="Value"/> and <see cref="Event"/> is set.</summary>
        public class ColorVarsData : IVarsData
        {
            public Color? Value { get; set; }
            public RuntimeEventData<Color>[]? Event { get; set; }
        }

        /// <summary>One event of a variable as written.</summary>
        public class SerializableEventData<T>
        {
            [JsonProperty("startTime", Required = Required.Always)]
            public float[] StartTime { get; set; } = [];

            [JsonProperty("endTime", Required = Required.Always)]
            public float[] EndTime { get; set; } = [];

            [JsonProperty("start")]
            public T StartValue { get; set; } = default!;

            [JsonProperty("end")]
            public T EndValue { get; set; } = default!;

            [JsonProperty("easingType")]
            public int EasingType { get; set; }

            /// <summary>Seconds over the file's tempo list; the easing number as a curve.</summary>
            public RuntimeEventData<T> ToRuntime(BpmGroupData[] bpm) => new()
            {
                StartTime = ExtraDataUtility.AsBeatTimeWrapper(StartTime).GetTime(bpm, 0),
                EndTime = ExtraDataUtility.AsBeatTimeWrapper(EndTime).GetTime(bpm, 0),
                StartValue = StartValue,
                EndValue = EndValue,
                EasingType = ChartUtility.ConvertRpeEasingType(EasingType),
            };
        }
    }
}
