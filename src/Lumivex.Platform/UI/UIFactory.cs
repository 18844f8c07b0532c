/*
 * Builds UI controls as node trees: each method adds child nodes and components under a parent,
 * wires them together and returns the component the caller works with. Rect makes the plain
 * fixed-size node that Image, Text, Toggle and Slider start from; Button, Dropdown, InputField and
 * ScrollView start from Image instead, so their background is also the node that holds the
 * control. FillLabel supplies the captions, which take no pointer hits, leaving these to the
 * graphic behind them. The only shared state is the four palette colours, and nothing built is
 * kept here.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;

namespace Lumivex.Platform.UI;

/// <summary>Builds the standard controls as node trees, with a plain look, for templates and tools.</summary>
public static class UIFactory
{
    /// <summary>
    /// The palette is read while a control is being built, so assigning a new colour affects later
    /// controls and leaves existing ones as they are.
    /// </summary>
    public static Color Panel = new(0.14f, 0.15f, 0.2f, 1f);
    public static Color Control = new(0.24f, 0.27f, 0.36f, 1f);
    public static Color Accent = new(0.35f, 0.75f, 1f, 1f);
    public static Color Label = new(0.93f, 0.95f, 1f, 1f);

    /// <summary>
    /// A screen-space canvas as a new root node. Without a <paramref name="match"/> it expands, so the whole
    /// reference area stays on screen at any window shape; with one it blends width and height by it.
    /// </summary>
    public static Canvas CreateCanvas(string name, Vector2? referenceResolution = null, float? match = null, int sortOrder = 0)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        var canvas = node.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution ?? new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = match ?? 0.5f;
        // Only a missing match switches to Expand; an explicit 0.5 sets the same blend value but
        // leaves the canvas in its default mode.
        if (match == null)
            canvas.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// Both anchors get the same point (the parent's centre by default), so the node keeps its size
    /// when the parent is resized and its position counts from that point.
    /// </summary>
    public static RectTransform Rect(Node parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rt = parent.CreateUIChild(name);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMin = a;
        rt.AnchorMax = a;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image Image(Node parent, string name, Color color, Vector2 position = default, Vector2? size = null)
    {
        var rt = Rect(parent, name, position, size ?? new Vector2(100, 100));
        var image = rt.Node.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The text wraps and is truncated at its box, as those are the label's defaults. A null font
    /// follows the display language. Rich-text tags in the value are parsed; for names from
    /// outside, call SetOutsideText on the result.
    /// </summary>
    public static Text Text(Node parent, string name, string value, float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleLeft,
        Vector2 position = default, Vector2? size = null, Font? font = null)
    {
        var rt = Rect(parent, name, position, size ?? new Vector2(300, 40));
        var text = rt.Node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = Label;
        text.Font = font;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A label filling its parent with a margin.</summary>
    public static Text FillLabel(Node parent, string value, float fontSize, TextAnchor alignment, float margin = 10)
    {
        var rt = parent.CreateUIChild("Label");
        rt.Stretch();
        // The margin applies left and right only, and is negative on the maximum side to pull that
        // edge inwards: a parent 220 wide with margin 10 leaves 200 for the text.
        rt.OffsetMin = new Vector2(margin, 0);
        rt.OffsetMax = new Vector2(-margin, 0);
        var text = rt.Node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = Label;
        text.RaycastTarget = false;
        // A caption too long for its parent runs on past the edge in one line instead of wrapping
        // to a second one.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    public static Button Button(Node parent, string name, string label, Vector2 position = default, Vector2? size = null, float fontSize = 24)
    {
        var image = Image(parent, name, Control, position, size ?? new Vector2(220, 56));
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        // States not named here keep their tints from ColorBlock.Default.
        button.Colors = ColorBlock.Default with { Highlighted = new Color(1.15f, 1.15f, 1.25f), Pressed = new Color(0.7f, 0.75f, 0.85f) };
        FillLabel(image.Node, label, fontSize, TextAnchor.MiddleCenter);
        return button;
    }

    public static Toggle Toggle(Node parent, string name, string label, bool isOn, ToggleGroup? group = null,
        Vector2 position = default, Vector2? size = null, float fontSize = 24)
    {
        var rt = Rect(parent, name, position, size ?? new Vector2(260, 44));
        var box = Rect(rt.Node, "Background", new Vector2(20, 0), new Vector2(32, 32), new Vector2(0, 0.5f));
        var boxImage = box.Node.AddComponent<Image>();
        boxImage.Color = Control;
        var check = box.Node.CreateUIChild("Checkmark");
        check.Stretch();
        check.OffsetMin = new Vector2(7, 7);
        check.OffsetMax = new Vector2(-7, -7);
        var checkImage = check.Node.AddComponent<Image>();
        checkImage.Color = Accent;
        checkImage.RaycastTarget = false;
        var text = FillLabel(rt.Node, label, fontSize, TextAnchor.MiddleLeft);
        // Replaces the left margin of 10 with 48 so the caption clears the box; the right margin
        // stays, leaving 202 of a 260-wide row.
        text.RectTransform.OffsetMin = new Vector2(48, 0);
        // the whole row takes the pointer
        var hit = rt.Node.AddComponent<Image>();
        // Hit-testing only sees graphics, and the caption takes no hits, so without this invisible
        // image the row would respond on the box alone. Although added last, it is drawn beneath
        // the box and caption, because a node's own graphics come before its children.
        hit.Color = Color.Clear;
        var toggle = rt.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = checkImage;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        // Sets the check mark's starting visibility directly: alpha 1 when on, 0 when off, with
        // the other channels kept.
        checkImage.RendererColor = checkImage.RendererColor with { A = isOn ? 1 : 0 };
        return toggle;
    }

    public static Slider Slider(Node parent, string name, float min, float max, float value, Vector2 position = default, Vector2? size = null)
    {
        var rt = Rect(parent, name, position, size ?? new Vector2(320, 36));
        var background = rt.Node.CreateUIChild("Background");
        // The track covers the middle 30% of the height, 10.8 units of the default 36. The fill
        // area below uses the same anchors, so the fill lies exactly over the track.
        background.AnchorMin = new Vector2(0, 0.35f);
        background.AnchorMax = new Vector2(1, 0.65f);
        background.SizeDelta = Vector2.Zero;
        background.Node.AddComponent<Image>().Color = Control;
        var fillArea = rt.Node.CreateUIChild("Fill Area");
        fillArea.AnchorMin = new Vector2(0, 0.35f);
        fillArea.AnchorMax = new Vector2(1, 0.65f);
        fillArea.SizeDelta = Vector2.Zero;
        var fill = fillArea.Node.CreateUIChild("Fill");
        fill.SizeDelta = Vector2.Zero;
        fill.Node.AddComponent<Image>().Color = Accent;
        var handleArea = rt.Node.CreateUIChild("Handle Slide Area");
        handleArea.Stretch();
        // The inset of 10 is half the handle's width of 20, so a handle centred on either end of
        // its area stays within the control. At the default width of 320 that leaves 300 of
        // travel.
        handleArea.OffsetMin = new Vector2(10, 0);
        handleArea.OffsetMax = new Vector2(-10, 0);
        var handle = handleArea.Node.CreateUIChild("Handle");
        handle.SizeDelta = new Vector2(20, 0);
        var handleImage = handle.Node.AddComponent<Image>();
        handleImage.Color = Label;
        var slider = rt.Node.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The range goes in before the value, so the slider already has its final limits when the
        // value arrives.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown Dropdown(Node parent, string name, IEnumerable<string> options, Vector2 position = default, Vector2? size = null, float fontSize = 24)
    {
        var image = Image(parent, name, Control, position, size ?? new Vector2(320, 52));
        var caption = FillLabel(image.Node, "", fontSize, TextAnchor.MiddleLeft, 14);
        // Widens the right margin from 14 to 44 to keep the caption off the arrow, leaving 262 of
        // the default 320.
        caption.RectTransform.OffsetMax = new Vector2(-44, 0);
        var arrow = Text(image.Node, "Arrow", "▼", fontSize * 0.7f, TextAnchor.MiddleCenter, new Vector2(-24, 0), new Vector2(30, 30));
        // Text anchors to the centre, so both anchors move to the middle of the right edge; the
        // offset of -24 then counts from that edge at any width.
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        var dropdown = image.Node.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField InputField(Node parent, string name, string placeholder, InputContentType type = InputContentType.Standard,
        Vector2 position = default, Vector2? size = null, float fontSize = 24)
    {
        var image = Image(parent, name, new Color(0.09f, 0.1f, 0.13f, 1f), position, size ?? new Vector2(320, 52));
        var hint = FillLabel(image.Node, placeholder, fontSize, TextAnchor.MiddleLeft, 14);
        hint.Color = new Color(1, 1, 1, 0.4f);
        hint.Italic = true;
        // Has the same margin, size and alignment as the hint, so typed text appears just where
        // the placeholder stood.
        var text = FillLabel(image.Node, "", fontSize, TextAnchor.MiddleLeft, 14);
        // FillLabel names every node "Label"; renaming this one tells it apart from the
        // placeholder beside it.
        text.RectTransform.Node.Name = "Text";
        var field = image.Node.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        return field;
    }

    /// <summary>A clipped scroll view; add children to the returned content (it grows with them vertically).</summary>
    public static ScrollRect ScrollView(Node parent, string name, Vector2 position, Vector2 size, out RectTransform content, float spacing = 6)
    {
        var image = Image(parent, name, Panel, position, size);
        var viewport = image.Node.CreateUIChild("Viewport");
        viewport.Stretch();
        viewport.OffsetMin = new Vector2(6, 6);
        viewport.OffsetMax = new Vector2(-6, -6);
        // The mask sits on the viewport, so it clips the content below it but not the panel image
        // on the parent node.
        viewport.Node.AddComponent<RectMask2D>();
        content = viewport.Node.CreateUIChild("Content");
        // Anchored across the top edge with its pivot there too, the content spans the viewport's
        // width and grows downwards while its top stays in place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.Node.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        // Children keep the heights they were given, neither stretched nor set by the layout. The
        // fitter then sizes the content to their total: three children 40 high with spacing 6 need
        // 3 × 40 + 2 × 6 = 132, before any padding.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        var fitter = content.Node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = image.Node.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }
}
