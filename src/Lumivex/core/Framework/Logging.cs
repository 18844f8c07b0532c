/*
 * Writes log entries to an engine log handler through two loggers. EngineLog sends everything to
 * the current EngineDebug handler, while ExLog first checks its config, which can silence one tag
 * or everything, or send the entries to a shared in-memory list. Both turn the values into one
 * text and pass it as the argument of a fixed "{0}" format. The exception types at the end carry
 * text for the player.
 */
using Lumivex.Platform.Diagnostics;

namespace Lumivex.Core.Framework;

public interface ILog
{
    void Log(params object?[] values);
    void Warn(params object?[] values);
    void Error(params object?[] values);
    void Exception(Exception exception);
}

/// <summary>Joins the values with one blank and writes them to the engine log.</summary>
public class EngineLog : ILog
{
    /// <summary>
    /// The handler is read at each call, so a listener installed later receives the lines too. The
    /// text goes in as an argument because braces in it would otherwise be read as format items.
    /// </summary>
    public void Log(params object?[] values) => EngineDebug.LogHandler.LogFormat(LogType.Log, null, "{0}", Join(values));
    public void Warn(params object?[] values) => EngineDebug.LogHandler.LogFormat(LogType.Warning, null, "{0}", Join(values));
    public void Error(params object?[] values) => EngineDebug.LogHandler.LogFormat(LogType.Error, null, "{0}", Join(values));
    public void Exception(Exception exception) => EngineDebug.LogHandler.LogException(exception, null);

    internal static string Join(object?[]? values)
    {
        // Log(null) passes a null array rather than an array holding null. A null inside the array
        // becomes an empty piece but keeps its blanks: "a", null, "b" gives a and b with two
        // blanks between.
        if (values == null)
            return string.Empty;
        return string.Join(" ", values.Select(v => v?.ToString() ?? string.Empty));
    }
}

/// <summary>A tagged logger; an entry's values are concatenated with nothing between them.</summary>
public class ExLog
{
    public enum LogTarget
    {
        EngineConsole = 0,
        CollectionInMemory = 1,
    }

    public class Config
    {
        public List<string> ExcludedTags { get; set; } = new();
        public bool DisableAll { get; set; }
        public LogTarget Target { get; set; } = LogTarget.EngineConsole;
    }

    /// <summary>
    /// Stores format and arguments apart, just as they arrived. For an entry from ExLog the format
    /// is "{0}" and the finished text is the first argument.
    /// </summary>
    public sealed class MemoryLogHandler : ILogHandler
    {
        public sealed record FormatEntry(LogType Type, object? Context, string Format, object?[] Args);
        public sealed record ExceptionEntry(Exception Exception, object? Context);

        public List<FormatEntry> FormatContent { get; } = new();
        public List<ExceptionEntry> ExceptionContent { get; } = new();

        public void LogFormat(LogType logType, object? context, string format, params object?[] args) =>
            FormatContent.Add(new FormatEntry(logType, context, format, args));

        public void LogException(Exception exception, object? context) =>
            ExceptionContent.Add(new ExceptionEntry(exception, context));
    }

    public class LogHandlerFactory
    {
        private MemoryLogHandler? _memoryLog;
        public MemoryLogHandler MemoryLog => _memoryLog ??= new MemoryLogHandler();
    }

    public static Config DefaultConfig { get; } = new();
    public static LogHandlerFactory Factory { get; } = new();

    private string? _tag;

    /// <summary>
    /// Loggers that are not given their own config share this one object, so a change to
    /// DefaultConfig reaches all of them at once.
    /// </summary>
    public Config UsingConfig { get; set; } = DefaultConfig;

    public ExLog()
    {
    }

    public ExLog(string tag)
    {
        _tag = tag;
    }

    public string? Tag => _tag;

    public ExLog SetupTag(string tag)
    {
        _tag = tag;
        return this;
    }

    public ILogHandler? GetLogger(string? tag)
    {
        // Null tells the caller to drop the entry. A logger without a tag skips the exclusion
        // list, so only DisableAll silences it.
        if (UsingConfig.DisableAll || (tag != null && UsingConfig.ExcludedTags.Contains(tag)))
            return null;
        return UsingConfig.Target switch
        {
            LogTarget.EngineConsole => EngineDebug.LogHandler,
            LogTarget.CollectionInMemory => Factory.MemoryLog,
            _ => throw new ArgumentOutOfRangeException(nameof(UsingConfig.Target), UsingConfig.Target, "unknown log target"),
        };
    }

    public ILogHandler? LogHandler => GetLogger(_tag);

    public void Log(params object?[] values) => Write(LogType.Log, values);
    public void Warn(params object?[] values) => Write(LogType.Warning, values);
    public void Error(params object?[] values) => Write(LogType.Error, values);

    public void Exception(Exception exception) => LogHandler?.LogException(exception, null);

    private void Write(LogType type, object?[] values)
    {
        // Checked before the text is built, so a silenced logger does not call ToString on the
        // values.
        var handler = LogHandler;
        if (handler == null)
            return;
        var text = string.Concat(values.Select(v => v?.ToString() ?? string.Empty));
        handler.LogFormat(type, null, "{0}", text);
    }
}

/// <summary>An error whose message is meant for the player and is shown unchanged.</summary>
public interface IDisplayableException
{
    string DisplayMessage { get; }
}

public class DisplayableException : Exception, IDisplayableException
{
    public DisplayableException(string message) : base(message)
    {
    }

    public DisplayableException(string message, Exception? inner) : base(message, inner)
    {
    }

    public string DisplayMessage => Message;
}
