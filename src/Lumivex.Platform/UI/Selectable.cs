/*
 * Implements interactive controls: a shared base that turns pointer and selection events into a
 * visible state, and a button, a toggle with groups, and a slider built on it. Event handlers in
 * Selectable record flags and call RefreshState, which derives one state from them and passes it
 * to DoStateTransition when it has changed. Derived controls add their own reaction to clicks,
 * submits or drags and check that they are active and interactable first. Toggle and ToggleGroup
 * call each other: a toggle that goes on tells its group, which switches the others off through
 * the same setter. Slider sends value changes through one clamping setter that updates the visuals
 * before listeners run.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.UI;

/// <summary>
/// One state is shown at a time; CurrentSelectionState holds the order of precedence between them.
/// </summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum SelectableTransition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}

/// <summary>The tints of a control's states; they multiply the target graphic's colour.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// Normal also answers for values outside the enum.
    /// </summary>
    public Color this[SelectionState state] => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Sprites shown by a sprite-swap control in its states (null: the image's own sprite).</summary>
public record struct SpriteState(Sprite? Highlighted = null, Sprite? Pressed = null, Sprite? Selected = null, Sprite? Disabled = null);

/// <summary>
/// Base of the controls: interactable (also through the canvas groups above it), a state from the
/// pointer and the selection, and the look of that state on a target graphic.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    /// <summary>
    /// Starts outside the enum, so the first refresh counts as a change whatever the state is.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            // A control that can no longer be used must not keep the selection, so it is given up
            // before the new look is applied.
            if (!value && EventSystem.Current?.CurrentSelected == NodeOrNull)
                EventSystem.Current?.SetSelectedGameObject(null);
            RefreshState(false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    /// <summary>The graphic the state is shown on; the node's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool IsSelected { get; private set; }

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && NodeOrNull != null && CanvasGroups.AllowsInteraction(Node);

    /// <summary>
    /// The order of the checks is the precedence: a selected control under the pointer shows as
    /// Selected, not Highlighted, and a held one shows as Pressed even if selected. The state is
    /// worked out on each read, so it follows the canvas groups without being told.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (IsPointerDown)
                return SelectionState.Pressed;
            if (IsSelected)
                return SelectionState.Selected;
            if (IsPointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        Node.GetRectTransform();
        // A graphic assigned before Awake is kept.
        TargetGraphic ??= Node.GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshState(true);

    protected override void OnDisable()
    {
        // Forgets the pointer and the selection, so a control switched off while held does not
        // come back looking pressed.
        IsPointerInside = IsPointerDown = IsSelected = false;
        RefreshState(true);
    }

    // canvas groups above may change at any time
    protected override void Update() => RefreshState(false);

    /// <summary>
    /// Called each frame and after each event, so an unchanged state returns early. With instant
    /// set, the look is applied even if the state is the same, as enabling needs. New Colors or
    /// sprites therefore show only at the next state change or instant refresh.
    /// </summary>
    protected void RefreshState(bool instant)
    {
        var state = CurrentSelectionState;
        if (state == _shown && !instant)
            return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (TargetGraphic is not { } g || g.IsDestroyed)
            return;
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                var c = Colors[state];
                var m = Colors.ColorMultiplier;
                // The multiplier scales alpha as well as the colour channels. A duration of 0
                // applies the tint without a fade.
                g.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : Colors.FadeDuration, true, true);
                break;
            case SelectableTransition.SpriteSwap when g is Image image:
                // Normal, or a state with no sprite of its own, yields null, which removes the
                // override and shows the image's own sprite again.
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.Highlighted,
                    SelectionState.Pressed => SpriteState.Pressed,
                    SelectionState.Selected => SpriteState.Selected,
                    SelectionState.Disabled => SpriteState.Disabled,
                    _ => null,
                };
                image.SetVerticesDirty();
                break;
        }
    }

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select()
    {
        var es = EventSystem.Current;
        // Selecting from inside a select or deselect handler is ignored, since the event system is
        // still busy with the previous change. IsSelected is not set here but when OnSelect
        // arrives.
        if (es == null || es.AlreadySelecting)
            return;
        es.SetSelectedGameObject(Node);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
            eventData.EventSystem.SetSelectedGameObject(Node);
        // Recorded even while not interactable: if the control becomes usable under a held
        // pointer, it then shows as Pressed. Selection, above, does require an interactable
        // control.
        IsPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        IsSelected = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        IsSelected = false;
        RefreshState(false);
    }
}

/// <summary>A clickable control; <see cref="OnClick"/> runs on a click or a submit while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; private set; } = new();

    /// <summary>
    /// A new event keeps the source button's listeners from running when the copy is clicked.
    /// </summary>
    protected override void OnCloned() => OnClick = new UIEvent();

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    /// <summary>Clicks the button from code (nothing while it is inactive or not interactable).</summary>
    public void Press()
    {
        // Clicks, submits and calls from code all meet here, so this one check covers them.
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}

public enum ToggleTransition
{
    None = 0,
    Fade = 1,
}

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> only one is on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
                return;
            // Leaving the old group comes first, so the toggle is never listed in two groups.
            // Joining the new one must come before NotifyToggleOn, which throws for a toggle it
            // does not know. If this toggle is on and active, it wins and the group's others go
            // off.
            _group?.UnregisterToggle(this);
            _group = value;
            if (value != null)
            {
                value.RegisterToggle(this);
                if (_isOn && IsActiveAndEnabled)
                    value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnCloned()
    {
        OnValueChanged = new UIEvent<bool>();
        // Clearing the field first gets past the setter's check for an unchanged group; assigning
        // it again then registers the copy as a member in its own right.
        var group = _group;
        _group = null;
        if (group != null)
            Group = group;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PlayEffect(true);
    }

    /// <summary>
    /// Keeps the group from holding on to a destroyed toggle.
    /// </summary>
    protected override void OnDestroy() => _group?.UnregisterToggle(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        // Stored before the group is told, because the others, when switched off, ask AnyTogglesOn
        // and must find this one on. Say B is on and A is turned on: B goes off and notifies
        // first, then A notifies.
        _isOn = value;
        // The group rule applies only while both toggle and group are active; otherwise the value
        // is simply stored.
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // a group that may not be empty keeps this one on
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                // Reached with the value already true, or when the last toggle on was about to go
                // off. In that second case it goes back on, and listeners are called with true.
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(ToggleTransition == ToggleTransition.None);
        // Passes the stored value, which the group may have changed from the one requested.
        if (notify)
            OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (Graphic == null || Graphic.IsDestroyed)
            return;
        // Fades only while active; an inactive toggle takes its final alpha at once.
        Graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant || !IsActiveAndEnabled ? 0f : 0.1f, true);
    }

    public void OnPointerClick(PointerEventData eventData) => InternalToggle();

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        // Goes through the property, so a user's click follows the group rule and notifies
        // listeners. Clicking the only toggle on in a group that forbids switching off leaves it
        // on.
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>
    /// Kept in order of registration; EnsureValidState favours the earliest.
    /// </summary>
    private List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> went on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // The toggle should already be on when this is called. Were it off in a group that forbids
        // switching off, the last active toggle turned off below would find none on and go back
        // on.
        if (!_toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}", nameof(toggle));
        // Iterates over a copy because listeners may add or remove toggles while the callbacks
        // run.
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle)
                continue;
            if (sendCallback)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    /// <summary>
    /// Goes by the on value, not by whether the component is enabled. The query runs over the live
    /// list when enumerated, so copy the result before doing anything that could change membership.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        // Lifts the rule for the length of the loop; otherwise the last toggle would put itself
        // back on. The group can thus end with none on even where switching off is normally
        // forbidden.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }

    /// <summary>One toggle on when switching off is not allowed; never more than one.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        // Several toggles can be on if they were set while they or the group were inactive. The
        // first registered one stays on.
        var on = ActiveToggles().ToList();
        if (on.Count > 1)
            NotifyToggleOn(on[0]);
    }

    protected override void Start() => EnsureValidState();

    // the copy's toggles register with it as they are copied
    protected override void OnCloned() => _toggles = [];
}

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>A value between a minimum and a maximum, set by dragging; shows it with a fill and a handle.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction;
    private RectTransform? _fill;
    private RectTransform? _handle;

    public RectTransform? FillRect
    {
        get => _fill;
        // Both rectangles are driven by their anchors, so a newly assigned one is placed at the
        // current value at once.
        set { _fill = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handle;
        set { _handle = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => _min;
        // Set returns early when the value still fits, yet its place in the range has moved, so
        // the visuals are updated regardless. With value 5 in 0..10, raising the maximum to 20
        // moves the handle from 0.5 to 0.25. The same holds for the maximum below.
        set { _min = value; Set(_value, true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        // Clamped to the range in force now, so set the range first: with the initial 0..1,
        // assigning 50 stores 1.
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float NormalizedValue
    {
        // A range of almost no width returns 0 instead of dividing by nearly zero.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        // In a range of 10..30, 0.25 gives 15; whole-number rounding is applied later, in Clamp.
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected override void OnCloned() => OnValueChanged = new UIEvent<float>();

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // Sorts the limits because Math.Clamp throws when the lower one is greater. That can
        // happen while the two are set one after the other, for instance a minimum of 10 with the
        // maximum still at 1.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>
    /// Common path for code, drags and range changes. It compares after clamping, so a drag past
    /// the end does not notify again and again. The visuals are updated before the event, so
    /// listeners see the handle in its new place.
    /// </summary>
    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (_value == v)
            return;
        _value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into the range without notifying listeners.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fill is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill spans the part from the starting side to the value and covers the whole
            // cross axis. At 0.3 it runs from 0 to 0.3, or from 0.7 to 1 when reversed.
            if (Reversed)
                Set(ref min, axis, 1 - n);
            else
                Set(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (_handle is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors get the same coordinate along the axis, so the handle follows a point
            // and takes its length from its own offsets.
            var p = Reversed ? 1 - n : n;
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    /// <summary>The rectangle a pointer position is measured in: the handle's area, else the fill's, else the slider's.</summary>
    private RectTransform ClickRect => _handle?.Parent ?? _fill?.Parent ?? Node.GetRectTransform();

    private void UpdateDrag(PointerEventData eventData)
    {
        // Measures in the parent of the handle or fill, because those two move with the value and
        // would shift the scale during the drag.
        var rect = ClickRect;
        var local = rect.ScreenToLocal(eventData.Position);
        var r = rect.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        // An area with no length, such as one not laid out yet, would cause a division by zero
        // below.
        if (size <= 0)
            return;
        // Subtracting the rectangle's own start makes the result independent of its pivot. In an
        // area from -100 to 100, a pointer at -50 gives 50 / 200 = 0.25, or 0.75 when reversed.
        // Beyond the ends the result stays at 0 or 1.
        var t = Math.Clamp(((Axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Stricter than the base, which records the press even while not interactable. After the
        // base has selected the control, the value jumps to the pressed point without waiting for
        // a drag.
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Checked for each event, so a slider disabled in the middle of a drag stops following the
        // pointer.
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Lets the handle follow from the first small movement instead of waiting for the drag
    /// threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
