using Lumivex.Platform.Diagnostics;

namespace Lumivex.Platform.Text;

public sealed class FontOptions
{
    /// <summary>The CJK collection; found through fontconfig when not set or missing.</summary>
    public string? CjkFontPath { get; set; }

    /// <summary>The bold collection; the one next to the regular file when not set.</summary>
    public string? CjkBoldFontPath { get; set; }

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

    private FontLibrary(FontFile? cjk, string? cjkBoldPath, FontFace? fallback, FontFace? fallbackBold)
    {
        _cjk = cjk;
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
        FontFace? fallback = null, fallbackBold = null;
        if (fallbackPath != null)
        {
            try
            {
                fallback = FontFile.Load(fallbackPath).GetFace(0);
                var boldPath = FontLocator.FindFallbackBold(fallbackPath);
                if (boldPath != null && options.UseBoldFace)
                    fallbackBold = FontFile.Load(boldPath).GetFace(0);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Warn($"Fallback font '{fallbackPath}' cannot be read: {e.Message}");
            }
        }

        if (cjk == null)
        {
            if (fallback == null)
                throw new FileNotFoundException(
                    $"No font found: neither {FontLocator.CjkRegularFileName} (install fonts-noto-cjk or set the font path) nor a fallback font such as DejaVu Sans.");
            Error(
                $"{FontLocator.CjkRegularFileName} not found (install fonts-noto-cjk or set the font path); text uses '{fallback.File.Path}', Chinese and Japanese will show as boxes.");
        }
        var boldCjk = options.UseBoldFace ? options.CjkBoldFontPath ?? FontLocator.FindCjkBold(cjkPath) : null;
        return new FontLibrary(cjk, cjk == null ? null : boldCjk, fallback, fallbackBold) { Messages = messages };
    }

    /// <summary>The font for a language (faces are picked from the collection by language).</summary>
    public Font GetFont(FontLanguage language)
    {
        lock (_fonts)
        {
            if (_fonts.TryGetValue(language, out var font))
                return font;
            if (_cjk == null)
            {
                font = new Font(_fallback!, _fallbackBold);
            }
            else
            {
                var index = (int)language < _cjk.FaceCount ? (int)language : 0;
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
