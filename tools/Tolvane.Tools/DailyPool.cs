using System.Globalization;
using Tolvane.Engine;
using Tolvane.Game;

namespace Tolvane.Tools;

/// <summary>
/// The daily-pool command: writes content/Daily/Pool.txt, the levels a day falls back to when its own level is not
/// proven in time. Each weekday gets <see cref="PER_DAY"/> levels at that day's place on the curve, each kept only
/// once the autopilot has cleared it (a roll it cannot clear is rolled again), Monday's first.
/// </summary>
public static class DailyPool
{
    public const int PER_DAY = 2;

    private static readonly DayOfWeek[] Week =
        [DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday];

    public static int Run(string contentRoot)
    {
        List<LevelGenerator.ShapeEntry> library = LevelGenerator.LoadLibrary(contentRoot);
        Log.ConsoleLevel = LogLevel.Error;
        var levels = new List<string>();
        foreach (DayOfWeek day in Week)
        {
            for (int i = 0; i < PER_DAY; i++)
            {
                string? kept = null;
                for (int roll = 0; roll < LevelGenerator.MAX_ROLLS && kept == null; roll++)
                {
                    string text = DailyLevel.PoolText(day, i, library, roll);
                    if (DailyProver.Prove(text, contentRoot) != null) kept = text;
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
        string path = Path.Combine(contentRoot, DailyLevel.POOL_PATH);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, DailyLevel.WritePool(levels));
        Console.WriteLine($"daily-pool: wrote {levels.Count} proven levels to {path}");
        return 0;
    }
}
