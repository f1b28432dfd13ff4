using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

/// <summary>
/// A body whose scale is animated (a finished tangram bumping) has its shapes rebuilt every step: they
/// are resized in place, so they must take each new size exactly, keep reporting their contacts, and
/// make no garbage.
/// </summary>
public class ScaledShapeTests
{
    /// <summary>Counts the contacts it touches the grown object in, by the step.</summary>
    private sealed class Touches : Behaviour
    {
        public string Other = "";
        public long LastStep = -1;

        protected override void OnCollisionStay(Collision collision)
        {
            if (collision.Collider.ObjectName == Other)
                LastStep = World!.Time.FrameCount;
        }
    }

    public static TheoryData<string, float, bool> Growing => new()
    {
        // collider set-up, height of the object's origin at rest once grown to 1.5, whether a step allocates nothing
        { "sphere", 0.75f, true },
        { "box", 0.75f, true },
        { "capsule along x", 0.45f, true },       // turned onto its axis: a frame round the capsule
        { "box on a child turned 45°", 0.75f, true }, // the child's turn: a frame round the box
        { "two boxes on children", 0.75f, false }, // Jitter makes a set to take several shapes off at once
    };

    [Theory]
    [MemberData(nameof(Growing))]
    public void A_body_growing_every_step_rests_at_its_new_size_and_its_steps_allocate_nothing(string kind, float height, bool noGarbage)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var touches = floor.AddComponent<Touches>();
        var go = s.World.CreateObject(kind);
        touches.Other = kind;
        go.Transform.Position = new Vector3(0, 1.5f, 0);
        go.AddComponent<Rigidbody>().FreezeRotation = true;
        switch (kind)
        {
            case "sphere":
                go.AddComponent<SphereCollider>();
                break;
            case "box":
                go.AddComponent<BoxCollider>();
                break;
            case "capsule along x":
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 2f;
                capsule.Direction = 0;
                break;
            case "box on a child turned 45°":
                var child = s.World.CreateObject(kind, go.Transform);
                child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                child.AddComponent<BoxCollider>();
                break;
            case "two boxes on children":
                for (int i = 0; i < 2; i++)
                {
                    var part = s.World.CreateObject(kind, go.Transform);
                    part.Transform.LocalPosition = new Vector3(i * 2 - 1, 0, 0);
                    part.AddComponent<BoxCollider>();
                }
                break;
        }
        s.Steps(60);

        // 50 steps of growth from 1 to 1.5; the quietest of three windows, as the runtime's own
        // one-off work (a method compiled again once hot) can land in any of them.
        int grown = 0;
        long bytes = long.MaxValue;
        void Grow(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                go.Transform.LocalScale = Vector3.One * (1f + 0.01f * ++grown);
                s.Steps(1);
            }
        }
        Grow(5);
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Grow(15);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(50, grown);
        Assert.Equal(s.World.Time.FrameCount, touches.LastStep); // its contacts are still its own
        s.Steps(60);

        Assert.InRange(go.Transform.Position.Y, height - 0.025f, height + 0.005f);
        var above = go.GetComponentInChildren<Collider>()!.Transform.Position with { Y = 5 };
        Assert.True(s.World.Physics!.Raycast(above, -Vector3.UnitY, out var hit));
        Assert.Equal(kind, hit.Collider.ObjectName);
        Assert.Equal(5f - go.Transform.Position.Y - height, hit.Distance, 2);
        if (noGarbage)
            Assert.True(bytes == 0, $"15 steps of a growing {kind} allocated {bytes} bytes");
    }

    [Fact]
    public void A_capsule_squashed_into_a_ball_and_stretched_back_takes_each_shape()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var go = s.World.CreateObject("capsule");
        go.Transform.Position = new Vector3(0, 1.5f, 0);
        go.AddComponent<Rigidbody>().FreezeRotation = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        s.Steps(60);
        Assert.InRange(go.Transform.Position.Y, 0.975f, 1.005f);

        // Too short for its ends: a ball of the capsule's radius.
        go.Transform.LocalScale = new Vector3(1, 0.4f, 1);
        s.Steps(60);
        Assert.InRange(go.Transform.Position.Y, 0.475f, 0.505f);

        go.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        s.Steps(60);
        Assert.InRange(go.Transform.Position.Y, 1.475f, 1.505f);
    }
}
