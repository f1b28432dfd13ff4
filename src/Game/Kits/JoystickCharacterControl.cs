using System.Numerics;
using Corral.Engine;
using Corral.Game.Balls;

namespace Vantor.Template;

/// <summary>
/// Drives a force-based character from the on-screen joystick: screen right and up map to world x
/// and z, and the drag strength goes to the animator.
/// </summary>
public class JoystickCharacterControl : Behaviour
{
    public VirtualJoyStickSharedData? input;
    public ForceBasedCharacterController? characterController;
    public DragdollController? dragdollController;
    public Animator? animator;
    public string movingBlendKey = "MovingBlendKey";

    protected override void Awake()
    {
        if (characterController is not null)
            characterController.Enabled = true;
        if (dragdollController is not null)
            dragdollController.Enabled = false;
        if (animator is not null)
            animator.Enabled = true;
    }

    protected override void FixedUpdate()
    {
        var d = input?.NormalizedDrag ?? Vector2.Zero;
        // Pixels grow downwards and the camera looks along -z, so a drag up the screen walks away from it.
        characterController?.SetMoveDirection(new Vector3(d.X, 0f, d.Y));
        animator?.SetFloat(movingBlendKey, d.Length());
    }
}
