using Corral.Engine;

namespace Vantor.Kits.Pooling;

/// <summary>
/// Keeps inactive copies of a template for reuse. An object taken from a pool remembers it, so
/// <see cref="Pool.Release"/> can send it back; objects that came from no pool are destroyed instead.
/// </summary>
public sealed class ObjectPool
{
    private readonly Stack<GameObject> idle = new();
    private readonly World world;
    private readonly GameObject template;
    private readonly Transform? holder;

    public ObjectPool(World world, GameObject template, Transform? holder = null)
    {
        this.world = world;
        this.template = template;
        this.holder = holder;
    }

    public int IdleCount => idle.Count;

    /// <summary>An active object: a reused idle one, or a new copy of the template.</summary>
    public GameObject Get(Transform? parent = null)
    {
        while (idle.Count > 0)
        {
            var go = idle.Pop();
            if (!go.IsAlive)
                continue;
            go.GetComponent<PooledObject>()!.Idle = false;
            go.Transform.SetParent(parent, false);
            go.SetActive(true);
            return go;
        }
        var made = world.Instantiate(template, parent);
        made.AddComponent<PooledObject>().Pool = this;
        return made;
    }

    internal void Return(GameObject go)
    {
        // Released twice, an object would stand twice in the idle stack and be handed out to two users.
        if (go.GetComponent<PooledObject>() is not { } mark || mark.Idle)
            return;
        mark.Idle = true;
        go.SetActive(false);
        go.Transform.SetParent(holder, false);
        idle.Push(go);
    }
}

/// <summary>Marks an object as taken from a pool.</summary>
public sealed class PooledObject : Component
{
    [NonSerialized] public ObjectPool? Pool;

    /// <summary>Waiting in its pool, not in use.</summary>
    [NonSerialized] internal bool Idle;
}

public static class Pool
{
    /// <summary>Back to the pool the object came from, or destroyed (at the end of the frame) when it came from none.</summary>
    public static void Release(GameObject go)
    {
        if (!go.IsAlive)
            return;
        if (go.GetComponent<PooledObject>() is { Pool: { } pool })
            pool.Return(go);
        else
            go.World?.Destroy(go);
    }
}
