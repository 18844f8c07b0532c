using System.Numerics;
using Lumivex.Core.Framework;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.Framework;

/// <summary>The message text of the fail screen.</summary>
public interface IMessageText
{
    string Text { get; set; }

    /// <summary>The height the current text needs when laid out in a box of this size.</summary>
    float GetPreferredHeight(Vector2 boxSize);
}

/// <summary>The scrollable content area the message sits in.</summary>
public interface IContentArea
{
    Vector2 Size { get; set; }

    Vector3 LocalPosition { get; set; }
}

/// <summary>A control that can be pressed.</summary>
public interface IPressable
{
    event Action? Clicked;
}

/// <summary>A dimmed blocker over the whole screen, faded in while a task runs.</summary>
public class NormalBusyScreen : EventBusyScreen
{
    internal const float FadeSeconds = 0.35f;

    public Node? canvas;
    public IAlphaGroup? group;
    public Node? target;

    private Tween? _fade;

    public override void Show()
    {
        // a show during a running hide takes over: the overlay must not vanish while a task runs
        _fade?.Kill();
        target?.SetActive(true);
        canvas?.SetActive(true);
        if (group == null)
            return;
        _fade = TweenHelper.DoFade(group, 1f, FadeSeconds);
    }

    public override void Hide()
    {
        _fade?.Kill();
        if (group == null)
        {
            Deactivate();
            return;
        }
        _fade = TweenHelper.DoFade(group, 0f, FadeSeconds).OnComplete(Deactivate);
    }

    private void Deactivate()
    {
        target?.SetActive(false);
        canvas?.SetActive(false);
    }
}

/// <summary>
/// Shows a failure: a title, the message (cut when very long), a button that copies the full text and
/// a close button. A new failure while it is up replaces the text and plays the intro again.
/// </summary>
public class NormalFailScreen : EventFailScreen
{
    public const int MaxMessageLength = 10000;
    public const string TrimmedSuffix = " ...(copy to clipboard for full message)";
    public const string TrimmedLogLine = "Message is too long, trimmed to 10000 characters.";

    internal const float IntroSeconds = 0.3f;
    internal const float OutroSeconds = 0.25f;
    internal const int HideDelayMilliseconds = 300;

    public Node? canvas;
    public Node? target;
    public IContentArea? viewport;
    public IMessageText? contentText;
    public IPressable? copyButton;
    public IPressable? closeButton;
    public IAlphaGroup? canvasGroup;
    public AnimationCurve? introCurve;
    public AnimationCurve? outroCurve;

    private ILog? _log;
    private string? _messageCache;
    private readonly List<Tween> _tweens = new();
    private CancellationTokenSource? _hiding;

    /// <summary>What the copy button copies.</summary>
    public string? MessageCache => _messageCache;

    /// <summary>The log the trim notice goes to; the application's unless set before the screen wakes.</summary>
    internal ILog? Log
    {
        get => _log;
        set => _log = value;
    }

    protected override void Awake()
    {
        if (closeButton != null)
            closeButton.Clicked += OnClose;
        if (copyButton != null)
            copyButton.Clicked += CopyToClipboard;
        _log ??= ResolveLog();
    }

    protected override void OnDestroy()
    {
        if (closeButton != null)
            closeButton.Clicked -= OnClose;
        if (copyButton != null)
            copyButton.Clicked -= CopyToClipboard;
        _hiding?.Cancel();
    }

    private static ILog ResolveLog()
    {
        var resolver = GameApplication.DependencyResolverOrNull;
        return resolver?.ContainsImplementation(typeof(ILog)) == true ? resolver.GetImplementation<ILog>() : new EngineLog();
    }

    public override void Show(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception is IDisplayableException displayable)
        {
            Show(displayable.DisplayMessage);
            _messageCache = exception.ToString();
        }
        else
        {
            Show(exception.ToString());
        }
    }

    public override void Show(string message, Exception exception) =>
        Show(message + ": \n" + (exception?.ToString() ?? string.Empty));

    public override void Show(string message)
    {
        message ??= string.Empty;
        _messageCache = message;
        var shown = message;
        if (shown.Length > MaxMessageLength)
        {
            shown = string.Concat(shown.AsSpan(0, MaxMessageLength), TrimmedSuffix);
            (_log ??= ResolveLog()).Log(TrimmedLogLine);
        }
        // no-break spaces: the text wraps only where the message breaks lines itself
        shown = shown.Replace(' ', '\u00A0');

        if (contentText != null)
        {
            contentText.Text = shown;
            if (viewport != null)
            {
                var size = viewport.Size;
                viewport.Size = size with { Y = contentText.GetPreferredHeight(size) };
                viewport.LocalPosition = new Vector3(viewport.LocalPosition.X, 0f, 0f);
            }
        }

        _hiding?.Cancel();
        _hiding = null;
        KillTweens();
        canvas?.SetActive(true);
        target?.SetActive(true);
        if (canvasGroup != null)
            _tweens.Add(Eased(TweenHelper.DoFade(canvasGroup, 1f, IntroSeconds), introCurve));
        if (target != null)
        {
            var node = target;
            _tweens.Add(Eased(Platform.Tweens.Tweens.To(() => node.LocalScale, v => node.LocalScale = v, Vector3.One, IntroSeconds), introCurve));
        }
    }

    private void OnClose() => _ = Hide();

    /// <summary>Fades and shrinks the dialog, then deactivates it; a new failure meanwhile keeps it up.</summary>
    public async Task Hide()
    {
        _hiding?.Cancel();
        var hiding = _hiding = new CancellationTokenSource();
        KillTweens();
        if (canvasGroup != null)
            _tweens.Add(Eased(TweenHelper.DoFade(canvasGroup, 0f, OutroSeconds), outroCurve));
        if (target != null)
        {
            var node = target;
            _tweens.Add(Eased(Platform.Tweens.Tweens.To(() => node.LocalScale, v => node.LocalScale = v, new Vector3(0.7f), OutroSeconds), outroCurve));
        }
        try
        {
            await FrameTask.Delay(HideDelayMilliseconds, hiding.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (hiding.IsCancellationRequested)
            return;
        target?.SetActive(false);
        canvas?.SetActive(false);
    }

    public void CopyToClipboard()
    {
        if (_messageCache != null)
            Clipboard.SetText(_messageCache);
    }

    private void KillTweens()
    {
        foreach (var t in _tweens)
            t.Kill();
        _tweens.Clear();
    }

    private static Tween Eased(Tween tween, AnimationCurve? curve) => curve == null ? tween : tween.SetEase(curve.Evaluate);
}
