using System.Numerics;
using Corral.Engine;
using Corral.Engine.Input;
using Corral.Engine.UI;

namespace Corral.Game.UI;

/// <summary>
/// Keyboard use of a panel: Up and Down (or Tab) move a focus frame over the panel's controls in
/// order, Left and Right move a slider or set a switch, Enter and Space press a button or flip a
/// switch. Nothing is focused until a key is used, and the pointer takes the focus away again.
/// </summary>
public sealed class MenuFocus
{
    public const float SliderStep = 0.1f;

    private readonly IReadOnlyList<Component?> items;
    private readonly RectTransform? frame;
    private readonly float margin;

    public MenuFocus(IReadOnlyList<Component?> items, RectTransform? frame, float margin = 14f)
    {
        this.items = items;
        this.frame = frame;
        this.margin = margin;
        ShowFrame();
    }

    /// <summary>The focused control's place in the list, -1 for none.</summary>
    public int Index { get; private set; } = -1;

    public Component? Focused => Index >= 0 && Index < items.Count ? items[Index] : null;

    public void Clear()
    {
        Index = -1;
        ShowFrame();
    }

    /// <summary>Handles this frame's keys; true when one of them was used.</summary>
    public bool Handle(InputState input)
    {
        if (input.PointerDown)
            Clear();
        bool used = false;
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Tab))
            used = Move(+1);
        else if (input.GetKeyDown(Key.Up))
            used = Move(-1);
        else if (Focused is { } item)
        {
            if (input.GetKeyDown(Key.Left))
                used = Adjust(item, -1);
            else if (input.GetKeyDown(Key.Right))
                used = Adjust(item, +1);
            else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
                used = Activate(item);
        }
        ShowFrame();
        return used;
    }

    private bool Move(int step)
    {
        int n = items.Count;
        for (int tries = 0; tries < n; tries++)
        {
            Index = Index < 0 ? (step > 0 ? 0 : n - 1) : ((Index + step) % n + n) % n;
            if (IsUsable(items[Index]))
                return true;
        }
        Index = -1;
        return false;
    }

    private static bool IsUsable(Component? c) => c switch
    {
        Button b => b.IsInteractable(),
        Toggle t => t.IsInteractable(),
        Slider s => s.IsInteractable(),
        _ => false,
    };

    private static bool Adjust(Component item, int direction)
    {
        switch (item)
        {
            case Slider s when s.IsInteractable():
                s.Step(direction * SliderStep);
                return true;
            case Toggle t when t.IsInteractable():
                t.IsOn = direction > 0;
                return true;
            default:
                return false;
        }
    }

    private static bool Activate(Component item)
    {
        switch (item)
        {
            case Button b when b.IsInteractable():
                b.onClick.Invoke();
                return true;
            case Toggle t when t.IsInteractable():
                t.IsOn = !t.IsOn;
                return true;
            default:
                return false;
        }
    }

    // The frame is laid over the focused control: a child of the panel's full-screen root, anchored top left.
    private void ShowFrame()
    {
        if (!frame.Exists())
            return;
        var target = Focused;
        bool show = target is not null && target.IsAlive && target.GameObject.ActiveInHierarchy && target.Transform is RectTransform;
        frame.GameObject.SetActive(show);
        if (!show || frame.Parent is not RectTransform parent)
            return;
        var r = ((RectTransform)target!.Transform).CanvasRect;
        var origin = parent.CanvasRect;
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = Vector2.Zero;
        frame.Pivot = Vector2.Zero;
        frame.AnchoredPosition = new Vector2(r.X - origin.X - margin, r.Y - origin.Y - margin);
        frame.SizeDelta = new Vector2(r.Width + 2 * margin, r.Height + 2 * margin);
    }
}
