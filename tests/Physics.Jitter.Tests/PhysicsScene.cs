/*
 * Gives the tests a ready physics world and a way to watch it. PhysicsScene wires up the log,
 * world, physics and host in its constructor; tests then add objects with the builders, advance
 * with Steps and read the components back. HookRecorder goes on an object whose contact and
 * overlap hooks a test wants to inspect afterwards.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

/// <summary>A world with Jitter physics, a headless host with one physics step per frame, and builders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// The order follows what each part needs: the world logs to the sink, and the physics and the
    /// host are built on the world. Settings go to Attach as given, null included.
    /// </summary>
    public PhysicsScene(JitterSettings? settings = null)
    {
        Sink = new MemorySink();
        World = new World(new Logger(Sink));
        Physics = JitterPhysics.Attach(World, settings);
        // The frame length equals the physics step, which is what makes one frame run one step.
        Host = new HeadlessHost(World, 0.02);
    }

    public World World { get; }

    public JitterPhysics Physics { get; }

    public HeadlessHost Host { get; }

    public MemorySink Sink { get; }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Steps(int count) => Host.Frames(count);

    /// <summary>A static 40 × 1 × 40 box whose top face is at <paramref name="top"/>.</summary>
    public GameObject Floor(float top = 0f, int layer = 0)
    {
        // The box is 1 high, so its centre goes half a unit below the top asked for: top 0 puts it
        // at -0.5. It gets no Rigidbody, which leaves it static.
        var go = World.CreateObject("Floor");
        go.Layer = layer;
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return go;
    }

    /// <summary>
    /// The position is the ball's centre, so a ball of radius 0.5 rests on the default floor at Y =
    /// 0.5.
    /// </summary>
    public GameObject Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0)
    {
        var go = World.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    /// <summary>
    /// With body false the box has a collider but no Rigidbody, and mass is ignored.
    /// </summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool body = true)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position;
        if (body)
            go.AddComponent<Rigidbody>().Mass = mass;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A static box trigger.</summary>
    public GameObject Trigger(string name, Vector3 position, Vector3 size)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// Tests hold the scene in a using declaration, so the physics is released even when an
    /// assertion throws.
    /// </summary>
    public void Dispose() => Physics.Dispose();
}

/// <summary>Writes every contact and overlap hook it gets into a shared list, as "Enter self other".</summary>
internal sealed class HookRecorder : Behaviour
{
    /// <summary>
    /// Each recorder starts with its own list. The field can be assigned, so giving several
    /// recorders one list records their hooks in the order they ran.
    /// </summary>
    public List<string> Calls = new();
    /// <summary>
    /// Filled by the collision hooks but not the trigger hooks, so its indexes stop matching those
    /// of Calls once a trigger call is recorded.
    /// </summary>
    public List<Collision> Collisions = new();

    protected override void OnCollisionEnter(Collision collision) => Note("Enter", collision);

    protected override void OnCollisionStay(Collision collision) => Note("Stay", collision);

    protected override void OnCollisionExit(Collision collision) => Note("Exit", collision);

    protected override void OnTriggerEnter(Collider other) => Calls.Add($"TriggerEnter {ObjectName} {other.ObjectName}");

    protected override void OnTriggerStay(Collider other) => Calls.Add($"TriggerStay {ObjectName} {other.ObjectName}");

    protected override void OnTriggerExit(Collider other) => Calls.Add($"TriggerExit {ObjectName} {other.ObjectName}");

    private void Note(string phase, Collision c)
    {
        Calls.Add($"{phase} {ObjectName} {c.Collider.ObjectName}");
        // The list is read long after the hook has returned, so it keeps a copy instead of the
        // object passed in.
        Collisions.Add(c.Copy());
    }
}
