using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Stages;

namespace Tolvane.Tools.Tests;

/// <summary>
/// The level generator makes the committed level texts again from the roll each was kept at, without the
/// autopilot's play-through, and its curve follows the numbers its summary gives.
/// </summary>
public class LevelGeneratorTests
{
    private static readonly string Content = ContentLocator.Find();
    private static readonly List<LevelGenerator.ShapeEntry> Library = LevelGenerator.LoadLibrary(Content);

    private static string Committed(int level) =>
        File.ReadAllText(Path.Combine(Content, "Lv1", level.ToString(CultureInfo.InvariantCulture) + ".txt"));

    [Fact]
    public void Every_committed_level_is_made_again_byte_for_byte_from_its_kept_roll()
    {
        // Text generation alone is cheap (all 999 levels take well under a second), so every level is
        // checked rather than a sample.
        var differ = new List<int>();
        for (int level = 1; level <= 999; level++)
        {
            string text = Committed(level);
            if (LevelGenerator.LevelText(level, Library, LevelGenerator.KeptRoll(text)) != text) differ.Add(level);
        }
        Assert.True(differ.Count == 0, $"{differ.Count} levels differ from the generator's text, first: {string.Join(", ", differ.Take(10))}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(LevelGenerator.MAX_ROLLS - 1)]
    public void A_later_roll_is_named_in_the_header_and_the_game_still_reads_the_level(int roll)
    {
        const int level = 205;
        string first = LevelGenerator.LevelText(level, Library, 0);
        string later = LevelGenerator.LevelText(level, Library, roll);

        Assert.Equal(0, LevelGenerator.KeptRoll(first));
        Assert.Equal(roll, LevelGenerator.KeptRoll(later));
        Assert.StartsWith($"level {level} shapes {LevelGenerator.ShapeCount(level)} roll {roll}\n", later, StringComparison.Ordinal);
        Assert.NotEqual(Shapes(first), Shapes(later));
        Assert.Equal(LevelGenerator.ShapeCount(level), StageBuilder.ParseLevelText(later).shapeList.Count);

        static string Shapes(string text) => text[(text.IndexOf('\n') + 1)..];
    }

    [Theory]
    [InlineData("level 3 shapes 2\nBasin 0 0\nMeadow 0 1\n", 0)]
    [InlineData("level 3 shapes 2 roll 12\nBasin 0 0\n", 12)]
    [InlineData("level 3 shapes 2 roll 4", 4)]           // header only, no line end
    [InlineData("level 3 shapes 2\nroll 5 0\n", 0)]      // a shape line is not the header
    [InlineData("level 3 shapes 2 roll\n", 0)]
    [InlineData("level 3 shapes 2 roll -1\n", 0)]
    [InlineData("level 3 shapes 2 roll x\n", 0)]
    [InlineData("", 0)]
    public void The_kept_roll_is_read_from_the_header_line_only(string text, int roll) =>
        Assert.Equal(roll, LevelGenerator.KeptRoll(text));

    [Theory]
    // level, base shape count, shape count, base tier, tier
    [InlineData(1, 2, 2, 1, 1)]
    [InlineData(5, 2, 3, 1, 2)]     // boss: one more shape, one tier higher
    [InlineData(6, 2, 2, 2, 2)]     // tier 2 opens
    [InlineData(10, 2, 2, 2, 1)]    // breather, but never below two shapes or tier 1
    [InlineData(42, 2, 2, 4, 4)]
    [InlineData(43, 3, 3, 4, 4)]    // the first extra shape
    [InlineData(150, 5, 4, 6, 5)]
    [InlineData(151, 5, 5, 7, 7)]   // mover blocks open (tier 7)
    [InlineData(201, 6, 6, 8, 8)]   // the top tier opens
    [InlineData(205, 6, 7, 8, 8)]   // a boss cannot go above the top tier
    [InlineData(250, 7, 6, 8, 7)]
    [InlineData(251, 8, 8, 8, 8)]
    [InlineData(625, 8, 9, 8, 8)]
    [InlineData(626, 9, 9, 8, 8)]
    [InlineData(995, 9, 10, 8, 8)]  // the most shapes a level has
    [InlineData(999, 9, 9, 8, 8)]
    public void The_curve_sets_shape_count_and_tier_by_level(int level, int baseCount, int count, int baseTier, int tier)
    {
        Assert.Equal(baseCount, LevelGenerator.BaseShapeCount(level));
        Assert.Equal(count, LevelGenerator.ShapeCount(level));
        Assert.Equal(baseTier, LevelGenerator.BaseMaxTier(level));
        Assert.Equal(tier, LevelGenerator.MaxTier(level));
    }

    [Fact]
    public void Levels_251_to_260_have_the_shape_counts_the_summary_gives()
    {
        int[] counts = Enumerable.Range(251, 10).Select(LevelGenerator.ShapeCount).ToArray();
        Assert.Equal([8, 8, 8, 8, 9, 8, 8, 8, 8, 7], counts);
    }

    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(10, 0.0)]     // breathers draw nothing hard
    [InlineData(11, 0.01)]
    [InlineData(15, 0.014)]   // bosses follow the plain rise
    [InlineData(599, 0.598)]
    [InlineData(600, 0.0)]
    [InlineData(601, 0.6)]
    [InlineData(999, 0.6)]
    public void The_hard_share_rises_to_sixty_percent_and_breathers_have_none(int level, double share) =>
        Assert.Equal(share, LevelGenerator.HardShare(level), 12);

    [Theory]
    // level, breather, boss
    [InlineData(5, false, true)]
    [InlineData(10, true, false)]
    [InlineData(15, false, true)]
    [InlineData(11, false, false)]
    [InlineData(990, true, false)]
    [InlineData(995, false, true)]
    public void Every_tenth_level_is_a_breather_and_every_other_fifth_a_boss(int level, bool breather, bool boss)
    {
        Assert.Equal(breather, LevelGenerator.IsBreather(level));
        Assert.Equal(boss, LevelGenerator.IsBoss(level));
    }

    [Fact]
    public void Generated_levels_keep_the_rules_of_the_curve()
    {
        var byName = Library.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var broken = new List<string>();
        for (int level = 1; level <= 999; level++)
        {
            for (int roll = 0; roll < 2; roll++)
            {
                List<StageBuilder.ShapeInfo> shapes = StageBuilder.ParseLevelText(LevelGenerator.LevelText(level, Library, roll)).shapeList;
                int maxTier = LevelGenerator.MaxTier(level);
                int hardest = Library.Where(s => s.Tier <= maxTier).Max(s => s.Tier);
                string where = $"level {level} roll {roll}";
                if (shapes.Count != LevelGenerator.ShapeCount(level)) broken.Add($"{where}: {shapes.Count} shapes");
                if (level == 1 && shapes[0].name != LevelGenerator.FIRST_SHAPE) broken.Add($"{where}: opens on {shapes[0].name}");
                if (LevelGenerator.IsBoss(level) && byName[shapes[^1].name].Tier != hardest) broken.Add($"{where}: the boss ends on {shapes[^1].name}");
                for (int i = 0; i < shapes.Count; i++)
                {
                    StageBuilder.ShapeInfo s = shapes[i];
                    LevelGenerator.ShapeEntry entry = byName[s.name];
                    if (entry.Tier > maxTier) broken.Add($"{where}: {s.name} is tier {entry.Tier}");
                    if (i > 0 && shapes[i - 1].name == s.name) broken.Add($"{where}: {s.name} twice in a row");
                    if (s.rotation % 90 != 0 || s.rotation is < 0 or >= 360 || (level <= 5 && s.rotation != 0)) broken.Add($"{where}: {s.name} turned {s.rotation}");
                    if (s.crystal < 0 || s.crystal > entry.Gems) broken.Add($"{where}: {s.name} gem {s.crystal} of {entry.Gems}");
                }
            }
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken.Take(20)));
    }

