using Lumivex.Platform.Rendering;
using Lumivex.Utilities;
using static Lumivex.Gameplay.Models.EffectsData.EffectVars;

namespace Lumivex.Gameplay.Utility;

/// <summary>The current value of an effect variable; called every frame for every variable.</summary>
public static class VarsProcessorUtility
{
    /// <summary>The constant, else the value of the events at <paramref name="nowTime"/>; <paramref name="index"/> is the track index to keep.</summary>
    public static float ResolveFloatValue(float nowTime, FloatVarsData varsData, int nowIndex, out int index)
    {
        ArgumentNullException.ThrowIfNull(varsData);
        index = 0;
        if (varsData.Value is { } value)
            return value;
        return GameplayUtility.GetValueFromTrackEvent(nowTime, varsData.Event, nowIndex, out index);
    }

    /// <summary>As <see cref="ResolveFloatValue"/>; opaque white for no events, and evaluated colours are opaque.</summary>
    public static Color ResolveColorValue(float nowTime, ColorVarsData varsData, int nowIndex, out int index)
    {
        ArgumentNullException.ThrowIfNull(varsData);
        index = 0;
        if (varsData.Value is { } value)
            return value;
        return GameplayUtility.GetValueFromTrackEvent(nowTime, varsData.Event, nowIndex, out index);
    }

    /// <summary>Four numbers as a colour: taken as they are when <paramref name="isIn01"/>, else divided by 255.</summary>
    public static Color ArrayToColor(float[] value, bool isIn01)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length < 4)
            throw new ArgumentException("A colour needs four numbers [r, g, b, a].", nameof(value));
        var factor = isIn01 ? 1f : 0.003921569f;
        return new Color(value[0] * factor, value[1] * factor, value[2] * factor, value[3] * factor);
    }
}
