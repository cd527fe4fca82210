/*
 * Checks the difficulty tool's arithmetic and text formats on hand-made tallies, without playing a
 * game. Runs go through Save, Load and TryParse, and into the two summary printers, which append
 * to a shared StringBuilder. ShapeRating.WithRating turns a tally into header lines of a shape's
 * text, and ShapeChecker and ShapeLayout then read that text back. The last test starts from the
 * shipped Basin shape, so its expected numbers must follow whenever that shape is rated again.
 */
using Tolvane.Engine.App;
using Tolvane.Game.Data;
using Tolvane.Game.Pilot;
using Tolvane.Game.Stages;


namespace Tolvane.Tools.Tests;

/// <summary>
/// The difficulty tool keeps its games in a table it can read back, takes percentiles as a summary should,
/// and writes a shape's rating into the shape's header where the game and the generator read it.
/// </summary>
public class DifficultyTests
{
    [Fact]
    public void A_game_survives_the_table_it_is_saved_in()
    {
        var shapes = new List<DifficultyProbe.ShapeTally>
        {
            new("Basin") { Tries = 3, Falls = 0, Seconds = 12.5f },
            new("Sentry") { Tries = 3, Falls = 2, Seconds = 20.25f },
        };
        var run = new Difficulty.Run("new", new DifficultyProbe.Result(415, 2, true, 2, 98.5f, shapes) { ClearSteps = 1234 });
        string path = Path.Combine(Path.GetTempPath(), $"difficulty-{Guid.NewGuid():N}.tsv");
        try
        {
            // The second run differs from the first only in its profile, so reading "skilled" at
            // index 1 shows that the order of rows is kept.
            Difficulty.Save(path, [run, run with { Profile = "skilled" }]);
            List<Difficulty.Run> back = Difficulty.Load(path);
            Assert.Equal(2, back.Count);
            // The runs are compared as formatted text because the loaded one holds a shape list of
            // its own, and lists are equal only by reference.
            Assert.Equal(Difficulty.Format(run), Difficulty.Format(back[0]));
            Assert.Equal("skilled", back[1].Profile);
            Assert.Equal(1234, back[0].Result.ClearSteps);
        }
        finally { File.Delete(path); }
        // A table saved before the clear's steps were kept still reads.
        Assert.True(Difficulty.TryParse("new\t415\t2\t1\t2\t98.5\tBasin:3:0:12.5", out Difficulty.Run? old));
        // That line ends after the shapes column, and the missing step count reads as 0.
        Assert.Equal(0, old!.Result.ClearSteps);
        // One bad field refuses the whole line: here the falls are not a number, and below a shape
        // has three parts where name, tries, falls and seconds are needed.
        Assert.False(Difficulty.TryParse("new\t415\t2\t1\tx\t98.5\tBasin:3:0:12.5", out _));
        Assert.False(Difficulty.TryParse("new\t415\t2\t1\t2\t98.5\tBasin:3:0", out _));
    }

