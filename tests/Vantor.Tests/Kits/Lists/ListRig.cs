using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.UI;

namespace Vantor.Tests.Kits.Lists;

/// <summary>A list item of the tests: a number, the height its view takes when filled, and its template.</summary>
public sealed record Row(int Number, float Height, string Kind = "short");

/// <summary>
/// A list view 600 wide and 1000 tall at the top left of a canvas on a 540 × 960 screen (0.5 pixels
/// per unit), with an event system, two templates and a handler that sizes each view to its row.
/// </summary>
public sealed class ListRig : RecycleListView.IHandler
{
    public const float Viewport = 1000f;

    public ListRig(double frameTime = 0.1, float topOffset = 0f, float botOffset = 0f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        World.Screen = new ScreenInfo(540, 960);
        World.CreateObject("EventSystem").AddComponent<EventSystem>();
        Canvas = World.CreateObject("Canvas").AddComponent<Canvas>();
        var rt = UIElements.Create("List", Canvas.Transform);
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(600f, Viewport);
        rt.GameObject.AddComponent<Image>();
        List = rt.GameObject.AddComponent<RecycleListView>();
        List.topRecycleDelayOffset = topOffset;
        List.botRecycleDelayOffset = botOffset;
        List.Init(this);
        Templates["short"] = Template("short");
        Templates["tall"] = Template("tall");
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Canvas Canvas { get; }

    public RecycleListView List { get; }

    public Dictionary<string, GameObject> Templates { get; } = new();

    public List<Row> Rows { get; } = new();

    /// <summary>How many views were filled, in order, as "number".</summary>
    public List<int> Filled { get; } = new();

    private static GameObject Template(string kind)
    {
        var go = new GameObject(kind);
        var rt = UIElements.EnsureRectTransform(go);
        rt.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, 10f);
        go.AddComponent<Image>();
        return go;
    }

    public void Add(IEnumerable<Row> rows)
    {
        var list = rows.ToList();
        Rows.AddRange(list);
        List.AppendData(list);
    }

    /// <summary>Rows with views, by number, in list order.</summary>
    public List<int> Viewed => List.GetAllView().Select(v => Owner(v).Number).ToList();

    public Row Owner(RectTransform view) => Rows[Enumerable.Range(0, List.ItemCount).First(i => List.GetView(i) == view)];

    public GameObject TemplateFor(Row row) => Templates[row.Kind];

    GameObject RecycleListView.IHandler.GetPrefab(object data) => TemplateFor((Row)data);

    void RecycleListView.IHandler.UpdateView(object data, RectTransform holder)
    {
        var row = (Row)data;
        Assert.Equal(row.Kind, holder.GameObject.Name); // a view never serves another template
        holder.SizeDelta = new Vector2(holder.SizeDelta.X, row.Height);
        Filled.Add(row.Number);
    }

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 Screen(Vector2 canvas) => canvas * Canvas.ScaleFactor;
}
