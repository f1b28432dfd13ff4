/*
 * Turns the state of the world at the end of a run, and the recorded analytics events, into named
 * properties of the simulation report. Simulation.Report calls both methods with its own writer
 * while the root object is open, so they neither open nor close that object, and the order of
 * calls sets the order of properties. Nothing is kept between calls.
 */
using System.Text.Json;
using Corral.Engine;
using Corral.Game.Balls;
using Corral.Game.Stages;
using Vantor.Analytics;

namespace Corral.Scripting;

/// <summary>The game-specific parts of a simulation report: balls, goal areas and the stage reached.</summary>
internal static class SimulationReportSections
{
    public static void Write(Utf8JsonWriter w, World world)
    {
        w.WriteStartArray("balls");
        // Ordinal sorting keeps the order independent of culture and of how the world lists its
        // objects; balls that share a name stay in the order found.
        foreach (var ball in world.FindObjectsOfType<ColorBall>().OrderBy(b => b.ObjectName, StringComparer.Ordinal))
        {
            w.WriteStartObject();
            ReportJson.Ball(w, ball);
            w.WriteBoolean("controllable", ball.Controllable);
            ReportJson.Vector(w, "position", ball.Transform.Position);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("goalAreas");
        foreach (var goal in world.FindObjectsOfType<ColorBallWinChecker>().OrderBy(g => g.ObjectName, StringComparer.Ordinal))
        {
            w.WriteStartObject();
            w.WriteString("name", goal.ObjectName);
            w.WriteNumber("colorIndex", goal.RequiredColorIndex);
            ReportJson.GoalCounts(w, goal);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // With no stage manager in the world the property is left out, while the two arrays above
        // are written even when empty.
        if (world.FindFirstObjectOfType<LevelStageManager>() is { } stages)
        {
            w.WriteStartObject("stages");
            w.WriteNumber("index", stages.StageIndex);
            w.WriteNumber("count", stages.Stages.Count);
            w.WriteNumber("filledGoalAreas", stages.WinCheckerFinishCount);
            w.WriteNumber("goalAreas", stages.TotalWinChecker);
            w.WriteBoolean("loseByNotEnoughBall", stages.IsLoseByNotEnoughBall);
            w.WriteBoolean("ropeConstraintDie", stages.IsRopeConstraintDie);
            w.WriteEndObject();
        }
    }

    /// <summary>Every event each analytics service would have sent, in order, with the game time it was sent at.</summary>
    public static void WriteAnalytics(Utf8JsonWriter w, IReadOnlyList<AnalyticsRecord> records)
    {
        w.WriteStartArray("analytics");
        foreach (var record in records)
        {
            w.WriteStartObject();
            w.WriteString("service", record.Service);
            w.WriteString("event", record.Event);
            w.WritePropertyName("parameters");
            // Must write exactly one complete JSON value, since the writer is waiting for the
            // value of the name just written.
            record.WriteParameters(w);
            // Rounded to four decimals, so 1.23456 is written as 1.2346.
            w.WriteNumber("time", Simulation.Round(record.GameTime));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
