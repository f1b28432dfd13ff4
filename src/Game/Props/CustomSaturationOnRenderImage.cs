using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Props;

/// <summary>
/// On a camera: after the world is drawn, the picture is copied to the screen through
/// <see cref="customSaturationMaterial"/> (a full-screen pass). Without a material the picture stays
/// as drawn; the pass is then left out, which shows the same and saves a full-screen copy.
/// </summary>
public class CustomSaturationOnRenderImage : Behaviour
{
    public Material? customSaturationMaterial;

    [NonSerialized] private FullScreenPass? pass;

    /// <summary>The pass the renderer runs for this component.</summary>
    public FullScreenPass? Pass => pass;

    protected override void OnEnable()
    {
        if (!pass.Exists())
            pass = GameObject.AddComponent<FullScreenPass>();
        Sync();
    }

    protected override void LateUpdate() => Sync();

    protected override void OnDisable()
    {
        if (pass.Exists())
            pass.Enabled = false;
    }

    private void Sync()
    {
        if (!pass.Exists())
            return;
        pass.material = customSaturationMaterial;
        pass.Enabled = customSaturationMaterial is not null;
    }
}
