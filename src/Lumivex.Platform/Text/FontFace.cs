using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Lumivex.Platform.Text;

/// <summary>A glyph rasterised to coverage bytes (one per pixel, rows top to bottom).</summary>
public sealed class GlyphBitmap(int width, int height, int offsetX, int offsetY, byte[] coverage)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Left edge relative to the pen, in pixels.</summary>
    public int OffsetX { get; } = offsetX;
    /// <summary>Top edge relative to the baseline, in pixels, downwards (negative is above).</summary>
    public int OffsetY { get; } = offsetY;
    public byte[] Coverage { get; } = coverage;
}

/// <summary>
/// One face of a font file. Sizes are em sizes in pixels. Metric calls may come from any thread;
/// rasterising is serialised per face.
/// </summary>
public sealed unsafe class FontFace
{
    private readonly stbtt_fontinfo _info;
    private readonly object _lock = new();
    private readonly Dictionary<int, int> _glyphs = [];
    private readonly Dictionary<int, int> _advances = [];

    internal FontFace(FontFile file, int index, stbtt_fontinfo info)
    {
        File = file;
        Index = index;
        _info = info;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        UnitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(info, 1f);
        Ascent = ascent / UnitsPerEm;
        Descent = -descent / UnitsPerEm;
        LineGap = lineGap / UnitsPerEm;
    }

    public FontFile File { get; }
    public int Index { get; }
    public float UnitsPerEm { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Baseline-to-baseline distance in ems.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    public override string ToString() => $"{System.IO.Path.GetFileName(File.Path)}#{Index}";

    /// <summary>The glyph for a code point, 0 when the face has none.</summary>
    public int FindGlyph(int codepoint)
    {
        lock (_lock)
        {
            if (!_glyphs.TryGetValue(codepoint, out var g))
            {
                g = stbtt_FindGlyphIndex(_info, codepoint);
                _glyphs[codepoint] = g;
            }
            return g;
        }
    }

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>Horizontal advance in ems.</summary>
    public float GetAdvance(int glyph)
    {
        lock (_lock)
        {
            if (!_advances.TryGetValue(glyph, out var adv))
            {
                int a, lsb;
                stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
                adv = a;
                _advances[glyph] = adv;
            }
            return adv / UnitsPerEm;
        }
    }

    /// <summary>Kerning between two glyphs in ems (usually 0 or negative).</summary>
    public float GetKerning(int left, int right)
    {
        if (left == 0 || right == 0)
            return 0;
        lock (_lock)
            return stbtt_GetGlyphKernAdvance(_info, left, right) / UnitsPerEm;
    }

    /// <summary>Rasterises a glyph at an em size in pixels; <paramref name="embolden"/> widens the strokes by that many pixels.</summary>
    public GlyphBitmap Rasterize(int glyph, float pixelSize, int embolden = 0)
    {
        lock (_lock)
        {
            var scale = stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            var w = x1 - x0;
            var h = y1 - y0;
            if (w <= 0 || h <= 0 || stbtt_IsGlyphEmpty(_info, glyph) != 0)
                return new GlyphBitmap(0, 0, 0, 0, []);
            var data = new byte[w * h];
            fixed (byte* p = data)
                stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
            if (embolden <= 0)
                return new GlyphBitmap(w, h, x0, y0, data);
            // faux bold: spread the coverage sideways
            var bw = w + embolden;
            var bold = new byte[bw * h];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < bw; x++)
            {
                var max = 0;
                for (var k = 0; k <= embolden; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < w)
                        max = Math.Max(max, data[y * w + sx]);
                }
                bold[y * bw + x] = (byte)max;
            }
            return new GlyphBitmap(bw, h, x0, y0, bold);
        }
    }
}
