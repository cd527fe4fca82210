/*
 * Checks the daily level from its date key to the pool of ready-made levels. DailyLevel turns a
 * date into a seed and a level text, drawing on the shape library; StageBuilder parses that text
 * back, so the tests can count its shapes against LevelGenerator's curve for the weekday. The pool
 * tests read the game's own content files and have DailyProver play the levels. Dates are written
 * out and never taken from the clock, so a run gives the same result on any day.
 */
using Tolvane.Engine.App;
using Tolvane.Game.Daily;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Tests.daily;

/// <summary>The daily level is made from its date alone, at the weekday's difficulty, and its pool is proven.</summary>
public class DailyLevelTests
{
    private static readonly string Content = ContentLocator.Find();

    // Each call reads the shapes afresh, as another machine would.
    private static List<LevelGenerator.ShapeEntry> Library() => LevelGenerator.LoadLibrary(Content);

    /// <summary>
    /// A Monday, a Thursday that ends its year, a leap day on a Tuesday, and a Sunday, so the text
    /// is compared at four of the weekday difficulties.
    /// </summary>
    public static TheoryData<string> Dates => ["2027-01-04", "2026-12-31", "2028-02-29", "2030-07-21"];

    [Theory]
    [MemberData(nameof(Dates))]
    public void The_same_date_makes_the_same_level_text_byte_for_byte(string key)
    {
        Assert.True(DailyLevel.TryParseKey(key, out DateOnly date));
        byte[] first = System.Text.Encoding.UTF8.GetBytes(DailyLevel.Text(date, Library()));
        byte[] second = System.Text.Encoding.UTF8.GetBytes(DailyLevel.Text(date, Library()));
        Assert.Equal(first, second);
        // Two empty texts would be equal as well, so the text must also parse to at least one
        // shape.
        Assert.NotEmpty(StageBuilder.ParseLevelText(DailyLevel.Text(date, Library())).shapeList);
    }

    [Fact]
    public void The_seed_is_a_fixed_hash_of_the_date_and_nothing_of_this_process()
    {
        // Pinned: a seed from anything per process or per machine (string.GetHashCode, the clock) would move these.
        // SHA-256 of "daily 2027-01-04" (worked out apart from the game), its first four bytes little-endian, 29 bits kept.
        Assert.Equal(0x147A1D5C, DailyLevel.Seed(new DateOnly(2027, 1, 4)));
        // A second pinned date shows that the day itself enters the hash: one day later gives an
        // unrelated number.
        Assert.Equal(0x0BE9BDC5, DailyLevel.Seed(new DateOnly(2027, 1, 5)));
        Assert.Equal(DailyLevel.Seed(new DateOnly(2027, 1, 4)), DailyLevel.Seed(DateOnly.ParseExact("2027-01-04", "yyyy-MM-dd")));
    }

    [Fact]
    public void Different_dates_make_different_levels()
    {
        List<LevelGenerator.ShapeEntry> library = Library();
        var start = new DateOnly(2027, 1, 4);
        var texts = new HashSet<string>(StringComparer.Ordinal);
        // Eight whole weeks, so each weekday comes up eight times. Those eight share a difficulty
        // and a shape count, and only the date's seed can set them apart. Add returns false on a
        // repeat.
        for (int i = 0; i < 56; i++) Assert.True(texts.Add(DailyLevel.Text(start.AddDays(i), library)), $"{start.AddDays(i)} repeats an earlier day");
    }

    [Fact]
    public void The_week_rises_from_a_gentle_monday_to_a_boss_on_sunday()
    {
        List<LevelGenerator.ShapeEntry> library = Library();
        var monday = new DateOnly(2027, 1, 4);
        Assert.Equal(DayOfWeek.Monday, monday.DayOfWeek);
        // Starting from zero, Monday too must have at least one shape and ask for some falls.
        int lastShapes = 0;
        double lastFalls = 0;
        for (int d = 0; d < 7; d++)
        {
            DateOnly day = monday.AddDays(d);
            int curve = DailyLevel.CurveLevel(day.DayOfWeek);
            int shapes = StageBuilder.ParseLevelText(DailyLevel.Text(day, library)).shapeList.Count;
            // Ties the generated text to the curve: the count parsed from it must be the one the
            // curve level promises.
            Assert.Equal(LevelGenerator.ShapeCount(curve), shapes);
            Assert.True(shapes > lastShapes, $"{day.DayOfWeek} has no more shapes than the day before");
            Assert.True(LevelGenerator.TargetFalls(curve) > lastFalls, $"{day.DayOfWeek} asks no more falls than the day before");
            Assert.False(LevelGenerator.IsBreather(curve));
            Assert.Equal(day.DayOfWeek == DayOfWeek.Sunday, DailyLevel.IsBossDay(day));
            Assert.True(curve > LevelGenerator.GENTLE_LEVELS, "a day is drawn by the shapes' ratings, past the gentle start");
            (lastShapes, lastFalls) = (shapes, LevelGenerator.TargetFalls(curve));
        }
    }

