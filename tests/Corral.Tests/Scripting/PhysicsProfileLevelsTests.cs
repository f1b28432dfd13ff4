using System.Text.RegularExpressions;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Physics.Jitter;
using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>Each shipped level steps at the physics profile its content needs.</summary>
public sealed class PhysicsProfileLevelsTests
{
    // Balls alone (among static colliders and hazards moved by their transforms) step once per 0.02 s;
    // a level with any other body (a crate, bricks that burst loose, a sled, a creature), a joint or a
    // rope needs the fine profile's substeps and flat-face contacts.
    [Fact]
    public void Ball_boards_step_once_and_levels_with_loose_props_joints_or_ropes_step_finely()
    {
        var text = File.ReadAllText(Path.Combine(AssetPaths.LocateOrThrow(), "levels", "LevelStorage.asset.json"));
        int count = Regex.Count(text, "\"asset\":\\s*\"levels/[^\"]+\"");
        Assert.True(count >= 40, $"only {count} levels in the list");
        var wrong = new List<string>();
        for (int level = 1; level <= count; level++)
        {
            JitterSettings? stepping = null;
            string? loose = null;
            new Simulation(new SimulationOptions
            {
                Level = level,
                Seconds = 1.5,
                AfterFrame = world =>
                {
                    if (stepping is not null)
                        return;
                    if (world.FindObjectsOfType<ColorBall>().Count == 0)
                        return; // the curtain is still up
                    stepping = ((JitterPhysics)world.Physics!).StepSettings;
                    loose = world.FindObjectsOfType<Rigidbody>().FirstOrDefault(b => b.GetComponent<ColorBall>() is null)?.ObjectName
                        ?? world.FindObjectsOfType<Joint>().FirstOrDefault()?.ObjectName
                        ?? world.FindObjectsOfType<Rope>().FirstOrDefault()?.ObjectName;
                },
            }).Run();
            Assert.NotNull(stepping);
            bool fine = stepping.Substeps >= 4 && stepping.AuxiliaryContacts;
            bool balls = stepping.Substeps == 1 && !stepping.AuxiliaryContacts;
            if (loose is not null ? !fine : !balls)
                wrong.Add($"level {level}: {stepping.Substeps} substeps, auxiliary contacts {stepping.AuxiliaryContacts}, {(loose is null ? "balls only" : $"'{loose}' is a body or is tied")}");
        }
        Assert.Empty(wrong);
    }
}
