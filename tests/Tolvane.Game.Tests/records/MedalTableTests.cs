/*
 * Checks the medal par table: its one-line text format, which medal a clear earns, and which time
 * to show as the next to beat. Pars are held in tenths of a second and clears are counted in
 * steps, sixty to the second, so a par of 10 is met by up to 60 steps, and a par of 0 stands for
 * no par. The line tests drive TryParseLine, Parse and FormatLine directly. The later ones build
 * ParTimes and LevelMedals by hand, and the last adds records saved to a temporary folder and
 * loaded again.
 */
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;


namespace Tolvane.Game.Tests.records;

/// <summary>The par table's reader takes only well-formed lines, and the medals follow from the pars and the records.</summary>
public class MedalTableTests
{
    /// <summary>
    /// A well-formed optional fifth field: 32 lowercase hex digits. It has to be a const because
    /// attribute arguments take only constant expressions.
    /// </summary>
    private const string PRINT = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A dash reads as 0, a missing par, and the fifth field may be left out. The extremes are both
    /// accepted: level 1 with 0.1 seconds is 1 tenth, and level 999 with 3600.0 seconds is 36000.
    /// Leading zeros in the level are allowed.
    /// </summary>
    [Theory]
    [InlineData("3 7.7 9.9 12.0 " + PRINT, 3, 77, 99, 120)]
    [InlineData("3 7.7 9.9 12.0", 3, 77, 99, 120)]
    [InlineData("3 - 9.9 -", 3, 0, 99, 0)]
    [InlineData("3 - - -", 3, 0, 0, 0)]
    [InlineData("999 3600.0 3600.0 3600.0", 999, 36000, 36000, 36000)]
    [InlineData("1 0.1 0.1 0.1", 1, 1, 1, 1)]
    [InlineData("007 1.0 2.0 3.0", 7, 10, 20, 30)]
    public void A_good_line_reads_as_its_times_in_tenths(string line, int level, int gold, int silver, int bronze)
    {
        Assert.True(MedalTable.TryParseLine(line, out int read, out ParTimes pars));
        Assert.Equal((level, gold, silver, bronze), (read, pars.Gold, pars.Silver, pars.Bronze));
    }

