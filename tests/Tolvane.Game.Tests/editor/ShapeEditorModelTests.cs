/*
 * Exercises the editor's shape model without a scene, by painting characters into cells and
 * reading back the text, the faults and the flags. Each test starts from the same new shape and
 * relies on its layout, with the landing tile at row 4, column 3 and the exit at row 1, column 3.
 * Cells are counted from 0 when painting, while faults name them from 1.
 */
using Tolvane.Game.Editor;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.editor;

/// <summary>The editor's shape: painting, the checker's word per fault, undo and redo.</summary>
public class ShapeEditorModelTests
{
    private static ShapeEditorModel Room() => ShapeEditorModel.NewShape("Room");

    [Fact]
    public void A_new_shape_reads_cleanly_and_is_not_dirty()
    {
        ShapeEditorModel m = Room();
        Assert.Empty(m.Faults);
        Assert.True(m.IsPlayable);
        Assert.False(m.IsDirty);
    }

    /// <summary>
    /// Painted cells count from 0 and expected ones from 1, so a gem painted at (7, 3) is reported
    /// at row 8, column 4. A missing tile has no cell to name and gives 0, 0.
    /// </summary>
    public static TheoryData<string, (int Row, int Col)[], char[], string, int, int> Faults() => new()
    {
        // what is painted (cells and characters), the message the checker gives, and the cell it names (0: none)
        { "no landing tile", [(4, 3)], ['.'], "no landing tile 'S'", 0, 0 },
        { "no exit", [(1, 3)], ['.'], "no exit 'O'", 0, 0 },
        { "unreachable exit", [(3, 1), (3, 2), (3, 3), (3, 4), (3, 5)], ['#', '#', '#', '#', '#'], "cannot roll from the landing tile to the exit", 2, 4 },
        { "mover without track", [(2, 1), (2, 2), (2, 3)], ['#', 'M', '#'], "the mover has no floor to slide over along its row", 3, 3 },
        { "gem out of reach", [(7, 3)], ['*'], "cannot reach this gem place", 8, 4 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named_with_its_row_and_column_and_its_cell_is_marked(string what, (int Row, int Col)[] cells, char[] paint, string message, int row, int col)
    {
        _ = what;
        ShapeEditorModel m = Room();
        for (int i = 0; i < cells.Length; i++) m.Paint(cells[i].Row, cells[i].Col, paint[i]);
        // One paint may raise other faults too, but just one may carry this message.
        ShapeFault fault = Assert.Single(m.Faults, f => f.Message.Contains(message));
        Assert.Equal((row, col), (fault.Row, fault.Column));
        Assert.Contains(message, m.FaultText());
        if (row > 0)
        {
            // Marks are asked for by the model's own count from 0, hence the step back by one.
            Assert.True(m.IsMarked(row - 1, col - 1));
            Assert.Contains($"row {row}, column {col}", m.FaultText());
        }
        // A landing tile, an exit or a track missing stops the shape from being played; a gem out of reach does not.
        Assert.Equal(what == "gem out of reach", m.IsPlayable);
    }

    [Fact]
    public void A_landing_tile_an_exit_or_a_flag_painted_again_moves_it()
    {
        ShapeEditorModel m = Room();
        m.Paint(2, 2, 'O');
        // The exit's old cell becomes plain floor, so the shape still has a single exit.
        Assert.Equal('.', m[1, 3]);
        Assert.Equal('O', m[2, 2]);
        Assert.Single(m.Text.Rows, r => r.Contains('O'));
    }

    [Fact]
    public void Undo_and_redo_walk_every_edit_back_and_forth_and_a_stroke_is_one_edit()
    {
        ShapeEditorModel m = Room();
        ShapeText start = m.Text;
        // What is painted before the stroke ends is undone as one. With the setting and the gem
        // that follow, the history holds three edits, not seven.
        m.BeginStroke();
        for (int c = 1; c <= 5; c++) m.Paint(2, c, '^');
        m.EndStroke();
        ShapeText afterStroke = m.Text;
        m.SetSetting("tier", "3");
        m.Paint(3, 1, '*');
        ShapeText end = m.Text;

        Assert.True(m.Undo());
        Assert.True(m.Undo());
        Assert.Equal(afterStroke, m.Text);
        Assert.True(m.Undo());
        Assert.Equal(start, m.Text);
        // Undoing back to the start also clears the dirty flag, and redoing sets it again.
        Assert.False(m.IsDirty);
        Assert.False(m.Undo());
        Assert.True(m.Redo());
        Assert.True(m.Redo());
        Assert.True(m.Redo());
        Assert.Equal(end, m.Text);
        Assert.False(m.Redo());
        Assert.True(m.IsDirty);
        // An edit after undoing forgets the redo.
        m.Undo();
        m.Paint(0, 0, ' ');
        Assert.False(m.CanRedo);
    }
}