    [Fact]
    public void The_gentle_levels_are_drawn_by_tier_alone_whatever_the_ratings()
    {
        var unrated = Library.Select(s => s with { Falls = 0 }).ToList();
        for (int level = 1; level <= LevelGenerator.GENTLE_LEVELS; level++)
        {
            for (int roll = 0; roll < 2; roll++) Assert.Equal(LevelGenerator.LevelText(level, Library, roll), LevelGenerator.LevelText(level, unrated, roll));
        }
        int differ = Enumerable.Range(LevelGenerator.GENTLE_LEVELS + 1, 100)
            .Count(level => LevelGenerator.LevelText(level, Library) != LevelGenerator.LevelText(level, unrated));
        Assert.True(differ > 50, $"the ratings changed only {differ} of 100 levels after the gentle start");
    }

    [Fact]
    public void The_second_budget_leaves_the_levels_before_it_alone_and_reaches_the_bosses_and_the_late_ones()
    {
        var unrated = Library.Select(s => s with { AverageFalls = 0 }).ToList();
        bool Differs(int level) => LevelGenerator.LevelText(level, Library) != LevelGenerator.LevelText(level, unrated);
        for (int level = 1; level <= LevelGenerator.AVERAGE_EARLY_FROM; level++)
        {
            Assert.Equal(LevelGenerator.AverageTargetFalls(level) > 0, LevelGenerator.IsBoss(level) && level > LevelGenerator.GENTLE_LEVELS);
            if (!LevelGenerator.IsBoss(level)) Assert.False(Differs(level), $"level {level}");
        }
        int bosses = Enumerable.Range(51, 200).Where(LevelGenerator.IsBoss).Count(Differs);
        Assert.True(bosses > 10, $"the practised player's ratings changed only {bosses} of the 20 bosses of levels 51-250");
        int differ = Enumerable.Range(750, 100).Count(Differs);
        Assert.True(differ > 30, $"the practised player's ratings changed only {differ} of levels 750-849");
    }

