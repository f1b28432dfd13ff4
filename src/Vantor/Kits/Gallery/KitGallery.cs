/*
 * Builds the numbered rows, button listeners, object pool and status query in Awake, then shows
 * the starting state in Start, once the hooks exist. After that, control comes from callbacks:
 * button clicks, the carousel's index event, the tab bar's request, and the list asking through
 * its handler for a template and for a view to be filled. LateUpdate only copies the status
 * query's answer to the screen. The pool caption is not polled, so code that changes the pool or
 * the box calls ShowPool itself.
 */
using System.Globalization;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>
/// Drives the kit gallery, where a designer tries each framework widget live: a recycling list of
/// many items of two heights with jump and animated scroll, a carousel with block and step
/// buttons, a box placer in the world and an object pool, on tabs. A status line is a query
/// variable over what is moving.
/// </summary>
public class KitGallery : Behaviour, RecycleListView.IHandler
{
    /// <summary>One list item; every seventh is a tall card.</summary>
    public sealed class Item(int number)
    {
        public int Number { get; } = number;

        /// <summary>
        /// True for 3, 10, 17 and so on. It depends only on the fixed number because the list asks
        /// for the template again when it recycles a view, and a changed answer would file that
        /// view under the wrong template.
        /// </summary>
        public bool Tall => Number % 7 == 3;
    }

    public RecycleListView? list;
    public GameObject? itemTemplate;
    public GameObject? tallTemplate;
    public int itemCount = 10_000;
    public Button? jumpButton;
    public Button? scrollButton;
    public Button? topButton;

    public CentralSnapScrollView? carousel;
    public Text? carouselCaption;
    public Button? previousButton;
    public Button? nextButton;
    public Button? blockButton;
    public Text? blockLabel;

    public Tabview? tabview;
    public TabbarController? tabbar;
    public List<MainTabUnit> tabUnits = new();

    /// <summary>The tab the gallery opens on.</summary>
    public int startTab;

    public BoxObjectPlacer? placer;
    public Button? fillButton;
    public Button? spawnButton;
    public Button? returnButton;
    public GameObject? pooledTemplate;
    public Text? poolCaption;

    public Text? status;

    /// <summary>
    /// The list finds scroll targets by reference, so these same instances must be passed to it; a
    /// new Item with an equal number would not be found.
    /// </summary>
    private readonly List<Item> items = new();
    /// <summary>
    /// Objects now out of the pool; the count also decides where the next one is placed.
    /// </summary>
    private readonly List<GameObject> spawned = new();
    private ObjectPooling<GameObject>? pool;
    private QueryVariable<string>? statusLine;
    private bool interior;

    public IReadOnlyList<Item> Items => items;

    public ObjectPooling<GameObject>? Pool => pool;

    protected override void Awake()
    {
        for (int i = 0; i < itemCount; i++)
            items.Add(new Item(i + 1));
        if (list.Exists())
        {
            list.Init(this);
            list.AppendData(items);
        }
        // Index 4,999 is item number 5,000; with 100 items the clamp picks index 99, the last one.
        Listen(jumpButton, () => list?.SetPositionTO(items[Math.Min(4_999, items.Count - 1)]));
        Listen(scrollButton, () => list?.ScrollTo(items[Math.Min(59, items.Count - 1)]));
        Listen(topButton, () => list?.ScrollTo(items[0]));

        if (carousel.Exists())
            carousel.OnIndexChanged.AddListener(ShowCentre);
        Listen(previousButton, () => Step(-1));
        Listen(nextButton, () => Step(+1));
        Listen(blockButton, () =>
        {
            if (!carousel.Exists())
                return;
            carousel.IsBlock = !carousel.IsBlock;
            if (blockLabel.Exists())
                blockLabel.text = carousel.IsBlock ? "UNBLOCK" : "BLOCK";
        });

        if (tabbar.Exists())
            tabbar.Init(ChangeTab);
        // Marks the first tab without animation; a different starting tab is requested later, in
        // Start.
        for (int i = 0; i < tabUnits.Count; i++)
        {
            if (tabUnits[i].Exists())
                tabUnits[i].ChangeStateImmediately(i == 0);
        }

        pool = new ObjectPooling<GameObject>
        {
            instantiateMethod = MakePooled,
            destroyMethod = go => World?.Destroy(go),
            preAddToPool = go => go.SetActive(false),
            preLeavePool = go => go.SetActive(true),
            PregenerateOffset = 4,
        };
        Listen(spawnButton, Spawn);
        Listen(returnButton, ReturnAll);
        Listen(fillButton, () =>
        {
            if (!placer.Exists())
                return;
            // The field starts false, so the first press fills the box. Placing runs before the
            // caption is refreshed, because the caption reads the object count.
            interior = !interior;
            placer.fillInterior = interior;
            placer.UpdatePlacing();
            ShowPool();
        });

        // The list reports dragging until its first touch, so the velocity test keeps an untouched
        // list from reading as dragged. A moving drag also meets the coasting condition, hence its
        // place ahead of it.
        statusLine = new QueryVariableBuilder<string>()
            .AddConditional("LIST: DRAGGING", () => list.Exists() && list.IsDragging && list.Velocity != 0f)
            .AddConditional("LIST: COASTING", () => list.Exists() && list.Velocity != 0f)
            .AddConditional("LIST: SCROLLING TO AN ITEM", () => list.Exists() && list.IsAutoScrolling)
            .AddConditional("CAROUSEL: MOVING", () => carousel.Exists() && carousel.IsMoving)
            .AddConditional("TABS: SLIDING", () => tabview.Exists() && tabview.AnimatonIsRunning)
            .Fallback("DRAG, SWIPE OR TAP")
            .QueryVariable;
    }

