/*
 * Routes input to UI controls: touches, mouse movement, scrolling, keys and text become calls on
 * the handler interfaces that components implement. EventSystem.Attach subscribes to the engine's
 * input, so keys and text gather in a buffer until BeginFrame runs Process and then empties it.
 * Process brings the canvases up to date first, then handles touches, mouse hover, scrolling and
 * finally the selected node, so a selection made by a press already hears that frame's keys. Each
 * pointer has a PointerEventData that lives across frames and carries its press, drag and hover
 * state from one step to the next. ExecuteEvents finds the node that should hear an event and
 * calls its components.
 */
using System.Numerics;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Input;
using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.UI;

/// <summary>
/// Has no members: it is the constraint that the generic methods of ExecuteEvents place on handler
/// types.
/// </summary>
public interface IEventSystemHandler;

/// <summary>
/// Sent to the hit node and its ancestors, innermost first, stopping below the first ancestor the
/// pointer was already inside.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
/// <summary>
/// Sent before the enter events of the same move, from the old node upwards to the first ancestor
/// shared with the new one.
/// </summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>
/// Goes to the nearest node at or above the hit one that handles it; that node then becomes
/// PointerPress.
/// </summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
/// <summary>
/// Goes to the node that took the press, wherever the pointer is by then, or earlier if a drag of
/// another node takes the press away.
/// </summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>
/// Sent after the up event, when the release is over the same click handler that holds the press
/// and the press was not cancelled.
/// </summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>
/// Sent at the press, before any movement, so a handler can still clear UseDragThreshold for this
/// press.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
/// <summary>
/// Sent to the node found through IDragHandler, so a component's node needs an IDragHandler too for
/// this to arrive.
/// </summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
/// <summary>
/// Sent at release, also a cancelled one, if the drag had begun.
/// </summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>
/// Goes to the nearest handler at or above the graphic under the mouse, so a list scrolls while the
/// mouse is over one of its rows.
/// </summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>
/// Also marks what counts as selectable: a press on anything that does not lead to the selected
/// node's handler clears the selection.
/// </summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
/// <summary>
/// Runs when the selection has already moved on, so the event system no longer reports this node as
/// selected.
/// </summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called every frame on the selected object; keyboard and text input arrive here.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
/// <summary>
/// Sent for each Return or keypad Enter press of the frame, unless OnUpdateSelected used its event
/// data or changed the selection.
/// </summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>One key press or typed text of the frame, in the order they happened, with the modifiers held at that moment.</summary>
public readonly record struct UIKeyInput(KeyEvent? Key, string? Text, bool Ctrl, bool Shift);

public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;

    /// <summary>
    /// Read live from the event system, so it can change while an event is being handled.
    /// </summary>
    public Node? SelectedObject => EventSystem.CurrentSelected;

    /// <summary>
    /// Process checks this after OnUpdateSelected: a used event suppresses submit and cancel for
    /// that frame.
    /// </summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>
    /// Event data objects are reused between frames; without this a used mark would carry over into
    /// the next event.
    /// </summary>
    internal void Reset() => Used = false;
}

/// <summary>
/// One pointer's state as the controls see it. <see cref="PointerId"/> is -1 for the mouse and
/// counts touches from 0 (the first finger down is 0).
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>
    /// Movement since this pointer's last stored position; zero when a touch begins, as the old
    /// position belongs to an earlier gesture.
    /// </summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>
    /// Stays fixed during the press; the drag threshold is measured from here, not from frame to
    /// frame.
    /// </summary>
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public RaycastResult? PointerCurrentRaycast { get; internal set; }
    public RaycastResult? PointerPressRaycast { get; internal set; }
    /// <summary>The node under the pointer that received the enter event.</summary>
    public Node? PointerEnter { get; internal set; }
    /// <summary>The node that handled the press (or that would take the click).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>
    /// The node actually hit, while PointerPress may be one of its ancestors, such as the button
    /// around a label.
    /// </summary>
    public Node? RawPointerPress { get; internal set; }
    /// <summary>
    /// Chosen at the press and kept until release, so a drag goes on when the pointer leaves the
    /// node.
    /// </summary>
    public Node? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>
    /// Set at each press; a handler may clear it to stop the click that would follow.
    /// </summary>
    public bool EligibleForClick { get; set; }
    /// <summary>
    /// Set back to true at each press, so a handler that wants drags to start at once must clear it
    /// every time, in OnInitializePotentialDrag.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    /// <summary>
    /// Unscaled time of the latest press, not of the release.
    /// </summary>
    public float ClickTime { get; internal set; }
    public ulong TimestampNs { get; internal set; }
    public bool IsPressed { get; internal set; }
    public List<Node> Hovered { get; } = [];

    /// <summary>
    /// Not cleared by Release, unlike PointerPress, so the next press of the mouse can be compared
    /// with the previous one.
    /// </summary>
    internal Node? LastPress;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

