using Corral.Engine;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>
/// Receives horizontal drags (handed on by a list inside a tab page) and turns a long enough swipe
/// into a tab change: a swipe to the left goes to the next tab, to the right to the previous one.
/// </summary>
public class TabSwipe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public TabbarController? tabbar;

    /// <summary>Canvas units a swipe must cover to change the tab.</summary>
    public float minDistance = 120f;

    private float travelled;

    public void OnBeginDrag(PointerEventData data) => travelled = Units(data.Delta.X);

    public void OnDrag(PointerEventData data) => travelled += Units(data.Delta.X);

    public void OnEndDrag(PointerEventData data)
    {
        if (!tabbar.Exists() || MathF.Abs(travelled) < minDistance)
            return;
        tabbar.ChangeTab(tabbar.CurrentIndex + (travelled < 0f ? 1 : -1));
        travelled = 0f;
    }

    private float Units(float pixels)
    {
        var canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        return pixels / (canvas.Exists() ? canvas.ScaleFactor : 1f);
    }
}
