using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Vantor.Navigation;

/// <summary>How a walkable grid is baked from the physics scene.</summary>
public sealed record NavBakeSettings
{
    /// <summary>The baked area's centre (x, z) and its bottom height.</summary>
    public Vector3 Origin { get; init; }

    /// <summary>Width (x) and depth (z) of the baked area.</summary>
    public Vector2 Size { get; init; } = new(20f, 20f);

    public float CellSize { get; init; } = 0.25f;

    /// <summary>How far clear of obstacles a walker's centre has to stay.</summary>
    public float AgentRadius { get; init; } = 0.3f;

    /// <summary>Free height a cell needs above its ground.</summary>
    public float AgentHeight { get; init; } = 1f;

    public float MaxSlope { get; init; } = 40f;

    /// <summary>Ground is looked for between Origin.Y - Depth and Origin.Y + Height.</summary>
    public float Height { get; init; } = 4f;

    public float Depth { get; init; } = 4f;

    public int WalkableMask { get; init; } = LayerMask.Everything;

    public int ObstacleMask { get; init; } = LayerMask.Everything;
}

public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}

/// <summary>
/// A walkable grid over the level's static ground: a cell is walkable when static ground lies under its
/// centre, not too steep, with no static obstacle within the walker's radius above it. Moving bodies
/// (balls, crates, characters) and triggers are left out, so the grid holds what never moves.
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] walkable;
    private readonly float[] heights;

    // A* scratch, reused between searches.
    private float[]? cost;
    private int[]? parent;
    private int[]? stamp;
    private int search;
    private readonly PriorityQueue<int, float> open = new();
    private readonly List<int> cells = new();

    private NavGrid(Vector3 min, float cellSize, int width, int depth)
    {
        Min = min;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        walkable = new bool[width * depth];
        heights = new float[width * depth];
    }

    /// <summary>The (x, z) corner of cell (0, 0), and the area's bottom height.</summary>
    public Vector3 Min { get; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    public int WalkableCount => walkable.Count(w => w);

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && walkable[x + z * Width];

    /// <summary>Ground height of a walkable cell.</summary>
    public float HeightAt(int x, int z) => heights[x + z * Width];

    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Min.X) / CellSize), (int)MathF.Floor((p.Z - Min.Z) / CellSize));

    public Vector3 CellCenter(int x, int z) =>
        new(Min.X + (x + 0.5f) * CellSize, IsWalkable(x, z) ? heights[x + z * Width] : Min.Y, Min.Z + (z + 0.5f) * CellSize);

    /// <summary>A grid of the given walkable cells with flat ground at height 0 (for tools and tests).</summary>
    public static NavGrid FromCells(Vector3 min, float cellSize, string[] rows)
    {
        var grid = new NavGrid(min, cellSize, rows[0].Length, rows.Length);
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
            {
                grid.walkable[x + z * grid.Width] = rows[z][x] != '#';
                grid.heights[x + z * grid.Width] = min.Y;
            }
        return grid;
    }

    public static NavGrid Bake(IPhysicsSystem physics, NavBakeSettings s)
    {
        if (s.CellSize <= 0f)
            throw new ArgumentOutOfRangeException(nameof(s), s.CellSize, "A navigation cell must be larger than 0.");
        int width = Math.Max(1, (int)MathF.Ceiling(s.Size.X / s.CellSize));
        int depth = Math.Max(1, (int)MathF.Ceiling(s.Size.Y / s.CellSize));
        var min = new Vector3(s.Origin.X - width * s.CellSize / 2f, s.Origin.Y, s.Origin.Z - depth * s.CellSize / 2f);
        var grid = new NavGrid(min, s.CellSize, width, depth);
        float top = s.Origin.Y + s.Height;
        float minNormalY = MathF.Cos(s.MaxSlope * MathF.PI / 180f);
        float r = Math.Max(0.01f, s.AgentRadius);
        var found = new List<Collider>();
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                var from = new Vector3(min.X + (x + 0.5f) * s.CellSize, top, min.Z + (z + 0.5f) * s.CellSize);
                if (!GroundBelow(physics, from, s.Height + s.Depth, s.WalkableMask, out var hit) || hit.Normal.Y < minNormalY)
                    continue;
                // Spheres from just above the ground up to the walker's height: anything static in them blocks.
                bool blocked = false;
                for (float h = r + 0.05f; !blocked; h += r)
                {
                    blocked = Blocked(physics, hit.Point + hit.Normal * h, r, s.ObstacleMask, found);
                    if (h >= s.AgentHeight - r)
                        break;
                }
                if (blocked)
                    continue;
                grid.walkable[x + z * width] = true;
                grid.heights[x + z * width] = hit.Point.Y;
            }
        }
        return grid;
    }

    private static bool GroundBelow(IPhysicsSystem physics, Vector3 from, float length, int mask, out RaycastHit hit)
    {
        // Step past moving bodies: a ball resting on the floor must not hide the floor.
        var origin = from;
        for (int tries = 0; tries < 4; tries++)
        {
            if (!physics.Raycast(origin, -Vector3.UnitY, out hit, length - (from.Y - origin.Y), mask, QueryTriggerInteraction.Ignore))
                return false;
            if (!Moves(hit.Collider))
                return true;
            origin = hit.Point - new Vector3(0f, 0.01f, 0f);
        }
        hit = default;
        return false;
    }

    private static bool Blocked(IPhysicsSystem physics, Vector3 center, float radius, int mask, List<Collider> found)
    {
        physics.OverlapSphere(center, radius, found, mask, QueryTriggerInteraction.Ignore);
        foreach (var c in found)
            if (!Moves(c))
                return true;
        return false;
    }

    private static bool Moves(Collider c) => c.AttachedRigidbody is { IsKinematic: false };

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> (by plan distance) within <paramref name="maxDistance"/>,
    /// and whether there is one. The cell holding p wins when it is walkable.
    /// </summary>
    public bool NearestWalkable(Vector3 p, float maxDistance, out (int X, int Z) cell)
    {
        var (cx, cz) = CellOf(p);
        cell = (cx, cz);
        if (StandsOn(p, cx, cz))
            return true;
        int reach = (int)MathF.Ceiling(maxDistance / CellSize);
        float best = float.MaxValue;
        bool any = false;
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                int x = cx + dx, z = cz + dz;
                if (!StandsOn(p, x, z))
                    continue;
                var c = CellCenter(x, z);
                float d = new Vector2(c.X - p.X, c.Z - p.Z).Length();
                if (d <= maxDistance + CellSize * 0.5f && d < best)
                {
                    best = d;
                    cell = (x, z);
                    any = true;
                }
            }
        return any;
    }

    /// <summary>Highest step between neighbouring cells that a walker takes.</summary>
    public const float MaxStep = 0.45f;

    // A walker at p (its feet, or the centre of a small body) stands on a cell whose ground is at most
    // a step above p and not far below: the top of a wall beside it is not its floor.
    private bool StandsOn(Vector3 p, int x, int z)
    {
        if (!IsWalkable(x, z))
            return false;
        float h = heights[x + z * Width];
        return h <= p.Y + MaxStep && h >= p.Y - 1.5f;
    }

    /// <summary>Whether a straight walk between two points stays on walkable cells, with no step too high.</summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        var delta = new Vector2(b.X - a.X, b.Z - a.Z);
        int steps = Math.Max(1, (int)MathF.Ceiling(delta.Length() / (CellSize * 0.25f)));
        float? last = null;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            var (x, z) = CellOf(new Vector3(a.X + delta.X * t, 0f, a.Z + delta.Y * t));
            if (!IsWalkable(x, z))
                return false;
            float h = heights[x + z * Width];
            if (last is { } previous && MathF.Abs(h - previous) > MaxStep)
                return false;
            last = h;
        }
        return true;
    }

    /// <summary>
    /// A* over the grid (8 neighbours, no corner cutting), then smoothed to the fewest corners whose
    /// straight legs stay on the grid. The corners run from <paramref name="start"/> to
    /// <paramref name="end"/>, or, when the end cannot be reached, to the reachable cell nearest to it.
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 start, Vector3 end, float sampleDistance, List<Vector3> corners)
    {
        corners.Clear();
        if (!NearestWalkable(start, sampleDistance, out var from))
            return NavMeshPathStatus.PathInvalid;
        bool endOnGrid = NearestWalkable(end, sampleDistance, out var to);
        int n = Width * Depth;
        if (cost is null || cost.Length != n)
        {
            cost = new float[n];
            parent = new int[n];
            stamp = new int[n];
        }
        search++;
        open.Clear();
        int startIndex = from.X + from.Z * Width;
        int goal = endOnGrid ? to.X + to.Z * Width : -1;
        Visit(startIndex, 0f, -1);
        open.Enqueue(startIndex, Heuristic(startIndex, to));
        int nearest = startIndex;
        float nearestH = Heuristic(startIndex, to);
        bool reached = false;
        while (open.TryDequeue(out int current, out float priority))
        {
            float g = cost![current];
            if (priority - Heuristic(current, to) > g + 1e-4f)
                continue; // a stale entry: the cell was reached more cheaply since
            if (current == goal)
            {
                reached = true;
                break;
            }
            float h = Heuristic(current, to);
            if (h < nearestH)
            {
                nearestH = h;
                nearest = current;
            }
            int cx = current % Width, cz = current / Width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                        continue;
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z))
                        continue;
                    if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz)))
                        continue;
                    if (MathF.Abs(heights[x + z * Width] - heights[current]) > MaxStep)
                        continue;
                    int next = x + z * Width;
                    float step = dx != 0 && dz != 0 ? 1.41421356f : 1f;
                    float ng = g + step;
                    if (stamp![next] == search && cost[next] <= ng)
                        continue;
                    Visit(next, ng, current);
                    open.Enqueue(next, ng + Heuristic(next, to));
                }
        }

        int last = reached ? goal : nearest;
        cells.Clear();
        for (int c = last; c != -1; c = parent![c])
            cells.Add(c);
        cells.Reverse();

        var (ex, ez) = CellOf(end);
        var target = reached && IsWalkable(ex, ez) ? end : CellCenter(last % Width, last / Width);
        corners.Add(start);
        var anchor = start;
        for (int i = 1; i < cells.Count; i++)
        {
            // Keep the last cell that the anchor still sees; turn there when the next one is hidden.
            var next = CellCenter(cells[i] % Width, cells[i] / Width);
            if (Clear(anchor, next) && Clear(anchor, i == cells.Count - 1 ? target : next))
                continue;
            var turn = CellCenter(cells[i - 1] % Width, cells[i - 1] / Width);
            corners.Add(turn);
            anchor = turn;
        }
        if (!Clear(anchor, target) && cells.Count > 0)
        {
            var turn = CellCenter(cells[^1] % Width, cells[^1] / Width);
            if (Vector3.DistanceSquared(turn, anchor) > 1e-8f)
                corners.Add(turn);
        }
        corners.Add(target);
        return reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    private void Visit(int cell, float g, int from)
    {
        cost![cell] = g;
        parent![cell] = from;
        stamp![cell] = search;
    }

    private float Heuristic(int cell, (int X, int Z) to)
    {
        int dx = Math.Abs(cell % Width - to.X), dz = Math.Abs(cell / Width - to.Z);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }
}
