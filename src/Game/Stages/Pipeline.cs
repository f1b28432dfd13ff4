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
    [NonSerialized] private readonly List<Trip> m_Trips = new(8);

    /// <summary>Transforms of the balls travelling in the pipe now.</summary>
    public IReadOnlyList<Transform> EnteredBalls => m_EnteredBalls;

    public PathCreator? PathCreator => m_PathCreator ??= GetComponent<PathCreator>();

    protected override void Start() => m_PathCreator = GetComponent<PathCreator>();

    /// <summary>Starts a trip for a ball (the approach is skipped when <see cref="AllowEnterByTrigger"/> is set).</summary>
    public void Transfer(Transform ball) => StartTrip(ball, AllowEnterByTrigger);

    /// <summary>The path's end point (t = 1) in world space.</summary>
    public Vector3 GetEndPathPosition() => PathCreator is { } path ? path.Path.GetPointAtTime(1f) : Transform.Position;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!AllowEnterByTrigger || GlobalVariableSingleton.Instance is not { } data || !other.CompareTag(data.BallsTag))
            return;
        StartTrip(other.Transform, skipApproach: true);
    }

    /// <summary>
    /// Readies trips for <paramref name="balls"/> balls travelling at once (a goal's balls are sent
    /// faster than they come out), each with a routine handle, so that sending them makes nothing new.
    /// </summary>
    public void MakeRoom(int balls)
    {
        while (m_Trips.Count < balls)
        {
            var trip = new Trip(this);
            m_Trips.Add(trip);
            // A trip that has not begun ends at its first step: this only makes the handle its first ball runs on.
            if (IsActiveAndEnabled)
                trip.Handle = StartCoroutine(trip, null);
        }
    }

    private void StartTrip(Transform ball, bool skipApproach)
    {
        if (PathCreator is null)
        {
            Log.Error($"Pipe '{ObjectName}' has no path (PathCreator) on its object; the ball stays where it is.");
            return;
        }
        // A goal's balls go one after another: a trip that has ended carries the next ball, on its own handle.
        Trip? trip = null;
        foreach (var t in m_Trips)
        {
            if (t.Free)
            {
                trip = t;
                break;
            }
        }
        if (trip is null)
        {
            trip = new Trip(this);
            m_Trips.Add(trip);
        }
        trip.Starting = true;
        try
        {
            trip.Handle = StartCoroutine(trip.Begin(ball, skipApproach), trip.Handle);
        }
        finally
        {
            trip.Starting = false;
        }
    }

    /// <summary>
    /// One ball's trip, stepped once a frame by the routines: draws the ball to the path's start (unless
    /// the approach is skipped), moves it along the path, and at the end lets it go or launches the
    /// balls inside. An enumerator of our own rather than an iterator, so that one object carries
    /// ball after ball; each <see cref="MoveNext"/> is one frame of the trip.
    /// </summary>
    private sealed class Trip(Pipeline pipe) : IEnumerator
    {
        private Transform? ball;
        private Vector3 start;
        private Vector3 origin;
        private float travelled;
        private float progress;
        private bool begun;
        private bool ended = true;

        /// <summary>The handle of its last run; nobody else keeps it.</summary>
        public Coroutine? Handle;

        /// <summary>Set while its first step runs, inside the call that starts it.</summary>
        public bool Starting;

        public bool Free => !Starting && (Handle is null || Handle.IsDone);

        public object? Current => null;

        public Trip Begin(Transform ball, bool skipApproach)
        {
            this.ball = ball;
            progress = skipApproach ? 1f : 0f;
            travelled = 0f;
            begun = ended = false;
            return this;
        }

        public bool MoveNext()
        {
            if (ended || this.ball is not { } ball)
                return false;
            if (!begun)
            {
                begun = true;
                var first = pipe.PathCreator!.Path;
                pipe.m_EnteredBalls.Add(ball);
                pipe.OnObjectEnterPipe?.Invoke(pipe);
                start = first.GetPointAtTime(0f);
                origin = ball.Position;
            }
            if (!ball.Exists())
            {
                // A ball that goes away on its trip (it died on the way) is out of the pipe: those
                // waiting on every sent ball to come out would otherwise wait for ever.
                End();
                pipe.m_EnteredBalls.Remove(ball);
                pipe.OnObjectExitPipe?.Invoke(pipe);
                return false;
            }
            var path = pipe.PathCreator!.Path;
            if (progress < 1f)
            {
                progress = Math.Clamp(progress + pipe.Time.DeltaTime / MathF.Max(pipe.m_EnterPipeDuration, 1e-6f), 0f, 1f);
                float e = Math.Clamp(pipe.m_EnterPipeSpeedCurve.Evaluate(progress), 0f, 1f);
                ball.Position = origin + (start - origin) * e;
                if (progress < 1f)
                    return true;
            }
            if (!AtEnd(path, ball))
            {
                travelled += pipe.m_TransitionSpeed * pipe.Time.DeltaTime;
                ball.SetPositionAndRotation(path.GetPointAtDistance(travelled), path.GetRotationAtDistance(travelled));
            }
            if (!AtEnd(path, ball))
                return true;
            End();
            pipe.OnObjectExitPipe?.Invoke(pipe);
            if (pipe.m_LaunchObjectOnExit)
                pipe.LaunchAll(path);
            else
                pipe.m_EnteredBalls.Remove(ball);
            return false;
        }

        // An ended trip keeps no ball alive while it waits for the next one.
        private void End()
        {
            ended = true;
            this.ball = null;
        }

        public void Reset() => throw new NotSupportedException();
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
