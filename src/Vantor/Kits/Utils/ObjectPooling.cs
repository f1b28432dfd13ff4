namespace Vantor;

/// <summary>
/// A last-in first-out pool of objects made and reset by the caller's hooks. An empty pool refills
/// itself with <see cref="PregenerateOffset"/> new objects at once.
/// </summary>
public class ObjectPooling<T>
{
    public Func<T>? instantiateMethod;
    public Action<T>? destroyMethod;
    public Action<T>? resetMethod;
    public Action<T>? preAddToPool;
    public Action<T>? preLeavePool;

    private int pregenerateOffset = 10;
    private readonly Stack<T> pool = new();

    // What the pool holds, by reference: an object added twice would be handed out to two users.
    private readonly HashSet<object> pooled = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many objects a refill makes; values of 0 or less are ignored.</summary>
    public int PregenerateOffset
    {
        get => pregenerateOffset;
        set
        {
            if (value > 0)
                pregenerateOffset = value;
        }
    }

    public int Count => pool.Count;

    public T Get()
    {
        if (pool.Count == 0)
        {
            var make = instantiateMethod ?? throw new InvalidOperationException("ObjectPooling needs an instantiateMethod to make objects.");
            for (int i = 0; i < pregenerateOffset; i++)
                Add(make());
        }
        var obj = pool.Pop();
        if (obj is not null)
            pooled.Remove(obj);
        resetMethod?.Invoke(obj);
        preLeavePool?.Invoke(obj);
        return obj;
    }

    /// <summary>Puts an object in the pool; one that is in it already is left as it is.</summary>
    public void Add(T obj)
    {
        if (obj is not null && !typeof(T).IsValueType && !pooled.Add(obj))
            return;
        preAddToPool?.Invoke(obj);
        resetMethod?.Invoke(obj);
        pool.Push(obj);
    }

    /// <summary>Calls the destroy hook on every pooled object, latest first; the pool keeps them.</summary>
    public void DestroyPool()
    {
        var destroy = destroyMethod ?? throw new InvalidOperationException("ObjectPooling needs a destroyMethod to destroy its pool.");
        foreach (var obj in pool)
            destroy(obj);
    }
}
