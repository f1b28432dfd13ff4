/*
 * Runs one fixed scene and checks that its outcome is the same to the last bit between runs, with
 * worker threads, and in a second process. RunReferenceScene builds and steps the scene and
 * returns the poses, and Hash reduces them to one number that can be compared or printed. The
 * second process is this test assembly started with an argument, and its output must be the hash
 * alone. Any change to the scene has to stay free of clocks and unseeded random numbers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class DeterminismTests
{
    /// <summary>
    /// Also passed to the second process, so that both sides simulate the same length.
    /// </summary>
    private const int Steps = 300;

    /// <summary>Pushes its ball towards a point every physics step, as the player's drag does.</summary>
    private sealed class Steer : Behaviour
    {
        public Vector3 Target;

        /// <summary>
        /// Works in the physics step, so the pushes depend on the step count and not on frame
        /// timing. The height is dropped to keep the push level, and normalizing makes it 8 at any
        /// distance.
        /// </summary>
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            var d = Target - Transform.Position;
            d.Y = 0;
            rb.AddForce(Vector3.Normalize(d) * 8f);
        }
    }

    /// <summary>
    /// A level-like scene: a stack of crates, balls steered into each other and into the stack, a
    /// kinematic sweeper, a trigger and an explosion halfway. Returns every body's pose, in order.
    /// </summary>
    public static List<(Vector3, Quaternion)> RunReferenceScene(int steps, JitterSettings? settings = null, int extraBalls = 0)
    {
        using var s = new PhysicsScene(settings);
        s.Floor();
        var bodies = new List<Transform>();
        for (int i = 0; i < 6; i++)
            bodies.Add(s.Box("crate" + i, new Vector3(3, 0.5f + i * 1.0f, 0), Vector3.One, mass: 2f).Transform);
        // The balls stand in a ring of radius 2.5 around x = -4, at three heights and with masses
        // from 1 to 4. Ball 5 has the angle 3.5, the height 2.9 and the mass 2. The integer
        // division i / 12 is 0 for the first dozen and shifts each further dozen by 0.01, so extra
        // balls do not start in exactly the same place.
        for (int i = 0; i < 12 + extraBalls; i++)
        {
            float a = i * 0.7f;
            var ball = s.Ball("ball" + i, new Vector3(-4 + 2.5f * MathF.Cos(a) + (i / 12) * 0.01f, 0.5f + (i % 3) * 1.2f, 2.5f * MathF.Sin(a)), radius: 0.4f, mass: 1f + i % 4);
            if (i < 12)
                ball.AddComponent<Steer>().Target = new Vector3(3, 0, (i % 5) - 2);
            bodies.Add(ball.Transform);
        }
        var sweeper = s.Box("sweeper", new Vector3(0, 0.5f, -6), new Vector3(6, 1, 0.5f));
        sweeper.GetComponent<Rigidbody>()!.IsKinematic = true;
        bodies.Add(sweeper.Transform);
        var zone = s.World.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(2, 1, 2);
        zc.IsTrigger = true;
        zone.AddComponent<HookRecorder>();

        for (int i = 0; i < steps; i++)
        {
            // The target moves 0.03 along z per step, so in 300 steps the sweeper crosses from -6
            // to about 3.
            sweeper.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0, 0.5f, -6 + 0.03f * i));
            if (i == steps / 2)
            {
                foreach (var t in bodies)
                    t.GetComponent<Rigidbody>()!.AddExplosionForce(40f, new Vector3(0, 0, 0), 8f, 0.3f, ForceMode.Impulse);
            }
            s.Steps(1);
        }
        var poses = bodies.Select(t => (t.Position, t.Rotation)).ToList();
        // The number of hook calls in the zone is added as if it were a pose, so the hash also
        // covers the trigger calls.
        poses.Add((new Vector3(zone.GetComponent<HookRecorder>()!.Calls.Count, 0, 0), Quaternion.Identity));
        return poses;
    }

    public static ulong Hash(List<(Vector3 Position, Quaternion Rotation)> poses)
    {
        ulong h = 14695981039346656037;
        void Mix(float f)
        {
            // Mixes in the raw bits, not the rounded value, so even a difference in the last bit
            // changes the hash. The order of poses and components counts too.
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211;
        }
        foreach (var (p, q) in poses)
        {
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        return h;
    }

    [Fact]
    public void The_same_scene_gives_bit_identical_poses_run_after_run_and_with_worker_threads()
    {
        var first = RunReferenceScene(Steps);
        var second = RunReferenceScene(Steps);
        // A threshold of 0 brings in the worker threads even for a scene this small.
        var threaded = RunReferenceScene(Steps, JitterSettings.Default with { ThreadingThreshold = 0 });
        Assert.Equal(Hash(first), Hash(second));
        Assert.Equal(Hash(first), Hash(threaded));
        // The scene is not trivially still: the explosion scattered things.
        Assert.Contains(first, p => p.Item1.Length() > 6f);
    }

    [Fact]
    public void Another_process_computes_the_same_poses()
    {
        var dll = typeof(DeterminismTests).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", [dll, "--physics-hash", Steps.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd().Trim();
        string errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the second process finished");
        Assert.True(child.ExitCode == 0, errors);
        // The child must print 16 lowercase hex digits with leading zeros, as formatted here; only
        // surrounding white space is trimmed.
        Assert.Equal(Hash(RunReferenceScene(Steps)).ToString("x16", CultureInfo.InvariantCulture), output);
    }
}
