using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Props;

/// <summary>
/// On a camera: after the world is drawn, the picture is copied to the screen through
/// <see cref="customSaturationMaterial"/> (a full-screen pass); without a material it is copied unchanged.
/// </summary>
public class CustomSaturationOnRenderImage : Behaviour
{
    public Material? customSaturationMaterial;

    [NonSerialized] private FullScreenPass? pass;

    /// <summary>The pass the renderer runs for this component while it is enabled.</summary>
    public FullScreenPass? Pass => pass;

    protected override void OnEnable()
    {
        if (!pass.Exists())
            pass = GameObject.AddComponent<FullScreenPass>();
        pass.material = customSaturationMaterial;
        pass.Enabled = true;
    }

    protected override void LateUpdate()
    {
        if (pass.Exists())
            pass.material = customSaturationMaterial;
    }

    protected override void OnDisable()
    {
        if (pass.Exists())
            pass.Enabled = false;
    }
}
