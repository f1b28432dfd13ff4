using Corral.Engine.Logging;

namespace Corral.Tools;

/// <summary>
/// Keeps the last error logged about a data file (its message names the file, line and column), so
/// the window can show it where a designer looks instead of only in the log.
/// </summary>
public sealed class DataErrorNotice : ILogSink
{
    private volatile string? message;

    public string? Message => message;

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error && entry.Message.Contains(".json", StringComparison.Ordinal))
            message = entry.Message;
    }

    public void Clear() => message = null;
}