    /// <summary>
    /// Covers missing zero padding, a month and a day that don't exist, a word and an empty string;
    /// TryParseKey answers false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("2027-1-4")]
    [InlineData("2027-13-01")]
    [InlineData("2027-02-30")]
    [InlineData("tomorrow")]
    [InlineData("")]
    public void Only_a_whole_calendar_date_reads_as_a_day(string text) => Assert.False(DailyLevel.TryParseKey(text, out _));

    [Fact]
    public void Every_pool_level_is_cleared_by_the_autopilot_within_its_gold_and_each_weekday_falls_back_to_its_own()
    {
        List<string> pool = DailyLevel.ReadPool(File.ReadAllText(Path.Combine(Content, DailyLevel.POOL_PATH)));
        // Whole weeks only, so that each weekday has the same number of levels to fall back on.
        Assert.True(pool.Count >= 7 && pool.Count % 7 == 0, $"the pool holds {pool.Count} levels, not a whole number of weeks");
        var pars = new Dictionary<int, ParTimes>();
        Assert.Equal(0, MedalTable.Parse(File.ReadAllText(Path.Combine(Content, DailyPars.POOL_PATH)), pars));
        // Failures are collected, so one run names every level that needs work instead of stopping
        // at the first.
        var failed = new List<string>();
        for (int i = 0; i < pool.Count; i++)
        {
            Replay? proof = DailyProver.Prove(pool[i], Content);
            if (proof == null) failed.Add(i + " not cleared");
            // Each level's pars were measured on its text, and the autopilot that proves it reaches gold.
            else if (!pars.TryGetValue(i + 1, out ParTimes p) || p.Fingerprint != DailyPars.Print(pool[i]) || p.Gold == 0 || p.StepsOf(Medal.Gold) < proof.ClearSteps)
                failed.Add(i + " without pars of its own that the autopilot reaches");
        }
        Assert.True(failed.Count == 0, "pool levels: " + string.Join(", ", failed) + " (tools -- daily-pool --pars measures them)");

        var monday = new DateOnly(2027, 1, 4);
        for (int d = 0; d < 7; d++)
        {
            DateOnly day = monday.AddDays(d);
            string level = DailyLevel.PoolLevelFor(day, pool)!;
            int shapes = StageBuilder.ParseLevelText(level).shapeList.Count;
            // The fallback must keep the weekday's difficulty: the pool level has as many shapes
            // as a generated one for that day.
            Assert.Equal(LevelGenerator.ShapeCount(DailyLevel.CurveLevel(day.DayOfWeek)), shapes);
        }
    }

    [Fact]
    public void The_pool_reads_back_as_it_was_written()
    {
        // One level with a single shape and one with two, so the reader has to find where a level
        // ends and not count lines.
        string[] levels = ["level 42 shapes 1\nBasin 0 0\n", "level 43 shapes 2\nBasin 0 0\nMeadow 90 1\n"];
        Assert.Equal(levels, DailyLevel.ReadPool(DailyLevel.WritePool(levels)));
        // Windows line endings must read back as plain \n, or the text, and a fingerprint taken
        // from it, would differ.
        Assert.Equal(levels, DailyLevel.ReadPool(DailyLevel.WritePool(levels).Replace("\n", "\r\n")));
        Assert.Empty(DailyLevel.ReadPool(""));
        // With an empty pool there is nothing to pick from, and the answer is null rather than an
        // exception.
        Assert.Null(DailyLevel.PoolLevelFor(new DateOnly(2027, 1, 4), []));
    }
}
