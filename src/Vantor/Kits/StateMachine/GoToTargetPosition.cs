/*
 * Drives an actor towards the ground point under a target transform and reports arrival, running
 * and route state as it goes. Init supplies the actor, without which Update does nothing. Each
 * Update moves the agent to the actor, takes the next corner of a calculated route as waypoint, or
 * the target itself when there is none, and lets Steering.Toward produce the move.
 * IsClearPathFound and GetNavMeshEndPoint calculate a route on demand, sharing the agent and the
 * navMeshPath buffer with Update.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Vantor.Navigation;
using Vantor.StateMachine;

// Designers and the path-following kit know this behaviour by its bare name, outside any namespace.
#pragma warning disable CA1050

/// <summary>
/// Walks an actor to a target transform's ground point, routing over the navigation surface when its
/// agent stands on it and straight at the target otherwise.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Authored outside any namespace, as the state machines name it.")]
public class GoToTargetPosition : Vantor.StateMachine.StateMachine.Behaviour
{
    public interface IMoveActor
    {
        void SetMoveDirection(Vector3 velocity);

        Vector3 GetPosition();
    }

    private IMoveActor? actor;
    public Transform? targetPosition;
    public NavMeshAgent? navMeshAgent;
    public float reachThreshold = 0.4f;
    private NavMeshPath? navMeshPath;

    public bool ReachTargetPosition { get; private set; }

    public bool CanRun { get; private set; }

    public bool PathFound { get; private set; }

    private World? World => navMeshAgent?.World ?? targetPosition?.World;

    /// <summary>The ground point below the target (the zero vector with no target).</summary>
    public Vector3 TargetPosition => targetPosition is { } t && t.IsAlive ? GroundPoint.Of(World, t.Position) : Vector3.Zero;

    public NavMeshAgent? NavMeshAgent => navMeshAgent;

    public void Init(IMoveActor moveActor)
    {
        actor = moveActor;
        navMeshPath = new NavMeshPath();
    }

    public override void Disable()
    {
        base.Disable();
        actor?.SetMoveDirection(Vector3.Zero);
    }

    private bool AgentOnMesh => navMeshAgent is not null && navMeshAgent.IsAlive && navMeshAgent.IsOnNavMesh;

    public override void Update()
    {
        if (actor is null)
            return;
        var target = TargetPosition;
        var position = actor.GetPosition();
        var waypoint = target;
        PathFound = true;
        if (AgentOnMesh)
        {
            PathFound = false;
            navMeshAgent!.Warp(position);
            navMeshPath ??= new NavMeshPath();
            // Tested again because the warp may have taken the agent off the mesh. With fewer than
            // two corners there is no next corner, so the actor heads straight for the target and
            // PathFound stays false.
            if (navMeshAgent.IsOnNavMesh && navMeshAgent.CalculatePath(target, navMeshPath) && navMeshPath.Corners.Count > 1)
            {
                waypoint = navMeshPath.Corners[1];
                PathFound = LastCornerOnTarget(target) ?? false;
            }
        }
        var move = Steering.Toward(position, waypoint, out float scale);
        actor.SetMoveDirection(move);
        // Arrival is measured to the target, not the waypoint, whereas CanRun follows the distance
        // to the waypoint and drops within 0.1 of it, even at a corner midway.
        ReachTargetPosition = Vector3.Distance(GroundPoint.Of(World, position), target) < reachThreshold;
        CanRun = scale > 0.1f;
    }

    // The ground under the path's end is the target's ground: null when nothing is under the end.
    private bool? LastCornerOnTarget(Vector3 target)
    {
        // A route's end can float slightly off the ground, so it is projected down before
        // comparing. An end at height 0.05 above a target at height 0 would miss the 0.01
        // tolerance directly, but its hit point matches. Starting the ray 0.1 higher still finds
        // ground when the end lies on or just under the surface.
        var end = navMeshPath!.Corners[^1];
        if (World?.Physics is { } physics
            && physics.Raycast(end + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, out var hit, float.PositiveInfinity, GroundPoint.DefaultLayers, QueryTriggerInteraction.Ignore))
            return Vector3.Distance(hit.Point, target) <= 0.01f;
        return null;
    }

    /// <summary>
    /// Off the mesh the answer is true, since Update then walks straight and needs no route. On it,
    /// the route's end must lie on the target's ground, and a single corner is enough here. Asking
    /// also warps the agent to the actor.
    /// </summary>
    public bool IsClearPathFound()
    {
        if (navMeshAgent is null || !navMeshAgent.IsAlive || !navMeshAgent.Enabled)
            return false;
        if (!navMeshAgent.IsOnNavMesh)
            return true;
        navMeshAgent.Warp(actor?.GetPosition() ?? Vector3.Zero);
        navMeshPath ??= new NavMeshPath();
        if (navMeshAgent.IsOnNavMesh && navMeshAgent.CalculatePath(TargetPosition, navMeshPath) && navMeshPath.Corners.Count > 0)
            return LastCornerOnTarget(TargetPosition) ?? false;
        return false;
    }

    /// <summary>
    /// Gives the last corner of a route to the target, which may lie short of it. Without a route
    /// the actor's own position is returned, and the zero vector when there is no live agent or no
    /// actor. The call warps the agent and overwrites navMeshPath.
    /// </summary>
    public Vector3 GetNavMeshEndPoint()
    {
        if (navMeshAgent is null || !navMeshAgent.IsAlive)
            return Vector3.Zero;
        if (navMeshAgent.IsOnNavMesh)
        {
            navMeshAgent.Warp(actor?.GetPosition() ?? Vector3.Zero);
            navMeshPath ??= new NavMeshPath();
            if (navMeshAgent.IsOnNavMesh && navMeshAgent.CalculatePath(TargetPosition, navMeshPath) && navMeshPath.Corners.Count > 0)
                return navMeshPath.Corners[^1];
        }
        return actor?.GetPosition() ?? Vector3.Zero;
    }
}
