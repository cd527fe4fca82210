using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Tools;

/// <summary>
/// Measures how hard levels are for people: plays each level with a handicapped autopilot (the profiles of
/// <see cref="AutopilotProfile"/>), a few seeds each, with a cap of attempts, and prints the falls per level,
/// the shapes fallen on and the time, then a summary by band, the share of the falls each shape makes and
/// each shape's rating (falls per try, seconds per try). It can write a chart, keep the raw runs in a table
/// for a later before/after chart, and write the rating into the shapes' headers. Runs are shared among
/// worker processes like the verify command's.
/// </summary>
public static class Difficulty
{
    /// <summary>
    /// Both ends are included and the bands join without gaps from 1 to 999; a run of a level
    /// outside them counts in the totals but appears in no band.
    /// </summary>
    public static readonly (int From, int To)[] Bands = [(1, 10), (11, 50), (51, 100), (101, 250), (251, 500), (501, 750), (751, 999)];

    /// <summary>
    /// Marks a worker's line as a run. RunPart writes it and RunWorkers looks for it; lines without
    /// it are passed on to the console.
    /// </summary>
    private const string Record = "probe ";

    /// <summary>The unhandicapped autopilot, named "honest", played as one more profile: one seed is enough, it plays alike every time.</summary>
    public static readonly AutopilotProfile Honest = new("honest", 0f, 0f, 0f, 0f);

    /// <summary>A profile by name, "honest" among them; null for an unknown name.</summary>
    public static AutopilotProfile? Profile(string name) =>
        string.Equals(name, Honest.Name, StringComparison.OrdinalIgnoreCase) ? Honest : AutopilotProfile.Named(name);

    public sealed class Options
    {
        /// <summary>
        /// Jobs leaves one processor free and stays between 1 and 6: 1 processor gives 1, 4 give 3
        /// and 16 give 6.
        /// </summary>
        public int From = 1, To = 999, Step = 1, Seeds = 3, Jobs = Math.Min(6, Math.Max(1, Environment.ProcessorCount - 1));
        public int Attempts = DifficultyProbe.MAX_ATTEMPTS;
        public float Cap = DifficultyProbe.MAX_ATTEMPT_SECONDS;
        public List<AutopilotProfile> Profiles = [AutopilotProfile.New];
        public string? Save, Before, Chart, RateWith, Load, With;
        public string ContentRoot = "";
        /// <summary>
        /// Minus 1 means this process makes the report; 0 or more makes it a worker that plays that
        /// share of the games.
        /// </summary>
        public int Part = -1;
        public bool Quiet;
    }

    /// <summary>One handicapped game of one level: what the probe found, with the profile that played it.</summary>
    public sealed record Run(string Profile, DifficultyProbe.Result Result);

    /// <summary>Plays (or, with <see cref="Options.Load"/>, reads) the games the options ask for and reports on them.</summary>
    public static int Measure(Options o)
    {
        Log.ConsoleLevel = LogLevel.Error;
        if (o.Part >= 0) return RunPart(o);

        var clock = Stopwatch.StartNew();
        // --load reports on the runs of an earlier --save instead of playing (the range and profiles still filter them).
        List<Run> runs = o.Load != null
            ? [.. Load(o.Load).Where(r => r.Result.Level >= o.From && r.Result.Level <= o.To && o.Profiles.Any(p => p.Name == r.Profile))]
            : PlayAll(o);
        clock.Stop();
        runs.Sort((a, b) => (a.Profile, a.Result.Level, a.Result.Seed).CompareTo((b.Profile, b.Result.Level, b.Result.Seed)));
        int expected = o.Load != null ? runs.Count : Tasks(o).Count();
        if (runs.Count < expected) Console.Error.WriteLine($"difficulty: {expected - runs.Count} games never reported back");

        var report = new StringBuilder();
        if (!o.Quiet) PrintLevels(report, runs);
        PrintBands(report, runs);
        PrintUncleared(report, runs);
        PrintShares(report, runs);
        PrintShapes(report, runs);
        double simulated = runs.Sum(r => r.Result.Seconds);
        report.Append(string.Create(CultureInfo.InvariantCulture,
            $"{runs.Count} games, {simulated:F0} s simulated in {clock.Elapsed.TotalSeconds:F1} s\n"));
        Console.Write(report.ToString());

        if (o.Save != null) { Save(o.Save, runs); Console.WriteLine("difficulty: runs saved to " + o.Save); }
        if (o.Chart != null)
        {
            List<Run> before = o.Before != null ? Load(o.Before) : [];
            DifficultyChart.Write(o.Chart, runs, before);
            Console.WriteLine("difficulty: chart written to " + o.Chart);
        }
        if (o.RateWith != null) ShapeRating.Write(o.ContentRoot, runs.Where(r => r.Profile == o.RateWith).ToList(), o.RateWith);
        return runs.Count == expected ? 0 : 1;
    }

