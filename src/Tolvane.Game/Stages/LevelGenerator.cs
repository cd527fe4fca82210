using System.Globalization;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Pilot;
namespace Tolvane.Game.Stages;

/// <summary>
/// Writes the level texts content/Lv1/N.txt from the shape library, deterministically: the same seed and
/// the same shapes give the same files, whether the levels are made one by one or by several processes.
///
/// The curve, level by level:
/// <list type="bullet">
/// <item>Shapes per level: 2 at first, one more about every 42 levels, 8 by level 251, 9 from level 626
/// (<see cref="BaseShapeCount"/>).</item>
/// <item>The hardest tier allowed (tiers of content/Shape: 1 wide walled floors, 2 narrower paths, 3 open
/// edges, 4 exits behind a turn, 5 spirals and mazes, 6 raised parts, 7 moving parts, 8 tilt reversals)
/// opens one tier at levels 6, 16, 31, 61, 101, 151 and 201 (<see cref="BaseMaxTier"/>).</item>
/// <item>The share of shapes drawn from the two hardest tiers allowed rises from none to 60% by level 600;
/// the rest come from the whole pool allowed.</item>
/// <item>Dips: every tenth level is a breather (one shape fewer, one tier lower, no hard draws); every fifth
/// level that is not a tenth is a boss (one shape more, one tier higher, its last shape from the hardest
/// tier). Levels 251–260, for example, have 8 8 8 8 9 8 8 8 8 7 shapes.</item>
/// <item>Levels 1–5 keep every shape unturned; later shapes turn by random quarter turns. About half of
/// the shapes with gem places carry a gem. Level 1 opens on the plainest shape, exit straight ahead.</item>
/// <item>Levels 1–30 (<see cref="GENTLE_LEVELS"/>) are drawn by tier alone. Past them the curve is set in
/// falls for a new player, from the shapes' ratings (falls per try, measured by the difficulty tool with
/// its "new" profile and kept in each shape's header): the level's slots are filled from the shapes a new
/// player rarely falls off, then risky ones replace some until the level's hazard matches
/// <see cref="TargetFalls"/>: 0.05 falls up to level 40, then rising quickly at first and slowly late (the
/// way's 0.35th power) to 1.75 at level 999; bosses 2 times their neighbours early, 1.4 times late (a boss that walls a new player off is
/// no peak) and never below 1.2 (room for a shape that trips a practised player); breathers 0.3 times. Risky shapes are drawn so that each brings about the
/// same falls (weight 1 / hazard), a family of variants (<see cref="FamilyOf"/>) counting as one shape and
/// coming at most once a level; the two late cousins (<see cref="LateFrom"/>) open at levels 250 and 300.</item>
/// <item>Before those draws, a second budget does the same for a practised player (the tool's "average"
/// profile, its rating "average falls" in the shapes' headers): bosses from level 31 at least 0.2 falls,
/// regular levels from 51 on 0.03 rising to 0.1 at level 250, then to 1.2 at level 999
/// (<see cref="AverageTargetFalls"/>), met by the shapes such a player falls on, within
/// <see cref="AVERAGE_NEW_SHARE"/> of the new player's budget (a shape bringing more than is left comes by
/// chance in proportion, so a budget of a few hundredths is met on average); where it runs, those shapes
/// come through it alone and the new player's draws fill the rest from the shapes only a new player falls on.
/// Bosses draw them leaning harder on the ones that trip a practised player most for a new one's trouble.</item>
/// </list>
/// After a shape's rating changes, the levels are made again (the rating is part of the generator's input).
/// Every level is played by the autopilot (<see cref="LevelVerifier.Play"/>) before it is kept; one it
/// cannot clear within <see cref="CLEAR_ATTEMPTS"/> attempts is rolled again from the next sub-seed of the
/// same level, so the result stays deterministic. The header line names the roll a level was kept at when
/// it is not the first ("level 7 shapes 3 roll 2"; the game skips the header), so a committed level can be
/// made again from its text alone, without playing it (<see cref="KeptRoll"/>).
/// </summary>
public static class LevelGenerator
{
    public const int SEED = 20261223;

