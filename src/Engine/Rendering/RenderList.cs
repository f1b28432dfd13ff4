using Corral.Engine.UI;

namespace Corral.Engine.Rendering;

/// <summary>
/// What a world has to draw: the enabled cameras, lights, renderers, shadows and canvases, kept
/// up to date by the components' enable and disable hooks so a renderer never walks the scene.
/// </summary>
public sealed class RenderList
{
    // Kept on the world itself: every ball's face asks for the main camera every frame.
    public static RenderList Of(World world)
    {
        var list = Volatile.Read(ref world.renderList);
        if (list is not null)
            return list;
        Interlocked.CompareExchange(ref world.renderList, new RenderList(), null);
        return world.renderList;
    }

    public Registry<Camera> Cameras { get; } = new();

    public Registry<DirectionalLight> Lights { get; } = new();

    /// <summary>Mesh, sprite, line and text renderers and particle effects.</summary>
    public Registry<Renderer> Renderers { get; } = new();

    public Registry<BlobShadow> Shadows { get; } = new();

    public Registry<Canvas> Canvases { get; } = new();

    public Registry<EventSystem> EventSystems { get; } = new();

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.CompareTag(Camera.MainCameraTag))
                    return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>
    /// Finds the ground height below a point for blob shadows (a physics ray cast, say); null means
    /// nothing below, so the shadow's own ground height is used.
    /// </summary>
    public Func<System.Numerics.Vector3, float?>? GroundProbe { get; set; }

    /// <summary>The first enabled directional light, or none.</summary>
    public DirectionalLight? Sun => Lights.Count > 0 ? Lights[0] : null;
}

/// <summary>An unordered set with O(1) add and remove that keeps its members' slots in the members.</summary>
public sealed class Registry<T> : IReadOnlyList<T> where T : class, IRegistered
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>Bumped on every add or remove, so a backend can tell when to re-sort.</summary>
    public int Version { get; private set; }

    internal void Add(T item)
    {
        if (item.RegistrySlot >= 0)
            return;
        item.RegistrySlot = items.Count;
        items.Add(item);
        Version++;
    }

    internal void Remove(T item)
    {
        int slot = item.RegistrySlot;
        if (slot < 0)
            return;
        int last = items.Count - 1;
        var moved = items[last];
        items[slot] = moved;
        moved.RegistrySlot = slot;
        items.RemoveAt(last);
        item.RegistrySlot = -1;
        Version++;
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();
}

/// <summary>A member of a <see cref="Registry{T}"/>.</summary>
public interface IRegistered
{
    int RegistrySlot { get; set; }
}
