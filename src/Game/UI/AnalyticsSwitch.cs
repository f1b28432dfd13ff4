using Corral.Engine;
using Corral.Engine.UI;
using Vantor.Analytics;

namespace Corral.Game.UI;

/// <summary>
/// A switch for the player's analytics choice: it shows the stored choice and keeps every change in
/// the preference store at once. Off, the analytics services record nothing.
/// </summary>
public class AnalyticsSwitch : Behaviour
{
    [SerializeField] private Toggle? m_Toggle;

    public Toggle? Toggle { get => m_Toggle; set => m_Toggle = value; }

    protected override void Awake()
    {
        // An empty reference means the switch on this same object.
        if (!m_Toggle.Exists())
            m_Toggle = GetComponent<Toggle>();
        if (!m_Toggle.Exists())
        {
            Log.Warning($"'{ObjectName}' has no Toggle to show the analytics choice on.");
            return;
        }
        m_Toggle.onValueChanged.AddListener(on => AnalyticsSettings.IsEnabled = on);
        Refresh();
    }

    /// <summary>The panel shows again: the choice may have changed elsewhere (the command line of this run).</summary>
    protected override void OnEnable() => Refresh();

    public void Refresh() => m_Toggle?.SetIsOnWithoutNotify(AnalyticsSettings.IsEnabled);
}
