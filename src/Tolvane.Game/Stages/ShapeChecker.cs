using System.Globalization;

namespace Tolvane.Game.Stages;

/// <summary>How bad a fault in a shape is: an error stops the shape from loading; a warning is logged and the shape plays.</summary>
public enum ShapeFaultSeverity
{
    Error,
    Warning,
}

/// <summary>
/// One fault in a shape text. <paramref name="Row"/> and <paramref name="Column"/> are the grid cell, counted
/// from 1 (the first grid row under "---", comment lines not counted); 0 when the fault has no cell.
/// <paramref name="Line"/> is the line of the text, from 1; 0 when the fault is about the whole grid.
/// </summary>
public readonly record struct ShapeFault(int Row, int Column, string Message, ShapeFaultSeverity Severity = ShapeFaultSeverity.Error, int Line = 0)
{
    public bool IsError => Severity == ShapeFaultSeverity.Error;

    public override string ToString()
    {
        string at = (Line, Row) switch
        {
            ( > 0, > 0) => $"line {N(Line)} (row {N(Row)}, column {N(Column)}): ",
            ( > 0, _) => $"line {N(Line)}: ",
            (_, > 0) => $"row {N(Row)}, column {N(Column)}: ",
            _ => "",
        };
        return at + Message + (IsError ? "" : " (warning)");
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Checks a shape text (the format is on <see cref="ShapeLayout"/>) and reports every fault at once, so a
/// level author fixes a shape in one go. Errors:
/// <list type="bullet">
/// <item>a header line that is neither "key = value", a comment nor "---"; no "---" at all;</item>
/// <item>a header number that is not a number, is NaN or infinite, lies outside its range, or (tier) is not whole;</item>
/// <item>an empty grid; a character that is no cell; a row wider than <see cref="ShapeLayout.MAX_COLUMNS"/>;</item>
/// <item>no landing tile 'S' or more than one; no exit 'O' or more than one; more than one flag place 'F';</item>
/// <item>a mover 'M' or 'W' with no floor to slide over;</item>
/// <item>an exit the ball cannot roll to from the landing tile (raised floor is climbed down, never up).</item>
/// </list>
/// Warnings: a header key the format does not know (likely a typo: the setting is ignored), a key set
/// twice, and a gem place the ball cannot reach.
/// </summary>
public static class ShapeChecker
{
    /// <summary>The header settings: default, smallest and largest value, and whether it is a whole number.</summary>
    private static readonly (string Key, float Default, float Min, float Max, bool Whole)[] Settings =
    [
        ("tier", 1f, 1f, 99f, true),
        ("tile", ShapeLayout.DEFAULT_TILE, 0.2f, 5f, false),
        ("wall", ShapeLayout.DEFAULT_WALL_HEIGHT, 0.1f, 5f, false),
        ("rail", ShapeLayout.DEFAULT_RAIL_HEIGHT, 0.05f, 5f, false),
        ("floor", ShapeLayout.DEFAULT_FLOOR_THICKNESS, 0.05f, 5f, false),
        ("step", ShapeLayout.DEFAULT_STEP_HEIGHT, ShapeLayout.MIN_STEP_HEIGHT, 5f, false),
        ("speed", ShapeLayout.DEFAULT_MOVER_SPEED, 0.1f, 10f, false),
        // The difficulty tool's rating: falls per try and seconds per try for a person.
        ("falls", 0f, 0f, 100f, false),
        ("seconds", 0f, 0f, 10000f, false),
        // The same for a practised player (the tool's "average" profile).
        ("average falls", 0f, 0f, 100f, false),
        ("average seconds", 0f, 0f, 10000f, false),
    ];

    /// <summary>Every fault of a shape text, in the order they appear: header, grid cells, then the whole grid.</summary>
    public static List<ShapeFault> Check(string text) => Read(text, "", out _);

    /// <summary>Reads a shape text into a layout as far as it goes, collecting every fault; the layout is null when there is no grid.</summary>
    internal static List<ShapeFault> Read(string text, string name, out ShapeLayout? layout)
    {
        var faults = new List<ShapeFault>();
        layout = null;
        string[] lines = text.Replace("\r", "").Split('\n');

        // Header: "key = value" lines and comments up to "---".
        var values = new Dictionary<string, (string Value, int Line)>(StringComparer.OrdinalIgnoreCase);
        // Every header line in order, for the writer: what is not a setting is kept as it stands.
        var headerLines = new List<ShapeText.HeaderLine>();
        int i = 0;
        bool ended = false;
        for (; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line == "---") { ended = true; i++; break; }
            int eq = line.IndexOf('=');
            if (line.Length == 0 || line.StartsWith(';') || eq <= 0)
            {
                if (line.Length > 0 && !line.StartsWith(';')) faults.Add(new ShapeFault(0, 0, "expected 'key = value' or '---'", Line: i + 1));
                headerLines.Add(ShapeText.HeaderLine.Line(line));
                continue;
            }
            string key = line[..eq].Trim();
            if (values.ContainsKey(key))
                faults.Add(new ShapeFault(0, 0, $"'{key}' is set twice; the last one counts", ShapeFaultSeverity.Warning, i + 1));
            values[key] = (line[(eq + 1)..].Trim(), i + 1);
            headerLines.Add(ShapeText.HeaderLine.Setting(key, values[key].Value));
        }
        if (!ended)
        {
            // Without the marker every grid row was read as a header line: those faults are noise.
            faults.Clear();
            faults.Add(new ShapeFault(0, 0, "the header must end with a '---' line before the grid"));
            return faults;
        }
        var numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (key, (value, line)) in values)
        {
            int s = Array.FindIndex(Settings, x => string.Equals(x.Key, key, StringComparison.OrdinalIgnoreCase));
            if (s < 0)
            {
                string known = string.Join(", ", Array.ConvertAll(Settings, x => x.Key));
                faults.Add(new ShapeFault(0, 0, $"unknown setting '{key}' is ignored (known: {known})", ShapeFaultSeverity.Warning, line));
                continue;
            }
            var (k, _, min, max, whole) = Settings[s];
            string range = $"from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            // float.TryParse reads "NaN" and "Infinity", and NaN passes any range test: check finiteness first.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min || v > max)
                faults.Add(new ShapeFault(0, 0, $"'{k}' must be a number {range}, got '{value}'", Line: line));
            else if (whole && v != MathF.Floor(v))
                faults.Add(new ShapeFault(0, 0, $"'{k}' must be a whole number, got '{value}'", Line: line));
            else
                numbers[k] = v;
        }
        // Header faults in text order (a stable sort: a key set twice keeps its warning before its value's fault).
        List<ShapeFault> header = [.. faults.OrderBy(f => f.Line)];
        faults.Clear();
        faults.AddRange(header);

        // Grid: one row per line; comment lines are not rows, trailing blank lines are dropped.
        var rows = new List<(string Text, int Line)>();
        var gridComments = new List<(int Row, string Text)>();
        for (; i < lines.Length; i++)
        {
            string row = lines[i].TrimEnd();
            if (row.StartsWith(';'))
            {
                gridComments.Add((rows.Count, row));
                continue;
            }
            rows.Add((row, i + 1));
        }
        while (rows.Count > 0 && rows[^1].Text.Length == 0) rows.RemoveAt(rows.Count - 1);
        if (rows.Count == 0)
        {
            faults.Add(new ShapeFault(0, 0, "the grid is empty"));
            return faults;
        }
        int columns = 0;
        foreach (var (r, _) in rows) columns = Math.Max(columns, r.Length);

        var cells = new ShapeCell[rows.Count, columns];
        var l = new ShapeLayout(name, cells);
        layout = l;
        l.Text = new ShapeText(headerLines, rows.ConvertAll(r => r.Text), gridComments);
        var starts = new List<(int Row, int Col)>();
        var exits = new List<(int Row, int Col)>();
        var flags = new List<(int Row, int Col)>();
        var movers = new List<(int Row, int Col, bool AlongRow)>();
        bool badCells = false, tooWide = false;
        for (int r = 0; r < rows.Count; r++)
        {
            var (rowText, line) = rows[r];
            if (rowText.Length > ShapeLayout.MAX_COLUMNS && !tooWide)
            {
                tooWide = true;
                faults.Add(new ShapeFault(r + 1, ShapeLayout.MAX_COLUMNS + 1,
                    $"at most {ShapeLayout.MAX_COLUMNS} columns (the camera frames about nine tiles), found {rowText.Length}", Line: line));
            }
            for (int c = 0; c < columns; c++)
            {
                char ch = c < rowText.Length ? rowText[c] : ' ';
                ShapeCell? cell = ch switch
                {
                    '.' or 'S' or '*' or 'F' or 'M' or 'W' => ShapeCell.Floor,
                    '^' => ShapeCell.Raised,
                    '#' => ShapeCell.Wall,
                    '=' => ShapeCell.Rail,
                    'O' => ShapeCell.Exit,
                    ' ' or '~' => ShapeCell.Void,
                    _ => null,
                };
                if (cell == null)
                {
                    badCells = true;
                    faults.Add(new ShapeFault(r + 1, c + 1, $"unknown cell '{ch}'", Line: line));
                }
                cells[r, c] = cell ?? ShapeCell.Void;
                switch (ch)
                {
                    case 'S': Second(starts, "landing tile 'S'"); starts.Add((r, c)); break;
                    case 'O': Second(exits, "exit 'O'"); exits.Add((r, c)); break;
                    case 'F': Second(flags, "flag place 'F'"); flags.Add((r, c)); break;
                    case '*': l.Gems.Add((r, c)); break;
                    case 'M': movers.Add((r, c, true)); break;
                    case 'W': movers.Add((r, c, false)); break;
                }

                void Second(List<(int Row, int Col)> found, string what)
                {
                    if (found.Count > 0)
                        faults.Add(new ShapeFault(r + 1, c + 1, $"a second {what}; the first is at row {found[0].Row + 1}, column {found[0].Col + 1}", Line: line));
                }
            }
        }
        if (starts.Count == 0) faults.Add(new ShapeFault(0, 0, "the grid has no landing tile 'S'"));
        if (exits.Count == 0) faults.Add(new ShapeFault(0, 0, "the grid has no exit 'O'"));
        if (starts.Count > 0) l.Start = starts[0];
        if (exits.Count > 0) l.Exit = exits[0];
        l.Flag = flags.Count > 0 ? flags[0] : l.FindFlagPlace();

        l.Tier = (int)Setting(numbers, "tier");
        l.Tile = Setting(numbers, "tile");
        l.WallHeight = Setting(numbers, "wall");
        l.RailHeight = Setting(numbers, "rail");
        l.FloorThickness = Setting(numbers, "floor");
        l.StepHeight = Setting(numbers, "step");
        l.MoverSpeed = Setting(numbers, "speed");
        l.FallsPerTry = Setting(numbers, "falls");
        l.SecondsPerTry = Setting(numbers, "seconds");
        l.AverageFallsPerTry = Setting(numbers, "average falls");
        l.AverageSecondsPerTry = Setting(numbers, "average seconds");

        foreach (var (r, c, alongRow) in movers)
        {
            int from = alongRow ? c : r, to = from;
            while (l.IsTrack(r, c, alongRow, from - 1)) from--;
            while (l.IsTrack(r, c, alongRow, to + 1)) to++;
            if (from == to)
                faults.Add(new ShapeFault(r + 1, c + 1, $"the mover has no floor to slide over along its {(alongRow ? "row" : "column")}", Line: rows[r].Line));
            else
                l.Movers.Add(new ShapeMoverInfo(r, c, alongRow, from, to));
        }

        // Where the ball can go is only worth asking of a grid that reads cleanly.
        if (starts.Count == 1 && exits.Count == 1 && !badCells)
        {
            bool[,] reach = ShapePathFinder.Reachable(l, l.Start.Row, l.Start.Col);
            if (!reach[l.Exit.Row, l.Exit.Col])
                faults.Add(new ShapeFault(l.Exit.Row + 1, l.Exit.Col + 1,
                    "the ball cannot roll from the landing tile to the exit (raised floor '^' can be rolled down, never climbed)", Line: rows[l.Exit.Row].Line));
            foreach (var (r, c) in l.Gems)
            {
                if (!reach[r, c])
                    faults.Add(new ShapeFault(r + 1, c + 1, "the ball cannot reach this gem place from the landing tile", ShapeFaultSeverity.Warning, rows[r].Line));
            }
        }
        return faults;
    }

    private static float Setting(Dictionary<string, float> numbers, string key) =>
        numbers.TryGetValue(key, out float v) ? v : Array.Find(Settings, s => s.Key == key).Default;
}
