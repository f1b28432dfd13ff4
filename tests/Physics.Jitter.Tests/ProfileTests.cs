/*
 * Checks how requests for physics profiles decide the figures the Jitter world steps at. Ask puts
 * a PhysicsQuality component with a profile on a new object, and SteppedAt runs one step and reads
 * the figures back from the Jitter world. Tests add, disable, swap and destroy requests between
 * such readings, so each reading also moves the scene on by a frame. The last test compares two
 * whole runs instead.
 */
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

/// <summary>Components ask for physics profiles; the Jitter world steps at the highest figures asked for.</summary>
public sealed class ProfileTests
{
    /// <summary>
    /// The figures are picked so that a result shows where it came from. Own has 3 relaxation
    /// iterations, more than either profile, so it would show up if it were mixed into the
    /// requests. Firm has fewer than Light, so the two together give a set that neither has alone.
    /// </summary>
    private static readonly JitterSettings Own = JitterSettings.Default with { Substeps = 3, SolverIterations = 5, RelaxationIterations = 3 };
    private static readonly PhysicsProfile Light = new(1, 4, 2, auxiliaryContacts: false) { Name = "light" };
    private static readonly PhysicsProfile Firm = new(4, 6, 1) { Name = "firm" };

    /// <summary>What the Jitter world ran its last step at: substeps, solver / relaxation iterations, auxiliary contacts.</summary>
    private static (int, (int, int), bool) SteppedAt(PhysicsScene s)
    {
        // The step comes first because the test is about what a step actually ran with, not about
        // what has been requested since.
        s.Steps(1);
        var j = s.Physics.JitterWorld;
        return (j.SubstepCount, j.SolverIterations, j.EnableAuxiliaryContactPoints);
    }

    private static PhysicsQuality Ask(World world, string name, PhysicsProfile profile)
    {
        // The profile is set after the component is already on a live object, so this also relies
        // on a later assignment being picked up.
        var q = world.CreateObject(name).AddComponent<PhysicsQuality>();
        q.Profile = profile;
        return q;
    }

    [Fact]
    public void The_step_takes_the_highest_figures_asked_for_and_the_systems_own_when_none_is()
    {
        using var s = new PhysicsScene(Own);
        s.Floor();
        s.Ball("ball", new System.Numerics.Vector3(0, 2, 0));
        Assert.Equal((3, (5, 3), true), SteppedAt(s));

        var level = Ask(s.World, "level", Light);
        // Light's figures are lower than the system's own and still win: the own settings are a
        // fallback, not a minimum.
        Assert.Equal((1, (4, 2), false), SteppedAt(s));

        // Each figure is the highest of any request, whichever profile it comes from.
        var crate = Ask(s.World, "crate", Firm);
        // Substeps are max(1, 4) = 4, solver iterations max(4, 6) = 6 and relaxation max(2, 1) =
        // 2. Auxiliary contacts are on as soon as one request wants them.
        Assert.Equal((4, (6, 2), true), SteppedAt(s));
        Assert.Equal(s.Physics.StepSettings.Substeps, s.Physics.JitterWorld.SubstepCount);

        crate.Enabled = false;
        Assert.Equal((1, (4, 2), false), SteppedAt(s));
        // Enabled again first, so that the request is live and its end can be put down to the
        // destroy.
        crate.Enabled = true;
        s.World.Destroy(crate.GameObject);
        Assert.Equal((4, (6, 2), true), SteppedAt(s)); // gone at the end of that frame
        Assert.Equal((1, (4, 2), false), SteppedAt(s));

        level.Profile = Firm;
        // One relaxation iteration, not two, shows that assigning a new profile also withdrew the
        // old one.
        Assert.Equal((4, (6, 1), true), SteppedAt(s));
        level.GameObject.SetActive(false);
        // Deactivating the object withdraws its request just as disabling the component does, and
        // with none left the own settings return.
        Assert.Equal((3, (5, 3), true), SteppedAt(s));
    }

    [Fact]
    public void Two_requests_for_one_profile_hold_until_both_are_withdrawn()
    {
        using var s = new PhysicsScene(Own);
        var a = Ask(s.World, "a", Light);
        var b = Ask(s.World, "b", Light);
        a.Enabled = false;
        // Requests count per component, not per profile: b still holds Light after a has let go.
        Assert.Equal(1, SteppedAt(s).Item1);
        b.Enabled = false;
        Assert.Equal(3, SteppedAt(s).Item1);
        // Withdrawing what was never asked for, or twice, changes nothing.
        s.Physics.WithdrawProfile(Firm);
        Assert.Equal(3, SteppedAt(s).Item1);
    }

    [Fact]
    public void A_new_scene_steps_at_its_own_profile_from_its_first_step()
    {
        using var s = new PhysicsScene(Own);
        // The request is part of the scene's content, so loading a scene brings it in and leaving
        // the scene takes it away. The plain scene asks for nothing and falls back to 3 substeps.
        s.World.Scenes.Register("balls", w => Ask(w, "level", Light));
        s.World.Scenes.Register("plain", w => w.CreateObject("floor").AddComponent<BoxCollider>());
        s.World.LoadSceneNow("balls");
        Assert.Equal(1, SteppedAt(s).Item1);
        s.World.LoadSceneNow("plain");
        Assert.Equal(3, SteppedAt(s).Item1);
        s.World.LoadSceneNow("balls");
        Assert.Equal(1, SteppedAt(s).Item1);
    }

    [Fact]
    public void Physics_attached_late_takes_the_profiles_already_in_the_scene()
    {
        // Built by hand because PhysicsScene attaches the physics before a test can add anything.
        // The settings are read without a step, so Attach itself must have collected the request.
        var world = new World(new Corral.Engine.Logging.Logger(new Corral.Engine.Logging.MemorySink()));
        Ask(world, "level", Light);
        using var physics = JitterPhysics.Attach(world, Own);
        Assert.Equal(1, physics.StepSettings.Substeps);
        Assert.False(physics.StepSettings.AuxiliaryContacts);
    }

    // A profile asked for part way through a run changes the run the same way every time.
    [Fact]
    public void Changing_profile_mid_run_is_deterministic()
    {
        static List<System.Numerics.Vector3> Run()
        {
            using var s = new PhysicsScene();
            s.Floor();
            // Three layers of four; i / 4 is a whole-number division, so ball 5 starts at (-0.5,
            // 1.55, 0). Neighbours in a row touch, and the push given to ball 0 sends it into
            // them.
            var balls = Enumerable.Range(0, 12).Select(i => s.Ball("b" + i, new System.Numerics.Vector3(i % 4 - 1.5f, 0.5f + i / 4 * 1.05f, 0))).ToList();
            balls[0].GetComponent<Rigidbody>()!.Velocity = new System.Numerics.Vector3(3, 0, 1);
            s.Steps(20);
            Ask(s.World, "level", Light);
            s.Steps(40);
            return balls.Select(b => b.Transform.Position).ToList();
        }

        // Positions are compared exactly, with no tolerance, so the smallest rounding difference
        // between the two runs fails the test.
        Assert.Equal(Run(), Run());
    }
}
