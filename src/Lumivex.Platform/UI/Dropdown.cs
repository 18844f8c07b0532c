/*
 * Builds a drop-down choice control whose open list exists only while it is shown. Show creates
 * two node trees, a click catcher under the root canvas and the list under the dropdown itself,
 * and Hide destroys both. Clicking a row runs OnSelectItem, which goes through the Value setter to
 * clamp the index, refresh the caption and raise the event, then closes the list. The rows are
 * built from the options at the moment of opening, so later changes to the options reach the
 * caption but not a list already open.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;

namespace Lumivex.Platform.UI;

/// <summary>One option of a dropdown: its text and an optional picture.</summary>
public class OptionData
{
    public OptionData() { }

    public OptionData(string text) => Text = text;

    public OptionData(string text, Sprite? image)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;

    public Sprite? Image { get; set; }
}

/// <summary>
/// Shows the chosen option; a click opens the list of options above everything else, and choosing
/// one (or clicking outside) closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private List<OptionData> _options = [];
    private int _value;
    /// <summary>
    /// Set as the last step of Show and cleared by Hide; whether this node still exists is what
    /// decides that the dropdown is open.
    /// </summary>
    private Node? _list;
    private Node? _blocker;

    /// <summary>The text showing the chosen option.</summary>
    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>
    /// The getter hands out the live list, so edits made directly on it reach the caption only
    /// after RefreshShownValue; the setter keeps the caller's list and takes null as empty.
    /// </summary>
    public List<OptionData> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            RefreshShownValue();
        }
    }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public UIEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>Height of one option in the open list (the dropdown's own height when 0).</summary>
    public float ItemHeight { get; set; }

    /// <summary>Options shown at once; more scroll.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public Color ListColor { get; set; } = new(0.16f, 0.17f, 0.22f, 0.98f);
    public Color ItemColor { get; set; } = new(1, 1, 1, 0f);
    public Color ItemTextColor { get; set; } = Color.White;
    public Color CheckColor { get; set; } = new(0.35f, 0.75f, 1f, 1f);

    public bool IsExpanded => EngineObject.Exists(_list);

    /// <summary>The open list's root (null while closed).</summary>
    public Node? ListNode => IsExpanded ? _list : null;

    /// <summary>
    /// A clone gets its own event and option objects, so listeners and edits are not shared with
    /// the source, though the sprites are. The node references are dropped without destroying
    /// anything, because an open list and its blocker belong to the source.
    /// </summary>
    protected override void OnCloned()
    {
        OnValueChanged = new UIEvent<int>();
        _options = _options.Select(o => new OptionData(o.Text, o.Image)).ToList();
        _list = null;
        _blocker = null;
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // With 4 options, -3 becomes 0 and 9 becomes 3; with none, the inner Max keeps the upper
        // bound at 0, so the result is 0. The comparison below uses the clamped index, so asking
        // for 9 while 3 is chosen raises no event.
        var v = Math.Clamp(value, 0, Math.Max(0, _options.Count - 1));
        if (v == _value)
            return;
        _value = v;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options.Select(o => new OptionData(o)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        // Stores the caller's own objects, not copies.
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Written directly rather than through Set, so clearing raises no change event.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Clamped again because the options can be replaced by a shorter list without touching the
        // index; an empty list gives null, which clears the picture.
        var option = _options.Count > 0 ? _options[Math.Clamp(_value, 0, _options.Count - 1)] : null;
        // options may carry outside text (names, titles): shown as they stand, like the list items
        if (CaptionText is { IsDestroyed: false } caption)
            caption.SetOutsideText(option?.Text);
        if (CaptionImage is { IsDestroyed: false } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image != null;
        }
    }

    /// <summary>
    /// Assigning a caption component does not refresh it, so the first display is made here.
    /// </summary>
    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        // The blocker hangs under the root canvas, not under this node, so it would stay behind
        // and keep catching clicks if it were not removed here.
        Hide();
    }

    public void OnPointerClick(PointerEventData eventData) => Show();

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list under the dropdown, over everything else on its canvas.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded)
            return;
        // Without an enabled canvas at or above the dropdown there is nothing to hang the blocker
        // on, and the list does not open.
        var canvas = CanvasGroups.FindCanvas(Node)?.RootCanvas;
        if (canvas == null)
            return;
        // With a root order of 5 the list draws at 30005 and the blocker at 30004, so the rows are
        // hit before the blocker and the blocker before the rest.
        var order = canvas.SortOrder + 30000;

        // a full-screen catcher below the list closes it on a click elsewhere
        var blocker = canvas.Node.CreateUIChild("Blocker");
        blocker.Stretch();
        var blockerCanvas = blocker.Node.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        blockerCanvas.SortOrder = order - 1;
        blocker.Node.AddComponent<Image>().Color = Color.Clear;
        blocker.Node.AddComponent<DropdownBlocker>().Owner = this;
        _blocker = blocker.Node;

        var rt = Node.GetRectTransform();
        var itemHeight = ItemHeight > 0 ? ItemHeight : MathF.Max(20, rt.Size.Y);
        // Ten options with a limit of 6 show 6 rows; an empty dropdown still opens one row high.
        var visible = Math.Clamp(_options.Count, 1, Math.Max(1, MaxVisibleItems));
        var list = Node.CreateUIChild("Dropdown List");
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 1f);
        // The extra 4 units pay for the viewport's 2-unit inset at top and bottom: 6 rows of 30
        // give a list of 184 and a viewport of exactly 180.
        list.SizeDelta = new Vector2(0, visible * itemHeight + 4);
        list.AnchoredPosition = new Vector2(0, -2);
        var listCanvas = list.Node.AddComponent<Canvas>();
        // Needed because the list sits below the dropdown's canvas and would otherwise draw with
        // that canvas's order, under the blocker.
        listCanvas.OverrideSorting = true;
        listCanvas.SortOrder = order;
        list.Node.AddComponent<Image>().Color = ListColor;
        // the list stays usable even when a group above the dropdown fades it
        list.Node.AddComponent<CanvasGroup>().IgnoreParentGroups = true;

        var viewport = list.Node.CreateUIChild("Viewport");
        viewport.Stretch();
        viewport.OffsetMin = new Vector2(2, 2);
        viewport.OffsetMax = new Vector2(-2, -2);
        viewport.Node.AddComponent<RectMask2D>();
        var content = viewport.Node.CreateUIChild("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, _options.Count * itemHeight);
        if (_options.Count > visible)
        {
            var scroll = list.Node.AddComponent<ScrollRect>();
            scroll.Viewport = viewport;
            scroll.Content = content;
            scroll.Horizontal = false;
            scroll.MovementType = MovementType.Clamped;
            // start with the chosen option in view
            var top = Math.Clamp(_value - visible / 2, 0, _options.Count - visible);
            // Content hangs from the viewport's top, so a positive offset moves it up and skips
            // rows. With 10 options, 6 visible and option 5 chosen, top is 5 - 3 = 2, hiding two
            // rows; option 9 is held at 4, so the last page stays full.
            content.AnchoredPosition = new Vector2(0, top * itemHeight);
        }

        var group = content.Node.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        var fontSize = CaptionText?.FontSize ?? 14f;
        for (var i = 0; i < _options.Count; i++)
        {
            // A copy per pass: the click lambda would otherwise share the loop variable and see
            // its final value in every row.
            var index = i;
            var item = content.Node.CreateUIChild("Item " + i + ": " + _options[i].Text);
            item.AnchorMin = new Vector2(0, 1);
            item.AnchorMax = new Vector2(1, 1);
            item.Pivot = new Vector2(0.5f, 1);
            item.SizeDelta = new Vector2(0, itemHeight);
            item.AnchoredPosition = new Vector2(0, -i * itemHeight);
            var background = item.Node.AddComponent<Image>();
            background.Color = ItemColor;
            var check = item.Node.CreateUIChild("Item Checkmark");
            check.AnchorMin = new Vector2(0, 0.5f);
            check.AnchorMax = new Vector2(0, 0.5f);
            check.SizeDelta = new Vector2(6, itemHeight * 0.6f);
            check.AnchoredPosition = new Vector2(8, 0);
            var checkImage = check.Node.AddComponent<Image>();
            checkImage.Color = CheckColor;
            checkImage.RaycastTarget = false;
            var label = item.Node.CreateUIChild("Item Label");
            label.Stretch();
            label.OffsetMin = new Vector2(20, 0);
            label.OffsetMax = new Vector2(-6, 0);
            var text = label.Node.AddComponent<Text>();
            text.Value = _options[i].Text;
            text.Font = CaptionText?.Font;
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            // Markup in an option's text is shown literally.
            text.SupportRichText = false;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.RaycastTarget = false;
            var toggle = item.Node.AddComponent<Toggle>();
            toggle.TargetGraphic = background;
            toggle.Colors = toggle.Colors with { Normal = Color.White, Highlighted = new Color(1, 1, 1, 1), Pressed = new Color(1, 1, 1, 1) };
            toggle.Graphic = checkImage;
            toggle.ToggleTransition = ToggleTransition.None;
            // Opening the list only mirrors the current choice, so the toggle must not report a
            // change.
            toggle.SetIsOnWithoutNotify(i == _value);
            toggle.Group = group;
            checkImage.RendererColor = checkImage.RendererColor with { A = i == _value ? 1 : 0 };
            // the toggle shows the choice; the click (also on the option already chosen) makes it
            item.Node.AddComponent<DropdownItemClick>().Action = () => OnSelectItem(index);
        }
        _list = list.Node;
    }

    private void OnSelectItem(int index)
    {
        // Set before closing, so change listeners run while the list still exists. Picking the
        // option already chosen raises nothing and just closes.
        Value = index;
        Hide();
    }

    /// <summary>Chooses an option as a click on it would, and closes the list.</summary>
    public void SelectOption(int index)
    {
        // Rejects a bad index instead of clamping it as Value does; the list need not be open.
        if (index < 0 || index >= _options.Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        OnSelectItem(index);
    }

    /// <summary>
    /// Can be called when already closed, or after either node was destroyed elsewhere, since each
    /// is checked on its own.
    /// </summary>
    public void Hide()
    {
        if (EngineObject.Exists(_list))
            Node.DestroyImmediate(_list);
        if (EngineObject.Exists(_blocker))
            Node.DestroyImmediate(_blocker);
        _list = null;
        _blocker = null;
    }

    private sealed class DropdownBlocker : Component, IPointerClickHandler
    {
        public Dropdown? Owner;

        public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
    }

    private sealed class DropdownItemClick : Component, IPointerClickHandler
    {
        public Action? Action;

        public void OnPointerClick(PointerEventData eventData) => Action?.Invoke();
    }
}