    [Theory]
    // level, falls asked of a practised player
    [InlineData(30, 0.0)]     // the gentle levels ask nothing
    [InlineData(35, 0.2)]     // a boss asks a slip even where its neighbours ask nothing
    [InlineData(49, 0.0)]
    [InlineData(51, 0.0304)]  // regular levels start with a few hundredths
    [InlineData(100, 0.0143)] // a breather, 0.3 times its neighbours
    [InlineData(245, 0.2)]    // a boss, twice its neighbours but never less than a slip
    [InlineData(249, 0.0997)]
    [InlineData(251, 0.1055)] // the late rise takes over where the early one ends
    [InlineData(255, 0.2400)]
    [InlineData(999, 1.2)]
    public void A_practised_player_is_asked_a_little_from_the_bosses_after_the_gentle_start_and_more_later(int level, double falls) =>
        Assert.Equal(falls, LevelGenerator.AverageTargetFalls(level), 0.0005);

    [Fact]
    public void The_late_cousins_never_come_before_their_first_level()
    {
        for (int level = 1; level <= 999; level++)
        {
            foreach (StageBuilder.ShapeInfo s in StageBuilder.ParseLevelText(Committed(level)).shapeList)
            {
                if (LevelGenerator.LateFrom.TryGetValue(s.name, out int first)) Assert.True(level >= first, $"{s.name} in level {level}");
            }
        }
    }

