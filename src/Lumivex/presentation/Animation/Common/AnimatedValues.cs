/*
 * Carries screen properties toward the value that belongs to a state number. A state holder such
 * as StateAnimator calls UpdateState with an integer and a cancellation token; each tweened form
 * turns the integer into its own key and passes its stored functions to one shared routine. That
 * routine picks a tween, reads the property as the start value, asks for the end value and queues
 * the resulting enumerator on EventBus. The sync forms skip all this and call the setter directly.
 * An EventBus instance must therefore exist before a tweened form gets its first state change.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Lumivex.Framework.Animation.Tweens;

namespace Lumivex.Framework.Animation.Common;

/// <summary>Reads and writes one property of a screen.</summary>
public struct PropertyAccessor<T>
{
    public Func<T> Getter;
    public Action<T> Setter;

    public PropertyAccessor(Func<T> getter, Action<T> setter)
    {
        Getter = getter;
        Setter = setter;
    }
}

/// <summary>Makes the per-frame routine that carries a property from one value to another.</summary>
public interface IValueTween<T>
{
    /// <summary>
    /// Called once per state change, with beginValue as the property stood at that moment. The bus
    /// receives only the returned enumerator, so an implementation has to watch the token itself;
    /// otherwise the routine for an older state would keep writing beside the newer one.
    /// </summary>
    IEnumerator Tween(T beginValue, T endValue, PropertyAccessor<T> valueAccessor, CancellationToken cancellationToken);
}

/// <summary>Maps a timed tween's progress (0..1) to the fraction of the way to its end value.</summary>
public interface ICurve
{
    float Evaluate(float input);
}

/// <summary>A property driven by an enumeration state.</summary>
public struct AnimatedValue<T, TState> : IAnimatedValue where TState : struct, Enum
{
    private PropertyAccessor<T> _propertyAccessor;
    /// <summary>
    /// Constructors fill either this or the fixed tween and set the other to null. The shared
    /// routine relies on that, because a null result from this function falls through to the fixed
    /// tween.
    /// </summary>
    private Func<TState, IValueTween<T>?>? _valueTweenGetter;
    private IValueTween<T>? _valueTween;
    private Func<TState, T> _newValueGetter;

    /// <summary>
    /// Chooses a tween per state. Returning null for a state leaves the property untouched on
    /// entering it, and the value function is then not asked.
    /// </summary>
    public AnimatedValue(PropertyAccessor<T> propertyAccessor, Func<TState, IValueTween<T>?> valueTweenGetter, Func<TState, T> newValueGetter)
    {
        _propertyAccessor = propertyAccessor;
        _valueTweenGetter = valueTweenGetter;
        _valueTween = null;
        _newValueGetter = newValueGetter;
    }

    public AnimatedValue(PropertyAccessor<T> propertyAccessor, Func<TState, T> newValueGetter, IValueTween<T> valueTween)
    {
        _propertyAccessor = propertyAccessor;
        _valueTweenGetter = null;
        _valueTween = valueTween;
        _newValueGetter = newValueGetter;
    }

    /// <summary>A target and a tween per state; the pair function is asked once for each.</summary>
    public AnimatedValue(PropertyAccessor<T> propertyAccessor, Func<TState, (T value, IValueTween<T> tween)> newGetter)
    {
        _propertyAccessor = propertyAccessor;
        // The pair function runs again for the value below, so one state change calls it twice; it
        // should give consistent results and have no side effects.
        _valueTweenGetter = s => newGetter(s).tween;
        _valueTween = null;
        _newValueGetter = s => newGetter(s).value;
    }

    /// <summary>
    /// Even without a tween of its own, this form goes through the bus, so it needs a running one
    /// just like the timed forms.
    /// </summary>
    public AnimatedValue(PropertyAccessor<T> propertyAccessor, Func<TState, T> newValueGetter)
        : this(propertyAccessor, newValueGetter, TweenSetImmediately<T>.Default)
    {
    }

    public void UpdateState(int newState, CancellationToken cancellationToken) =>
        AnimatedValueUpdate.Run(_propertyAccessor, _valueTweenGetter, _valueTween, _newValueGetter, StateKey.ToEnum<TState>(newState), cancellationToken);
}

/// <summary>A property driven by a state read as a flag (any state other than 0 is true).</summary>
public struct BoolAnimatedValue<T> : IAnimatedValue
{
    private PropertyAccessor<T> _propertyAccessor;
    private Func<bool, IValueTween<T>?>? _valueTweenGetter;
    private IValueTween<T>? _valueTween;
    private Func<bool, T> _newValueGetter;

    public BoolAnimatedValue(PropertyAccessor<T> propertyAccessor, Func<bool, IValueTween<T>?> valueTweenGetter, Func<bool, T> newValueGetter)
    {
        _propertyAccessor = propertyAccessor;
        _valueTweenGetter = valueTweenGetter;
        _valueTween = null;
        _newValueGetter = newValueGetter;
    }

    public BoolAnimatedValue(PropertyAccessor<T> propertyAccessor, Func<bool, T> newValueGetter, IValueTween<T> valueTween)
    {
        _propertyAccessor = propertyAccessor;
        _valueTweenGetter = null;
        _valueTween = valueTween;
        _newValueGetter = newValueGetter;
    }

    /// <summary>
    /// Splits the pair into two functions, so newGetter is evaluated separately for the tween and
    /// for the value on a state change.
    /// </summary>
    public BoolAnimatedValue(PropertyAccessor<T> propertyAccessor, Func<bool, (T value, IValueTween<T> tween)> newGetter)
    {
        _propertyAccessor = propertyAccessor;
        _valueTweenGetter = s => newGetter(s).tween;
        _valueTween = null;
        _newValueGetter = s => newGetter(s).value;
    }

    public BoolAnimatedValue(PropertyAccessor<T> propertyAccessor, Func<bool, T> newValueGetter)
        : this(propertyAccessor, newValueGetter, TweenSetImmediately<T>.Default)
    {
    }

    public void UpdateState(int newState, CancellationToken cancellationToken) =>
        AnimatedValueUpdate.Run(_propertyAccessor, _valueTweenGetter, _valueTween, _newValueGetter, newState != 0, cancellationToken);
}

/// <summary>A property driven by the integer state itself.</summary>
public struct AnimatedValue<T> : IAnimatedValue
{
    private PropertyAccessor<T> _propertyAccessor;
    private Func<int, IValueTween<T>?>? _valueTweenGetter;
    private IValueTween<T>? _valueTween;
    private Func<int, T> _newValueGetter;

    public AnimatedValue(PropertyAccessor<T> propertyAccessor, Func<int, IValueTween<T>?> valueTweenGetter, Func<int, T> newValueGetter)
    {
        _propertyAccessor = propertyAccessor;
        _valueTweenGetter = valueTweenGetter;
        _valueTween = null;
        _newValueGetter = newValueGetter;
    }

    /// <summary>
    /// Takes the tween before the value function, the reverse of the enumeration- and bool-keyed
    /// forms.
    /// </summary>
    public AnimatedValue(PropertyAccessor<T> propertyAccessor, IValueTween<T> valueTween, Func<int, T> newValueGetter)
    {
        _propertyAccessor = propertyAccessor;
        _valueTweenGetter = null;
        _valueTween = valueTween;
        _newValueGetter = newValueGetter;
    }

    /// <summary>Writes the state's value at once, as the enumeration- and bool-keyed forms do.</summary>
    public AnimatedValue(PropertyAccessor<T> propertyAccessor, Func<int, T> newValueGetter)
        : this(propertyAccessor, TweenSetImmediately<T>.Default, newValueGetter)
    {
    }

    public void UpdateState(int newState, CancellationToken cancellationToken) =>
        AnimatedValueUpdate.Run(_propertyAccessor, _valueTweenGetter, _valueTween, _newValueGetter, newState, cancellationToken);
}

/// <summary>Writes the state, as a value of its enumeration, straight through.</summary>
public struct SyncValue<TState> : IAnimatedValue where TState : struct, Enum
{
    private PropertyAccessor<TState> _propertyAccessor;

    public SyncValue(PropertyAccessor<TState> propertyAccessor) => _propertyAccessor = propertyAccessor;

    /// <summary>
    /// The token is ignored because the write is finished before the call returns, leaving nothing
    /// to cancel. The getter is not used either.
    /// </summary>
    public void UpdateState(int newState, CancellationToken cancellationToken) =>
        _propertyAccessor.Setter(StateKey.ToEnum<TState>(newState));
}

/// <summary>Writes the state as a flag straight through, inverted when asked.</summary>
public struct BooleanSyncValue : IAnimatedValue
{
    private PropertyAccessor<bool> _propertyAccessor;
    private bool _invent;

    public BooleanSyncValue(PropertyAccessor<bool> propertyAccessor, bool invent)
    {
        _propertyAccessor = propertyAccessor;
        _invent = invent;
    }

    /// <summary>
    /// Exclusive-or flips the flag only when _invent is set: state 1 gives true normally and false
    /// when inverted, while state 0 gives false and true.
    /// </summary>
    public void UpdateState(int newState, CancellationToken cancellationToken) =>
        _propertyAccessor.Setter((newState != 0) ^ _invent);
}

/// <summary>
/// Shared by the tweened forms, which differ only in the key type they derive from the integer
/// state.
/// </summary>
internal static class AnimatedValueUpdate
{
    public static void Run<T, TKey>(
        PropertyAccessor<T> accessor,
        Func<TKey, IValueTween<T>?>? tweenGetter,
        IValueTween<T>? fixedTween,
        Func<TKey, T> valueGetter,
        TKey key,
        CancellationToken token)
    {
        // With a per-state function the fixed tween is null, so a null answer ends the update here
        // with no write and no routine.
        var tween = tweenGetter?.Invoke(key) ?? fixedTween;
        if (tween == null)
            return;
        // Reading the live property lets an interrupted move continue from where it stands: a 0 to
        // 1 tween cancelled at 0.4 and sent back to 0 begins at 0.4.
        var begin = accessor.Getter();
        var end = valueGetter(key);
        var routine = tween.Tween(begin, end, accessor, token);
        var bus = EventBus.Instance ?? throw new InvalidOperationException("No UI task bus is running to animate the value");
        bus.AddAnimation(routine);
    }
}

internal static class StateKey
{
    public static TEnum ToEnum<TEnum>(int state) where TEnum : struct, Enum
    {
        // Reinterpreting the bits avoids boxing and is valid only when the enumeration occupies
        // exactly four bytes, hence the size test. Numbers without a named member pass through
        // unchecked.
        if (Unsafe.SizeOf<TEnum>() == sizeof(int))
            return Unsafe.As<int, TEnum>(ref state);
        // Other widths, such as a byte-backed enumeration, need a real conversion, at the cost of
        // a box.
        return (TEnum)Enum.ToObject(typeof(TEnum), state);
    }
}
