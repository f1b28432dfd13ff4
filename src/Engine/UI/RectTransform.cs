using System.Numerics;

namespace Corral.Engine.UI;

/// <summary>
/// The transform of a canvas element: a rectangle placed in its parent's rectangle. Canvas units,
/// origin at the top left, y down: anchor (0, 0) is the parent's top-left corner and (1, 1) its
/// bottom-right. The anchors mark a box in the parent; the element's size is that box's size plus
/// <see cref="SizeDelta"/>, and its pivot sits at <see cref="AnchoredPosition"/> from the point
/// between the anchors at the pivot's fractions. The local scale (x, y) scales the element and its
/// children about the pivot; rotation is not used on the canvas.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField]
    private Vector2 anchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 anchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 anchoredPosition;

    [SerializeField]
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    public Vector2 Pivot { get => pivot; set => pivot = value; }

    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>The root canvas this element belongs to, or none.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true) is { } c ? c.RootCanvas : null;

    /// <summary>The rectangle in the element's own unscaled space, relative to the pivot (so the pivot is at 0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var (r, _) = Layout();
            var p = PivotPoint(r);
            return new Rect(r.X - p.X, r.Y - p.Y, r.Width, r.Height);
        }
    }

    /// <summary>The rectangle on the canvas, in canvas units, with the scales of this element and its parents applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            var (r, m) = Layout();
            return m.Apply(r);
        }
    }

    /// <summary>The rectangle in window pixels (canvas rectangle times the canvas's scale factor).</summary>
    public Rect ScreenRect
    {
        get
        {
            float k = Canvas?.ScaleFactor ?? 1f;
            var r = CanvasRect;
            return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>Whether a point in window pixels falls inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    private Vector2 PivotPoint(Rect r) => new(r.X + pivot.X * r.Width, r.Y + pivot.Y * r.Height);

    /// <summary>Unscaled rectangle in the parent's layout space and the mapping from that space to canvas units.</summary>
    internal (Rect Rect, Affine2 ToCanvas) Layout()
    {
        if (GetComponent<Canvas>() is { IsRoot: true } canvas)
        {
            var size = canvas.Size;
            return (new Rect(0, 0, size.X, size.Y), Affine2.Identity);
        }
        var (parentRect, parentMap) = Parent switch
        {
            RectTransform rt => rt.Layout(),
            null => (default(Rect), Affine2.Identity),
            var other => LayoutOfPlain(other),
        };
        return Place(parentRect, parentMap);
    }

    private static (Rect, Affine2) LayoutOfPlain(Transform t)
    {
        // A plain transform inside a canvas passes its parent's rectangle through.
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p is RectTransform rt)
                return rt.Layout();
        }
        return (default, Affine2.Identity);
    }

    /// <summary>Places this element in a parent rectangle given in layout space.</summary>
    internal (Rect Rect, Affine2 ToCanvas) Place(Rect parent, Affine2 parentMap)
    {
        float x0 = parent.X + anchorMin.X * parent.Width, x1 = parent.X + anchorMax.X * parent.Width;
        float y0 = parent.Y + anchorMin.Y * parent.Height, y1 = parent.Y + anchorMax.Y * parent.Height;
        var size = new Vector2(x1 - x0, y1 - y0) + sizeDelta;
        var reference = new Vector2(x0 + (x1 - x0) * pivot.X, y0 + (y1 - y0) * pivot.Y);
        var pivotPos = reference + anchoredPosition;
        var rect = new Rect(pivotPos.X - pivot.X * size.X, pivotPos.Y - pivot.Y * size.Y, size.X, size.Y);
        var s = LocalScale;
        var local = new Affine2(new Vector2(s.X, s.Y), pivotPos * (Vector2.One - new Vector2(s.X, s.Y)));
        return (rect, parentMap.Then(local));
    }
}

/// <summary>p → p × Scale + Offset, per axis.</summary>
internal readonly record struct Affine2(Vector2 Scale, Vector2 Offset)
{
    public static Affine2 Identity => new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Rect Apply(Rect r)
    {
        var a = Apply(r.Position);
        var b = Apply(r.Position + r.Size);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This mapping applied after <paramref name="inner"/>.</summary>
    public Affine2 Then(Affine2 inner) => new(inner.Scale * Scale, inner.Offset * Scale + Offset);
}
