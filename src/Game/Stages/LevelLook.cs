using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Stages;

/// <summary>
/// Sits at a level's root: names the palette its boards use unless they name their own, and paints
/// the background gradient behind the board in the palette's colours while the level is loaded.
/// </summary>
public class LevelLook : Behaviour
{
    public BoardPalette? palette;

    protected override void OnEnable()
    {
        // The main camera lives in the scene and outlasts the level, so each level paints it again.
        if (Camera.Main is not { } camera)
            return;
        var colours = palette ?? BoardPalette.Default;
        camera.clearColor = colours.backgroundTop;
        camera.clearColorBottom = colours.backgroundBottom;
    }
}
