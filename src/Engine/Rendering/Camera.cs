using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>What the camera is asked to render besides colour (kept for effects that request it).</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}

/// <summary>
/// A perspective camera looking along its object's forward (-Z). The main camera draws the world.
/// Screen points are window pixels with the origin at the top left (as the input reports them);
/// viewport points run from 0 to 1 with the same orientation.
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.1f;

    public float farClipPlane = 500f;

    /// <summary>Colour the frame is cleared to (the top of the background).</summary>
    public Color clearColor = new(0.75f, 0.85f, 0.95f);

    /// <summary>Bottom of a vertical background gradient; fully transparent means a flat <see cref="clearColor"/>.</summary>
    public Color clearColorBottom = Color.Clear;

    public DepthTextureMode depthTextureMode;

    int IRegistered.RegistrySlot { get; set; } = -1;

    /// <summary>The main camera of the world running on this thread (see <see cref="RenderList.MainCamera"/>).</summary>
    public static Camera? Main => World.Current is { } w ? RenderList.Of(w).MainCamera : null;

    protected internal override void OnEnable() => RenderList.Of(World!).Cameras.Add(this);

    protected internal override void OnDisable() => RenderList.Of(World!).Cameras.Remove(this);

    /// <summary>The surface the camera draws to: the world's screen.</summary>
    public ScreenInfo Screen => World?.Screen ?? new ScreenInfo(540, 960);

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>World to view (right-handed, System.Numerics row-vector convention).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 180f, Aspect, nearClipPlane, farClipPlane);

    /// <summary>Viewport position (0..1, top left origin) of a world point; z is the distance along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, 0.5f - clip.Y / w * 0.5f, clip.W);
    }

    /// <summary>Screen position in pixels (top left origin) of a world point; z is the distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = Screen;
        return new Vector3(v.X * s.Width, v.Y * s.Height, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1, top left origin).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float ndcX = viewport.X * 2f - 1f;
        float ndcY = 1f - viewport.Y * 2f;
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var t = Transform;
        var dir = t.Forward + t.Right * (ndcX * tan * Aspect) + t.Up * (ndcY * tan);
        return new Ray(t.Position, dir);
    }

    /// <summary>The ray from the camera through a screen point in pixels (top left origin), e.g. the pointer.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = Screen;
        return ViewportPointToRay(new Vector2(screen.X / Math.Max(1, s.Width), screen.Y / Math.Max(1, s.Height)));
    }
}
