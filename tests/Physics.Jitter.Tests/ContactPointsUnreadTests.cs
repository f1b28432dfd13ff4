using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

/// <summary>A contact whose hooks are all on types marked as leaving the points unread skips them; any other hook gets them.</summary>
public class ContactPointsUnreadTests
{
    [ContactPointsUnread]
    private class Unreading : Behaviour
    {
        public int Calls;
        public string? Other;
        public float VelocityY;
        public int? Points;
        public string? Refused;

        protected override void OnCollisionEnter(Collision collision)
        {
            Calls++;
            Other = collision.Collider.ObjectName;
            VelocityY = collision.RelativeVelocity.Y;
            try
            {
                Points = collision.ContactCount;
                _ = collision.Impulse;
                _ = collision.Copy().ContactCount;
            }
            catch (InvalidOperationException ex)
            {
                Refused = ex.Message;
            }
        }
    }

    // Not marked: the mark is not inherited, as a subclass may read what its base did not.
    private sealed class UnreadingSubclass : Unreading;

    private sealed class Reader : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => _ = collision.ContactCount;
    }

    [Theory]
    [InlineData("unreading", false, false)]
    [InlineData("unreading reader", false, true)] // another hook on the same object reads them
    [InlineData("unreading", true, true)] // the other side's hook reads them
    [InlineData("subclass", false, true)]
    public void Points_are_skipped_only_when_no_hook_of_the_contact_may_read_them(string onBall, bool floorReads, bool pointsRead)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        if (floorReads)
            floor.AddComponent<Reader>();
        var ball = s.Ball("ball", new Vector3(0, 1.5f, 0));
        Unreading hooks = onBall == "subclass" ? ball.AddComponent<UnreadingSubclass>() : ball.AddComponent<Unreading>();
        if (onBall.Contains("reader", StringComparison.Ordinal))
            ball.AddComponent<Reader>();
        s.Host.RunUntil(() => hooks.Calls > 0, 100, "the ball to land");

        // What was touched and how fast are always there.
        Assert.Equal(floor.Name, hooks.Other);
        Assert.InRange(hooks.VelocityY, 4f, 5f);
        if (pointsRead)
        {
            Assert.Null(hooks.Refused);
            Assert.True(hooks.Points > 0);
        }
        else
        {
            Assert.Null(hooks.Points);
            Assert.Contains("ContactPointsUnreadAttribute", hooks.Refused);
        }
    }
}
