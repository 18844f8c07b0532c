using Lumivex.Utilities;
using Newtonsoft.Json;

namespace Lumivex.Gameplay.Models;

/// <summary>One timed, eased change of a value.</summary>
public class EventData : IComparable<EventData>
{
    [JsonProperty("st")]
    public float StartTime { get; set; }

    [JsonProperty("et")]
    public float EndTime { get; set; }

    [JsonProperty("sv")]
    public float StartValue { get; set; }

    [JsonProperty("ev")]
    public float EndValue { get; set; }

    [JsonProperty("es")]
    public EaseUtility.Ease EasingType { get; set; }

    [JsonProperty("sr")]
    public float StartEasingRange { get; set; }

    [JsonProperty("er")]
    public float EndEasingRange { get; set; } = 1;

    /// <summary>For speed events: the distance travelled before this event starts.</summary>
    [JsonProperty("du")]
    public float Duration { get; set; }

    /// <summary>The value follows <see cref="Bezier"/> instead of the easing.</summary>
    [JsonProperty("sb")]
    public bool UsingBezier { get; set; }

    [JsonProperty("bz")]
    public BezierUtility.BezierData? Bezier { get; set; }

    public int CompareTo(EventData? other)
    {
        if (ReferenceEquals(this, other))
            return 0;
        if (other == null)
            return 1;
        var byStart = StartTime.CompareTo(other.StartTime);
        return byStart != 0 ? byStart : EndTime.CompareTo(other.EndTime);
    }
}

/// <summary>A colour event; the inherited float values are not used.</summary>
public class EventDataColor : EventData
{
    [JsonProperty("sv")]
    public new SerializableColor? StartValue { get; set; }

    [JsonProperty("ev")]
    public new SerializableColor? EndValue { get; set; }
}

/// <summary>A text event; the inherited float values are not used.</summary>
public class EventDataText : EventData
{
    [JsonProperty("sv")]
    public new string? StartValue { get; set; }

    [JsonProperty("ev")]
    public new string? EndValue { get; set; }
}
