namespace Lumivex.Platform.Text;

/// <summary>Which regional glyph forms a CJK collection's face gives; the value is the face index in the collection.</summary>
public enum FontLanguage
{
    Japanese = 0,
    Korean = 1,
    SimplifiedChinese = 2,
    TraditionalChinese = 3,
    HongKongChinese = 4,

    /// <summary>Languages written in Latin script: a Latin face first, the Simplified Chinese face for the rest (not a face index).</summary>
    Latin = 16,
}

public static class FontLanguages
{
    /// <summary>
    /// The face for a language code ("ja-jp", "zh-hant", "en-gb", ...). Chinese without a script, and no code
    /// at all, use the Simplified Chinese face; every other language the Latin face.
    /// </summary>
    public static FontLanguage FromLanguageCode(string? code)
    {
        var c = (code ?? "").Trim().Replace('_', '-').ToLowerInvariant();
        if (c.StartsWith("ja", StringComparison.Ordinal))
            return FontLanguage.Japanese;
        if (c.StartsWith("ko", StringComparison.Ordinal))
            return FontLanguage.Korean;
        if (c.StartsWith("zh", StringComparison.Ordinal))
        {
            if (c.Contains("hk") || c.Contains("mo"))
                return FontLanguage.HongKongChinese;
            if (c.Contains("hant") || c.Contains("tw"))
                return FontLanguage.TraditionalChinese;
            return FontLanguage.SimplifiedChinese;
        }
        return c.Length == 0 ? FontLanguage.SimplifiedChinese : FontLanguage.Latin;
    }
}