/// <summary>Finds handlers on nodes and calls them; a node's disabled components are skipped.</summary>
public static class ExecuteEvents
{
    public static bool CanHandle<T>(Node node) where T : class, IEventSystemHandler
    {
        foreach (var c in node.Components)
            if (c is T && c.IsActiveAndEnabled)
                return true;
        return false;
    }

    /// <summary>Calls every enabled handler of the node; true when there was one.</summary>
    public static bool Execute<T>(Node? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // Null is accepted so that callers can pass a press or drag target without checking it
        // first.
        if (target == null || target.IsDestroyed)
            return false;
        var any = false;
        // a copy, as handlers may add or remove components; rented, as the selected control hears every frame
        var count = target.Components.Count;
        // A rented array may be longer than asked for, so the loops run to count and not to its
        // length.
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
                components[i] = target.Components[i];
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                // Checked just before each call, so a component disabled by an earlier handler of
                // this same event is skipped.
                if (c is not T handler || !c.IsActiveAndEnabled)
                    continue;
                // Set before the call, so a handler that throws still counts as one.
                any = true;
                // Caught for each handler separately, so one failure does not keep the event from
                // the node's other components.
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    EngineDebug.LogException(e);
                }
            }
        }
        finally
        {
            // Cleared on return, as the shared pool would otherwise keep the components reachable.
            System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        return any;
    }

    /// <summary>The node at or above <paramref name="start"/> that has an enabled handler.</summary>
    public static Node? GetEventHandler<T>(Node? start) where T : class, IEventSystemHandler
    {
        for (var n = start; n != null; n = n.Parent)
            if (CanHandle<T>(n))
                return n;
        return null;
    }

    /// <summary>Calls the handlers of the first node at or above <paramref name="start"/> that has one; returns it.</summary>
    public static Node? ExecuteHierarchy<T>(Node? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // The event stops at this node: handlers further up do not hear it, whatever this one does
        // with it.
        var target = GetEventHandler<T>(start);
        if (target != null)
            Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// Shared delegates, so sending an event allocates none. Those for pointer events cast the data
    /// and need a PointerEventData; the ones from Select on take any BaseEventData.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = (h, d) => h.OnCancel(d);
}

/// <summary>
/// Turns the frame's touches into pointer events on the canvases: it lays the canvases out, hits the
/// top-most graphic (by drawing order, respecting canvas groups, raycast targets and clipping), and
/// sends enter, exit, down, up, click, drag and scroll events to the controls. It keeps one selected
/// object, which receives the keyboard and text input. Add it to the engine as a subsystem; it
/// handles the frame's input before the components update.
/// </summary>
public sealed class EventSystem : IEngineSubsystem
{
    /// <summary>
    /// Keyed by pointer id. The mouse's entry stays until Detach, while a finger's goes when it is
    /// lifted.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private Engine? _engine;
    /// <summary>
    /// May refer to a destroyed or inactive node; CurrentSelected filters those out.
    /// </summary>
    private Node? _selected;
    /// <summary>
    /// True while select and deselect handlers run; SetSelectedGameObject ignores calls in that
    /// time.
    /// </summary>
    private bool _selecting;
    /// <summary>
    /// NaN means that no mouse position has been read yet.
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    /// <summary>
    /// Hovering waits for this, so a pointer position that has never moved or pressed does not
    /// highlight a control.
    /// </summary>
    private bool _mouseSeen;
    private readonly List<UIKeyInput> _frameInput = [];
    /// <summary>
    /// Follows key events, so each buffered entry gets the modifiers held when it arrived rather
    /// than those at the end of the frame.
    /// </summary>
    private readonly HashSet<Key> _heldModifiers = [];
    /// <summary>
    /// The delegates are kept because Detach must unsubscribe the same instances that Attach
    /// subscribed.
    /// </summary>
    private Action<KeyEvent>? _onKey;
    private Action<string>? _onText;
    private Action<bool>? _onFocus;

