/*
 * Checks how ropes pull, tear, let go, report contacts and refuse bad lengths, by stepping a
 * PhysicsScene and reading particle positions. A rope is kept disabled while its end points and
 * attachments are set, and is enabled once they are in place. Particle 0 belongs to startPoint and
 * RopeEnd.First, the last particle to endPoint and RopeEnd.Last. Elements and contacts use the
 * solver's particle numbers, which differ from the rope's own by FirstParticle.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class RopeTests
{
    private const int RopeLayer = 17;

    /// <summary>Pulls its body with a constant force every physics step.</summary>
    private sealed class Puller : Behaviour
    {
        public Vector3 Force;

        /// <summary>
        /// Runs once per physics step and needs a Rigidbody on the same object. ForceMode.Force
        /// takes the mass into account and acts over the step, so it has to be added again each
        /// time.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force, ForceMode.Force);
    }

    /// <summary>A rope from a fixed post at (0, 0.5, 0) along +X to a ball at the far end, lying on a floor.</summary>
    private static (Rope Rope, GameObject Ball, RopeAttachment Post, RopeAttachment Tie) TiedBall(PhysicsScene s, float length = 3f)
    {
        // Pairing the layer with itself switches off collisions among whatever sits on it, while
        // the rope still meets the floor and the ball.
        s.Physics.IgnoreLayerCollision(RopeLayer, RopeLayer);
        s.Floor();
        // The ball's centre is 0.6 past the rope's end: its radius of 0.5 and a gap of 0.1. The
        // reach checks in the tests add the same 0.6, so change them together.
        var ball = s.Ball("ball", new Vector3(length + 0.6f, 0.5f, 0));
        var go = s.World.CreateObject("rope");
        go.Layer = RopeLayer;
        go.AddComponent<RopeSolver>();
        var rope = go.AddComponent<Rope>();
        rope.Enabled = false;
        // The start is at the ball, so particle 0 is the ball's end and the last particle is the
        // post's.
        rope.startPoint = new Vector3(length, 0.5f, 0);
        rope.endPoint = new Vector3(0, 0.5f, 0);
        var tie = go.AddComponent<RopeAttachment>();
        tie.target = ball;
        tie.end = RopeEnd.First;
        // With no target, this attachment holds its end at a fixed place in the world, which
        // serves as the post.
        var post = go.AddComponent<RopeAttachment>();
        post.end = RopeEnd.Last;
        rope.Enabled = true;
        return (rope, ball, post, tie);
    }

    /// <summary>
    /// Adds up the gaps between neighbouring particles, so a bent rope is measured along its bends.
    /// Fewer than two particles give 0.
    /// </summary>
    private static float ArcLength(Rope rope)
    {
        float sum = 0f;
        for (int i = 0; i + 1 < rope.ParticleCount; i++)
            sum += Vector3.Distance(rope.GetParticlePosition(i), rope.GetParticlePosition(i + 1));
        return sum;
    }

    [Fact]
    public void A_ball_pulled_hard_on_a_rope_stays_within_the_rope_and_the_rope_barely_stretches()
    {
        using var s = new PhysicsScene();
        var (rope, ball, _, _) = TiedBall(s);
        ball.AddComponent<Puller>().Force = new Vector3(20f, 0, 6f); // twenty times the ball's weight along the floor
        float worstStretch = 0f, worstReach = 0f;
        // The worst values are taken over the whole run, since a stretch that lasts a few steps
        // would not show at the end. With a rest length of 3, an arc of 3.06 counts as 0.02.
        for (int i = 0; i < 250; i++)
        {
            s.Steps(1);
            worstStretch = MathF.Max(worstStretch, ArcLength(rope) / rope.RestLength - 1f);
            // The farthest the ball's centre may get from the post is the rope's rest length plus
            // the 0.6 between rope end and centre. A slack rope gives a negative number, which Max
            // drops.
            worstReach = MathF.Max(worstReach, Vector3.Distance(ball.Transform.Position, new Vector3(0, 0.5f, 0)) - (rope.RestLength + 0.6f));
        }
        // Compared exactly: the held particle must not drift at all under the pull.
        Assert.Equal(new Vector3(0, 0.5f, 0), rope.GetParticlePosition(rope.ParticleCount - 1));
        Assert.True(worstStretch < 0.02f, $"the rope stretched by {worstStretch:P2}");
        Assert.True(worstReach < 0.03f, $"the ball got {worstReach:F3} beyond the rope's reach");
        // In line with the pull, 3.6 from the post, the ball would be at about Z = 3.6 * 6 / 20.9
        // = 1.03. It starts at 0, so passing 0.5 shows that it swung.
        Assert.True(ball.Transform.Position.Z > 0.5f, "the ball swung round the post towards the pull");
    }

    [Fact]
    public void A_torn_rope_lets_the_ball_go_and_both_pieces_stay_simulated()
    {
        using var s = new PhysicsScene();
        var (rope, ball, _, _) = TiedBall(s);
        ball.AddComponent<Puller>().Force = new Vector3(10f, 0, 0);
        s.Steps(20);
        var middle = rope.Elements[rope.Elements.Count / 2];
        RopeElement? told = null;
        rope.Torn += (_, e) => told = e;
        Assert.True(rope.Tear(middle));
        // Tearing an element that is already torn changes nothing and returns false.
        Assert.False(rope.Tear(middle));
        // Called after tearing and before the next step. The event is checked after this call, so
        // the test does not fix which of the two calls raises it.
        rope.RebuildConstraints();
        Assert.Same(middle, told);
        s.Steps(60);

        Assert.True(rope.IsTorn);
        // An unbroken rope would hold the ball's centre within its rest length plus 0.6 of the
        // post.
        Assert.True(ball.Transform.Position.X > rope.RestLength + 2f, $"the ball ran off with its half, to {ball.Transform.Position.X}");
        // The post's half still hangs on the post; the ball's half follows the ball.
        Assert.True(Vector3.Distance(rope.GetParticlePosition(rope.ParticleCount - 1), new Vector3(0, 0.5f, 0)) < 1e-4f);
        // The attachment keeps the end 0.6 from the ball's centre; 0.02 is left as tolerance.
        Assert.True(Vector3.Distance(rope.GetParticlePosition(0), ball.Transform.Position) < 0.62f);
        // Particle1 and Particle2 are solver numbers, so FirstParticle comes off before asking the
        // rope. The two were neighbours until the tear, and a gap above 1 shows the halves have
        // parted.
        Assert.True(Vector3.Distance(rope.GetParticlePosition(middle.Particle1 - rope.FirstParticle), rope.GetParticlePosition(middle.Particle2 - rope.FirstParticle)) > 1f);
    }

    [Fact]
    public void Releasing_an_end_frees_it_and_the_rest_of_the_rope_keeps_hanging()
    {
        using var s = new PhysicsScene();
        s.Physics.IgnoreLayerCollision(RopeLayer, RopeLayer);
        var go = s.World.CreateObject("rope");
        go.Layer = RopeLayer;
        go.AddComponent<RopeSolver>();
        var rope = go.AddComponent<Rope>();
        rope.Enabled = false;
        rope.startPoint = new Vector3(-1, 5, 0);
        rope.endPoint = new Vector3(1, 5, 0);
        var left = go.AddComponent<RopeAttachment>();
        left.end = RopeEnd.First;
        go.AddComponent<RopeAttachment>().end = RopeEnd.Last;
        rope.Enabled = true;
        s.Steps(50);
        Assert.Equal(new Vector3(-1, 5, 0), rope.GetParticlePosition(0));
        // Laid straight between two fixed ends, the rope is taut: its weight barely bends it.
        float sag = rope.GetParticlePosition(rope.ParticleCount / 2).Y;
        Assert.True(MathF.Abs(sag - 5f) < 0.15f, $"the taut rope's middle is at {sag}");

        // Removes the attachment at once, so the end is already free when the next step begins.
        World.DestroyImmediate(left);
        s.Steps(100);
        var loose = rope.GetParticlePosition(0);
        // Hanging straight down from y = 5, a rope about 2 long ends near y = 3; the limit of 3.6
        // leaves room for it still swinging.
        Assert.True(loose.Y < 3.6f && Vector3.Distance(loose, new Vector3(1, 5, 0)) < rope.RestLength * 1.02f, $"the freed end fell and hangs from the other, at {loose}");
        Assert.Equal(new Vector3(1, 5, 0), rope.GetParticlePosition(rope.ParticleCount - 1));
    }

    [Fact]
    public void The_solver_reports_each_particle_near_a_collider_with_the_gap_between_them()
    {
        using var s = new PhysicsScene();
        s.Physics.IgnoreLayerCollision(RopeLayer, RopeLayer);
        var go = s.World.CreateObject("rope");
        go.Layer = RopeLayer;
        var solver = go.AddComponent<RopeSolver>();
        solver.contactOffset = 0.05f;
        var rope = go.AddComponent<Rope>();
        rope.Enabled = false;
        rope.startPoint = new Vector3(-1.5f, 1, 0);
        rope.endPoint = new Vector3(1.5f, 1, 0);
        rope.radius = 0.05f;
        go.AddComponent<RopeAttachment>().end = RopeEnd.First;
        go.AddComponent<RopeAttachment>().end = RopeEnd.Last;
        rope.Enabled = true;
        // A post whose top is 0.03 under the rope's particles (their surface), a far one, and one on another layer.
        var near = s.Box("near", new Vector3(0, 0.92f - 0.5f, 0), new Vector3(0.2f, 1f, 0.2f), body: false);
        s.Box("far", new Vector3(0.9f, 0.5f, 0), new Vector3(0.2f, 0.2f, 0.2f), body: false);
        // This box lies right across the rope, so the ignored layer pair is the one thing that
        // keeps it out of the reports.
        var ignored = s.Box("ignored", new Vector3(-0.9f, 1f, 0), new Vector3(0.2f, 0.2f, 0.2f), body: false);
        ignored.Layer = 3;
        s.Physics.IgnoreLayerCollision(RopeLayer, 3);
        // Gravity off, so the rope stays straight and the gaps stay as built.
        s.Physics.Gravity = Vector3.Zero;
        var seen = new List<(int Particle, string Collider, float Distance)>();
        // Runs during the step. It turns each contact's simplex and collider numbers into a
        // particle and a name there and then, and the checks below work on those plain values.
        solver.OnCollision += (sv, contacts) =>
        {
            foreach (var c in contacts)
                seen.Add((sv.GetParticleOfSimplex(c.Simplex), sv.GetCollider(c.ColliderIndex)!.ObjectName, c.Distance));
        };
        s.Steps(1);

        var middle = rope.ParticleCount / 2;
        Assert.Contains(seen, c => c.Particle == rope.FirstParticle + middle && c.Collider == "near" && MathF.Abs(c.Distance - 0.03f) < 2e-3f);
        // Assert.All passes on an empty list; the Contains check above makes sure there is
        // something to look at.
        Assert.All(seen, c => Assert.Equal("near", c.Collider));
        Assert.All(seen, c => Assert.True(c.Distance < 0.05f));
        // The lookup goes the other way here, from a solver particle number back to the rope and
        // the index within it.
        Assert.True(solver.FindParticle(rope.FirstParticle + middle, out var found, out int local) && found == rope && local == middle);
    }

    [Fact]
    public void A_rope_with_its_ends_together_is_left_out_with_a_warning()
    {
        using var s = new PhysicsScene();
        var go = s.World.CreateObject("knot");
        go.AddComponent<RopeSolver>();
        var rope = go.AddComponent<Rope>();
        rope.Enabled = false;
        // Both ends at one point make a rope of zero length, which must be reported by object name
        // and left unsimulated, without an exception in the steps.
        rope.startPoint = rope.endPoint = new Vector3(1, 1, 1);
        rope.Enabled = true;
        s.Steps(3);
        Assert.Contains(s.Sink.Entries, e => e.Message.Contains("'knot'") && e.Message.Contains("too short"));
        Assert.Equal(0, s.Physics.RopeCount);
    }
}
