/*
 * Captures engine log output in lists that a test can inspect. Install puts the handler into the
 * process-wide EngineDebug.LogHandler and returns a token whose disposal puts the previous one
 * back, so nested installs must be disposed in reverse order.
 */
using Lumivex.Platform.Diagnostics;

namespace Lumivex.Tests.TestSupport;

/// <summary>Collects engine log lines while installed; restores the previous handler on dispose.</summary>
public sealed class RecordingLogHandler : ILogHandler
{
    private readonly object _lock = new();
    public List<(LogType Type, string Text)> Lines { get; } = new();

    /// <summary>The exceptions logged, also kept as lines.</summary>
    public List<Exception> Exceptions { get; } = new();

    public IEnumerable<string> Warnings
    {
        get
        {
            // ToList runs the query inside the lock, so the caller gets a snapshot that later log
            // calls cannot disturb.
            lock (_lock)
                return Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToList();
        }
    }

    public IEnumerable<string> Logs
    {
        get
        {
            lock (_lock)
                return Lines.Where(l => l.Type == LogType.Log).Select(l => l.Text).ToList();
        }
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        // Without arguments the text is taken as it is, so braces in a plain message do not raise
        // a FormatException.
        var text = args.Length == 0 ? format : string.Format(format, args);
        lock (_lock)
            Lines.Add((logType, text));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lock)
        {
            Lines.Add((LogType.Exception, exception.ToString()));
            Exceptions.Add(exception);
        }
    }

    public IDisposable Install()
    {
        var previous = EngineDebug.LogHandler;
        EngineDebug.LogHandler = this;
        return new Restore(previous);
    }

    private sealed class Restore(ILogHandler previous) : IDisposable
    {
        public void Dispose() => EngineDebug.LogHandler = previous;
    }
}
