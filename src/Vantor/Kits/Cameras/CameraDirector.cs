using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Vantor.Kits.Cameras;

/// <summary>
/// Sits on the main camera and moves it to the highest-priority virtual camera, blending to a new
/// one over <see cref="DefaultBlendTime"/> with an ease in and out. A blend time of 0, or enabling
/// the director, cuts straight to the camera. A <see cref="Camera"/> on the same object takes the
/// field of view.
/// </summary>
public sealed class CameraDirector : Behaviour
{
    [SerializeField] private float defaultBlendTime = 1f;

    private VirtualCamera? live;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFov;
    private float blendTime;
    private float blendElapsed;
    private bool cutNext = true;

    public float DefaultBlendTime
    {
        get => defaultBlendTime;
        set => defaultBlendTime = MathF.Max(0f, value);
    }

    /// <summary>Field of view the main camera should use this frame.</summary>
    public float FieldOfView { get; private set; } = 45f;

    public VirtualCamera? LiveCamera => live.Exists() ? live : null;

    public bool IsBlending => blendElapsed < blendTime;

    protected override void OnEnable() => cutNext = true;

    protected override void LateUpdate()
    {
        var target = VirtualCamera.Highest(World!);
        if (target is null)
            return;
        if (target != live)
        {
            if (cutNext || defaultBlendTime <= 0f || !live.Exists())
            {
                blendTime = 0f;
            }
            else
            {
                // Blend from wherever the camera is now, so a switch during a blend does not jump.
                fromPosition = Transform.Position;
                fromRotation = Transform.Rotation;
                fromFov = FieldOfView;
                blendTime = defaultBlendTime;
            }
            blendElapsed = 0f;
            live = target;
        }
        cutNext = false;

        var to = target.Transform;
        if (blendElapsed >= blendTime)
        {
            Place(to.Position, to.Rotation, target.fieldOfView);
            return;
        }
        blendElapsed += Time.DeltaTime;
        float t = Mathf.SmoothStep(0f, 1f, blendElapsed / blendTime);
        Place(Vector3.Lerp(fromPosition, to.Position, t), Quaternion.Slerp(fromRotation, to.Rotation, t), Mathf.Lerp(fromFov, target.fieldOfView, t));
    }

    private void Place(Vector3 position, Quaternion rotation, float fov)
    {
        Transform.SetPositionAndRotation(position, rotation);
        FieldOfView = fov;
        if (TryGetComponent<Camera>(out var camera))
            camera.fieldOfView = fov;
    }
}
