/*
 * Carries a colour between the engine's Color and the four-float array that is its only JSON
 * member, since opt-in serialization leaves out the computed properties. The implicit operators
 * let either type stand for the other.
 */
using Lumivex.Platform.Rendering;
using Newtonsoft.Json;

namespace Lumivex.Utilities;

/// <summary>A colour that survives JSON as {"ColorStore":[r,g,b,a]}.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class SerializableColor
{
    /// <summary>Red, green, blue, alpha, each 0..1; opaque white when new.</summary>
    [JsonProperty("ColorStore")]
    public float[] ColorStore { get; set; } = [1, 1, 1, 1];

    public float r => ColorStore[0];
    public float g => ColorStore[1];
    public float b => ColorStore[2];
    public float a => ColorStore[3];

    public Color Color
    {
        // Reads by index, so an array of fewer than four numbers throws here.
        get => new(ColorStore[0], ColorStore[1], ColorStore[2], ColorStore[3]);
        // Puts a new array in place instead of writing into the old one.
        set => ColorStore = [value.R, value.G, value.B, value.A];
    }

    public static implicit operator SerializableColor(Color color) => new() { Color = color };

    public static implicit operator Color(SerializableColor color)
    {
        ArgumentNullException.ThrowIfNull(color);
        return color.Color;
    }
}
