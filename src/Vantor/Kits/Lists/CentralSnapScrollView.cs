using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Routines;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>
/// A horizontal carousel on the canvas. Its elements stand on an endless strip of slots one
/// <see cref="spacing"/> apart, repeating in their order, so scrolling past the last element brings
/// the first back. The element nearest the middle is widened and pushes its neighbours outward. A
/// horizontal drag moves the strip; on release it coasts with linear deceleration and then snaps so
/// that the nearest slot sits exactly in the middle. Elements are anchored at the widget's middle,
/// so an element's anchored x is its distance from the middle.
/// </summary>
public class CentralSnapScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Coroutine? snapCR;
    private Canvas? _canvas;

    /// <summary>Raised when the central element changes.</summary>
    [NonSerialized] public readonly UIEvent OnIndexChanged = new();

    private List<RectTransform>? childElements;

    /// <summary>Raised right after <see cref="OnIndexChanged"/>.</summary>
    [NonSerialized] public Action? IndexPositionChanged;

    private int currentCentralIndex;
    private int currentCentralViewIndex;

    /// <summary>The scroll offset: slot a stands at anchored x = spacing × a − position.</summary>
    public float position;

    public float spacing = 300f;

    /// <summary>Extra room at the centre: the central element is this much wider on each side.</summary>
    public float zeroSpacing = 300f;

    /// <summary>Overwritten by every layout with the central slot number.</summary>
    public int zeroPaddingIndex;

    /// <summary>Seconds a snap takes.</summary>
    public float snapTime = 0.2f;

    /// <summary>Deceleration of the coast, in canvas units per frame lost per second.</summary>
    public float inertia = 100f;

    /// <summary>Take the children as elements before the first frame.</summary>
    public bool autoInit = true;

    private float velocity;

    private readonly List<RectTransform> displayList = new();
    private readonly List<RectTransform> viewList = new();

    public int CurrentCentralIndex => currentCentralIndex;

    /// <summary>When set, drags do not move the strip and <see cref="ScrollToItem"/> is ignored.</summary>
    public bool IsBlock { get; set; }

    public bool IsMoving => snapCR is { IsDone: false };

    /// <summary>The elements in the slot order of the current window, left to right.</summary>
    public IReadOnlyList<RectTransform> ViewList => viewList;

    public int CentralSlot => currentCentralViewIndex;

    private float ScaleFactor
    {
        get
        {
            if (!_canvas.Exists())
                _canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
            return _canvas.Exists() ? _canvas.ScaleFactor : 1f;
        }
    }

    protected override void Start()
    {
        if (autoInit)
        {
            var children = new List<RectTransform>();
            foreach (var t in TransformExt.GetChildren(Transform))
                children.Add(t as RectTransform ?? throw new InvalidOperationException($"CentralSnapScrollView on '{ObjectName}': the child '{t.ObjectName}' is not a canvas element."));
            Init(children);
        }
    }

    public void Init(List<RectTransform> elements)
    {
        childElements = elements;
        displayList.Clear();
        displayList.AddRange(elements);
        viewList.Clear();
        viewList.AddRange(elements);
        position = 0f;
        Layout();
    }

    public void ScrollToItem(RectTransform element)
    {
        if (IsBlock || !TargetSlot(element, out int slot))
            return;
        StopRoutine();
        snapCR = StartCoroutine(SnapCR(slot));
    }

    public void SetPosition(RectTransform element)
    {
        if (!TargetSlot(element, out int slot))
            return;
        position = spacing * slot;
        Layout();
    }

    private bool TargetSlot(RectTransform element, out int slot)
    {
        slot = 0;
        int at = viewList.IndexOf(element);
        if (at < 0 || displayList.Count == 0)
            return false;
        int centre = viewList.IndexOf(displayList[currentCentralIndex]);
        slot = at + currentCentralViewIndex - centre;
        return true;
    }

    public void OnBeginDrag(PointerEventData data) => StopRoutine();

    public void OnDrag(PointerEventData data) => Drag(data.Delta.X / ScaleFactor);

    /// <summary>Moves the strip by a drag of <paramref name="d"/> canvas units (right is positive).</summary>
    public void Drag(float d)
    {
        if (IsBlock)
            return;
        velocity = -d;
        position -= d;
        Layout();
    }

    public void OnEndDrag(PointerEventData data) => EndDrag();

    public void EndDrag() => snapCR = StartCoroutine(CoastCR());

    private void StopRoutine()
    {
        if (snapCR is { IsDone: false } running)
            running.Stop();
    }

    /// <summary>Places every element for the current position and updates the central element.</summary>
    public void Layout()
    {
        if (childElements is null)
            return;
        viewList.Clear();
        int n = displayList.Count;
        if (n == 0)
            return;
        if (n > 1)
        {
            // Whole periods only: a shift by a fraction of one would make the strip jump under the pointer.
            float L = spacing * (n - 1), period = spacing * n;
            if (position < -L)
                position += period * MathF.Ceiling((-L - position) / period);
            if (position > L)
                position -= period * MathF.Ceiling((position - L) / period);
        }
        else
        {
            // One element has nowhere to go: it stays in the middle.
            position = 0f;
        }
        float half = spacing * (n - 1) / 2f;
        int k = (int)MathF.Round((position - half) / spacing, MidpointRounding.ToEven);
        int central = k;
        float best = float.MaxValue;
        for (int a = k; a < k + n; a++)
        {
            var element = displayList[Mod(a, n)];
            viewList.Add(element);
            float x = spacing * a - position;
            element.AnchoredPosition = new Vector2(x, element.AnchoredPosition.Y);
            if (MathF.Abs(x) < best)
            {
                best = MathF.Abs(x);
                central = a;
            }
        }
        float wide = spacing + 2f * zeroSpacing;
        foreach (var element in displayList)
        {
            float x = element.AnchoredPosition.X;
            float t = MathF.Min(MathF.Abs(x) / spacing, 1f);
            element.AnchorMin = new Vector2(0.5f, element.AnchorMin.Y);
            element.AnchorMax = new Vector2(0.5f, element.AnchorMax.Y);
            element.AnchoredPosition = new Vector2(x + (x >= 0f ? 1f : -1f) * t * zeroSpacing, element.AnchoredPosition.Y);
            element.SizeDelta = new Vector2(wide + t * (spacing - wide), element.SizeDelta.Y);
        }
        zeroPaddingIndex = central;
        currentCentralViewIndex = central;
        int index = Mod(central, n);
        int previous = currentCentralIndex;
        currentCentralIndex = index;
        if (index != previous)
        {
            OnIndexChanged.Invoke();
            IndexPositionChanged?.Invoke();
        }
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;

    private IEnumerator CoastCR()
    {
        float speed = MathF.Abs(velocity);
        float direction = velocity >= 0f ? 1f : -1f;
        if (!(speed > 0f))
        {
            snapCR = StartCoroutine(SnapCR(currentCentralViewIndex));
            yield break;
        }
        yield return null;
        while (true)
        {
            speed -= Time.DeltaTime * inertia;
            float before = position;
            position += speed * direction;
            Layout();
            if (position == before)
                speed = 0f;
            if (!(speed > 0f))
            {
                snapCR = StartCoroutine(SnapCR(currentCentralViewIndex));
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator SnapCR(int slot)
    {
        float distance = MathF.Abs(spacing * slot - position);
        float direction = spacing * slot - position >= 0f ? 1f : -1f;
        float speed = snapTime > 0f ? distance / snapTime : float.PositiveInfinity;
        float moved = 0f;
        if (moved >= distance)
            yield break;
        yield return null;
        while (true)
        {
            float step = MathF.Min(Time.DeltaTime * speed, distance - moved);
            position += step * direction;
            moved += step;
            if (!(moved < distance))
            {
                // The steps add up to the distance only within rounding: land on the slot itself.
                position = spacing * MathF.Round(position / spacing);
                Layout();
                yield break;
            }
            Layout();
            yield return null;
        }
    }
}
