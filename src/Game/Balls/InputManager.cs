using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Balls;

/// <summary>
/// Turns the primary pointer into what the balls follow: whether the screen is pressed, the level
/// point under the finger and a pull force read from a curve over the first second of the press.
/// One instance in play; a second one destroys its object when created.
/// </summary>
public class InputManager : Behaviour
{
    [SerializeField] private LayerMask m_CastLayerMask = LayerMask.Everything;
    [SerializeField] private Vector3 m_CastPointOffset;
    public AnimationCurve forceCurve = AnimationCurve.EaseInOut(0f, 6f, 1f, 14f);
    [SerializeField] private Transform? m_BasisObject;
    [SerializeField] private Transform? m_CursorRect;
    [SerializeField] private ParticleEffect? m_TapVFX;

    [NonSerialized] private float pullForce;
    [NonSerialized] private float pressingTime;
    [NonSerialized] private bool isPressing;
    [NonSerialized] private Vector3 m_HitPoint;

    /// <summary>The current world's input manager, or none (also once its object was destroyed).</summary>
    public static InputManager? Instance => SceneSingleton.Current<InputManager>();

    public bool IsPressing => isPressing;

    /// <summary>The level point under the finger; the origin when the finger points at nothing.</summary>
    public Vector3 HitPoint => m_HitPoint;

    public float PullForce => pullForce;

    /// <summary>Seconds the pointer has been held, up to 1.</summary>
    public float PressingTime => pressingTime;

    /// <summary>Surfaces the finger ray may hit.</summary>
    public LayerMask CastLayerMask
    {
        get => m_CastLayerMask;
        set => m_CastLayerMask = value;
    }

    /// <summary>Added to the pointer's position (pixels) before casting and placing the cursor.</summary>
    public Vector3 CastPointOffset
    {
        get => m_CastPointOffset;
        set => m_CastPointOffset = value;
    }

    /// <summary>The cursor takes this object's depth.</summary>
    public Transform? BasisObject
    {
        get => m_BasisObject;
        set => m_BasisObject = value;
    }

    /// <summary>The on-screen cursor, shown while the pointer is held.</summary>
    public Transform? CursorRect
    {
        get => m_CursorRect;
        set => m_CursorRect = value;
    }

    public ParticleEffect? TapVFX
    {
        get => m_TapVFX;
        set => m_TapVFX = value;
    }

    protected override void Awake()
    {
        // One per world; a second one gives way.
        if (!SceneSingleton.TryRegister(this))
            World.DestroyImmediate(GameObject);
    }

    protected override void Update()
    {
        if (Instance is null)
            return;
        var input = Input;
        if (input.PointerUp)
        {
            isPressing = false;
            pullForce = 0f;
            pressingTime = 0f;
        }
        if (input.PointerHeld && !PointerExtension.IsOverUI())
        {
            isPressing = true;
            pressingTime = Math.Clamp(pressingTime + Time.DeltaTime, 0f, 1f);
            pullForce = forceCurve.Evaluate(pressingTime);
            var screen = input.PointerPosition + new Vector2(m_CastPointOffset.X, m_CastPointOffset.Y);
            if (CastFinger(screen, out var hit))
            {
                m_HitPoint = hit;
                if (m_CursorRect.Exists())
                    m_CursorRect.Position = new Vector3(screen.X, screen.Y, m_BasisObject.Exists() ? m_BasisObject.Position.Z : m_CursorRect.Position.Z);
                if (m_TapVFX.Exists())
                {
                    m_TapVFX.Transform.Position = new Vector3(hit.X, m_TapVFX.Transform.Position.Y, hit.Z);
                    if (!m_TapVFX.IsPlaying)
                        m_TapVFX.Play();
                }
            }
            else
            {
                m_HitPoint = Vector3.Zero;
            }
        }
        if (m_CursorRect.Exists())
            m_CursorRect.GameObject.SetActive(input.PointerHeld);
    }

    private bool CastFinger(Vector2 screen, out Vector3 point)
    {
        point = default;
        if (Camera.Main is not { } camera || World?.Physics is not { } physics)
            return false;
        var ray = camera.ScreenPointToRay(screen);
        if (!physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, m_CastLayerMask))
            return false;
        point = hit.Point;
        return true;
    }

}

/// <summary>Whether the pointer is over the UI, so that presses on buttons do not steer balls.</summary>
public static class PointerExtension
{
    /// <summary>True when the pointer's position is over at least one pointer-blocking UI element of the current event system.</summary>
    public static bool IsOverUI() => Engine.UI.EventSystem.Current?.IsPointerOverUI() ?? false;
}