    /// <summary>Movement (pixels) before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between two clicks that count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public Engine? Engine => _engine;

    /// <summary>The engine's event system, or null when none was added.</summary>
    public static EventSystem? Current => Hosting.Engine.Current?.GetSubsystem<EventSystem>();

    /// <summary>
    /// Null while the node is inactive, yet the node is remembered, so it counts as selected again
    /// once it is active.
    /// </summary>
    public Node? CurrentSelected => EngineObject.Exists(_selected) && _selected.ActiveInHierarchy ? _selected : null;

    public bool AlreadySelecting => _selecting;

    /// <summary>The text and key input of the frame, for the selected input field.</summary>
    public InputManager? Input => _engine?.Input;

    /// <summary>The frame's keys and typed text in order, for the selected control.</summary>
    public IReadOnlyList<UIKeyInput> FrameInput => _frameInput;

    /// <summary>
    /// Must run before keys or text can reach the selected control, as the buffer is filled by
    /// these subscriptions alone.
    /// </summary>
    public void Attach(Engine engine)
    {
        _engine = engine;
        // keys and text arrive as separate lists; their order matters to an edit ("ab", Return)
        _onKey = OnKey;
        _onText = t => _frameInput.Add(new UIKeyInput(null, t, Ctrl, Shift));
        // A modifier released while the window lacks focus may send no key-up here; clearing them
        // keeps Ctrl or Shift from sticking.
        _onFocus = gained =>
        {
            if (!gained)
                _heldModifiers.Clear();
        };
        engine.Input.KeyReceived += _onKey;
        engine.Input.TextReceived += _onText;
        engine.Input.FocusChanged += _onFocus;
    }

    /// <summary>
    /// Drops pointers and selection without sending exit, up or deselect events. The engine must be
    /// the one given to Attach.
    /// </summary>
    public void Detach(Engine engine)
    {
        if (_onKey != null)
            engine.Input.KeyReceived -= _onKey;
        if (_onText != null)
            engine.Input.TextReceived -= _onText;
        if (_onFocus != null)
            engine.Input.FocusChanged -= _onFocus;
        _pointers.Clear();
        _selected = null;
        _engine = null;
    }

    /// <summary>
    /// The meta keys count as Ctrl, so Command shortcuts reach the controls as Ctrl shortcuts.
    /// </summary>
    private bool Ctrl => _heldModifiers.Contains(Key.LeftControl) || _heldModifiers.Contains(Key.RightControl)
                         || _heldModifiers.Contains(Key.LeftMeta) || _heldModifiers.Contains(Key.RightMeta);

    private bool Shift => _heldModifiers.Contains(Key.LeftShift) || _heldModifiers.Contains(Key.RightShift);

    /// <summary>
    /// Modifiers only update the held set and are not buffered; other keys are buffered for both
    /// press and release.
    /// </summary>
    private void OnKey(KeyEvent k)
    {
        if (k.Key is Key.LeftControl or Key.RightControl or Key.LeftMeta or Key.RightMeta or Key.LeftShift or Key.RightShift)
        {
            if (k.Down)
                _heldModifiers.Add(k.Key);
            else
                _heldModifiers.Remove(k.Key);
            return;
        }
        _frameInput.Add(new UIKeyInput(k, null, Ctrl, Shift));
    }

    public void BeginFrame(Engine engine)
    {
        try
        {
            Process(engine);
        }
        finally
        {
            // Emptied even when Process throws, so the same keys are not delivered again next
            // frame.
            _frameInput.Clear();
        }
    }

    /// <summary>The pointer id the controls see for a finger: -1 for the mouse, touches from 0.</summary>
    public static int PointerIdOf(int fingerId) => fingerId == 0 ? -1 : fingerId - 1;

    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Is a pointer over a graphic of any canvas (the mouse when no id is given)?</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;

