using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>A value picked uniformly between two bounds.</summary>
public record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value)
        : this(value, value)
    {
    }

    public readonly float Pick(Random random) => Min + (Max - Min) * random.NextSingle();
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds after the effect starts.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;

    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From the object's position, along its up axis spread by <see cref="ParticleEffect.coneAngle"/>.</summary>
    Cone,

    /// <summary>From inside a sphere of <see cref="ParticleEffect.shapeRadius"/>, flying outwards.</summary>
    Sphere,
}

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook
{
    /// <summary>A round dot with a soft edge.</summary>
    Soft,

    /// <summary>A crisp round dot.</summary>
    Circle,

    /// <summary>A square that spins (confetti).</summary>
    Square,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    public float Spin;

    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float Life => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Particles emitted in bursts and streams and simulated here (so headless tests see them): lifetime,
/// speed, gravity, drag, colour and size over life. <see cref="Play"/> and <see cref="Stop"/> act on
/// the child objects' effects too unless told otherwise. Randomness is seeded, so runs repeat.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float duration = 1f;

    public bool loop;

    public bool playOnAwake = true;

    /// <summary>Particles per second emitted continuously while playing.</summary>
    public float emissionRate;

    public List<ParticleBurst> bursts = new();

    public int maxParticles = 1000;

    public FloatRange startLifetime = new(1f, 1f);

    public FloatRange startSpeed = new(5f, 5f);

    /// <summary>Diameter in world units.</summary>
    public FloatRange startSize = new(0.2f, 0.2f);

    /// <summary>Spin in degrees per second.</summary>
    public FloatRange spin = new(0f, 0f);

    /// <summary>Each particle takes one of these colours at random.</summary>
    public List<Color> startColors = new() { Color.White };

    /// <summary>Colour multipliers at birth and at death, blended linearly over life.</summary>
    public Color colorOverLifeStart = Color.White;

    public Color colorOverLifeEnd = Color.White;

    /// <summary>Size multipliers at birth and at death.</summary>
    public float sizeOverLifeStart = 1f;

    public float sizeOverLifeEnd = 1f;

    /// <summary>Multiplier of the world's gravity (0, -9.81, 0).</summary>
    public float gravity;

    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;

    public EmitterShape emitterShape = EmitterShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float coneAngle = 25f;

    public float shapeRadius;

    public ParticleLook look = ParticleLook.Soft;

    /// <summary>Advance with unscaled frame time (keeps playing while the game is paused).</summary>
    public bool useUnscaledTime;

    /// <summary>Seed of the random picks; 0 derives one from the object's name.</summary>
    public int randomSeed;

    [NonSerialized]
    private Particle[] particles = Array.Empty<Particle>();

    [NonSerialized]
    private int count;

    [NonSerialized]
    private float time;

    [NonSerialized]
    private float emitDebt;

    [NonSerialized]
    private int nextBurst;

    [NonSerialized]
    private bool playing;

    [NonSerialized]
    private bool emitting;

    [NonSerialized]
    private Random? random;

    /// <summary>Between <see cref="Play"/> and <see cref="Stop"/>, or the end of a one-shot effect's duration and last particle.</summary>
    public bool IsPlaying => playing;

    /// <summary>New particles are being made.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Playing, or particles still alive after a stop.</summary>
    public bool HasParticlesOrPlays => playing || count > 0;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seconds since the current cycle began.</summary>
    public float CycleTime => time;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake && !playing)
            Play(withChildren: false);
    }

    protected internal override void Update()
    {
        var t = World!.Time;
        Simulate(useUnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
    }

    /// <summary>Starts (or restarts) emission from the beginning of the cycle.</summary>
    public void Play(bool withChildren = true)
    {
        playing = true;
        emitting = true;
        time = 0f;
        emitDebt = 0f;
        nextBurst = 0;
        bursts.Sort(static (a, b) => a.time.CompareTo(b.time));
        random ??= new Random(randomSeed != 0 ? randomSeed : StableHash(ObjectName));
        if (withChildren)
            ForChildren(static c => c.Play(false));
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear)
            count = 0;
        if (withChildren)
            ForChildren(c => c.Stop(false, clear));
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        random ??= new Random(randomSeed != 0 ? randomSeed : StableHash(ObjectName));
        for (int i = 0; i < n; i++)
            Spawn();
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: ages, moves, emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        var g = new Vector3(0f, -9.81f * gravity, 0f);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }

        if (!emitting)
            return;
        float before = time;
        time += dt;
        float cycleEnd = MathF.Max(duration, 1e-4f);
        EmitBetween(before, MathF.Min(time, cycleEnd));
        if (time >= cycleEnd)
        {
            if (loop)
            {
                float over = time - cycleEnd;
                time = 0f;
                nextBurst = 0;
                EmitBetween(0f, MathF.Min(over, cycleEnd));
                time = over;
            }
            else
            {
                emitting = false;
            }
        }
        if (!emitting && !loop && count == 0)
            playing = false;
    }

    /// <summary>Colour of a particle now: its start colour times the colour over life.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(colorOverLifeStart, colorOverLifeEnd, p.Life);

    /// <summary>Diameter of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (sizeOverLifeStart + (sizeOverLifeEnd - sizeOverLifeStart) * p.Life);

    private void EmitBetween(float from, float to)
    {
        while (nextBurst < bursts.Count && bursts[nextBurst].time < to)
        {
            for (int i = 0; i < bursts[nextBurst].count; i++)
                Spawn();
            nextBurst++;
        }
        if (emissionRate > 0f)
        {
            emitDebt += (to - from) * emissionRate;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Spawn();
            }
        }
    }

    private void Spawn()
    {
        if (count >= maxParticles)
            return;
        if (particles.Length <= count)
            Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(maxParticles, 16)));
        var rnd = random!;
        var t = Transform;
        Vector3 origin = t.Position;
        Vector3 dir;
        if (emitterShape == EmitterShape.Sphere)
        {
            dir = RandomUnit(rnd);
            origin += dir * (shapeRadius * MathF.Cbrt(rnd.NextSingle()));
        }
        else
        {
            // Uniform over the cone's cap around the object's up axis.
            float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathF.PI / 180f);
            float cos = 1f - rnd.NextSingle() * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = rnd.NextSingle() * 2f * MathF.PI;
            var local = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
            dir = Vector3.Transform(local, t.Rotation);
            if (shapeRadius > 0f)
            {
                var disc = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi)) * (shapeRadius * MathF.Sqrt(rnd.NextSingle()));
                origin += Vector3.Transform(disc, t.Rotation);
            }
        }
        particles[count++] = new Particle
        {
            Position = origin,
            Velocity = dir * startSpeed.Pick(rnd),
            Lifetime = MathF.Max(1e-3f, startLifetime.Pick(rnd)),
            StartSize = startSize.Pick(rnd),
            StartColor = startColors.Count == 0 ? Color.White : startColors[rnd.Next(startColors.Count)],
            Rotation = rnd.NextSingle() * 360f,
            Spin = spin.Pick(rnd) * (rnd.Next(2) == 0 ? -1f : 1f),
        };
    }

    private static Vector3 RandomUnit(Random rnd)
    {
        float z = rnd.NextSingle() * 2f - 1f;
        float a = rnd.NextSingle() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private void ForChildren(Action<ParticleEffect> action)
    {
        foreach (var child in Transform.Children)
        {
            foreach (var effect in child.GameObject.GetComponentsInChildren<ParticleEffect>())
                action(effect);
        }
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in s)
                h = (h ^ c) * 16777619;
            return h == 0 ? 1 : h;
        }
    }
}