    /// <summary>
    /// What the shipped levels promise a new player, from the shapes' ratings: the mean falls of the regular
    /// levels rise band by band, bosses stand above and breathers below them in every band from 51 on, and no
    /// shape carries more than a quarter of the hazard. (The difficulty tool measures what they deliver.)
    /// </summary>
    [Fact]
    public void The_planned_falls_rise_by_band_with_boss_peaks_and_breather_dips()
    {
        var byName = Library.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var hazardOf = new Dictionary<string, double>(StringComparer.Ordinal);
        double Planned(int level)
        {
            double h = 0;
            foreach (StageBuilder.ShapeInfo s in StageBuilder.ParseLevelText(Committed(level)).shapeList)
            {
                h += byName[s.name].Hazard;
                if (level > LevelGenerator.GENTLE_LEVELS) hazardOf[s.name] = hazardOf.GetValueOrDefault(s.name) + byName[s.name].Hazard;
            }
            return Math.Exp(h) - 1;
        }
        var planned = Enumerable.Range(1, 999).ToDictionary(l => l, Planned);
        double previous = -1;
        foreach (var (lo, hi) in Difficulty.Bands)
        {
            double Mean(string kind) => Enumerable.Range(lo, hi - lo + 1).Where(l => Difficulty.Kind(l) == kind).Average(l => planned[l]);
            double regular = Mean("regular");
            if (lo > 10) Assert.True(regular > previous, $"band {lo}-{hi}: {regular:F2} after {previous:F2}");
            if (lo >= 51)
            {
                Assert.True(Mean("boss") > regular * 1.3, $"band {lo}-{hi}: bosses {Mean("boss"):F2}, regular {regular:F2}");
                Assert.True(Mean("breather") < regular * 0.7, $"band {lo}-{hi}: breathers {Mean("breather"):F2}, regular {regular:F2}");
            }
            previous = regular;
        }
        double all = hazardOf.Values.Sum();
        foreach (var (name, h) in hazardOf) Assert.True(h / all <= 0.25, $"{name} carries {100 * h / all:F0} % of the hazard");
        foreach (var family in hazardOf.GroupBy(kv => LevelGenerator.Family(kv.Key)))
        {
            double h = family.Sum(kv => kv.Value);
            Assert.True(h / all <= 0.25, $"the {family.Key} family carries {100 * h / all:F0} % of the hazard");
        }
        int many = hazardOf.Values.Count(h => h / all >= 0.02);
        Assert.True(many >= 12, $"only {many} shapes carry 2 % of the hazard or more");
    }

    [Fact]
    public void A_family_is_named_by_the_shape_it_varies_and_every_member_is_a_shipped_shape()
    {
        var names = Library.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (member, family) in LevelGenerator.FamilyOf)
        {
            Assert.Contains(member, names);
            Assert.Contains(family, names);
            Assert.Equal(family, LevelGenerator.Family(family));
        }
        Assert.Equal("Basin", LevelGenerator.Family("Basin"));
        Assert.Equal("Causeway", LevelGenerator.Family("Viaduct"));
    }

    /// <summary>
    /// What the shipped levels promise a practised player: next to nothing at first, then a gentle rise band
    /// by band from 11–50 on, to a fifth of a fall or so a level late (never the new player's walls), with
    /// bosses standing well above the regular levels of every band from 51 on.
    /// </summary>
    [Fact]
    public void The_planned_falls_of_a_practised_player_rise_gently_by_band_with_boss_peaks()
    {
        var byName = Library.ToDictionary(s => s.Name, StringComparer.Ordinal);
        double Planned(int level) =>
            Math.Exp(StageBuilder.ParseLevelText(Committed(level)).shapeList.Sum(s => byName[s.name].AverageHazard)) - 1;
        var means = Difficulty.Bands.Select(b => Enumerable.Range(b.From, b.To - b.From + 1).Average(Planned)).ToList();
        string table = string.Join(" / ", means.Select(m => m.ToString("F2", CultureInfo.InvariantCulture)));
        Assert.True(means[0] < 0.01, table);
        for (int b = 2; b < means.Count; b++) Assert.True(means[b] > means[b - 1], table);
        Assert.InRange(means[^1], 0.12, 0.8);
        foreach (var (lo, hi) in Difficulty.Bands.Where(b => b.From >= 51))
        {
            double Mean(string kind) => Enumerable.Range(lo, hi - lo + 1).Where(l => Difficulty.Kind(l) == kind).Average(Planned);
            Assert.True(Mean("boss") > Mean("regular") * 1.3, $"band {lo}-{hi}: bosses {Mean("boss"):F2}, regular {Mean("regular"):F2}");
        }
    }
}