    public void SetSelectedGameObject(Node? node)
    {
        if (_selecting)
            return; // a select handler selecting again would recurse
        if (node is { IsDestroyed: true })
            node = null;
        // Compares with the stored node rather than CurrentSelected, so clearing an inactive
        // selection still sends its deselect.
        if (node == _selected)
            return;
        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            var old = _selected;
            // Changed before either event, so both handlers already see the new selection.
            _selected = node;
            if (EngineObject.Exists(old))
                ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
            if (node != null)
                ExecuteEvents.Execute(node, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    public void Process(Engine engine)
    {
        _engine = engine;
        // Must precede the raycasts, which would otherwise test against last frame's layout.
        Canvas.ForceUpdateCanvases(engine);
        var input = engine.Input;
        foreach (var touch in input.Touches)
        {
            if (touch.FingerId == 0)
                _mouseSeen = true;
            ProcessTouch(touch);
        }

        // the mouse also hovers without a button down
        var mouse = input.PointerPosition;
        // NaN differs from every value, so without the second test the first frame would count as
        // movement.
        if (mouse != _lastMouse && !float.IsNaN(_lastMouse.X))
            _mouseSeen = true;
        if (float.IsNaN(_lastMouse.X))
            _lastMouse = mouse;
        // While the mouse is pressed its touch drives the pointer; hovering here as well would
        // overwrite the movement of the drag.
        if (_mouseSeen && !(_pointers.TryGetValue(-1, out var m) && m.IsPressed))
        {
            var data = GetOrCreate(-1);
            data.Delta = mouse - data.Position;
            data.Position = mouse;
            var hit = UIRaycaster.RaycastTop(engine, mouse);
            data.PointerCurrentRaycast = hit;
            HandleEnterExit(data, hit?.Node);
        }
        _lastMouse = mouse;

        if (input.ScrollDelta != Vector2.Zero)
        {
            var data = GetOrCreate(-1);
            data.Reset();
            data.Position = mouse;
            data.ScrollDelta = input.ScrollDelta;
            var hit = UIRaycaster.RaycastTop(engine, mouse);
            ExecuteEvents.ExecuteHierarchy(hit?.Node, data, ExecuteEvents.Scroll);
            // Cleared after the event, since the same data serves the mouse's later events.
            data.ScrollDelta = Vector2.Zero;
        }

        var selected = CurrentSelected;
        if (selected != null)
        {
            var data = _updateSelectedData ??= new BaseEventData(this);
            data.Reset();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelected);
            // A control that used the event, or moved the selection, has dealt with the frame's
            // keys; Return must not submit as well.
            if (!data.Used && CurrentSelected == selected)
            {
                foreach (var e in _frameInput)
                {
                    // Skips typed text, which has no key, and key releases.
                    if (e.Key is not { Down: true } k)
                        continue;
                    if (k.Key is Key.Return or Key.KeypadEnter)
                        ExecuteEvents.Execute(selected, new BaseEventData(this), ExecuteEvents.Submit);
                    else if (k.Key == Key.Escape)
                        ExecuteEvents.Execute(selected, new BaseEventData(this), ExecuteEvents.Cancel);
                }
            }
        }
    }

    private PointerEventData GetOrCreate(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id };
            _pointers[id] = data;
        }
        return data;
    }

    /// <summary>
    /// Unscaled, so slow motion or a paused game does not change what counts as a double click.
    /// </summary>
    private float Now => _engine?.Time.UnscaledTime ?? 0f;

    // the selected control is told every frame: one event data serves
    private BaseEventData? _updateSelectedData;

    private void ProcessTouch(Touch touch)
    {
        var engine = _engine!;
        var id = PointerIdOf(touch.FingerId);
        var data = GetOrCreate(id);
        data.Reset();
        data.TimestampNs = touch.TimestampNs;
        // Must be worked out before Position is overwritten on the next line.
        data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        var hit = UIRaycaster.RaycastTop(engine, touch.Position);
        data.PointerCurrentRaycast = hit;
        var current = hit?.Node;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(data, current, hit);
                break;
            case TouchPhase.Moved:
            // A finger at rest is handled too, as the controls may move beneath it.
            case TouchPhase.Stationary:
                HandleEnterExit(data, current);
                ProcessDrag(data);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                Release(data, current, touch.Phase == TouchPhase.Canceled);
                break;
        }
    }

    private void Press(PointerEventData data, Node? current, RaycastResult? hit)
    {
        if (data.IsPressed)
            Release(data, current, canceled: true); // a press we never saw end
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        // Comes before the down event, so a finger, which cannot hover beforehand, enters a
        // control before pressing it.
        HandleEnterExit(data, current);

        // pressing elsewhere takes the selection away
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // Runs before the down event, so a selection made in OnPointerDown stands. With A
        // selected, a press on A keeps it, while a press on B or on nothing clears it.
        if (selectable != CurrentSelected)
            SetSelectedGameObject(null);

        // Without a down handler the nearest click handler takes the press, so a node that handles
        // clicks alone still gets them.
        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = Now;
        // Measured from press to press. With 0.3 seconds, presses on one node at 1.0, 1.2 and 1.4
        // count 1, 2 and 3, and one at 1.8 counts 1 again. It runs after the down event, so
        // OnPointerDown still sees the earlier count.
        if (pressed != null && pressed == data.LastPress && now - data.ClickTime < DoubleClickTime)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.LastPress = pressed;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag != null)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPressed || data.PointerDrag == null)
            return;
        // With a threshold of 10, a press at (100, 100) becomes a drag at (106, 108), as the
        // length of (6, 8) is exactly 10. Once Dragging is set, moving back does not end the drag.
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).Length() >= DragThreshold))
        {
            // Sent before Dragging is set, so OnBeginDrag still reads it as false.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging)
            return;
        if (data.PointerPress != data.PointerDrag)
        {
            // a drag of something else (a scroll view under a button) takes the press away
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // A pointer at rest sends no drag event; in the frame a drag begins, this follows straight
        // after the begin event.
        if (data.IsPointerMoving)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private void Release(PointerEventData data, Node? current, bool canceled)
    {
        if (!data.IsPressed)
            return;
        // The release may carry movement of its own; the drag hears it first, and it may still
        // begin a drag that takes the click away.
        if (data.IsPointerMoving)
            ProcessDrag(data);
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // The release must be over the pressed control: pressing A and letting go over B sends A
        // its up event and no click to either.
        if (!canceled && data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        // Cleared after the up, click and end-drag events, whose handlers can therefore still read
        // the press.
        data.IsPressed = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        // The mouse goes on hovering where it was released, so it keeps its entry.
        if (data.PointerId == -1)
        {
            HandleEnterExit(data, current);
        }
        else
        {
            // a lifted finger is nowhere
            HandleEnterExit(data, null);
            _pointers.Remove(data.PointerId);
        }
    }

    /// <summary>
    /// Compares the old and new ancestor chains and tells just the nodes that differ. In a panel
    /// holding A and B, moving from A's label to B exits the label and A, then enters B; the panel
    /// hears nothing. A null node exits the whole old chain.
    /// </summary>
    private void HandleEnterExit(PointerEventData data, Node? newEnter)
    {
        if (EngineObject.Exists(data.PointerEnter) is false)
            data.PointerEnter = null;
        if (newEnter == data.PointerEnter)
            return;
        var newChain = new HashSet<Node>();
        for (var n = newEnter; n != null; n = n.Parent)
            newChain.Add(n);
        Node? common = null;
        for (var n = data.PointerEnter; n != null; n = n.Parent)
        {
            if (newChain.Contains(n))
            {
                common = n;
                break;
            }
            ExecuteEvents.Execute(n, data, ExecuteEvents.PointerExit);
            data.Hovered.Remove(n);
        }
        // Collected before any enter event is sent, so a handler that moves nodes about cannot
        // upset the walk upwards.
        var entering = new List<Node>();
        for (var n = newEnter; n != null && n != common; n = n.Parent)
            entering.Add(n);
        // Set after the exit events and before the enter events, so exit handlers still read the
        // old node here and enter handlers the new one.
        data.PointerEnter = newEnter;
        for (var i = 0; i < entering.Count; i++)
        {
            ExecuteEvents.Execute(entering[i], data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(entering[i]);
        }
    }
}
