namespace Lumivex.GameUI.LevelDetail;

/// <summary>Option tables of the per-level settings (chart ratio and chart effects), each text with its stored value.</summary>
public static class LevelDetailFrameParameters
{
    public static readonly IReadOnlyList<(string Text, float Value)> ChartRatioDropdownData =
    [
        ("跟随设备", -1f),
        ("3:2", 1.5f),
        ("16:9", 1.777778f),
    ];

    public static readonly IReadOnlyList<(string Text, int Value)> ChartEffectDropdownData =
    [
        ("启用全部", 0),
        ("禁用 Shader", 1),
        ("禁用全部", 2),
    ];
}
