using System.Collections;
using Corral.Engine;
using Corral.Engine.Prefs;
using Corral.Engine.Rendering;
using Corral.Engine.Routines;
using Corral.Game.Stages;

namespace Corral.Game.UI;

/// <summary>
/// Blinks a sign in the level once per device: <see cref="ShowAfter"/> seconds after the level is
/// loaded it toggles its sprite every <see cref="FlickeringInterval"/> seconds until the display
/// counter reaches <see cref="HideAfter"/>, then hides it and stores its key. The counter adds one
/// frame time per blink (not the wait), so the run is longer at a higher frame rate. With the key
/// stored it hides at that moment without blinking.
/// </summary>
public class WarningSign : Behaviour
{
    [SerializeField] private string m_PrefKey = "";
    [SerializeField] private int m_ActiveAtStageIndex;
    [SerializeField] private float m_showAfter = 1f;
    [SerializeField] private float m_hideAfter = 2f;
    [SerializeField] private float m_FlickeringInterval = 0.1f;
    [SerializeField] private SpriteRenderer? m_SpriteRenderer;
    // Counted in double: a float sum of 120 frame times of 1/60 s falls just short of 2 and would add a blink.
    [NonSerialized] private double m_showTimeCount;
    [NonSerialized] private double m_DisplayTimeCount;
    [NonSerialized] private LevelStageManager? m_LevelStageManager;
    [NonSerialized] private bool m_Triggered;
    [NonSerialized] private bool m_StageReached;

    public string PrefKey { get => m_PrefKey; set => m_PrefKey = value; }

    public int ActiveAtStageIndex { get => m_ActiveAtStageIndex; set => m_ActiveAtStageIndex = value; }

    public float ShowAfter { get => m_showAfter; set => m_showAfter = value; }

    public float HideAfter { get => m_hideAfter; set => m_hideAfter = value; }

    public float FlickeringInterval { get => m_FlickeringInterval; set => m_FlickeringInterval = value; }

    public SpriteRenderer? SpriteRenderer { get => m_SpriteRenderer; set => m_SpriteRenderer = value; }

    /// <summary>Set once the warning has started blinking or has been skipped.</summary>
    public bool Triggered => m_Triggered;

    /// <summary>Whether the stage manager has reported the stage of <see cref="ActiveAtStageIndex"/> as current (recorded, not used by the timing).</summary>
    public bool StageReached => m_StageReached;

    protected override void Awake()
    {
        m_LevelStageManager = GetComponentInParent<LevelStageManager>();
        if (m_LevelStageManager is not null)
            m_LevelStageManager.OnStageChangeIndex += OnStageChangeIndex;
        if (string.IsNullOrEmpty(m_PrefKey))
            Log.Warning($"Warning sign '{ObjectName}' has no m_PrefKey; it will blink in every play.");
    }

    protected override void OnDestroy()
    {
        if (m_LevelStageManager is not null)
            m_LevelStageManager.OnStageChangeIndex -= OnStageChangeIndex;
        m_LevelStageManager = null;
    }

    protected override void Update()
    {
        if (m_Triggered)
            return;
        if (m_showTimeCount < m_showAfter)
        {
            m_showTimeCount += Time.DeltaTime;
            return;
        }
        m_Triggered = true;
        if (!string.IsNullOrEmpty(m_PrefKey) && PlayerPrefs.HasKey(m_PrefKey))
        {
            SetVisible(false);
            return;
        }
        StartCoroutine(CR_Warning());
    }

    private IEnumerator CR_Warning()
    {
        WaitForSeconds? flicker = null;
        while (m_DisplayTimeCount < m_hideAfter)
        {
            m_DisplayTimeCount += Time.DeltaTime;
            if (m_SpriteRenderer.Exists())
                m_SpriteRenderer.Enabled = !m_SpriteRenderer.Enabled;
            yield return flicker = WaitForSeconds.Reuse(flicker, m_FlickeringInterval);
        }
        SetVisible(false);
        if (!string.IsNullOrEmpty(m_PrefKey))
            PlayerPrefs.SetInt(m_PrefKey, 1);
    }

    private void SetVisible(bool visible)
    {
        if (m_SpriteRenderer.Exists())
            m_SpriteRenderer.Enabled = visible;
    }

    private void OnStageChangeIndex(int index)
    {
        if (index == m_ActiveAtStageIndex)
            m_StageReached = true;
    }
}
