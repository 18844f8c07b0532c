namespace Lumivex.Framework.Animation.Common;

/// <summary>Moves one bound property toward its value for a state.</summary>
public interface IAnimatedValue
{
    void UpdateState(int newState, CancellationToken cancellationToken);
}

/// <summary>
/// Drives a list of animated values by a small integer state. Every retarget cancels the token handed
/// out by the previous one, so the newest state wins over tweens still running for an older one.
/// </summary>
public class StateAnimator
{
    private CancellationTokenSource? _cancellationTokenSource;

    public StateAnimator()
    {
        AnimatedValues = new List<IAnimatedValue>();
    }

    public StateAnimator(List<IAnimatedValue> animatedValues)
    {
        AnimatedValues = animatedValues;
    }

    public List<IAnimatedValue> AnimatedValues { get; set; }

    public int State { get; private set; }

    /// <summary>Raised with (old state, new state) after the values have been retargeted.</summary>
    public event Action<int, int>? OnStateChanged;

    public void SetState(int val)
    {
        if (val == State)
            return;
        var old = State;
        State = val;
        NotifyAllBinding();
        OnStateChanged?.Invoke(old, State);
    }

    public void SetState(bool val) => SetState(val ? 1 : 0);

    public void SetState<TEnum>(TEnum val) where TEnum : struct, Enum => SetState(EnumInt.ToInt(val));

    public bool GetState() => State != 0;

    public TEnum GetState<TEnum>() where TEnum : struct, Enum => EnumInt.FromInt<TEnum>(State);

    /// <summary>Forces the state: every value is retargeted even when the state is unchanged; no event.</summary>
    public void StartState(int val) => SetStateWithoutCompare(val);

    public void StartState(bool val) => SetStateWithoutCompare(val ? 1 : 0);

    public void StartState<TEnum>(TEnum val) where TEnum : struct, Enum => SetStateWithoutCompare(EnumInt.ToInt(val));

    private void SetStateWithoutCompare(int val)
    {
        State = val;
        NotifyAllBinding();
    }

    private void NotifyAllBinding()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource = new CancellationTokenSource();
        var token = _cancellationTokenSource.Token;
        foreach (var value in AnimatedValues)
            value.UpdateState(State, token);
    }
}

/// <summary>
/// Runs actions on state changes: the one bound to the exact state value, then every action whose
/// condition holds for the state, in the order they were added.
/// </summary>
public class StateContainer
{
    public interface IWrappedDictionary
    {
        Dictionary<int, Action>? ToIntDictionary();
    }

    /// <summary>A table keyed by a screen's own enumeration (or bool, or int), turned into integer keys.</summary>
    public class WrappedDictionary<T> : IWrappedDictionary where T : notnull
    {
        private readonly Dictionary<T, Action>? _rawDictionary;

        public WrappedDictionary(Dictionary<T, Action> dictionary)
        {
            _rawDictionary = dictionary;
        }

        public Dictionary<int, Action>? ToIntDictionary()
        {
            if (_rawDictionary == null)
                return null;
            var result = new Dictionary<int, Action>();
            if (_rawDictionary.Count == 0)
                return result;
            var first = _rawDictionary.Keys.First();
            if (first is not (int or Enum or bool))
                throw new InvalidCastException(Extensions.KeyTypeMessage);
            foreach (var (key, action) in _rawDictionary)
                result.Add(Extensions.ToInt(key), action);
            return result;
        }
    }

    public event Action<int, int>? OnStateChanged;

    public StateContainer()
    {
        StatesWithValue = new Dictionary<int, Action>();
        StatesWithCondition = new Dictionary<Predicate<int>, Action>();
    }

    public StateContainer(Dictionary<int, Action> statesWithValue)
    {
        StatesWithValue = statesWithValue;
        StatesWithCondition = new Dictionary<Predicate<int>, Action>();
    }

    public StateContainer(IWrappedDictionary states)
    {
        StatesWithValue = states.ToIntDictionary()!;
        StatesWithCondition = new Dictionary<Predicate<int>, Action>();
    }

    public Dictionary<int, Action> StatesWithValue { get; }

    // a dictionary that is only ever added to enumerates in insertion order
    public Dictionary<Predicate<int>, Action> StatesWithCondition { get; }

    public int State { get; private set; }

    public void SetState(int val)
    {
        if (val == State)
            return;
        var old = State;
        State = val;
        NotifyAllBinding();
        OnStateChanged?.Invoke(old, State);
    }

    public void SetState(bool val) => SetState(val ? 1 : 0);

    public void SetState<TEnum>(TEnum val) where TEnum : struct, Enum => SetState(EnumInt.ToInt(val));

    public bool GetState() => State != 0;

    public TEnum GetState<TEnum>() where TEnum : struct, Enum => EnumInt.FromInt<TEnum>(State);

    /// <summary>Stores the state and runs the bindings: no comparison, no event.</summary>
    public void SetStateWithoutCompare(int val)
    {
        State = val;
        NotifyAllBinding();
    }

    /// <summary>The same as <see cref="SetStateWithoutCompare"/>.</summary>
    public void SetStateWithoutNotify(int val)
    {
        State = val;
        NotifyAllBinding();
    }

    private void NotifyAllBinding()
    {
        if (StatesWithValue != null && StatesWithValue.TryGetValue(State, out var exact))
            exact();
        foreach (var (condition, action) in StatesWithCondition)
            if (condition(State))
                action();
    }
}

/// <summary>A state container that also drives animated values, retargeted on every state change.</summary>
public class StateAnimatorContainer : StateContainer
{
    private CancellationTokenSource _cancellationTokenSource;

    public StateAnimatorContainer(List<IAnimatedValue> animatedValues)
    {
        _cancellationTokenSource = new CancellationTokenSource();
        AnimatedValues = animatedValues;
        StatesWithCondition.Add(static _ => true, NotifyAllAnimatedBinding);
    }

    /// <summary>An empty list that is retargeted like the other form's, so values added later are driven.</summary>
    public StateAnimatorContainer() : this(new List<IAnimatedValue>())
    {
    }

    public List<IAnimatedValue> AnimatedValues { get; set; }

    private void NotifyAllAnimatedBinding()
    {
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource = new CancellationTokenSource();
        var token = _cancellationTokenSource.Token;
        foreach (var value in AnimatedValues)
            value.UpdateState(State, token);
    }
}

/// <summary>Enumeration values to and from their 32-bit integer.</summary>
internal static class EnumInt
{
    // states are read every frame: an int-sized enum converts without boxing
    public static int ToInt<TEnum>(TEnum value) where TEnum : struct, Enum =>
        IntBacked<TEnum>.Value
            ? System.Runtime.CompilerServices.Unsafe.As<TEnum, int>(ref value)
            : Extensions.ToInt(value);

    public static TEnum FromInt<TEnum>(int value) where TEnum : struct, Enum =>
        IntBacked<TEnum>.Value
            ? System.Runtime.CompilerServices.Unsafe.As<int, TEnum>(ref value)
            : (TEnum)Enum.ToObject(typeof(TEnum), value);

    private static class IntBacked<TEnum> where TEnum : struct, Enum
    {
        public static readonly bool Value = Enum.GetUnderlyingType(typeof(TEnum)) == typeof(int);
    }
}
