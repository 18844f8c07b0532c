using Newtonsoft.Json;

namespace Lumivex.Gameplay.Models;

/// <summary>Which source format's conventions a chart follows.</summary>
public enum ChartFeatureType
{
    PhiV3 = 0,
    PE = 1,
    RPE = 2,
    LumivexV1 = 3,
}

public enum NoteDirection
{
    Above = 1,
    Below = -1,
}

public enum NoteType
{
    Tap = 0,
    Drag = 1,
    Hold = 2,
    Flick = 3,
}

/// <summary>
/// The one in-memory form of a chart; written with these short keys it is also the game's own chart
/// file. A chart owns all its arrays and objects.
/// </summary>
public partial class ChartData
{
    [JsonProperty("m")]
    public ChartMetaData ChartMetaData { get; set; } = new();

    /// <summary>Tempo segments, ordered by start beat once read.</summary>
    [JsonProperty("b")]
    public BpmGroupData[]? BpmGroupData { get; set; }

    /// <summary>The lines in chart order; a line's index is its identity.</summary>
    [JsonProperty("j")]
    public JudgementLineData[]? JudgementLineData { get; set; }

    /// <summary>The timed post effects; set by the play context after loading, never read from the chart.</summary>
    [JsonIgnore]
    public ExtraData? Extra { get; set; }

    /// <summary>The post effects of a level ("extra.json").</summary>
    public partial class ExtraData
    {
    }
}

public class ChartMetaData
{
    [JsonProperty("f")]
    public ChartFeatureType FeatureType { get; set; }

    /// <summary>The chart's own audio offset, milliseconds.</summary>
    [JsonProperty("o")]
    public int OffsetMilliseconds { get; set; }

    /// <summary>Notes that are not fake; the score divides by it.</summary>
    [JsonProperty("h")]
    public int HittableNotesCount { get; set; }
}

public class BpmGroupData : IComparable<BpmGroupData>
{
    [JsonProperty("b")]
    public float BpmValue { get; set; }

    [JsonProperty("s")]
    public float StartBeat { get; set; }

    /// <summary>The segment's start time in seconds; always computed from the beats, never read.</summary>
    [JsonIgnore]
    public float Duration { get; set; }

    public int CompareTo(BpmGroupData? other)
    {
        if (ReferenceEquals(this, other))
            return 0;
        return other == null ? 1 : StartBeat.CompareTo(other.StartBeat);
    }
}

public class JudgementLineData
{
    [JsonProperty("u")]
    public bool UseCustomImage { get; set; }

    /// <summary>File name of the line image within the level's assets; "line.png" is the standard line.</summary>
    [JsonProperty("c")]
    public string? CustomImageKey { get; set; }

    [JsonProperty("a")]
    public string? AttachUIKey { get; set; }

    /// <summary>Index of the line whose movement this one follows; -1 for none.</summary>
    [JsonProperty("f")]
    public int FatherLineIndex { get; set; } = -1;

    [JsonProperty("b")]
    public float BpmFactor { get; set; } = 1;

    [JsonProperty("i")]
    public bool IsCover { get; set; } = true;

    [JsonProperty("v")]
    public bool IsVisible { get; set; } = true;

    [JsonProperty("x")]
    public float RotationXOffset { get; set; }

    [JsonProperty("z")]
    public int ZOrder { get; set; }

    [JsonProperty("ta")]
    public float[]? TextureAnchor { get; set; } = [0.5f, 0.5f];

    [JsonProperty("n")]
    public NoteData[]? NoteData { get; set; }

    /// <summary>The event layers; an entry may be none (a missing layer).</summary>
    [JsonProperty("e")]
    public EventLayerData?[]? EventLayerData { get; set; }

    [JsonProperty("ex")]
    public ExtendedEventLayerData? ExtendedData { get; set; }
}

public class NoteData : IComparable<NoteData>
{
    [JsonProperty("dr")]
    public NoteDirection NoteDirection { get; set; }

    [JsonProperty("tp")]
    public NoteType NoteType { get; set; }

    [JsonProperty("px")]
    public float PositionXOffset { get; set; }

    [JsonProperty("py")]
    public float PositionYOffset { get; set; }

    [JsonProperty("ht")]
    public float HitTime { get; set; }

    [JsonProperty("hd")]
    public float HoldTime { get; set; }

    /// <summary>The note is shown only from HitTime - VisibleTime on.</summary>
    [JsonProperty("vt")]
    public float VisibleTime { get; set; }

    [JsonProperty("sp")]
    public float LocalSpeed { get; set; }

    [JsonProperty("sc")]
    public float LocalScale { get; set; }

    [JsonProperty("ap")]
    public float LocalAlpha { get; set; }

    [JsonProperty("fk")]
    public bool IsFake { get; set; }

    [JsonProperty("hl")]
    public bool IsHighLighted { get; set; }

    public int CompareTo(NoteData? other)
    {
        if (ReferenceEquals(this, other))
            return 0;
        if (other == null)
            return 1;
        var byHit = HitTime.CompareTo(other.HitTime);
        return byHit != 0 ? byHit : HoldTime.CompareTo(other.HoldTime);
    }
}

/// <summary>One layer of a line's events; none or an empty array means no events of that kind.</summary>
public class EventLayerData
{
    [JsonProperty("mx")]
    public EventData[]? MoveXEvent { get; set; }

    [JsonProperty("my")]
    public EventData[]? MoveYEvent { get; set; }

    [JsonProperty("rt")]
    public EventData[]? RotateEvent { get; set; }

    /// <summary>Line opacity, 0..255; negative values are codes.</summary>
    [JsonProperty("ap")]
    public EventData[]? AlphaEvent { get; set; }

    [JsonProperty("sp")]
    public EventData[]? SpeedEvent { get; set; }
}

public class ExtendedEventLayerData
{
    [JsonProperty("sx")]
    public EventData[]? ScaleXEvent { get; set; }

    [JsonProperty("sy")]
    public EventData[]? ScaleYEvent { get; set; }

    [JsonProperty("cl")]
    public EventDataColor[]? ColorEvent { get; set; }

    [JsonProperty("tx")]
    public EventDataText[]? TextEvent { get; set; }

    [JsonProperty("ic")]
    public EventData[]? InclineEvent { get; set; }

    [JsonProperty("ac")]
    public ControlNoteData[]? AlphaControl { get; set; }

    [JsonProperty("pc")]
    public ControlNoteData[]? PosControl { get; set; }

    [JsonProperty("yc")]
    public ControlNoteData[]? YControl { get; set; }

    [JsonProperty("sc")]
    public ControlNoteData[]? ScaleControl { get; set; }
}

/// <summary>One point of a note control curve, by the note's distance from its line.</summary>
public class ControlNoteData : IComparable<ControlNoteData>
{
    [JsonProperty("d")]
    public float Distance { get; set; }

    [JsonProperty("v")]
    public float Value { get; set; }

    /// <summary>Easing from the previous point to this one.</summary>
    [JsonProperty("e")]
    public Lumivex.Utilities.EaseUtility.Ease EasingType { get; set; }

    public int CompareTo(ControlNoteData? other)
    {
        if (ReferenceEquals(this, other))
            return 0;
        return other == null ? 1 : Distance.CompareTo(other.Distance);
    }
}
