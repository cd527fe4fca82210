using System.Globalization;
using System.Numerics;

namespace Tolvane.Game;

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
/// tier.
/// </summary>
public sealed class ShapeLayout
{
    private readonly ShapeCell[,] _cells;

    private ShapeLayout(string name, ShapeCell[,] cells)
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
    public float Tile { get; private set; } = DEFAULT_TILE;

    public float WallHeight { get; private set; } = DEFAULT_WALL_HEIGHT;
    public float RailHeight { get; private set; } = DEFAULT_RAIL_HEIGHT;
    public float FloorThickness { get; private set; } = DEFAULT_FLOOR_THICKNESS;

    /// <summary>Difficulty tier of the shape (1 is the gentlest); the level generator reads it.</summary>
    public int Tier { get; private set; } = 1;

    public (int Row, int Col) Start { get; private set; }
    public (int Row, int Col) Exit { get; private set; }
    public (int Row, int Col) Flag { get; private set; }
    public List<(int Row, int Col)> Gems { get; } = [];

    /// <summary>Height of raised floor above the floor.</summary>
    public float StepHeight { get; private set; } = DEFAULT_STEP_HEIGHT;

    /// <summary>Speed of the mover blocks in the middle of their tracks, in tiles per second.</summary>
    public float MoverSpeed { get; private set; } = DEFAULT_MOVER_SPEED;

    public List<ShapeMoverInfo> Movers { get; } = [];

    public ShapeCell this[int row, int col] =>
        row < 0 || col < 0 || row >= Rows || col >= Columns ? ShapeCell.Void : _cells[row, col];

    /// <summary>True where the ball can roll: floor without a wall or rail.</summary>
    public bool IsOpenFloor(int row, int col) => this[row, col] == ShapeCell.Floor;

    /// <summary>Centre of a cell on the floor's top surface, in the shape's own space (the landing tile is the origin).</summary>
    public Vector3 CellCenter(int row, int col) => new((col - Start.Col) * Tile, 0f, (Start.Row - row) * Tile);

    /// <summary>The cell under a point in the shape's own space.</summary>
    public (int Row, int Col) CellAt(Vector3 local) =>
        ((int)MathF.Round(Start.Row - local.Z / Tile), (int)MathF.Round(Start.Col + local.X / Tile));

    public static ShapeLayout Parse(string text, string name)
    {
        string[] lines = text.Replace("\r", "").Split('\n');
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int i = 0;
        for (; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line == "---") { i++; break; }
            if (line.Length == 0 || line.StartsWith(';')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException($"{name}: line {i + 1}: expected 'key = value' or '---'");
            settings[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        var rows = new List<string>();
        for (; i < lines.Length; i++)
        {
            string row = lines[i].TrimEnd();
            if (row.StartsWith(';')) continue;
            rows.Add(row);
        }
        while (rows.Count > 0 && rows[^1].Length == 0) rows.RemoveAt(rows.Count - 1);
        if (rows.Count == 0) throw new FormatException($"{name}: the grid is empty");
        int columns = 0;
        foreach (string r in rows) columns = Math.Max(columns, r.Length);

        var cells = new ShapeCell[rows.Count, columns];
        var layout = new ShapeLayout(name, cells);
        int starts = 0, exits = 0, flags = 0;
        var movers = new List<(int Row, int Col, bool AlongRow)>();
        for (int r = 0; r < rows.Count; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                char ch = c < rows[r].Length ? rows[r][c] : ' ';
                cells[r, c] = ch switch
                {
                    '.' or 'S' or '*' or 'F' or 'M' or 'W' => ShapeCell.Floor,
                    '^' => ShapeCell.Raised,
                    '#' => ShapeCell.Wall,
                    '=' => ShapeCell.Rail,
                    'O' => ShapeCell.Exit,
                    ' ' or '~' => ShapeCell.Void,
                    _ => throw new FormatException($"{name}: grid row {r + 1}: unknown cell '{ch}'"),
                };
                switch (ch)
                {
                    case 'S': layout.Start = (r, c); starts++; break;
                    case 'O': layout.Exit = (r, c); exits++; break;
                    case '*': layout.Gems.Add((r, c)); break;
                    case 'F': layout.Flag = (r, c); flags++; break;
                    case 'M': movers.Add((r, c, true)); break;
                    case 'W': movers.Add((r, c, false)); break;
                }
            }
        }
        if (starts != 1) throw new FormatException($"{name}: the grid needs exactly one landing tile 'S', found {starts}");
        if (columns > MAX_COLUMNS) throw new FormatException($"{name}: at most {MAX_COLUMNS} columns (the camera frames about nine tiles), found {columns}");
        if (exits != 1) throw new FormatException($"{name}: the grid needs exactly one exit 'O', found {exits}");
        if (flags > 1) throw new FormatException($"{name}: at most one flag place 'F'");
        if (flags == 0) layout.Flag = layout.FindFlagPlace();

        layout.Tile = Number(settings, "tile", DEFAULT_TILE, 0.2f, 5f, name);
        layout.WallHeight = Number(settings, "wall", DEFAULT_WALL_HEIGHT, 0.1f, 5f, name);
        layout.RailHeight = Number(settings, "rail", DEFAULT_RAIL_HEIGHT, 0.05f, 5f, name);
        layout.FloorThickness = Number(settings, "floor", DEFAULT_FLOOR_THICKNESS, 0.05f, 5f, name);
        layout.Tier = (int)Number(settings, "tier", 1f, 1f, 99f, name);
        layout.StepHeight = Number(settings, "step", DEFAULT_STEP_HEIGHT, MIN_STEP_HEIGHT, 5f, name);
        layout.MoverSpeed = Number(settings, "speed", DEFAULT_MOVER_SPEED, 0.1f, 10f, name);
        foreach (var (r, c, alongRow) in movers)
        {
            int from = alongRow ? c : r, to = from;
            while (layout.IsTrack(r, c, alongRow, from - 1)) from--;
            while (layout.IsTrack(r, c, alongRow, to + 1)) to++;
            if (from == to) throw new FormatException($"{name}: the mover at row {r + 1}, column {c + 1} has no floor to slide over");
            layout.Movers.Add(new ShapeMoverInfo(r, c, alongRow, from, to));
        }
        return layout;
    }

    private bool IsTrack(int r, int c, bool alongRow, int i) =>
        (alongRow ? this[r, i] : this[i, c]) == ShapeCell.Floor && (alongRow ? (r, i) : (i, c)) != Start;

    private (int Row, int Col) FindFlagPlace()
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

    private static float Number(Dictionary<string, string> s, string key, float fallback, float min, float max, string name)
    {
        if (!s.TryGetValue(key, out string? text)) return fallback;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < min || v > max)
            throw new FormatException($"{name}: '{key}' must be a number from {min} to {max}");
        return v;
    }
}
