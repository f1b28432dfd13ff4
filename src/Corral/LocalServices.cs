using Corral.Engine;
using Corral.Engine.Logging;
using Vantor.Analytics;
using Vantor.RemoteConfig;

namespace Corral;

/// <summary>The offline stand-ins for the network services: analytics recorded to the data folder, remote settings read from it.</summary>
public static class LocalServices
{
    /// <summary>
    /// Points the analytics SDKs at <c>analytics.jsonl</c> in <paramref name="dataDir"/> and the remote
    /// settings at its settings file. With no folder (a run on a store in memory) nothing is written.
    /// Dispose the answer at the end of the run so the last events reach the file.
    /// </summary>
    public static JsonLinesAnalyticsSink? Start(World world, string? dataDir, Logger log)
    {
        LocalRemoteSettings.Use(world, new LocalRemoteSettings(dataDir, log: log));
        var file = dataDir is null ? null : new JsonLinesAnalyticsSink(dataDir, log);
        AnalyticsRecorder.Use(world, file is null ? new AnalyticsRecorder() : new AnalyticsRecorder([file]));
        return file;
    }

    /// <summary>The --analytics on|off switch, or none when not given.</summary>
    public static bool? AnalyticsSwitch(CommandLine line) => line.Get("analytics") switch
    {
        null => null,
        "on" => true,
        "off" => false,
        var other => throw new UsageException($"--analytics wants on or off, not '{other}'."),
    };
}
