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
}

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
/// floor (beside the exit when not given). The top row is the far side (+Z), the left column is -X.
/// </summary>
public sealed class ShapeLayout
{
    private readonly ShapeCell[,] _cells;

    private ShapeLayout(string name, ShapeCell[,] cells)
    {
        Name = name;
        _cells = cells;
    }

    public string Name { get; }
    public int Rows => _cells.GetLength(0);
    public int Columns => _cells.GetLength(1);

    /// <summary>Edge length of one cell in world units.</summary>
    public float Tile { get; private set; } = 1f;

    public float WallHeight { get; private set; } = 0.8f;
    public float RailHeight { get; private set; } = 0.3f;
    public float FloorThickness { get; private set; } = 0.4f;

    /// <summary>Difficulty tier of the shape (1 is the gentlest); the level generator reads it.</summary>
    public int Tier { get; private set; } = 1;

    public (int Row, int Col) Start { get; private set; }
    public (int Row, int Col) Exit { get; private set; }
    public (int Row, int Col) Flag { get; private set; }
    public List<(int Row, int Col)> Gems { get; } = [];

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
        for (int r = 0; r < rows.Count; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                char ch = c < rows[r].Length ? rows[r][c] : ' ';
                cells[r, c] = ch switch
                {
                    '.' or 'S' or '*' or 'F' => ShapeCell.Floor,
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
                }
            }
        }
        if (starts != 1) throw new FormatException($"{name}: the grid needs exactly one landing tile 'S', found {starts}");
        if (exits != 1) throw new FormatException($"{name}: the grid needs exactly one exit 'O', found {exits}");
        if (flags > 1) throw new FormatException($"{name}: at most one flag place 'F'");
        if (flags == 0) layout.Flag = layout.FindFlagPlace();

        layout.Tile = Number(settings, "tile", 1f, 0.2f, 5f, name);
        layout.WallHeight = Number(settings, "wall", 0.8f, 0.1f, 5f, name);
        layout.RailHeight = Number(settings, "rail", 0.3f, 0.05f, 5f, name);
        layout.FloorThickness = Number(settings, "floor", 0.4f, 0.05f, 5f, name);
        layout.Tier = (int)Number(settings, "tier", 1f, 1f, 99f, name);
        return layout;
    }

    private (int Row, int Col) FindFlagPlace()
    {
        // Prefer a wall or floor cell next to the exit, far side first, so the flag stands behind the hole.
        (int dr, int dc)[] around = [(-1, 0), (-1, 1), (-1, -1), (0, 1), (0, -1), (1, 1), (1, -1), (1, 0)];
        foreach (var (dr, dc) in around)
        {
            ShapeCell cell = this[Exit.Row + dr, Exit.Col + dc];
            if (cell is ShapeCell.Floor or ShapeCell.Wall or ShapeCell.Rail) return (Exit.Row + dr, Exit.Col + dc);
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
