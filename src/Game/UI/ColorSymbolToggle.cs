/*
 * Polls the version number of the colour symbol setting each frame and refreshes the switch only
 * when it differs from the last one seen; a flip by the player goes straight to ColorSymbols.
 */
using Corral.Engine;
using Corral.Engine.UI;
using Corral.Game.Balls;
using Corral.Game.Levels;

namespace Corral.Game.UI;

/// <summary>A switch for the colour symbols: shows the setting (its default until the player chooses) and stores a change.</summary>
public class ColorSymbolToggle : Behaviour
{
    [SerializeField] private Toggle? m_Toggle;

    [NonSerialized] private int seenVersion = -1;

    public Toggle? Toggle { get => m_Toggle; set => m_Toggle = value; }

    protected override void Awake()
    {
        if (!m_Toggle.Exists())
            m_Toggle = GetComponent<Toggle>();
        m_Toggle?.onValueChanged.AddListener(ColorSymbols.SetEnabled);
    }

    /// <summary>
    /// Forgets the seen version, so the next Update reads the setting again.
    /// </summary>
    protected override void OnEnable() => seenVersion = -1;

    protected override void Update()
    {
        if (seenVersion == ColorSymbols.Version || !m_Toggle.Exists())
            return;
        // Marked only once a switch exists, so one assigned later is still filled in.
        seenVersion = ColorSymbols.Version;
        var config = GameManager.Instance is null ? null : GlobalVariableSingleton.Instance?.ColorBallsConfig;
        // Set without notifying, or merely showing the default would store it as the player's
        // choice.
        m_Toggle.SetIsOnWithoutNotify(ColorSymbols.Enabled(config));
    }
}
