using Corral.Engine;
using Corral.Engine.UI;
using Corral.Game.Levels;
using Vantor;

namespace Corral.Game.UI;

/// <summary>
/// A HUD button that is shown only while a level is played. A click stops the win confetti at once
/// and then does the button's own work.
/// </summary>
public abstract class LevelButton : Behaviour
{
    [SerializeField] private Button? m_Button;
    [SerializeField] private CanvasGroupVisibility? m_CanvasGroupVisibility;
    [SerializeField] private StateGameController? m_StateGameController;
    [SerializeField] private StateBasedWinParticleController? m_StateBasedWinParticle;

    private StateGameController? subscribed;
    private readonly MissingParts parts;

    protected LevelButton()
    {
        parts = new MissingParts(this);
    }

    public Button? Button { get => m_Button; set => m_Button = value; }

    public CanvasGroupVisibility? CanvasGroupVisibility { get => m_CanvasGroupVisibility; set => m_CanvasGroupVisibility = value; }

    public StateGameController? StateGameController { get => m_StateGameController; set => m_StateGameController = value; }

    public StateBasedWinParticleController? StateBasedWinParticle { get => m_StateBasedWinParticle; set => m_StateBasedWinParticle = value; }

    protected override void Awake()
    {
        if (m_StateGameController.Exists())
        {
            subscribed = m_StateGameController;
            subscribed.StateChanged += OnStateChanged;
        }
        else
        {
            Log.Warning($"'{ObjectName}' ({GetType().Name}) has no StateGameController; it will not follow the game.");
        }
        if (parts.Has(m_Button, nameof(m_Button)))
            m_Button.onClick.AddListener(Click);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.StateChanged -= OnStateChanged;
        subscribed = null;
    }

    /// <summary>What a click on the button does.</summary>
    public void Click()
    {
        if (m_StateBasedWinParticle.Exists())
            m_StateBasedWinParticle.StopParticleImmediately();
        OnClick();
    }

    protected abstract void OnClick();

    /// <summary>The single level controller of the loaded scene, or none (logged).</summary>
    protected CustomLevelController? FindLevel()
    {
        var level = World?.FindFirstObjectOfType<CustomLevelController>();
        if (level is null)
            Log.Warning($"'{ObjectName}' found no level in the scene.");
        return level;
    }

    private void OnStateChanged()
    {
        if (!parts.Has(m_CanvasGroupVisibility, nameof(m_CanvasGroupVisibility)))
            return;
        if (subscribed!.CurrentState == StateGameController.State.Playing)
            m_CanvasGroupVisibility.ShowImmediately();
        else
            m_CanvasGroupVisibility.HideImmediately();
    }
}

/// <summary>Skips the level: ends it at once as won, through the normal end of a level.</summary>
public class NextButton : LevelButton
{
    protected override void OnClick()
    {
        if (FindLevel() is not { } level)
            return;
        level.LevelState = CustomLevelController.State.Win;
        level.EndLevel();
    }
}

/// <summary>Starts the level on screen again, freshly loaded.</summary>
public class RestartButton : LevelButton
{
    protected override void OnClick()
    {
        if (StateGameController is { } controller && controller.Exists() && controller.CurrentSession is { } session)
            controller.StartLevel(session.LevelAsset);
    }
}
