using Corral.Engine.Hosting;
using Corral.Engine.Timing;

namespace Corral.Engine.Tests.Timing;

public class TimeTests
{
    [Theory]
    [InlineData(0.016, 1f, 0.016)]
    [InlineData(0.5, 1f, 1.0 / 3.0)]   // a stall counts as a third of a second
    [InlineData(10.0, 2f, 2.0 / 3.0)]  // the cap applies before scaling
    [InlineData(0.1, 0f, 0.0)]
    [InlineData(-1.0, 1f, 0.0)]        // a clock that went backwards is no time at all
    [InlineData(0.1, float.NaN, 0.0)]  // a scale of NaN stands time still instead of poisoning it
    public void Frame_time_is_capped_then_scaled(double real, float scale, double expected)
    {
        var host = new HeadlessHost();
        host.World.Time.TimeScale = scale;
        host.Frame(real);
        Assert.Equal(expected, host.World.Time.ScaledFrameTime, 9);
        Assert.Equal(Math.Max(real, 0), host.World.Time.RealTimeExact, 9);
    }

    [Theory]
    [InlineData(0.02, new[] { 1, 1, 1, 1 })]
    [InlineData(1.0 / 60.0, new[] { 0, 1, 1, 1, 1, 1, 0, 1 })]
    [InlineData(0.05, new[] { 2, 3, 2, 3 })]           // 0.01 carried, then paid back
    [InlineData(1.0 / 150.0, new[] { 0, 0, 1, 0, 0, 1 })] // three frames make one step exactly
    [InlineData(1.0, new[] { 16, 16 })]                // a long stall runs at most a third of a second of steps
    public void Physics_steps_carry_the_remainder(double frameTime, int[] expected)
    {
        var stepper = new FixedStepper();
        var actual = expected.Select(_ => stepper.Advance(Math.Min(frameTime, Time.MaxFrameTime))).ToArray();
        Assert.Equal(expected, actual);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    [Fact]
    public void Physics_step_hooks_see_the_fixed_step_and_none_run_at_time_scale_zero()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var counter = host.World.CreateObject("c").AddComponent<StepCounter>();
        host.Frames(4);
        Assert.Equal(10, counter.Steps);
        Assert.Equal(0.02f, counter.SeenDelta);
        host.World.Time.TimeScale = 0f;
        host.Frames(10);
        Assert.Equal(10, counter.Steps);
    }
}
