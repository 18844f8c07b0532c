using System.Numerics;

namespace Lumivex.Platform.Input;

public enum InputEventKind
{
    FingerDown,
    FingerMove,
    FingerUp,
    FingerCancel,
    KeyDown,
    KeyUp,
    Text,
    FocusGained,
    FocusLost,
    PointerMove,
    Wheel,
    FileDropped,
}

/// <summary>
/// One raw input event as the host read it from its event queue. Positions are in screen pixels with
/// the origin at the bottom-left; the timestamp is the event's own time in nanoseconds.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    ulong TimestampNs,
    int FingerId = 0,
    Vector2 Position = default,
    Key Key = Key.None,
    bool Repeat = false,
    string? Text = null)
{
    public static InputEvent FingerDown(int fingerId, Vector2 position, ulong timestampNs) => new(InputEventKind.FingerDown, timestampNs, fingerId, position);
    public static InputEvent FingerMove(int fingerId, Vector2 position, ulong timestampNs) => new(InputEventKind.FingerMove, timestampNs, fingerId, position);
    public static InputEvent FingerUp(int fingerId, Vector2 position, ulong timestampNs) => new(InputEventKind.FingerUp, timestampNs, fingerId, position);
    public static InputEvent FingerCancel(int fingerId, Vector2 position, ulong timestampNs) => new(InputEventKind.FingerCancel, timestampNs, fingerId, position);
    public static InputEvent KeyDown(Key key, ulong timestampNs, bool repeat = false) => new(InputEventKind.KeyDown, timestampNs, Key: key, Repeat: repeat);
    public static InputEvent KeyUp(Key key, ulong timestampNs) => new(InputEventKind.KeyUp, timestampNs, Key: key);
    public static InputEvent TextInput(string text, ulong timestampNs) => new(InputEventKind.Text, timestampNs, Text: text);
    public static InputEvent Focus(bool gained, ulong timestampNs) => new(gained ? InputEventKind.FocusGained : InputEventKind.FocusLost, timestampNs);
    public static InputEvent PointerMove(Vector2 position, ulong timestampNs) => new(InputEventKind.PointerMove, timestampNs, Position: position);
    public static InputEvent Wheel(Vector2 delta, ulong timestampNs) => new(InputEventKind.Wheel, timestampNs, Position: delta);

    /// <summary>A file dropped on the window; <see cref="Text"/> holds its path.</summary>
    public static InputEvent FileDrop(string path, ulong timestampNs) => new(InputEventKind.FileDropped, timestampNs, Text: path);
}

/// <summary>A key press or release with the time it happened.</summary>
public readonly record struct KeyEvent(Key Key, bool Down, bool Repeat, ulong TimestampNs);

/// <summary>Produces input events for the input manager; drained once per frame.</summary>
public interface IInputSource
{
    void Drain(ICollection<InputEvent> sink);
}

/// <summary>
/// An input source fed by hand, for tests: events pushed here arrive at the next frame, in order.
/// Timestamps default to a running counter so the order is visible in them.
/// </summary>
public sealed class InjectedInputSource : IInputSource
{
    private readonly object _lock = new();
    private readonly List<InputEvent> _pending = new();
    private ulong _clock;

    public InjectedInputSource Push(InputEvent e)
    {
        lock (_lock)
        {
            _pending.Add(e);
            _clock = Math.Max(_clock, e.TimestampNs);
        }
        return this;
    }

    private ulong Next(ulong? ts)
    {
        lock (_lock)
            return ts ?? ++_clock;
    }

    public InjectedInputSource Press(int fingerId, Vector2 position, ulong? timestampNs = null) =>
        Push(InputEvent.FingerDown(fingerId, position, Next(timestampNs)));

    public InjectedInputSource Move(int fingerId, Vector2 position, ulong? timestampNs = null) =>
        Push(InputEvent.FingerMove(fingerId, position, Next(timestampNs)));

    public InjectedInputSource Release(int fingerId, Vector2 position, ulong? timestampNs = null) =>
        Push(InputEvent.FingerUp(fingerId, position, Next(timestampNs)));

    public InjectedInputSource Cancel(int fingerId, Vector2 position, ulong? timestampNs = null) =>
        Push(InputEvent.FingerCancel(fingerId, position, Next(timestampNs)));

    public InjectedInputSource KeyDown(Key key, ulong? timestampNs = null) => Push(InputEvent.KeyDown(key, Next(timestampNs)));

    public InjectedInputSource KeyUp(Key key, ulong? timestampNs = null) => Push(InputEvent.KeyUp(key, Next(timestampNs)));

    public InjectedInputSource Text(string text, ulong? timestampNs = null) => Push(InputEvent.TextInput(text, Next(timestampNs)));

    public InjectedInputSource Focus(bool gained, ulong? timestampNs = null) => Push(InputEvent.Focus(gained, Next(timestampNs)));

    public void Drain(ICollection<InputEvent> sink)
    {
        lock (_lock)
        {
            foreach (var e in _pending)
                sink.Add(e);
            _pending.Clear();
        }
    }
}