    /// <summary>
    /// Each case breaks one rule of the format. 3600.1 seconds is a single tenth past the limit,
    /// and 99999999999.9 would overflow an int if it were turned into tenths unchecked. The last
    /// case opens with a full-width 3, which char.IsDigit accepts, so the reader must take ASCII
    /// digits only.
    /// </summary>
    [Theory]
    [InlineData("3 7.7 9.9")] // too few fields
    [InlineData("3 7.7 9.9 12.0 " + PRINT + " more")]
    [InlineData("3  7.7 9.9 12.0")] // an empty field
    [InlineData("3\t7.7\t9.9\t12.0")]
    [InlineData("0 7.7 9.9 12.0")]
    [InlineData("1000 7.7 9.9 12.0")]
    [InlineData("+3 7.7 9.9 12.0")]
    [InlineData("-3 7.7 9.9 12.0")]
    [InlineData("3 7 9.9 12.0")] // no tenth
    [InlineData("3 7.75 9.9 12.0")]
    [InlineData("3 .7 9.9 12.0")]
    [InlineData("3 7. 9.9 12.0")]
    [InlineData("3 -7.7 9.9 12.0")]
    [InlineData("3 0.0 9.9 12.0")]
    [InlineData("3 3600.1 3600.2 3600.3")]
    [InlineData("3 99999999999.9 9.9 12.0")]
    [InlineData("3 7,7 9.9 12.0")]
    [InlineData("3 9.9 7.7 12.0")] // gold slower than silver
    [InlineData("3 7.7 12.0 9.9")]
    [InlineData("3 12.0 - 9.0")] // out of order across a missing silver
    [InlineData("3 7.7 9.9 12.0 0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("3 7.7 9.9 12.0 0123456789abcdef")]
    [InlineData("3 7.7 9.9 12.0 0123456789abcdef0123456789abcdeg")]
    [InlineData("３ 7.7 9.9 12.0")]
    public void A_bad_line_is_refused(string line) => Assert.False(MedalTable.TryParseLine(line, out _, out _));

    [Fact]
    public void A_table_skips_notes_empty_and_bad_lines_and_a_later_line_replaces_an_earlier()
    {
        var into = new Dictionary<int, ParTimes>();
        // The two bad lines are "2 x" and level 4, whose pars run backwards. The note and the
        // empty line are not counted, and the \r\n ending does no harm. Level 3 is stored although
        // it has no pars, so a key in the table does not promise a medal.
        int bad = MedalTable.Parse("# note\n1 5.0 6.0 7.0\r\n\n2 x\n1 4.0 6.0 7.0\n3 - - -\n4 9.0 8.0 7.0\n", into);
        Assert.Equal(2, bad);
        Assert.Equal([1, 3], into.Keys.Order());
        Assert.Equal(40, into[1].Gold);
        Assert.False(into[3].Any);
    }

    [Fact]
    public void A_file_too_large_for_a_par_table_is_not_read_and_damaged_text_never_throws()
    {
        var into = new Dictionary<int, ParTimes>();
        // One character over the limit counts as a single bad line and leaves the dictionary
        // untouched.
        Assert.Equal(1, MedalTable.Parse(new string('1', MedalTable.MAX_CHARS + 1), into));
        Assert.Empty(into);

        // The fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var random = new Random(27);
        string good = "12 7.7 9.9 12.0 " + PRINT;
        for (int i = 0; i < 2000; i++)
        {
            char[] line = good.ToCharArray();
            // Replaces one to three characters, since the upper bound of Next is exclusive, with
            // any below U+3000, control characters included. The same place may be hit twice.
            for (int k = random.Next(1, 4); k > 0; k--) line[random.Next(line.Length)] = (char)random.Next(0, 0x3000);
            // Every mutation either reads as a line in order and in range, or is refused.
            if (MedalTable.TryParseLine(new string(line), out int level, out ParTimes p))
            {
                Assert.InRange(level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
                Assert.True(p.Gold <= p.Silver && p.Silver <= p.Bronze, new string(line));
            }
        }
    }

    [Fact]
    public void A_written_line_reads_back_as_it_was()
    {
        var random = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            // About a third of the pars are left out as 0. The rest add up to at most 3 x 3999 =
            // 11997 tenths, well inside the 36000 that a line may hold.
            int gold = random.Next(0, 3) == 0 ? 0 : random.Next(1, 4000);
            int silver = random.Next(0, 3) == 0 ? 0 : gold + random.Next(0, 4000);
            // Bronze builds on the slower of the other two because silver may be missing: with
            // gold 300 and silver 0, starting from silver could give a bronze faster than gold,
            // which the reader refuses.
            int bronze = random.Next(0, 3) == 0 ? 0 : Math.Max(gold, silver) + random.Next(0, 4000);
            var pars = new ParTimes(gold, silver, bronze, random.Next(2) == 0 ? null : PRINT);
            int level = random.Next(Constant.MIN_LEVEL, Constant.MAX_LEVEL + 1);
            Assert.True(MedalTable.TryParseLine(MedalTable.FormatLine(level, pars), out int back, out ParTimes read));
            // Compares the whole ParTimes, so the fingerprint must survive as well, and a missing
            // one must come back as null.
            Assert.Equal((level, pars), (back, read));
        }
    }

    /// <summary>
    /// The pars are gold 10, silver 20 and no bronze, so the limits are 60 and 120 steps. A count
    /// of 0 steps is no clear and earns nothing, though it lies under every par.
    /// </summary>
    [Theory]
    [InlineData(1, Medal.Gold)]
    [InlineData(60, Medal.Gold)] // exactly the par earns it
    [InlineData(61, Medal.Silver)]
    [InlineData(120, Medal.Silver)]
    [InlineData(121, Medal.None)] // no bronze par: nothing slower earns a medal
    [InlineData(0, Medal.None)]
    public void A_clear_earns_the_best_medal_whose_par_it_meets(int steps, Medal medal) =>
        Assert.Equal(medal, new ParTimes(10, 20, 0).For(steps));

    /// <summary>
    /// The step up from the held medal gives a par, and the answer is the best medal that par
    /// earns. With 82, 90, 90 and nothing held, bronze's par of 90 already earns silver, so silver
    /// is named. Above gold there is nothing left.
    /// </summary>
    [Theory]
    [InlineData(82, 82, 82, Medal.None, Medal.Gold)] // the pilots all cleared as fast: that time is gold
    [InlineData(82, 82, 95, Medal.None, Medal.Bronze)]
    [InlineData(82, 82, 95, Medal.Bronze, Medal.Gold)] // silver's par is gold's: the next to go for is gold
    [InlineData(82, 90, 90, Medal.None, Medal.Silver)]
    [InlineData(82, 90, 95, Medal.Silver, Medal.Gold)]
    [InlineData(82, 90, 95, Medal.Gold, Medal.None)]
    public void The_next_medal_named_is_the_best_that_its_par_earns(int gold, int silver, int bronze, Medal held, Medal next) =>
        Assert.Equal(next, new ParTimes(gold, silver, bronze).Above(held));

    [Fact]
    public void The_time_to_beat_is_the_best_medal_still_ahead_then_the_best_time()
    {
        var medals = new LevelMedals(new Dictionary<int, ParTimes> { [5] = new(10, 20, 30) });
        var fresh = new LevelRecord();
        // The last argument is the steps run so far. The limits are 60, 120 and 180, so at 61 gold
        // is lost and silver is next, and at 181 there is neither a par nor a best time left to
        // chase.
        Assert.Equal((Medal.Gold, 60), medals.Target(5, fresh, 0));
        Assert.Equal((Medal.Silver, 120), medals.Target(5, fresh, 61));
        Assert.Equal((Medal.Bronze, 180), medals.Target(5, fresh, 150));
        Assert.Null(medals.Target(5, fresh, 181));

        // A silver held: only gold is left, and past its par the player races their best time.
        var silver = new LevelRecord { BestSteps = 100, Clears = 1 };
        // The record carries no stored medal: 100 steps miss gold's 60 but meet silver's 120, so
        // the medal comes from the best time alone.
        Assert.Equal(Medal.Silver, medals.Best(silver, 5));
        Assert.Equal((Medal.Gold, 60), medals.Target(5, silver, 30));
        Assert.Equal((Medal.None, 100), medals.Target(5, silver, 70));
        Assert.Null(medals.Target(5, silver, 101));
        // A level the table lacks has only the best time to race.
        Assert.Equal((Medal.None, 100), medals.Target(6, silver, 0));
    }

    [Fact]
    public void The_records_keep_the_best_medal_and_a_file_from_before_medals_shows_what_its_times_earned()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-medals-").FullName;
        // Written before medals: no "medal" key; a later game's level with a medal this game does not know.
        File.WriteAllText(Path.Combine(dir, LevelRecords.FILE_NAME),
            """{"version":1,"levels":{"4":{"bestSteps":100,"clears":1},"6":{"bestSteps":50,"clears":1,"medal":7,"platinum":true}}}""");
        var medals = new LevelMedals(new Dictionary<int, ParTimes> { [4] = new(10, 20, 30), [6] = new(10, 20, 30) });
        LevelRecords records = LevelRecords.Load(dir);
        // Level 4 has no stored medal and its 100 steps earn silver. Level 6 stores the unknown 7,
        // yet its 50 steps still show as gold.
        Assert.Equal(Medal.Silver, medals.Best(records.Of(4), 4));
        Assert.Equal(Medal.Gold, medals.Best(records.Of(6), 6));

        ClearOutcome bronze = records.AddClear(4, 170, 0, true, Medal.Bronze, Medal.Silver);
        Assert.Equal((Medal.Bronze, Medal.Silver), (bronze.Medal, bronze.MedalBefore));
        // A clear without a medal must not overwrite the stored 7, which the reload below checks.
        records.AddClear(6, 200, 0, true, Medal.None);
        records.AddClear(5, 55, 0, true, Medal.Gold);

        // Loading from the folder again proves that AddClear wrote the file itself, as nothing
        // here saves it.
        LevelRecords again = LevelRecords.Load(dir);
        Assert.Equal(1, again.Of(4).Medal); // the bronze is kept; the silver still shows from the best time
        Assert.Equal(Medal.Silver, medals.Best(again.Of(4), 4));
        Assert.Equal(7, again.Of(6).Medal);
        Assert.Contains("platinum", File.ReadAllText(Path.Combine(dir, LevelRecords.FILE_NAME)), StringComparison.Ordinal);
        Assert.Equal((int)Medal.Gold, again.Of(5).Medal);
        // Levels 5 and 6 count as gold and level 4 as silver. Level 5 has no pars in this table,
        // so its gold can only come from the stored medal.
        int[] tally = medals.Tally(again);
        Assert.Equal((2, 1, 0), (tally[(int)Medal.Gold], tally[(int)Medal.Silver], tally[(int)Medal.Bronze]));
    }
}
