using System.Text;
using Lumivex.Platform.Rendering;

namespace Lumivex.Platform.Text;

/// <summary>The nine anchors, numbered row by row from the upper left.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>How a text is set. Sizes are em sizes in layout units (canvas pixels for UI text).</summary>
public sealed record TextSettings
{
    public required Font Font { get; init; }
    public float FontSize { get; init; } = 14f;
    public Color Color { get; init; } = Color.White;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public TextAnchor Anchor { get; init; } = TextAnchor.UpperLeft;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>Parse rich-text tags; off for outside text (player names, chart titles).</summary>
    public bool RichText { get; init; } = true;
    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;
    /// <summary>Raster pixels per layout unit (the canvas scale), so glyphs are rasterised sharp.</summary>
    public float PixelsPerUnit { get; init; } = 1f;
}

/// <summary>One laid-out character.</summary>
public struct LayoutGlyph
{
    public int Codepoint;
    /// <summary>Index of the character in the source text (tags included).</summary>
    public int SourceIndex;
    public FontFace Face;
    public int Glyph;
    /// <summary>Em size in layout units.</summary>
    public float Size;
    /// <summary>Pen position (left) and baseline, in the box's space (y up).</summary>
    public float X;
    public float Baseline;
    public float Advance;
    public Color Color;
    /// <summary>Extra stroke width in raster pixels for bold without a bold face.</summary>
    public int Embolden;
    public bool Italic;
    public bool IsWhitespace;
    public int Line;
}

public sealed class TextLine
{
    public int FirstGlyph { get; internal set; }
    public int GlyphCount { get; internal set; }
    /// <summary>Width without trailing white space.</summary>
    public float Width { get; internal set; }
    public float X { get; internal set; }
    public float Top { get; internal set; }
    public float Baseline { get; internal set; }
    public float Height { get; internal set; }
    public float Ascent { get; internal set; }
    public float Descent { get; internal set; }
}

public sealed class TextLayoutResult
{
    public List<LayoutGlyph> Glyphs { get; } = [];
    public List<TextLine> Lines { get; } = [];
    public RectF Box { get; internal set; }
    /// <summary>The widest line.</summary>
    public float Width { get; internal set; }
    /// <summary>Height of the lines shown.</summary>
    public float Height { get; internal set; }
    /// <summary>Lines were dropped because they did not fit the box.</summary>
    public bool Truncated { get; internal set; }
    public TextSettings Settings { get; internal set; } = null!;
}

/// <summary>
/// Line breaking and placement. Latin text wraps at spaces (and after hyphens), CJK text between any
/// two characters except before closing and after opening punctuation; a word longer than the box
/// breaks between characters. No-break spaces never break.
/// </summary>
public static class TextLayout
{
    private const string NoBreakBefore = "、。，．・：；？！）］｝〕〉》」』】〙〗〟｠ゝゞーァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎゕゖ々〻‐゠–〜～!),.:;?]}%’”»";
    private const string NoBreakAfter = "（［｛〔〈《「『【〘〖〝｟([{‘“«";

