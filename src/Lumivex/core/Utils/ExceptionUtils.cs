/*
 * Guards that throw when a value is null, or for text also when it is empty, with wording supplied
 * by the caller, and otherwise return without effect.
 */
namespace Lumivex.Core.Utils;

public static class ExceptionUtils
{
    public static void ThrowIfNull(object? obj, string message)
    {
        if (obj == null)
            throw new NullReferenceException(message);
    }

    public static void ThrowIfArgumentNull(object? obj, string message)
    {
        if (obj == null)
            throw new ArgumentNullException(message);
    }

    public static void ThrowIfArgumentNullOrEmpty(string? text, string message)
    {
        if (string.IsNullOrEmpty(text))
            throw new ArgumentNullException("obj", message);
    }
}
