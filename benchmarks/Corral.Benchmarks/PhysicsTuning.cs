/*
 * Runs four small scenes under a list of solver settings and prints a table row for each, setting
 * stability beside milliseconds per step. Run takes every configuration twice, with sleep off and
 * on, and hands the settings to Tower, Rope, BallPile and FastBall, each of which builds a fresh
 * world and disposes of it, so no state carries from one measurement to the next. Tower, BallPile
 * and FastBall go through the engine's physics layer, while Rope works on Jitter2 directly.
 * Timings come from a single run and the scenes are small, so the stability columns are read
 * together with them.
 */
using System.Diagnostics;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Physics.Jitter;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;
using Logger = Corral.Engine.Logging.Logger;
using World = Corral.Engine.World;

namespace Corral.Benchmarks;

/// <summary>
/// Measures how well stacks and ropes hold at the 0.02 s step for several substep and iteration
/// settings, to choose <see cref="JitterSettings"/>. Run with
/// <c>dotnet run -c Release --project benchmarks/Corral.Benchmarks -- physics-tuning</c>.
/// </summary>
public static class PhysicsTuning
{
    private const float Step = 0.02f;

    /// <summary>
    /// Twelve configurations, which make 24 rows once each is run with sleep off and on. Pairs that
    /// differ only in Auxiliary show what the extra contact points bring.
    /// </summary>
    private static readonly (int Substeps, int Solver, int Relax, bool Auxiliary)[] Configs =
    [
        (1, 4, 2, true), (1, 4, 2, false), (1, 6, 2, true), (1, 6, 4, true), (1, 8, 4, true), (2, 4, 2, true), (2, 6, 4, true),
        (2, 8, 4, true), (4, 4, 2, true), (4, 4, 2, false), (4, 6, 4, true), (8, 4, 2, true),
    ];

    public static void Run()
    {
        // Compile everything once so that the first row's timings are not the JIT's.
        Tower(JitterSettings.Default, [1, 1]);
        Rope(JitterSettings.Default);
        BallPile(JitterSettings.Default);
        FastBall(JitterSettings.Default);
        Console.WriteLine("| substeps | iterations | auxiliary contacts | sleep | tower of 10: top drift, sink | heavy-top tower: sink | rope: max / mean stretch | ball pile: deepest overlap, out, speed at rest | 30 m/s ball: wall held | tower ms/step | rope ms/step | pile ms/step |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (sub, solver, relax, auxiliary, sleep) in Configs.SelectMany(c => new[] { (c.Substeps, c.Solver, c.Relax, c.Auxiliary, false), (c.Substeps, c.Solver, c.Relax, c.Auxiliary, true) }))
        {
            // Settings not named here, such as the solve mode and the threading threshold, keep
            // their defaults in each row.
            var settings = JitterSettings.Default with { Substeps = sub, SolverIterations = solver, RelaxationIterations = relax, AuxiliaryContacts = auxiliary, AllowSleep = sleep };
            var (drift, sink, towerMs) = Tower(settings, [1, 1, 1, 1, 1, 1, 1, 1, 1, 1]);
            // Four cubes of 1 kg under one of 10 kg: a heavy body resting on light ones is hard
            // for an iterative solver, so the sink shows too few iterations sooner than the even
            // tower does.
            var (_, heavySink, _) = Tower(settings, [1, 1, 1, 1, 10]);
            var (maxStretch, meanStretch, ropeMs) = Rope(settings);
            var (overlap, escaped, restSpeed, pileMs) = BallPile(settings);
            bool held = FastBall(settings);
            Console.WriteLine($"| {sub} | {solver}/{relax} | {(auxiliary ? "on" : "off")} | {(sleep ? "on" : "off")} | {drift:0.000} m, {sink:0.000} m | {heavySink:0.000} m | {maxStretch:0.0} % / {meanStretch:0.00} % " +
                              $"| {overlap:0.000} m, {escaped}, {restSpeed:0.000} m/s | {(held ? "yes" : "no")} | {towerMs:0.000} | {ropeMs:0.000} | {pileMs:0.000} |");
        }
    }

    /// <summary>Unit cubes stacked on a floor for 10 s; how far the top moved sideways and sank.</summary>
    private static (float Drift, float Sink, double MsPerStep) Tower(JitterSettings settings, float[] masses)
    {
        var world = new World(new Logger());
        using var physics = JitterPhysics.Attach(world, settings);
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        // Ends as the last box created, the one whose movement is measured; masses must therefore
        // hold at least one entry.
        Transform top = null!;
        for (int i = 0; i < masses.Length; i++)
        {
            var box = world.CreateObject("box" + i);
            // Unit cubes centred at 0.5, 1.5, 2.5 and so on touch without a gap or overlap, so any
            // sink comes from the solver and not from a drop at the start.
            box.Transform.Position = new Vector3(0, 0.5f + i, 0);
            box.AddComponent<Rigidbody>().Mass = masses[i];
            box.AddComponent<BoxCollider>();
            top = box.Transform;
        }
        var start = top.Position;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 500; i++)
            physics.Step(Step);
        double ms = clock.Elapsed.TotalMilliseconds / 500;
        var end = top.Position;
        // Sink is positive when the top ends lower. If a tower of ten collapses and its top box,
        // centred at 9.5, comes to rest flat on the floor at 0.5, the sink reads 9 m.
        return (new Vector2(end.X - start.X, end.Z - start.Z).Length(), start.Y - end.Y, ms);
    }

