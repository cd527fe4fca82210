using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

/// <summary>
/// The shape being edited: a grid of cell characters (as the shape text writes them), the header's settings and
/// the shape's name, with undo and redo for every edit and the checker's faults after each one. Plain data, so
/// tests drive it without a window; <see cref="ShapeEditor"/> shows it.
/// </summary>
public sealed class ShapeEditorModel
{
    /// <summary>Rows the editor offers; a shape uses as many of them as it needs.</summary>
    public const int MAX_ROWS = 12;
    public const int COLUMNS = ShapeLayout.MAX_COLUMNS;

    /// <summary>The header settings the editor shows as fields, in the order the format lists them.</summary>
    public static readonly string[] SettingKeys = ["tier", "tile", "wall", "rail", "floor", "step", "speed"];

    /// <summary>The brushes: what a stroke paints, with the name the palette shows.</summary>
    public static readonly (char Cell, string Name)[] Brushes =
    [
        ('.', "Floor"), ('#', "Wall"), ('=', "Rail"), ('^', "Raised"), (' ', "Nothing"), ('S', "Landing"),
        ('O', "Exit"), ('*', "Gem"), ('F', "Flag"), ('M', "Mover row"), ('W', "Mover col"),
    ];

    private readonly char[,] _cells = new char[MAX_ROWS, COLUMNS];
    private readonly Stack<ShapeText> _undo = new();
    private readonly Stack<ShapeText> _redo = new();
    private ShapeText? _strokeStart;
    private ShapeText _savedAs;
    private ShapeText _text;

    public ShapeEditorModel(string name, ShapeText text)
    {
        Name = name;
        _text = Fit(text);
        _savedAs = _text;
        Apply(_text);
    }

    /// <summary>A new shape: a walled room with a landing tile and an exit, which the checker passes.</summary>
    public static ShapeEditorModel NewShape(string name) => new(name, new ShapeText(
        ["; made in the shape editor"], [("tier", "1")], ["#######", "#..O..#", "#.....#", "#.....#", "#..S..#", "#######"]));

    /// <summary>The shape's name: its file is Shape/NAME.shape.</summary>
    public string Name { get; set; }

    public ShapeText Text => _text;

    /// <summary>The checker's faults for the shape as it stands.</summary>
    public List<ShapeFault> Faults { get; private set; } = [];

    /// <summary>True when the shape reads without errors (warnings allowed): it can be played, proved and saved.</summary>
    public bool IsPlayable => !Faults.Exists(f => f.IsError);

    /// <summary>True when there are edits since the last save or load.</summary>
    public bool IsDirty => !_text.Equals(_savedAs);

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Counts every change, so a view knows when to redraw.</summary>
    public int Version { get; private set; }

    public char this[int row, int col] => _cells[row, col];

    /// <summary>Grid rows too long or too many for the editor are cut; the rest is kept as written.</summary>
    private static ShapeText Fit(ShapeText text)
    {
        var rows = new List<string>();
        for (int r = 0; r < Math.Min(MAX_ROWS, text.Rows.Count); r++)
            rows.Add(text.Rows[r].Length > COLUMNS ? text.Rows[r][..COLUMNS] : text.Rows[r]);
        return text.WithRows(rows);
    }

    /// <summary>Starts one stroke: every cell painted until <see cref="EndStroke"/> is undone as one edit.</summary>
    public void BeginStroke() => _strokeStart ??= _text;

    public void EndStroke()
    {
        if (_strokeStart == null) return;
        if (!_strokeStart.Equals(_text))
        {
            _undo.Push(_strokeStart);
            _redo.Clear();
            Version++;
        }
        _strokeStart = null;
    }

    /// <summary>
    /// Paints one cell. The landing tile, the exit and the flag are one of a kind: painting one moves it, and the
    /// cell it left becomes floor. Outside a stroke the paint is an edit of its own.
    /// </summary>
    public void Paint(int row, int col, char cell)
    {
        if (row < 0 || row >= MAX_ROWS || col < 0 || col >= COLUMNS || _cells[row, col] == cell) return;
        bool single = _strokeStart == null;
        if (single) BeginStroke();
        if (cell is 'S' or 'O' or 'F')
        {
            for (int r = 0; r < MAX_ROWS; r++)
                for (int c = 0; c < COLUMNS; c++)
                    if (_cells[r, c] == cell) _cells[r, c] = '.';
        }
        _cells[row, col] = cell;
        Changed(_text.WithRows(RowsOfCells()));
        if (single) EndStroke();
    }

    /// <summary>Sets a header setting from a field's text; an empty text takes the setting out (its default holds).</summary>
    public void SetSetting(string key, string value)
    {
        ShapeText next = _text.WithSetting(key, value);
        if (next.Equals(_text)) return;
        EndStroke();
        _undo.Push(_text);
        _redo.Clear();
        Changed(next);
    }

    public bool Undo()
    {
        EndStroke();
        if (_undo.Count == 0) return false;
        _redo.Push(_text);
        Changed(_undo.Pop());
        return true;
    }

    public bool Redo()
    {
        EndStroke();
        if (_redo.Count == 0) return false;
        _undo.Push(_text);
        Changed(_redo.Pop());
        return true;
    }

    /// <summary>Takes a whole shape text in as one edit (a loaded file, a recovered one).</summary>
    public void Replace(ShapeText text, bool asSaved)
    {
        EndStroke();
        if (!asSaved) _undo.Push(_text);
        Changed(Fit(text));
        if (asSaved) _savedAs = _text;
    }

    /// <summary>Remembers the shape as it stands as saved.</summary>
    public void MarkSaved() => _savedAs = _text;

    /// <summary>Whether the fault points at this cell (rows and columns of faults count from 1).</summary>
    public bool IsMarked(int row, int col) => Faults.Exists(f => f.Row == row + 1 && f.Column == col + 1);

    /// <summary>The checker's faults as lines for the author, errors first.</summary>
    public string FaultText()
    {
        if (Faults.Count == 0) return "The shape reads cleanly.";
        var sb = new StringBuilder();
        foreach (ShapeFault f in Faults.OrderBy(f => f.IsError ? 0 : 1))
        {
            // Lines of the text mean nothing in the editor: rows and columns do.
            sb.Append(new ShapeFault(f.Row, f.Column, f.Message, f.Severity).ToString()).Append('\n');
        }
        return sb.ToString().TrimEnd();
    }

    private void Changed(ShapeText text)
    {
        _text = text;
        Apply(text);
        Version++;
    }

    private void Apply(ShapeText text)
    {
        for (int r = 0; r < MAX_ROWS; r++)
            for (int c = 0; c < COLUMNS; c++)
                _cells[r, c] = text[r, c];
        Faults = ShapeChecker.Check(text.Write());
    }

    private List<string> RowsOfCells()
    {
        var rows = new List<string>(MAX_ROWS);
        var sb = new StringBuilder(COLUMNS);
        for (int r = 0; r < MAX_ROWS; r++)
        {
            sb.Clear();
            for (int c = 0; c < COLUMNS; c++) sb.Append(_cells[r, c]);
            rows.Add(sb.ToString());
        }
        return rows;
    }

    /// <summary>The shape's layout as the game builds it, or null while it has errors.</summary>
    public ShapeLayout? BuildLayout(string path)
    {
        if (!IsPlayable) return null;
        try
        {
            return ShapeLayout.Parse(_text.Write(), path);
        }
        catch (FormatException e)
        {
            Log.Warning("ShapeEditor: " + e.Message);
            return null;
        }
    }
}
