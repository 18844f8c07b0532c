/*
 * Checks text layout from line breaking to drawable geometry: wrapping rules for Latin and CJK,
 * preferred sizes, anchoring, overflow, styled glyphs, and the mesh and atlas built from a result.
 * Expected widths are measured with the same font through the Width helper, so no test depends on
 * exact font metrics. A layout result keeps one flat glyph list, and each line refers to a range
 * in it. Y grows upwards, so a line's top is larger than its baseline.
 */
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;

namespace Lumivex.Tests.Platform.Text;

public sealed class TextLayoutTests
{
    private static TextSettings Settings(float size = 20, TextAnchor anchor = TextAnchor.UpperLeft) =>
        new() { Font = Fonts.Get(), FontSize = size, Anchor = anchor };

    /// <summary>
    /// Cuts each line's range out of the shared glyph list and turns code points back into text.
    /// Trailing spaces are trimmed because they can remain as glyphs at the end of a wrapped line.
    /// </summary>
    private static List<string> LineTexts(TextLayoutResult r) => r.Lines
        .Select(l => string.Concat(r.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint))).TrimEnd())
        .ToList();

    private static float Width(string text, TextSettings? s = null) => TextLayout.GetPreferredWidth(text, s ?? Settings());

    [FontFact]
    public void LatinWrapsAtSpaces()
    {
        var s = Settings();
        // The extra unit absorbs rounding, so the measured words fit, yet is too small to admit
        // the next word.
        var w = Width("hello world") + 1;
        var r = TextLayout.Layout("hello world again and more", s, new RectF(0, 0, w, 500));
        Assert.Equal(["hello world", "again and", "more"], LineTexts(r));
        Assert.All(r.Lines, l => Assert.True(l.Width <= w));
        // trailing spaces hang: they do not count towards the width
        Assert.Equal(Width("hello world"), r.Lines[0].Width, 3);
    }

    [FontFact]
    public void WrappedLinesOfABulletItemHangUnderItsText()
    {
        var s = Settings();
        var w = Width("· hello world") + 1;
        var r = TextLayout.Layout("· hello world again\nagain again again again again", s, new RectF(0, 0, w, 500));
        Assert.Equal(["· hello world", "again"], LineTexts(r).Take(2));
        // Glyph 0 is the bullet and glyph 1 the space, so glyph 2 marks where the item's text
        // begins, the indent expected of its wrapped lines.
        var textStart = r.Glyphs[2].X;
        Assert.Equal(r.Glyphs[0].Advance + r.Glyphs[1].Advance, textStart, 2);
        Assert.True(textStart > 0);
        Assert.Equal(textStart, r.Glyphs[r.Lines[1].FirstGlyph].X, 2);
        // a paragraph that is no bullet item wraps flush left
        Assert.True(r.Lines.Count >= 4);
        Assert.Equal(0, r.Glyphs[r.Lines[3].FirstGlyph].X, 2);
        Assert.All(r.Lines, l => Assert.True(l.Width <= w));
    }

    [FontFact]
    public void CjkWrapsBetweenCharactersButNotBeforeClosingPunctuation()
    {
        var s = Settings();
        // Half a unit of slack lets three characters fit but not a fourth.
        var three = Width("中文字") + 0.5f;
        var r = TextLayout.Layout("中文字符测试", s, new RectF(0, 0, three, 500));
        Assert.Equal(["中文字", "符测试"], LineTexts(r));

        // "，" may not begin a line: the character before it moves down with it
        r = TextLayout.Layout("中文字，测试", s, new RectF(0, 0, three, 500));
        // Three characters would fill the first line and leave the comma to open the second. The
        // break moves back by one, giving two characters, then three, then the last one.
        Assert.Equal(["中文", "字，测", "试"], LineTexts(r));
        Assert.DoesNotContain(LineTexts(r), l => l.StartsWith('，'));

        // 「 may not end a line
        r = TextLayout.Layout("中文「字」", s, new RectF(0, 0, three, 500));
        // The opening bracket is the third character and would just fit, so it has to be pushed to
        // the next line.
        Assert.DoesNotContain(LineTexts(r), l => l.EndsWith('「'));
    }

    [FontFact]
    public void MixedTextAndLongWordsBreakSensibly()
    {
        var s = Settings();
        var w = Width("mmmmm");
        var r = TextLayout.Layout("mmmmmmmmmmmm", s, new RectF(0, 0, w + 0.5f, 500));
        // A word with no place to break is split between letters: twelve letters at five per line
        // give 5, 5 and 2.
        Assert.Equal(["mmmmm", "mmmmm", "mm"], LineTexts(r));

        // Latin next to CJK may break between them
        r = TextLayout.Layout("Hello中文", s, new RectF(0, 0, Width("Hello中") + 0.5f, 500));
        Assert.Equal(["Hello中", "文"], LineTexts(r));

        // no-break spaces hold words together
        var narrow = new RectF(0, 0, Width("xx ab c") + 0.5f, 500);
        // The width admits "xx ab c" but not the final "d", so the line breaks at the last
        // ordinary space. Joining "ab" and "cd" with U+00A0 leaves the space after "xx" as the
        // sole break.
        Assert.Equal(["xx ab", "cd"], LineTexts(TextLayout.Layout("xx ab cd", s, narrow)));
        Assert.Equal(["xx", "ab\u00A0cd"], LineTexts(TextLayout.Layout("xx ab\u00A0cd", s, narrow)));
    }

    [FontFact]
    public void ExplicitLineBreaksAndEmptyLinesCount()
    {
        var s = Settings();
        var r = TextLayout.Layout("one\n\nthree\n", s, new RectF(0, 0, 1000, 1000));
        // Three newlines make four lines: the doubled one gives an empty line and the trailing one
        // opens another, which counts towards the height.
        Assert.Equal(["one", "", "three", ""], LineTexts(r));
        var lineHeight = s.Font.LineHeight(20);
        Assert.Equal(4 * lineHeight, r.Height, 2);
        // The preferred width is that of the widest line.
        Assert.Equal(Width("three"), TextLayout.GetPreferredWidth("one\n\nthree\n", s), 3);
    }

    [FontFact]
    public void PreferredSizesFollowFontSizeLineSpacingAndWidth()
    {
        var s = Settings();
        var h = s.Font.LineHeight(20);
        Assert.Equal(h, TextLayout.GetPreferredHeight("one line", s, 1000), 2);
        var w = Width("hello world") + 1;
        // The text wraps to three lines here. With a spacing of 1.5 the first two take 1.5 line
        // heights each and the last takes one, so the total grows from 3 to 4 line heights.
        Assert.Equal(3 * h, TextLayout.GetPreferredHeight("hello world again and more", s, w), 2);
        // spacing applies between lines, the last line keeps its own height
        Assert.Equal(2 * h * 1.5f + h, TextLayout.GetPreferredHeight("hello world again and more", s with { LineSpacing = 1.5f }, w), 2);
        Assert.Equal(2 * Width("abc"), Width("abc", s with { FontSize = 40 }), 1);
        Assert.Equal(0f, Width(""));
        // Empty text has no width but still takes one line's height.
        Assert.Equal(h, TextLayout.GetPreferredHeight("", s, 100), 2);
    }

    [FontTheory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 1f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void NineAnchorsPlaceTheBlockInTheBox(TextAnchor anchor, float fx, float fy)
    {
        var s = Settings(anchor: anchor);
        var box = new RectF(10, 20, 300, 200);
        var r = TextLayout.Layout("Anchor", s, box);
        var line = Assert.Single(r.Lines);
        // The free width is shared out by fx: at 0 the line starts at 10, at 1 it ends at the
        // right edge, 310.
        Assert.Equal(box.X + (box.Width - line.Width) * fx, line.X, 2);
        // the block's top: at the top edge, centred, or its bottom on the bottom edge
        var top = box.Y + r.Height + (box.Height - r.Height) * fy;
        // For this box the top is 220 for the upper anchors, 20 plus the block height for the
        // lower ones, and 120 plus half the block height for the middle ones.
        Assert.Equal(top, line.Top, 2);
        Assert.Equal(line.X, r.Glyphs[0].X, 2);
    }

    [FontFact]
    public void LinesThatDoNotFitAreDroppedUnlessOverflowIsAllowed()
    {
        var s = Settings();
        var h = s.Font.LineHeight(20);
        // Room for two lines and one unit more, so the third line clearly does not fit.
        var box = new RectF(0, 0, 1000, h * 2 + 1);
        var r = TextLayout.Layout("1\n2\n3\n4", s, box);
        Assert.Equal(2, r.Lines.Count);
        Assert.True(r.Truncated);
        Assert.Equal(2, r.Glyphs.Count); // glyphs of the lines shown only
        r = TextLayout.Layout("1\n2\n3\n4", s with { VerticalOverflow = VerticalWrapMode.Overflow }, box);
        Assert.Equal(4, r.Lines.Count);
        // a box smaller than one line still shows the first line
        r = TextLayout.Layout("1\n2", s, new RectF(0, 0, 100, 2));
        Assert.Single(r.Lines);
        // no wrapping: one long line overflows the width
        r = TextLayout.Layout("hello world again", s with { HorizontalOverflow = HorizontalWrapMode.Overflow }, new RectF(0, 0, 10, 500));
        // The box is 10 wide, far less than the text, yet nothing wraps and the line is kept.
        Assert.Single(r.Lines);
    }

    [FontFact]
    public void TagsStyleTheGlyphsAndRawTextShowsThem()
    {
        var s = Settings();
        var r = TextLayout.Layout("a<color=#FF0000>b</color><size=40>c</size><b>d</b><i>e</i>", s, new RectF(0, 0, 1000, 500));
        Assert.Equal("abcde", string.Concat(r.Glyphs.Select(g => (char)g.Codepoint)));
        // White is the colour of text without a colour tag.
        Assert.Equal(Color.White, r.Glyphs[0].Color);
        Assert.Equal(new Color32(255, 0, 0), r.Glyphs[1].Color.ToColor32());
        Assert.Equal(40f, r.Glyphs[2].Size);
        Assert.True(r.Glyphs[4].Italic);
        // Bold shows either as another face or as a positive Embolden on the regular one,
        // depending on whether a bold font is installed.
        var boldFace = r.Glyphs[3].Face != s.Font.Primary || r.Glyphs[3].Embolden > 0;
        Assert.True(boldFace);
        // Indices count the tags too: the colour tag fills 1 to 15, so "b" sits at 16, and each
        // later glyph is likewise shifted by the tags before it.
        Assert.Equal([0, 16, 34, 45, 53], r.Glyphs.Select(g => g.SourceIndex));

        var raw = TextLayout.Layout("<b>x</b>", s with { RichText = false }, new RectF(0, 0, 1000, 500));
        // With rich text off, the eight characters of the markup each become a glyph.
        Assert.Equal(8, raw.Glyphs.Count);
    }

    [FontFact]
    public void MeshesHaveSixVerticesPerGlyphAndSpacesHaveNoArea()
    {
        var atlas = new GlyphAtlas(256);
        var s = Settings(24);
        var r = TextLayout.Layout("Ab 中", s, new RectF(0, 0, 500, 100));
        var mesh = TextMesh.Build(r, atlas);
        Assert.Equal(4, mesh.GlyphCount);
        // Quads stores four vertices per glyph, 16 for these four, and the triangle list expands
        // each quad to six, giving 24.
        Assert.Equal(16, mesh.Quads.Count);
        var tris = new List<UIVertex>();
        mesh.ToTriangleList(tris);
        Assert.Equal(24, tris.Count);
        // The space is glyph 2 and has no atlas page, marked -1. Its four vertices, 8 to 11, share
        // one position, which keeps glyph and quad indices aligned without drawing anything.
        Assert.Equal(-1, mesh.Pages[2]);
        Assert.All(mesh.Quads.Skip(8).Take(4), v => Assert.Equal(mesh.Quads[8].Position, v.Position));
        // visible glyphs have area and sit on the baseline
        var a = mesh.Quads.Take(4).ToList();
        Assert.True(a.Max(v => v.Position.X) > a.Min(v => v.Position.X));
        Assert.True(a.Max(v => v.Position.Y) > r.Lines[0].Baseline);
        // the same glyph twice is rasterised once
        var before = atlas.GlyphCount;
        // The same letters at the same size are already in the atlas, so the count must not grow.
        TextMesh.Build(TextLayout.Layout("AbAb", s, new RectF(0, 0, 500, 100)), atlas);
        Assert.Equal(before, atlas.GlyphCount);
    }

    [FontFact]
    public void TheAtlasOpensPagesAsItFillsWithoutOverlaps()
    {
        // A small page makes the 27 distinct characters at size 40 spill onto further pages.
        var atlas = new GlyphAtlas(128);
        var face = Fonts.Get().Primary;
        var seen = new List<(int Page, RectF Uv)>();
        // One character occurs twice in the text; without Distinct its second lookup could return
        // the same rectangle and count as an overlap.
        foreach (var c in "永和九年岁在癸丑暮春之初会于会稽山阴兰亭修禊事也群贤毕至".Distinct())
        {
            var g = atlas.GetGlyph(face, face.FindGlyph(c), 40);
            Assert.False(g.IsEmpty);
            foreach (var (page, uv) in seen.Where(x => x.Page == g.Page))
            {
                // The comparisons are strict, so rectangles that share an edge do not count as
                // overlapping.
                var overlap = uv.X < g.Uv.XMax && g.Uv.X < uv.XMax && uv.Y < g.Uv.YMax && g.Uv.Y < uv.YMax;
                Assert.False(overlap, $"glyph {c} overlaps on page {page}");
            }
            seen.Add((g.Page, g.Uv));
        }
        Assert.True(atlas.PageCount > 1);
        // coverage landed in the alpha channel of the page
        var img = atlas.GetPageImage(0);
        // Pixels take four bytes, so an index with remainder 3 is the alpha byte.
        Assert.Contains(img.Data.Where((_, i) => i % 4 == 3), b => b > 200);
    }
}
