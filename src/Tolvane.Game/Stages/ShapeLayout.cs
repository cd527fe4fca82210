using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Stages;

/// <summary>What stands on one cell of a shape's grid.</summary>
public enum ShapeCell : byte
{
    /// <summary>Nothing: the ball falls off here.</summary>
    Void,
    Floor,
    /// <summary>A floor cell with a full-height wall block on it.</summary>
    Wall,
    /// <summary>A floor cell with a low rail on it: stops the ball, lets the eye see past.</summary>
    Rail,
    /// <summary>The exit: a hole in the floor with the goal volume under it.</summary>
    Exit,
    /// <summary>
    /// Raised floor: a step up the ball can roll on and roll down from, but cannot climb back onto from
    /// the low floor (the step is higher than the ball's radius).
    /// </summary>
    Raised,
}

/// <summary>A block that slides to and fro over a straight track of floor cells.</summary>
/// <param name="Row">Cell the block starts on.</param>
/// <param name="Col">Cell the block starts on.</param>
/// <param name="AlongRow">True when it slides along its row (left-right), false along its column.</param>
/// <param name="From">First cell of the track (a column when along the row, else a row).</param>
/// <param name="To">Last cell of the track.</param>
public readonly record struct ShapeMoverInfo(int Row, int Col, bool AlongRow, int From, int To);

/// <summary>
/// A shape as a level author writes it: a grid of cells in a small text file (content/Shape/NAME.shape).
/// <code>
/// ; comment
/// tier = 1
/// tile = 1.0
/// ---
/// #######
/// #..O..#
/// #.*.*.#
/// #..S..#
/// #######
/// </code>
/// One character per cell: '.' floor, '#' wall, '=' low rail, ' ' or '~' nothing, 'S' the landing tile
/// (floor, the shape's origin), 'O' the exit hole, '*' a gem position on floor, 'F' the flag's place on
/// floor (beside the exit when not given), '^' raised floor (a step of height <c>step</c> the ball rolls
/// down from but cannot climb), 'M' a mover block on floor that slides to and fro along its row, 'W' one
/// that slides along its column. A mover's track is the unbroken run of floor cells (with the mover's own
/// cell) in that row or column; it starts toward the longer side, at <c>speed</c> tiles per second at the
/// middle of the track, easing at the ends. The top row is the far side (+Z), the left column is -X.
/// Optional settings: tile, wall, rail, floor (thickness), step (raised floor height, 0.45), speed (1.2),
/// tier, and the rating the difficulty tool writes: falls (per try) and seconds (per try).
/// <see cref="ShapeChecker"/> lists what a shape text may get wrong.
/// </summary>
public sealed class ShapeLayout
{
    private readonly ShapeCell[,] _cells;

    internal ShapeLayout(string name, ShapeCell[,] cells)
    {
        Name = name;
        _cells = cells;
    }

    /// <summary>Widest grid a shape may have: the portrait camera frames about nine tiles.</summary>
    public const int MAX_COLUMNS = 9;

    // What a shape's header may leave out.
    public const float DEFAULT_TILE = 1f;
    public const float DEFAULT_WALL_HEIGHT = 0.55f;
    public const float DEFAULT_RAIL_HEIGHT = 0.3f;
    public const float DEFAULT_FLOOR_THICKNESS = 0.4f;
    public const float DEFAULT_STEP_HEIGHT = 0.45f;
    public const float DEFAULT_MOVER_SPEED = 1.2f;

    /// <summary>Lowest raised floor a header may ask for: just above the ball's radius, so the ball cannot climb it.</summary>
    public const float MIN_STEP_HEIGHT = 0.36f;

    public string Name { get; }
    public int Rows => _cells.GetLength(0);
    public int Columns => _cells.GetLength(1);

    /// <summary>Edge length of one cell in world units.</summary>
    public float Tile { get; internal set; } = DEFAULT_TILE;

    public float WallHeight { get; internal set; } = DEFAULT_WALL_HEIGHT;
    public float RailHeight { get; internal set; } = DEFAULT_RAIL_HEIGHT;
    public float FloorThickness { get; internal set; } = DEFAULT_FLOOR_THICKNESS;

