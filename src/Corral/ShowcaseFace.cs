using Corral.Engine;
using Corral.Game.Balls;

namespace Corral;

/// <summary>Shows a chosen face on the ball it sits on, once, after the ball's own first frame: for showcase scenes.</summary>
public sealed class ShowcaseFace : Behaviour
{
    public EmojiState face;

    [NonSerialized] private bool shown;

    protected override void Update()
    {
        if (shown)
            return;
        shown = true;
        GetComponent<ColorBall>()?.SetEmoji(face);
    }
}
