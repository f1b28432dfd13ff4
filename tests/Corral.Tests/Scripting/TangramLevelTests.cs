using System.Numerics;
using Corral.Engine;
using Corral.Game.Props;
using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>The tangram laid askew, played by its solution: its pieces measure and snap in the turned shape's frame.</summary>
public sealed class TangramLevelTests
{
    private const string Askew = "levels/tangram/Askew.asset.json";

    private static bool SameRotation(Quaternion a, Quaternion b) => Rotations.Angle(a, b) < 0.01f;

    [Fact]
    public void In_the_askew_tangram_each_piece_snaps_onto_its_target_from_the_turned_shape_and_the_level_is_won()
    {
        var solution = Path.Combine(AssetPaths.LocateOrThrow(), LevelChecker.SolutionPath(Askew));
        var snapped = new Dictionary<string, (Quaternion Local, Quaternion World, Quaternion Parent, Vector3 Target)>();
        var correctEarly = new HashSet<string>();
        var sim = new Simulation(new SimulationOptions
        {
            Level = ShippedLevels.Number(Askew),
            Script = InputScript.Load(solution),
            Seconds = 30,
            AfterFrame = world =>
            {
                foreach (var piece in world.FindObjectsOfType<TangramBlock>())
                {
                    Assert.True(piece.IsLocalEuler, $"{piece.ObjectName} measures in the world");
                    // Hanging from its pin, a piece starts a quarter turn off its outline.
                    if (world.Time.GameTimeExact < 1.0 && piece.IsCorrect)
                        correctEarly.Add(piece.ObjectName);
                    if (piece.IsCorrect && !snapped.ContainsKey(piece.ObjectName))
                        snapped[piece.ObjectName] = (piece.Transform.LocalRotation, piece.Transform.Rotation, piece.Transform.Parent!.Rotation, piece.TargetEuler);
                }
            },
        });

        Assert.Equal(SimulationOutcome.Win, sim.Run());
        Assert.Empty(sim.Problems);
        Assert.Empty(correctEarly);
        Assert.Equal(2, snapped.Count);
        foreach (var (name, s) in snapped)
        {
            var target = Rotations.Euler(s.Target);
            Assert.True(SameRotation(s.Local, target), $"{name} snapped to {Rotations.ToEuler(s.Local)} from its shape, not {s.Target}");
            Assert.True(SameRotation(s.World, s.Parent * target), $"{name} is not on its outline in the world");
            // The shape lies turned, so the same angles read in the world would miss the outline.
            Assert.InRange(Rotations.Angle(s.World, target), 29.9f, 30.1f);
        }
    }
}
