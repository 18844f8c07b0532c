using Lumivex.Platform.Text;

namespace Lumivex.Tests.Platform.Text;

/// <summary>Skipped when the CJK font is not installed (the set-up script installs fonts-noto-cjk).</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (Fonts.Library == null)
            Skip = "NotoSansCJK-Regular.ttc not installed (apt-get install fonts-noto-cjk).";
    }
}

public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        if (Fonts.Library == null)
            Skip = "NotoSansCJK-Regular.ttc not installed (apt-get install fonts-noto-cjk).";
    }
}

/// <summary>One font library for the test run (the collection is 20 MB).</summary>
public static class Fonts
{
    private static readonly Lazy<FontLibrary?> Lazy = new(() =>
        FontLocator.FindCjkRegular() == null ? null : FontLibrary.Load());

    public static FontLibrary? Library => Lazy.Value;

    public static Font Get(FontLanguage language = FontLanguage.SimplifiedChinese) => Library!.GetFont(language);
}
