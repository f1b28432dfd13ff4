using Corral.Engine;
using Corral.Engine.Rendering;

namespace Vantor;

/// <summary>
/// Plays the two confetti effects (with their child effects) when a level ends as won. It never
/// stops them itself: they end with their authored duration or through <see cref="StopParticleImmediately"/>.
/// </summary>
public class StateBasedWinParticleController : Behaviour
{
    [SerializeField] private ParticleEffect? winParticleLeft;
    [SerializeField] private ParticleEffect? winParticleRight;
    [SerializeField] private StateGameController? gameController;

    public ParticleEffect? WinParticleLeft { get => winParticleLeft; set => winParticleLeft = value; }

    public ParticleEffect? WinParticleRight { get => winParticleRight; set => winParticleRight = value; }

    public StateGameController? GameController { get => gameController; set => gameController = value; }

    protected override void Awake()
    {
        // An empty reference means the controller on this same object.
        if (!gameController.Exists())
            gameController = GetComponent<StateGameController>();
        if (gameController.Exists())
            gameController.StateChanged += OnStateChanged;
        else
            Log.Warning($"'{ObjectName}' has no StateGameController; the win confetti will not play.");
    }

    /// <summary>Both effects stop emitting now; what is in flight fades out by itself.</summary>
    public void StopParticleImmediately()
    {
        if (winParticleLeft.Exists())
            winParticleLeft.Stop(withChildren: true);
        if (winParticleRight.Exists())
            winParticleRight.Stop(withChildren: true);
    }

    private void OnStateChanged()
    {
        var controller = gameController;
        if (!controller.Exists() || controller.CurrentState != StateGameController.State.GameEnded)
            return;
        if (controller.CurrentSession is not { } session || !session.LevelController.IsVictory())
            return;
        if (winParticleLeft.Exists())
            winParticleLeft.Play(withChildren: true);
        if (winParticleRight.Exists())
            winParticleRight.Play(withChildren: true);
    }
}
