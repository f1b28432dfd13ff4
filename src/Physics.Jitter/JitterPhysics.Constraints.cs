/*
 * Turns the engine's joints and ropes into Jitter constraints and keeps the two in step. Adding
 * one only records a proxy; PrepareConstraints, run before the step, lets each proxy build,
 * rebuild or update itself, then sweeps out the removed ones. AfterConstraintStep, run after the
 * step, reads the ropes back and closes the step once for each solver they use. When the Jitter
 * world is replaced, ForgetConstraints clears what the proxies hold, so a joint's next Prepare
 * builds it again from its component.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using EngineHingeJoint = Corral.Engine.Physics.HingeJoint;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;
using Joint = Corral.Engine.Physics.Joint;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Corral.Physics.Jitter;

/// <summary>Joints and ropes: built after the bodies they hold, before the step that first needs them.</summary>
public sealed partial class JitterPhysics : IConstraintBackend
{
    private readonly List<JointProxy> joints = new();
    private readonly List<RopeProxy> ropes = new();

    public IJointHandle AddJoint(Joint joint)
    {
        ThrowIfDisposed();
        // Nothing is built here: the proxy has no built bodies yet, so the first Prepare that
        // finds both bodies makes the constraint.
        var proxy = new JointProxy(this, joint);
        joints.Add(proxy);
        return proxy;
    }

    public IRopeHandle AddRope(Rope rope)
    {
        ThrowIfDisposed();
        var proxy = new RopeProxy(this, rope);
        ropes.Add(proxy);
        return proxy;
    }

    /// <summary>The ropes simulated now, for measurements.</summary>
    public int RopeCount => ropes.Count;

    /// <summary>The Jitter body of a registered rigid body, once it exists.</summary>
    internal JRigidBody? BodyOf(Rigidbody? rb) =>
        rb.Exists() && rb.PhysicsHandle is BodyProxy { Removed: false } bp && bp.Owner == this && bp.Body is { IsValid: true } body ? body : null;

    /// <summary>Before the Jitter step: joints and ropes follow what changed since the last one.</summary>
    private void PrepareConstraints()
    {
        if (joints.Count > 0)
        {
            for (int i = 0; i < joints.Count; i++)
                joints[i].Prepare();
            // Swept only after the loop, so no index shifts while the proxies are being prepared;
            // until then a removed joint stays listed and its Prepare returns at once.
            joints.RemoveAll(static j => j.Removed);
        }
        if (ropes.Count > 0)
        {
            for (int i = 0; i < ropes.Count; i++)
                ropes[i].Prepare();
            ropes.RemoveAll(static r => r.Removed);
        }
    }

    /// <summary>After the step and its hooks: rope particles are read back and their contacts reported.</summary>
    private void AfterConstraintStep()
    {
        if (ropes.Count == 0)
            return;
        solverScratch.Clear();
        foreach (var r in ropes)
        {
            r.ReadBack();
            if (r.Rope.Solver is { } solver && solver.IsAlive)
            {
                r.FindContacts(solver);
                // Several ropes may share a solver; it is listed once so that EndStep runs once,
                // after every rope has looked for its contacts.
                if (!solverScratch.Contains(solver))
                    solverScratch.Add(solver);
            }
        }
        foreach (var solver in solverScratch)
        {
            if (solver.IsAlive)
                solver.EndStep();
        }
        // Emptied again so that the list keeps no solver alive between steps.
        solverScratch.Clear();
    }

    private readonly List<RopeSolver> solverScratch = new();

    /// <summary>The scene's Jitter world was replaced: everything is built again in the new one.</summary>
    private void ForgetConstraints()
    {
        // Only references are dropped. Removing the constraints would address the new world, which
        // never held them.
        foreach (var j in joints)
            j.Forget();
        foreach (var r in ropes)
            r.Forget();
    }

    /// <summary>The current Jitter world, for the proxies (it changes on a scene load).</summary>
    internal Jitter2.World CurrentJitter => jitter;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the physics that owns the body.")]
    internal void WakeBody(JRigidBody body)
    {
        // Static and kinematic bodies are left as they are, as is a body already awake.
        if (body.MotionType == MotionType.Dynamic && !body.IsActive)
            body.SetActivationState(true);
    }

    /// <summary>Our record of one joint and the Jitter constraints behind it.</summary>
    private sealed class JointProxy(JitterPhysics owner, Joint component) : IJointHandle
    {
        /// <summary>
        /// The bodies the present constraint joins, both null while nothing is built. Prepare
        /// compares them with the current bodies to decide on a rebuild.
        /// </summary>
        private JRigidBody? built1;
        private JRigidBody? built2;
        private JHingeJoint? hinge;
        private Constraint? single;
        private bool changed;
        private bool warned;

        public bool Removed;

        public float Angle => hinge is { } h && h.HingeAngle.IsValid ? h.HingeAngle.Angle.Degree : 0f;

        /// <summary>
        /// Only raises a flag, so any number of changes between two steps costs one Apply in the
        /// next Prepare.
        /// </summary>
        public void Changed() => changed = true;

        public void Remove()
        {
            Removed = true;
            Drop();
        }

        public void Forget()
        {
            hinge = null;
            single = null;
            built1 = built2 = null;
        }

        public void Prepare()
        {
            if (Removed)
                return;
            var world = owner.CurrentJitter;
            var b1 = owner.BodyOf(component.Body);
            // Without a connected body the joint holds to the world's NullBody. Null here means
            // there is a connected body but its Jitter body is not available.
            JRigidBody? b2 = component.connectedBody.Exists() ? owner.BodyOf(component.connectedBody) : world.NullBody;
            if (b1 is null || b2 is null)
            {
                // A body went away: the joint holds nothing until both exist again.
                if (built1 is not null)
                    Drop();
                return;
            }
            // Compared by reference: a body made anew is a different object, so the joint moves
            // over to it. A build that failed left both fields null, so it is tried again in each
            // step.
            if (built1 != b1 || built2 != b2)
            {
                Drop();
                Build(world, b1, b2);
                return;
            }
            if (changed)
            {
                changed = false;
                Apply();
                // A sleeping body would not respond to a new limit or motor until something else
                // woke it.
                owner.WakeBody(b1);
            }
        }

        private void Build(Jitter2.World world, JRigidBody b1, JRigidBody b2)
        {
            changed = false;
            Vector3 anchor = component.WorldAnchor;
            try
            {
                switch (component)
                {
                    // Built with a full limit and a motor whatever the settings are; Apply then
                    // sets both, so switching either later needs no rebuild.
                    case EngineHingeJoint h:
                        // The connected body (or the world) goes first, so the angle is this body's turn against it.
                        hinge = new JHingeJoint(world, b2, b1, anchor, h.WorldAxis, AngularLimit.Full, JointDrive.Motor);
                        break;
                    case PointJoint:
                    {
                        var socket = world.CreateConstraint<BallSocket>(b2, b1);
                        socket.Initialize(anchor);
                        single = socket;
                        break;
                    }
                    case DistanceJoint d:
                    {
                        Vector3 other = d.WorldConnectedAnchor;
                        float start = Vector3.Distance(anchor, other);
                        // Anchors this close give no usable direction to hold a distance along.
                        if (start < 1e-3f)
                        {
                            Warn($"Distance joint on '{component.ObjectName}' starts with its anchors together; it holds nothing.");
                            return;
                        }
                        // A maxDistance of zero or less means the distance at build time. The
                        // minimum is then held within 0 to max, so a minDistance of 5 with a max
                        // of 3 becomes 3.
                        float max = d.maxDistance > 0f ? d.maxDistance : start;
                        float min = Math.Clamp(d.minDistance, 0f, max);
                        var limit = world.CreateConstraint<DistanceLimit>(b2, b1);
                        // The limit counts from the starting distance: with start 2, min 0.5 and
                        // max 3 it is -1.5 to 1.
                        limit.Initialize(other, anchor, new LinearLimit(min - start, max - start));
                        single = limit;
                        break;
                    }
                }
            }
            catch (ArgumentException e)
            {
                Warn($"Joint on '{component.ObjectName}' could not be built: {e.Message}");
                return;
            }
            // Recorded only once the build has succeeded; the early returns above leave them null.
            built1 = b1;
            built2 = b2;
            Apply();
            owner.WakeBody(b1);
            owner.WakeBody(b2);
        }

        private void Apply()
        {
            if (hinge is null || component is not EngineHingeJoint h)
                return;
            // The range always takes in 0, the angle at build: 10 to 45 becomes 0 to 45, and -30
            // to -10 becomes -30 to 0.
            float min = MathF.Min(h.minAngle, 0f), max = MathF.Max(h.maxAngle, 0f);
            hinge.HingeAngle.Limit = h.useLimits ? AngularLimit.FromDegree(min, max) : AngularLimit.Full;
            // Jitter's default limit gives a little under a steady push; a piece pushed onto its stop must rest on it.
            hinge.HingeAngle.LimitSoftness = 0f;
            hinge.HingeAngle.LimitBias = 0.3f;
            if (hinge.Motor is { } motor)
            {
                // A motor that is off stays in place with no torque, so it cannot drive the hinge.
                // A negative torque counts as 0.
                motor.MaximumTorque = h.useMotor ? MathF.Max(0f, h.motorTorque) : 0f;
                // Degrees to radians: a motorSpeed of 90 becomes about 1.571.
                motor.TargetVelocity = h.useMotor ? h.motorSpeed * MathF.PI / 180f : 0f;
            }
        }

        private void Drop()
        {
            var world = owner.CurrentJitter;
            if (hinge is not null)
            {
                // A hinge is several Jitter constraints, removed one by one; those no longer valid
                // are skipped.
                foreach (var c in hinge.Constraints)
                {
                    if (c.IsValid)
                        world.Remove(c);
                }
            }
            if (single is { IsValid: true })
                world.Remove(single);
            // The freed body may have slept while the joint held it up. This must come before
            // Forget, which clears built1.
            if (built1 is { IsValid: true } b)
                owner.WakeBody(b);
            Forget();
        }

        private void Warn(string message)
        {
            // One warning for each proxy, whatever its cause, since a failing build is repeated
            // every step.
            if (warned)
                return;
            warned = true;
            owner.Log.Warning(message);
        }
    }
}
