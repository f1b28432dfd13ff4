using System.Numerics;
using Corral.Engine.Rendering;

namespace Corral.Engine.UI;

/// <summary>How a canvas's reference resolution is fitted to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area stays visible; the canvas grows along the window's longer side.</summary>
    Expand,

    /// <summary>The reference area covers the window; parts of it may fall outside.</summary>
    Shrink,

    /// <summary>Blend between fitting the width (0) and the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,

    /// <summary>One canvas unit is <see cref="Canvas.constantScale"/> pixels times the display's DPI scale.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of screen-space UI, drawn over the world. Laid out against a reference resolution
/// (1080 × 1920 by default, the portrait phone) and scaled to the window: with the default
/// <see cref="CanvasScaleMode.Expand"/> the reference area always fits, so a phone-shaped window shows
/// exactly 1080 × 1920 units and a wider one shows more width.
/// </summary>
public sealed class Canvas : Behaviour, IRegistered
{
    public Vector2 referenceResolution = new(1080f, 1920f);

    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 fits the width, 1 the height.</summary>
    public float matchWidthOrHeight;

    /// <summary>For <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScale = 1f;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int sortingOrder;

    int IRegistered.RegistrySlot { get; set; } = -1;

    [NonSerialized]
    private readonly List<CanvasItem> items = new();

    /// <summary>No canvas above this one: it defines the screen-space layout of everything below.</summary>
    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true) is { } up)
                c = up;
            return c;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public ScreenInfo Screen => World?.Screen ?? new ScreenInfo(540, 960);

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScale(Screen);

    /// <summary>The canvas size in canvas units (the window size divided by the scale factor).</summary>
    public Vector2 Size
    {
        get
        {
            var s = Screen;
            float k = ComputeScale(s);
            return new Vector2(s.Width / k, s.Height / k);
        }
    }

    public float ComputeScale(ScreenInfo screen)
    {
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        float rw = MathF.Max(1f, referenceResolution.X), rh = MathF.Max(1f, referenceResolution.Y);
        float k = scaleMode switch
        {
            CanvasScaleMode.Expand => MathF.Min(w / rw, h / rh),
            CanvasScaleMode.Shrink => MathF.Max(w / rw, h / rh),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(w / rw), MathF.Log2(h / rh), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
            _ => constantScale * screen.DpiScale,
        };
        return k > 1e-6f ? k : 1e-6f;
    }

    /// <summary>The enabled root canvases of a world in drawing order: by sorting order, then scene order.</summary>
    public static List<Canvas> RootCanvasesInDrawOrder(World world)
    {
        var result = new List<Canvas>();
        RootCanvasesInDrawOrder(world, result);
        return result;
    }

    /// <summary>The same into a list the caller keeps, so a frame that draws or hit-tests allocates nothing.</summary>
    public static void RootCanvasesInDrawOrder(World world, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in RenderList.Of(world).Canvases)
        {
            if (c.IsRoot)
                into.Add(c);
        }
        into.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : CompareSceneOrder(a.Transform, b.Transform));
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in depth-first scene order.</summary>
    internal static int CompareSceneOrder(Transform a, Transform b)
    {
        if (a == b)
            return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        for (int d = da; d > db; d--)
            x = x.Parent!;
        for (int d = db; d > da; d--)
            y = y.Parent!;
        // One is the other's ancestor: the ancestor comes first.
        if (x == y)
            return da.CompareTo(db);
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }

    /// <summary>A window point (pixels) in canvas units.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreenPoint(Vector2 canvas) => canvas * ScaleFactor;

    protected internal override void Awake() => UIElements.EnsureRectTransform(GameObject);

    protected internal override void OnEnable() => RenderList.Of(World!).Canvases.Add(this);

    protected internal override void OnDisable() => RenderList.Of(World!).Canvases.Remove(this);

    /// <summary>
    /// The visible graphics of this canvas in drawing order (later ones on top), with their rectangles
    /// in canvas units, group alpha, pointer blocking and clip rectangle. The list is reused.
    /// </summary>
    public ListView<CanvasItem> CollectItems()
    {
        items.Clear();
        if (!IsRoot || !IsActiveAndEnabled)
            return new(items);
        var (rect, map) = RectTransform.Layout();
        Visit(RectTransform, rect, map, 1f, true, null);
        return new(items);
    }

    private void Visit(Transform t, Rect rect, Affine2 map, float alpha, bool blocks, Rect? clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive)
            return;
        foreach (var c in go.Components)
        {
            if (c is CanvasGroup { Enabled: true } g)
            {
                alpha = g.ignoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            }
        }
        var canvasRect = map.Apply(rect);
        foreach (var c in go.Components)
        {
            if (c is Graphic { IsActiveAndEnabled: true } graphic)
                items.Add(new CanvasItem(graphic, canvasRect, alpha, blocks, clip));
        }
        if (go.GetComponent<RectMask>() is { Enabled: true })
            clip = clip is { } outer ? outer.Intersect(canvasRect) : canvasRect;
        foreach (var child in t.Children)
        {
            if (child is RectTransform crt)
            {
                var (r, m) = crt.Place(rect, map);
                Visit(crt, r, m, alpha, blocks, clip);
            }
            else
            {
                Visit(child, rect, map, alpha, blocks, clip);
            }
        }
    }
}

/// <summary>One graphic of a canvas as drawn this frame.</summary>
public readonly record struct CanvasItem(Graphic Graphic, Rect Rect, float Alpha, bool BlocksPointer, Rect? Clip)
{
    /// <summary>Whether a canvas point hits this item (inside its rectangle and its clip).</summary>
    public bool Contains(Vector2 canvasPoint) => Rect.Contains(canvasPoint) && (Clip is not { } c || c.Contains(canvasPoint));
}

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
    protected internal override void Awake() => UIElements.EnsureRectTransform(GameObject);
}

/// <summary>Helpers for building canvas elements in code.</summary>
public static class UIElements
{
    /// <summary>Gives the object a rect transform if it has a plain one.</summary>
    public static RectTransform EnsureRectTransform(GameObject go) =>
        go.Transform as RectTransform ?? (RectTransform)go.AddComponent(new RectTransform());

    /// <summary>A new object with a rect transform under <paramref name="parent"/> (in its world).</summary>
    public static RectTransform Create(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rt = EnsureRectTransform(go);
        if (parent.World is { } world)
            world.Add(go, parent);
        else
            go.Transform.SetParent(parent, worldPositionStays: false);
        return rt;
    }
}
