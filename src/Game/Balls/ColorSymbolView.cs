using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Game.Levels;
using Corral.Game.Stages;

namespace Corral.Game.Balls;

/// <summary>
/// Shows the symbol of a colour pack on the sprite renderer of its object while colour symbols are on:
/// the colour of the ball or goal area above it. On a ball it rides at the ball's upper right as the
/// camera sees it, like a sticker beside the face.
/// </summary>
public class ColorSymbolView : Behaviour
{
    [SerializeField] private SpriteRenderer? m_Renderer;

    /// <summary>Keep to the camera's side of the parent (a ball); off for a sign that stays put.</summary>
    [SerializeField] private bool m_FollowCamera;

    /// <summary>From the parent's centre towards the camera, and then up and right on the screen.</summary>
    [SerializeField] private float m_Distance = 0.56f;
    [SerializeField] private Vector2 m_ScreenOffset = new(0.3f, 0.3f);

    [NonSerialized] private int seenVersion = -1;
    [NonSerialized] private int seenColor = int.MinValue;

    /// <summary>Whether the symbol is drawn now.</summary>
    public bool Showing => m_Renderer.Exists() && m_Renderer.Enabled && m_Renderer.sprite is not null;

    public ColorSymbol Symbol { get; private set; }

    public bool FollowCamera { get => m_FollowCamera; set => m_FollowCamera = value; }

    [NonSerialized] private ColorBall? ball;
    [NonSerialized] private ColorBallWinChecker? goal;
    [NonSerialized] private NonControllableBallWinChecker? wildGoal;

    protected override void Awake()
    {
        if (!m_Renderer.Exists())
            m_Renderer = GetComponent<SpriteRenderer>();
        ball = GetComponentInParent<ColorBall>();
        goal = ball is null ? GetComponentInParent<ColorBallWinChecker>() : null;
        wildGoal = ball is null && goal is null ? GetComponentInParent<NonControllableBallWinChecker>() : null;
    }

    protected override void OnEnable()
    {
        seenVersion = -1;
        Refresh();
    }

    protected override void LateUpdate()
    {
        Refresh();
        if (m_FollowCamera && Transform.Parent is { } parent && Camera.Main is { } camera)
        {
            var centre = parent.Position;
            var toCamera = camera.Transform.Position - centre;
            if (toCamera.LengthSquared() > 1e-8f)
            {
                var cam = camera.Transform;
                Transform.Position = centre + Vector3.Normalize(toCamera) * m_Distance + cam.Right * m_ScreenOffset.X + cam.Up * m_ScreenOffset.Y;
            }
        }
    }

    private void Refresh()
    {
        int color = ColorIndex();
        if (seenVersion == ColorSymbols.Version && seenColor == color)
            return;
        seenVersion = ColorSymbols.Version;
        seenColor = color;
        if (!m_Renderer.Exists())
            return;
        var config = GameManager.Instance is null ? null : GlobalVariableSingleton.Instance?.ColorBallsConfig;
        Symbol = config is null || color == int.MinValue ? ColorSymbol.None : config.GetSymbol(color);
        bool on = Symbol != ColorSymbol.None && ColorSymbols.Enabled(config);
        m_Renderer.sprite = on ? ColorSymbols.Picture(Symbol) : null;
        m_Renderer.Enabled = on;
    }

    private int ColorIndex()
    {
        if (ball.Exists())
            return ball.ColorIndex;
        if (goal.Exists())
            return goal.RequiredColorIndex;
        return wildGoal.Exists() ? wildGoal.RequiredColorIndex : int.MinValue;
    }
}
