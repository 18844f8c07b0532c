using System.Collections.Concurrent;
using System.Numerics;

namespace Lumivex.Platform.Input;

/// <summary>
/// Each frame's input, built only from events (never from polled state), so a press and its release
/// inside one frame both arrive. Touches carry the event's own timestamp.
/// </summary>
public sealed class InputManager
{
    private const int KeyCount = 512;

    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private readonly List<IInputSource> _sources = new();
    private readonly List<InputEvent> _frameEvents = new();
    private readonly Dictionary<int, Touch> _down = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _fingers = new();
    private readonly List<KeyEvent> _keyEvents = new();
    private readonly List<string> _text = new();
    private readonly bool[] _held = new bool[KeyCount];
    // a frame's scratch: fingers seen, each one's latest touch, in order of first sight
    private readonly HashSet<int> _touched = new();
    private readonly Dictionary<int, Touch> _latest = new();
    private readonly List<int> _order = new();
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly List<Key> _dirtyKeys = new();

    /// <summary>Every touch event of this frame in order, then a stationary touch for each finger held without events.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>One touch per finger that is down or was lifted this frame: its latest state.</summary>
    public IReadOnlyList<Touch> Fingers => _fingers;

    public IReadOnlyList<KeyEvent> KeyEvents => _keyEvents;

    /// <summary>Text typed this frame, one entry per text event.</summary>
    public IReadOnlyList<string> TextInput => _text;

    public string InputString => string.Concat(_text);

    public bool HasFocus { get; private set; } = true;

    /// <summary>The pointer position (screen pixels, bottom-left origin), also while no button is down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Raised for each touch event as the frame's input is read, in order.</summary>
    public event Action<Touch>? TouchReceived;

    public event Action<KeyEvent>? KeyReceived;

    public event Action<string>? TextReceived;

    /// <summary>Raised with true on focus gain, false on loss.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised with the path of each file dropped on the window, in the order they were dropped.</summary>
    public event Action<string>? FileDropped;

    public void AddSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (_sources)
            _sources.Add(source);
    }

    public void RemoveSource(IInputSource source)
    {
        lock (_sources)
            _sources.Remove(source);
    }

    /// <summary>Queues an event for the next frame; safe from any thread.</summary>
    public void Enqueue(InputEvent e) => _queue.Enqueue(e);

    public bool GetKey(Key key) => Valid(key) && _held[(int)key];

    /// <summary>True when the key went down this frame (also when it came up again within the frame).</summary>
    public bool GetKeyDown(Key key) => Valid(key) && _pressed[(int)key];

    public bool GetKeyUp(Key key) => Valid(key) && _released[(int)key];

    public bool AnyKeyDown => _keyEvents.Any(k => k.Down && !k.Repeat);

    private static bool Valid(Key key) => (int)key > 0 && (int)key < KeyCount;

    /// <summary>Reads every event since the last frame; the engine calls it at the start of each frame.</summary>
    internal void BeginFrame(ulong frameTimestampNs)
    {
        foreach (var k in _dirtyKeys)
        {
            _pressed[(int)k] = false;
            _released[(int)k] = false;
        }
        _dirtyKeys.Clear();
        _touches.Clear();
        _fingers.Clear();
        _keyEvents.Clear();
        _text.Clear();
        ScrollDelta = Vector2.Zero;

        // fingers lifted last frame are gone now
        _frameEvents.Clear();
        while (_queue.TryDequeue(out var queued))
            _frameEvents.Add(queued);
        lock (_sources)
            foreach (var s in _sources)
                s.Drain(_frameEvents);

        var touched = _touched;
        var latest = _latest;
        var order = _order;
        touched.Clear();
        latest.Clear();
        order.Clear();
        foreach (var e in _frameEvents)
        {
            switch (e.Kind)
            {
                case InputEventKind.FingerDown:
                case InputEventKind.FingerMove:
                case InputEventKind.FingerUp:
                case InputEventKind.FingerCancel:
                {
                    var phase = e.Kind switch
                    {
                        InputEventKind.FingerDown => TouchPhase.Began,
                        InputEventKind.FingerMove => TouchPhase.Moved,
                        InputEventKind.FingerUp => TouchPhase.Ended,
                        _ => TouchPhase.Canceled,
                    };
                    if (phase == TouchPhase.Moved && !_down.ContainsKey(e.FingerId))
                        break; // motion of a finger we never saw go down
                    if (phase is TouchPhase.Ended or TouchPhase.Canceled && !_down.ContainsKey(e.FingerId) && !latest.ContainsKey(e.FingerId))
                        break;
                    var touch = new Touch(e.FingerId, e.Position, phase, e.TimestampNs);
                    if (phase is TouchPhase.Began or TouchPhase.Moved)
                        _down[e.FingerId] = touch;
                    else
                        _down.Remove(e.FingerId);
                    _touches.Add(touch);
                    touched.Add(e.FingerId);
                    if (!latest.ContainsKey(e.FingerId))
                        order.Add(e.FingerId);
                    latest[e.FingerId] = touch;
                    if (e.FingerId == 0)
                        PointerPosition = e.Position;
                    TouchReceived?.Invoke(touch);
                    break;
                }
                case InputEventKind.KeyDown:
                case InputEventKind.KeyUp:
                {
                    var down = e.Kind == InputEventKind.KeyDown;
                    var ke = new KeyEvent(e.Key, down, e.Repeat, e.TimestampNs);
                    _keyEvents.Add(ke);
                    if (Valid(e.Key) && !e.Repeat)
                    {
                        var i = (int)e.Key;
                        if (down)
                        {
                            _pressed[i] = true;
                            _held[i] = true;
                        }
                        else
                        {
                            _released[i] = true;
                            _held[i] = false;
                        }
                        _dirtyKeys.Add(e.Key);
                    }
                    KeyReceived?.Invoke(ke);
                    break;
                }
                case InputEventKind.Text:
                    if (!string.IsNullOrEmpty(e.Text))
                    {
                        _text.Add(e.Text);
                        TextReceived?.Invoke(e.Text);
                    }
                    break;
                case InputEventKind.FocusGained:
                    if (!HasFocus)
                    {
                        HasFocus = true;
                        FocusChanged?.Invoke(true);
                    }
                    break;
                case InputEventKind.FocusLost:
                    if (HasFocus)
                    {
                        HasFocus = false;
                        ReleaseHeldKeys(e.TimestampNs);
                        FocusChanged?.Invoke(false);
                    }
                    break;
                case InputEventKind.FileDropped:
                    if (!string.IsNullOrEmpty(e.Text))
                        FileDropped?.Invoke(e.Text);
                    break;
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.Wheel:
                    ScrollDelta += e.Position;
                    break;
            }
        }

        foreach (var (id, last) in _down)
        {
            if (touched.Contains(id))
                continue;
            var stationary = last with { Phase = TouchPhase.Stationary, TimestampNs = frameTimestampNs };
            _touches.Add(stationary);
            latest[id] = stationary;
            order.Add(id);
        }
        foreach (var id in order)
            _fingers.Add(latest[id]);
    }

    // keys held when the window loses focus would otherwise stay down forever
    private void ReleaseHeldKeys(ulong timestampNs)
    {
        for (var i = 1; i < KeyCount; i++)
        {
            if (!_held[i])
                continue;
            _held[i] = false;
            _released[i] = true;
            _dirtyKeys.Add((Key)i);
            _keyEvents.Add(new KeyEvent((Key)i, false, false, timestampNs));
        }
    }
}
