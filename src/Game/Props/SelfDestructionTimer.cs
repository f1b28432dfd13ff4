using System.Collections;
using Corral.Engine;
using Corral.Engine.Routines;

namespace Corral.Game.Props;

/// <summary>Destroys its own object <see cref="Countdown"/> seconds of game time after its first frame.</summary>
public class SelfDestructionTimer : Behaviour
{
    public float Countdown;

    protected override void Start()
    {
        // A wait of nothing still lasts a frame; a zero countdown means "gone this frame".
        if (Countdown <= 0f)
            World!.Destroy(GameObject);
        else
            StartCoroutine(CR_Countdown());
    }

    private IEnumerator CR_Countdown()
    {
        yield return new WaitForSeconds(Countdown);
        World!.Destroy(GameObject);
    }
}
