using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Vantor;
using Vantor.Analytics;

namespace Corral.Benchmarks;

/// <summary>
/// What analytics cost the frame that sends them: a level's end fanned out to the seven shipped
/// services with the events going to analytics.jsonl, one record handed to the file, and for
/// comparison a line written and flushed on the spot. The file's writer drains between iterations,
/// as it does between level ends in play.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private const int Invocations = 256;

    private string folder = null!;
    private JsonLinesAnalyticsSink file = null!;
    private AnalyticsRecorder recorder = null!;
    private World world = null!;
    private AnalyticsManager manager = null!;
    private FileStream direct = null!;

    private static readonly KeyValuePair<string, object>[] Parameters = [new("level_index", "3")];

    [GlobalSetup]
    public void Setup()
    {
        PlayerPrefs.Store = new MemoryPreferenceStore();
        folder = Path.Combine(Path.GetTempPath(), "corral-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new Logger();
        // Large enough that the file does not rotate inside the measurement.
        file = new JsonLinesAnalyticsSink(folder, log, maxBytes: 1L << 34);
        recorder = new AnalyticsRecorder([file]);
        AnalyticsRecorder.Current = recorder;
        world = new World(log);
        var root = new GameObject("Analytics");
        manager = root.AddComponent<AnalyticsManager>();
        foreach (var service in new AnalyticsService[]
        {
            new AppsflyerAnalyticsService(), new FacebookAnalyticsService(), new GameAnalyticsService(),
            new AppMetricaAnalyticsService(), new AdjustAnalyticsService(), new FlurryAnalyticsService(), new EngineAnalyticsService(),
        })
        {
            var child = new GameObject(service.GetType().Name);
            child.AddComponent(service);
            child.Transform.SetParent(root.Transform, false);
            manager.Services.Add(service);
        }
        world.Add(root);
        world.RunFrame(1.0 / 60.0);
        direct = new FileStream(Path.Combine(folder, "direct.jsonl"), FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    [IterationSetup]
    public void Drain()
    {
        file.Flush();
        world.RunFrame(1.0 / 60.0); // the Facebook service's event routines end
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        file.Dispose();
        direct.Dispose();
        AnalyticsRecorder.Current = new AnalyticsRecorder();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A won level: the manager's fan-out to seven services, three of which record an event.</summary>
    [Benchmark]
    [InvocationCount(Invocations)]
    public void LevelAchievedToSevenServices() => LevelAchievedEvent.LevelAchieved(manager, 3);

    /// <summary>One event handed to the file's writer.</summary>
    [Benchmark]
    [InvocationCount(Invocations)]
    public void RecordOneEvent() => recorder.Record("AppsFlyer", "level_started", Parameters);

    /// <summary>What the frame would pay writing the line itself and flushing it.</summary>
    [Benchmark(Baseline = true)]
    [InvocationCount(Invocations)]
    public void WriteAndFlushOneLineOnTheSpot()
    {
        using (var w = new Utf8JsonWriter(direct))
        {
            w.WriteStartObject();
            w.WriteString("service", "AppsFlyer");
            w.WriteString("event", "level_started");
            w.WriteStartObject("parameters");
            w.WriteString("level_index", "3");
            w.WriteEndObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        direct.WriteByte((byte)'\n');
        direct.Flush();
    }
}
