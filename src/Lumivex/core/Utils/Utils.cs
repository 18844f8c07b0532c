/*
 * Turns values into log text and wraps callbacks and tasks so that their errors reach a log or a
 * handler. The text builders and the plain object dump format values through TextOf, or through
 * string.Format with the invariant culture, so a float prints alike on every machine. Dumps end in
 * EngineDebug.Log, while guarded calls send what they catch to EngineDebug.LogException. No state
 * is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.Core.Utils;

/// <summary>Small general helpers: log strings, guarded calls, float and enum helpers.</summary>
public static partial class Utils
{
    /// <summary>
    /// Throws OverflowException when the enum's underlying value lies outside the int range, as a
    /// uint-based value above 2147483647 does.
    /// </summary>
    public static int ToInt32(Enum value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>True when the absolute difference is strictly below epsilon.</summary>
    public static bool FloatEquals(float a, float b, float epsilon) => MathF.Abs(a - b) < epsilon;

    /// <summary>
    /// A null action still walks the whole sequence, so a lazy sequence runs its side effects
    /// either way.
    /// </summary>
    public static void ForEachEnumerable<T>(IEnumerable<T> sequence, Action<T>? action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        using var enumerator = sequence.GetEnumerator();
        while (enumerator.MoveNext())
            action?.Invoke(enumerator.Current);
    }

    /// <summary>
    /// An exception from the action is logged and goes no further, so the caller cannot tell
    /// failure from success.
    /// </summary>
    public static void SafeInvoke(Action? action)
    {
        if (action == null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    public static void SafeInvoke<T>(Action<T>? action, T arg)
    {
        if (action == null)
            return;
        try
        {
            action(arg);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    /// <summary>Calls handler when the task ends faulted; returns the task itself.</summary>
    public static Task Catch(Task task, Action<AggregateException> handler)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(handler);
        // The default scheduler keeps the handler off the caller's context, so it must not assume
        // the UI thread. A cancelled task does not reach it.
        task.ContinueWith(t => handler(t.Exception!), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        // This is the original task, not the continuation: awaiting it still throws, and may
        // resume before the handler has run.
        return task;
    }

    public static Task<T> Catch<T>(Task<T> task, Action<AggregateException> handler)
    {
        // The cast selects the non-generic overload; without it this method would call itself
        // without end.
        Catch((Task)task, handler);
        return task;
    }

    /// <summary>"Type:" and one "- Name: value" entry per public property, each followed by separator.</summary>
    public static string GetObjectLogString(object obj, string separator = "\n")
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        var builder = new StringBuilder();
        builder.Append(type.Name).Append(':').Append(separator);
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments and write-only properties have no getter, so GetValue(obj)
            // would throw on either.
            if (property.GetIndexParameters().Length > 0 || !property.CanRead)
                continue;
            var text = TextOf(property.GetValue(obj));
            builder.Append("- ").Append(property.Name).Append(": ").Append(text ?? "null").Append(separator);
        }
        return builder.ToString();
    }

    /// <summary>
    /// The numbers 10 and 20 give "IEnumerable:", "- [0]: 10" and "- [1]: 20", each followed by the
    /// separator; a null element leaves its place empty.
    /// </summary>
    public static string GetEnumerableLogString(IEnumerable sequence, string separator = "\n")
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var builder = new StringBuilder();
        builder.Append("IEnumerable:").Append(separator);
        var index = 0;
        foreach (var element in sequence)
            builder.Append(string.Format(CultureInfo.InvariantCulture, "- [{0}]: {1}{2}", index++, element, separator));
        return builder.ToString();
    }

    public static string EnumerableToString<T>(IEnumerable<T> sequence, Func<T, string>? formatter = null, string? title = null,
        string separator = "\n")
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var builder = new StringBuilder();
        // A given title replaces the whole default header, line break included, so the caller
        // supplies its own.
        builder.Append(title ?? typeof(T).Name + ":\n");
        foreach (var element in sequence)
            builder.Append(formatter != null ? formatter(element) : TextOf(element)).Append(separator);
        return builder.ToString();
    }

    public static void DumpToEngineLogger(object? o, string? header = null) =>
        EngineDebug.Log((header ?? "[Dump]") + ": " + (TextOf(o) ?? string.Empty));

    /// <summary>
    /// A call with one string and nothing after it binds to the header overload instead.
    /// </summary>
    public static void DumpToEngineLogger(object? o, string format, params object?[] args) =>
        EngineDebug.Log("[Dump]: " + string.Format(CultureInfo.InvariantCulture, format, args));

    public static void DumpToEngineLogger<T>(T o, Func<T, object?> func, string? header = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        DumpToEngineLogger(func(o), header);
    }

    public static string ConvertToJson(object? o) => throw new InvalidOperationException("This method should only be called in dev mode.");

    public static string ConvertToJson(object? o, Newtonsoft.Json.JsonSerializerSettings settings) =>
        throw new InvalidOperationException("This method should only be called in dev mode.");

    // numbers print the same under every culture
    private static string? TextOf(object? value) => value is IFormattable formattable
        ? formattable.ToString(null, CultureInfo.InvariantCulture)
        : value?.ToString();
}
