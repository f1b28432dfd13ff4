using Corral.Engine;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>A component that sizes or places rect transforms when a layout pass runs over its object.</summary>
public interface ILayoutController
{
    /// <summary>Sets sizes and places from the current content; children have had their pass already.</summary>
    void SetLayout();
}

/// <summary>
/// The canvas has no automatic layout; a caller that needs a measured size (a list measuring a freshly
/// filled view) forces a pass over one hierarchy: children first, so a parent that fits its children
/// sees their final sizes.
/// </summary>
public static class LayoutRebuilder
{
    [ThreadStatic] private static List<ILayoutController>? scratch;

    public static void ForceRebuildLayoutImmediate(Transform root)
    {
        if (!root.GameObject.ActiveInHierarchy)
            return;
        for (int i = 0; i < root.ChildCount; i++)
            ForceRebuildLayoutImmediate(root.GetChild(i));
        var list = scratch ??= new List<ILayoutController>();
        int start = list.Count;
        root.GameObject.GetComponents(list);
        for (int i = start; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.Enabled)
                list[i].SetLayout();
        }
        list.RemoveRange(start, list.Count - start);
    }
}

/// <summary>
/// Makes its rect as tall as its active children reach (their bottom edges), plus padding: a card
/// whose lines are switched on and off by the code that fills it.
/// </summary>
public sealed class ContentHeightFitter : Behaviour, ILayoutController
{
    public float paddingBottom;

    public float minHeight;

    public void SetLayout()
    {
        if (Transform is not RectTransform self)
            return;
        float bottom = 0f;
        for (int i = 0; i < self.ChildCount; i++)
        {
            // Children stretched over the height follow this rect; only those anchored at the top set it.
            if (self.GetChild(i) is not RectTransform child || !child.GameObject.ActiveSelf || child.AnchorMin.Y != 0f || child.AnchorMax.Y != 0f)
                continue;
            bottom = MathF.Max(bottom, child.AnchoredPosition.Y + (1f - child.Pivot.Y) * child.SizeDelta.Y);
        }
        var size = self.SizeDelta;
        float parentAnchorSpan = 0f;
        if (self.AnchorMin.Y != self.AnchorMax.Y && self.Parent is RectTransform parent)
            parentAnchorSpan = (self.AnchorMax.Y - self.AnchorMin.Y) * parent.Rect.Height;
        self.SizeDelta = new System.Numerics.Vector2(size.X, MathF.Max(minHeight, bottom + paddingBottom) - parentAnchorSpan);
    }
}
