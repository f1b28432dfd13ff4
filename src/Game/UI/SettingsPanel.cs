using Corral.Engine;
using Corral.Engine.Input;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Game.UI;

/// <summary>
/// The settings panel: a switch and a volume slider for the music and for the sound effects, bound
/// to <see cref="MixerVolumeControl"/>, so a change is heard at once and kept in the preference
/// store. It opens and closes through its visibility controller; while it is open its backdrop
/// takes the pointer, so presses on it never steer the balls. Esc closes it.
/// </summary>
public class SettingsPanel : Behaviour
{
    [SerializeField] private MixerVolumeControl? m_VolumeControl;
    [SerializeField] private CanvasGroupVisibility? m_Visibility;
    [SerializeField] private Toggle? m_MusicToggle;
    [SerializeField] private Slider? m_MusicSlider;
    [SerializeField] private Toggle? m_EffectsToggle;
    [SerializeField] private Slider? m_EffectsSlider;
    [SerializeField] private Button? m_CloseButton;
    [SerializeField] private RectTransform? m_FocusFrame;

    /// <summary>Controls reached by the keyboard, in order; empty means the ones above.</summary>
    [SerializeField] private List<Component> m_KeyboardOrder = new();

    private MenuFocus? focus;

    // Keys open and close panels stacked on one another: a key used by one panel in a frame is not seen by the next.
    private long openedFrame = -1, closedFrame = -1;

    public MixerVolumeControl? VolumeControl { get => m_VolumeControl; set => m_VolumeControl = value; }

    public CanvasGroupVisibility? Visibility { get => m_Visibility; set => m_Visibility = value; }

    public Toggle? MusicToggle { get => m_MusicToggle; set => m_MusicToggle = value; }

    public Slider? MusicSlider { get => m_MusicSlider; set => m_MusicSlider = value; }

    public Toggle? EffectsToggle { get => m_EffectsToggle; set => m_EffectsToggle = value; }

    public Slider? EffectsSlider { get => m_EffectsSlider; set => m_EffectsSlider = value; }

    public Button? CloseButton { get => m_CloseButton; set => m_CloseButton = value; }

    public RectTransform? FocusFrame { get => m_FocusFrame; set => m_FocusFrame = value; }

    /// <summary>Open, or opening: between <see cref="Open"/> and <see cref="Close"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The control the keyboard is on, or none.</summary>
    public Component? FocusedControl => focus?.Focused;

    /// <summary>Open, or opened or closed in this frame: the keyboard belongs to the panel.</summary>
    public bool HasKeyboard => IsOpen || (World is { } w && (closedFrame == w.Time.FrameCount || openedFrame == w.Time.FrameCount));

    /// <summary>Raised when the panel is closed, so whoever opened it can take the keyboard back.</summary>
    public event Action Closed = static () => { };

    protected override void Awake()
    {
        if (!m_Visibility.Exists())
            m_Visibility = GetComponent<CanvasGroupVisibility>();
        if (!m_VolumeControl.Exists())
            Log.Warning($"'{ObjectName}' has no MixerVolumeControl; its switches and sliders change nothing.");
        m_MusicToggle?.onValueChanged.AddListener(on => Apply(() => m_VolumeControl!.IsBGMEnabled = on));
        m_EffectsToggle?.onValueChanged.AddListener(on => Apply(() => m_VolumeControl!.IsFXEnabled = on));
        m_MusicSlider?.onValueChanged.AddListener(v => Apply(() => m_VolumeControl!.BGMVol = v));
        m_EffectsSlider?.onValueChanged.AddListener(v => Apply(() => m_VolumeControl!.FXVol = v));
        m_CloseButton?.onClick.AddListener(Close);
        var order = m_KeyboardOrder.Count > 0
            ? m_KeyboardOrder.Cast<Component?>().ToList()
            : new List<Component?> { m_MusicToggle, m_MusicSlider, m_EffectsToggle, m_EffectsSlider, m_CloseButton };
        focus = new MenuFocus(order, m_FocusFrame);
        Refresh();
    }

    /// <summary>Shows the stored settings and fades the panel in.</summary>
    public void Open()
    {
        Refresh();
        focus?.Clear();
        IsOpen = true;
        BlockPointer(true);
        openedFrame = World?.Time.FrameCount ?? -1;
        m_Visibility?.Show();
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        // Presses go through a closing panel at once, not only when it has faded out.
        BlockPointer(false);
        closedFrame = World?.Time.FrameCount ?? -1;
        m_Visibility?.Hide();
        Closed();
    }

    protected override void Update()
    {
        if (!IsOpen || openedFrame == Time.FrameCount)
            return;
        var input = Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace))
        {
            Close();
            return;
        }
        focus?.Handle(input);
    }

    private void BlockPointer(bool block)
    {
        if (m_Visibility?.CanvasGroup is { } group && group.Exists())
            group.blocksRaycasts = block;
    }

    /// <summary>Sets the controls to the stored settings without writing them back.</summary>
    public void Refresh()
    {
        if (!m_VolumeControl.Exists())
            return;
        bool music = m_VolumeControl.IsBGMEnabled, effects = m_VolumeControl.IsFXEnabled;
        m_MusicToggle?.SetIsOnWithoutNotify(music);
        m_EffectsToggle?.SetIsOnWithoutNotify(effects);
        // A switched-off group reads as volume 0 and drops writes, so its slider rests until it is on again.
        if (m_MusicSlider is { } ms)
        {
            ms.SetValueWithoutNotify(m_VolumeControl.BGMVol);
            ms.interactable = music;
        }
        if (m_EffectsSlider is { } es)
        {
            es.SetValueWithoutNotify(m_VolumeControl.FXVol);
            es.interactable = effects;
        }
    }

    private void Apply(Action change)
    {
        if (!m_VolumeControl.Exists())
            return;
        change();
        Refresh();
    }
}
