/*
 * Fills one Collision record from a shared point list and compares what ContactCount, Contacts and
 * GetContact return with the expected points. The second refill takes n points starting at index
 * 9, and what is read afterwards has to come from that refill alone. A copy taken then must stay
 * as it was while the record itself is filled a third time.
 */
using System.Numerics;
using Corral.Engine.Physics;

namespace Corral.Engine.Tests.Physics;

/// <summary>A reused contact record shows exactly the points of its latest refill, however many there are.</summary>
public class CollisionRecordTests
{
    private static List<ContactPoint> Points(int n) =>
        Enumerable.Range(0, n).Select(i => new ContactPoint(new Vector3(i, 0, 0), Vector3.UnitY, -0.01f * i)).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_refill_shows_its_own_points_in_order_with_normals_turned_as_asked(int n)
    {
        var other = new World().CreateObject("other").AddComponent<SphereCollider>();
        var record = new Collision(other);
        // Filled first with more points than the next refill has, so nothing may linger.
        var source = Points(9).Concat(Points(n)).ToList();
        record.Refill(other, Vector3.One, Vector3.UnitX, source, 0, 9, flipNormals: false);
        record.Refill(other, Vector3.UnitZ, -Vector3.UnitX, source, 9, n, flipNormals: true);

        // With n = 4 this is x = 0 to 3, each normal turned from +Y to -Y, the third figure
        // unchanged.
        var expected = Points(n).Select(p => p with { Normal = -p.Normal }).ToList();
        Assert.Equal(n, record.ContactCount);
        Assert.Equal(expected, record.Contacts.ToList());
        var walked = new List<ContactPoint>();
        foreach (var p in record.Contacts)
            walked.Add(p);
        Assert.Equal(expected, walked);
        Assert.Equal(expected, Enumerable.Range(0, n).Select(record.GetContact));
        // The limit is the latest count, not the nine points the record held before.
        Assert.Throws<ArgumentOutOfRangeException>(() => record.GetContact(n));
        Assert.Equal(Vector3.UnitZ, record.RelativeVelocity);
        Assert.Equal(-Vector3.UnitX, record.Impulse);

        // The copy needs its own points, since the next refill overwrites those of the record.
        var copy = record.Copy();
        record.Refill(other, Vector3.Zero, Vector3.Zero, source, 0, 2, flipNormals: false);
        Assert.Equal(expected, copy.Contacts.ToList());
        Assert.Equal(2, record.ContactCount);
    }
}
