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

    // The icon and the count float above the area. Seen from the stage camera, their height shows as a
    // shift up the screen, so on a shallower area it is lowered with the depth: they stay inside the
    // border where they sit on the authored one, instead of on its far edge.
    private void PlaceLabels(Vector2 ratio)
    {
        foreach (var child in Transform.Children)
        {
            var p = child.LocalPosition;
            if (p.Y > 0.1f)
                child.LocalPosition = new Vector3(p.X * ratio.X, p.Y * ratio.Y, p.Z * ratio.Y);
        }
    }
}
