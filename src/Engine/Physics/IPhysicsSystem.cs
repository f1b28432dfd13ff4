using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>
/// The physics world of the loaded scene as game code sees it: the step the frame runs, the queries
/// and the layer-pair matrix. Reach it through <see cref="World.Physics"/>.
/// </summary>
/// <remarks>
/// Queries see colliders as they stood after the last step, plus colliders added, removed or changed
/// since. A ray or sphere that starts inside a collider does not hit that collider.
/// </remarks>
public interface IPhysicsSystem
{
    /// <summary>Runs one simulation step, then delivers that step's contact and overlap hooks.</summary>
    void Step(float dt);

    /// <summary>World gravity; (0, -9.81, 0) unless changed.</summary>
    Vector3 Gravity { get; set; }

    /// <summary>Whether queries asked with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers (default true).</summary>
    bool QueriesHitTriggers { get; set; }

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal);

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>; the hit's
    /// distance is how far the centre travelled, its point and normal are on the collider hit.
    /// </summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal);

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider touching or inside the
    /// sphere, each once, in a fixed order. Returns the count. Allocates nothing once the list is large enough.
    /// </summary>
    int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal);

    /// <summary>Whether any collider touches or lies inside the sphere.</summary>
    bool CheckSphere(Vector3 center, float radius,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal);

    /// <summary>Makes colliders of the two layers pass through each other (or collide again). Symmetric.</summary>
    void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true);

    bool GetIgnoreLayerCollision(int layerA, int layerB);
}

public static class PhysicsSystemExtensions
{
    /// <summary>The colliders overlapping a sphere, as a new array (see the list overload to avoid the allocation).</summary>
    public static Collider[] OverlapSphere(this IPhysicsSystem physics, Vector3 center, float radius,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        physics.OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="IPhysicsSystem.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>
/// The registration side of a physics system, implemented by backends. <see cref="Rigidbody"/> and
/// <see cref="Collider"/> call it when they start and stop being simulated; game code does not.
/// Registration may happen at any time outside the simulation step, including inside contact hooks:
/// the backend applies the change before the next step or query.
/// </summary>
public interface IPhysicsBackend
{
    IRigidbodyHandle AddBody(Rigidbody body);

    IColliderHandle AddCollider(Collider collider);
}

/// <summary>A backend's record of one simulated rigid body.</summary>
public interface IRigidbodyHandle
{
    Vector3 Velocity { get; set; }

    Vector3 AngularVelocity { get; set; }

    /// <summary>World position of the centre of mass.</summary>
    Vector3 WorldCenterOfMass { get; }

    /// <summary>Centre of mass in the body's local space (computed from the colliders unless set).</summary>
    Vector3 LocalCenterOfMass { get; }

    bool IsSleeping { get; }

    void WakeUp();

    void Sleep();

    /// <summary>Adds a linear force (world space) in the given mode; see <see cref="ForceMode"/>.</summary>
    void AddForce(Vector3 force, ForceMode mode);

    /// <summary>Adds a world-space torque in the given mode.</summary>
    void AddTorque(Vector3 torque, ForceMode mode);

    /// <summary>Adds a force acting at a world point: the linear part and the turn it causes.</summary>
    void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode);

    /// <summary>Moves a kinematic body to the pose over the next step, pushing and carrying what it touches.</summary>
    void MovePosition(Vector3 position);

    void MoveRotation(Quaternion rotation);

    /// <summary>Distance from a world point to the nearest surface of the body's solid colliders (0 inside).</summary>
    float SurfaceDistance(Vector3 point);

    /// <summary>The component's settings changed (mass, drag, gravity, kinematic, constraints, centre of mass).</summary>
    void SettingsChanged();

    /// <summary>Takes the body out of the simulation; the handle is dead afterwards.</summary>
    void Remove();
}

/// <summary>A backend's record of one collider.</summary>
public interface IColliderHandle
{
    /// <summary>The body the collider moves with, or none for a static collider.</summary>
    Rigidbody? AttachedRigidbody { get; }

    /// <summary>Shape, trigger flag or material changed: rebuild before the next step or query.</summary>
    void Changed();

    /// <summary>Takes the collider out of the simulation; its contacts and overlaps end with end calls.</summary>
    void Remove();
}
