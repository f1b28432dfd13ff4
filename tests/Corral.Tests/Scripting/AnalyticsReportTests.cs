/*
 * Checks which analytics events a played level yields, both in the simulation's report and in the
 * analytics file of the data folder. One test runs a simulation in process; the other runs the
 * executable several times over one folder, since the opt-out has to outlast a run. Both compare
 * with the list that Won builds. The test framework makes a new instance for each test, so each
 * has its own dataDir, which Dispose deletes.
 */
using System.Text.Json.Nodes;
using Corral.Engine;
using Corral.Scripting;
using Vantor.Analytics;

namespace Corral.Tests.Scripting;

public sealed class AnalyticsReportTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("corral-data-").FullName;

    private static string Solution(int level) =>
        Path.Combine(AssetPaths.LocateOrThrow(), "levels", $"Level_{level:00}{LevelChecker.SolutionExtension}");

    /// <summary>"service event {parameters}" per analytics entry of a report or line of analytics.jsonl.</summary>
    private static List<string> Events(IEnumerable<JsonNode?> entries) =>
        entries.Select(e => $"{e!["service"]} {e["event"]} {e["parameters"]!.ToJsonString()}").ToList();

    /// <summary>
    /// A missing file reads as no lines, so a run that recorded nothing can be counted like any
    /// other.
    /// </summary>
    private string[] FileLines() =>
        File.Exists(Path.Combine(dataDir, JsonLinesAnalyticsSink.FileName)) ? File.ReadAllLines(Path.Combine(dataDir, JsonLinesAnalyticsSink.FileName)) : [];

    /// <summary>
    /// The six events of one won level, in the order expected: three for the start, then three for
    /// the win. The index counts from zero, so level 2 is Won(1). In these raw strings single
    /// braces are plain JSON and only {{index}} is filled in; the quotes matter too, as some
    /// services get the index as text and others as a number.
    /// </summary>
    private static string[] Won(int index) =>
    [
        $$"""AppsFlyer level_started {"level_index":"{{index}}"}""",
        $$"""Facebook level_started {"fb_level":{{index}}}""",
        $$"""GameAnalytics progression {"status":"Start","progression01":"Level_{{index}}"}""",
        $$"""AppsFlyer af_level_achieved {"af_level":"{{index}}"}""",
        $$"""Facebook fb_mobile_level_achieved {"fb_level":{{index}}}""",
        $$"""GameAnalytics progression {"status":"Complete","progression01":"Level_{{index}}"}""",
    ];

    [Fact]
    public void A_shipped_levels_solution_reports_every_event_each_service_sent_and_the_data_folder_gets_the_same_lines()
    {
        var sim = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(2), Script = InputScript.Load(Solution(2)), DataDir = dataDir });
        Assert.Equal(SimulationOutcome.Win, sim.Run());
        var report = JsonNode.Parse(sim.Report())!;
        var analytics = report["analytics"]!.AsArray();
        Assert.Equal(Won(1), Events(analytics));
        // Started when the level began to be played, achieved at the end of the run.
        Assert.All(analytics.Take(3), e => Assert.True((double)e!["time"]! < 0.5));
        // The last three must carry the run's full length as their time, equal to three decimals.
        Assert.All(analytics.Skip(3), e => Assert.Equal((double)report["seconds"]!, (double)e!["time"]!, 3));
        Assert.Empty(report["problems"]!.AsArray());

        var lines = FileLines().Select(l => JsonNode.Parse(l)).ToList();
        Assert.Equal(Won(1), Events(lines));
        // In the file the time is text ending in Z, whereas the report holds seconds as a number.
        Assert.All(lines, l => Assert.EndsWith("Z", (string)l!["time"]!));
    }

    [Fact]
    public void A_player_who_switched_analytics_off_records_nothing_from_then_on_in_later_runs_too()
    {
        // The executable plays the first level from the start-up scene and ends it as won after half a second.
        string[] play = ["headless", "--frames", "150", "--data-dir", dataDir, "--end-level", "win", "--end-after", "0.5"];
        var first = Exe.Run(play);
        Assert.Equal(0, first.Code);
        Assert.Equal(Won(0), Events(FileLines().Select(l => JsonNode.Parse(l))));

        var off = Exe.Run([.. play, "--analytics", "off"]);
        Assert.Equal(0, off.Code);
        // This run does not pass the option, so the choice must come from what the previous run
        // left in the data folder.
        var later = Exe.Run(play);
        Assert.Equal(0, later.Code);
        // Six is what the first run wrote, so neither later run added a line.
        Assert.Equal(6, FileLines().Length);

        var simulated = Exe.Run("simulate", "--level", ShippedLevels.Numbered(2).ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", Solution(2), "--data-dir", dataDir);
        Assert.Equal(0, simulated.Code);
        // A simulation over the same folder obeys the choice too: its report lists no events, and
        // the file stays at six lines.
        Assert.Empty(JsonNode.Parse(simulated.Out)!["analytics"]!.AsArray());
        Assert.Equal(6, FileLines().Length);
    }

    public void Dispose() => Directory.Delete(dataDir, recursive: true);
}
