using Corral.Engine;
using Vantor;

namespace Corral.Game.UI;

/// <summary>
/// Wires a panel's tab bar to its sliding pages and tab buttons: a click slides to that page (not
/// while a slide runs) and highlights its button. When the panel moves the keyboard focus onto a
/// control of another page, that page slides in, so the focus is never on a hidden control.
/// </summary>
public class PanelTabs : Behaviour
{
    [SerializeField] private TabbarController? m_Tabbar;
    [SerializeField] private Tabview? m_Tabview;
    [SerializeField] private List<MainTabUnit> m_Units = new();
    [SerializeField] private float m_ScaleTime = 0.15f;
    [SerializeField] private SettingsPanel? m_FocusSource;

    public TabbarController? Tabbar { get => m_Tabbar; set => m_Tabbar = value; }

    public Tabview? Tabview { get => m_Tabview; set => m_Tabview = value; }

    public SettingsPanel? FocusSource { get => m_FocusSource; set => m_FocusSource = value; }

    protected override void Awake()
    {
        if (m_Tabbar.Exists())
            m_Tabbar.Init(ChangeTab);
        else
            Log.Warning($"'{ObjectName}' has no tab bar; its pages stay as they are.");
        for (int i = 0; i < m_Units.Count; i++)
        {
            if (m_Units[i].Exists())
                m_Units[i].ChangeStateImmediately(i == 0);
        }
    }

    private bool ChangeTab(int tab)
    {
        if (!m_Tabview.Exists() || tab < 0 || tab >= m_Tabview.GetTabCount() || m_Tabview.AnimatonIsRunning)
            return false;
        m_Tabview.ChangeTab(tab);
        for (int i = 0; i < m_Units.Count; i++)
        {
            if (m_Units[i].Exists())
                m_Units[i].ChangeState(i == tab, m_ScaleTime);
        }
        return true;
    }

    protected override void LateUpdate()
    {
        if (!m_FocusSource.Exists() || !m_Tabview.Exists() || !m_Tabbar.Exists() || m_FocusSource.FocusedControl is not { } focused)
            return;
        var pages = m_Tabview.rectTransforms;
        for (int i = 0; i < pages.Count; i++)
        {
            if (i != m_Tabbar.CurrentIndex && pages[i].Exists() && focused.Transform.IsChildOf(pages[i]))
            {
                m_Tabbar.ChangeTab(i);
                return;
            }
        }
    }
}
