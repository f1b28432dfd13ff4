using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Benchmarks;

/// <summary>
/// One frame of a recycling list that scrolls 37 units a frame, bouncing between its ends: rows of
/// two heights come into view and go back to their pools as they would under a drag. The cost of a
/// frame should not depend on how many items the list holds.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBenchmarks
{
    private HeadlessHost host = null!;
    private RecycleListView list = null!;
    private float direction = 1f;

    [Params(10, 10_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new Logger());
        world.Screen = new ScreenInfo(540, 960);
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var rt = UIElements.Create("List", canvas.Transform);
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(600f, 1000f);
        rt.GameObject.AddComponent<RectMask>();
        list = rt.GameObject.AddComponent<RecycleListView>();
        list.topRecycleDelayOffset = 150f;
        list.botRecycleDelayOffset = 150f;
        var handler = new Handler();
        list.Init(handler);
        var data = new List<object>();
        for (int i = 0; i < Items; i++)
            data.Add(new Row(i % 3 == 2 ? 299f : 149f, i % 3 == 2 ? handler.Tall : handler.Short, "ITEM " + i));
        list.AppendData(data);
        host = new HeadlessHost(world, 1.0 / 60.0);
        // Once through the whole list, so every height is measured and the pools have their views.
        for (int i = 0; i < 20_000 && list.GetView(list.ItemCount - 1) is null; i++)
        {
            list.Position += 400f;
            host.Frame();
        }
        list.Position = 0f;
        host.Frames(3);
    }

    [Benchmark]
    public void ScrollFrame()
    {
        float end = list.GetItemTop(list.ItemCount - 1) + 300f - 1000f;
        if (list.Position >= end - 1f)
            direction = -1f;
        else if (list.Position <= 0f)
            direction = 1f;
        list.Position += 37f * direction;
        host.Frame();
    }

    private sealed record Row(float Height, GameObject Template, string Label);

    private sealed class Handler : RecycleListView.IHandler
    {
        public readonly GameObject Short = Make("short");
        public readonly GameObject Tall = Make("tall");

        private static GameObject Make(string name)
        {
            var go = new GameObject(name);
            var rt = UIElements.EnsureRectTransform(go);
            rt.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
            rt.Pivot = Vector2.Zero;
            go.AddComponent<Image>();
            var label = UIElements.Create("Label", rt).GameObject.AddComponent<Text>();
            label.text = "";
            return go;
        }

        public GameObject GetPrefab(object data) => ((Row)data).Template;

        public void UpdateView(object data, RectTransform holder)
        {
            var row = (Row)data;
            holder.SizeDelta = new Vector2(0f, row.Height);
            var text = holder.GetComponentInChildren<Text>();
            if (text is not null)
                text.text = row.Label;
        }
    }
}
