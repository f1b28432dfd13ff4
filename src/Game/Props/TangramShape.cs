/*
 * Ends a level once the tangram pieces listed here have reported themselves correct. Start finds
 * the level controller above the shape, hands it to the balls and subscribes to the pieces. Each
 * report then raises a count, and the one that completes it starts a coroutine which waits,
 * animates the scale, swaps objects and declares the win. The pieces detect their own fit; this
 * class only reacts to their events.
 */
using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Routines;
using Corral.Game.Balls;
using Corral.Game.Levels;

namespace Corral.Game.Props;

/// <summary>
/// A tangram shape: counts its pieces as they become correct; when all are, it waits, bumps its
/// scale along a curve, swaps itself for the finished object and wins the level.
/// </summary>
public class TangramShape : Behaviour
{
    [SerializeField] private List<TangramBlock> m_TangramBlocks = new();
    [SerializeField] private float m_DelayBeforePlayFinishAnim = 0.5f;
    [SerializeField] private float m_FinishAnimationDuration = 0.5f;
    [SerializeField] private AnimationCurve m_FinishAnimationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 0f);
    [SerializeField] private float m_ScaleFactor = 0.15f;
    [SerializeField] private GameObject? m_FinishObject;

    [NonSerialized] private CustomLevelController? customLevelController;
    [NonSerialized] private int m_TangramCorrectCount;
    [NonSerialized] private bool m_ShapeFinish;

    public List<TangramBlock> TangramBlocks => m_TangramBlocks;

    public float DelayBeforePlayFinishAnim { get => m_DelayBeforePlayFinishAnim; set => m_DelayBeforePlayFinishAnim = value; }

    public float FinishAnimationDuration { get => m_FinishAnimationDuration; set => m_FinishAnimationDuration = value; }

    public AnimationCurve FinishAnimationCurve { get => m_FinishAnimationCurve; set => m_FinishAnimationCurve = value; }

    public float ScaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = value; }

    public GameObject? FinishObject { get => m_FinishObject; set => m_FinishObject = value; }

    public int TangramCorrectCount => m_TangramCorrectCount;

    public bool ShapeFinish => m_ShapeFinish;

    protected override void Start()
    {
        customLevelController = GetComponentInParent<CustomLevelController>();
        if (customLevelController.Exists())
        {
            // Searches the whole world, so balls outside this shape's hierarchy are subscribed
            // too.
            foreach (var ball in World!.FindObjectsOfType<ColorBall>())
                ball.SubscribeToLevelController(customLevelController);
        }
        else
        {
            Log.Warning($"Tangram shape '{ObjectName}' has no level controller among its parents; finishing it ends no level.");
        }
        if (m_TangramBlocks.Count == 0)
        {
            Log.Warning($"Tangram shape '{ObjectName}' has no pieces (m_TangramBlocks); it can never be finished.");
            return;
        }
        foreach (var block in m_TangramBlocks)
        {
            if (block.Exists())
                block.OnTagramCorrect += OnBlockCorrect;
        }
    }

    /// <summary>
    /// Runs inside the piece's IsCorrect setter, before the piece has snapped and while its
    /// IsCorrect still reads the old value. Hence reports are counted here rather than flags read
    /// back.
    /// </summary>
    private void OnBlockCorrect()
    {
        m_TangramCorrectCount++;
        if (m_TangramCorrectCount >= m_TangramBlocks.Count && !m_ShapeFinish)
        {
            // Set before the coroutine starts, so a further report cannot start a second one.
            // ShapeFinish is therefore true throughout the delay and the animation.
            m_ShapeFinish = true;
            StartCoroutine(CR_FinishTangram());
        }
    }

    private IEnumerator CR_FinishTangram()
    {
        yield return new WaitForSeconds(m_DelayBeforePlayFinishAnim);
        var start = Transform.LocalScale;
        float t = 0f;
        while (t < 1f)
        {
            // No duration (or a negative one, which would never get anywhere) plays the bump at once.
            t = m_FinishAnimationDuration > 0f ? Math.Clamp(t + Time.DeltaTime / m_FinishAnimationDuration, 0f, 1f) : 1f;
            // Offsets from the saved start scale, so frames do not accumulate: start 1, factor
            // 0.15 and curve value 1 give 1.15 on each axis. The last pass has t at exactly 1, so
            // the curve's end value decides the final scale.
            Transform.LocalScale = start + Vector3.One * m_ScaleFactor * m_FinishAnimationCurve.Evaluate(t);
            yield return null;
        }
        // No yield follows, so the swap and the win complete in this same step although the
        // shape's own object is now off.
        GameObject.SetActive(false);
        if (m_FinishObject.Exists())
            m_FinishObject.SetActive(true);
        // A level already lost (its last ball died while the shape was finishing) stays lost.
        if (customLevelController.Exists() && customLevelController.LevelState == CustomLevelController.State.Playing)
        {
            customLevelController.LevelState = CustomLevelController.State.Win;
            customLevelController.EndLevel();
        }
    }
}
