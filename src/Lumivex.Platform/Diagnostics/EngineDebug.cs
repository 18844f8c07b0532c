/*
 * Carries log lines from static calls to standard error, masking credentials on the way.
 * EngineDebug forwards each call to the one handler the process currently holds, which is a
 * ConsoleLogHandler until a caller assigns another. ConsoleLogHandler builds the text, passes it
 * through LogRedaction and writes it under its lock. Masking happens in that handler and not in
 * EngineDebug, so a replacement must call Redact itself or wrap the console handler.
 */
using System.Text.RegularExpressions;

namespace Lumivex.Platform.Diagnostics;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every line of the engine log; replaceable so a listener can wrap it.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, object? context, string format, params object?[] args);
    void LogException(Exception exception, object? context);
}

/// <summary>Writes log lines to standard error.</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    private readonly object _lock = new();

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        string text;
        try
        {
            // Without arguments the format is taken literally, so braces in it cannot throw.
            text = args.Length == 0 ? format : string.Format(format, args);
        }
        catch (FormatException)
        {
            // A malformed format still gets logged, as raw text without its arguments.
            text = format;
        }
        lock (_lock)
            Console.Error.WriteLine($"[{logType}] {LogRedaction.Redact(text)}");
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lock)
            Console.Error.WriteLine($"[{LogType.Exception}] {LogRedaction.Redact(exception.ToString())}");
    }
}

/// <summary>The engine log: one replaceable handler for the whole process.</summary>
public static class EngineDebug
{
    private static ILogHandler _handler = new ConsoleLogHandler();

    public static ILogHandler LogHandler
    {
        get => _handler;
        set => _handler = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The message travels as an argument, not as the format, so text such as {"a":1} is printed
    /// unchanged.
    /// </summary>
    public static void Log(string message) => _handler.LogFormat(LogType.Log, null, "{0}", message);
    public static void LogWarning(string message) => _handler.LogFormat(LogType.Warning, null, "{0}", message);
    public static void LogError(string message) => _handler.LogFormat(LogType.Error, null, "{0}", message);
    public static void LogException(Exception exception) => _handler.LogException(exception, null);
}

/// <summary>
/// Last line of defence against secrets in log output: bearer tokens, OAuth tokens and passwords
/// are masked wherever a caller let them through.
/// </summary>
public static class LogRedaction
{
    private static readonly Regex Bearer = new(@"(Bearer\s+)[A-Za-z0-9\-\._~\+/=]+", RegexOptions.Compiled | RegexOptions.IgnoreCase);

    /// <summary>
    /// Group 1 keeps the name, separator and opening quote, and only the value is replaced:
    /// token=abc&amp;x=1 becomes token=***&amp;x=1.
    /// </summary>
    private static readonly Regex Pairs = new(
        "(\"?(?:password|passwd|access_token|refresh_token|accessToken|refreshToken|token|client_secret|mac_key|macKey|code)\"?\\s*[:=]\\s*\"?)([^\"&,\\s}]+)",
        RegexOptions.Compiled | RegexOptions.IgnoreCase);

    /// <summary>
    /// Takes the rest of the line up to a comma or closing brace, so the scheme is masked along
    /// with the credential.
    /// </summary>
    private static readonly Regex AuthorizationHeader = new(@"(Authorization\s*[:=]\s*)([^\r\n,}]+)", RegexOptions.Compiled | RegexOptions.IgnoreCase);

    public static string Redact(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text;
        var result = AuthorizationHeader.Replace(text, "$1***");
        result = Bearer.Replace(result, "$1***");
        result = Pairs.Replace(result, "$1***");
        return result;
    }
}
