/*
 * Builds the small physics world that the navigation and walker tests share. The constructor joins
 * a world, a log kept in memory, Jitter physics and a host with frames of 0.02 s; tests then add
 * boxes, a surface and agents, and run frames to let them act. The caller disposes the rig, which
 * disposes the physics.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Physics;
using Corral.Physics.Jitter;
using Vantor.Navigation;

namespace Vantor.Tests.Kits;

/// <summary>A world with real physics, a floor of 12 x 12 at height 0, and one physics step per frame.</summary>
internal sealed class PhysicsRig : IDisposable
{
    public PhysicsRig(bool floor = true)
    {
        Sink = new MemorySink();
        World = new World(new Logger(Sink));
        Physics = JitterPhysics.Attach(World);
        Host = new HeadlessHost(World, 0.02);
        if (floor)
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
    }

    public MemorySink Sink { get; }

    public World World { get; }

    public JitterPhysics Physics { get; }

    public HeadlessHost Host { get; }

    public GameObject Box(string name, Vector3 center, Vector3 size, float mass = 0f, bool trigger = false)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = center;
        // Only a box with mass gets a Rigidbody; the others, such as the floor and the wall, are
        // bare colliders and stay static.
        if (mass > 0f)
            go.AddComponent<Rigidbody>().Mass = mass;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A wall across x from -4 to 4 at z = 0, leaving a gap at x in [4, 6] on the right.</summary>
    public GameObject Wall() => Box("Wall", new Vector3(-1f, 0.6f, 0f), new Vector3(10f, 1.2f, 0.4f));

    public NavMeshSurface Surface(float cell = 0.25f)
    {
        var surface = World.CreateObject("Surface").AddComponent<NavMeshSurface>();
        // Both values are set before a frame has run, and a test may still change them on the
        // returned surface before it bakes.
        surface.size = new Vector2(12f, 12f);
        surface.cellSize = cell;
        return surface;
    }

    public NavMeshAgent Agent(Vector3 at)
    {
        var go = World.CreateObject("Agent");
        go.Transform.Position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    public void Frames(int n) => Host.Frames(n);

    public void Dispose() => Physics.Dispose();
}
