using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.stage;

public class ShapeLayoutTests
{
    private static ShapeLayout Grid(string grid, string settings = "") => ShapeLayout.Parse(settings + "---\n" + grid, "Shape/Test");

    [Fact]
    public void Every_shipped_shape_is_playable_in_the_portrait_frame()
    {
        string dir = Path.Combine(ContentLocator.Find(), "Shape");
        string[] files = Directory.GetFiles(dir, "*.shape");
        Assert.True(files.Length >= 40, $"only {files.Length} shapes");
        var tiers = new HashSet<int>();
        foreach (string file in files)
        {
            ShapeLayout l = ShapeLayout.Parse(File.ReadAllText(file), "Shape/" + Path.GetFileNameWithoutExtension(file));
            Assert.InRange(l.Columns, 1, ShapeLayout.MAX_COLUMNS);
            Assert.InRange(l.Gems.Count, 1, 3);
            Assert.NotEqual(l.Exit, l.Flag);
            tiers.Add(l.Tier);
        }
        Assert.Equal(Enumerable.Range(1, 8), tiers.Order());
    }

    [Fact]
    public void Movers_slide_over_the_unbroken_floor_of_their_row_or_column()
    {
        ShapeLayout l = Grid("""
            #######
            #..O..#
            #.#W..#
            #M....#
            #.=...#
            #..S..#
            #######
            """);
        // Along row 3 from the wall to the wall; down column 3 from the wall at row 2 (W itself) to the landing tile's row, which it skips.
        Assert.Equal([new ShapeMoverInfo(2, 3, false, 2, 4), new ShapeMoverInfo(3, 1, true, 1, 5)], l.Movers.OrderBy(m => m.Row));
        Assert.Equal(ShapeCell.Floor, l[3, 1]);
    }

    [Theory]
    [InlineData("#####\n#SMO#\n#####\n")]          // no floor to slide over
    [InlineData("##########\n#S......O#\n##########\n")] // wider than the camera frames
    [InlineData("#S.O#\n", "step = 0.2\n")]         // a step the ball could climb
    public void Bad_grids_are_format_errors(string grid, string settings = "")
    {
        Assert.Throws<FormatException>(() => Grid(grid, settings));
    }

    [Fact]
    public void A_mover_starts_on_its_cell_heads_for_the_longer_side_and_stays_on_its_track()
    {
        ShapeLayout l = Grid("#S.....#\n#.M...O#\n########\n");
        ShapeMoverInfo m = Assert.Single(l.Movers);
        Assert.Equal((1, 5), (m.From, m.To));
        Assert.Equal(2f, ShapeMover.CellAt(l, m, 0f), 3);
        Assert.True(ShapeMover.CellAt(l, m, 0.2f) > 2f);
        for (float t = 0; t < 20f; t += 0.05f) Assert.InRange(ShapeMover.CellAt(l, m, t), 1f - 1e-3f, 5f + 1e-3f);
    }

    [Fact]
    public void The_path_rolls_down_raised_floor_but_never_up_onto_it()
    {
        // The short way from S climbs the raised row; the path must go round by the open column instead.
        ShapeLayout l = Grid("""
            #######
            #..O..#
            #^^^^.#
            #..S..#
            #######
            """);
        Assert.Equal(ShapeCell.Raised, l[2, 1]);
        List<(int, int)> fromBelow = Walk(l, (3, 3));
        Assert.Equal(l.Exit, fromBelow[^1]);
        Assert.Contains((2, 5), fromBelow);
        Assert.DoesNotContain(fromBelow, c => l[c.Item1, c.Item2] == ShapeCell.Raised);

        // From on top of the step the way down is fine.
        Assert.Equal(l.Exit, Walk(l, (2, 1))[^1]);
    }

    /// <summary>Follows the waypoints from a cell, a tile at a time, as a rolling ball passes the cells on the way.</summary>
    private static List<(int, int)> Walk(ShapeLayout l, (int Row, int Col) from)
    {
        var paths = new ShapePathFinder();
        Vector3 ball = l.CellCenter(from.Row, from.Col);
        var visited = new List<(int, int)>();
        for (int i = 0; i < 12 && l.CellAt(ball) != l.Exit; i++)
        {
            Vector3 d = paths.NextWaypoint(l, ball) - ball;
            ball += d.Length() > 1f ? Vector3.Normalize(d) : d;
            visited.Add(l.CellAt(ball));
        }
        return visited;
    }
}
