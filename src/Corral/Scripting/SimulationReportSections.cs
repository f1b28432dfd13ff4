using System.Text.Json;
using Corral.Engine;

namespace Corral.Scripting;

/// <summary>The game-specific parts of a simulation report: balls and goal areas.</summary>
internal static class SimulationReportSections
{
    public static void Write(Utf8JsonWriter w, World world)
    {
        _ = world;
        w.WriteStartArray("balls");
        w.WriteEndArray();
        w.WriteStartArray("goalAreas");
        w.WriteEndArray();
    }
}
