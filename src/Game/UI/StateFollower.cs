using Corral.Engine;
using Vantor;

namespace Corral.Game.UI;

/// <summary>
/// Keeps one handler on a game state controller's <see cref="StateGameController.StateChanged"/>:
/// following the same controller again (each enable) adds nothing, following another moves the handler.
/// </summary>
internal sealed class StateFollower(Action onChanged)
{
    private StateGameController? followed;

    /// <summary>The controller followed now; set while its handler can run.</summary>
    public StateGameController? Followed => followed;

    public void Follow(StateGameController? controller)
    {
        if (followed == controller || !controller.Exists())
            return;
        Stop();
        followed = controller;
        followed.StateChanged += onChanged;
    }

    public void Stop()
    {
        if (followed is not null)
            followed.StateChanged -= onChanged;
        followed = null;
    }
}
