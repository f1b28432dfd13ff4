using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Props;

/// <summary>
/// On a camera: asks it for depth (1) and depth-and-normals (2) textures for the effects that read
/// them, by setting <see cref="Camera.depthTextureMode"/>. Our renderer keeps depth in a buffer that
/// no full-screen pass samples and draws no normals texture, so today the request is recorded and
/// switches nothing; a pass that needs depth reads the flag from the camera.
/// </summary>
public class CameraDepthTextureMode : Behaviour
{
    public DepthTextureMode depthTextureMode = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;

    protected override void Awake() => Apply();

    /// <summary>Hands the flags to the camera on this object again, after they were changed.</summary>
    public void Apply()
    {
        if (GetComponent<Camera>() is { } camera)
            camera.depthTextureMode = depthTextureMode;
        else
            Log.Warning($"Depth texture request on '{ObjectName}' has no camera on its object.");
    }
}
