using System.Numerics;
using Corral.Engine.Hosting;
using Corral.Engine.UI;

namespace Corral.Engine.Tests.UI;

/// <summary>A headless world with an event system and one canvas on a 540 × 960 screen (scale 0.5).</summary>
internal sealed class UITestScene
{
    public readonly HeadlessHost Host = new();

    public UITestScene(int width = 540, int height = 960)
    {
        World.Screen = new ScreenInfo(width, height);
        Events = World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var go = World.CreateObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
    }

    public World World => Host.World;

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    /// <summary>An element in canvas units (top left origin) under <paramref name="parent"/> (the canvas by default).</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = UIElements.Create(name, parent ?? Canvas.Transform);
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public Button Button(string name, float x, float y, float w, float h, List<string> clicks, Transform? parent = null)
    {
        var rt = Box(name, x, y, w, h, parent);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>A tap at a canvas point: press for one frame, release the next.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        Host.Pointer.Press(Canvas.CanvasToScreenPoint(canvasPoint));
        Host.Frame();
        Host.Pointer.Release();
        Host.Frame();
    }
}
