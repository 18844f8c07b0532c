/*
 * Checks how a language code chooses a font face, how a character resolves to a face and glyph,
 * and how loading behaves when font files are missing. Tests marked FontFact share the library
 * held by Fonts and are skipped when it is null, while the tests for missing files build a
 * FontLibrary of their own from explicit paths. Glyph 0 means "no glyph" throughout, so comparing
 * with it tells real coverage from a box. Some results depend on the fonts installed, so several
 * tests ask FontLocator first and choose their assertions from its answer.
 */
using Lumivex.Platform.Text;

namespace Lumivex.Tests.Platform.Text;

public sealed class FontTests
{
    /// <summary>
    /// Codes match with a hyphen or an underscore and in either case. A bare "zh" and null both
    /// give Simplified Chinese, while European codes give Latin.
    /// </summary>
    [Theory]
    [InlineData("zh-hans", FontLanguage.SimplifiedChinese)]
    [InlineData("zh-hant", FontLanguage.TraditionalChinese)]
    [InlineData("zh_TW", FontLanguage.TraditionalChinese)]
    [InlineData("zh-HK", FontLanguage.HongKongChinese)]
    [InlineData("ja-jp", FontLanguage.Japanese)]
    [InlineData("ko-KR", FontLanguage.Korean)]
    [InlineData("en-gb", FontLanguage.Latin)]
    [InlineData("de", FontLanguage.Latin)]
    [InlineData("zh", FontLanguage.SimplifiedChinese)]
    [InlineData(null, FontLanguage.SimplifiedChinese)]
    public void LanguageCodesChooseTheFace(string? code, FontLanguage expected) =>
        Assert.Equal(expected, FontLanguages.FromLanguageCode(code));

    [FontFact]
    public void ChineseAndJapaneseGetTheirOwnGlyphForms()
    {
        // 骨 and 直 are drawn differently in Japan and mainland China
        var jp = Fonts.Get(FontLanguage.Japanese).Primary;
        var sc = Fonts.Get(FontLanguage.SimplifiedChinese).Primary;
        var tc = Fonts.Get(FontLanguage.TraditionalChinese).Primary;
        // Index is the face's position inside the collection file, so these numbers hold for this
        // collection's order and change if another one is used.
        Assert.Equal(0, jp.Index);
        Assert.Equal(2, sc.Index);
        Assert.Equal(3, tc.Index);
        foreach (var c in "骨直")
        {
            // Both faces draw at size 48, so a difference in coverage comes from the letter shapes
            // and not from scale.
            var a = jp.Rasterize(jp.FindGlyph(c), 48);
            var b = sc.Rasterize(sc.FindGlyph(c), 48);
            Assert.NotEqual(a.Coverage, b.Coverage);
        }
        // Latin is shared
        Assert.Equal(jp.GetAdvance(jp.FindGlyph('A')), sc.GetAdvance(sc.FindGlyph('A')), 4);
    }

    [FontFact]
    public void EveryUiLanguageHasItsGlyphs()
    {
        var texts = new Dictionary<FontLanguage, string>
        {
            [FontLanguage.SimplifiedChinese] = "设置语言简体中文",
            [FontLanguage.TraditionalChinese] = "設定語言繁體中文",
            [FontLanguage.Japanese] = "設定の言語を選択してください",
        };
        foreach (var (lang, text) in texts)
        {
            var font = Fonts.Get(lang);
            // The added Latin letters, space and digits go through the same Resolve call, since
            // interface text mixes scripts.
            foreach (var c in text + "Settings 123")
                Assert.True(font.Resolve(c, false, out _).Glyph != 0, $"{lang} lacks {c}");
        }
    }

    [FontFact]
    public void BoldUsesTheBoldFaceWhenInstalledOtherwiseFaux()
    {
        var font = Fonts.Get();
        var (face, glyph) = font.Resolve('字', true, out var faux);
        Assert.NotEqual(0, glyph);
        // The right answer depends on the machine: a bold file gives a separate face and no faux
        // flag, otherwise the regular face comes back with faux set.
        if (FontLocator.FindCjkBold(Fonts.Library!.CjkFontPath) != null)
        {
            Assert.False(faux);
            Assert.NotSame(font.Primary, face);
        }
        else
            Assert.True(faux);
        var plain = font.Primary.Rasterize(font.Primary.FindGlyph('字'), 32);
        var wide = font.Primary.Rasterize(font.Primary.FindGlyph('字'), 32, embolden: 2);
        // Emboldening by 2 widens the bitmap by two pixels and must also add ink, which the
        // coverage sums compare.
        Assert.Equal(plain.Width + 2, wide.Width);
        Assert.True(wide.Coverage.Sum(b => b) > plain.Coverage.Sum(b => b));
    }

    [Fact]
    public void AMissingCjkFontFallsBackWithAClearMessage()
    {
        var fallback = FontLocator.FindFallback();
        if (fallback == null)
            return; // nothing to fall back to on this machine: covered by the next test
        // With the system search left on, an installed CJK font could be picked up and the
        // fallback path would not be exercised.
        var lib = FontLibrary.Load(new FontOptions { CjkFontPath = "/nonexistent/NotoSansCJK-Regular.ttc", FallbackFontPath = fallback, SearchSystemFonts = false });
        Assert.True(lib.IsFallback);
        Assert.Contains(lib.Messages, m => m.Contains("NotoSansCJK-Regular.ttc not found") && m.Contains(fallback));
        var font = lib.GetFont(FontLanguage.Japanese);
        Assert.NotEqual(0, font.Resolve('A', false, out _).Glyph);
        Assert.Equal(0, font.Resolve('字', false, out _).Glyph); // a box, not a crash
        var settings = new TextSettings { Font = font, FontSize = 20 };
        Assert.True(TextLayout.GetPreferredWidth("Hello 字", settings) > 0);
    }

    [FontFact]
    public void LatinTextIsSetInTheLatinFaceAndTheRestInTheCollection()
    {
        var latinPath = FontLocator.FindLatin();
        if (latinPath == null)
            return; // fonts-noto-core not installed: Latin texts use the collection, as the other tests show
        var font = Fonts.Get(FontLanguage.Latin);
        Assert.Equal(latinPath, font.Primary.File.Path);
        // the ellipsis sits on the baseline in the Latin face, centred in the CJK one: it must come from the Latin face
        foreach (var c in "Wait…")
            Assert.Same(font.Primary, font.Resolve(c, false, out _).Face);
        var (cjkFace, glyph) = font.Resolve('设', false, out _);
        Assert.NotEqual(0, glyph);
        // The face is chosen per character: a Latin primary still hands Chinese characters to the
        // collection.
        Assert.Equal(Fonts.Library!.CjkFontPath, cjkFace.File.Path);
        Assert.Equal(2, cjkFace.Index); // the Simplified Chinese forms
    }

    [Fact]
    public void NoFontAtAllFailsNamingWhatWasLookedFor()
    {
        var e = Assert.Throws<FileNotFoundException>(() =>
            FontLibrary.Load(new FontOptions { CjkFontPath = "/nonexistent/a.ttc", FallbackFontPath = "/nonexistent/b.ttf", SearchSystemFonts = false }));
        // The message names the standard font file although the path asked for was a.ttc, so a
        // reader learns what to install.
        Assert.Contains("NotoSansCJK-Regular.ttc", e.Message);
        // The test assembly is a file that exists but holds no font, which separates bad content
        // from a missing file.
        Assert.Throws<InvalidDataException>(() => FontFile.Load(typeof(FontTests).Assembly.Location));
    }
}
