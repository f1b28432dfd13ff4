using System.Numerics;
using System.Text.Json;
using Corral.Game.Balls;
using Corral.Game.Stages;

namespace Corral.Scripting;

/// <summary>The pieces the report and the trace write alike, so both spell a ball and a goal area the same way.</summary>
internal static class ReportJson
{
    public static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Simulation.Round(v.X));
        w.WriteNumberValue(Simulation.Round(v.Y));
        w.WriteNumberValue(Simulation.Round(v.Z));
        w.WriteEndArray();
    }

    /// <summary>A ball's name, colour and state.</summary>
    public static void Ball(Utf8JsonWriter w, ColorBall ball)
    {
        w.WriteString("name", ball.ObjectName);
        w.WriteNumber("colorIndex", ball.ColorIndex);
        w.WriteString("state", ball.GetBallsCurrentState()?.ID.ToString() ?? "none");
    }

    /// <summary>How far a goal area is filled.</summary>
    public static void GoalCounts(Utf8JsonWriter w, ColorBallWinChecker goal)
    {
        w.WriteNumber("collected", goal.CollectedBalls.Count);
        w.WriteNumber("required", goal.RequiredBallAmount);
        w.WriteBoolean("triggered", goal.IsTriggered);
    }
}
