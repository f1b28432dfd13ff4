/*
 * Checks AnimationCurve against values worked out by hand: interpolation between keys, behaviour
 * outside them, key order and cloning.
 */
namespace Corral.Engine.Tests.MathTests;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// Rises from 0 to 1 in one second, then falls back over two, with every slope flat at the
    /// keys.
    /// </summary>
    private static readonly AnimationCurve Bump = new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0), new Keyframe(3, 0, 0, 0));

    /// <summary>
    /// Between flat keys the blend is 3t^2 - 2t^3, so t = 0.25 gives 0.1875 - 0.03125 = 0.15625.
    /// Time 2 lies halfway between the keys at 1 and 3, hence 0.5. Outside the keys the nearest end
    /// value holds, and NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Flat_tangents_give_a_smooth_step_between_keys_held_outside(float time, float expected)
    {
        Assert.Equal(expected, Bump.Evaluate(time), 5);
    }

    [Fact]
    public void Tangents_are_slopes_in_value_per_second()
    {
        // The slope is (9 - 1) / (4 - 0) = 2, so each second adds 2.
        var line = AnimationCurve.Linear(0, 1, 4, 9);
        Assert.Equal([1f, 3f, 5f, 7f, 9f], new[] { 0f, 1f, 2f, 3f, 4f }.Select(line.Evaluate));

        // One key climbing at slope 2 into a flat key: h10 * dt * m0 adds 0.125 * 2 * 2 at the midpoint.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, 0, 0));
        Assert.Equal(0.5f + 0.5f, curve.Evaluate(1f), 5);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_left_value_until_the_next_key()
    {
        // An infinite slope put through the usual formula would not give a finite value, so this
        // case needs its own handling.
        var step = new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal((2f, 2f, 5f), (step.Evaluate(0.5f), step.Evaluate(0.999f), step.Evaluate(1f)));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_curve_without_keys_reads_zero()
    {
        var curve = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0));
        // AddKey returns the index where the key landed, here between times 0 and 2.
        Assert.Equal(1, curve.AddKey(1, 10));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1, 4)).Evaluate(-1));
    }

    [Fact]
    public void A_cloned_object_gets_its_own_curve()
    {
        var template = new GameObject();
        var holder = template.AddComponent<CurveHolder>();
        holder.curve = AnimationCurve.Linear(0, 0, 1, 1);

        var copy = Cloner.Clone(template).GetComponent<CurveHolder>()!;
        // If the clone shared the curve, this key would show up in the template as well and both
        // lengths would be 3.
        copy.curve.AddKey(2, 5);

        Assert.NotSame(holder.curve, copy.curve);
        Assert.Equal((2, 3), (holder.curve.Length, copy.curve.Length));
    }

    private sealed class CurveHolder : Component
    {
        public AnimationCurve curve = new();
    }
}
