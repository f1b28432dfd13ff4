using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Game.Stages;

/// <summary>
/// One size for a goal area's trigger and its floor border, so a level sets it once. A size of 0
/// leaves both as authored.
/// </summary>
public class GoalAreaSize : Behaviour
{
    /// <summary>Width (x) and depth (z) of the area.</summary>
    public Vector2 size;

    protected override void Awake()
    {
        if (size.X <= 0f || size.Y <= 0f)
            return;
        if (GetComponent<BoxCollider>() is { } trigger)
            trigger.Size = new Vector3(size.X, trigger.Size.Y, size.Y);
        // The border is a child; its picture is drawn when it is created, after this.
        var authored = Vector2.Zero;
        foreach (var decal in GameObject.GetComponentsInChildren<FloorDecal>(includeInactive: true))
        {
            if (decal.shape != DecalShape.RoundedFrame)
                continue;
            authored = decal.size;
            decal.size = size;
        }
        if (authored.X > 0f && authored.Y > 0f)
            PlaceLabels(size / authored);
    }

    // Labels shrink with a narrower area down to this share of their size; below it they may overhang
    // the border rather than become unreadable.
    private const float MinLabelScale = 0.7f;

    // The icon and the count float above the area. Seen from the stage camera, their height shows as a
    // shift up the screen, so on a shallower area it is lowered with the depth: they stay inside the
    // border where they sit on the authored one, instead of on its far edge. Across, they move and shrink
    // together by one factor, so on a narrow area the icon never slides over the count.
    private void PlaceLabels(Vector2 ratio)
    {
        float across = Math.Clamp(ratio.X, MinLabelScale, 1f);
        foreach (var child in Transform.Children)
        {
            var p = child.LocalPosition;
            if (p.Y <= 0.1f)
                continue;
            child.LocalPosition = new Vector3(p.X * across, p.Y * ratio.Y, p.Z * ratio.Y);
            child.LocalScale *= across;
        }
    }
}
