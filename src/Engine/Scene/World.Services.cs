using Corral.Engine.Prefs;

namespace Corral.Engine;

/// <summary>
/// What the game reaches through static entry points (the preference store, the resources, the
/// project's layers, and the services of the layers above) belongs to a world, so two worlds can run
/// side by side in one process. The static entry points read the current world's and fall back to
/// the process's own when no world is current.
/// </summary>
public sealed partial class World
{
    /// <summary>The store the game's preferences read and write; a new world has one in memory of its own.</summary>
    public IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();

    /// <summary>The assets that resource lookups read; none to use the process's.</summary>
    public AssetDatabase? Assets { get; set; }

    /// <summary>The layers and tags that name lookups use; none to use those of <see cref="Assets"/>, else the process's.</summary>
    public ProjectSettings? Settings { get; set; }

    /// <summary>One object per type for the layers above: an SDK, a recorder, a registered singleton.</summary>
    public WorldServices Services { get; } = new();
}

/// <summary>A world's services, one per type. Safe to use from any thread.</summary>
public sealed class WorldServices
{
    private readonly Dictionary<Type, object> items = new();

    public T? Get<T>() where T : class
    {
        lock (items)
            return items.TryGetValue(typeof(T), out var item) ? (T)item : null;
    }

    /// <summary>Sets the service of type <typeparamref name="T"/>; none removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (items)
        {
            if (value is null)
                items.Remove(typeof(T));
            else
                items[typeof(T)] = value;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        lock (items)
        {
            if (items.TryGetValue(typeof(T), out var item))
                return (T)item;
            var made = make();
            items[typeof(T)] = made;
            return made;
        }
    }
}
