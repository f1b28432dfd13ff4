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
