/*
 * Runs ropes inside the Jitter world as chains of small bodies. Prepare is the entry before a
 * step: it builds the particles and links once, then, only while the changed flag is up, applies
 * tears, rebinds the two ends and limits the distance between them. ReadBack copies the bodies'
 * state into arrays, and the particle getters and FindContacts work from those copies, so they see
 * the last ReadBack and not the live bodies. Every constraint is made in the owner's current
 * Jitter world, so Forget has to drop all references when that world is replaced.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Corral.Physics.Jitter;

public sealed partial class JitterPhysics
{
    /// <summary>The tag of a rope particle's body: the pair filter sees the rope's layer, everything else skips it.</summary>
    private sealed class RopeParticleTag(Rope rope) : BodyTag
    {
        /// <summary>
        /// PairFilter casts body tags to BodyTag without a check, so a particle's tag has to derive
        /// from it. ColliderOf finds no collider for a particle because Build enters no particle
        /// shape in byShape.
        /// </summary>
        protected override Component Source => rope;
    }

    /// <summary>
    /// A rope as Jitter bodies: one small sphere per particle that may move but not turn, slack distance
    /// limits between neighbours, and per held end a tie plus a tether from every particle still
    /// connected to it (no farther than the rope between them), which keeps a pulled rope from stretching.
    /// </summary>
    private sealed class RopeProxy(JitterPhysics owner, Rope rope) : IRopeHandle
    {
        /// <summary>
        /// The closest a slack limit lets its anchors come. Points nearer than twice this get no
        /// distance limit, since the direction between them is hardly defined.
        /// </summary>
        private const float MinimumGap = 0.01f;

        private JRigidBody[] particles = Array.Empty<JRigidBody>();
        private DistanceLimit?[] links = Array.Empty<DistanceLimit?>();
        private Vector3[] positions = Array.Empty<Vector3>();
        private Vector3[] velocities = Array.Empty<Vector3>();
        private readonly EndTie[] ends = { new(), new() };
        private DistanceLimit? across;
        private bool built;
        /// <summary>
        /// Starts raised so that the first Prepare binds the ends.
        /// </summary>
        private bool changed = true;
        private float spacing;
        private float mass;
        private float radius;
        private int layer;

        /// <summary>
        /// Final for this proxy: Remove sets it, and so does Prepare for a rope too short to
        /// simulate. Forget leaves it as it is.
        /// </summary>
        public bool Removed;

        public Rope Rope => rope;

        public bool Built => built;

        /// <summary>
        /// What holds one end. Anchor is the held body, or the end particle itself when it is
        /// pinned in place; Body is set only in the first case. Bind fills these together and
        /// Unbind clears them.
        /// </summary>
        private sealed class EndTie
        {
            public RopeAttachment? Source;
            public JRigidBody? Body;
            public JRigidBody? Anchor;
            public Vector3 AnchorPoint;
            /// <summary>
            /// Distance from the held body's centre to the end particle when it was bound; it
            /// lengthens each tether by the same amount.
            /// </summary>
            public float TieLength;
            public bool Pinned;
            public Constraint? Tie;
            /// <summary>
            /// The particle index is kept so that ApplyTears can ask whether the particle is still
            /// connected to this end.
            /// </summary>
            public readonly List<(DistanceLimit Limit, int Particle)> Tethers = new();
            public bool Bound => Anchor is not null;
        }

        /// <summary>
        /// Valid only once Build has sized the arrays; until the first ReadBack it gives the rest
        /// position.
        /// </summary>
        public Vector3 GetParticlePosition(int particle) => positions[particle];

        public Vector3 GetParticleVelocity(int particle) => velocities[particle];

        /// <summary>
        /// Only raises the flag, so it touches no Jitter state; the next Prepare does the work.
        /// </summary>
        public void Changed() => changed = true;

        public void Remove()
        {
            if (Removed)
                return;
            Removed = true;
            if (!built)
                return;
            // The ends go first, which frees and wakes the bodies they held. Links are not removed
            // one by one, because Jitter discards a body's constraints along with the body.
            var world = owner.CurrentJitter;
            foreach (var end in ends)
                Unbind(end);
            foreach (var p in particles)
            {
                if (p.IsValid)
                    world.Remove(p);
            }
            built = false;
        }

        public void Forget()
        {
            // Removes nothing from Jitter: the references belong to a world that is going away.
            // With built lowered, the next Prepare makes new particles in the current world.
            built = false;
            changed = true;
            across = null;
            foreach (var end in ends)
            {
                end.Source = null;
                end.Body = end.Anchor = null;
                end.Tie = null;
                end.Tethers.Clear();
            }
        }

        public void Prepare()
        {
            if (Removed)
                return;
            if (!built)
            {
                // Written as a negated comparison so that NaN is refused too.
                if (!(rope.RestLength >= 0.02f) || !float.IsFinite(rope.RestLength))
                {
                    owner.Log.Warning($"Rope on '{rope.ObjectName}' is {rope.RestLength:0.###} long, too short to simulate; give it a startPoint and an endPoint apart.");
                    // Stops later calls at the top of Prepare, so the warning is logged once.
                    Removed = true;
                    return;
                }
                Build();
            }
            foreach (var end in ends)
            {
                // The body an end was tied to went away (destroyed, disabled): that end is free.
                if (end.Body is { } b && (!b.IsValid || owner.BodyOf(end.Source!.TargetBody) != b))
                    changed = true;
            }
            if (!changed)
                return;
            // Lowered before the work, because SyncEnd may raise it again to ask for another try.
            changed = false;
            // The order matters: tears first, then the ends, and SyncAcross last because it reads
            // the anchors and tie lengths that SyncEnd has just settled.
            ApplyTears();
            for (int e = 0; e < 2; e++)
                SyncEnd(e);
            SyncAcross();
        }

        private void Build()
        {
            var world = owner.CurrentJitter;
            int n = rope.ParticleCount;
            spacing = rope.Spacing;
            // The same radius serves the bodies here and the contact search in FindContacts.
            radius = Math.Clamp(rope.radius, 0.005f, spacing);
            mass = MathF.Max(1e-3f, rope.particleMass);
            layer = rope.GameObject.Layer;
            var tag = new RopeParticleTag(rope) { Layer = layer };
            particles = new JRigidBody[n];
            positions = new Vector3[n];
            velocities = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(new SphereShape(radius));
                // Has to follow AddShape, which by default works out the mass from the shape and
                // would overwrite this one.
                body.SetMassInertia(mass);
                body.AllowedMotion = MotionAxes.Linear;
                body.Position = rope.GetRestPosition(i);
                body.Friction = 0.4f;
                body.Damping = (0.002f, 0f);
                body.Tag = tag;
                particles[i] = body;
                positions[i] = rope.GetRestPosition(i);
            }
            links = new DistanceLimit?[n - 1];
            // Link i joins particles i and i + 1 and matches rope element i. An element already
            // torn leaves a null, so a rebuilt rope stays torn.
            for (int i = 0; i + 1 < n; i++)
            {
                if (rope.Elements[i].Torn)
                    continue;
                links[i] = Slack(particles[i], particles[i + 1], particles[i].Position, particles[i + 1].Position, spacing);
            }
            built = true;
            // The new particles have no ties yet, so the ends must be bound again.
            changed = true;
        }

        /// <summary>A limit that lets the anchors come together but not farther apart than <paramref name="longest"/>.</summary>
        private DistanceLimit Slack(JRigidBody a, JRigidBody b, Vector3 atA, Vector3 atB, float longest)
        {
            var limit = owner.CurrentJitter.CreateConstraint<DistanceLimit>(a, b);
            float start = Vector3.Distance(atA, atB);
            // Limits count from the starting distance. With a start of 0.2 and a longest of 0.25
            // they are -0.19 and +0.05, which allows 0.01 to 0.25. A start beyond longest gives a
            // negative upper limit, which pulls the anchors together.
            limit.Initialize(atA, atB, new LinearLimit(-(start - MinimumGap), longest - start));
            limit.Softness = 0f;
            limit.Bias = 0.3f;
            return limit;
        }

        private void ApplyTears()
        {
            var world = owner.CurrentJitter;
            for (int i = 0; i < links.Length; i++)
            {
                if (links[i] is { } link && rope.Elements[i].Torn)
                {
                    if (link.IsValid)
                        world.Remove(link);
                    links[i] = null;
                    // Sleeping particles would otherwise hang where they are after losing the
                    // link.
                    owner.WakeBody(particles[i]);
                    owner.WakeBody(particles[i + 1]);
                }
            }
            // Tethers that reach across a tear would hold what is no longer connected.
            for (int e = 0; e < 2; e++)
            {
                int at = EndParticle(e);
                // The predicate also removes the constraint from the world. With ten particles and
                // only element 4 torn, end 0 keeps its tethers to particles 1 to 4 and loses those
                // to 5 to 9.
                ends[e].Tethers.RemoveAll(t =>
                {
                    if (rope.Connected(at, t.Particle))
                        return false;
                    if (t.Limit.IsValid)
                        world.Remove(t.Limit);
                    return true;
                });
            }
        }

        private int EndParticle(int e) => e == 0 ? 0 : particles.Length - 1;

        private void SyncEnd(int e)
        {
            var end = ends[e];
            // The cast relies on RopeEnd numbering its ends 0 and 1 in the same order as
            // EndParticle.
            var wanted = (RopeEnd)e;
            RopeAttachment? source = null;
            // The first attachment listed for this end wins.
            foreach (var a in rope.Attachments())
            {
                if (a.end == wanted)
                {
                    source = a;
                    break;
                }
            }
            var targetBody = source?.TargetBody;
            JRigidBody? body = targetBody is not null ? owner.BodyOf(targetBody) : null;
            // Same attachment and same body as already bound: the constraints stay, and so does
            // the tie length measured when they were made.
            if (end.Source == source && end.Body == body && (source is null || end.Bound || targetBody is not null))
            {
                if (end.Bound || source is null)
                    return;
            }
            Unbind(end);
            if (source is null)
                return;
            // Bind takes a null body to mean a fixed place and would pin the particle. The end
            // stays free instead, and the raised flag makes the next Prepare try again.
            if (targetBody is not null && body is null)
            {
                changed = true; // its body is made before a later step
                return;
            }
            Bind(end, e, source, body);
        }

        private void Bind(EndTie end, int e, RopeAttachment source, JRigidBody? body)
        {
            var world = owner.CurrentJitter;
            int at = EndParticle(e);
            var particle = particles[at];
            end.Source = source;
            end.Body = body;
            // No body to hold on to: the particle turns static where it is and serves as its own
            // anchor, with no tie between.
            if (body is null)
            {
                particle.Velocity = JVector.Zero;
                particle.MotionType = MotionType.Static;
                end.Pinned = true;
                end.Anchor = particle;
                end.AnchorPoint = particle.Position;
                end.TieLength = 0f;
            }
            else
            {
                // A Jitter body's position is its centre of mass, so a tie made there pulls the
                // body without turning it.
                Vector3 centre = body.Position;
                Vector3 p = particle.Position;
                float d = Vector3.Distance(centre, p);
                if (d < 2f * MinimumGap)
                {
                    var socket = world.CreateConstraint<BallSocket>(body, particle);
                    socket.Initialize(p);
                    end.Tie = socket;
                    d = 0f;
                }
                else
                {
                    // Without a limit argument the distance stays fixed at d, so the particle can
                    // swing round the body but not approach or leave it.
                    var stick = world.CreateConstraint<DistanceLimit>(body, particle);
                    stick.Initialize(centre, p);
                    end.Tie = stick;
                }
                end.Anchor = body;
                end.AnchorPoint = centre;
                end.TieLength = d;
                owner.WakeBody(body);
            }
            for (int i = 0; i < particles.Length; i++)
            {
                if (i == at || !rope.Connected(at, i))
                    continue;
                var p = (Vector3)particles[i].Position;
                // Rope length between the two particles plus the tie. Three particles away at a
                // spacing of 0.25 with a tie of 0.5 gives 1.25.
                float longest = Math.Abs(i - at) * spacing + end.TieLength;
                if (Vector3.Distance(end.AnchorPoint, p) < 2f * MinimumGap)
                    continue;
                end.Tethers.Add((Slack(end.Anchor!, particles[i], end.AnchorPoint, p, longest), i));
            }
        }

        private void Unbind(EndTie end)
        {
            var world = owner.CurrentJitter;
            if (end.Tie is { IsValid: true } tie)
                world.Remove(tie);
            end.Tie = null;
            foreach (var (limit, _) in end.Tethers)
            {
                if (limit.IsValid)
                    world.Remove(limit);
            }
            end.Tethers.Clear();
            // The pinned particle goes back to what Build made: dynamic, with the rope's mass and
            // no turning. Waking it lets it fall at once.
            if (end.Pinned && end.Anchor is { IsValid: true } pinned)
            {
                pinned.MotionType = MotionType.Dynamic;
                pinned.SetMassInertia(mass);
                pinned.AllowedMotion = MotionAxes.Linear;
                owner.WakeBody(pinned);
            }
            if (end.Body is { IsValid: true } b)
                owner.WakeBody(b);
            end.Pinned = false;
            end.Anchor = null;
            end.Body = null;
            end.Source = null;
            // This limit joins both ends' anchors, so it cannot outlive either binding; SyncAcross
            // makes a new one if it is still wanted.
            if (across is not null)
            {
                if (across.IsValid)
                    world.Remove(across);
                across = null;
            }
        }

        /// <summary>Two held ends of an unbroken rope are never farther apart than the rope is long.</summary>
        private void SyncAcross()
        {
            var a = ends[0];
            var b = ends[1];
            // Two pinned ends cannot move, and two ends on one body would join that body to
            // itself, so neither case gets a limit.
            bool wanted = a.Bound && b.Bound && !(a.Pinned && b.Pinned) && a.Anchor != b.Anchor && rope.Connected(0, particles.Length - 1);
            if (!wanted)
            {
                if (across is not null)
                {
                    if (across.IsValid)
                        owner.CurrentJitter.Remove(across);
                    across = null;
                }
                return;
            }
            // Still fits the present anchors, since Unbind drops it whenever an end changes.
            if (across is not null)
                return;
            // Ten particles at a spacing of 0.25 with ties of 0.5 and 0 give 9 * 0.25 + 0.5 =
            // 2.75.
            float longest = (particles.Length - 1) * spacing + a.TieLength + b.TieLength;
            if (Vector3.Distance(a.AnchorPoint, b.AnchorPoint) >= 2f * MinimumGap)
                across = Slack(a.Anchor!, b.Anchor!, a.AnchorPoint, b.AnchorPoint, longest);
        }

        public void ReadBack()
        {
            if (!built)
                return;
            for (int i = 0; i < particles.Length; i++)
            {
                positions[i] = particles[i].Position;
                velocities[i] = particles[i].Velocity;
            }
        }

        /// <summary>Every collider within the solver's contact offset of a particle, with the gap between their surfaces.</summary>
        public void FindContacts(RopeSolver solver)
        {
            if (!built)
                return;
            var tree = owner.CurrentJitter.DynamicTree;
            float offset = MathF.Max(0f, solver.contactOffset);
            var sphere = SupportPrimitives.CreateSphere(radius);
            // A scratch list shared with WakeAround, which clears it; nothing called inside this
            // loop may use it.
            var hits = owner.treeHits;
            for (int i = 0; i < particles.Length; i++)
            {
                JVector pos = positions[i];
                var extent = new JVector(radius + offset);
                hits.Clear();
                tree.Query(hits, new JBoundingBox(pos - extent, pos + extent));
                foreach (var proxy in hits)
                {
                    // Skips particles of this and other ropes, and shapes whose collider is gone
                    // or already marked as removed.
                    if (proxy is not RigidBodyShape s || s.RigidBody.Tag is RopeParticleTag || owner.ColliderOf(s) is not { Removed: false } c)
                        continue;
                    if (!owner.LayersCollide(layer, c.Layer))
                        continue;
                    JQuaternion orientation = s.RigidBody.Orientation;
                    JVector position = s.RigidBody.Position;
                    float gap;
                    JVector onShape;
                    // Distance answers only for separate shapes. When they overlap, MprEpa
                    // measures the depth, which becomes a negative gap: 0.03 deep gives -0.03.
                    if (NarrowPhase.Distance(in sphere, in s, JQuaternion.Identity, in orientation, in pos, in position,
                            out _, out var pointB, out _, out float distance))
                    {
                        gap = distance;
                        onShape = pointB;
                    }
                    else if (NarrowPhase.MprEpa(in sphere, in s, JQuaternion.Identity, in orientation, in pos, in position,
                                 out _, out pointB, out _, out float depth, 1e-4f))
                    {
                        gap = -depth;
                        onShape = pointB;
                    }
                    else
                    {
                        continue;
                    }
                    // The box query also returns shapes near its corners that are farther off than
                    // the offset. An overlap passes even with an offset of zero.
                    if (gap < offset)
                        solver.AddContact(rope, i, c.Component, gap, onShape);
                }
                hits.Clear();
            }
        }
    }
}
