using System.Collections.Concurrent;

namespace Trovanel.Backend;

/// <summary>
/// The decoding library's state: its handle table and the per-thread last error. Every entry point
/// clears the error first and sets it when it fails, so the check that follows a call on the same
/// thread sees exactly that call's outcome.
/// </summary>
internal static class NativeState
{
    private static readonly ConcurrentDictionary<nint, object> Handles = new();
    private static long _nextHandle = 0x1000;

    [ThreadStatic] private static string? _lastError;
    [ThreadStatic] private static bool _hasError;

    public static bool HasError => _hasError;

    public static string? LastError => _lastError;

    public static nint Add(object target)
    {
        var handle = (nint)Interlocked.Add(ref _nextHandle, 16);
        Handles[handle] = target;
        return handle;
    }

    public static bool Remove(nint handle) => Handles.TryRemove(handle, out _);

    public static T Get<T>(nint handle, string kind) where T : class
    {
        if (handle == 0)
            throw new NativeFailure($"{kind} handle is null");
        if (!Handles.TryGetValue(handle, out var target) || target is not T typed)
            throw new NativeFailure($"{kind} handle 0x{handle:x} is not valid");
        return typed;
    }

    public static int LiveHandleCount => Handles.Count;

    public static void Clear()
    {
        _hasError = false;
        _lastError = null;
    }

    public static void Fail(string message)
    {
        _hasError = true;
        _lastError = string.IsNullOrWhiteSpace(message) ? "unknown failure" : message;
    }

    /// <summary>Runs one entry point under the error channel: any failure becomes the thread's last error.</summary>
    public static void Call(Action body)
    {
        Clear();
        try
        {
            body();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(MessageOf(e));
        }
    }

    public static T Call<T>(Func<T> body, T failed = default!)
    {
        Clear();
        try
        {
            return body();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(MessageOf(e));
            return failed;
        }
    }

    private static string MessageOf(Exception e) =>
        e is NativeFailure ? e.Message : $"{e.GetType().Name}: {e.Message}";
}

/// <summary>A failure inside the library; it never leaves an entry point, it becomes the last error.</summary>
internal sealed class NativeFailure(string message) : Exception(message);
