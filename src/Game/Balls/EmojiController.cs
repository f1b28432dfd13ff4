using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Game.Levels;

namespace Corral.Game.Balls;

/// <summary>
/// Shows the face of the ball's state on the face object, and keeps that object on the side of the
/// ball that faces the camera. A dead face is final.
/// </summary>
public class EmojiController : Behaviour
{
    [SerializeField] private EmojiState currentEmojiState = EmojiState.Idle;
    [SerializeField] private EmojiAnimator? emojiAnimator;
    [SerializeField] private SpriteRenderer? emojiIcon;

    /// <summary>Distance from the ball's centre to the face, a little outside the ball's surface.</summary>
    public float faceDistance = 0.52f;

    public EmojiState CurrentEmojiState => currentEmojiState;

    public EmojiAnimator? Animator
    {
        get => emojiAnimator;
        set => emojiAnimator = value;
    }

    public SpriteRenderer? Icon
    {
        get => emojiIcon;
        set => emojiIcon = value;
    }

    /// <summary>Shows the face for <paramref name="state"/>; a state without a face shows none and counts as <see cref="EmojiState.Idle"/>.</summary>
    public void SetEmoji(EmojiState state)
    {
        if (currentEmojiState == EmojiState.Dead)
            return;
        if (GameManager.Instance is null || GlobalVariableSingleton.Instance?.EmojiConfig is not { } config)
            return;
        var info = config.FindEmojiInfo(state);
        if (currentEmojiState != info.State && emojiAnimator.Exists())
            emojiAnimator.SetInteger(EmojiAnimator.EmojiIndex, (int)info.State);
        if (emojiIcon.Exists())
            emojiIcon.sprite = info.Icon;
        currentEmojiState = info.State;
    }

    protected override void LateUpdate()
    {
        if (Transform.Parent is not { } ball || Camera.Main is not { } camera)
            return;
        var centre = ball.Position;
        var toCamera = camera.Transform.Position - centre;
        if (toCamera.LengthSquared() < 1e-8f)
            return;
        Transform.Position = centre + Vector3.Normalize(toCamera) * faceDistance;
    }
}