    /// <summary>Difficulty tier of the shape (1 is the gentlest); the level generator reads it.</summary>
    public int Tier { get; internal set; } = 1;

    /// <summary>
    /// How often a person falls off the shape per try (the difficulty tool measures it with a handicapped
    /// autopilot and writes it into the header as "falls"); 0 when not rated. The level generator reads it.
    /// </summary>
    public float FallsPerTry { get; internal set; }

    /// <summary>Seconds a person spends on the shape per try ("seconds" in the header); 0 when not rated.</summary>
    public float SecondsPerTry { get; internal set; }

    /// <summary>
    /// The same rating for a practised player (the difficulty tool's average profile, "average falls" and
    /// "average seconds" in the header); 0 when not rated. The level generator reads the falls.
    /// </summary>
    public float AverageFallsPerTry { get; internal set; }

    public float AverageSecondsPerTry { get; internal set; }

    public (int Row, int Col) Start { get; internal set; }
    public (int Row, int Col) Exit { get; internal set; }
    public (int Row, int Col) Flag { get; internal set; }
    public List<(int Row, int Col)> Gems { get; } = [];

    /// <summary>Height of raised floor above the floor.</summary>
    public float StepHeight { get; internal set; } = DEFAULT_STEP_HEIGHT;

    /// <summary>Speed of the mover blocks in the middle of their tracks, in tiles per second.</summary>
    public float MoverSpeed { get; internal set; } = DEFAULT_MOVER_SPEED;

    public List<ShapeMoverInfo> Movers { get; } = [];

    /// <summary>The shape as its text was written: header comments, settings and grid rows (what <see cref="ShapeText.Write"/> writes back).</summary>
    public ShapeText Text { get; internal set; } = ShapeText.Empty;

    public ShapeCell this[int row, int col] =>
        row < 0 || col < 0 || row >= Rows || col >= Columns ? ShapeCell.Void : _cells[row, col];

    /// <summary>True where the ball can roll: floor without a wall or rail.</summary>
    public bool IsOpenFloor(int row, int col) => this[row, col] == ShapeCell.Floor;

    /// <summary>Centre of a cell on the floor's top surface, in the shape's own space (the landing tile is the origin).</summary>
    public Vector3 CellCenter(int row, int col) => new((col - Start.Col) * Tile, 0f, (Start.Row - row) * Tile);

    /// <summary>The cell under a point in the shape's own space.</summary>
    public (int Row, int Col) CellAt(Vector3 local) =>
        ((int)MathF.Round(Start.Row - local.Z / Tile), (int)MathF.Round(Start.Col + local.X / Tile));

    /// <summary>
    /// Reads a shape text. The first error <see cref="ShapeChecker"/> finds is thrown as a
    /// <see cref="FormatException"/>; its warnings are logged and the shape is read.
    /// </summary>
    public static ShapeLayout Parse(string text, string name)
    {
        List<ShapeFault> faults = ShapeChecker.Read(text, name, out ShapeLayout? layout);
        foreach (ShapeFault fault in faults)
        {
            if (fault.IsError) throw new FormatException($"{name}: {fault}");
        }
        foreach (ShapeFault fault in faults) Log.Warning($"{name}: {fault}");
        return layout!;
    }

    /// <summary>Whether cell <paramref name="i"/> of a mover's row or column is open floor it may slide over.</summary>
    internal bool IsTrack(int r, int c, bool alongRow, int i) =>
        (alongRow ? this[r, i] : this[i, c]) == ShapeCell.Floor && (alongRow ? (r, i) : (i, c)) != Start;

    internal (int Row, int Col) FindFlagPlace()
    {
        // Prefer a wall or floor cell next to the exit, far side first, so the flag stands behind the hole.
        (int dr, int dc)[] around = [(-1, 0), (-1, 1), (-1, -1), (0, 1), (0, -1), (1, 1), (1, -1), (1, 0)];
        foreach (var (dr, dc) in around)
        {
            ShapeCell cell = this[Exit.Row + dr, Exit.Col + dc];
            if (cell is ShapeCell.Floor or ShapeCell.Wall or ShapeCell.Rail or ShapeCell.Raised) return (Exit.Row + dr, Exit.Col + dc);
        }
        return Exit;
    }
}
