using System.Numerics;

namespace Tolvane.Game.Stages;

/// <summary>
/// Finds the way over a shape's floor to its exit: a cheapest path over open cells that keeps away from
/// open edges (falling off) and a little from walls (getting stuck), then the next cell along it. Raised
/// floor is a one-way step: the path may roll down from it, never up onto it. Cells a mover block covers
/// now or soon are closed; when they cut the way, the ball waits where it is until the block has passed.
/// </summary>
public sealed class ShapePathFinder
{
    /// <summary>How far ahead, in seconds, a mover's sweep closes the cells it will cross.</summary>
    public const float MOVER_LOOKAHEAD = 1.3f;

    /// <summary>Closed cells lie within this many tiles of a mover's centre along its track.</summary>
    public const float MOVER_REACH = 1.35f;

    /// <summary>
    /// Extra cost of a cell for each open edge beside it (falling off), side and corner neighbours; walls,
    /// rails and raised floor beside it cost a little (getting stuck). A plain cell costs 1.
    /// </summary>
    public const float VOID_SIDE_COST = 6f;
    public const float VOID_CORNER_COST = 3f;
    public const float WALL_SIDE_COST = 0.6f;
    public const float WALL_CORNER_COST = 0.3f;

    /// <summary>Costliest cell a straight short cut may cross: one with an open edge beside it is not.</summary>
    public const float SHORT_CUT_MAX_COST = 2f;

    private ShapeLayout? _layout;
    private bool[,] _blocked = new bool[0, 0];
    private bool[,] _scratch = new bool[0, 0];

    /// <summary>Closes the cells the shape's movers sweep over in the next moments; re-plans when they change.</summary>
    public void SetMovers(ShapeLayout layout, List<ShapeMover> movers)
    {
        if (!ReferenceEquals(layout, _layout)) PrepareUnblocked(layout);
        if (movers.Count == 0 && layout.Movers.Count == 0) return;
        _scratch = Sized(_scratch, layout);
        Array.Clear(_scratch);
        foreach (ShapeMover mover in movers)
        {
            if (mover.Index < 0 || mover.Index >= layout.Movers.Count) continue;
            ShapeMoverInfo m = layout.Movers[mover.Index];
            for (float dt = 0f; dt <= MOVER_LOOKAHEAD; dt += 0.1f)
            {
                float at = ShapeMover.CellAt(layout, m, mover.Elapsed + dt);
                int lo = (int)MathF.Ceiling(at - MOVER_REACH), hi = (int)MathF.Floor(at + MOVER_REACH);
                for (int i = lo; i <= hi; i++)
                {
                    int r = m.AlongRow ? m.Row : i, c = m.AlongRow ? i : m.Col;
                    if (r >= 0 && c >= 0 && r < layout.Rows && c < layout.Columns) _scratch[r, c] = true;
                }
            }
        }
        bool same = true;
        for (int r = 0; r < layout.Rows && same; r++)
            for (int c = 0; c < layout.Columns; c++)
                if (_scratch[r, c] != _blocked[r, c]) { same = false; break; }
        if (!same)
        {
            // The old closed cells become the next scratch, cleared before it is used.
            (_blocked, _scratch) = (_scratch, _blocked);
            Prepare(layout);
        }
    }
    private float[,] _cost = new float[0, 0];
    private float[,] _distance = new float[0, 0];
    private bool[,] _done = new bool[0, 0];

    /// <summary>The point (in the shape's container space) the ball should head for now.</summary>
    public Vector3 NextWaypoint(ShapeLayout layout, Vector3 localBall)
    {
        if (!ReferenceEquals(layout, _layout)) PrepareUnblocked(layout);
        (int r, int c) = layout.CellAt(localBall);
        if (!Walkable(layout, r, c)) (r, c) = NearestWalkable(layout, localBall);
        if ((r, c) == layout.Exit) return layout.CellCenter(r, c);

        // Walk down the distance field two cells ahead, as long as the straight line stays on floor.
        (int Row, int Col) best = (r, c);
        (int Row, int Col) step = (r, c);
        for (int i = 0; i < 2; i++)
        {
            (int Row, int Col) next = Downhill(layout, step);
            if (next == step) break;
            if (i > 0 && !ClearLine(layout, (r, c), next)) break;
            step = next;
            best = next;
            if (next == layout.Exit) break;
        }
        return layout.CellCenter(best.Row, best.Col);
    }

