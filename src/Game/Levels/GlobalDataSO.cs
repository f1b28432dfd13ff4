using Corral.Engine;

namespace Corral.Game.Levels;

/// <summary>
/// Game-wide data: tags, layer masks, the ball template, the colour and emoji configurations and
/// the stage preference key. One asset, reached through <see cref="GlobalVariableSingleton.Instance"/>.
/// </summary>
public class GlobalDataSO : DataAsset
{
    /// <summary>Template of a controllable ball, instantiated when a level resumes at a later stage.</summary>
    public GameObject? ControllableBallPrefab;

    /// <summary>Emoji faces per ball state.</summary>
    public Corral.Game.Balls.EmojiConfigSO? EmojiConfig;

    /// <summary>Main, highlight and shadow colours per colour index.</summary>
    public Corral.Game.Balls.ColorBallsConfigSO? ColorBallsConfig;

    /// <summary>Tag of interactable objects: a supporting ball that touches one starts pushing.</summary>
    public string Interactabletag = string.Empty;

    /// <summary>Tag of heavy objects: an active ball that touches one starts pushing.</summary>
    public string HeavyObjectTag = string.Empty;

    public string BallsTag = string.Empty;

    public string HazardTag = string.Empty;

    public string WinCheckerTag = string.Empty;

    /// <summary>Preference key under which the current stage index is saved.</summary>
    public string StagePrefIndexKey = string.Empty;

    public LayerMask GroundLayerMask;

    /// <summary>Layers of interactable objects, for the spike traps' upward ray casts.</summary>
    public LayerMask InteratableMask;

    /// <summary>Layers of heavy interactable objects, which a bomb does not push.</summary>
    public LayerMask HeavyInterableMask;

    public LayerMask BreakableMask;
}