    /// <summary>Plays every game the options ask for, shared among <see cref="Options.Jobs"/> worker processes when more than one.</summary>
    public static List<Run> PlayAll(Options o) => o.Jobs > 1 ? RunWorkers(o) : [.. Tasks(o).Select(t => Play(o, t))];

    private readonly record struct Task(int Index, AutopilotProfile Profile, int Level, int Seed);

    private static IEnumerable<Task> Tasks(Options o)
    {
        int index = 0;
        // Level first, so every worker gets a fair share of short and long levels.
        for (int level = o.From; level <= o.To; level += o.Step)
        {
            if (o.With != null && !HasShape(o.ContentRoot, level, o.With)) continue;
            foreach (AutopilotProfile p in o.Profiles)
                for (int seed = 0; seed < (p == Honest ? 1 : o.Seeds); seed++)
                    yield return new Task(index++, p, level, seed);
        }
    }

    /// <summary>Whether the level's text names the shape (the --with filter, to rate a rare shape where it appears).</summary>
    private static bool HasShape(string contentRoot, int level, string shape)
    {
        string path = Path.Combine(contentRoot, "Lv1", level.ToString(CultureInfo.InvariantCulture) + ".txt");
        return File.Exists(path) && StageBuilder.ParseLevelText(File.ReadAllText(path)).shapeList.Exists(s => s.name == shape);
    }

    private static Run Play(Options o, Task t) =>
        new(t.Profile.Name, DifficultyProbe.Play(t.Level, t.Profile == Honest ? null : t.Profile, t.Seed, o.Attempts, o.Cap));

    private static int RunPart(Options o)
    {
        foreach (Task t in Tasks(o))
        {
            // Turned by the level, so a worker does not get the same profile and seed of every level when the
            // games per level are a multiple of the workers (the new pilot's long games all on one of them).
            if ((t.Index + t.Level) % o.Jobs != o.Part) continue;
            Console.WriteLine(Record + Format(Play(o, t)));
        }
        return 0;
    }

