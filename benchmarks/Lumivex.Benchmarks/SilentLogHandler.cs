using Lumivex.Platform.Diagnostics;

namespace Lumivex.Benchmarks;

/// <summary>Drops log lines, so the readers' warnings do not measure the console.</summary>
internal sealed class SilentLogHandler : ILogHandler
{
    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
    }

    public void LogException(Exception exception, object? context)
    {
    }
}
