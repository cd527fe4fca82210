using System.Globalization;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Game.Daily;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Tools;

/// <summary>
/// The daily-pool command: writes content/Daily/Pool.txt, the levels a day falls back to when its own level is not
/// proven in time. Each weekday gets <see cref="PER_DAY"/> levels at that day's place on the curve, each kept only
/// once the autopilot has cleared it (a roll it cannot clear is rolled again), Monday's first; then the pilots measure
/// each level's medal pars, as the medals command does a shipped level's, into content/Daily/PoolMedals.txt.
/// </summary>
public static class DailyPool
{
    public const int PER_DAY = 2;

    private static readonly DayOfWeek[] Week =
        [DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday];

    public static int Run(string contentRoot, bool parsOnly = false)
    {
        Log.ConsoleLevel = LogLevel.Error;
        string path = Path.Combine(contentRoot, DailyLevel.POOL_PATH);
        if (parsOnly) return MeasurePars(contentRoot, DailyLevel.ReadPool(File.ReadAllText(path)), null);
        List<LevelGenerator.ShapeEntry> library = LevelGenerator.LoadLibrary(contentRoot);
        var levels = new List<string>();
        var proofSteps = new List<int>();
        foreach (DayOfWeek day in Week)
        {
            for (int i = 0; i < PER_DAY; i++)
            {
                string? kept = null;
                for (int roll = 0; roll < LevelGenerator.MAX_ROLLS && kept == null; roll++)
                {
                    string text = DailyLevel.PoolText(day, i, library, roll);
                    if (DailyProver.Prove(text, contentRoot) is Replay proof)
                    {
                        kept = text;
                        proofSteps.Add(proof.ClearSteps);
                    }
                    else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"daily-pool: {day} {i} roll {roll} not cleared, rolling again"));
                }
                if (kept == null)
                {
                    Console.Error.WriteLine($"daily-pool: no roll of {day} {i} was cleared");
                    return 1;
                }
                levels.Add(kept);
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, DailyLevel.WritePool(levels));
        Console.WriteLine($"daily-pool: wrote {levels.Count} proven levels to {path}");
        return MeasurePars(contentRoot, levels, proofSteps);
    }

    /// <summary>
    /// Writes the pool's medal pars; <paramref name="proofSteps"/> are the autopilot's clears of the levels, or null to
    /// play them again first (the pool kept as it is).
    /// </summary>
    private static int MeasurePars(string contentRoot, List<string> levels, List<int>? proofSteps)
    {
        if (proofSteps == null)
        {
            proofSteps = [];
            foreach (string text in levels)
            {
                if (DailyProver.Prove(text, contentRoot) is not Replay proof)
                {
                    Console.Error.WriteLine($"daily-pool: the autopilot no longer clears pool level {proofSteps.Count + 1}; make the pool again");
                    return 1;
                }
                proofSteps.Add(proof.ClearSteps);
            }
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var table = new StringBuilder();
        table.Append("# Par times in seconds of the daily pool's levels: INDEX GOLD SILVER BRONZE PRINT, the index from 1 in Pool.txt, the print\n");
        table.Append("# that of the level's text. Measured by the pilots as the medals command does; written by the content tool's daily-pool command.\n");
        for (int i = 0; i < levels.Count; i++)
        {
            ParTimes pars = DailyProver.MeasurePars(levels[i], proofSteps[i], contentRoot) with { Fingerprint = DailyPars.Print(levels[i]) };
            table.Append(MedalTable.FormatLine(i + 1, pars)).Append('\n');
        }
        string parsPath = Path.Combine(contentRoot, DailyPars.POOL_PATH);
        File.WriteAllText(parsPath, table.ToString());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"daily-pool: measured the pars of {levels.Count} levels in {clock.Elapsed.TotalSeconds:F1} s into {parsPath}"));
        return 0;
    }
}
