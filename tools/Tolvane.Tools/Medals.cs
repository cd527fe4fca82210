using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;

namespace Tolvane.Tools;

/// <summary>
/// Measures the levels' par times and writes them to the medal table the game reads (content/Lv1/medals.txt,
/// beside the gem table): each level is played by the three pilots of the difficulty command, a few seeds each;
/// a medal's par is that pilot's median clear time (as the level's records count it), rounded up to a tenth
/// of a second. A pilot that clears on at most half of its seeds gives no par. Gold is never faster than the
/// honest autopilot's clear, which verify holds every level to. Levels outside the range keep the lines they had.
/// </summary>
public static class Medals
{
    /// <summary>The pilot that sets each medal's par.</summary>
    public static readonly (Medal Medal, AutopilotProfile Profile)[] Pilots = ParMeasure.Pilots;

    public const int DEFAULT_SEEDS = ParMeasure.DEFAULT_SEEDS;

    public static string TablePath(string contentRoot) => Path.Combine(contentRoot, "Lv" + ABTest.GetLevelIndex().ToString(CultureInfo.InvariantCulture), MedalTable.FILE_NAME);

    public static int Run(string contentRoot, int from, int to, int seeds, int jobs)
    {
        Log.ConsoleLevel = LogLevel.Error;
        var clock = Stopwatch.StartNew();
        var options = new Difficulty.Options
        {
            From = from,
            To = to,
            Seeds = seeds,
            Jobs = jobs,
            Profiles = [.. Pilots.Select(p => p.Profile), Difficulty.Honest],
            ContentRoot = contentRoot,
        };
        List<Difficulty.Run> runs = Difficulty.PlayAll(options);
        int expected = (to - from + 1) * (Pilots.Length * seeds + 1);
        if (runs.Count < expected)
        {
            Console.Error.WriteLine($"medals: {expected - runs.Count} games never reported back; the table is left as it was");
            return 1;
        }

        // The honest autopilot again, as verify --session plays the levels: 25 in a row in one game, as a player does.
        // Its clear there can come out a few steps slower than in a fresh game.
        // The stretches are those of verify 1-999 --session (each from a level 25k + 1), whatever the range asked for.
        int first = (from - 1) / Verify.SESSION_LEVELS * Verify.SESSION_LEVELS + 1;
        int last = Math.Min(Constant.MAX_LEVEL, (to - 1) / Verify.SESSION_LEVELS * Verify.SESSION_LEVELS + Verify.SESSION_LEVELS);
        Dictionary<int, int> inSession = Verify.PlaySessions(first, last, jobs)
            .Where(r => r.Cleared && r.ClearSteps > 0).ToDictionary(r => r.Level, r => r.ClearSteps);

        var table = new Dictionary<int, ParTimes>();
        string path = TablePath(contentRoot);
        if (File.Exists(path)) MedalTable.Parse(File.ReadAllText(path), table, path);
        Dictionary<int, string?> fingerprints = Fingerprints(contentRoot, from, to);
        int lifted = 0, slowerAutopilot = 0;
        int[] missing = new int[4];
        for (int level = from; level <= to; level++)
        {
            var steps = new int[4][];
            foreach ((Medal medal, AutopilotProfile profile) in Pilots)
            {
                steps[(int)medal] = [.. runs.Where(r => r.Profile == profile.Name && r.Result.Level == level)
                    .Select(r => r.Result.Cleared && r.Result.ClearSteps > 0 ? r.Result.ClearSteps : int.MaxValue)];
            }
            // The honest autopilot's slower clear of the two, in a fresh game and in a session.
            int honest = runs.Where(r => r.Profile == Difficulty.Honest.Name && r.Result.Level == level)
                .Select(r => r.Result.Cleared && r.Result.ClearSteps > 0 ? Math.Max(r.Result.ClearSteps, inSession.GetValueOrDefault(level)) : int.MaxValue)
                .DefaultIfEmpty(int.MaxValue).Max();
            ParTimes pars = ParMeasure.Combine(steps, honest, out ParMeasure.Adjustments adjusted, fingerprints.GetValueOrDefault(level));
            if (adjusted.GoldByAutopilot) slowerAutopilot++;
            lifted += adjusted.Lifted;
            foreach ((Medal medal, _) in Pilots) if (pars.Of(medal) == 0) missing[(int)medal]++;
            table[level] = pars;
        }
        Write(path, table);
        clock.Stop();
        double simulated = runs.Sum(r => r.Result.Seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"medals: levels {from}-{to}, {seeds} seeds per pilot, {runs.Count} games ({simulated:F0} s simulated) in {clock.Elapsed.TotalSeconds:F1} s with {jobs} jobs"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"medals: no par (the pilot cleared on at most half its seeds): gold {missing[3]}, silver {missing[2]}, bronze {missing[1]}; {slowerAutopilot} golds set by the honest autopilot (slower than the skilled pilot); {lifted} pars lifted to the medal above"));
        Console.WriteLine("medals: written to " + Path.GetRelativePath(Path.GetDirectoryName(contentRoot)!, path));
        return 0;
    }

    /// <summary>The par in tenths of a second from one pilot's clear steps over its seeds (<see cref="ParMeasure.Par"/>).</summary>
    public static int Par(int[] steps) => ParMeasure.Par(steps);

    public static Dictionary<int, string?> Fingerprints(string contentRoot, int from, int to)
    {
        var prints = new Dictionary<int, string?>();
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = contentRoot, Seed = 1 });
        for (int level = from; level <= to; level++) prints[level] = ContentFingerprint.Of(level);
        return prints;
    }

    private static void Write(string path, Dictionary<int, ParTimes> table)
    {
        var sb = new StringBuilder();
        sb.Append("# Par times in seconds: LEVEL GOLD SILVER BRONZE FINGERPRINT, each the median clear time of the skilled, average and\n");
        sb.Append("# new pilot over a few seeds, rounded up to a tenth; - where the pilot did not clear. Written by the content tool's medals command.\n");
        foreach (int level in table.Keys.Order()) sb.Append(MedalTable.FormatLine(level, table[level])).Append('\n');
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString());
    }
}
