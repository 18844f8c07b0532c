/*
 * Holds values that tell listeners about changes, in three forms. BindableProperty raises plain
 * events from its Value setter and can be muted by a counter. MultiBindableProperty keeps
 * listeners under names, so SetValue tells one channel and SetValueAndNotifyAll tells them all.
 * AsyncBindableProperty is written through SetAsync, and its change handlers return tasks. In each
 * form the new value is stored before the change listeners run, and they receive the old value
 * first, then the new one.
 */
using Lumivex.Utilities;

namespace Lumivex.Framework;

public interface IBindablePropertyAccessor<T>
{
    T Value { get; set; }
}

/// <summary>
/// An observable value. Assigning raises <see cref="BeforeValueSet"/> always, and
/// <see cref="OnValueChanged"/> when the value differs and notifications are enabled; notifications are
/// gated by a counter (starting at 1) so nested switch-offs need as many switch-ons.
/// </summary>
public class BindableProperty<T> : IBindablePropertyAccessor<T>
{
    private T _value = default!;
    /// <summary>
    /// Notifications are on while this is above 0. Two switch-offs take it from 1 to -1, so the
    /// first switch-on (0) is not enough and the second (1) is.
    /// </summary>
    private int _enableStackCount;

    public event Action? OnValueGot;
    public event Action<T>? BeforeValueSet;
    public event Action<T, T>? OnValueChanged;

    public BindableProperty()
    {
        _enableStackCount = 1;
    }

    public BindableProperty(T value)
    {
        _value = value;
        _enableStackCount = 1;
    }

    public BindableProperty(Action<T, T> onValueChanged)
    {
        OnValueChanged += onValueChanged;
        _enableStackCount = 1;
    }

    public T Value
    {
        get
        {
            // Runs before the field is read, so a handler that sets the value affects what this
            // read returns. The implicit conversion to T comes through here too.
            OnValueGot?.Invoke();
            return _value;
        }
        set
        {
            // Handlers see the incoming value, equal or not, while _value still holds the old one.
            // If a handler assigns the property itself, the comparison below uses that newer
            // value.
            BeforeValueSet?.Invoke(value);
            if (Comparer(_value, value))
                return;
            var old = _value;
            _value = value;
            // read after BeforeValueSet: its handlers may switch notifications off or on
            if (_enableStackCount > 0)
                OnValueChanged?.Invoke(old, value);
        }
    }

    public static implicit operator T(BindableProperty<T> property) => property.Value;

    /// <summary>
    /// Uses object.Equals: two nulls are equal, and a class without its own Equals compares by
    /// reference, so editing an object and assigning it again raises no change.
    /// </summary>
    public static bool Comparer(T a, T b) => Equals(a, b);

    public bool Enabled => _enableStackCount > 0;

    /// <summary>The notification counter; tests and diagnostics read it.</summary>
    internal int EnableStackCount => _enableStackCount;

    public void ChangeEnableByStack(bool enable)
    {
        if (enable)
            _enableStackCount++;
        else
            _enableStackCount--;
    }

    /// <summary>Switches notifications off until the handle is disposed; every disposal switches one back on.</summary>
    public DeferDisposable StartDisable()
    {
        _enableStackCount--;
        return new DeferDisposable(() => _enableStackCount++);
    }

    /// <summary>
    /// Skips BeforeValueSet as well as the change event.
    /// </summary>
    public void SetWithoutNotify(T value) => _value = value;

    /// <summary>Raises the change event with the given old value and the current one, whatever the counter says.</summary>
    public void NotifyValueChanged(T oldValue) => OnValueChanged?.Invoke(oldValue, _value);
}

/// <summary>A value with named listener channels; reading and writing <see cref="Value"/> raise nothing.</summary>
public class MultiBindableProperty<T>
{
    public Dictionary<string, List<Action<T, T>>> OnValueChanged { get; }

    public T Value { get; set; } = default!;

    public MultiBindableProperty()
    {
        OnValueChanged = new Dictionary<string, List<Action<T, T>>>();
    }

    public MultiBindableProperty(T value) : this()
    {
        Value = value;
    }

