using System.Collections;
using Corral.Engine;
using Corral.Engine.Routines;

namespace Corral.Game.Props;

/// <summary>
/// Destroys its own object <see cref="Countdown"/> seconds of game time after its first frame. With
/// no countdown the object lasts into the frame after the one it was made in, and no longer.
/// </summary>
public class SelfDestructionTimer : Behaviour
{
    public float Countdown;

    [NonSerialized] private long madeInFrame;

    protected override void Awake() => madeInFrame = World?.Time.FrameCount ?? 0;

    protected override void Start()
    {
        // Made in a physics step or a contact, the object has its first frame in that same frame:
        // a zero countdown still waits for the next one.
        if (Countdown <= 0f && World!.Time.FrameCount > madeInFrame)
            World.Destroy(GameObject);
        else
            StartCoroutine(CR_Countdown());
    }

    private IEnumerator CR_Countdown()
    {
        if (Countdown > 0f)
            yield return new WaitForSeconds(Countdown);
        else
            yield return null;
        World!.Destroy(GameObject);
    }
}
