using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Corral.Engine.Logging;

namespace Vantor.Analytics;

/// <summary>
/// Appends each record as one JSON line to <c>analytics.jsonl</c> in a folder, for an analyst to read:
/// <c>{"service":…,"event":…,"parameters":{…},"time":"…Z"}</c>. The file is written on a background
/// task, so a frame only pays for a queue hand-off; past <see cref="MaxBytes"/> the file moves aside
/// to <c>analytics.1.jsonl</c> (replacing the older one) and a fresh file starts. A write error is
/// logged once and the game goes on.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>Records waiting to be written; past this a burst is dropped rather than holding up the frame.</summary>
    public const int QueueCapacity = 4096;

    private readonly Channel<object> queue = Channel.CreateBounded<object>(new BoundedChannelOptions(QueueCapacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly Logger log;
    private readonly Task writer;
    private readonly ArrayBufferWriter<byte> line = new(256);
    private FileStream? stream;
    private int writeErrorReported;
    private int dropReported;
    private volatile bool disposed;

    public JsonLinesAnalyticsSink(string folder, Logger? log = null, long maxBytes = DefaultMaxBytes)
    {
        if (maxBytes <= 0)
            throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "The size limit must be positive.");
        Folder = Path.GetFullPath(folder);
        MaxBytes = maxBytes;
        this.log = log ?? Logger.Shared;
        writer = Task.Run(WriteLoop);
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public string RotatedFilePath => Path.Combine(Folder, RotatedFileName);

    public long MaxBytes { get; }

    public void Write(AnalyticsRecord record)
    {
        if (queue.Writer.TryWrite(record) || disposed)
            return;
        if (Interlocked.Exchange(ref dropReported, 1) == 0)
            log.Warning($"analytics: more than {QueueCapacity} events wait to be written to '{FilePath}'; further events are dropped.");
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) until everything handed over so far is on disk.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            if (!queue.Writer.WriteAsync(done).AsTask().Wait(timeout ?? TimeSpan.FromSeconds(5)))
                return false;
        }
        catch (AggregateException ex) when (ex.InnerException is ChannelClosedException)
        {
            return writer.IsCompleted;
        }
        return done.Task.Wait(timeout ?? TimeSpan.FromSeconds(5));
    }

    /// <summary>Writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        disposed = true;
        if (queue.Writer.TryComplete())
            writer.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task WriteLoop()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                if (item is AnalyticsRecord record)
                    Append(record);
                else if (item is TaskCompletionSource flushed)
                {
                    FlushFile();
                    flushed.TrySetResult();
                }
            }
            FlushFile();
        }
        Close();
    }

    private void Append(AnalyticsRecord record)
    {
        line.Clear();
        using (var w = new Utf8JsonWriter(line))
        {
            w.WriteStartObject();
            w.WriteString("service", record.Service);
            w.WriteString("event", record.Event);
            w.WritePropertyName("parameters");
            record.WriteParameters(w);
            w.WriteString("time", record.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        line.Write("\n"u8);
        try
        {
            var file = Open();
            if (file.Length > 0 && file.Length + line.WrittenCount > MaxBytes)
                file = Rotate();
            file.Write(line.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Close();
            if (Interlocked.Exchange(ref writeErrorReported, 1) == 0)
                log.Warning($"analytics: cannot write '{FilePath}' ({ex.Message}); events are not recorded there.");
        }
    }

    private FileStream Open()
    {
        if (stream is not null)
            return stream;
        Directory.CreateDirectory(Folder);
        stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        return stream;
    }

    private FileStream Rotate()
    {
        Close();
        File.Move(FilePath, RotatedFilePath, overwrite: true);
        return Open();
    }

    private void FlushFile()
    {
        try
        {
            stream?.Flush();
        }
        catch (IOException ex)
        {
            Close();
            if (Interlocked.Exchange(ref writeErrorReported, 1) == 0)
                log.Warning($"analytics: cannot write '{FilePath}' ({ex.Message}); events are not recorded there.");
        }
    }

    private void Close()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // What could not be flushed is lost either way; the error was reported when it was written.
        }
        stream = null;
    }
}
