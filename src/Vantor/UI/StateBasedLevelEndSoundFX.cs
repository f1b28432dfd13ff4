using System.Collections;
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Routines;

namespace Vantor;

/// <summary>
/// Sounds the end of a level: after a win the left confetti pop, then after
/// <see cref="ConfettiDelaySFXTime"/> game seconds the right pop with the fanfare; after a loss the
/// lose sound. Every state change first stops the win sounds (not the lose sound).
/// </summary>
public class StateBasedLevelEndSoundFX : Behaviour
{
    [SerializeField] private StateGameController? _gameController;
    [SerializeField] private AudioSource? winSound;
    [SerializeField] private AudioSource? confettiLeftSFX;
    [SerializeField] private AudioSource? confettiRightSFX;
    [SerializeField] private float m_confettiDelaySFXTime;
    [SerializeField] private AudioSource? loseSound;

    private Coroutine? playSfx;
    private StateGameController? subscribed;

    public StateGameController? GameController
    {
        get => gameController;
        set => _gameController = value;
    }

    public AudioSource? WinSound { get => winSound; set => winSound = value; }

    public AudioSource? ConfettiLeftSFX { get => confettiLeftSFX; set => confettiLeftSFX = value; }

    public AudioSource? ConfettiRightSFX { get => confettiRightSFX; set => confettiRightSFX = value; }

    public AudioSource? LoseSound { get => loseSound; set => loseSound = value; }

    /// <summary>Game seconds between the left and the right confetti pop.</summary>
    public float ConfettiDelaySFXTime { get => m_confettiDelaySFXTime; set => m_confettiDelaySFXTime = value; }

    // An empty reference means the controller on this same object.
    private StateGameController? gameController
    {
        get
        {
            if (!_gameController.Exists())
                _gameController = GetComponent<StateGameController>();
            return _gameController;
        }
    }

    protected override void Awake()
    {
        subscribed = gameController;
        if (subscribed.Exists())
            subscribed.StateChanged += OnStateChanged;
        else
            Log.Warning($"'{ObjectName}' has no StateGameController; the level-end sounds will not play.");
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.StateChanged -= OnStateChanged;
        subscribed = null;
    }

    private void OnStateChanged()
    {
        StopIfSet(confettiLeftSFX);
        StopIfSet(confettiRightSFX);
        StopIfSet(winSound);
        if (playSfx is { IsDone: false } running)
            running.Stop();
        playSfx = null;

        var controller = gameController;
        if (!controller.Exists() || controller.CurrentState != StateGameController.State.GameEnded || controller.CurrentSession is not { } session)
            return;
        if (session.LevelController.IsVictory())
        {
            if (IsActiveAndEnabled)
                playSfx = StartCoroutine(CR_PlaySFX());
        }
        else if (loseSound.Exists())
        {
            loseSound.Play();
        }
    }

    private IEnumerator CR_PlaySFX()
    {
        PlayIfSet(confettiLeftSFX);
        yield return new WaitForSeconds(m_confettiDelaySFXTime);
        PlayIfSet(confettiRightSFX);
        PlayIfSet(winSound);
        playSfx = null;
    }

    private static void StopIfSet(AudioSource? source)
    {
        if (source.Exists())
            source.Stop();
    }

    private static void PlayIfSet(AudioSource? source)
    {
        if (source.Exists())
            source.Play();
    }
}
