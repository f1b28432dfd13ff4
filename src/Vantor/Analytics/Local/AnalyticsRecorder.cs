using Corral.Engine;

namespace Vantor.Analytics;

/// <summary>
/// The shared back end of our local SDKs: what an SDK would send goes here, is stamped with the time
/// and handed to every sink, unless the player has switched analytics off. Only event names and
/// their parameters are recorded; no device, account or player detail exists to leak.
/// </summary>
public sealed class AnalyticsRecorder
{
    private readonly IAnalyticsSink[] sinks;
    private readonly TimeProvider clock;

    public AnalyticsRecorder(IEnumerable<IAnalyticsSink>? sinks = null, TimeProvider? clock = null)
    {
        this.sinks = sinks?.ToArray() ?? [];
#pragma warning disable RS0030 // Events carry the wall time they happened at; the game never reads it back.
        this.clock = clock ?? TimeProvider.System;
#pragma warning restore RS0030
    }

    private static AnalyticsRecorder process = new();

    /// <summary>
    /// The recorder the SDKs use: the current world's (one that records nowhere until the host gives
    /// the world another), else the process's. Setting it sets the process's.
    /// </summary>
    public static AnalyticsRecorder Current
    {
        get => World.Current is { } world ? world.Services.GetOrAdd(static () => new AnalyticsRecorder()) : process;
        set => process = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Gives <paramref name="world"/> its recorder.</summary>
    public static void Use(World world, AnalyticsRecorder recorder) => world.Services.Set(recorder ?? throw new ArgumentNullException(nameof(recorder)));

    public IReadOnlyList<IAnalyticsSink> Sinks => sinks;

    /// <summary>Records one event; the parameters are copied, so the caller may reuse its dictionary.</summary>
    public void Record(string service, string eventName, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        if (sinks.Length == 0 || !AnalyticsSettings.IsEnabled)
            return;
        var record = new AnalyticsRecord(
            service,
            eventName,
            parameters.ToArray(),
            clock.GetUtcNow(),
            World.Current?.Time.GameTimeExact ?? 0);
        foreach (var sink in sinks)
            sink.Write(record);
    }
}
