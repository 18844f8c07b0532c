/*
 * Translates between the integer states a StateContainer stores and the key types callers use;
 * keys become integers once at registration, while conditions convert the current state back at
 * each check.
 */
namespace Lumivex.Framework.Animation.Common;

/// <summary>Fills state containers with actions keyed by enumeration values, bools or ints.</summary>
public static class Extensions
{
    internal const string KeyTypeMessage = "Key type must can be converted to int";

    /// <summary>An int as it is, an int-based enumeration value as its integer, a bool as 1 or 0.</summary>
    public static int ToInt(object? obj)
    {
        switch (obj)
        {
            case int i:
                return i;
            case bool b:
                return b ? 1 : 0;
            case Enum e:
                // Unboxing to int works only for an enumeration backed by exactly int, so even a
                // byte-backed one is refused.
                if (Enum.GetUnderlyingType(e.GetType()) != typeof(int))
                    throw new InvalidCastException($"Unable to cast {e.GetType()} backed by {Enum.GetUnderlyingType(e.GetType())} to int");
                return (int)obj;
            default:
                throw new InvalidCastException(KeyTypeMessage);
        }
    }

    /// <summary>
    /// Keys that map to the same integer collide: adding true after 1 throws, since both become 1.
    /// </summary>
    public static void AddStateWithValue<T>(this StateContainer stateContainer, T state, Action action) =>
        stateContainer.StatesWithValue.Add(ToInt(state), action);

    public static void AddStateWithCondition<T>(this StateContainer stateContainer, Func<T, bool> condition, Action action) =>
        stateContainer.StatesWithCondition.Add(state => condition(FromInt<T>(state)), action);

    /// <summary>
    /// An unsupported T fails when the condition is first evaluated, not when it is added.
    /// </summary>
    private static T FromInt<T>(int state)
    {
        if (typeof(T) == typeof(int))
            return (T)(object)state;
        if (typeof(T).IsEnum)
            return (T)Enum.ToObject(typeof(T), state);
        if (typeof(T) == typeof(bool))
            return (T)(object)(state != 0);
        throw new InvalidCastException(KeyTypeMessage);
    }
}
