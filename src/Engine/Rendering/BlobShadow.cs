using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>
/// A soft round shadow on the ground under an object, darker and tighter the closer the object is.
/// The ground is the world's <see cref="RenderList.GroundProbe"/> when set, else the plane y = <see cref="groundHeight"/>.
/// </summary>
public sealed class BlobShadow : Behaviour, IRegistered
{
    /// <summary>Shadow radius when the object touches the ground, in world units (a little wider than a unit ball).</summary>
    public float radius = 0.6f;

    /// <summary>Darkness when the object touches the ground, 0..1.</summary>
    public float opacity = 0.32f;

    /// <summary>Distance from the object's origin down to its lowest point (0.5 for a unit ball).</summary>
    public float bottomOffset = 0.5f;

    public float groundHeight;

    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float fadeHeight = 4f;

    int IRegistered.RegistrySlot { get; set; } = -1;

    protected internal override void OnEnable() => RenderList.Of(World!).Shadows.Add(this);

    protected internal override void OnDisable() => RenderList.Of(World!).Shadows.Remove(this);

    /// <summary>Where the shadow lies, how big and how dark it is now; no shadow when the opacity is 0.</summary>
    public ShadowBlob Evaluate()
    {
        var p = Transform.Position;
        float ground = groundHeight;
        if (World is { } w && RenderList.Of(w).GroundProbe is { } probe && probe(p) is float found)
            ground = found;
        float h = MathF.Max(0f, p.Y - bottomOffset - ground);
        float k = fadeHeight <= 0f ? (h > 0f ? 0f : 1f) : Math.Clamp(1f - h / fadeHeight, 0f, 1f);
        float scale = MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z));
        return new ShadowBlob(new Vector3(p.X, ground, p.Z), radius * scale * (1f + 0.5f * (1f - k)), opacity * k, MathF.Max(0f, p.Y - ground));
    }
}

/// <summary>A shadow as drawn: its centre on the ground, radius, darkness, and the height of the object's origin above it.</summary>
public readonly record struct ShadowBlob(Vector3 Centre, float Radius, float Opacity, float Height);