    private static List<Run> RunWorkers(Options o)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        bool host = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var runs = new List<Run>();
        var workers = new List<Process>();
        int jobs = Math.Min(o.Jobs, Math.Max(1, Tasks(o).Count()));
        for (int part = 0; part < jobs; part++)
        {
            var info = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
            if (host) info.ArgumentList.Add(ToolAssembly.Path);
            info.ArgumentList.Add("difficulty");
            info.ArgumentList.Add(o.From.ToString(CultureInfo.InvariantCulture) + "-" + o.To.ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Add("--profile");
            info.ArgumentList.Add(string.Join(',', o.Profiles.Select(p => p.Name)));
            foreach (var (key, value) in new[] { ("--seeds", o.Seeds), ("--step", o.Step), ("--attempts", o.Attempts) })
            {
                info.ArgumentList.Add(key);
                info.ArgumentList.Add(value.ToString(CultureInfo.InvariantCulture));
            }
            if (o.With != null)
            {
                info.ArgumentList.Add("--with");
                info.ArgumentList.Add(o.With);
            }
            info.ArgumentList.Add("--cap");
            info.ArgumentList.Add(o.Cap.ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Add("--part");
            info.ArgumentList.Add(part.ToString(CultureInfo.InvariantCulture) + "/" + jobs.ToString(CultureInfo.InvariantCulture));
            var p = new Process { StartInfo = info };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.StartsWith(Record, StringComparison.Ordinal) && TryParse(e.Data[Record.Length..], out Run? r))
                {
                    lock (runs) runs.Add(r!);
                }
                else lock (runs) Console.WriteLine(e.Data);
            };
            if (!p.Start()) throw new InvalidOperationException("could not start " + self);
            p.BeginOutputReadLine();
            workers.Add(p);
        }
        foreach (Process p in workers)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"difficulty: a worker stopped with exit code {p.ExitCode}");
            p.Dispose();
        }
        return runs;
    }

    /// <summary>One run as one line: profile, level, seed, cleared, falls, seconds, NAME:tries:falls:seconds per shape, then the clear's steps.</summary>
    public static string Format(Run run)
    {
        DifficultyProbe.Result r = run.Result;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{run.Profile}\t{r.Level}\t{r.Seed}\t{(r.Cleared ? 1 : 0)}\t{r.Falls}\t{r.Seconds:F2}\t");
        for (int i = 0; i < r.Shapes.Count; i++)
        {
            DifficultyProbe.ShapeTally s = r.Shapes[i];
            if (i > 0) sb.Append(';');
            sb.Append(CultureInfo.InvariantCulture, $"{s.Name}:{s.Tries}:{s.Falls}:{s.Seconds:F2}");
        }
        sb.Append(CultureInfo.InvariantCulture, $"\t{r.ClearSteps}");
        return sb.ToString();
    }

    public static bool TryParse(string line, out Run? run)
    {
        run = null;
        string[] f = line.Split('\t');
        // Tables saved before the clear's steps were kept have seven fields.
        if (f.Length is not (7 or 8)) return false;
        int clearSteps = 0;
        if (f.Length == 8 && !int.TryParse(f[7], NumberStyles.None, CultureInfo.InvariantCulture, out clearSteps)) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(f[1], inv, out int level) || !int.TryParse(f[2], inv, out int seed) || !int.TryParse(f[4], inv, out int falls)
            || !float.TryParse(f[5], NumberStyles.Float, inv, out float seconds)) return false;
        var shapes = new List<DifficultyProbe.ShapeTally>();
        foreach (string part in f[6].Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] s = part.Split(':');
            if (s.Length != 4 || !int.TryParse(s[1], inv, out int tries) || !int.TryParse(s[2], inv, out int sf)
                || !float.TryParse(s[3], NumberStyles.Float, inv, out float ss)) return false;
            shapes.Add(new DifficultyProbe.ShapeTally(s[0]) { Tries = tries, Falls = sf, Seconds = ss });
        }
        run = new Run(f[0], new DifficultyProbe.Result(level, seed, f[3] == "1", falls, seconds, shapes) { ClearSteps = clearSteps });
        return true;
    }

    public static void Save(string path, List<Run> runs)
    {
        var sb = new StringBuilder("profile\tlevel\tseed\tcleared\tfalls\tseconds\tshapes\tclearSteps\n");
        foreach (Run r in runs) sb.Append(Format(r)).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    public static List<Run> Load(string path)
    {
        var runs = new List<Run>();
        foreach (string line in File.ReadLines(path))
        {
            if (TryParse(line, out Run? r)) runs.Add(r!);
        }
        return runs;
    }

    /// <summary>
    /// Boss is asked first, so it wins if both tests hold. PrintBands compares with these exact
    /// words.
    /// </summary>
    public static string Kind(int level) => LevelGenerator.IsBoss(level) ? "boss" : LevelGenerator.IsBreather(level) ? "breather" : "regular";

    private static void PrintLevels(StringBuilder sb, List<Run> runs)
    {
        foreach (var group in runs.GroupBy(r => (r.Profile, r.Result.Level)))
        {
            List<Run> g = [.. group];
            var fellOn = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (Run r in g)
                foreach (DifficultyProbe.ShapeTally s in r.Result.Shapes)
                    if (s.Falls > 0) fellOn[s.Name] = fellOn.GetValueOrDefault(s.Name) + s.Falls;
            // One number per run, in seed order after the sort in Measure: 2 0 5! means the third
            // did not clear.
            string falls = string.Join(' ', g.Select(r => r.Result.Cleared ? r.Result.Falls.ToString(CultureInfo.InvariantCulture) : r.Result.Falls + "!"));
            string on = fellOn.Count == 0 ? "-" : string.Join(' ', fellOn.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key}x{kv.Value}"));
            sb.Append(CultureInfo.InvariantCulture,
                $"{group.Key.Profile,-7} level {group.Key.Level,3} {Kind(group.Key.Level),-8}: falls {falls} (mean {g.Average(r => r.Result.Falls):F1}), fell on {on}, {g.Average(r => r.Result.Seconds):F0} s\n");
        }
        sb.Append("(a falls count with ! did not clear within the cap)\n\n");
    }

    /// <summary>Per profile and band: the falls of a game (mean, median, 90th percentile), the share of levels no seed fell on, time, and falls by kind of level.</summary>
    private static void PrintBands(StringBuilder sb, List<Run> runs)
    {
        sb.Append("profile band     games mean  med  p90  no-fall  not-clr  time  regular boss breather\n");
        foreach (var profile in runs.GroupBy(r => r.Profile))
        {
            foreach (var (lo, hi) in Bands)
            {
                List<Run> b = [.. profile.Where(r => r.Result.Level >= lo && r.Result.Level <= hi)];
                if (b.Count == 0) continue;
                int[] falls = [.. b.Select(r => r.Result.Falls).Order()];
                int levels = b.Select(r => r.Result.Level).Distinct().Count();
                // A level is clean when no run of it had a fall; 4 clean levels of 10 give 40 %.
                // One fall with one seed is enough to lose it.
                int clean = b.GroupBy(r => r.Result.Level).Count(l => l.All(r => r.Result.Falls == 0));
                string Mean(string kind)
                {
                    List<Run> k = [.. b.Where(r => Kind(r.Result.Level) == kind)];
                    // Average throws on an empty list, hence the dash for a kind the band has no
                    // runs of.
                    return k.Count == 0 ? "-" : k.Average(r => r.Result.Falls).ToString("F2", CultureInfo.InvariantCulture);
                }
                sb.Append(CultureInfo.InvariantCulture,
                    $"{profile.Key,-7} {lo,3}-{hi,-3}  {b.Count,5} {falls.Average(),4:F2} {Percentile(falls, 0.5),4} {Percentile(falls, 0.9),4}  {100.0 * clean / levels,5:F0} %  {b.Count(r => !r.Result.Cleared),5}  {b.Average(r => r.Result.Seconds),4:F0}  {Mean("regular"),7} {Mean("boss"),4} {Mean("breather"),8}\n");
            }
        }
        sb.Append('\n');
    }

    /// <summary>
    /// Per profile and band: the share of games not cleared within the cap of attempts, by kind of level (a
    /// boss that walls a player off shows here, whatever the band's mean).
    /// </summary>
    public static void PrintUncleared(StringBuilder sb, List<Run> runs)
    {
        sb.Append("profile band     not cleared: regular   boss  breather\n");
        foreach (var profile in runs.GroupBy(r => r.Profile))
        {
            if (profile.All(r => r.Result.Cleared)) continue;
            foreach (var (lo, hi) in Bands)
            {
                List<Run> b = [.. profile.Where(r => r.Result.Level >= lo && r.Result.Level <= hi)];
                if (b.Count == 0) continue;
                string Share(string kind)
                {
                    List<Run> k = [.. b.Where(r => Kind(r.Result.Level) == kind)];
                    return k.Count == 0 ? "-" : (100.0 * k.Count(r => !r.Result.Cleared) / k.Count).ToString("F1", CultureInfo.InvariantCulture) + " %";
                }
                sb.Append(CultureInfo.InvariantCulture, $"{profile.Key,-7} {lo,3}-{hi,-3}  {Share("regular"),19} {Share("boss"),7} {Share("breather"),8}\n");
            }
        }
        sb.Append('\n');
    }

    /// <summary>
    /// Per profile and band: the shape and the family of shapes (<see cref="LevelGenerator.Family"/>) that
    /// make the most of the falls, with their shares, and how many shapes make at least 2 % of them; then
    /// the same over levels 251 on, where the whole library is open.
    /// </summary>
    public static void PrintShares(StringBuilder sb, List<Run> runs)
    {
        sb.Append("profile band     falls  top shape          top family        shapes >= 2 %\n");
        foreach (var profile in runs.GroupBy(r => r.Profile))
        {
            if (profile.All(r => r.Result.Falls == 0)) continue;
            foreach (var (lo, hi) in Bands.Append((251, 999)))
            {
                var t = ShapeRating.Gather(profile.Where(r => r.Result.Level >= lo && r.Result.Level <= hi));
                int all = t.Values.Sum(x => x.Falls);
                if (all == 0) continue;
                var families = t.GroupBy(kv => LevelGenerator.Family(kv.Key)).Select(g => (g.Key, Falls: g.Sum(kv => kv.Value.Falls)));
                var (shape, sf) = t.Select(kv => (kv.Key, kv.Value.Falls)).MaxBy(x => x.Falls);
                var (family, ff) = families.MaxBy(x => x.Falls);
                int many = t.Values.Count(x => x.Falls >= 0.02 * all);
                sb.Append(CultureInfo.InvariantCulture,
                    $"{profile.Key,-7} {lo,3}-{hi,-3}  {all,5}  {shape,-11} {100.0 * sf / all,4:F1} %  {family,-10} {100.0 * ff / all,4:F1} %  {many,5}\n");
            }
        }
        sb.Append('\n');
    }

    /// <summary>
    /// Nearest rank on an ascending array: for 3 values 0.5 gives ceil(1.5) - 1 = 1, the middle
    /// one, and 0.9 gives ceil(2.7) - 1 = 2, the largest. An even count takes the lower middle for
    /// the median; an empty array gives 0.
    /// </summary>
    public static int Percentile(int[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>Per profile: every shape's tries, falls, falls per try, seconds per try, and share of all falls.</summary>
    private static void PrintShapes(StringBuilder sb, List<Run> runs)
    {
        foreach (var profile in runs.GroupBy(r => r.Profile))
        {
            Dictionary<string, ShapeRating.Tally> tallies = ShapeRating.Gather(profile);
            // At least 1, so that a profile without falls shows shares of 0 % instead of dividing
            // by zero.
            int all = Math.Max(1, tallies.Values.Sum(t => t.Falls));
            sb.Append(CultureInfo.InvariantCulture, $"{profile.Key}: shape       tries falls falls/try s/try share\n");
            foreach (var (name, t) in tallies.OrderByDescending(kv => kv.Value.Falls).ThenBy(kv => kv.Key, StringComparer.Ordinal))
                sb.Append(CultureInfo.InvariantCulture,
                    $"{profile.Key}: {name,-11} {t.Tries,5} {t.Falls,5} {t.FallsPerTry,9:F3} {t.SecondsPerTry,5:F1} {100.0 * t.Falls / all,4:F0} %\n");
            sb.Append('\n');
        }
    }
}
