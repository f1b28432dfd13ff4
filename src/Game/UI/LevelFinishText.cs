using Corral.Engine;
using Corral.Engine.UI;
using Corral.Game.Levels;
using Corral.Game.Props;
using Corral.Game.Stages;
using Vantor;

namespace Corral.Game.UI;

/// <summary>
/// At the end of a level: a victory or a defeat line picked at random, and under a defeat the cause
/// when it is one of the two counted ones (too few balls left, or the only ball lost: dead, or its
/// rope torn by a hazard). Hidden in every other state.
/// </summary>
public class LevelFinishText : Behaviour
{
    [SerializeField] private Text? m_Text;
    [SerializeField] private Text? m_NotEnoughText;
    [SerializeField] private StateGameController? m_StateGameController;
    [SerializeField] private CanvasGroupVisibility? m_CanvasGroupVisibility;
    [SerializeField] private List<string> m_VictoryText = new();
    [SerializeField] private List<string> m_LoseText = new();
    [SerializeField] private string m_NotEnoughBallContext = "";
    [SerializeField] private string m_ConstraintBallDieContext = "YOU DIE";

    private readonly StateFollower follower;
    private readonly MissingParts parts;

    public LevelFinishText()
    {
        follower = new StateFollower(OnStateChanged);
        parts = new MissingParts(this);
    }

    public Text? Text { get => m_Text; set => m_Text = value; }

    public Text? NotEnoughText { get => m_NotEnoughText; set => m_NotEnoughText = value; }

    public StateGameController? StateGameController { get => m_StateGameController; set => m_StateGameController = value; }

    public CanvasGroupVisibility? CanvasGroupVisibility { get => m_CanvasGroupVisibility; set => m_CanvasGroupVisibility = value; }

    public List<string> VictoryText => m_VictoryText;

    public List<string> LoseText => m_LoseText;

    public string NotEnoughBallContext { get => m_NotEnoughBallContext; set => m_NotEnoughBallContext = value; }

    public string ConstraintBallDieContext { get => m_ConstraintBallDieContext; set => m_ConstraintBallDieContext = value; }

    // Being enabled again must not double the handler.
    protected override void OnEnable()
    {
        if (parts.Has(m_StateGameController, nameof(m_StateGameController)))
            follower.Follow(m_StateGameController);
    }

    protected override void OnDestroy() => follower.Stop();

    private void OnStateChanged()
    {
        if (follower.Followed!.CurrentState != StateGameController.State.GameEnded)
        {
            if (parts.Has(m_CanvasGroupVisibility, nameof(m_CanvasGroupVisibility)))
                m_CanvasGroupVisibility.HideImmediately();
            return;
        }
        var level = World?.FindFirstObjectOfType<CustomLevelController>();
        if (level is null)
        {
            Log.Warning($"'{ObjectName}' found no level in the scene to tell the end of.");
            return;
        }
        var stages = level.GetComponent<LevelStageManager>();
        bool notEnoughBalls = stages is { IsLoseByNotEnoughBall: true };
        // A rope torn by a hazard ends the level without the stage manager; its ball is as lost to the player.
        bool onlyBallLost = stages is { IsRopeConstraintDie: true } || level.GameObject.GetComponentsInChildren<TearableRope>(includeInactive: true).Any(r => r.RopeCut);
        bool victory = level.IsVictory();

        var lines = victory ? m_VictoryText : m_LoseText;
        if (parts.Has(m_Text, nameof(m_Text)) && parts.HasLines(lines, victory ? nameof(m_VictoryText) : nameof(m_LoseText)))
            m_Text.text = lines[(World?.Random ?? Random.Shared).Next(lines.Count)];
        if (parts.Has(m_NotEnoughText, nameof(m_NotEnoughText)))
        {
            m_NotEnoughText.text = notEnoughBalls ? m_NotEnoughBallContext : m_ConstraintBallDieContext;
            m_NotEnoughText.GameObject.SetActive(!victory && (notEnoughBalls || onlyBallLost));
        }
        if (parts.Has(m_CanvasGroupVisibility, nameof(m_CanvasGroupVisibility)))
            m_CanvasGroupVisibility.ShowImmediately();
    }
}
