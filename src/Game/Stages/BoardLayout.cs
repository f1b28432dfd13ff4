using System.Numerics;

namespace Corral.Game.Stages;

/// <summary>A rectangle in a board's x, z: its centre and its size.</summary>
public readonly record struct BoardArea(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - Size / 2;

    public Vector2 Max => Center + Size / 2;

    public static BoardArea FromMinMax(Vector2 min, Vector2 max) => new((min + max) / 2, max - min);
}

/// <summary>
/// The floor and wall boxes of a board. The board is cut into a grid at every edge of its outline,
/// cut corner and holes; each cell is floor, hole or outside. Floor cells merge into as few
/// rectangles as rows allow, and a wall stands on the outside of every edge between the board
/// (floor or hole) and the outside.
/// </summary>
public sealed class BoardLayout
{
    private enum Cell : byte { Outside, Floor, Hole }

    public List<BoardArea> Floor { get; } = new();

    public List<BoardArea> Walls { get; } = new();

    public static BoardLayout Build(Board board)
    {
        var min = board.center - board.size / 2;
        var max = board.center + board.size / 2;
        var cut = board.shape == BoardShape.L ? CutArea(board, min, max) : (BoardArea?)null;
        var holes = board.holes.Select(h => new BoardArea(h.center, h.size)).ToList();

        var xs = new SortedSet<float> { min.X, max.X };
        var zs = new SortedSet<float> { min.Y, max.Y };
        foreach (var a in holes.Concat(cut is { } c ? [c] : []))
        {
            xs.Add(Math.Clamp(a.Min.X, min.X, max.X));
            xs.Add(Math.Clamp(a.Max.X, min.X, max.X));
            zs.Add(Math.Clamp(a.Min.Y, min.Y, max.Y));
            zs.Add(Math.Clamp(a.Max.Y, min.Y, max.Y));
        }
        var x = xs.ToArray();
        var z = zs.ToArray();
        int nx = x.Length - 1, nz = z.Length - 1;
        var cells = new Cell[nx, nz];
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
            {
                var mid = new Vector2((x[i] + x[i + 1]) / 2, (z[j] + z[j + 1]) / 2);
                cells[i, j] = cut is { } k && Inside(k, mid) ? Cell.Outside
                    : holes.Any(h => Inside(h, mid)) ? Cell.Hole
                    : Cell.Floor;
            }
        }

        var layout = new BoardLayout();
        layout.MergeFloor(cells, x, z);
        layout.AddWalls(cells, x, z, board.wallThickness);
        return layout;
    }

    private static BoardArea CutArea(Board board, Vector2 min, Vector2 max)
    {
        var size = Vector2.Clamp(board.cut, Vector2.Zero, board.size);
        float cx = board.cutCorner is BoardCorner.BackLeft or BoardCorner.FrontLeft ? min.X + size.X / 2 : max.X - size.X / 2;
        float cz = board.cutCorner is BoardCorner.BackLeft or BoardCorner.BackRight ? min.Y + size.Y / 2 : max.Y - size.Y / 2;
        return new BoardArea(new Vector2(cx, cz), size);
    }

    private static bool Inside(BoardArea a, Vector2 p) => p.X > a.Min.X && p.X < a.Max.X && p.Y > a.Min.Y && p.Y < a.Max.Y;

    private void MergeFloor(Cell[,] cells, float[] x, float[] z)
    {
        int nx = cells.GetLength(0), nz = cells.GetLength(1);
        // Runs of floor along x in each row; a run equal to the one in the row before grows down.
        var open = new Dictionary<(int, int), int>();
        for (int j = 0; j <= nz; j++)
        {
            var runs = new List<(int From, int To)>();
            for (int i = 0; j < nz && i < nx; i++)
            {
                if (cells[i, j] != Cell.Floor)
                    continue;
                int from = i;
                while (i + 1 < nx && cells[i + 1, j] == Cell.Floor)
                    i++;
                runs.Add((from, i));
            }
            var next = new Dictionary<(int, int), int>();
            foreach (var run in runs)
                next[run] = open.TryGetValue(run, out int start) ? start : j;
            foreach (var (run, start) in open)
            {
                if (!next.ContainsKey(run))
                    Floor.Add(BoardArea.FromMinMax(new Vector2(x[run.Item1], z[start]), new Vector2(x[run.Item2 + 1], z[j])));
            }
            open = next;
        }
    }

    private void AddWalls(Cell[,] cells, float[] x, float[] z, float t)
    {
        int nx = cells.GetLength(0), nz = cells.GetLength(1);
        bool In(int i, int j) => i >= 0 && j >= 0 && i < nx && j < nz && cells[i, j] != Cell.Outside;

        // Edges across z (walls running along x): between row j-1 and row j, outside on one side.
        for (int j = 0; j <= nz; j++)
        {
            foreach (int side in new[] { -1, 1 })
            {
                // side -1: the board is at row j, outside at row j-1 (wall towards -z).
                int inRow = side < 0 ? j : j - 1, outRow = side < 0 ? j - 1 : j;
                for (int i = 0; i < nx; i++)
                {
                    if (!In(i, inRow) || In(i, outRow))
                        continue;
                    int from = i;
                    while (i + 1 < nx && In(i + 1, inRow) && !In(i + 1, outRow))
                        i++;
                    float x0 = x[from], x1 = x[i + 1];
                    // Grow into a convex corner so walls meet; at an inner corner the wall across covers it.
                    if (!In(from - 1, inRow))
                        x0 -= t;
                    if (!In(i + 1, inRow))
                        x1 += t;
                    float zEdge = z[j];
                    Walls.Add(BoardArea.FromMinMax(new Vector2(x0, side < 0 ? zEdge - t : zEdge), new Vector2(x1, side < 0 ? zEdge : zEdge + t)));
                }
            }
        }
        // Edges across x (walls running along z).
        for (int i = 0; i <= nx; i++)
        {
            foreach (int side in new[] { -1, 1 })
            {
                int inCol = side < 0 ? i : i - 1, outCol = side < 0 ? i - 1 : i;
                for (int j = 0; j < nz; j++)
                {
                    if (!In(inCol, j) || In(outCol, j))
                        continue;
                    int from = j;
                    while (j + 1 < nz && In(inCol, j + 1) && !In(outCol, j + 1))
                        j++;
                    float z0 = z[from], z1 = z[j + 1];
                    if (!In(inCol, from - 1))
                        z0 -= t;
                    if (!In(inCol, j + 1))
                        z1 += t;
                    float xEdge = x[i];
                    Walls.Add(BoardArea.FromMinMax(new Vector2(side < 0 ? xEdge - t : xEdge, z0), new Vector2(side < 0 ? xEdge : xEdge + t, z1)));
                }
            }
        }
    }
}
