/*
 * Pushes 2 m blocks at a trench and checks that the gap filler draws them in level with the
 * ground, and that it refuses blocks of the wrong layer or name. The constructor builds the
 * ground, the trench and the trigger over it, and each test adds its own blocks. One test lets
 * real motion carry a block into the trigger, then rolls balls across; the other hands the trigger
 * event over directly so that only the acceptance rule decides. Filling is a slide lasting 0.5 s,
 * so the tests run frames until it is over.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;
using Corral.Game.Tests.Stages;

namespace Corral.Game.Tests.Props;

/// <summary>
/// A 2-deep trench across a corridor, on real physics: ground slabs at height 0 on both sides of
/// z = ±1, the pit floor at −2, and a gap filler over the trench that rests a 2 m block flush with the ground.
/// </summary>
public sealed class GapFillerTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;
    private readonly GapFiller gap;

    public GapFillerTests()
    {
        w = new BallWorld(floorTop: -2f);
        foreach (float z in new[] { -5.5f, 5.5f })
        {
            // Each slab is 9 deep, so centred at ±5.5 it reaches from 1 to 10 on its side, and
            // with a height of 2 around −1 its top lies at 0.
            var slab = w.Box("Slab", new Vector3(0, -1, z), new Vector3(6, 2, 9), "Ground");
            slab.Layer = LayerMask.NameToLayer("Ground");
        }
        var go = w.Inactive("Gap", new Vector3(0, -1, 0));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Centred at y = −1, the trigger reaches up to 0.2. It stands a little above the ground,
        // so a block still resting on the slab touches it at the edge.
        box.Size = new Vector3(6, 2.4f, 2);
        gap = go.AddComponent<GapFiller>()
            .Set("m_BlockCubeMask", (LayerMask)LayerMask.GetMask("GapFiller"))
            .Set("m_BoxCollider", box)
            .Set("m_FillDuration", 0.5f);
        go.SetActive(true);
    }

    public void Dispose() => w.Dispose();

    private GameObject Block(string name, float x, float z)
    {
        // Centre at y = 1 puts the bottom on the ground. In the gap the centre belongs at −1,
        // which brings the top level with the ground at 0.
        var block = w.Box(name, new Vector3(x, 1, z), new Vector3(2, 2, 2), "HeavyObject", mass: 4f);
        block.Layer = LayerMask.NameToLayer("GapFiller");
        return block;
    }

    [Fact]
    public void A_block_shoved_to_the_edge_is_pulled_in_flush_upright_and_still_and_a_ball_then_rolls_over_it()
    {
        // The leading face starts at z = −1.3, just short of the trigger's edge at −1, and the
        // shove at 4 units a second carries it in. The spin given below must be gone by the time
        // it rests.
        var block = Block("Block", 1.3f, -2.3f);
        var body = block.GetComponent<Rigidbody>()!;
        w.Frames(5);
        body.Velocity = new Vector3(0, 0, 4);
        body.AngularVelocity = new Vector3(0.5f, 0.3f, 0);
        (Vector3 Position, Quaternion Rotation, Vector3 Velocity)? filled = null;
        // Position, rotation and velocity are copied inside the event, so the checks see the block
        // as it was when the gap reported itself filled, not some frames later.
        gap.OnGapFilled += b => filled = (b.Transform.Position, b.Transform.Rotation, body.Velocity);
        var heights = new List<float>();
        w.Until(() => { heights.Add(block.Transform.Position.Y); return filled is not null; }, 3, "the block resting in the gap");

        var (position, rotation, velocity) = filled!.Value;
        Assert.Equal(-1f, position.Y, 4);
        Assert.Equal(0f, position.Z, 4);
        Assert.InRange(position.X, 1.2f, 1.4f); // where it was pushed in, not the trench's middle
        Assert.Equal(Quaternion.Identity, rotation);
        Assert.Equal(Vector3.Zero, velocity);
        // The centre drops from 1 to −1. A slide over 0.5 s leaves many samples between 0.9 and
        // −0.9, while a jump would leave next to none.
        Assert.True(heights.Count(h => h < 0.9f && h > -0.9f) >= 10, "the block jumped into the gap instead of sliding");
        Assert.True(body.FreezeRotation);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints & RigidbodyConstraints.FreezePosition);

        // This ball runs in line with the block, which covers x from 0.3 to 2.3; the other, at x =
        // −2, meets open trench.
        var across = w.Ball(1.3f, -3.5f, name: "Across");
        var beside = w.Ball(-2f, -3.5f, name: "Beside");
        across.Rigidbody.Velocity = beside.Rigidbody.Velocity = new Vector3(0, 0, 4);
        w.Frames(100);
        Assert.True(across.Transform.Position.Z > 1.5f && across.Transform.Position.Y > 0.4f, $"the ball did not cross: {across.Transform.Position}");
        Assert.True(beside.Transform.Position.Y < -0.5f, "the trench beside the block should still swallow a ball");
        Assert.True(Vector3.Distance(block.Transform.Position, position) < 0.05f, "the block left the gap");
    }

    /// <summary>
    /// The name is compared case for case ("crate" is refused where "Crate" is wanted), and a
    /// matching name does not make up for a wrong layer.
    /// </summary>
    public static TheoryData<bool, string, string, string, bool> Entries => new()
    {
        // name only, acceptable name, block's layer, block's name, pulled in
        { false, "", "GapFiller", "Crate", true },
        { true, "Crate", "GapFiller", "Crate", true },
        { true, "Crate", "GapFiller", "crate", false },
        { true, "Crate", "GapFiller", "Block", false },
        { false, "", "Default", "Crate", false },
        { true, "Crate", "Default", "Crate", false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Only_a_block_of_the_mask_and_if_asked_the_name_is_pulled_in(bool nameOnly, string acceptable, string layer, string name, bool pulled)
    {
        // The gap is already active, so these settings must be read when a block enters; values
        // fixed on activation would fail the rows that refuse a name.
        gap.Set("m_AcceptSpecificNameOnly", nameOnly).Set("m_AcceptableObjectName", acceptable);
        var block = Block(name, 0f, -5f);
        block.Layer = LayerMask.NameToLayer(layer);
        w.Frames(5);
        var start = block.Transform.Position;

        // The block rests around z = −5, far from the trigger, so this call alone makes it enter.
        // The 40 frames after it (0.8 s) outlast the 0.5 s fill.
        w.World.SendTrigger(gap.GameObject, ContactPhase.Begin, block.GetComponent<Collider>()!);
        w.Frames(40);

        // The target keeps the block's own x and changes only height and z, so it is drawn
        // straight in and not to the trench's middle.
        Assert.Equal(pulled, Vector3.Distance(block.Transform.Position, new Vector3(start.X, -1, 0)) < 0.05f);
        if (!pulled)
            Assert.True(Vector3.Distance(block.Transform.Position, start) < 0.05f, "a refused block moved");
    }
}
