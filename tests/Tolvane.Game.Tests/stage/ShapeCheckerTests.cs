using Tolvane.Engine.Core;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Tests.stage;

public class ShapeCheckerTests
{
    private const ShapeFaultSeverity E = ShapeFaultSeverity.Error, W = ShapeFaultSeverity.Warning;

    /// <summary>
    /// Small shapes with one fault each. Lines count from 1 over the whole text (with no header, "---" is line 1 and
    /// grid row 1 is line 2); rows and columns count from 1 over the grid.
    /// </summary>
    [Theory]
    // The header.
    [InlineData("tile = NaN\n", "#S.O#", 0, 0, 1, E, "'tile' must be a number")]
    [InlineData("speed = Infinity\n", "#S.O#", 0, 0, 1, E, "'speed' must be a number")]
    [InlineData("wall = -Infinity\n", "#S.O#", 0, 0, 1, E, "'wall' must be a number")]
    [InlineData("step = 1e39\n", "#S.O#", 0, 0, 1, E, "'step' must be a number")]  // too large for a float: infinite
    [InlineData("; note\nfloor = 0.01\n", "#S.O#", 0, 0, 2, E, "'floor' must be a number from 0.05 to 5")]
    [InlineData("rail = thin\n", "#S.O#", 0, 0, 1, E, "got 'thin'")]
    [InlineData("tile =\n", "#S.O#", 0, 0, 1, E, "'tile' must be a number")]
    [InlineData("tier = 2.5\n", "#S.O#", 0, 0, 1, E, "'tier' must be a whole number")]
    [InlineData("tier 3\n", "#S.O#", 0, 0, 1, E, "expected 'key = value'")]
    [InlineData("= 3\n", "#S.O#", 0, 0, 1, E, "expected 'key = value'")]
    [InlineData("tiel = 3\n", "#S.O#", 0, 0, 1, W, "unknown setting 'tiel'")]       // a typo: ignored, the shape still loads
    [InlineData("tile = 1\nTILE = 1.2\n", "#S.O#", 0, 0, 2, W, "'TILE' is set twice")]
    // The grid's cells.
    [InlineData("", "", 0, 0, 0, E, "the grid is empty")]
    [InlineData("", "#S.O#\n#.x.#", 2, 3, 3, E, "unknown cell 'x'")]
    [InlineData("", "#S.O#\n#.........#", 2, 10, 3, E, "at most 9 columns")]
    [InlineData("", "#..O#", 0, 0, 0, E, "no landing tile 'S'")]
    [InlineData("", "#S.O#\n#..S#", 2, 4, 3, E, "a second landing tile 'S'; the first is at row 1, column 2")]
    [InlineData("", "#S..#", 0, 0, 0, E, "no exit 'O'")]
    [InlineData("", "#S.O.O#", 1, 6, 2, E, "a second exit 'O'")]
    [InlineData("", "#SF.FO#", 1, 5, 2, E, "a second flag place 'F'")]
    // Movers and the ball's way.
    [InlineData("", "#####\n#SMO#\n#####", 2, 3, 3, E, "the mover has no floor to slide over along its row")]
    [InlineData("", "#O#\n#W#\n#S#\n###", 2, 2, 3, E, "along its column")]       // the landing tile is no track
    [InlineData("", "#S#O#", 1, 4, 2, E, "cannot roll from the landing tile to the exit")]
    [InlineData("", "#####\n#.O.#\n#^^^#\n#.S.#\n#####", 2, 3, 3, E, "cannot roll")] // raised floor is never climbed
    [InlineData("", "#S.O ~*#", 1, 7, 2, W, "cannot reach this gem place")]
    [InlineData("", "#S.O.*#", 1, 6, 2, W, "cannot reach this gem place")]             // nor past the exit: the ball drops in
    public void A_broken_shape_is_reported_at_its_place(string header, string grid, int row, int column, int line, ShapeFaultSeverity severity, string message)
    {
        ShapeFault fault = Assert.Single(ShapeChecker.Check(header + "---\n" + grid));
        Assert.Equal((row, column, line, severity), (fault.Row, fault.Column, fault.Line, fault.Severity));
        Assert.Contains(message, fault.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("#S.M.O#")]                         // the exit lies beyond a mover's track: the block passes
    [InlineData("#####\n#^O^#\n#.S.#\n#####")]       // raised floor beside the way does no harm
    [InlineData("#S.O#\n#...#\n#.*.#")]
    [InlineData("tier = 3\ntile = 1.5\n---\n#O#\n#.#\n#S#")]
    public void A_sound_shape_has_no_faults(string text)
    {
        if (!text.Contains("---", StringComparison.Ordinal)) text = "---\n" + text;
        Assert.Empty(ShapeChecker.Check(text));
    }

    [Fact]
    public void Every_fault_is_reported_at_once_in_text_order()
    {
        const string text = "tiel = 2\nspeed = NaN\n---\n#S.S#\n#.x.#\n#####\n#W###\n";
        Assert.Equal(
            [(0, 0, 1, W), (0, 0, 2, E), (1, 4, 4, E), (2, 3, 5, E), (0, 0, 0, E), (4, 2, 7, E)],
            ShapeChecker.Check(text).Select(f => (f.Row, f.Column, f.Line, f.Severity)));
    }

    [Fact]
    public void A_text_without_the_header_marker_is_one_fault_not_one_per_grid_row()
    {
        ShapeFault fault = Assert.Single(ShapeChecker.Check("tier = 2\n#S.O#\n#...#\n"));
        Assert.Contains("'---'", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_parser_throws_the_first_error_and_logs_the_warnings_of_a_shape_it_reads()
    {
        var e = Assert.Throws<FormatException>(() => ShapeLayout.Parse("tiel = 2\nspeed = NaN\n---\n#S#O#\n", "Shape/Broken"));
        Assert.StartsWith("Shape/Broken: line 2: 'speed' must be a number", e.Message, StringComparison.Ordinal);

        using LogCapture log = Log.Capture();
        ShapeLayout l = ShapeLayout.Parse("tiel = 2\n---\n#S.O#\n", "Shape/Typo");
        Assert.Equal(1, l.Tier); // the unknown key changed nothing
        Assert.True(log.Contains(LogLevel.Warning, "Shape/Typo: line 1: unknown setting 'tiel'"), string.Join("\n", log.Lines));
    }
}
