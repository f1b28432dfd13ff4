using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Vantor.Navigation;

/// <summary>
/// Bakes the walkable grid of the level around it on its first frame (or when first asked), from the
/// static ground and obstacles that stand then. Agents in the same world find it by themselves.
/// </summary>
public class NavMeshSurface : Behaviour
{
    /// <summary>Width (x) and depth (z) of the baked area, centred on the object.</summary>
    public Vector2 size = new(20f, 20f);

    public float cellSize = 0.25f;

    public float agentRadius = 0.3f;

    public float agentHeight = 1f;

    public float maxSlope = 40f;

    /// <summary>What counts as ground to stand on.</summary>
    public LayerMask walkableMask = LayerMask.Everything;

    /// <summary>What blocks the way (moving bodies and triggers never do).</summary>
    public LayerMask obstacleMask = LayerMask.Everything;

    [NonSerialized] private NavGrid? grid;

    public NavGrid? Grid => grid;

    public bool IsBaked => grid is not null;

    protected override void Start() => EnsureBaked();

    public NavGrid? EnsureBaked()
    {
        if (grid is null && !tried)
        {
            tried = true; // a surface that cannot bake says so once, not every frame an agent asks
            Bake();
        }
        return grid;
    }

    [NonSerialized] private bool tried;

    /// <summary>Largest grid baked: beyond it a typo in the size or cell would stall the level's load.</summary>
    public const int MaxCells = 1 << 20;

    public void Bake()
    {
        if (!(cellSize > 0f) || !(size.X > 0f) || !(size.Y > 0f) || (double)size.X * size.Y / ((double)cellSize * cellSize) > MaxCells)
        {
            Log.Error($"NavMeshSurface on '{ObjectName}': a {size.X} x {size.Y} area in cells of {cellSize} cannot be baked "
                + $"(sizes and cell must be above 0, at most {MaxCells} cells); its agents steer straight");
            return;
        }
        if (World?.Physics is not { } physics)
        {
            Log.Warning($"NavMeshSurface on '{ObjectName}': no physics world to bake from");
            return;
        }
        grid = NavGrid.Bake(physics, Settings());
        if (grid.WalkableCount == 0)
            Log.Warning($"NavMeshSurface on '{ObjectName}': no walkable ground in its {size.X} x {size.Y} area");
    }

    public NavBakeSettings Settings() => new()
    {
        Origin = Transform.Position,
        Size = size,
        CellSize = cellSize,
        AgentRadius = agentRadius,
        AgentHeight = agentHeight,
        MaxSlope = maxSlope,
        WalkableMask = walkableMask,
        ObstacleMask = obstacleMask,
    };

    /// <summary>The surface of the world, baked, or null when there is none.</summary>
    public static NavMeshSurface? Find(World? world) => world?.FindFirstObjectOfType<NavMeshSurface>();
}

/// <summary>A path calculated over the surface: corners from the start to the end (or as near as it gets).</summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> corners = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public IReadOnlyList<Vector3> Corners => corners;

    internal List<Vector3> Buffer => corners;

    public void ClearCorners()
    {
        corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>
/// A walker on the surface: answers whether it stands on it, calculates paths, and when given a
/// destination with <see cref="updatePosition"/> set, walks its object there at <see cref="speed"/>.
/// The steering behaviours only use it for routes: they warp it to their character and steer the
/// character themselves.
/// </summary>
public class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;

    public float radius = 0.3f;

    /// <summary>Walking ends this far from the destination.</summary>
    public float stoppingDistance;

    /// <summary>Walks the object along its path; off for agents that only plan routes.</summary>
    public bool updatePosition;

    /// <summary>The surface to walk on; when none, the world's surface.</summary>
    public NavMeshSurface? surface;

    [NonSerialized] private Vector3 nextPosition;
    [NonSerialized] private bool placed;
    [NonSerialized] private readonly NavMeshPath path = new();
    [NonSerialized] private bool hasPath;
    [NonSerialized] private int cornerIndex;

    public Vector3 NextPosition => placed ? nextPosition : Transform.Position;

    public bool HasPath => hasPath;

    public NavMeshPath Path => path;

    public Vector3 Destination => hasPath && path.Corners.Count > 0 ? path.Corners[^1] : NextPosition;

    private NavGrid? Grid
    {
        get
        {
            if (surface is null || !surface.IsAlive)
                surface = NavMeshSurface.Find(World);
            return surface?.EnsureBaked();
        }
    }

    // How far off the grid an agent may stand and still count as on it: walls erode the grid by the
    // walker's radius, and a character brushing a wall is still on its floor.
    private float SampleDistance => Math.Max(radius, (Grid?.CellSize ?? 0.25f) * 1.5f);

    /// <summary>Enabled, with a baked surface that has walkable ground at (or just beside) the agent.</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled && Grid is { } g && OnGrid(g, NextPosition);

    private bool OnGrid(NavGrid g, Vector3 p)
    {
        return g.NearestWalkable(p, SampleDistance, out _);
    }

    /// <summary>Moves the agent to <paramref name="position"/> (its object too, when it walks it); true when it lands on the surface.</summary>
    public bool Warp(Vector3 position)
    {
        nextPosition = position;
        placed = true;
        if (updatePosition)
            Transform.Position = position;
        return IsOnNavMesh;
    }

    /// <summary>Fills <paramref name="result"/> with a path to <paramref name="target"/>; false when the agent is off the surface.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        result.ClearCorners();
        if (!IsOnNavMesh || Grid is not { } g)
            return false;
        result.status = g.FindPath(NextPosition, target, SampleDistance, result.Buffer);
        return result.status != NavMeshPathStatus.PathInvalid;
    }

    public bool SetDestination(Vector3 target)
    {
        hasPath = CalculatePath(target, path);
        cornerIndex = 1;
        return hasPath;
    }

    public void ResetPath()
    {
        hasPath = false;
        path.ClearCorners();
    }

    /// <summary>Along the path from the agent to the destination; 0 with no path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath)
                return 0f;
            var corners = path.Corners;
            float sum = 0f;
            var from = NextPosition;
            for (int i = Math.Min(cornerIndex, corners.Count); i < corners.Count; i++)
            {
                sum += Vector3.Distance(from, corners[i]);
                from = corners[i];
            }
            return sum;
        }
    }

    protected override void Update()
    {
        if (!updatePosition || !hasPath)
            return;
        var corners = path.Corners;
        float budget = speed * Time.DeltaTime;
        var position = NextPosition;
        while (budget > 0f && cornerIndex < corners.Count)
        {
            if (RemainingDistance <= stoppingDistance)
                break;
            var to = corners[cornerIndex];
            float d = Vector3.Distance(position, to);
            if (d <= budget)
            {
                position = to;
                budget -= d;
                cornerIndex++;
            }
            else
            {
                position += (to - position) / d * budget;
                budget = 0f;
            }
            nextPosition = position;
        }
        nextPosition = position;
        placed = true;
        Transform.Position = position;
    }
}
