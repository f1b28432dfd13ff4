using System.Globalization;

namespace Corral.Engine.Logging;

public enum LogLevel
{
    /// <summary>Detail for whoever reads the log file; never shown on the console.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// Information, warnings and errors. Warnings and errors are also kept (up to a limit) so tests and
/// the simulation report can read them back.
/// </summary>
public sealed class Logger
{
    public const int KeptEntriesLimit = 10_000;

    private readonly List<ILogSink> sinks = new();
    private readonly List<LogEntry> problems = new();

    public Logger(params ILogSink[] sinks)
    {
        this.sinks.AddRange(sinks);
    }

    private static Logger shared = new(new StderrSink());

    /// <summary>
    /// The log of the running world (its frame or hooks on this thread), else the process's log. Setting it
    /// sets the process's log; a world's own log stays its own, so a simulation never takes over the process's.
    /// </summary>
    public static Logger Shared
    {
        get => World.Current?.Log ?? shared;
        set => shared = value;
    }

    public IReadOnlyList<LogEntry> Problems => problems;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public void AddSink(ILogSink sink)
    {
        lock (sinks)
            sinks.Add(sink);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (sinks)
        {
            if (level >= LogLevel.Warning && problems.Count < KeptEntriesLimit)
                problems.Add(entry);
            if (level < MinimumLevel)
                return;
            foreach (var sink in sinks)
                sink.Write(entry);
        }
    }

    public void ClearProblems()
    {
        lock (sinks)
            problems.Clear();
    }

    public static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "warning: " + entry.Message,
        LogLevel.Error => "error: " + entry.Message,
        LogLevel.Debug => "debug: " + entry.Message,
        _ => entry.Message,
    };
}

public sealed class StderrSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level > LogLevel.Debug)
            Console.Error.WriteLine(Logger.Format(entry));
    }
}

/// <summary>Keeps every entry; for tests.</summary>
public sealed class MemorySink : ILogSink
{
    public List<LogEntry> Entries { get; } = new();

    public void Write(in LogEntry entry) => Entries.Add(entry);
}

/// <summary>Appends time-stamped lines to a file, flushed per line so a crash keeps the log.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

#pragma warning disable RS0030 // The log stamps each line with the wall time it was written.
    public void Write(in LogEntry entry) =>
        writer.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + Logger.Format(entry));
#pragma warning restore RS0030

    public void Dispose() => writer.Dispose();
}
