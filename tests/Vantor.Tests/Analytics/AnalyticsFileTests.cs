/*
 * Checks the sink that writes analytics records as JSON lines: exact line format, appending,
 * rotation by size, an unwritable folder and the on/off switch. Open pairs a recorder with a file
 * sink, SendLevel feeds it, and Lines reads the result once Flush or Dispose has been called.
 * Sinks opened in a test log to one shared memory sink, where warnings are checked. The base class
 * makes this test's store the process's, which the switch test relies on.
 */
using System.Text.Json.Nodes;
using Corral.Engine.Logging;
using Vantor.Analytics;

namespace Vantor.Tests.Analytics;

public sealed class AnalyticsFileTests : ProcessStateTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("corral-analytics-").FullName;
    private readonly MemorySink logged = new();

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The 250 ms show that the fraction of a second is written, as .250Z.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, 250, TimeSpan.Zero);

    private (AnalyticsRecorder Recorder, JsonLinesAnalyticsSink File) Open(string folder, long maxBytes = JsonLinesAnalyticsSink.DefaultMaxBytes)
    {
        var file = new JsonLinesAnalyticsSink(folder, new Logger(logged), maxBytes);
        return (new AnalyticsRecorder([file], new FixedClock(Noon)), file);
    }

    /// <summary>
    /// Adds two records per level, so record n belongs to level n / 2. The index goes once as text
    /// and once as a number, which the JSON must keep apart as "0" and 0.
    /// </summary>
    private static void SendLevel(AnalyticsRecorder recorder, int index)
    {
        recorder.Record("AppsFlyer", "level_started", [new("level_index", index.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        recorder.Record("Facebook", "level_started", [new("fb_level", index)]);
    }

    private static string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    [Fact]
    public void Each_event_is_one_JSON_line_with_its_service_name_parameters_and_time_and_a_later_run_appends()
    {
        var (recorder, file) = Open(dir);
        SendLevel(recorder, 0);
        // The first run is closed before a second sink opens the same folder, as a restart of the
        // game would.
        file.Dispose();
        (recorder, file) = Open(dir);
        recorder.Record("GameAnalytics", "progression", [new("status", "Start"), new("progression01", "Level_1")]);
        file.Dispose();

        Assert.Equal(
        [
            """{"service":"AppsFlyer","event":"level_started","parameters":{"level_index":"0"},"time":"2026-12-24T12:00:00.250Z"}""",
            """{"service":"Facebook","event":"level_started","parameters":{"fb_level":0},"time":"2026-12-24T12:00:00.250Z"}""",
            """{"service":"GameAnalytics","event":"progression","parameters":{"status":"Start","progression01":"Level_1"},"time":"2026-12-24T12:00:00.250Z"}""",
        ], Lines(file.FilePath));
        Assert.Empty(logged.Entries);
    }

    [Fact]
    public void Past_the_size_limit_the_file_moves_aside_whole_and_a_fresh_one_starts()
    {
        var (recorder, file) = Open(dir, maxBytes: 400); // about three lines
        for (int i = 0; i < 5; i++)
            SendLevel(recorder, i);
        Assert.True(file.Flush());
        var current = Lines(file.FilePath);
        var rotated = Lines(file.RotatedFilePath);
        file.Dispose();

        Assert.True(new FileInfo(file.FilePath).Length <= 400);
        Assert.True(new FileInfo(file.RotatedFilePath).Length <= 400);
        // Every line is whole, and the newest events are in the current file, right after the rotated ones.
        var kept = rotated.Concat(current).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal("""{"fb_level":4}""", kept[^1]["parameters"]!.ToJsonString());
        // The kept lines must be the last of the ten records without a gap. With four kept, the
        // range is 6 to 9 and halving gives levels 3, 3, 4, 4.
        Assert.Equal(Enumerable.Range(10 - kept.Count, kept.Count).Select(n => n / 2), kept.Select(n => int.Parse(n["parameters"]!.AsObject().First().Value!.ToString(), System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        var blocked = Path.Combine(dir, "not-a-folder");
        // A file at this path keeps a folder from being created there, so writing must fail.
        File.WriteAllText(blocked, "a file where the folder should be");
        var (recorder, file) = Open(blocked);
        SendLevel(recorder, 0);
        SendLevel(recorder, 1);
        // Flush still reports true though nothing could be written, and the four records yield one
        // warning.
        Assert.True(file.Flush());
        file.Dispose();
        var warning = Assert.Single(logged.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Path.Combine(blocked, JsonLinesAnalyticsSink.FileName), warning.Message);
    }

    [Fact]
    public void With_analytics_switched_off_nothing_is_written_and_switching_on_again_records_from_then()
    {
        var (_, file) = Open(dir);
        var memory = new MemoryAnalyticsSink();
        var both = new AnalyticsRecorder([file, memory]);
        AnalyticsSettings.IsEnabled = false;
        SendLevel(both, 0);
        Assert.True(file.Flush());
        Assert.False(File.Exists(file.FilePath));
        Assert.Empty(memory.Records);
        // The default of 1 would come back if nothing had been stored, so 0 shows a real write.
        Assert.Equal(0, Store.GetInt(AnalyticsSettings.EnabledKey, 1)); // the switch is the player's, kept in the store

        AnalyticsSettings.IsEnabled = true;
        SendLevel(both, 1);
        file.Dispose();
        Assert.Equal(2, Lines(file.FilePath).Length);
        Assert.Equal(2, memory.Records.Count);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
