using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>A light from infinitely far away, shining along its object's forward (-Z).</summary>
public sealed class DirectionalLight : Behaviour, IRegistered
{
    public Color color = Color.White;

    public float intensity = 1f;

    /// <summary>Light that reaches surfaces facing away from the sun, as a fraction of full light.</summary>
    public float ambient = 0.45f;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderList.Of(World!).Lights.Add(this);

    protected internal override void OnDisable() => RenderList.Of(World!).Lights.Remove(this);
}
