using Corral.Engine;

namespace Vantor;

/// <summary>
/// Named float parameters that drive a character's animation; what plays from them is up to the
/// components that read them (see <see cref="WalkBob"/>).
/// </summary>
public class Animator : Behaviour
{
    [NonSerialized] private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>The parameter's value, 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;
}

/// <summary>A walk cycle from an animator float: the object hops and sways faster as the value grows.</summary>
public class WalkBob : Behaviour
{
    public Animator? animator;

    public string parameter = "MovingBlendKey";

    /// <summary>Hop height at a parameter value of 1.</summary>
    public float height = 0.12f;

    /// <summary>Steps per second at a parameter value of 1.</summary>
    public float frequency = 3f;

    /// <summary>Sway to either side, in degrees, at a parameter value of 1.</summary>
    public float sway = 8f;

    [NonSerialized] private float phase;
    [NonSerialized] private System.Numerics.Vector3 rest;
    [NonSerialized] private bool hasRest;

    protected override void Start()
    {
        rest = Transform.LocalPosition;
        hasRest = true;
    }

    protected override void Update()
    {
        if (!hasRest)
            Start();
        float amount = animator is { } a && a.IsAlive ? Math.Clamp(a.GetFloat(parameter), 0f, 1.5f) : 0f;
        phase += Time.DeltaTime * frequency * MathF.PI * 2f * MathF.Max(amount, 0.0f);
        float hop = MathF.Abs(MathF.Sin(phase)) * height * amount;
        Transform.LocalPosition = rest + new System.Numerics.Vector3(0f, hop, 0f);
        Transform.LocalRotation = Rotations.Euler(0f, 0f, MathF.Sin(phase) * sway * amount);
    }
}
