/*
 * Advances a running distance each frame and places the moved object at that distance on the path,
 * leaving the turn at the ends to the path's Reverse mode.
 */
using Corral.Engine;
using Vantor.Kits.Paths;

namespace Corral.Game.Props;

/// <summary>Moves a hazard back and forth along a path at a steady speed, from the path's start.</summary>
public class MovingHazardObject : Behaviour
{
    [SerializeField] protected PathCreator? m_PatrolPath;
    [SerializeField] protected float m_PartrolSpeed = 2f;
    [SerializeField] protected Transform? moveObject;

    /// <summary>
    /// Total distance, not a position between the path's ends: it keeps growing at positive speed,
    /// also on the way back.
    /// </summary>
    [NonSerialized] protected float distanceTravelled;

    public PathCreator? PatrolPath { get => m_PatrolPath; set => m_PatrolPath = value; }

    public float PatrolSpeed { get => m_PartrolSpeed; set => m_PartrolSpeed = value; }

    public Transform? MoveObject { get => moveObject; set => moveObject = value; }

    public float DistanceTravelled => distanceTravelled;

    protected override void Start()
    {
        if (!m_PatrolPath.Exists() || !moveObject.Exists())
            Log.Warning($"Patrolling hazard on '{ObjectName}' needs a patrol path and an object to move; it stays still.");
    }

    protected override void Update()
    {
        // Checked each frame since Start only warns; the distance stands still while either
        // reference is missing.
        if (!m_PatrolPath.Exists() || !moveObject.Exists())
            return;
        // At speed 2, a 0.02 second frame adds 0.04.
        distanceTravelled += m_PartrolSpeed * World!.Time.DeltaTime;
        moveObject.Position = m_PatrolPath.Path.GetPointAtDistance(distanceTravelled, EndOfPathInstruction.Reverse);
    }
}
