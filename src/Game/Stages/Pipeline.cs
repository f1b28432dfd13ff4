using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Routines;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Vantor.Kits.Paths;

namespace Corral.Game.Stages;

/// <summary>
/// Carries balls along the path on its object: draws a ball to the path's start, moves it along the
/// path at a constant speed, and at the end releases it (still kinematic, for the next pipe) or
/// launches every ball inside with an impulse.
/// </summary>
public class Pipeline : Behaviour
{
    // The closest time of a ball placed at the path's end can miss 1 by round-off through the path's
    // transform; without a margin such a ball would never leave the pipe.
    private const float EndTolerance = 1e-4f;

    /// <summary>Raised with this pipe when a ball starts its trip.</summary>
    public event Action<Pipeline> OnObjectEnterPipe = static _ => { };

    /// <summary>Raised with this pipe when a ball reaches the end of the path.</summary>
    public event Action<Pipeline> OnObjectExitPipe = static _ => { };

    /// <summary>Balls rolling into the pipe's trigger are taken in, and trips skip the approach.</summary>
    public bool AllowEnterByTrigger;

    [SerializeField] protected float m_EnterPipeDuration = 0.2f;
    [SerializeField] protected AnimationCurve m_EnterPipeSpeedCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    [SerializeField] protected float m_TransitionSpeed = 5f;
    [SerializeField] protected bool m_LaunchObjectOnExit;
    [SerializeField] protected float m_ExitLaunchForce = 3f;
    [NonSerialized] private PathCreator? m_PathCreator;
    // Room ahead for a goal's few balls travelling at once, so a trip does not grow the list.
    [NonSerialized] private readonly List<Transform> m_EnteredBalls = new(8);
    [NonSerialized] private readonly List<Transform> m_Launching = new(8);

    /// <summary>Transforms of the balls travelling in the pipe now.</summary>
    public IReadOnlyList<Transform> EnteredBalls => m_EnteredBalls;

    public PathCreator? PathCreator => m_PathCreator ??= GetComponent<PathCreator>();

    protected override void Start() => m_PathCreator = GetComponent<PathCreator>();

    /// <summary>Starts a trip for a ball (the approach is skipped when <see cref="AllowEnterByTrigger"/> is set).</summary>
    public Coroutine? Transfer(Transform ball) => StartTrip(ball, AllowEnterByTrigger);

    /// <summary>The path's end point (t = 1) in world space.</summary>
    public Vector3 GetEndPathPosition() => PathCreator is { } path ? path.Path.GetPointAtTime(1f) : Transform.Position;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!AllowEnterByTrigger || GlobalVariableSingleton.Instance is not { } data || !other.CompareTag(data.BallsTag))
            return;
        StartTrip(other.Transform, skipApproach: true);
    }

    private Coroutine? StartTrip(Transform ball, bool skipApproach)
    {
        if (PathCreator is null)
        {
            Log.Error($"Pipe '{ObjectName}' has no path (PathCreator) on its object; the ball stays where it is.");
            return null;
        }
        return StartCoroutine(CR_Trip(ball, skipApproach));
    }

    private IEnumerator CR_Trip(Transform ball, bool skipApproach)
    {
        var path = PathCreator!.Path;
        m_EnteredBalls.Add(ball);
        OnObjectEnterPipe?.Invoke(this);
        float travelled = 0f;
        var start = path.GetPointAtTime(0f);
        var origin = ball.Position;
        float progress = skipApproach ? 1f : 0f;
        while (true)
        {
            if (!ball.Exists())
            {
                // A ball that goes away on its trip (it died on the way) is out of the pipe: those
                // waiting on every sent ball to come out would otherwise wait for ever.
                m_EnteredBalls.Remove(ball);
                OnObjectExitPipe?.Invoke(this);
                yield break;
            }
            path = PathCreator!.Path;
            if (progress < 1f)
            {
                progress = Math.Clamp(progress + Time.DeltaTime / MathF.Max(m_EnterPipeDuration, 1e-6f), 0f, 1f);
                float e = Math.Clamp(m_EnterPipeSpeedCurve.Evaluate(progress), 0f, 1f);
                ball.Position = origin + (start - origin) * e;
                if (progress < 1f)
                {
                    yield return null;
                    continue;
                }
            }
            if (!AtEnd(path, ball))
            {
                travelled += m_TransitionSpeed * Time.DeltaTime;
                ball.SetPositionAndRotation(path.GetPointAtDistance(travelled), path.GetRotationAtDistance(travelled));
            }
            if (AtEnd(path, ball))
                break;
            yield return null;
        }
        OnObjectExitPipe?.Invoke(this);
        if (m_LaunchObjectOnExit)
            LaunchAll(path);
        else
            m_EnteredBalls.Remove(ball);
    }

    private static bool AtEnd(WorldPath path, Transform ball) => path.GetClosestTimeOnPath(ball.Position) >= 1f - EndTolerance;

    private void LaunchAll(WorldPath path)
    {
        var direction = path.GetDirection(1f);
        var random = World!.Random;
        // A copy: launching takes each ball off the list.
        m_Launching.Clear();
        m_Launching.AddRange(m_EnteredBalls);
        foreach (var entered in m_Launching)
        {
            m_EnteredBalls.Remove(entered);
            if (!entered.Exists() || entered.GetComponent<ColorBall>() is not { } ball)
                continue;
            ball.LockPhysics(false);
            var spread = InsideUnitCircle(random);
            ball.AddForce(direction + new Vector3(3f * spread.X, 0f, 3f * spread.Y), m_ExitLaunchForce, ForceMode.Impulse);
        }
        m_Launching.Clear();
    }

    private static Vector2 InsideUnitCircle(Random random)
    {
        // Uniform over the disc: the square root keeps the centre from crowding.
        float angle = (float)(random.NextDouble() * Math.PI * 2.0);
        float radius = MathF.Sqrt((float)random.NextDouble());
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }
}
