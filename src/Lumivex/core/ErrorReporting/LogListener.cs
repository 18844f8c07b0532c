using System.Text;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.ErrorReporting;

/// <summary>Copies every engine log line into an in-memory buffer for the log export.</summary>
public class LogListener : ILogHandler
{
    public const int MaxBufferLength = 8_388_608;

    private readonly StringBuilder _stringBuilder = new();
    private readonly object _lock = new();
    private ILogHandler? _parentHandler;
    private readonly Func<DateTime> _now;

    public LogListener() : this(() => DateTime.Now)
    {
    }

    public LogListener(Func<DateTime> now)
    {
        _now = now;
    }

    private bool _early;

    /// <summary>
    /// Collects the lines logged from the start of the process until the export's own listener is
    /// installed; that listener then takes them over (see <see cref="Init"/>).
    /// </summary>
    public static LogListener StartEarly()
    {
        var listener = new LogListener { _early = true };
        listener.Init();
        return listener;
    }

    public void Init()
    {
        var current = EngineDebug.LogHandler;
        if (current is LogListener { _early: true } early && early != this)
        {
            // take the early lines and the handler below them, so no line is kept twice
            lock (early._lock)
            {
                lock (_lock)
                    _stringBuilder.Insert(0, early._stringBuilder.ToString());
                early._stringBuilder.Clear();
            }
            current = early._parentHandler ?? new ConsoleLogHandler();
        }
        _parentHandler = current;
        EngineDebug.LogHandler = this;
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        string message;
        try
        {
            message = args == null || args.Length == 0 ? string.Format(format, Array.Empty<object>()) : string.Format(format, args);
        }
        catch (FormatException)
        {
            message = format;
        }
        Append(string.Format("[{0:HH:mm}] [{1}] {2}", _now(), Letter(logType), message));
        _parentHandler?.LogFormat(logType, context, format, args ?? Array.Empty<object?>());
    }

    public void LogException(Exception exception, object? context)
    {
        Append(string.Format("[{0:HH:mm}] [X] Exception: {1} \nContext: {2}", _now(), exception, context?.ToString() ?? string.Empty));
        _parentHandler?.LogException(exception, context);
    }

    public string GetLog()
    {
        lock (_lock)
            return _stringBuilder.ToString();
    }

    internal int Length
    {
        get
        {
            lock (_lock)
                return _stringBuilder.Length;
        }
    }

    internal void Append(string line)
    {
        // Secrets must not reach the exported file even when a caller forgot to mask them.
        line = LogRedaction.Redact(line);
        lock (_lock)
        {
            if (_stringBuilder.Length > MaxBufferLength)
                _stringBuilder.Clear();
            _stringBuilder.Append(line).Append('\n');
        }
    }

    public static string Letter(LogType type) => type switch
    {
        LogType.Error => "E",
        LogType.Assert => "A",
        LogType.Warning => "W",
        LogType.Log => "L",
        LogType.Exception => "X",
        _ => "U",
    };
}