    public MultiBindableProperty(Dictionary<string, List<Action<T, T>>> onValueChanged)
    {
        // Keeps the caller's dictionary itself, so channels the caller adds or removes later take
        // effect here.
        OnValueChanged = onValueChanged ?? throw new ArgumentNullException(nameof(onValueChanged));
    }

    public static implicit operator T(MultiBindableProperty<T> property) => property.Value;

    public static bool Comparer(T a, T b) => Equals(a, b);

    public void AddListener(Action<T, T> action, string eventName)
    {
        if (OnValueChanged.TryGetValue(eventName, out var list))
            list.Add(action);
        else
            OnValueChanged.Add(eventName, new List<Action<T, T>> { action });
    }

    /// <summary>
    /// Listeners on other channels are not told, though the value changes for them too. An equal
    /// value returns before the channel is looked up.
    /// </summary>
    public void SetValue(string eventName, T value)
    {
        if (Comparer(Value, value))
            return;
        var old = Value;
        Value = value;
        NotifyValueChanged(eventName, old);
    }

    public void SetValueAndNotifyAll(T value)
    {
        if (Comparer(Value, value))
            return;
        var old = Value;
        Value = value;
        NotifyValueChangedAll(old);
    }

    public void SetValueWithoutNotify(T value) => Value = value;

    public void NotifyValueChanged(string eventName, T oldValue)
    {
        // The channel must exist, or the lookup throws KeyNotFoundException; AddListener creates
        // it with its first listener.
        var list = OnValueChanged[eventName];
        if (list.Count == 0)
            return;
        // Loops over a copy so that handlers may add or remove listeners; one added now is first
        // called at the next notification.
        foreach (var handler in list.ToArray())
            handler(oldValue, Value);
    }

    public void NotifyValueChangedAll(T oldValue)
    {
        // Copies the channels so that handlers may open new ones. Each list is copied only when
        // its turn comes, so a listener added to a later existing channel is still called in this
        // round.
        foreach (var (_, list) in OnValueChanged.ToArray())
        {
            if (list.Count == 0)
                continue;
            foreach (var handler in list.ToArray())
                handler(oldValue, Value);
        }
    }
}

/// <summary>A value whose change handler is asynchronous; only the last handler's task is returned.</summary>
[Obsolete("Use BindableProperty<T> and start the asynchronous work from its change handler.")]
public class AsyncBindableProperty<T>
{
    private T _value = default!;
    private CancellationTokenSource _cancellationTokenSource;

    public event Action? OnValueGot;
    public event Action<T>? BeforeValueSet;
    public event Func<T, T, Task>? OnValueChanged;

    public AsyncBindableProperty()
    {
        _cancellationTokenSource = new CancellationTokenSource();
    }

    public AsyncBindableProperty(T value) : this()
    {
        _value = value;
    }

    public AsyncBindableProperty(Func<T, T, Task> onValueChanged) : this()
    {
        OnValueChanged += onValueChanged;
    }

    public T Value
    {
        get
        {
            OnValueGot?.Invoke();
            return _value;
        }
    }

    public static implicit operator T(AsyncBindableProperty<T> property) => property.Value;

    public static bool Comparer(T a, T b) => Equals(a, b);

    public CancellationToken Cancellation => _cancellationTokenSource.Token;

    /// <summary>
    /// Cancels the tokens handed out so far. Work started afterwards must read Cancellation again
    /// to get the new source's token.
    /// </summary>
    public void CancelAndResetSource()
    {
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
    }

    /// <summary>
    /// Does not cancel work begun by an earlier call; only CancelAndResetSource does that.
    /// </summary>
    public Task SetAsync(T value)
    {
        BeforeValueSet?.Invoke(value);
        if (Comparer(_value, value))
            return Task.CompletedTask;
        var old = _value;
        _value = value;
        return NotifyValueChanged(old);
    }

    public void SetWithoutNotify(T value) => _value = value;

    public Task NotifyValueChanged(T oldValue)
    {
        var handlers = OnValueChanged;
        if (handlers == null)
            return Task.CompletedTask;
        Task last = Task.CompletedTask;
        // Starts the handlers in subscription order without waiting for one another, so awaiting
        // the result covers just the last one.
        foreach (var handler in handlers.GetInvocationList())
            last = ((Func<T, T, Task>)handler)(oldValue, _value);
        return last;
    }
}
