/*
 * Turns button clicks into selection requests and shows the selected state. Click only raises
 * OnToggleSelect; the ToggleGroupEx that registered this toggle listens, sets _state here and on
 * the previously selected toggle, and has ColorFadeInternal update their looks. Without a listener
 * a click changes no state. Awake applies the current look with a zero-length fade.
 */
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Common;

/// <summary>A toggle of a <see cref="ToggleGroupEx"/>: a button whose graphic and label fade between a selected and an unselected look.</summary>
public class ToggleEx : Component
{
    public const float FadeSeconds = 0.2f;

    public Button? button;
    public Graphic? graphic;
    public UIText? text;
    public bool allowTriggerWhenStateNotChanged;
    public bool alphaOnly = true;
    public bool changeSprite;
    public Sprite? selectedSprite;
    public Sprite? unselectedSprite;
    public Color selectedColor = new(1, 1, 1, 1);
    public Color unselectedColor = new(1, 1, 1, 0.5f);
    public Color selectedTextColor = new(1, 1, 1, 1);
    public Color unselectedTextColor = new(1, 1, 1, 0.5f);

    internal bool _state;
    private ToggleGroupEx? _toggleGroup;
    private Action? _onClick;

    public event Action<ToggleEx>? OnToggleSelect;

    public bool IsSelected => _state;

    public ToggleGroupEx? Group => _toggleGroup;

    /// <summary>
    /// Changes this toggle's state and look only: no event is raised, and the group's
    /// selectedToggle stays as it was.
    /// </summary>
    public void SetSelected(bool selected)
    {
        _state = selected;
        ColorFadeInternal(FadeSeconds);
    }

    public void OnRegister(ToggleGroupEx? group) => _toggleGroup = group;

    protected override void Awake()
    {
        if (button != null)
        {
            _onClick ??= Click;
            button.OnClick.AddListener(_onClick);
        }
        ColorFadeInternal(0);
    }

    protected override void Start()
    {
        var layout = Node.GetComponent<LayoutElement>();
        var size = text?.Node.GetComponent<TextSizeGenerator>();
        if (layout != null && size != null)
            layout.MinWidth = size.GetTextWidth() + 40;
    }

    /// <summary>
    /// The group drops this toggle from its list, unsubscribes its handler and clears _toggleGroup
    /// through OnRegister(null).
    /// </summary>
    protected override void OnDestroy() => _toggleGroup?.RemoveToggle(this);

    protected override void OnCloned()
    {
        // A copy must not report to the listeners or group of its source. With _onClick cleared,
        // Awake builds a delegate bound to the copy.
        OnToggleSelect = null;
        _toggleGroup = null;
        _onClick = null;
    }

    private void Click()
    {
        if (allowTriggerWhenStateNotChanged && _state)
            return;
        OnToggleSelect?.Invoke(this);
    }

    internal void ColorFadeInternal(float duration)
    {
        var graphicColor = _state ? selectedColor : unselectedColor;
        var textColor = _state ? selectedTextColor : unselectedTextColor;
        // Here just the alpha of the chosen colours counts; their red, green and blue matter only
        // in the other branch.
        if (alphaOnly)
        {
            graphic?.CrossFadeAlpha(graphicColor.A, duration, true);
            text?.CrossFadeAlpha(textColor.A, duration, true);
        }
        else
        {
            graphic?.CrossFadeColor(graphicColor, duration, true, true);
            text?.CrossFadeColor(textColor, duration, true, true);
        }
        // The sprite changes at once, whatever the duration, and only if the graphic's node has an
        // Image.
        if (changeSprite && graphic?.Node.GetComponent<Image>() is { } image)
            image.Sprite = _state ? selectedSprite : unselectedSprite;
    }
}