    /// <summary>The shape a new player meets first.</summary>
    public const string FIRST_SHAPE = "Basin";

    /// <summary>Attempts the autopilot may need for a level to be kept (the verify command allows more).</summary>
    public const int CLEAR_ATTEMPTS = 3;

    /// <summary>Rolls of one level before the generator gives up on it.</summary>
    public const int MAX_ROLLS = 40;

    public const int TOP_TIER = 8;

    /// <summary>Levels 1 to this are drawn by tier alone, as they always were: a new player's gentle start.</summary>
    public const int GENTLE_LEVELS = 30;

    /// <summary>A shape rated at this many falls per try or more is risky: the curve places it where a level's hazard allows.</summary>
    public const double RISKY_FALLS = 0.03;

    /// <summary>How much a risky shape may overshoot what is left of a level's hazard (a factor, plus a little).</summary>
    public const double HAZARD_SLACK = 1.1;

    /// <summary>
    /// Risky shapes are drawn with weight hazard^−this: at 1 every shape draws about the same falls (a mild
    /// one comes up as much more often as it trips less), above 1 the mildest come up more still; the cap of
    /// one a family a level keeps them from crowding a level.
    /// </summary>
    public const double RISKY_WEIGHT_POWER = 1.0;

    /// <summary>At most this many of one risky family in a level.</summary>
    public const int MAX_SAME_RISKY = 1;

    /// <summary>
    /// At most this share of a level's slots (rounded up) hold risky shapes, the rest keeping the level's
    /// variety and length; a boss may give nine tenths of its slots to them.
    /// </summary>
    public const double MAX_RISKY_SHARE = 0.75, BOSS_RISKY_SHARE = 0.9;

    /// <summary>Boss levels ask this many times the falls of their neighbours (early, and at level 999), breathers this many times.</summary>
    public const double BOSS_FALLS_EARLY = 2.0, BOSS_FALLS = 1.4, BREATHER_FALLS = 0.3;

    /// <summary>The least a boss past the gentle start asks of a new player: a peak even beside the gentle levels' bosses.</summary>
    public const double BOSS_LEAST_FALLS = 1.2;

