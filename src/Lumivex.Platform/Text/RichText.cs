/*
 * Turns tagged text into a flat list of styled runs for layout, and offers helpers that escape,
 * strip, measure or cut such text. Parse walks the source once. At each '<' it asks TryReadTag for
 * a whole tag; an accepted tag ends the pending run and changes the parse state, and everything
 * else becomes visible text. StripTags, VisibleLength and TakeVisible all go through Parse, so
 * they agree on which characters are visible. Parse state lives in locals, so calls do not affect
 * one another.
 */
using System.Globalization;
using System.Text;
using Lumivex.Platform.Rendering;

namespace Lumivex.Platform.Text;

/// <summary>The style of a stretch of text: null members take the text's own settings.</summary>
public readonly record struct TextStyle(Color? Color = null, bool Bold = false, bool Italic = false, float? Size = null, bool SizeIsPercent = false)
{
    /// <summary>The em size for a text whose own size is <paramref name="baseSize"/>.</summary>
    public float ResolveSize(float baseSize) => Size is not { } s ? baseSize : SizeIsPercent ? baseSize * s / 100f : s;
}

/// <summary>A stretch of visible text with one style; <see cref="SourceIndex"/> is where it starts in the source.</summary>
public readonly record struct TextRun(string Text, int SourceIndex, TextStyle Style);