    private (int Row, int Col) Downhill(ShapeLayout layout, (int Row, int Col) from)
    {
        (int Row, int Col) best = from;
        float bestD = _distance[from.Row, from.Col];
        foreach (var (dr, dc) in Neighbours)
        {
            int rr = from.Row + dr, cc = from.Col + dc;
            if (!CanStep(layout, from.Row, from.Col, dr, dc)) continue;
            if (_distance[rr, cc] < bestD) { bestD = _distance[rr, cc]; best = (rr, cc); }
        }
        return best;
    }

    /// <summary>
    /// The cells the ball can roll to from a cell with the shape at rest: over floor, raised floor and into
    /// the exit (where the roll ends), down a step but never up onto one. A mover's track counts as open: the
    /// block passes and the ball can wait for it. Only straight steps are needed, since the paths allow a
    /// diagonal only where both straight ways round it are open at the same height.
    /// </summary>
    public static bool[,] Reachable(ShapeLayout layout, int row, int col)
    {
        var seen = new bool[layout.Rows, layout.Columns];
        if (!Open(layout, row, col)) return seen;
        var queue = new Queue<(int Row, int Col)>();
        seen[row, col] = true;
        queue.Enqueue((row, col));
        while (queue.Count > 0)
        {
            var (r, c) = queue.Dequeue();
            if (layout[r, c] == ShapeCell.Exit) continue;
            for (int n = 0; n < 4; n++)
            {
                var (dr, dc) = Neighbours[n];
                int rr = r + dr, cc = c + dc;
                if (!Open(layout, rr, cc) || seen[rr, cc]) continue;
                if (!High(layout, r, c) && High(layout, rr, cc)) continue; // no climbing a step
                seen[rr, cc] = true;
                queue.Enqueue((rr, cc));
            }
        }
        return seen;
    }

    private static bool Open(ShapeLayout l, int r, int c) => l[r, c] is ShapeCell.Floor or ShapeCell.Exit or ShapeCell.Raised;

