namespace Corral.Engine.UI;

/// <summary>
/// Fades and gates a part of the canvas: the alpha multiplies down the hierarchy, and the
/// interactable and blocks-pointer flags hold only when every group above agrees (up to a group
/// that ignores its parents).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField]
    private float alpha = 1f;

    /// <summary>Controls under this group react to the pointer.</summary>
    public bool interactable = true;

    /// <summary>Graphics under this group can be hit by the pointer (otherwise the pointer passes through).</summary>
    public bool blocksRaycasts = true;

    public bool ignoreParentGroups;

    /// <summary>Opacity 0..1; every write is clamped into that range.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The product of the alphas of the enabled groups on this object and above.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            foreach (var c in p.GameObject.Components)
            {
                if (c is not CanvasGroup { Enabled: true, IsAlive: true } g)
                    continue;
                a *= g.alpha;
                if (g.ignoreParentGroups)
                    return a;
            }
        }
        return a;
    }

    public static bool EffectiveInteractable(Transform t) => AllAllow(t, static g => g.interactable);

    public static bool EffectiveBlocksRaycasts(Transform t) => AllAllow(t, static g => g.blocksRaycasts);

    // Walked for every drawn UI element each frame, so no iterator: a loop up the parents.
    private static bool AllAllow(Transform t, Func<CanvasGroup, bool> allows)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            foreach (var c in p.GameObject.Components)
            {
                if (c is not CanvasGroup { Enabled: true, IsAlive: true } g)
                    continue;
                if (!allows(g))
                    return false;
                if (g.ignoreParentGroups)
                    return true;
            }
        }
        return true;
    }
}