    protected override void Start()
    {
        if (placer.Exists())
            placer.UpdatePlacing();
        if (startTab > 0 && tabbar.Exists())
            tabbar.ChangeTab(startTab);
        // The carousel raises its event only when the index changes, so the first caption has to
        // be written here.
        ShowCentre();
        ShowPool();
    }

    protected override void LateUpdate()
    {
        if (status.Exists() && statusLine is not null)
        {
            string line = statusLine.Value;
            // Assigns only when the query yields another string instance, which spares the text a
            // write on every frame.
            if (!ReferenceEquals(status.text, line))
                status.text = line;
        }
    }

    private static void Listen(Button? button, Action action)
    {
        if (button.Exists())
            button.onClick.AddListener(action);
    }

    /// <summary>
    /// Scrolls to the neighbour on the given side. The view list follows the slots from left to
    /// right, while the central index follows element order, so the centre must first be located in
    /// the view. With five cards at rest the view holds indices 3, 4, 0, 1, 2: the centre is at
    /// place 2, and +1 picks place 3, card index 1.
    /// </summary>
    private void Step(int direction)
    {
        if (!carousel.Exists())
            return;
        var view = carousel.ViewList;
        int centre = -1;
        for (int i = 0; i < view.Count; i++)
        {
            if (view[i].Transform == TransformExt.GetChildren(carousel.Transform)[carousel.CurrentCentralIndex])
                centre = i;
        }
        int target = centre + direction;
        // A centre that was not found, or a target beyond the window, leaves the carousel alone;
        // with a single card both directions end here.
        if (centre >= 0 && target >= 0 && target < view.Count)
            carousel.ScrollToItem(view[target]);
    }

    private void ShowCentre()
    {
        if (carouselCaption.Exists() && carousel.Exists())
            carouselCaption.text = "CENTRE: CARD " + (carousel.CurrentCentralIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Refuses a missing view, an index out of range or a slide still running, and does so before
    /// touching the tab units, so their highlight stays in step with the page.
    /// </summary>
    private bool ChangeTab(int tab)
    {
        if (!tabview.Exists() || tab < 0 || tab >= tabview.GetTabCount() || tabview.AnimatonIsRunning)
            return false;
        tabview.ChangeTab(tab);
        for (int i = 0; i < tabUnits.Count; i++)
        {
            if (tabUnits[i].Exists())
                tabUnits[i].ChangeState(i == tab, 0.15f);
        }
        return true;
    }

    private GameObject MakePooled()
    {
        var template = pooledTemplate ?? throw new InvalidOperationException($"KitGallery on '{ObjectName}' has no pooled template.");
        return World!.Instantiate(template, Transform);
    }

    private void Spawn()
    {
        if (pool is null)
            return;
        var go = pool.Get();
        // Pooled balls line up along a row in front of the placer's box.
        int n = spawned.Count;
        // Nine to a row: n = 8 gives x = 2.4, and n = 9 starts again at x = -2.4 with z = 3.2.
        go.Transform.LocalPosition = new Vector3(-2.4f + (n % 9) * 0.6f, 0.3f, 2.6f + (n / 9) * 0.6f);
        spawned.Add(go);
        ShowPool();
    }

    private void ReturnAll()
    {
        if (pool is null)
            return;
        foreach (var go in spawned)
            pool.Add(go);
        // Clearing keeps the next return from adding the same objects twice and restarts the rows
        // at the first place.
        spawned.Clear();
        ShowPool();
    }

    private void ShowPool()
    {
        if (!poolCaption.Exists())
            return;
        string box = placer.Exists() ? $"BOX: {placer.GetObjectCount()} DOTS{(placer.fillInterior ? " (FILLED)" : "")}" : "";
        poolCaption.text = $"{box}\nPOOL: {spawned.Count} OUT, {pool?.Count ?? 0} WAITING";
    }

    GameObject RecycleListView.IHandler.GetPrefab(object data) =>
        (((Item)data).Tall ? tallTemplate : itemTemplate) ?? throw new InvalidOperationException($"KitGallery on '{ObjectName}' has no list template.");

    /// <summary>
    /// Views are reused between items, so the text is written whole each time and nothing remains
    /// from the previous item.
    /// </summary>
    void RecycleListView.IHandler.UpdateView(object data, RectTransform holder)
    {
        var item = (Item)data;
        var text = holder.GetComponentInChildren<Text>();
        if (text is not null)
            text.text = item.Tall ? $"ITEM {item.Number}: A TALL CARD" : $"ITEM {item.Number}";
    }
}
