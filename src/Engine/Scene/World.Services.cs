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

    /// <summary>What draws, made on first use (<see cref="Rendering.RenderList.Of"/>).</summary>
    internal Rendering.RenderList? renderList;
}

/// <summary>A world's services, one per type. Safe to use from any thread.</summary>
/// <remarks>
/// Game code asks for a service many times a physics step (a ball's contact hooks look up the global
/// data and the input), so reads take no lock: each type has a slot, and a write publishes a new
/// array of slots, which a reader sees whole or not at all.
/// </remarks>
public sealed class WorldServices
{
    private static int slotCount;

    private readonly object gate = new();
    private object?[] slots = [];

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    public T? Get<T>() where T : class
    {
        var items = Volatile.Read(ref slots);
        int i = Slot<T>.Index;
        // Only Set<T> and GetOrAdd<T> fill a type's slot, so what is there is a T.
        return i < items.Length ? System.Runtime.CompilerServices.Unsafe.As<T>(items[i]) : null;
    }

    /// <summary>Sets the service of type <typeparamref name="T"/>; none removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (gate)
            Publish(Slot<T>.Index, value);
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        lock (gate)
        {
            if (Get<T>() is { } item)
                return item;
            var made = make();
            Publish(Slot<T>.Index, made);
            return made;
        }
    }

    private void Publish(int index, object? value)
    {
        var items = slots;
        if (index >= items.Length && value is null)
            return;
        var next = new object?[Math.Max(items.Length, index + 1)];
        items.CopyTo(next, 0);
        next[index] = value;
        Volatile.Write(ref slots, next);
    }
}
