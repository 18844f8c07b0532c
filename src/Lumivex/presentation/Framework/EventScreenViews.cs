using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework;

/// <summary>The fail screen's message through a canvas text.</summary>
public sealed class TextMessageView : IMessageText
{
    private readonly UIText _text;

    public TextMessageView(UIText text) => _text = text ?? throw new ArgumentNullException(nameof(text));

    public string Text
    {
        get => _text.Value;
        set => _text.Value = value;
    }

    public float GetPreferredHeight(Vector2 boxSize)
    {
        var settings = _text.GetSettings(1f);
        return settings == null ? 0f : TextLayout.GetPreferredHeight(_text.Value, settings, boxSize.X);
    }
}

/// <summary>A scroll view's content rectangle as the fail screen's content area.</summary>
public sealed class RectContentArea : IContentArea
{
    private readonly RectTransform _rect;

    public RectContentArea(RectTransform rect) => _rect = rect ?? throw new ArgumentNullException(nameof(rect));

    public Vector2 Size
    {
        get => _rect.Size;
        set
        {
            if (value.X != _rect.Size.X)
                _rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, value.X);
            _rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, value.Y);
        }
    }

    public Vector3 LocalPosition
    {
        get => new(_rect.AnchoredPosition, 0f);
        set => _rect.AnchoredPosition = new Vector2(value.X, value.Y);
    }
}

/// <summary>A canvas button as something the fail screen can listen to.</summary>
public sealed class ButtonPressable : IPressable
{
    public ButtonPressable(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.OnClick.AddListener(() => Clicked?.Invoke());
    }

    public event Action? Clicked;
}

/// <summary>Turns its node steadily: the busy overlay's spinner.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = -270f;

    protected override void Update()
    {
        var rect = Node.GetComponent<RectTransform>();
        if (rect == null)
            return;
        // unscaled, so the spinner turns even while the game is paused
        rect.Rotation += DegreesPerSecond * (Engine?.Time.UnscaledDeltaTime ?? 0f);
    }
}

/// <summary>Builds the busy overlay and the fail screen on canvases of their own, above every screen.</summary>
public static class EventScreenViews
{
    public const int BusySortOrder = 30000;
    public const int FailSortOrder = 30001;
    public const string FailTitle = "Error";

    /// <summary>The busy spinner: a ring of fading dots that turns; it takes no pointer.</summary>
    public static Node BuildSpinner(Node parent, string name)
    {
        var spinner = UIFactory.Rect(parent, name, Vector2.Zero, new Vector2(96, 96));
        spinner.Node.AddComponent<Spinner>();
        const int dots = 10;
        for (var i = 0; i < dots; i++)
        {
            var angle = MathF.Tau * i / dots;
            var dot = UIFactory.Image(spinner.Node, "Dot" + i, new Color(1f, 1f, 1f, 0.15f + 0.85f * i / (dots - 1)),
                new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 40f, new Vector2(14, 14));
            dot.RaycastTarget = false;
        }
        return spinner.Node;
    }

    public static void BuildBusyScreen(NormalBusyScreen screen, Node parent)
    {
        var canvas = UIFactory.CreateCanvas("BusyCanvas", sortOrder: BusySortOrder);
        canvas.Node.SetParent(parent, false);
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var blocker = canvas.Node.CreateUIChild("Blocker");
        blocker.Stretch();
        // a full-screen graphic that takes every pointer: nothing below can be pressed while busy
        blocker.Node.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        BuildSpinner(blocker.Node, "Spinner");
        screen.canvas = canvas.Node;
        screen.group = group;
        screen.target = blocker.Node;
        blocker.Node.SetActive(false);
        canvas.Node.SetActive(false);
    }

    public static void BuildFailScreen(NormalFailScreen screen, Node parent)
    {
        var canvas = UIFactory.CreateCanvas("FailCanvas", sortOrder: FailSortOrder);
        canvas.Node.SetParent(parent, false);
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var shade = canvas.Node.CreateUIChild("Shade");
        shade.Stretch();
        shade.Node.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);

        var dialog = UIFactory.Image(canvas.Node, "Dialog", UIFactory.Panel, Vector2.Zero, new Vector2(1280, 800));
        var title = UIFactory.Text(dialog.Node, "Title", FailTitle, 40, TextAnchor.MiddleLeft, new Vector2(0, -50), new Vector2(1200, 60));
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        title.Color = new Color(1f, 0.55f, 0.5f);
        title.SupportRichText = false;

        var scroll = UIFactory.ScrollView(dialog.Node, "Message", new Vector2(0, 10), new Vector2(1200, 560), out var content);
        // the fail screen sizes the content itself to the text's height
        Node.DestroyImmediate(content.Node.GetComponent<VerticalLayoutGroup>());
        Node.DestroyImmediate(content.Node.GetComponent<ContentSizeFitter>());
        var messageRect = content.Node.CreateUIChild("Text");
        messageRect.Stretch();
        var message = messageRect.Node.AddComponent<UIText>();
        message.FontSize = 24;
        message.Color = UIFactory.Label;
        message.Alignment = TextAnchor.UpperLeft;
        message.SupportRichText = false; // error texts are shown as they stand
        message.RaycastTarget = false;

        var copy = UIFactory.Button(dialog.Node, "CopyButton", "Copy", new Vector2(-150, 60));
        copy.Node.GetRectTransform().AnchorMin = copy.Node.GetRectTransform().AnchorMax = new Vector2(0.5f, 0);
        var close = UIFactory.Button(dialog.Node, "CloseButton", "Close", new Vector2(150, 60));
        close.Node.GetRectTransform().AnchorMin = close.Node.GetRectTransform().AnchorMax = new Vector2(0.5f, 0);

        var fit = dialog.Node.AddComponent<DialogFitsMessage>();
        fit.message = message;
        fit.messageArea = scroll.Node.GetRectTransform();

        screen.canvas = canvas.Node;
        screen.target = dialog.Node;
        screen.viewport = new RectContentArea(content);
        screen.contentText = new TextMessageView(message);
        screen.copyButton = new ButtonPressable(copy);
        screen.closeButton = new ButtonPressable(close);
        screen.canvasGroup = group;
        // a small overshoot on the way in, a plain ease on the way out
        screen.introCurve = new AnimationCurve(new Keyframe(0, 0, 0, 2.6f), new Keyframe(0.7f, 1.04f), new Keyframe(1, 1));
        screen.outroCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        dialog.Node.SetActive(false);
        canvas.Node.SetActive(false);
    }
}

/// <summary>
/// The fail dialog is as tall as its message needs (a one-line error gets a small dialog, not a large empty
/// one), up to its full height, where the message scrolls.
/// </summary>
public sealed class DialogFitsMessage : Component
{
    public const float MinHeight = 380, MaxHeight = 800, Chrome = 240, Width = 1280;

    public UIText? message;
    /// <summary>The message's scroll view, between the title and the buttons.</summary>
    public RectTransform? messageArea;
    private string? _fitted;

    protected override void LateUpdate()
    {
        if (message == null || ReferenceEquals(_fitted, message.Value))
            return;
        _fitted = message.Value;
        var height = Math.Clamp(message.MeasureHeight(message.Value, Width - 92) + Chrome, MinHeight, MaxHeight);
        Node.GetRectTransform().SizeDelta = new Vector2(Width, height);
        if (messageArea != null)
            messageArea.SizeDelta = messageArea.SizeDelta with { Y = height - Chrome };
    }
}
