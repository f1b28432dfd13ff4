using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Props;

/// <summary>Turns its object every frame so that its forward axis points at the main camera, world up kept up.</summary>
public class LookAtCam : Behaviour
{
    protected override void Update()
    {
        if (Camera.Main is { } cam)
            Transform.LookAt(cam.Transform.Position, Vector3.UnitY);
    }
}
