namespace Lumivex.GameUI.Common;

/// <summary>How a <see cref="SettingSlider"/> reads, rounds and labels its value.</summary>
public enum SliderMode
{
    Percent = 0,
    Int = 1,
    TwoPoints = 2,
    Offset = 3,
    DSP = 4,
    Speed = 5,
}
