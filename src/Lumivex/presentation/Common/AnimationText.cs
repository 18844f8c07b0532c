/*
 * Types a rich text into a label by tweening a progress from 0 to 1 and writing, at each update,
 * the prefix that Reveal cuts for it. Awake empties and hides the label; DoAnimation shows it,
 * waits if asked and starts the tween, while Skip kills the tween and writes the full content.
 * Reveal and CountVisible walk the markup by the same rules through TagAt, and have to stay in
 * step for the proportion to come out right.
 */
using System.Text;
using System.Text.RegularExpressions;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Common;

/// <summary>A typewriter label: its content appears character by character, tags whole, 0.07 s a character.</summary>
public partial class AnimationText : Component
{
    public const float SecondsPerCharacter = 0.07f;
    public const int LeadInMilliseconds = 700;

    public UIText? text;
    public string content = string.Empty;
    public bool hasBackground;
    public bool hasSpecialText;

    private Tween? _tween;

    /// <summary>The label's parent with a background, else the label's own node.</summary>
    private Node? Shown => text == null ? null : hasBackground ? text.Node.Parent ?? text.Node : text.Node;

    protected override void Awake()
    {
        if (text != null)
            text.Value = string.Empty;
        Shown?.SetActive(false);
    }

    /// <summary>
    /// Only drops the reference; no Kill is called, so a tween it pointed to is left alone.
    /// </summary>
    protected override void OnCloned() => _tween = null;

    protected override void OnDestroy() => _tween?.Kill();

    /// <summary>Types the content; completes when it is all shown (or skipped).</summary>
    public async Task DoAnimation()
    {
        Shown?.SetActive(true);
        if (hasSpecialText)
            await FrameTask.Delay(LeadInMilliseconds);
        // The component or its label may have gone during the lead-in wait.
        if (!EngineObject.Exists(this) || text == null)
            return;
        // Content and label are captured here, so changing the fields does not alter a run already
        // typing.
        var full = content ?? string.Empty;
        var label = text;
        var progress = 0f;
        // Stops an earlier run, or two tweens would write to the same label.
        _tween?.Kill();
        var engine = Engine ?? Platform.Hosting.Engine.RequireCurrent();
        var tween = engine.Tweens.To(() => progress, p =>
        {
            progress = p;
            // The label can be destroyed separately from this component while the tween still
            // runs. Length counts tag characters too, so "<b>Hi</b>!" takes 10 × 0.07 = 0.7 s for
            // three visible characters.
            if (!label.IsDestroyed)
                label.Value = Reveal(full, p);
        }, 1f, full.Length * SecondsPerCharacter);
        tween.SetEase(Ease.Linear);
        _tween = tween;
        await tween.AsTask();
    }

    /// <summary>Shows the whole content at once, stopping the typing where it is.</summary>
    public void Skip()
    {
        Shown?.SetActive(true);
        var tween = _tween;
        _tween = null;
        tween?.Kill();
        if (text != null)
            text.Value = content ?? string.Empty;
    }

    /// <summary>The part of a rich text shown at a progress (0..1): visible characters in proportion, every tag before them whole.</summary>
    public static string Reveal(string content, float progress)
    {
        if (progress >= 1)
            return content;
        var visible = CountVisible(content);
        // The small addend keeps float rounding from losing a character: 2.99995 counts as 3. For
        // "<b>Hi</b>!" with 3 visible characters, progress 0.5 shows 1 and returns "<b>H", while
        // 0.7 shows 2 and returns "<b>Hi</b>".
        var shown = (int)MathF.Floor(Math.Clamp(progress, 0, 1) * visible + 1e-4f);
        var builder = new StringBuilder(content.Length);
        var count = 0;
        var noparse = false;
        for (var i = 0; i < content.Length;)
        {
            if (content[i] == '<' && TagAt(content, i, noparse) is { } tag)
            {
                // closing tags right after the last character shown are kept, so the markup stays balanced
                if (count >= shown && !tag.Value.StartsWith("</", StringComparison.Ordinal))
                    break;
                builder.Append(tag.Value);
                // An opening noparse tag turns the mode on and its closing tag turns it off; other
                // tags leave it as it was.
                noparse = tag.Value.StartsWith("<noparse", StringComparison.OrdinalIgnoreCase) || (noparse && !tag.Value.StartsWith("</noparse", StringComparison.OrdinalIgnoreCase));
                i += tag.Length;
                continue;
            }
            if (count >= shown)
                break;
            builder.Append(content[i]);
            count++;
            i++;
        }
        return builder.ToString();
    }

    /// <summary>
    /// Anything TagAt does not recognise counts as visible, including a lone "&lt;" and tags inside
    /// a noparse span.
    /// </summary>
    private static int CountVisible(string content)
    {
        var count = 0;
        var noparse = false;
        for (var i = 0; i < content.Length;)
        {
            if (content[i] == '<' && TagAt(content, i, noparse) is { } tag)
            {
                noparse = tag.Value.StartsWith("<noparse", StringComparison.OrdinalIgnoreCase) || (noparse && !tag.Value.StartsWith("</noparse", StringComparison.OrdinalIgnoreCase));
                i += tag.Length;
                continue;
            }
            count++;
            i++;
        }
        return count;
    }

    private static Match? TagAt(string content, int index, bool noparse)
    {
        // Inside noparse only its closing tag is markup. The \G anchor ties the match to this
        // index; without it the search would run on to a later tag.
        var match = (noparse ? NoParseEnd() : TagPattern()).Match(content, index);
        return match.Success && match.Index == index ? match : null;
    }

    /// <summary>
    /// Tags outside this list are typed out as text: "&lt;size=20&gt;" is taken whole, but
    /// "&lt;u&gt;" counts as three characters.
    /// </summary>
    [GeneratedRegex(@"\G</?(?:b|i|color|size|noparse)(?:=[^<>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();

    [GeneratedRegex(@"\G</noparse>", RegexOptions.IgnoreCase)]
    private static partial Regex NoParseEnd();
}
