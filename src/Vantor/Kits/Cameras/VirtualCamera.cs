using Corral.Engine;

namespace Vantor.Kits.Cameras;

/// <summary>
/// A camera pose a director can show: this object's position and rotation, and a field of view.
/// The director shows the enabled virtual camera with the highest priority; on a tie, the one whose
/// priority was set or that was enabled last.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static long stamp;

    [SerializeField] private int priority = 10;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 45f;

    internal long Stamp { get; private set; }

    public int Priority
    {
        get => priority;
        set
        {
            priority = value;
            Stamp = Interlocked.Increment(ref stamp);
        }
    }

    protected override void OnEnable()
    {
        Stamp = Interlocked.Increment(ref stamp);
        Registry.Of(World!).Add(this);
    }

    protected override void OnDisable() => Registry.Of(World!).Remove(this);

    /// <summary>The camera a director in <paramref name="world"/> should show now, or none.</summary>
    public static VirtualCamera? Highest(World world)
    {
        VirtualCamera? best = null;
        foreach (var cam in Registry.Of(world))
        {
            if (!cam.IsAlive)
                continue;
            if (best is null || cam.priority > best.priority || (cam.priority == best.priority && cam.Stamp > best.Stamp))
                best = cam;
        }
        return best;
    }

    /// <summary>The enabled cameras of one world; each world runs on one thread at a time.</summary>
    private sealed class Registry : List<VirtualCamera>
    {
        public static Registry Of(World world) => world.Services.GetOrAdd(static () => new Registry());
    }
}
