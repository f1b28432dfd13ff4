/*
 * Steps particle effects by hand or through host frames of 0.1 s and checks counts, motion and
 * playback state. Effect gives a still emitter with a life of one second, and each test changes
 * only the settings it is about. Play runs the emission over time as frames pass, while Emit and
 * Simulate create and move particles directly without a frame.
 */
using System.Numerics;
using Corral.Engine.Hosting;
using Corral.Engine.Rendering;

namespace Corral.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>
    /// The fixed frame time makes the counts below exact: ten frames are one second.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1);

    private ParticleEffect Effect(string name = "fx", Transform? parent = null)
    {
        var p = host.World.CreateObject(name, parent).AddComponent<ParticleEffect>();
        p.startSpeed = new FloatRange(0f);
        p.startLifetime = new FloatRange(1f);
        return p;
    }

    [Fact]
    public void Bursts_emit_at_their_time_and_particles_die_at_the_end_of_their_life()
    {
        var p = Effect();
        // Added out of time order on purpose, so the effect cannot rely on the list being sorted.
        p.bursts.Add(new ParticleBurst(0.25f, 5));
        p.bursts.Add(new ParticleBurst(0f, 10));
        p.duration = 2f;
        // Ends between two frames, so rounding in the summed frame times cannot decide whether a
        // particle lives one frame more.
        p.startLifetime = new FloatRange(0.95f);
        p.Play();
        var counts = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            host.Frame();
            counts.Add(p.ParticleCount);
        }
        // Ten at once, five more in the frame that passes 0.25 s; each lives ten frames.
        Assert.Equal(new[] { 10, 10, 15, 15, 15, 15, 15, 15, 15, 15, 5, 5, 0, 0 }, counts);
        // After 1.4 s no particles are left, but the duration of 2 s is not over. Ten more frames
        // bring it to 2.4 s.
        Assert.True(p.IsPlaying);
        host.Frames(10);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_stream_emits_at_its_rate_and_a_loop_keeps_going()
    {
        var p = Effect();
        p.emissionRate = 20f;
        p.loop = true;
        p.duration = 0.5f;
        p.startLifetime = new FloatRange(10f);
        p.Play();
        host.Frames(20);
        // 20 per second for 2 s makes 40, and rounding may hold the last one back. The time covers
        // four loops of 0.5 s, so emission must carry on across them.
        Assert.InRange(p.ParticleCount, 39, 40);
        Assert.True(p.IsPlaying && p.IsEmitting);
        p.Stop();
        Assert.False(p.IsPlaying);
        // Stop ends the emission only: particles with a life of 10 s stay until they are cleared.
        host.Frames(5);
        Assert.InRange(p.ParticleCount, 39, 40);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Particles_fly_at_their_speed_under_gravity_and_change_over_life()
    {
        var p = Effect();
        p.playOnAwake = false;
        p.coneAngle = 0f;
        p.startSpeed = new FloatRange(10f);
        p.gravity = 1f;
        p.startSize = new FloatRange(2f);
        p.sizeOverLifeEnd = 0f;
        p.colorOverLifeEnd = Color.White.WithAlpha(0f);
        p.Emit(1);
        p.Simulate(0.5f);
        var particle = p.Particles[0];
        // One step of 0.5 s: the speed drops from 10 to 5.095.
        Assert.Equal(10f - 9.81f * 0.5f, particle.Velocity.Y, 3);
        // The new speed is applied to the whole step, giving 2.5475. The exact curve would give
        // 3.774, so changing the order of the two updates breaks this.
        Assert.Equal((10f - 9.81f * 0.5f) * 0.5f, particle.Position.Y, 3);
        // Half of the life has passed, so size is halfway from 2 to 0 and alpha halfway from 1 to
        // 0.
        Assert.Equal(1f, p.SizeOf(particle), 3);
        Assert.Equal(0.5f, p.ColorOf(particle).A, 3);
    }

    [Fact]
    public void Play_and_stop_reach_child_effects_and_the_same_seed_repeats()
    {
        var parent = Effect("parent");
        parent.playOnAwake = false;
        var child = Effect("child", parent.Transform);
        child.playOnAwake = false;
        parent.Stop();
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
        // Leaves the child running, which the next line needs in order to tell the two kinds of
        // stop apart.
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.False(child.IsPlaying);

        Vector3[] Shoot()
        {
            var fx = Effect("confetti");
            fx.playOnAwake = false;
            // Speed and direction both vary, so equal positions need the same random sequence in
            // both effects.
            fx.startSpeed = new FloatRange(2f, 8f);
            fx.coneAngle = 40f;
            fx.Emit(5);
            fx.Simulate(0.1f);
            return fx.Particles.ToArray().Select(q => q.Position).ToArray();
        }
        // Two separate effects set up alike, not one effect played twice.
        Assert.Equal(Shoot(), Shoot());
    }

    [Fact]
    public void The_particle_cap_holds()
    {
        var p = Effect();
        p.maxParticles = 8;
        p.bursts.Add(new ParticleBurst(0f, 50));
        p.Play();
        host.Frame();
        // The burst of 50 is cut down to the room left, not refused as a whole.
        Assert.Equal(8, p.ParticleCount);
    }
}
