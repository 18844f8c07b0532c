namespace Lumivex.GameUI.Framework.Modeling;

/// <summary>How an <see cref="ImageControl"/> fits its texture.</summary>
public enum ImageDisplayEnum
{
    /// <summary>Drawn at the control's size.</summary>
    Scale = 0,

    /// <summary>Requested cropped to the control's aspect ratio, drawn at the control's size.</summary>
    Crop = 1,

    /// <summary>Drawn at its own size, scaled uniformly to fit and centred.</summary>
    Center = 2,
}