    // The four straight neighbours come first: Reachable walks only those.
    private static readonly (int, int)[] Neighbours = [(-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (-1, 1), (1, -1), (1, 1)];

    private bool Walkable(ShapeLayout l, int r, int c) =>
        l[r, c] is ShapeCell.Floor or ShapeCell.Exit or ShapeCell.Raised && !_blocked[r, c];

    private static bool High(ShapeLayout l, int r, int c) => l[r, c] == ShapeCell.Raised;

    /// <summary>Whether the ball may roll from a cell to its neighbour: open, not up a step, no corner cut.</summary>
    private bool CanStep(ShapeLayout l, int r, int c, int dr, int dc)
    {
        int rr = r + dr, cc = c + dc;
        if (!Walkable(l, rr, cc)) return false;
        if (!High(l, r, c) && High(l, rr, cc)) return false;
        if (dr == 0 || dc == 0) return true;
        if (!Walkable(l, r + dr, c) || !Walkable(l, r, c + dc)) return false;
        bool h = High(l, r, c);
        return High(l, rr, cc) == h && High(l, r + dr, c) == h && High(l, r, c + dc) == h;
    }

    private bool ClearLine(ShapeLayout layout, (int Row, int Col) a, (int Row, int Col) b)
    {
        for (float t = 0.1f; t < 1f; t += 0.1f)
        {
            int r = (int)MathF.Round(a.Row + (b.Row - a.Row) * t);
            int c = (int)MathF.Round(a.Col + (b.Col - a.Col) * t);
            if (!Walkable(layout, r, c) || _cost[r, c] > SHORT_CUT_MAX_COST) return false;
            if (!High(layout, a.Row, a.Col) && High(layout, r, c)) return false; // no short cut up a step
        }
        return true;
    }

    private (int Row, int Col) NearestWalkable(ShapeLayout layout, Vector3 local)
    {
        (int Row, int Col) best = layout.Start;
        float bestD = float.MaxValue;
        for (int r = 0; r < layout.Rows; r++)
            for (int c = 0; c < layout.Columns; c++)
            {
                if (!Walkable(layout, r, c)) continue;
                float d = Vector3.DistanceSquared(layout.CellCenter(r, c), local);
                if (d < bestD) { bestD = d; best = (r, c); }
            }
        return best;
    }

    /// <summary>
    /// An array that holds the layout's cells: <paramref name="array"/> itself when it is large enough (its contents
    /// left as they are), else a larger one. Arrays only grow, so shapes of other sizes taking turns reuse them: the
    /// ball meets a new shape every few seconds, and planning for it must not allocate.
    /// </summary>
    private static T[,] Sized<T>(T[,] array, ShapeLayout layout) =>
        array.GetLength(0) >= layout.Rows && array.GetLength(1) >= layout.Columns
            ? array
            : new T[Math.Max(layout.Rows, array.GetLength(0)), Math.Max(layout.Columns, array.GetLength(1))];

    /// <summary>Plans for a newly met shape, no cell closed by a mover.</summary>
    private void PrepareUnblocked(ShapeLayout layout)
    {
        _blocked = Sized(_blocked, layout);
        Array.Clear(_blocked);
        Prepare(layout);
    }

    /// <summary>The cell costs and the distance field to the exit, with the cells in <see cref="_blocked"/> closed.</summary>
    private void Prepare(ShapeLayout layout)
    {
        _layout = layout;
        int rows = layout.Rows, cols = layout.Columns;
        _cost = Sized(_cost, layout);
        _distance = Sized(_distance, layout);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float cost = 1f;
                for (int dr = -1; dr <= 1; dr++)
                    for (int dc = -1; dc <= 1; dc++)
                    {
                        ShapeCell n = layout[r + dr, c + dc];
                        bool side = dr == 0 || dc == 0;
                        if (n == ShapeCell.Void) cost += side ? VOID_SIDE_COST : VOID_CORNER_COST;
                        else if (n is ShapeCell.Wall or ShapeCell.Rail) cost += side ? WALL_SIDE_COST : WALL_CORNER_COST;
                        else if (n == ShapeCell.Raised && layout[r, c] != ShapeCell.Raised) cost += side ? WALL_SIDE_COST : WALL_CORNER_COST;
                    }
                _cost[r, c] = cost;
                _distance[r, c] = float.MaxValue;
            }
        // Dijkstra from the exit over walkable cells; few cells, so a simple scan for the minimum will do.
        bool[,] done = _done = Sized(_done, layout);
        Array.Clear(done);
        _distance[layout.Exit.Row, layout.Exit.Col] = 0f;
        while (true)
        {
            int br = -1, bc = -1;
            float bd = float.MaxValue;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                    if (!done[r, c] && _distance[r, c] < bd) { bd = _distance[r, c]; br = r; bc = c; }
            if (br < 0) break;
            done[br, bc] = true;
            foreach (var (dr, dc) in Neighbours)
            {
                int rr = br + dr, cc = bc + dc;
                // The path runs from (rr, cc) to (br, bc): check the step in that direction.
                if (!Walkable(layout, rr, cc) || done[rr, cc] || !CanStep(layout, rr, cc, -dr, -dc)) continue;
                float step = (dr != 0 && dc != 0 ? 1.414f : 1f) * _cost[rr, cc];
                if (bd + step < _distance[rr, cc]) _distance[rr, cc] = bd + step;
            }
        }
    }
}
