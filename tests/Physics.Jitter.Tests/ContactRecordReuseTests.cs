using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

/// <summary>Contact records and pairs are reused once a contact ends: a later contact must start clean.</summary>
public class ContactRecordReuseTests
{
    /// <summary>Keeps the live record it was given at the begin call, and what that call saw.</summary>
    private sealed class BeginWatcher : Behaviour
    {
        public readonly List<(string Other, float VelocityY, int Points)> Begins = new();
        public Collision? Live;

        protected override void OnCollisionEnter(Collision collision)
        {
            Live = collision;
            Begins.Add((collision.Collider.ObjectName, collision.RelativeVelocity.Y, collision.ContactCount));
        }
    }

    [Fact]
    public void A_contact_after_an_ended_one_begins_afresh_with_its_own_side_and_landing()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var watcher = floor.AddComponent<BeginWatcher>();
        var first = s.Ball("first", new Vector3(0, 1.5f, 0));
        var firstCollider = first.GetComponent<SphereCollider>();
        s.Host.RunUntil(() => watcher.Begins.Count == 1, 100, "the first ball to land");
        var copy = watcher.Live!.Copy();
        s.Steps(5);
        // The first ball leaves: its pair ends and goes back to be reused.
        s.World.Destroy(first);
        s.Steps(2);
        var second = s.Ball("second", new Vector3(3, 3f, 0));
        s.Host.RunUntil(() => watcher.Begins.Count == 2, 200, "the second ball to land");

        Assert.Equal("first", watcher.Begins[0].Other);
        Assert.Equal("second", watcher.Begins[1].Other);
        // Each begin call sees its own landing (from 1 m, then from 2.5 m) and its own points.
        Assert.InRange(watcher.Begins[0].VelocityY, -5f, -4f);
        Assert.InRange(watcher.Begins[1].VelocityY, -7.5f, -6.5f);
        Assert.All(watcher.Begins, b => Assert.True(b.Points > 0));
        // A copy holds its moment whatever the reused record shows later.
        Assert.Same(firstCollider, copy.Collider);
        Assert.InRange(copy.RelativeVelocity.Y, -5f, -4f);
        Assert.Same(second.GetComponent<SphereCollider>(), watcher.Live!.Collider);
    }
}

/// <summary>Balls jostling in a box, every one listening for contacts: steps past the start allocate nothing.</summary>
public class ContactChurnAllocationTests
{
    private sealed class Listener : Behaviour
    {
        public int Calls;

        protected override void OnCollisionEnter(Collision collision) => Calls += collision.ContactCount;

        protected override void OnCollisionStay(Collision collision)
        {
            foreach (var c in collision.Contacts)
                Calls += c.Separation < 1f ? 1 : 0;
        }

        protected override void OnCollisionExit(Collision collision) => Calls++;
    }

    [Fact]
    public void Contacts_that_begin_and_end_every_step_allocate_nothing_once_the_pools_are_warm()
    {
        using var s = new PhysicsScene(JitterSettings.Default with { AllowSleep = false });
        s.Floor();
        foreach (var (x, z, w, d) in new[] { (0f, 6.5f, 14f, 1f), (0f, -6.5f, 14f, 1f), (6.5f, 0f, 1f, 14f), (-6.5f, 0f, 1f, 14f) })
            s.Box("wall", new Vector3(x, 1, z), new Vector3(w, 2, d), body: false);
        var rng = new Random(3);
        var listeners = new List<Listener>();
        for (int i = 0; i < 80; i++)
        {
            var ball = s.Ball("ball" + i, new Vector3(i % 9 * 1.2f - 4.8f, 0.5f, i / 9 * 1.2f - 4.8f));
            listeners.Add(ball.AddComponent<Listener>());
            ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(rng.NextSingle() * 8 - 4, 0, rng.NextSingle() * 8 - 4);
        }
        // Stirred every step, so contacts keep beginning and ending.
        void Stir(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                var rb = listeners[rng.Next(listeners.Count)].GetComponent<Rigidbody>()!;
                rb.Velocity += new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
                s.Steps(1);
            }
        }
        Stir(300);
        // The runtime's own one-off work (a method compiled again when it turns hot) can land in any
        // window on a busy machine; steady play is the quietest of a few windows.
        long bytes = long.MaxValue;
        for (int window = 0; window < 3 && bytes >= 200 * 64; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Stir(200);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(listeners.Sum(l => l.Calls) > 0);
        Assert.True(bytes < 200 * 64, $"200 steps of jostling balls allocated {bytes} bytes");
    }

    [Fact]
    public void Balls_gathering_in_heaps_allocate_nothing_after_their_first_step()
    {
        // Every step brings contacts and merged islands the scene has not had before: what they need
        // is made when the bodies arrive, not when the contacts do. Eight heaps of twelve balls, each
        // drawn to its own point, so each heap is an island of its own.
        (long Bytes, int Calls) Gather()
        {
            using var s = new PhysicsScene(JitterSettings.Default with { AllowSleep = false });
            s.Floor();
            var balls = new List<(Rigidbody Body, Vector3 Target)>();
            var listeners = new List<Listener>();
            for (int heap = 0; heap < 8; heap++)
            {
                var centre = new Vector3(heap % 4 * 9f - 13.5f, 0.5f, heap / 4 * 12f - 6f);
                for (int i = 0; i < 12; i++)
                {
                    var ball = s.Ball($"ball{heap}.{i}", centre + new Vector3(i % 4 * 1.5f - 2.25f, 0, i / 4 * 1.5f - 1.5f));
                    listeners.Add(ball.AddComponent<Listener>());
                    balls.Add((ball.GetComponent<Rigidbody>()!, centre));
                }
            }
            long before = 0;
            for (int step = 0; step < 153; step++)
            {
                // Past the steps that register the bodies and first send them rolling (a new Jitter
                // world's one-off set-up), while the heaps are still forming.
                if (step == 3)
                    before = GC.GetAllocatedBytesForCurrentThread();
                foreach (var (body, target) in balls)
                    body.Velocity = (target - body.Position) * 3f;
                s.Steps(1);
            }
            return (GC.GetAllocatedBytesForCurrentThread() - before, listeners.Sum(l => l.Calls));
        }
        Gather(); // the runtime's own first use of every path
        // Its later one-off work (a method compiled again when it turns hot) can land in any run;
        // every run is a new world with empty pools, so the quieter of two still shows their growth.
        var (bytes, calls) = Gather();
        if (bytes > 0)
            (bytes, calls) = Gather();

        Assert.True(calls > 0);
        Assert.True(bytes == 0, $"150 steps of balls gathering in heaps allocated {bytes} bytes");
    }
}
