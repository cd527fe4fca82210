using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine;
using Tolvane.Game;

namespace Tolvane.Tools;

/// <summary>
/// Plays levels headless with the autopilot, each from a fresh save, and reports one line per level:
/// cleared or not, the attempts it took and the simulated seconds. A level the autopilot cannot clear
/// is a fault of the level, the physics or the controller.
/// </summary>
public static class Verify
{
    public static int Run(int from, int to)
    {
        Log.ConsoleLevel = LogLevel.Error;
        var clock = Stopwatch.StartNew();
        int cleared = 0, total = 0, attempts = 0;
        double simulated = 0;
        for (int level = from; level <= to; level++)
        {
            LevelVerifier.Result r = LevelVerifier.Play(level);
            total++;
            attempts += r.Attempts;
            simulated += r.Seconds;
            if (r.Cleared) cleared++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {r.Level,3}: {(r.Cleared ? "cleared" : "NOT CLEARED")}, attempts {r.Attempts}, {r.Seconds:F1} s"));
        }
        clock.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cleared {cleared} of {total} levels ({attempts} attempts, {simulated:F0} s simulated in {clock.Elapsed.TotalSeconds:F1} s, {simulated / Math.Max(clock.Elapsed.TotalSeconds, 1e-6):F0}x real time)"));
        return cleared == total ? 0 : 1;
    }
}