    [Fact]
    public void The_summary_counts_a_family_as_one_and_a_boss_that_walls_a_player_off_apart()
    {
        // Makes a game whose total falls are the sum over its shapes, each shape tried once more
        // than it was fallen from.
        static Difficulty.Run Game(int level, bool cleared, params (string Name, int Falls)[] shapes) =>
            new("new", new DifficultyProbe.Result(level, 0, cleared, shapes.Sum(s => s.Falls), 60f,
                [.. shapes.Select(s => new DifficultyProbe.ShapeTally(s.Name) { Tries = s.Falls + 1, Falls = s.Falls, Seconds = 10f })]));
        // Levels 301-306: Sentry makes 4 of 10 falls, the most of one shape, but Causeway and its cousin Viaduct make 6 between them; boss 305 is never cleared.
        List<Difficulty.Run> runs =
        [
            Game(301, true, ("Causeway", 3), ("Sentry", 2)),
            Game(302, true, ("Viaduct", 3), ("Sentry", 2)),
            Game(305, false, ("Basin", 0)),
            Game(306, true, ("Basin", 0)),
        ];
        var sb = new System.Text.StringBuilder();
        Difficulty.PrintShares(sb, runs);
        Difficulty.PrintUncleared(sb, runs);
        string text = sb.ToString();
        // Sentry has 2 + 2 = 4 of the 10 falls, 40.0 %, and the Causeway family 3 + 3 = 6, 60.0 %.
        // The column spacing is part of the expected text.
        Assert.Contains("new     251-500     10  Sentry      40.0 %  Causeway   60.0 %      3", text, StringComparison.Ordinal);
        // The three regular levels were all cleared, 0.0 %, and the one boss was not, 100.0 %. No
        // breather was played, so a dash stands where a share would divide by zero.
        Assert.Contains("new     251-500" + new string(' ', 16) + "0.0 % 100.0 %        -", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows fit the value at rank q times count, rounded up and counted from 1: with ten games
    /// and 0.9 that is the ninth, which is 0 with a single 10 at the end and 10 with two. An empty
    /// array gives 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0.9, 0)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 10 }, 0.9, 0)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 10, 10 }, 0.9, 10)]
    [InlineData(new[] { 0, 1, 2, 3 }, 0.5, 1)]
    [InlineData(new[] { 5 }, 0.5, 5)]
    public void Percentiles_are_the_smallest_value_that_many_games_reach(int[] sorted, double q, int expected) =>
        Assert.Equal(expected, Difficulty.Percentile(sorted, q));

    [Fact]
    public void The_rating_goes_into_the_header_once_and_is_read_back()
    {
        const string shape = "; A wide walled floor.\ntier = 1\n---\n#####\n#.O.#\n#.S.#\n#####\n";
        var t = new ShapeRating.Tally { Tries = 40, Falls = 6, Seconds = 200 };
        string rated = ShapeRating.WithRating(shape, t, "new");
        string again = ShapeRating.WithRating(rated, new ShapeRating.Tally { Tries = 80, Falls = 4, Seconds = 400 }, "new");

        // 6 falls in 40 tries is 0.150 and 200 seconds in 40 tries is 5.0; the lines go at the end
        // of the header, right before its separator.
        Assert.Contains("falls = 0.150\nseconds = 5.0\n---\n", rated, StringComparison.Ordinal);
        Assert.Single(again.Split('\n'), l => l.StartsWith("falls", StringComparison.Ordinal));
        Assert.Single(again.Split('\n'), l => l.StartsWith("; rated", StringComparison.Ordinal));
        Assert.EndsWith("#.S.#\n#####\n", again, StringComparison.Ordinal);
        Assert.Empty(ShapeChecker.Check(again));
        ShapeLayout layout = ShapeLayout.Parse(again, "Shape/Test");
        Assert.Equal(0.05f, layout.FallsPerTry, 4);
        Assert.Equal(5f, layout.SecondsPerTry, 4);
        // A shape without a rating reads as 0 falls, the same as one rated with none.
        Assert.Equal(0f, ShapeLayout.Parse(shape, "Shape/Test").FallsPerTry);

        // A second profile's rating has keys of its own and leaves the first one as it was.
        string both = ShapeRating.WithRating(again, new ShapeRating.Tally { Tries = 50, Falls = 1, Seconds = 150 }, "average");
        // The first average rating, 1 / 50 = 0.020, is replaced by 3 / 100 = 0.030.
        string twice = ShapeRating.WithRating(both, new ShapeRating.Tally { Tries = 100, Falls = 3, Seconds = 300 }, "average");
        Assert.Contains("falls = 0.050\nseconds = 5.0\n", twice, StringComparison.Ordinal);
        Assert.Contains("average falls = 0.030\naverage seconds = 3.0\n---\n", twice, StringComparison.Ordinal);
        Assert.Equal(2, twice.Split('\n').Count(l => l.StartsWith("; rated", StringComparison.Ordinal)));
        Assert.Empty(ShapeChecker.Check(twice));
        ShapeLayout rated2 = ShapeLayout.Parse(twice, "Shape/Test");
        Assert.Equal(0.05f, rated2.FallsPerTry, 4);
        Assert.Equal(0.03f, rated2.AverageFallsPerTry, 4);
    }

    [Fact]
    public void A_rating_is_written_in_place_and_a_rating_that_did_not_change_leaves_the_file_as_it_was()
    {
        string basin = File.ReadAllText(Path.Combine(Tolvane.Engine.App.ContentLocator.Find(), "Shape", "Basin.shape"));
        // Makes sure the lines that the replacement below looks for are really in the shipped
        // file.
        Assert.Contains("; rated by the difficulty tool: the new profile, 201 tries, 0 falls\nfalls = 0.000\nseconds = 2.8\n; rated", basin, StringComparison.Ordinal);
        // 562.8 / 201 = 2.8, so the same lines are written and the text stays identical.
        Assert.Equal(basin, ShapeRating.WithRating(basin, new ShapeRating.Tally { Tries = 201, Falls = 0, Seconds = 562.8 }, "new"));

        // The new profile's lines change where they stand, before the average profile's; nothing else moves.
        string rerated = ShapeRating.WithRating(basin, new ShapeRating.Tally { Tries = 10, Falls = 1, Seconds = 30 }, "new");
        Assert.Equal(basin.Replace("201 tries, 0 falls\nfalls = 0.000\nseconds = 2.8\n", "10 tries, 1 falls\nfalls = 0.100\nseconds = 3.0\n", StringComparison.Ordinal), rerated);
        // Text without a header separator comes back unchanged, though the tally has tries to
        // report.
        Assert.Equal("not a shape", ShapeRating.WithRating("not a shape", new ShapeRating.Tally { Tries = 10 }, "new"));
    }
}