    public static TextLayoutResult Layout(string? text, TextSettings settings, RectF box)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var result = new TextLayoutResult { Box = box, Settings = settings };
        var items = BuildItems(text ?? "", settings, result.Glyphs);
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var lines = BreakLines(items, result.Glyphs, wrap ? box.Width : float.PositiveInfinity);
        Place(result, lines, settings, box);
        return result;
    }

    /// <summary>Width the text needs on its own lines (explicit line breaks only).</summary>
    public static float GetPreferredWidth(string? text, TextSettings settings)
    {
        var r = Layout(text, settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow },
            new RectF(0, 0, 0, 0));
        return r.Width;
    }

    /// <summary>Height the text needs when wrapped in a box of the given width.</summary>
    public static float GetPreferredHeight(string? text, TextSettings settings, float width)
    {
        var r = Layout(text, settings with { VerticalOverflow = VerticalWrapMode.Overflow }, new RectF(0, 0, width, 0));
        return r.Height;
    }

    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x2FDF // radicals
            or >= 0x3000 and <= 0x303F // CJK symbols and punctuation
            or >= 0x3040 and <= 0x30FF // kana
            or >= 0x3100 and <= 0x312F // bopomofo
            or >= 0x31C0 and <= 0x31FF
            or >= 0x3200 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF // full- and half-width forms
            or >= 0x20000 and <= 0x3FFFF;

    private static bool IsBreakingSpace(int c) => c is ' ' or '\t' or 0x3000 or 0x200B or 0x2002 or 0x2003 or 0x2009;

    private static bool IsWhitespace(int c) => IsBreakingSpace(c) || c == 0x00A0 || c == 0x202F;

    private static bool Contains(string set, int c) => c <= 0xFFFF && set.Contains((char)c);

    /// <summary>May a line break fall between <paramref name="a"/> and <paramref name="b"/>?</summary>
    public static bool CanBreakBetween(int a, int b)
    {
        if (IsBreakingSpace(a))
            return true;
        if (IsWhitespace(b) || a == 0x00A0 || a == 0x202F)
            return false;
        if (Contains(NoBreakBefore, b) || Contains(NoBreakAfter, a))
            return false;
        if (IsCjk(a) || IsCjk(b))
            return true;
        return a == '-' && Rune.IsLetterOrDigit(new Rune(b));
    }

    private struct Item
    {
        public int Glyph; // index into result glyphs, -1 for a line feed
        public bool Newline;
    }

    private static List<Item> BuildItems(string text, TextSettings s, List<LayoutGlyph> glyphs)
    {
        var items = new List<Item>();
        var runs = RichText.Parse(text, s.RichText);
        var font = s.Font;
        foreach (var run in runs)
        {
            var size = run.Style.ResolveSize(s.FontSize);
            var color = run.Style.Color ?? s.Color;
            var bold = run.Style.Bold || s.Bold;
            var italic = run.Style.Italic || s.Italic;
            var rasterSize = RasterSize(size, s.PixelsPerUnit);
            var unitsPerPixel = size / rasterSize;
            var i = 0;
            while (i < run.Text.Length)
            {
                Rune.DecodeFromUtf16(run.Text.AsSpan(i), out var rune, out var used);
                var src = run.SourceIndex + i;
                i += used;
                var c = rune.Value;
                if (c == '\n')
                {
                    items.Add(new Item { Glyph = -1, Newline = true });
                    continue;
                }
                if (c < 0x20 && c != '\t' || c == 0xFEFF)
                    continue;
                var lookup = c == '\t' ? ' ' : c;
                var (face, glyph) = font.Resolve(lookup, bold, out var faux);
                var embolden = faux ? Math.Max(1, (int)MathF.Round(rasterSize / 24f)) : 0;
                var advance = c == 0x200B ? 0 : face.GetAdvance(glyph) * size + embolden * unitsPerPixel;
                if (c == '\t')
                    advance *= 4;
                // kerning with the previous glyph of the same face and size
                if (glyphs.Count > 0 && items.Count > 0 && !items[^1].Newline)
                {
                    var prev = glyphs[^1];
                    if (prev.Face == face && prev.Size == size && !prev.IsWhitespace && !IsWhitespace(c))
                    {
                        prev.Advance += face.GetKerning(prev.Glyph, glyph) * size;
                        glyphs[^1] = prev;
                    }
                }
                glyphs.Add(new LayoutGlyph
                {
                    Codepoint = c,
                    SourceIndex = src,
                    Face = face,
                    Glyph = glyph,
                    Size = size,
                    Advance = advance,
                    Color = color,
                    Embolden = embolden,
                    Italic = italic,
                    IsWhitespace = IsWhitespace(c),
                });
                items.Add(new Item { Glyph = glyphs.Count - 1 });
            }
        }
        return items;
    }

    internal static int RasterSize(float size, float pixelsPerUnit) =>
        Math.Clamp((int)MathF.Round(size * MathF.Max(pixelsPerUnit, 0.01f)), 1, 256);

    // a line: glyph range [start, end) in result glyphs
    private static List<(int Start, int End, float Indent)> BreakLines(List<Item> items, List<LayoutGlyph> glyphs, float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        var paragraphStart = 0;
        var count = 0;
        foreach (var it in items)
        {
            if (it.Newline)
            {
                BreakParagraph(glyphs, paragraphStart, count, maxWidth, lines);
                paragraphStart += count;
                count = 0;
            }
            else
                count++;
        }
        BreakParagraph(glyphs, paragraphStart, count, maxWidth, lines);
        return lines;
    }

    /// <summary>A paragraph opening with one of these and a space is a bullet item: its wrapped lines hang under its text.</summary>
    private static bool IsBullet(int c) => c is '·' or '•' or '‧' or '・';

    private static void BreakParagraph(List<LayoutGlyph> glyphs, int offset, int n, float maxWidth, List<(int, int, float)> lines)
    {
        if (n == 0)
        {
            lines.Add((offset, offset, 0f));
            return;
        }
        bool BreakBefore(int i) => CanBreakBetween(glyphs[offset + i - 1].Codepoint, glyphs[offset + i].Codepoint);
        var hanging = n > 2 && IsBullet(glyphs[offset].Codepoint) && glyphs[offset + 1].IsWhitespace
            ? glyphs[offset].Advance + glyphs[offset + 1].Advance
            : 0f;
        var indent = 0f;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < n; i++)
        {
            var g = glyphs[offset + i];
            if (i > lineStart && BreakBefore(i))
                lastBreak = i;
            while (!g.IsWhitespace && i > lineStart && indent + width + g.Advance > maxWidth + 0.01f)
            {
                // break at the last opportunity, or between characters when the word alone is too wide
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add((offset + lineStart, offset + breakAt, indent));
                // the lines after a bullet's first start under its text (if the box leaves room for that)
                indent = hanging < maxWidth / 2 ? hanging : 0f;
                lineStart = breakAt;
                width = 0;
                lastBreak = -1;
                for (var k = lineStart; k < i; k++)
                {
                    width += glyphs[offset + k].Advance;
                    if (k > lineStart && BreakBefore(k))
                        lastBreak = k;
                }
                if (i > lineStart && BreakBefore(i))
                    lastBreak = i;
            }
            width += g.Advance;
        }
        lines.Add((offset + lineStart, offset + n, indent));
    }

    private static void Place(TextLayoutResult result, List<(int Start, int End, float Indent)> lines, TextSettings s, RectF box)
    {
        var glyphs = result.Glyphs;
        var font = s.Font;
        var built = new List<TextLine>();
        foreach (var (start, end, indent) in lines)
        {
            var line = new TextLine { FirstGlyph = start, GlyphCount = end - start };
            float asc = 0, desc = 0, height = 0;
            var lastVisible = start - 1;
            var pen = indent;
            for (var i = start; i < end; i++)
            {
                var g = glyphs[i];
                asc = MathF.Max(asc, font.Ascent(g.Size));
                desc = MathF.Max(desc, font.Descent(g.Size));
                height = MathF.Max(height, font.LineHeight(g.Size));
                g.X = pen;
                pen += g.Advance;
                if (!g.IsWhitespace)
                    lastVisible = i;
                glyphs[i] = g;
            }
            if (height == 0)
            {
                asc = font.Ascent(s.FontSize);
                desc = font.Descent(s.FontSize);
                height = font.LineHeight(s.FontSize);
            }
            line.Width = lastVisible < start ? 0 : glyphs[lastVisible].X + glyphs[lastVisible].Advance;
            line.Ascent = asc;
            line.Descent = desc;
            line.Height = height;
            built.Add(line);
        }

        // total height: every line but the last advances by its height times the spacing
        float Total(int count)
        {
            var t = 0f;
            for (var i = 0; i < count; i++)
                t += i == count - 1 ? built[i].Height : built[i].Height * s.LineSpacing;
            return t;
        }

        var shown = built.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            while (shown > 1 && Total(shown) > box.Height + 0.5f)
                shown--;
            result.Truncated = shown < built.Count;
        }
        var totalHeight = Total(shown);
        var row = (int)s.Anchor / 3;
        var col = (int)s.Anchor % 3;
        var top = row switch
        {
            0 => box.YMax,
            1 => box.YMax - (box.Height - totalHeight) * 0.5f,
            _ => box.Y + totalHeight,
        };
        var maxWidth = 0f;
        for (var li = 0; li < shown; li++)
        {
            var line = built[li];
            line.X = col switch
            {
                0 => box.X,
                1 => box.X + (box.Width - line.Width) * 0.5f,
                _ => box.XMax - line.Width,
            };
            line.Top = top;
            line.Baseline = top - (line.Height - line.Ascent - line.Descent) * 0.5f - line.Ascent;
            for (var i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
            {
                var g = glyphs[i];
                g.X += line.X;
                g.Baseline = line.Baseline;
                g.Line = li;
                glyphs[i] = g;
            }
            maxWidth = MathF.Max(maxWidth, line.Width);
            top -= line.Height * s.LineSpacing;
            result.Lines.Add(line);
        }
        if (shown < built.Count)
        {
            var cut = built[shown].FirstGlyph;
            glyphs.RemoveRange(cut, glyphs.Count - cut);
        }
        result.Width = maxWidth;
        result.Height = totalHeight;
    }
}
