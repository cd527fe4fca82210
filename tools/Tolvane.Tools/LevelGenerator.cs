using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tolvane.Engine;
using Tolvane.Game;

namespace Tolvane.Tools;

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
/// </list>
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

    public sealed record ShapeEntry(string Name, int Tier, int Gems);

    /// <summary>
    /// Writes levels from..to. With jobs above 1 the levels are shared among child processes (level
    /// k goes to job k mod jobs); each level depends only on its own number, so the files are the same.
    /// </summary>
    public static int Run(string contentRoot, int from, int to, int jobs = 1, int part = 0, bool verify = true)
    {
        List<ShapeEntry> library = LoadLibrary(contentRoot);
        if (library.Count == 0)
        {
            Console.Error.WriteLine("levels: no shapes under " + Path.Combine(contentRoot, "Shape"));
            return 1;
        }
        if (jobs > 1 && part < 0) return RunJobs(from, to, jobs, verify);
        string dir = Path.Combine(contentRoot, "Lv1");
        Directory.CreateDirectory(dir);
        Log.ConsoleLevel = LogLevel.Error;
        int failed = 0, rolls = 0, written = 0;
        for (int level = from; level <= to; level++)
        {
            if (jobs > 1 && level % jobs != part) continue;
            string path = Path.Combine(dir, level.ToString(CultureInfo.InvariantCulture) + ".txt");
            bool kept = false;
            for (int roll = 0; roll < MAX_ROLLS && !kept; roll++)
            {
                File.WriteAllText(path, LevelText(level, library, roll));
                rolls++;
                if (!verify) { kept = true; break; }
                LevelVerifier.Result r = LevelVerifier.Play(level, CLEAR_ATTEMPTS, contentRoot: contentRoot);
                kept = r.Cleared;
                if (!kept) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: roll {roll} not cleared, rolling again"));
            }
            written++;
            if (!kept)
            {
                failed++;
                Console.Error.WriteLine($"levels: level {level} was not cleared in {MAX_ROLLS} rolls");
            }
        }
        Console.WriteLine($"levels: wrote {written} level texts to {dir} ({rolls} rolls)");
        return failed == 0 ? 0 : 1;
    }

    private static int RunJobs(int from, int to, int jobs, bool verify)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        bool host = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var children = new List<Process>();
        for (int part = 0; part < jobs; part++)
        {
            var info = new ProcessStartInfo(self) { UseShellExecute = false };
            if (host) info.ArgumentList.Add(typeof(LevelGenerator).Assembly.Location);
            info.ArgumentList.Add("levels");
            info.ArgumentList.Add(from.ToString(CultureInfo.InvariantCulture) + "-" + to.ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Add("--part");
            info.ArgumentList.Add(part.ToString(CultureInfo.InvariantCulture) + "/" + jobs.ToString(CultureInfo.InvariantCulture));
            if (!verify) info.ArgumentList.Add("--no-verify");
            children.Add(Process.Start(info) ?? throw new InvalidOperationException("could not start " + self));
        }
        int worst = 0;
        foreach (Process p in children)
        {
            p.WaitForExit();
            worst = Math.Max(worst, p.ExitCode);
            p.Dispose();
        }
        return worst;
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
            list.Add(new ShapeEntry(name, layout.Tier, layout.Gems.Count));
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
    /// The text of a level as rolled from its sub-seed <paramref name="roll"/>: a pure function of the
    /// level, the roll, the shape library and <see cref="SEED"/>.
    /// </summary>
    public static string LevelText(int level, List<ShapeEntry> library, int roll = 0)
    {
        var random = new Random(SEED + level * 7919 + roll * 104729);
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