    /// <summary>
    /// The harder-but-fair cousins of two gentler shapes (Causeway and Sentry without their rails), and the
    /// first level each may appear in; past it they are drawn with the other risky shapes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> LateFrom = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Viaduct"] = 250,
        ["Patrol"] = 300,
    };

    /// <summary>
    /// Shapes that ask for the same skill as another, by the shape they vary: a family is drawn as one shape
    /// (its members share one weight) and comes at most <see cref="MAX_SAME_RISKY"/> times a level, so no
    /// skill carries the falls under several names.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> FamilyOf = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Viaduct"] = "Causeway",
        ["Patrol"] = "Sentry",
        ["Terraces"] = "Terrace",
        ["Plank"] = "Bridge",
        ["Runway"] = "Pier",
    };

    /// <summary>The family a shape belongs to: the shape it varies, or its own name.</summary>
    public static string Family(string name) => FamilyOf.GetValueOrDefault(name, name);

    /// <summary>
    /// How often a new player should fall in a level past the gentle start, by the shapes' ratings: 0.05 up to
    /// level 40, then rising to 1.75 at level 999, bosses higher and breathers lower than their neighbours. (A
    /// new player measured falls about as often in the regular levels and somewhat less in bosses: the ratings
    /// carry the hard places they were measured in.) Bosses ask about 2.4 late, where a new player measured
    /// still clears all but about one in a hundred within ten attempts.
    /// </summary>
    public static double TargetFalls(int level)
    {
        double x = Math.Clamp((level - RISE_FROM) / (double)(999 - RISE_FROM), 0, 1);
        double falls = FIRST_FALLS + (LATE_FALLS - FIRST_FALLS) * Math.Pow(x, 0.35);
        // A boss stands well above its neighbours early, where falls are few, and less far late, where a wall
        // of a boss would stop a new player for good.
        if (IsBoss(level)) falls = Math.Max(falls * (BOSS_FALLS_EARLY + (BOSS_FALLS - BOSS_FALLS_EARLY) * x), BOSS_LEAST_FALLS);
        else if (IsBreather(level)) falls *= BREATHER_FALLS;
        return falls;
    }

    /// <summary>
    /// The level the new player's curve starts rising from: up to it a level asks only <see cref="FIRST_FALLS"/>,
    /// so levels 31–50 stay below the gentle levels' own bumps and 51–100 stand above them.
    /// </summary>
    public const int RISE_FROM = 40;

    /// <summary>The falls a new player is asked for up to <see cref="RISE_FROM"/> and at level 999 (regular levels).</summary>
    public const double FIRST_FALLS = 0.05, LATE_FALLS = 1.75;

    /// <summary>
    /// How often a practised player (the difficulty tool's "average" profile) should fall in a level: none in
    /// the gentle levels nor in the regular levels up to 50, then <see cref="AVERAGE_FALLS_EARLY"/> rising
    /// evenly to <see cref="AVERAGE_FALLS_FIRST"/> at level 250 and on to <see cref="AVERAGE_FALLS_LATE"/> at
    /// level 999; bosses twice their neighbours and never below <see cref="AVERAGE_BOSS_LEAST_FALLS"/>,
    /// breathers 0.3 times. Met by a second budget (<see cref="ShapeEntry.AverageHazard"/>); the new player's
    /// budget caps it, so a practised player measured falls about a third of this late.
    /// </summary>
    public static double AverageTargetFalls(int level)
    {
        if (level <= GENTLE_LEVELS) return 0;
        double falls;
        if (level <= AVERAGE_FROM)
        {
            // Early on a practised player stumbles now and then: a few hundredths of a fall a level from 51,
            // met by chance draws (a level rarely holds such a shape), and a boss that asks for a slip or so.
            falls = level <= AVERAGE_EARLY_FROM ? 0
                : AVERAGE_FALLS_EARLY + (AVERAGE_FALLS_FIRST - AVERAGE_FALLS_EARLY) * (level - AVERAGE_EARLY_FROM) / (AVERAGE_FROM - AVERAGE_EARLY_FROM);
        }
        else
        {
            double x = Math.Clamp((level - AVERAGE_FROM) / (double)(999 - AVERAGE_FROM), 0, 1);
            falls = AVERAGE_FALLS_FIRST + (AVERAGE_FALLS_LATE - AVERAGE_FALLS_FIRST) * Math.Pow(x, 0.8);
        }
        if (IsBoss(level)) falls = Math.Max(falls * 2, AVERAGE_BOSS_LEAST_FALLS);
        else if (IsBreather(level)) falls *= BREATHER_FALLS;
        return falls;
    }

    /// <summary>The last level whose regular levels ask nothing of a practised player (its bosses ask already), and what the level after it asks.</summary>
    public const int AVERAGE_EARLY_FROM = 50;

    public const double AVERAGE_FALLS_EARLY = 0.03;

    /// <summary>The least a boss past the gentle start asks of a practised player: a peak even where the levels around it ask nothing.</summary>
    public const double AVERAGE_BOSS_LEAST_FALLS = 0.2;

    /// <summary>The last level a practised player is not asked to fall in, and the falls asked of one just after it and at level 999.</summary>
    public const int AVERAGE_FROM = 250;

    public const double AVERAGE_FALLS_FIRST = 0.1, AVERAGE_FALLS_LATE = 1.2;

    /// <summary>A shape rated at this many falls per try or more for a practised player can carry the second budget.</summary>
    public const double AVERAGE_RISKY_FALLS = 0.01;

    /// <summary>
    /// How far the second budget may push a level's hazard for a new player past its share of what
    /// <see cref="TargetFalls"/> asks: the shapes a practised player falls on are hard for a new one too.
    /// </summary>
    public const double AVERAGE_NEW_SLACK = 0.05;

    /// <summary>
    /// The share of the new player's budget the second budget may use: the rest is left to the shapes only a new
    /// player falls on, so the falls stay spread over many shapes.
    /// </summary>
    public const double AVERAGE_NEW_SHARE = 0.9;

    /// <summary>
    /// How strongly the second budget favours the shapes that trip a practised player most for the trouble
    /// they give a new one (their hazards' ratio to this power): at 0 each brings a new player the same falls.
    /// </summary>
    public const double AVERAGE_EFFICIENCY_POWER = 1.0, BOSS_EFFICIENCY_POWER = 2.0;

    /// <param name="Falls">The shape's rating: falls per try for a new player (0 when not rated).</param>
    /// <param name="AverageFalls">The same for a practised player ("average falls" in the header; 0 when not rated).</param>
    public sealed record ShapeEntry(string Name, int Tier, int Gems, double Falls = 0, double AverageFalls = 0)
    {
        /// <summary>
        /// The rating as a hazard, -ln(1 − falls per try): hazards add up along a level, and a level whose
        /// hazards sum to H is cleared at a try with chance e^−H, so a new player falls e^H − 1 times on average.
        /// </summary>
        public double Hazard => -Math.Log(1 - Math.Min(Falls, 0.95));

        /// <summary>The practised player's rating as a hazard, in the same way.</summary>
        public double AverageHazard => -Math.Log(1 - Math.Min(AverageFalls, 0.95));
    }

    public static List<ShapeEntry> LoadLibrary(string contentRoot)
    {
        var list = new List<ShapeEntry>();
        string dir = Path.Combine(contentRoot, "Shape");
        if (!Directory.Exists(dir)) return list;
        foreach (string file in Directory.GetFiles(dir, "*.shape").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            ShapeLayout layout = ShapeLayout.Parse(File.ReadAllText(file), "Shape/" + name);
            list.Add(new ShapeEntry(name, layout.Tier, layout.Gems.Count, layout.FallsPerTry, layout.AverageFallsPerTry));
        }
        return list;
    }

    public static bool IsBreather(int level) => level % 10 == 0;
    public static bool IsBoss(int level) => level % 5 == 0 && level % 10 != 0;

    /// <summary>Shapes per level before the breather and boss adjustments.</summary>
    public static int BaseShapeCount(int level) =>
        level <= 251 ? 2 + (level - 1) * 6 / 250 : level < 626 ? 8 : 9;

    /// <summary>How many shapes a level has: 2–3 at first, 8–10 late.</summary>
    public static int ShapeCount(int level)
    {
        int n = BaseShapeCount(level);
        if (IsBreather(level)) n--;
        else if (IsBoss(level)) n++;
        return Math.Clamp(n, 2, 10);
    }

    /// <summary>The hardest tier that has opened by a level.</summary>
    public static int BaseMaxTier(int level) => level switch
    {
#pragma warning disable IDE0055 // the curve reads as one line of a table
        <= 5 => 1, <= 15 => 2, <= 30 => 3, <= 60 => 4, <= 100 => 5, <= 150 => 6, <= 200 => 7, _ => 8,
#pragma warning restore IDE0055
    };

    /// <summary>The hardest shape tier a level may use.</summary>
    public static int MaxTier(int level)
    {
        int tier = BaseMaxTier(level);
        if (IsBreather(level)) tier--;
        else if (IsBoss(level)) tier++;
        return Math.Clamp(tier, 1, TOP_TIER);
    }

    /// <summary>Share of shapes drawn from the two hardest tiers allowed.</summary>
    public static double HardShare(int level) => IsBreather(level) ? 0 : Math.Min(0.6, (level - 1) / 1000.0);

    /// <summary>The roll a level text was kept at, from its header line: 0 when the header names none.</summary>
    public static int KeptRoll(string levelText)
    {
        int end = levelText.IndexOf('\n');
        string[] header = (end < 0 ? levelText : levelText[..end]).Split(' ');
        for (int i = 0; i + 1 < header.Length; i++)
        {
            if (header[i] == "roll" && int.TryParse(header[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int roll)) return roll;
        }
        return 0;
    }

    /// <summary>
    /// The text of a level as rolled from its sub-seed <paramref name="roll"/>. It depends on nothing but the
    /// level number, the roll, the shape library (names, tiers, gem places, ratings) and the generator's seed:
    /// <see cref="SEED"/> for the levels that ship, one made from the date for the daily level.
    /// </summary>
    public static string LevelText(int level, List<ShapeEntry> library, int roll = 0, int seed = SEED) =>
        level <= GENTLE_LEVELS ? GentleLevelText(level, library, roll, seed) : RatedLevelText(level, library, roll, seed);

    /// <summary>
    /// A level past the gentle start. Its slots are first filled as the gentle levels are, from the shapes a
    /// new player rarely falls off (rated below <see cref="RISKY_FALLS"/>); then slots taken in random order
    /// are given risky shapes until the level's hazard reaches what <see cref="TargetFalls"/> asks, each risky
    /// family (<see cref="Family"/>) at most once and in at most half the slots (three quarters in a boss).
    /// Risky shapes are drawn with a weight falling with their hazard, so the falls spread over many shapes.
    /// </summary>
    private static string RatedLevelText(int level, List<ShapeEntry> library, int roll, int seed)
    {
        var random = new Random(seed + level * 7919 + roll * 104729);
        int n = ShapeCount(level);
        int maxTier = MaxTier(level);
        var pool = library.Where(s => s.Tier <= maxTier && level >= LateFrom.GetValueOrDefault(s.Name)).ToList();
        if (pool.Count == 0) pool = library;
        var safe = pool.Where(s => s.Falls < RISKY_FALLS).ToList();
        if (safe.Count == 0) safe = pool;
        // Where a practised player is asked to fall, the shapes that trip one come only through that budget
        // (AddAverageHazard), so how often they come is set in one place.
        bool practised = AverageTargetFalls(level) > 0;
        var risky = pool.Where(s => s.Falls >= RISKY_FALLS && !(practised && s.AverageFalls >= AVERAGE_RISKY_FALLS)).ToList();
        // A family's members share one weight, so a family comes up as often as a shape of its own would.
        var familySize = risky.GroupBy(s => Family(s.Name)).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        int top = safe.Max(p => p.Tier);
        var hardest = safe.Where(s => s.Tier == top).ToList();
        var hard = safe.Where(s => s.Tier >= top - 1).ToList();
        double hardShare = HardShare(level);

        var slots = new ShapeEntry[n];
        for (int i = 0; i < n; i++)
        {
            List<ShapeEntry> choices = random.NextDouble() < hardShare ? hard : safe;
            // Boss levels end on one of the hardest shapes allowed.
            if (IsBoss(level) && i == n - 1) choices = hardest;
            ShapeEntry shape;
            int guard = 0;
            // Shapes never repeat back to back.
            do shape = choices[random.Next(choices.Count)];
            while (i > 0 && shape.Name == slots[i - 1].Name && choices.Count > 1 && ++guard < 20);
            slots[i] = shape;
        }

        int[] order = [.. Enumerable.Range(0, IsBoss(level) ? n - 1 : n)];
        random.Shuffle(order);
        double budget = Math.Log(1 + TargetFalls(level)) - slots.Sum(s => s.Hazard);
        var taken = new bool[n];
        budget -= AddAverageHazard(level, roll, seed, slots, taken, pool, budget);
        var weights = new List<double>();
        var eligible = new List<ShapeEntry>();
        int riskyLeft = (int)Math.Ceiling(n * (IsBoss(level) ? BOSS_RISKY_SHARE : MAX_RISKY_SHARE)) - slots.Count(s => s.Falls >= RISKY_FALLS);
        foreach (int i in order)
        {
            if (budget <= 0 || riskyLeft <= 0) break;
            if (taken[i]) continue;
            eligible.Clear();
            weights.Clear();
            foreach (ShapeEntry s in risky)
            {
                double added = s.Hazard - slots[i].Hazard;
                if (added > budget * HAZARD_SLACK + 0.02) continue;
                if ((i > 0 && slots[i - 1].Name == s.Name) || (i + 1 < n && slots[i + 1].Name == s.Name)) continue;
                // The family already has MAX_SAME_RISKY slots: the count stops as soon as it reaches the limit.
                if (slots.Where(x => Family(x.Name) == Family(s.Name)).Skip(MAX_SAME_RISKY - 1).Any()) continue;
                eligible.Add(s);
                weights.Add(Math.Pow(s.Hazard, -RISKY_WEIGHT_POWER) / familySize[Family(s.Name)]);
            }
            if (eligible.Count == 0) continue;
            double roll01 = random.NextDouble() * weights.Sum();
            int k = 0;
            while (k < eligible.Count - 1 && (roll01 -= weights[k]) > 0) k++;
            budget -= eligible[k].Hazard - slots[i].Hazard;
            slots[i] = eligible[k];
            riskyLeft--;
        }

        var sb = new StringBuilder();
        sb.Append("level ").Append(level.ToString(CultureInfo.InvariantCulture)).Append(" shapes ").Append(n.ToString(CultureInfo.InvariantCulture));
        if (roll > 0) sb.Append(" roll ").Append(roll.ToString(CultureInfo.InvariantCulture));
        sb.Append('\n');
        foreach (ShapeEntry shape in slots)
        {
            int rotation = 90 * random.Next(4);
            int crystal = shape.Gems > 0 && random.NextDouble() < 0.5 ? 1 + random.Next(shape.Gems) : 0;
            sb.Append(shape.Name).Append(' ').Append(rotation.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(crystal.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The second budget, drawn before the new player's risky shapes: where a level asks a practised player to
    /// fall (<see cref="AverageTargetFalls"/>), shapes that player falls on take random slots (the boss's last
    /// shape kept), each family at most once and never back to back, while the new player's hazard they bring
    /// stays within what that player's budget has left (plus <see cref="AVERAGE_NEW_SLACK"/>). The slots it
    /// fills are marked taken and the new player's hazard it used is returned. Its draws come from a random of
    /// their own, so a level needing none keeps its text.
    /// </summary>
    private static double AddAverageHazard(int level, int roll, int seed, ShapeEntry[] slots, bool[] taken, List<ShapeEntry> pool, double newLeft)
    {
        double budget = Math.Log(1 + AverageTargetFalls(level)) - slots.Sum(s => s.AverageHazard);
        if (budget <= 0) return 0;
        var candidates = pool.Where(s => s.AverageFalls >= AVERAGE_RISKY_FALLS).ToList();
        if (candidates.Count == 0) return 0;
        // Drawn with weight 1 / new hazard, a family's members sharing one: each brings a new player about the
        // same falls (these shapes carry much of the new player's budget late), and a practised player falls
        // most on the ones that trip that player most for the trouble they give a new one.
        var familySize = candidates.GroupBy(s => Family(s.Name)).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        // A boss leans harder on them, so it stands above its neighbours for a practised player too.
        double efficiency = IsBoss(level) ? BOSS_EFFICIENCY_POWER : AVERAGE_EFFICIENCY_POWER;
        double Weight(ShapeEntry s) =>
            Math.Pow(s.AverageHazard / Math.Max(s.Hazard, 0.01), efficiency) / (Math.Max(s.Hazard, 0.01) * familySize[Family(s.Name)]);
        var random = new Random(seed + level * 7919 + roll * 104729 + 15485863);
        int n = slots.Length;
        int[] order = [.. Enumerable.Range(0, IsBoss(level) ? n - 1 : n)];
        random.Shuffle(order);
        double used = 0;
        var eligible = new List<ShapeEntry>();
        foreach (int i in order)
        {
            if (budget <= 0.005) break;
            eligible.Clear();
            foreach (ShapeEntry s in candidates)
            {
                double added = s.AverageHazard - slots[i].AverageHazard;
                if (added <= 0) continue;
                if (s.Hazard - slots[i].Hazard > Math.Max(0, newLeft * AVERAGE_NEW_SHARE - used) + AVERAGE_NEW_SLACK) continue;
                if ((i > 0 && slots[i - 1].Name == s.Name) || (i + 1 < n && slots[i + 1].Name == s.Name)) continue;
                if (slots.Any(x => Family(x.Name) == Family(s.Name))) continue;
                eligible.Add(s);
            }
            if (eligible.Count == 0) continue;
            double roll01 = random.NextDouble() * eligible.Sum(Weight);
            int k = 0;
            while (k < eligible.Count - 1 && (roll01 -= Weight(eligible[k])) > 0) k++;
            ShapeEntry pick = eligible[k];
            // A shape that brings more than is left comes by chance in proportion and ends the draws: a small
            // budget is met on average and by every such shape in turn, not by the mildest alone or not at all.
            double brings = pick.AverageHazard - slots[i].AverageHazard;
            if (brings > budget * HAZARD_SLACK && random.NextDouble() * brings >= budget) break;
            budget -= pick.AverageHazard - slots[i].AverageHazard;
            used += pick.Hazard - slots[i].Hazard;
            slots[i] = pick;
            taken[i] = true;
        }
        return used;
    }

    /// <summary>
    /// The shapes the gentle levels are drawn from: the library as it stood when they were made. A shape added
    /// later joins from level 31 on, so the first thirty levels keep their texts (and their players' replays).
    /// </summary>
    public static readonly IReadOnlySet<string> GentleShapes = new HashSet<string>(StringComparer.Ordinal)
    {
        "Alcove", "Backdoor", "Basin", "Bridge", "Catwalk", "Causeway", "Comb", "Corridor", "Courtyard", "Cove",
        "Cross", "Dais", "Dogleg", "Elbow", "Field", "Fork", "Funnel", "Gate", "Hairpin", "Hall", "Hook", "Isthmus",
        "Keyhole", "Labyrinth", "Lane", "Ledge", "Maze", "Meadow", "Patrol", "Pier", "Plaza", "Plinth", "Pocket",
        "Rails", "Ring", "Sentry", "Shuttle", "Snail", "Spiral", "Steps", "Sweeper", "Switchback", "Terrace",
        "Terraces", "Uturn", "Viaduct",
    };

    /// <summary>The first levels, drawn by tier alone as they always were (their texts stay as they are).</summary>
    private static string GentleLevelText(int level, List<ShapeEntry> library, int roll, int seed)
    {
        library = [.. library.Where(s => GentleShapes.Contains(s.Name))];
        var random = new Random(seed + level * 7919 + roll * 104729);
        int n = ShapeCount(level);
        int maxTier = MaxTier(level);
        var pool = library.Where(s => s.Tier <= maxTier).ToList();
        if (pool.Count == 0) pool = library;
        int top = pool.Max(p => p.Tier);
        var hardest = pool.Where(s => s.Tier == top).ToList();
        var hard = pool.Where(s => s.Tier >= top - 1).ToList();
        double hardShare = HardShare(level);
        var sb = new StringBuilder();
        sb.Append(LevelTextWriter.Header(level, n, roll)).Append('\n');
        string? previous = null;
        for (int i = 0; i < n; i++)
        {
            List<ShapeEntry> choices = random.NextDouble() < hardShare ? hard : pool;
            // Boss levels end on one of the hardest shapes allowed.
            if (IsBoss(level) && i == n - 1) choices = hardest;
            // The very first shape of the game is the plainest one, exit straight ahead.
            if (level == 1 && i == 0) choices = library.Where(s => s.Name == FIRST_SHAPE).DefaultIfEmpty(pool[0]).ToList();
            ShapeEntry shape;
            int guard = 0;
            // Shapes never repeat back to back.
            do shape = choices[random.Next(choices.Count)];
            while (shape.Name == previous && choices.Count > 1 && ++guard < 20);
            previous = shape.Name;
            int rotation = level <= 5 ? 0 : 90 * random.Next(4);
            int crystal = shape.Gems > 0 && random.NextDouble() < 0.5 ? 1 + random.Next(shape.Gems) : 0;
            LevelTextWriter.AppendShape(sb, new StageBuilder.ShapeInfo(shape.Name, rotation, crystal));
        }
        return sb.ToString();
    }
}
