using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.Utilities;

/// <summary>Colour, fade, volume and fill tweens from the current value, with the default easing unless the caller sets one.</summary>
public static class TweenHelper
{
    private static TweenManager Manager => Lumivex.Platform.Hosting.Engine.RequireCurrent().Tweens;

    public static ValueTween<Color> DoColor(IColorGraphic graphic, Color colour, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Manager.To(() => graphic.Color, c => graphic.Color = c, colour, duration, LerpColor);
    }

    /// <summary>A colour tween to the current colour with the new alpha.</summary>
    public static ValueTween<Color> DoFade(IColorGraphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Manager.To(() => graphic.Color, c => graphic.Color = c, graphic.Color with { A = alpha }, duration, LerpColor);
    }

    public static ValueTween<float> DoFade(IAlphaGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Manager.To(() => group.Alpha, a => group.Alpha = a, alpha, duration);
    }

    public static ValueTween<float> DoVolume(AudioSource source, float volume, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Manager.To(() => source.Volume, v => source.Volume = v, volume, duration);
    }

    public static ValueTween<float> DoFill(IFillImage image, float fillAmount, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Manager.To(() => image.FillAmount, f => image.FillAmount = f, fillAmount, duration);
    }

    // unclamped, so overshooting eases overshoot the colour as they do any other value
    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
