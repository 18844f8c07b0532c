using Lumivex.Platform.Diagnostics;

namespace Lumivex.Platform.Text;

public sealed class FontOptions
{
    /// <summary>The CJK collection; found through fontconfig when not set or missing.</summary>
    public string? CjkFontPath { get; set; }

    /// <summary>The bold collection; the one next to the regular file when not set.</summary>
    public string? CjkBoldFontPath { get; set; }

    /// <summary>The Latin face Latin-script languages are set in first; Noto Sans is looked for when not set.</summary>
    public string? LatinFontPath { get; set; }

    /// <summary>A font used when the CJK collection is missing and for glyphs it lacks; found when not set.</summary>
    public string? FallbackFontPath { get; set; }

    /// <summary>Look in fontconfig and the usual folders when the configured paths do not serve.</summary>
    public bool SearchSystemFonts { get; set; } = true;

    /// <summary>Load the bold collection for &lt;b&gt; (about 20 MB); faux bold otherwise.</summary>
    public bool UseBoldFace { get; set; } = true;
}

/// <summary>
/// Loads the fonts once and hands out a <see cref="Font"/> per display language. When the CJK
/// collection is missing it logs one clear line and serves the fallback font instead; when no font
/// at all is found <see cref="Load"/> fails with a message naming what was looked for.
/// </summary>
public sealed class FontLibrary
{
    private readonly Dictionary<FontLanguage, Font> _fonts = [];
    private readonly FontFile? _cjk;
    private readonly Lazy<FontFile?> _cjkBold;
    private readonly FontFace? _fallback;
    private readonly FontFace? _fallbackBold;
    private readonly FontFace? _latin;
    private readonly FontFace? _latinBold;

    private FontLibrary(FontFile? cjk, string? cjkBoldPath, FontFace? fallback, FontFace? fallbackBold, FontFace? latin, FontFace? latinBold)
    {
        _cjk = cjk;
        _latin = latin;
        _latinBold = latinBold;
        _fallback = fallback;
        _fallbackBold = fallbackBold;
        _cjkBold = new Lazy<FontFile?>(() =>
        {
            if (cjkBoldPath == null)
                return null;
            try
            {
                return FontFile.Load(cjkBoldPath);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineDebug.LogWarning($"Bold font '{cjkBoldPath}' cannot be read ({e.Message}); bold text is drawn faux.");
                return null;
            }
        });
    }

    /// <summary>True when the CJK collection is missing and the fallback font stands in.</summary>
    public bool IsFallback => _cjk == null;

    public string? CjkFontPath => _cjk?.Path;

    /// <summary>The warnings and errors logged while loading.</summary>
    public IReadOnlyList<string> Messages { get; private init; } = [];

    public static FontLibrary Load(FontOptions? options = null)
    {
        options ??= new FontOptions();
        var messages = new List<string>();
        void Warn(string m)
        {
            messages.Add(m);
            EngineDebug.LogWarning(m);
        }
        void Error(string m)
        {
            messages.Add(m);
            EngineDebug.LogError(m);
        }
        var search = options.SearchSystemFonts;
        if (!string.IsNullOrWhiteSpace(options.CjkFontPath) && !File.Exists(options.CjkFontPath))
            Warn($"Configured font '{options.CjkFontPath}' does not exist{(search ? $"; looking for {FontLocator.CjkRegularFileName} elsewhere" : "")}.");
        FontFile? cjk = null;
        var cjkPath = search
            ? FontLocator.FindCjkRegular(options.CjkFontPath)
            : File.Exists(options.CjkFontPath) ? options.CjkFontPath : null;
        if (cjkPath != null)
        {
            try
            {
                cjk = FontFile.Load(cjkPath);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Error($"Font '{cjkPath}' cannot be read: {e.Message}");
            }
        }

        var fallbackPath = !string.IsNullOrWhiteSpace(options.FallbackFontPath) && File.Exists(options.FallbackFontPath)
            ? options.FallbackFontPath
            : search ? FontLocator.FindFallback() : null;
        var (fallback, fallbackBold) = LoadSingle(fallbackPath, options.UseBoldFace, "Fallback", Warn);
        var latinPath = !string.IsNullOrWhiteSpace(options.LatinFontPath) && File.Exists(options.LatinFontPath)
            ? options.LatinFontPath
            : search ? FontLocator.FindLatin() : null;
        var (latin, latinBold) = LoadSingle(latinPath, options.UseBoldFace, "Latin", Warn);

        if (cjk == null)
        {
            if (fallback == null)
                throw new FileNotFoundException(
                    $"No font found: neither {FontLocator.CjkRegularFileName} (install fonts-noto-cjk or set the font path) nor a fallback font such as DejaVu Sans.");
            Error(
                $"{FontLocator.CjkRegularFileName} not found (install fonts-noto-cjk or set the font path); text uses '{fallback.File.Path}', Chinese and Japanese will show as boxes.");
        }
        var boldCjk = options.UseBoldFace ? options.CjkBoldFontPath ?? FontLocator.FindCjkBold(cjkPath) : null;
        return new FontLibrary(cjk, cjk == null ? null : boldCjk, fallback, fallbackBold, latin, latinBold) { Messages = messages };
    }

    // a single-face font and its bold sibling; a file that cannot be read is warned about and left out
    private static (FontFace? Regular, FontFace? Bold) LoadSingle(string? path, bool useBold, string role, Action<string> warn)
    {
        if (path == null)
            return (null, null);
        try
        {
            var regular = FontFile.Load(path).GetFace(0);
            var boldPath = FontLocator.FindFallbackBold(path);
            return (regular, boldPath != null && useBold ? FontFile.Load(boldPath).GetFace(0) : null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            warn($"{role} font '{path}' cannot be read: {e.Message}");
            return (null, null);
        }
    }

    /// <summary>The font for a language (faces are picked from the collection by language).</summary>
    public Font GetFont(FontLanguage language)
    {
        lock (_fonts)
        {
            if (_fonts.TryGetValue(language, out var font))
                return font;
            if (language == FontLanguage.Latin && _latin != null)
            {
                // Latin glyphs (and their punctuation, the ellipsis) in their own forms; the rest from the collection
                var rest = _cjk == null && _fallback == null ? null : GetFont(FontLanguage.SimplifiedChinese);
                font = rest == null
                    ? new Font(_latin, _latinBold)
                    : new Font(_latin, new Lazy<FontFace?>(_latinBold), rest.Faces, rest.BoldFaces);
            }
            else if (_cjk == null)
            {
                font = new Font(_fallback!, _fallbackBold);
            }
            else
            {
                var face = language == FontLanguage.Latin ? FontLanguage.SimplifiedChinese : language;
                var index = (int)face < _cjk.FaceCount ? (int)face : 0;
                var primary = _cjk.GetFace(index);
                var bold = new Lazy<FontFace?>(() => _cjkBold.Value is { } b ? b.GetFace(index < b.FaceCount ? index : 0) : null);
                font = _fallback == null ? new Font(primary, bold) : new Font(primary, bold, [_fallback], [_fallbackBold]);
            }
            _fonts[language] = font;
            return font;
        }
    }

    public Font GetFont(string? languageCode) => GetFont(FontLanguages.FromLanguageCode(languageCode));
}
