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
        foreach (var decal in GameObject.GetComponentsInChildren<FloorDecal>(includeInactive: true))
        {
            if (decal.shape == DecalShape.RoundedFrame)
                decal.size = size;
        }
    }
}
