using System.Numerics;
using Corral.Engine.Input;
using Corral.Engine.Rendering;

namespace Corral.Engine.UI;

/// <summary>A graphic under the pointer, topmost first in a list of hits.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas)
{
    public GameObject GameObject => Graphic.GameObject;
}

/// <summary>
/// Sends the primary pointer's press, release, click, hover and drag events to the canvas, once per
/// frame from the world's input. Events go to the topmost pointer-blocking graphic under the pointer
/// and bubble up to the first object with a handler for them. One per world; headless worlds run it too.
/// </summary>
public sealed class EventSystem : Behaviour, IRegistered
{
    /// <summary>Pixels the pointer must move while pressed before a drag begins (times the DPI scale).</summary>
    public float dragThreshold = 10f;

    int IRegistered.RegistrySlot { get; set; } = -1;

    [NonSerialized]
    private readonly List<RaycastResult> hits = new();
    private readonly List<Canvas> rootCanvases = new();

    [NonSerialized]
    private PointerEventData? press;

    // One press and one hover record, filled anew each time: no handler keeps them past its call,
    // and a press or hover change in play then makes nothing.
    [NonSerialized]
    private readonly PointerEventData pressData = new();

    [NonSerialized]
    private readonly PointerEventData hoverData = new();

    [NonSerialized]
    private readonly List<List<Component>> sendScratch = new();

    [NonSerialized]
    private int sendDepth;

    [NonSerialized]
    private GameObject? hovered;

    /// <summary>The event system of the world running on this thread, or none.</summary>
    public static EventSystem? Current => World.Current is { } w ? For(w) : null;

    public static EventSystem? For(World world)
    {
        var list = RenderList.Of(world).EventSystems;
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The press in progress, or none.</summary>
    public PointerEventData? CurrentPress => press;

    protected internal override void OnEnable() => RenderList.Of(World!).EventSystems.Add(this);

    protected internal override void OnDisable()
    {
        RenderList.Of(World!).EventSystems.Remove(this);
        press = null;
        hovered = null;
    }

    protected internal override void Update() => Process(World!.Input);

    /// <summary>Whether the pointer's current position is over any pointer-blocking graphic.</summary>
    public bool IsPointerOverUI() => World is { } w && IsPointerOverUI(w.Input.PointerPosition);

    public bool IsPointerOverUI(Vector2 screen)
    {
        RaycastAll(screen, hits);
        return hits.Count > 0;
    }

    /// <summary>Every pointer-blocking graphic under a window point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        if (World is not { } world)
            return;
        var canvases = rootCanvases;
        Canvas.RootCanvasesInDrawOrder(world, canvases);
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            var items = canvas.CollectItems();
            var p = canvas.ScreenToCanvasPoint(screen);
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.Graphic.raycastTarget && item.BlocksPointer && item.Contains(p))
                    results.Add(new RaycastResult(item.Graphic, canvas));
            }
        }
    }

    /// <summary>Handles one frame of pointer input. Runs in this component's per-frame hook.</summary>
    public void Process(InputState input)
    {
        var pos = input.PointerPosition;
        RaycastAll(pos, hits);
        var top = hits.Count > 0 ? hits[0].GameObject : null;

        UpdateHover(top, pos, input);

        // A release comes first: a tap released last frame may be followed by a new press in this one.
        if (input.PointerUp && press is not null)
            Release(top, pos);

        if (input.PointerDown)
            Press(top, pos);
        else if (input.PointerHeld && press is not null)
            Move(pos, input.PointerDelta);
    }

    private void Press(GameObject? top, Vector2 pos)
    {
        var data = pressData;
        data.Reset();
        data.Position = pos;
        data.PressPosition = pos;
        data.PointerEnter = top;
        data.EligibleForClick = true;
        press = data;
        if (top is null)
            return;
        var down = Send<IPointerDownHandler>(top, data, static (h, d) => h.OnPointerDown(d));
        data.PointerPress = down ?? FindHandler<IPointerClickHandler>(top);
        data.PointerDrag = FindHandler<IDragHandler>(top);
    }

    private void Move(Vector2 pos, Vector2 delta)
    {
        var data = press!;
        data.Position = pos;
        data.Delta = delta;
        if (data.PointerDrag is not { } target || !target.IsAlive)
            return;
        float threshold = dragThreshold * (World?.Screen.DpiScale ?? 1f);
        if (!data.Dragging && Vector2.Distance(pos, data.PressPosition) >= threshold)
        {
            data.Dragging = true;
            if (data.PointerPress is { } pressed && pressed != target)
            {
                // The drag takes the press away from a different control (a button inside a list).
                Send<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d), bubble: false);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
            Send<IBeginDragHandler>(target, data, static (h, d) => h.OnBeginDrag(d), bubble: false);
        }
        if (data.Dragging && delta != Vector2.Zero)
            Send<IDragHandler>(target, data, static (h, d) => h.OnDrag(d), bubble: false);
    }

    private void Release(GameObject? top, Vector2 pos)
    {
        var data = press!;
        press = null;
        data.Position = pos;
        data.PointerEnter = top;
        if (data.PointerPress is { } pressed && pressed.IsAlive)
        {
            Send<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d), bubble: false);
            var clickHandler = top is null ? null : FindHandler<IPointerClickHandler>(top);
            if (data.EligibleForClick && clickHandler == pressed)
                Send<IPointerClickHandler>(pressed, data, static (h, d) => h.OnPointerClick(d), bubble: false);
        }
        if (data.Dragging && data.PointerDrag is { } drag && drag.IsAlive)
            Send<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d), bubble: false);
    }

    private void UpdateHover(GameObject? top, Vector2 pos, InputState input)
    {
        var enter = top is null ? null : FindHandler<IPointerEnterHandler>(top);
        if (enter == hovered)
            return;
        var data = hoverData;
        data.Reset();
        data.Position = pos;
        data.PointerEnter = top;
        data.Delta = input.PointerDelta;
        if (hovered is { IsAlive: true } old)
            Send<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d), bubble: false);
        hovered = enter;
        if (enter is not null)
            Send<IPointerEnterHandler>(enter, data, static (h, d) => h.OnPointerEnter(d), bubble: false);
    }

    /// <summary>The first object from <paramref name="start"/> up whose live, running components handle <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is T && IsLive(c))
                    return t.GameObject;
            }
        }
        return null;
    }

    private GameObject? Send<T>(GameObject start, PointerEventData data, Action<T, PointerEventData> call, bool bubble = true) where T : class
    {
        var target = bubble ? FindHandler<T>(start) : start;
        if (target is null)
            return null;
        // A copy, as handlers may add or remove components; one kept per nesting level, since a
        // handler may send events of its own.
        if (sendDepth == sendScratch.Count)
            sendScratch.Add(new List<Component>());
        var components = sendScratch[sendDepth++];
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            components.Add(list[i]);
        try
        {
            foreach (var c in components)
                Call(c, data, call);
        }
        finally
        {
            components.Clear();
            sendDepth--;
        }
        return target;
    }

    private void Call<T>(Component c, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (c is not T handler || !IsLive(c))
            return;
        try
        {
            call(handler, data);
        }
        catch (Exception ex)
        {
            World?.Log.Error($"Exception in {typeof(T).Name} of '{c.ObjectName}' ({c.GetType().Name}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled) && c.GameObject.ActiveInHierarchy;
}
