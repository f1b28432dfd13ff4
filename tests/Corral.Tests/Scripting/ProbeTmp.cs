/*
 * Prints, without asserting anything, how the tangram blocks stand at five moments of the Zigzag
 * solution, each reached by a new run from the start.
 */
using Corral.Engine;
using Corral.Game.Props;
using Corral.Scripting;
using Xunit.Abstractions;

namespace Corral.Tests.Scripting;

[Collection(GlobalState.Name)]
public sealed class ProbeTmp(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var path = Path.Combine(AssetPaths.LocateOrThrow(), "levels", "tangram", "Zigzag.solution.json");
        foreach (var secs in new[] { 6.0, 9.0, 12.0, 13.5, 16.0 })
        {
            // The level is given by its place in the list but the script by name, so the two must
            // be kept in step.
            var sim = new Simulation(new SimulationOptions { Level = 10, Script = InputScript.Load(path), Seconds = secs });
            sim.Run();
            foreach (var b in sim.World!.FindObjectsOfType<TangramBlock>(true))
                output.WriteLine($"{secs}: {b.ObjectName} dev {b.Deviation():F3} correct {b.IsCorrect} hinge {b.GetComponent<Corral.Engine.Physics.HingeJoint>()!.Angle:F3}");
        }
    }
}