    /// <summary>
    /// 30 light particles (0.05 kg, 0.15 m apart) on slack distance limits, dragged over the floor by
    /// a 5 kg ball rolling at 3 m/s, which is yanked back hard halfway. Stretch is link length over
    /// rest length, over every link and step.
    /// </summary>
    private static (float Max, float Mean, double MsPerStep) Rope(JitterSettings settings)
    {
        using var w = new JWorld
        {
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = SolveMode.Deterministic,
            EnableAuxiliaryContactPoints = settings.AuxiliaryContacts,
        };
        // Rope particles may come closer to each other than their diameter of 0.12 m, as the links
        // allow, so contacts between them are filtered out; they would otherwise push against the
        // slack.
        w.BroadPhaseFilter = new NoRopeRope();
        const float spacing = 0.15f;
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        var ball = w.CreateRigidBody();
        ball.AddShape(new SphereShape(0.3f));
        ball.Position = new Vector3(0, 0.3f, 0);
        ball.SetMassInertia(5f);
        ball.Velocity = new Vector3(3, 0, 0);
        // Rolling without slip: 3 m/s divided by the radius of 0.3 m is 10 rad/s, and negative
        // about Z for travel along positive X.
        ball.AngularVelocity = new Vector3(0, 0, -10);
        var links = new List<DistanceLimit>();
        var previous = ball;
        for (int i = 0; i < 30; i++)
        {
            var p = w.CreateRigidBody();
            p.AddShape(new SphereShape(0.06f));
            p.Position = new Vector3(-0.3f - i * spacing, 0.06f, 0);
            p.SetMassInertia(0.05f);
            // Particles move but do not turn, so the rope's shape is given by their positions
            // alone.
            p.AllowedMotion = MotionAxes.Linear;
            p.Tag = "rope";
            var link = w.CreateConstraint<DistanceLimit>(previous, p);
            float rest = i == 0 ? 0.3f : spacing;
            // The limits are offsets from the starting distance: zero above, so a link resists
            // getting longer, and far below, so it can go slack. Between particles the lower
            // offset is -(0.15 - 0.01) = -0.14, which lets them close to 1 cm.
            link.Initialize(previous.Position, p.Position, new LinearLimit(-(rest - 0.01f), 0f));
            links.Add(link);
            previous = p;
        }
        float max = 0f;
        double sum = 0;
        long count = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < 500; i++)
        {
            // 25 N s on 5 kg changes the ball's speed by 5 m/s at once, after 250 steps or 5 s.
            if (i == 250)
                ball.ApplyImpulse(new Vector3(-25, 0, 0));
            // The clock runs only around the step, which leaves the stretch measurement out of the
            // time.
            clock.Start();
            w.Step(Step, multiThread: false);
            clock.Stop();
            for (int k = 0; k < links.Count; k++)
            {
                float rest = k == 0 ? 0.3f : spacing;
                // In percent, with slack counted as 0: a particle link of 0.153 m over a rest of
                // 0.15 m gives 2. Slack links still enter the mean as zeros.
                float stretch = MathF.Max(0f, links[k].Distance / rest - 1f) * 100f;
                max = MathF.Max(max, stretch);
                sum += stretch;
                count++;
            }
        }
        return (max, (float)(sum / count), clock.Elapsed.TotalMilliseconds / 500);
    }

    /// <summary>
    /// 24 balls (the game's: radius 0.5, 1 kg) in an 8 × 8 walled box, pulled into a corner with the
    /// strongest pull of a drag (14 N, none within 0.5 m) for 4 s, as a drag piles them up, then let
    /// go for 2 s; once into each corner. The deepest overlap of two balls or of a ball and a wall
    /// while they are in the box (mean of the four runs), the balls squeezed out over the walls (all
    /// runs), and their mean speed over the last second (jitter of a pile that should lie still).
    /// </summary>
    private static (float Overlap, int Escaped, float RestSpeed, double MsPerStep) BallPile(JitterSettings settings)
    {
        float overlap = 0f, rest = 0f;
        int escaped = 0;
        double ms = 0;
        // One run for each corner, since the result can depend on the direction of the pull.
        // Overlap, speed and time are averaged through the division by 4, whereas escaped balls
        // are added up.
        foreach (var (x, z) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
        {
            var (o, e, s, m) = BallPile(settings, x, z);
            overlap += o / 4;
            escaped += e;
            rest += s / 4;
            ms += m / 4;
        }
        return (overlap, escaped, rest, ms);
    }

    private static (float Overlap, int Escaped, float RestSpeed, double MsPerStep) BallPile(JitterSettings settings, int cornerX, int cornerZ)
    {
        var world = new World(new Logger());
        using var physics = JitterPhysics.Attach(world, settings);
        // Each wall's centre lies half its thickness beyond 4 m, so the inner faces are at exactly
        // 4 m, which the overlap sum below relies on.
        const float half = 4f, wall = 0.4f, r = 0.5f;
        Static(world, new Vector3(0, -0.5f, 0), new Vector3(2 * half + 2, 1, 2 * half + 2));
        Static(world, new Vector3(half + wall / 2, 0.6f, 0), new Vector3(wall, 1.2f, 2 * half + 2 * wall));
        Static(world, new Vector3(-half - wall / 2, 0.6f, 0), new Vector3(wall, 1.2f, 2 * half + 2 * wall));
        Static(world, new Vector3(0, 0.6f, half + wall / 2), new Vector3(2 * half, 1.2f, wall));
        Static(world, new Vector3(0, 0.6f, -half - wall / 2), new Vector3(2 * half, 1.2f, wall));
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var ball = world.CreateObject("ball" + i);
            // Four rows of six, 1.2 m apart, so balls of diameter 1 start with 0.2 m between them
            // and rest on the floor at y = r.
            ball.Transform.Position = new Vector3(-3f + (i % 6) * 1.2f, r, -2.5f + (i / 6) * 1.2f);
            var rb = ball.AddComponent<Rigidbody>();
            rb.AngularDrag = 0.5f;
            ball.AddComponent<SphereCollider>().Radius = r;
            balls.Add(rb);
        }
        var corner = new Vector3(cornerX * (half - 1), r, cornerZ * (half - 1));
        // A ball counts as inside until its centre passes the middle of a wall, at 4.2 m, or drops
        // to floor level. Balls that are out are skipped below, since their distance past the wall
        // would swamp the overlap figure.
        bool Inside(Vector3 p) => MathF.Abs(p.X) < half + 0.2f && MathF.Abs(p.Z) < half + 0.2f && p.Y > 0f;
        float overlap = 0f;
        double restSpeed = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < 300; i++)
        {
            if (i < 200)
            {
                foreach (var rb in balls)
                {
                    var d = corner - rb.Transform.Position;
                    // The pull stays horizontal, so it neither presses the balls into the floor
                    // nor lifts them over the walls.
                    d.Y = 0;
                    if (d.Length() > 0.5f)
                        rb.AddForce(Vector3.Normalize(d) * 14f, ForceMode.Force);
                }
            }
            clock.Start();
            physics.Step(Step);
            clock.Stop();
            for (int a = 0; a < balls.Count; a++)
            {
                var p = balls[a].Transform.Position;
                if (!Inside(p))
                    continue;
                // Depth into the nearest wall: a centre at 3.52 m gives 3.52 + 0.5 - 4 = 0.02 m.
                // Negative values mean a gap and lose against the starting 0; the floor and ball
                // pairs below work the same way.
                overlap = MathF.Max(overlap, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) + r - half);
                overlap = MathF.Max(overlap, r - p.Y);
                for (int b = a + 1; b < balls.Count; b++)
                {
                    var q = balls[b].Transform.Position;
                    if (Inside(q))
                        overlap = MathF.Max(overlap, 2 * r - Vector3.Distance(p, q));
                }
            }
            if (i >= 250)
                restSpeed += balls.Average(b => b.Velocity.Length()) / 50;
        }
        int escaped = balls.Count(b => !Inside(b.Transform.Position));
        return (overlap, escaped, (float)restSpeed, clock.Elapsed.TotalMilliseconds / 300);
    }

    /// <summary>A ball at the game's top speed (30 m/s) thrown at a board wall 0.4 thick: whether it stays on its side.</summary>
    private static bool FastBall(JitterSettings settings)
    {
        var world = new World(new Logger());
        using var physics = JitterPhysics.Attach(world, settings);
        Static(world, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Static(world, new Vector3(0, 0.6f, -3f), new Vector3(6, 1.2f, 0.4f));
        var ball = world.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 2);
        var rb = ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        // One step comes before the throw, so the velocity is set on a body that has already been
        // through the physics.
        physics.Step(Step);
        rb.Velocity = new Vector3(0, 0, -30);
        // Half a second is ample: the ball's front is 4.3 m from the wall's near face and covers
        // 0.6 m a step, so it arrives in the eighth step. That stride is longer than the wall is
        // thick, which is why the ball could pass through.
        for (int i = 0; i < 25; i++)
            physics.Step(Step);
        // The wall's middle is at z = -3, so the ball counts as held while its centre has not
        // passed that plane.
        return ball.Transform.Position.Z > -3f;
    }

    /// <summary>
    /// A collider without a Rigidbody, used as an immovable box; position is its centre and size
    /// its full extent.
    /// </summary>
    private static void Static(World world, Vector3 position, Vector3 size)
    {
        var go = world.CreateObject("static");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private sealed class NoRopeRope : IBroadPhaseFilter
    {
        /// <summary>
        /// False drops the pair, and that happens only when both shapes belong to bodies tagged
        /// "rope". Rope against floor or ball still collides, and proxies that are not body shapes
        /// pass.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody.Tag is "rope" && sb.RigidBody.Tag is "rope");
    }
}
