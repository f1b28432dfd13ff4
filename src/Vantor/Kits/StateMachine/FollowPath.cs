/*
 * Moves an actor from point to point of a path, with one ground-projected target at a time. Init
 * supplies the actor and belongs before Enable, which chooses the first target and does nothing
 * without an actor. Each Update chooses again once the target is reached, asks the agent for a
 * route from the actor's position, and passes the vector from Steering.Toward to the actor.
 * Disable ends the movement with a zero vector.
 */
using System.Numerics;
using Vantor.Navigation;

namespace Vantor.StateMachine;

/// <summary>
/// Walks an actor along the points of a <see cref="PolyPath"/>, routing over the navigation surface
/// when its agent stands on it and straight at the point otherwise. The actor is handed a move vector
/// every update (at most 1 long, shrinking over the last unit) and applies it in its own way.
/// </summary>
public class FollowPath : StateMachine.Behaviour
{
    public interface IMovingActor
    {
        void SetMoveDirection(Vector3 velocity);

        Vector3 GetPosition();
    }

    private IMovingActor? movingActor;
    public PolyPath? movingPath;
    public float targetReachThreshold = 0.4f;
    public NavMeshAgent? navMeshAgent;
    public bool loop;
    private Vector3 targetPosition;
    private NavMeshPath? navMeshPath;
    private bool foundPath = true;
    private bool canRun = true;

    // Refilled at each point reached.
    private readonly List<Vector3> pathPoints = new();

    public Vector3 TargetPosition => targetPosition;

    public bool FoundPath => foundPath;

    public bool CanRun => canRun;

    public PolyPath? MovingPath => movingPath;

    public NavMeshAgent? NavMeshAgent => navMeshAgent;

    /// <summary>
    /// May be null when neither source has a world; GroundPoint.Of then falls back to
    /// World.Current.
    /// </summary>
    private Corral.Engine.World? World => navMeshAgent?.World ?? movingPath?.World;

    public void Init(IMovingActor actor)
    {
        movingActor = actor;
        navMeshPath = new NavMeshPath();
    }

    public override void Enable()
    {
        base.Enable();
        ChooseTarget();
    }

    public override void Disable()
    {
        base.Disable();
        // A state that has handed over gets no more updates, so the last move vector must be
        // replaced here.
        movingActor?.SetMoveDirection(Vector3.Zero);
    }

    private Vector3 Ground(Vector3 p) => GroundPoint.Of(World, p);

    /// <summary>
    /// No index is stored: progress comes from the actor's position. With points at x = 0, 5 and
    /// 10, threshold 0.4 and the actor at 4.8, the nearest point is 0.2 away and counts as reached,
    /// so the target becomes 10. Past the last point, loop wraps to the first; otherwise the last
    /// stays the target.
    /// </summary>
    private void ChooseTarget()
    {
        if (movingActor is null || movingPath is null)
            return;
        var actor = Ground(movingActor.GetPosition());
        var points = pathPoints;
        movingPath.GetWorldPosition(points);
        if (points.Count == 0)
            return;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            points[i] = Ground(points[i]);
            float d = Vector3.Distance(actor, points[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        if (best < targetReachThreshold)
            nearest = loop ? (nearest + 1) % points.Count : Math.Min(nearest + 1, points.Count - 1);
        targetPosition = points[nearest];
    }

    /// <summary>
    /// Both positions are dropped to the ground, so an actor's height above it does not delay
    /// arrival.
    /// </summary>
    private bool Reached() =>
        movingActor is not null && Vector3.Distance(Ground(movingActor.GetPosition()), Ground(targetPosition)) < targetReachThreshold;

    public override void Update()
    {
        if (movingActor is null)
            return;
        if (Reached())
            ChooseTarget();
        var waypoint = targetPosition;
        foundPath = true;
        var position = movingActor.GetPosition();
        if (navMeshAgent is not null && navMeshAgent.IsAlive && navMeshAgent.IsOnNavMesh)
        {
            foundPath = false;
            // Routes must start where the actor really is. The warp can change whether the agent
            // is on the mesh, hence the second test below.
            navMeshAgent.Warp(position);
            navMeshPath ??= new NavMeshPath();
            if (navMeshAgent.IsOnNavMesh && navMeshAgent.CalculatePath(targetPosition, navMeshPath))
            {
                var corners = navMeshPath.Corners;
                // Corner 0 is the start of the route, so corner 1 is the next place to walk to.
                if (corners.Count > 1)
                    waypoint = corners[1];
                // A route that stops short of the target is still followed, but reported as not
                // found.
                foundPath = corners.Count > 0 && Vector3.Distance(corners[^1], targetPosition) <= 0.01f;
            }
        }
        var move = Steering.Toward(position, waypoint, out float scale);
        canRun = scale > 0.1f;
        movingActor.SetMoveDirection(move);
    }
}

/// <summary>The shared steering rule: straight at the waypoint, at most 1 long, slowing over the last unit.</summary>
public static class Steering
{
    /// <summary>
    /// A waypoint 3 units away gives a vector of length 1; one 0.25 away gives length 0.25. The
    /// tiny-distance test avoids dividing by zero.
    /// </summary>
    public static Vector3 Toward(Vector3 position, Vector3 waypoint, out float scale)
    {
        var delta = waypoint - position;
        float d = delta.Length();
        var direction = d <= 1e-5f ? Vector3.Zero : delta / d;
        scale = MathF.Min(d, 1f);
        return direction * scale;
    }
}
