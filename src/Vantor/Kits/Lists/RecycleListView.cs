using System.Numerics;
using Corral.Engine;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>
/// A vertical list on the canvas that holds any number of data items but keeps views only for the
/// items in a band around its viewport (its own rect). Views come from templates that the handler
/// picks per item, are filled by the handler, measured after a forced layout pass (so heights may
/// differ), and go back to a per-template pool of inactive views when they leave the band.
/// <para>
/// Distances run down the list from the top of the content; <see cref="Position"/> is the content
/// offset at the viewport's top. Views are children of the list, anchored at its top, placed by
/// their anchored y. A vertical drag scrolls (the pointer moving up scrolls down), keeps going with
/// inertia after release, and the mouse wheel scrolls too; other drags go to an outer receiver.
/// </para>
/// Each frame costs the items near the viewport plus a logarithmic search, not the length of the
/// list: the tops of the items are kept as running sums that only change where heights do.
/// </summary>
public class RecycleListView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>One data item of the list.</summary>
    public sealed class ViewItem
    {
        internal ViewItem(object data) => this.data = data;

        public readonly object data;

        /// <summary>The height of the item's view when last measured; kept while it has no view.</summary>
        public float height;

        public RectTransform? rectTf;

        /// <summary>The item's top in content coordinates, as of the last frame it was laid out.</summary>
        public float localPos;

        internal int index;

        /// <summary>Every item takes its view's height plus one unit of spacing.</summary>
        public float Height => height + 1f;
    }

    /// <summary>What the user of the list supplies: a template per item and the filling of a view.</summary>
    public interface IHandler
    {
        GameObject GetPrefab(object data);

        void UpdateView(object data, RectTransform holder);
    }

    /// <summary>How far above the viewport's top views are kept.</summary>
    public float topRecycleDelayOffset;

    /// <summary>How far below the viewport's bottom views are kept.</summary>
    public float botRecycleDelayOffset;

    private bool autoScroll;
    private ViewItem? targetScroll;

    // True until the first begin drag, so a list that was never touched does not coast.
    private bool isDragging = true;

    /// <summary>The last drag step in canvas units per frame, spent by inertia after release.</summary>
    private float endDragVelocity;

    /// <summary>Hand drags that the list does not take on to the outer receivers.</summary>
    public bool emitDragEvents;

    /// <summary>Canvas units scrolled per notch of the mouse wheel.</summary>
    public float wheelStep = 160f;

    private float _position;

    public IBeginDragHandler? beginDragHandler;
    public IDragHandler? dragHandler;
    public IEndDragHandler? endDragHandler;

    private Canvas? _canvas;
    private RectTransform? _selfRectTf;

    public int LastFirstItemInVP;

    private readonly List<ViewItem> items = new();
    private readonly Dictionary<GameObject, List<RectTransform>> cache = new();
    private IHandler? recursiveListViewHandler;

    // The items that own a view, in no particular order.
    private readonly List<ViewItem> viewed = new();

    // Running sums of item heights (with spacing), so a top or the item at a depth is a log-time lookup.
    private double[] tree = new double[16];
    private int treeCount;
    private bool treeDirty;
    private double totalHeight;
    private int heightChanges;

    public float Position
    {
        get => _position;
        set => _position = value;
    }

    public int ItemCount => items.Count;

    public bool IsAutoScrolling => autoScroll;

    public bool IsDragging => isDragging;

    public float Velocity => endDragVelocity;

    /// <summary>The views of the items in the pool of each template, for inspection.</summary>
    public int PooledViewCount
    {
        get
        {
            int n = 0;
            foreach (var list in cache.Values)
                n += list.Count;
            return n;
        }
    }

    private RectTransform SelfRect => _selfRectTf ??= UIElements.EnsureRectTransform(GameObject);

    private float ScaleFactor
    {
        get
        {
            if (!_canvas.Exists())
                _canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
            return _canvas.Exists() ? _canvas.ScaleFactor : 1f;
        }
    }

    private float ViewportLength => SelfRect.Rect.Height;

    public void Init(IHandler handler) => recursiveListViewHandler = handler;

    public void AppendData(IEnumerable<object> data)
    {
        foreach (var d in data)
        {
            var item = new ViewItem(d) { index = items.Count };
            items.Add(item);
        }
        treeDirty = true;
    }

    public void InsertAt(int index, object data)
    {
        items.Insert(index, new ViewItem(data));
        for (int i = index; i < items.Count; i++)
            items[i].index = i;
        treeDirty = true;
    }

    public void ClearData()
    {
        for (int i = viewed.Count - 1; i >= 0; i--)
            Recycle(viewed[i]);
        items.Clear();
        treeDirty = true;
        _position = 0f;
    }

    /// <summary>The distinct views of the items that have one, in item order.</summary>
    public List<RectTransform> GetAllView()
    {
        var owners = new List<ViewItem>(viewed);
        owners.Sort(static (a, b) => a.index.CompareTo(b.index));
        var result = new List<RectTransform>(owners.Count);
        foreach (var o in owners)
        {
            if (o.rectTf is { } rt && !result.Contains(rt))
                result.Add(rt);
        }
        return result;
    }

    /// <summary>The data of an item by its place in the list.</summary>
    public object GetData(int index) => items[index].data;

    /// <summary>The item's top in content coordinates from the current heights.</summary>
    public float GetItemTop(int index)
    {
        EnsureTree();
        return (float)Prefix(index);
    }

    /// <summary>The item's current view, or none.</summary>
    public RectTransform? GetView(int index) => items[index].rectTf;

    /// <summary>Starts an animated scroll to the first item holding this very object.</summary>
    public void ScrollTo(object data)
    {
        var item = Find(data);
        if (item is null)
            return;
        autoScroll = true;
        targetScroll = item;
    }

    /// <summary>Puts the top of the first item holding this very object at the viewport's top.</summary>
    public void SetPositionTO(object data)
    {
        var item = Find(data);
        if (item is null)
            return;
        EnsureTree();
        LastFirstItemInVP = item.index;
        _position = (float)Prefix(item.index);
    }

    private ViewItem? Find(object data)
    {
        foreach (var item in items)
        {
            if (ReferenceEquals(item.data, data))
                return item;
        }
        return null;
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (!Enabled)
            return;
        var delta = data.Delta;
        float length = delta.Length();
        var direction = length > 1e-5f ? delta / length : Vector2.Zero;
        isDragging = MathF.Abs(direction.Y) > 0.5f && !autoScroll;
        if (isDragging)
            endDragVelocity = 0f;
        else if (emitDragEvents && beginDragHandler is not null)
            beginDragHandler.OnBeginDrag(data);
    }

    public void OnDrag(PointerEventData data)
    {
        if (emitDragEvents && dragHandler is not null && !isDragging)
            dragHandler.OnDrag(data);
        if (!isDragging)
            return;
        // y runs down on the canvas: the pointer moving up brings later items into view.
        float step = -data.Delta.Y / ScaleFactor;
        _position += step;
        endDragVelocity = step;
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (emitDragEvents && endDragHandler is not null && !isDragging)
            endDragHandler.OnEndDrag(data);
        isDragging = false;
    }

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of the list: inertia, clamps, the layout pass, placing the views, animated scroll.</summary>
    public void Tick(float dt)
    {
        if (items.Count == 0)
            return;
        var handler = recursiveListViewHandler ?? throw new InvalidOperationException($"RecycleListView on '{ObjectName}' holds items but has no handler: call Init first.");
        EnsureTree();

        if (!isDragging && !autoScroll)
        {
            float a = MathF.Abs(endDragVelocity) - 60f * dt;
            if (a > 0f)
            {
                endDragVelocity = endDragVelocity < 0f ? -a : a;
                _position += endDragVelocity;
            }
            else
            {
                endDragVelocity = 0f;
            }
        }
        Wheel();
        if (_position < 0f)
        {
            _position = 0f;
            endDragVelocity = 0f;
        }

        float viewport = ViewportLength;
        int n = items.Count;

        // Views may have changed size since they were last measured.
        foreach (var v in viewed)
            Remeasure(v);

        float firstAt = _position;
        int changesAtFirst = heightChanges;
        int first = FirstReaching(_position - topRecycleDelayOffset);
        double l = Prefix(first);
        int lastInBand = -1;
        int end = first;
        for (int i = first; i < n; i++)
        {
            var item = items[i];
            if (l > _position + viewport + botRecycleDelayOffset)
                break;
            end = i + 1;
            if (InBand(l, item.Height, viewport))
            {
                bool shifted = false;
                if (item.rectTf is null)
                {
                    float old = item.Height;
                    GiveView(item, handler);
                    float grown = item.Height - old;
                    if (grown != 0f)
                        SetHeightSum(i, grown);
                    // A view that changed size above the first visible item must not shift what is seen.
                    if (i < LastFirstItemInVP)
                    {
                        _position += grown;
                        shifted = grown != 0f;
                    }
                }
                // The band moved down with the position: views further up may have left it too, and
                // handed back now they serve the next rows, so a jump over rows never measured
                // fills them one after another with a few views rather than one each.
                for (int j = i - 1; j >= 0; j--)
                {
                    var prev = items[j];
                    if (prev.rectTf is null)
                        break;
                    if (!InBand(prev.localPos, prev.Height, viewport))
                        Recycle(prev);
                    if (!shifted)
                        break;
                }
                lastInBand = i;
                item.localPos = (float)l;
            }
            else
            {
                item.localPos = (float)l;
                if (item.rectTf is not null)
                    Recycle(item);
            }
            l += item.Height;
        }
        for (int k = viewed.Count - 1; k >= 0; k--)
        {
            var v = viewed[k];
            if (v.index < first || v.index >= end)
                Recycle(v);
        }

        // A jump or a fling may carry the band past the last item in one frame: that clamps too, or
        // the list would stay empty.
        double total = totalHeight;
        if ((lastInBand == n - 1 || first >= n) && _position - total > -viewport)
        {
            // Rows above the end that were never measured would put the clamp in the wrong place:
            // measure the rows that the viewport will show first, from the bottom up.
            if (FillFromBottom(viewport, handler))
            {
                total = totalHeight;
                _position = MathF.Max(0f, (float)(total - viewport));
                for (int k = viewed.Count - 1; k >= 0; k--)
                {
                    var v = viewed[k];
                    v.localPos = (float)Prefix(v.index);
                    if (!InBand(v.localPos, v.Height, viewport))
                        Recycle(v);
                }
            }
            _position = MathF.Max(0f, (float)(total - viewport));
            endDragVelocity = 0f;
            autoScroll = false;
        }

        foreach (var v in viewed)
        {
            var rt = v.rectTf!;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v.localPos - _position);
        }

        if (autoScroll && targetScroll is { } target)
        {
            float top = target.index < n && items[target.index] == target ? (float)Prefix(target.index) : target.localPos;
            target.localPos = top;
            if (InBand(top, target.Height, viewport))
                autoScroll = false;
            else
                _position += dt * viewport * 5f * (top - _position >= 0f ? 1f : -1f);
        }

        // Most frames nothing moved the band since the pass began: its first item still holds.
        int firstNow = _position == firstAt && heightChanges == changesAtFirst ? first : FirstReaching(_position - topRecycleDelayOffset);
        if (firstNow < n && InBand(Prefix(firstNow), items[firstNow].Height, viewport))
            LastFirstItemInVP = firstNow;
    }

    /// <summary>Gives views to the last rows until they cover the viewport; true when a height changed.</summary>
    private bool FillFromBottom(float viewport, IHandler handler)
    {
        bool changed = false;
        double covered = 0;
        for (int i = items.Count - 1; i >= 0 && covered <= viewport; i--)
        {
            var item = items[i];
            if (item.rectTf is null)
            {
                float old = item.Height;
                GiveView(item, handler);
                if (item.Height != old)
                {
                    SetHeightSum(i, item.Height - old);
                    changed = true;
                }
            }
            covered += item.Height;
        }
        return changed;
    }

    private void Wheel()
    {
        if (World is null || autoScroll)
            return;
        var input = World.Input;
        if (input.ScrollDelta == 0f || !SelfRect.ContainsScreenPoint(input.PointerPosition))
            return;
        _position -= input.ScrollDelta * wheelStep;
        endDragVelocity = 0f;
    }

    private bool InBand(double top, float height, float viewport) =>
        top + height >= _position - topRecycleDelayOffset && top <= _position + viewport + botRecycleDelayOffset;

    private void Remeasure(ViewItem item)
    {
        float h = item.rectTf!.Rect.Height;
        if (h != item.height)
        {
            float delta = h - item.height;
            item.height = h;
            SetHeightSum(item.index, delta);
        }
    }

    private void GiveView(ViewItem item, IHandler handler)
    {
        var template = handler.GetPrefab(item.data);
        RectTransform view;
        if (cache.TryGetValue(template, out var pool) && pool.Count > 0)
        {
            view = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            view.GameObject.SetActive(true);
        }
        else
        {
            var go = World!.Instantiate(template, SelfRect);
            view = UIElements.EnsureRectTransform(go);
        }
        item.rectTf = view;
        viewed.Add(item);
        handler.UpdateView(item.data, view);
        LayoutRebuilder.ForceRebuildLayoutImmediate(view);
        LayoutRebuilder.ForceRebuildLayoutImmediate(view);
        item.height = view.Rect.Height;
    }

    private void Recycle(ViewItem item)
    {
        var template = recursiveListViewHandler!.GetPrefab(item.data);
        if (!cache.TryGetValue(template, out var pool))
        {
            pool = new List<RectTransform>();
            cache[template] = pool;
        }
        var view = item.rectTf;
        item.rectTf = null;
        if (view is null)
            return;
        viewed.Remove(item);
        view.GameObject.SetActive(false);
        pool.Add(view);
    }

    private void EnsureTree()
    {
        if (!treeDirty && treeCount == items.Count)
            return;
        int n = items.Count;
        if (tree.Length < n + 1)
            tree = new double[Math.Max(n + 1, tree.Length * 2)];
        Array.Clear(tree, 0, n + 1);
        for (int i = 0; i < n; i++)
        {
            items[i].index = i;
            tree[i + 1] += items[i].Height;
            int parent = i + 1 + ((i + 1) & -(i + 1));
            if (parent <= n)
                tree[parent] += tree[i + 1];
        }
        double sum = 0;
        for (int i = 0; i < n; i++)
            sum += items[i].Height;
        totalHeight = sum;
        treeCount = n;
        treeDirty = false;
    }

    private void SetHeightSum(int index, double delta)
    {
        totalHeight += delta;
        heightChanges++;
        for (int i = index + 1; i <= treeCount; i += i & -i)
            tree[i] += delta;
    }

    /// <summary>The sum of the heights of the items before <paramref name="count"/>.</summary>
    private double Prefix(int count)
    {
        double s = 0;
        for (int i = count; i > 0; i -= i & -i)
            s += tree[i];
        return s;
    }

    /// <summary>The first item whose bottom reaches <paramref name="depth"/>; the item count when none does.</summary>
    private int FirstReaching(double depth)
    {
        int pos = 0;
        double sum = 0;
        int step = 1;
        while (step * 2 <= treeCount)
            step *= 2;
        for (; step > 0; step /= 2)
        {
            int next = pos + step;
            if (next <= treeCount && sum + tree[next] < depth)
            {
                pos = next;
                sum += tree[next];
            }
        }
        return pos;
    }
}
