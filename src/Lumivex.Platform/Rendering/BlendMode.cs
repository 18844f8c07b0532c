namespace Lumivex.Platform.Rendering;

public enum BlendMode
{
    /// <summary>Straight alpha over what is below.</summary>
    Alpha = 0,
    /// <summary>Adds colour times alpha (glows, hit flashes).</summary>
    Additive = 1,
    /// <summary>Multiplies what is below by the colour.</summary>
    Multiply = 2,
    /// <summary>Colour already multiplied by alpha (render textures drawn back).</summary>
    Premultiplied = 3,
    /// <summary>Replaces what is below, alpha included.</summary>
    Opaque = 4,
}