/// <summary>
/// Rich-text tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt; (N pixels, or N% of the text's size), each closed by its end tag, and &lt;noparse&gt;.
/// A tag that is not understood, or an end tag with nothing to close, is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Consulted by TryReadTag only when Color.TryParseHtml refuses the value; the comparer makes
    /// "Red" and "red" equal.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 1, 1),
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 1),
        ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["cyan"] = new(0, 1, 1),
        ["darkblue"] = new(0, 0, 0.627f),
        ["fuchsia"] = new(1, 0, 1),
        ["green"] = new(0, 0.502f, 0),
        ["grey"] = new(0.502f, 0.502f, 0.502f),
        ["gray"] = new(0.502f, 0.502f, 0.502f),
        ["lightblue"] = new(0.678f, 0.847f, 0.902f),
        ["lime"] = new(0, 1, 0),
        ["magenta"] = new(1, 0, 1),
        ["maroon"] = new(0.502f, 0, 0),
        ["navy"] = new(0, 0, 0.502f),
        ["olive"] = new(0.502f, 0.502f, 0),
        ["orange"] = new(1, 0.647f, 0),
        ["purple"] = new(0.502f, 0, 0.502f),
        ["red"] = new(1, 0, 0),
        ["silver"] = new(0.753f, 0.753f, 0.753f),
        ["teal"] = new(0, 0.502f, 0.502f),
        ["white"] = new(1, 1, 1),
        ["yellow"] = new(1, 1, 0),
    };

    private enum TagKind { Bold, Italic, Color, Size, NoParse }

    /// <summary>
    /// Color, Size and Percent carry meaning only on opening tags; a closing tag leaves them at
    /// their defaults and Parse does not read them.
    /// </summary>
    private readonly record struct Tag(TagKind Kind, bool Closing, Color Color = default, float Size = 0, bool Percent = false);

    /// <summary>Splits rich text into styled runs; with <paramref name="parseTags"/> false the whole text is one run.</summary>
    public static List<TextRun> Parse(string? text, bool parseTags = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
            return runs;
        if (!parseTags)
        {
            runs.Add(new TextRun(text, 0, default));
            return runs;
        }

        // Colours and sizes are stacks whose last entry is in force, so closing one restores the
        // one around it: in <color=red>a<color=blue>b</color>c the c is red again. Bold and italic
        // are depth counters, so two <b> need two </b>. Each kind is tracked apart, so tags of
        // different kinds may overlap without nesting.
        var colors = new List<Color>();
        var sizes = new List<(float Size, bool Percent)>();
        int bold = 0, italic = 0;
        var noparse = false;
        var sb = new StringBuilder();
        var runStart = 0;

        // Reads the style state at the moment of the call, so it must run before a tag changes
        // that state, or the text before the tag would take the new style. An empty buffer adds no
        // run, so adjacent tags leave no empty runs behind.
        void Flush()
        {
            if (sb.Length == 0)
                return;
            var style = new TextStyle(colors.Count > 0 ? colors[^1] : null, bold > 0, italic > 0,
                sizes.Count > 0 ? sizes[^1].Size : null, sizes.Count > 0 && sizes[^1].Percent);
            runs.Add(new TextRun(sb.ToString(), runStart, style));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            // Inside noparse only </noparse> counts as a tag. When a '<' is refused, that one
            // character becomes text and scanning resumes right after it, so <<b> shows one '<'
            // and still turns bold on.
            if (text[i] == '<' && TryReadTag(text, i, out var tag, out var end) && (!noparse || tag is { Kind: TagKind.NoParse, Closing: true }))
            {
                var applied = true;
                switch (tag.Kind)
                {
                    case TagKind.NoParse:
                        if (tag.Closing && !noparse) applied = false;
                        else noparse = !tag.Closing;
                        break;
                    case TagKind.Bold:
                        if (tag.Closing && bold == 0) applied = false;
                        else { Flush(); bold += tag.Closing ? -1 : 1; }
                        break;
                    case TagKind.Italic:
                        if (tag.Closing && italic == 0) applied = false;
                        else { Flush(); italic += tag.Closing ? -1 : 1; }
                        break;
                    case TagKind.Color:
                        if (tag.Closing && colors.Count == 0) applied = false;
                        else
                        {
                            Flush();
                            if (tag.Closing) colors.RemoveAt(colors.Count - 1);
                            else colors.Add(tag.Color);
                        }
                        break;
                    case TagKind.Size:
                        if (tag.Closing && sizes.Count == 0) applied = false;
                        else
                        {
                            Flush();
                            if (tag.Closing) sizes.RemoveAt(sizes.Count - 1);
                            else sizes.Add((tag.Size, tag.Percent));
                        }
                        break;
                }
                if (applied)
                {
                    // The no-parse switch is not part of the style, but the run must still end
                    // here: the tag's own characters sit in the source, and TakeVisible relies on
                    // a run being contiguous there.
                    if (tag.Kind == TagKind.NoParse)
                        Flush();
                    i = end;
                    continue;
                }
            }
            // Set at the first character kept, after any tags were skipped, so the run of
            // <b>hi</b> starts at index 3.
            if (sb.Length == 0)
                runStart = i;
            sb.Append(text[i]);
            i++;
        }
        // Styles still open at the end of the text apply to the last run; no end tag is required.
        Flush();
        return runs;
    }

    /// <summary>Text that shows exactly as given when parsed as rich text (for names and other outside text).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        // The inner '<' stays literal because the text up to the next '>' contains another '<',
        // which TryReadTag refuses; the </noparse> after it then closes normally. Use the result
        // only where tags are parsed, since otherwise the wrappers would show.
        return text.Contains('<') ? text.Replace("<", "<noparse><</noparse>") : text;
    }

    /// <summary>The visible text without tags.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
            sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>The number of visible characters (UTF-16 units) of rich text.</summary>
    public static int VisibleLength(string? text) => Parse(text).Sum(r => r.Text.Length);

    /// <summary>
    /// The source text cut after <paramref name="count"/> visible characters, with every tag before the
    /// cut kept whole (so a typewriter reveal never shows half a tag).
    /// </summary>
    public static string TakeVisible(string? text, int count)
    {
        if (string.IsNullOrEmpty(text) || count <= 0)
            return "";
        var seen = 0;
        foreach (var r in Parse(text))
        {
            // With >= a cut at a run's end leaves out the tags after it. For <b>hi</b> you, count
            // 2 gives 3 + 2 - 0 = 5, so <b>hi; count 3 falls in the second run and gives 9 + 3 - 2
            // = 10.
            if (seen + r.Text.Length >= count)
            {
                // every tag ends a run, so a run's characters stand together in the source
                return text[..(r.SourceIndex + count - seen)];
            }
            seen += r.Text.Length;
        }
        return text;
    }

    /// <summary>
    /// Use tag and end only when this returns true; end may already have moved past the '&gt;' on a
    /// refusal.
    /// </summary>
    private static bool TryReadTag(string text, int start, out Tag tag, out int end)
    {
        tag = default;
        end = start;
        var close = text.IndexOf('>', start + 1);
        if (close < 0 || close - start > 128)
            return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        // Ends touching white space are refused, so prose such as "a < b > c" stays text.
        if (body.Contains('<') || body.Length == 0 || char.IsWhiteSpace(body[0]) || char.IsWhiteSpace(body[^1]))
            return false;
        end = close + 1;
        var closing = body.Length > 0 && body[0] == '/';
        if (closing)
            body = body[1..];
        // The bare tags below require that no '=' was found, so <b=1> is refused.
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(eq + 1)..]);

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            tag = new Tag(TagKind.Bold, closing);
            return true;
        }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            tag = new Tag(TagKind.Italic, closing);
            return true;
        }
        if (name.Equals("noparse", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            tag = new Tag(TagKind.NoParse, closing);
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                tag = new Tag(TagKind.Color, true);
                return eq < 0;
            }
            var v = value.ToString();
            if (Color.TryParseHtml(v, out var c) || Names.TryGetValue(v, out c))
            {
                tag = new Tag(TagKind.Color, false, c);
                return true;
            }
            return false;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                tag = new Tag(TagKind.Size, true);
                return eq < 0;
            }
            var percent = value.EndsWith("%");
            var number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
            // The invariant culture keeps '.' as the decimal point everywhere. Zero, negatives and
            // NaN fail size > 0, and IsFinite stops a value that overflows to infinity. "150%" is
            // stored as 150 with Percent set, which ResolveSize turns into 30 for a base size of
            // 20.
            if (float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && float.IsFinite(size))
            {
                tag = new Tag(TagKind.Size, false, Size: size, Percent: percent);
                return true;
            }
            return false;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; the length check keeps a lone quote from being sliced as
    /// both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;
}
