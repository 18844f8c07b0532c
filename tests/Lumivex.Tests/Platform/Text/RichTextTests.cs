/*
 * Checks the rich text markup: parsing into styled runs, stripping tags, escaping outside text,
 * and cutting text for a typewriter effect without splitting a tag. Parse results go through
 * Describe, which flattens runs to a short string so that expected values fit in test data. Text
 * that is not a valid tag must come out unchanged.
 */
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;

namespace Lumivex.Tests.Platform.Text;

public sealed class RichTextTests
{
    /// <summary>
    /// Runs are joined with "|" and carry their style in brackets. Colours print as packed hex with
    /// alpha first and red last, so #00FF0080 reads c8000FF00.
    /// </summary>
    private static string Describe(List<TextRun> runs) => string.Join("|", runs.Select(r =>
    {
        var s = r.Style;
        var tags = "";
        if (s.Color is { } c) tags += "c" + c.ToColor32().Packed.ToString("X8");
        if (s.Bold) tags += "b";
        if (s.Italic) tags += "i";
        if (s.Size is { } z) tags += "s" + z + (s.SizeIsPercent ? "%" : "");
        return tags.Length == 0 ? r.Text : $"{r.Text}[{tags}]";
    }));

    /// <summary>
    /// A closing colour tag returns to the enclosing colour, and an unclosed tag styles the text up
    /// to its end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>b</b>c", "a|b[b]|c")]
    [InlineData("<color=#FF0000>r</color>", "r[cFF0000FF]")]
    [InlineData("<color=#00FF0080>g</color>", "g[c8000FF00]")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "r[cFF0000FF]|b[cFFFF0000]|r[cFF0000FF]")]
    [InlineData("<color=\"white\">w</color>", "w[cFFFFFFFF]")]
    [InlineData("<size=30>big</size><size=50%>half</size>", "big[s30]|half[s50%]")]
    [InlineData("<b><i>bi</i></b>", "bi[bi]")]
    [InlineData("unclosed <b>bold", "unclosed |bold[b]")]
    public void TagsBecomeStyledRuns(string text, string expected) => Assert.Equal(expected, Describe(RichText.Parse(text)));

    /// <summary>
    /// Unknown names, bad values and a closing tag without an opener all stay in the text.
    /// </summary>
    [Theory]
    [InlineData("a < b > c")]
    [InlineData("<unknown>x</unknown>")]
    [InlineData("</b>stray")]
    [InlineData("<color=#GGGGGG>x")]
    [InlineData("<color=nosuchcolour>x")]
    [InlineData("<size=-3>x")]
    [InlineData("1 <2")]
    public void WhatIsNotATagShowsAsWritten(string text) => Assert.Equal(text, RichText.StripTags(text));

    [Fact]
    public void OutsideTextShowsVerbatim()
    {
        // Holds valid tags and an unclosed noparse, so Escape has to neutralise that tag as well.
        const string name = "<b>Player</b> <color=red>x</color> <noparse>";
        Assert.Equal(name, RichText.StripTags(RichText.Escape(name)));
        Assert.Equal(name, Assert.Single(RichText.Parse(name, parseTags: false)).Text);
        Assert.Equal("<b>raw</b>", RichText.StripTags("<noparse><b>raw</b></noparse>"));
    }

    /// <summary>
    /// The count covers visible characters only. At 5 the cut falls before the closing tag, and at
    /// 6 the tag is passed and kept.
    /// </summary>
    [Theory]
    [InlineData("<b>hello</b> world", 3, "<b>hel")]
    [InlineData("<b>hello</b> world", 5, "<b>hello")]
    [InlineData("<b>hello</b> world", 6, "<b>hello</b> ")]
    [InlineData("<color=red>中文</color>", 1, "<color=red>中")]
    [InlineData("abc", 0, "")]
    [InlineData("abc", 10, "abc")]
    public void TypewriterCutsKeepTagsWhole(string text, int count, string expected)
    {
        Assert.Equal(expected, RichText.TakeVisible(text, count));
        Assert.Equal(RichText.StripTags(text).Length, RichText.VisibleLength(text));
    }

    [Fact]
    public void SourceIndicesPointPastTheTags()
    {
        var runs = RichText.Parse("ab<b>cd</b>e");
        // The opening tag fills indices 2 to 4, so "cd" starts at 5; the closing tag fills 7 to
        // 10, so "e" starts at 11.
        Assert.Equal([0, 5, 11], runs.Select(r => r.SourceIndex));
    }

    [Fact]
    public void PercentSizesResolveAgainstTheTextSize()
    {
        var style = Assert.Single(RichText.Parse("<size=150%>x</size>")).Style;
        Assert.Equal(30f, style.ResolveSize(20f));
        // A style without a size takes the text size unchanged.
        Assert.Equal(20f, default(TextStyle).ResolveSize(20f));
        _ = Color.White;
    }
}
