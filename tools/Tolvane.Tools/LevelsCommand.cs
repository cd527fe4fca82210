using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Tools;

/// <summary>
/// The levels command: writes content/Lv1/N.txt with the game's <see cref="LevelGenerator"/>, each level played
/// by the autopilot before it is kept (a roll it cannot clear is rolled again from the next sub-seed).
/// </summary>
public static class LevelsCommand
{
    /// <summary>
    /// Writes levels from..to. With jobs above 1 the levels are shared among child processes (level
    /// k goes to job k mod jobs); each level depends only on its own number, so the files are the same.
    /// </summary>
    public static int Run(string contentRoot, int from, int to, int jobs = 1, int part = 0, bool verify = true)
    {
        List<LevelGenerator.ShapeEntry> library = LevelGenerator.LoadLibrary(contentRoot);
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
            for (int roll = 0; roll < LevelGenerator.MAX_ROLLS && !kept; roll++)
            {
                File.WriteAllText(path, LevelGenerator.LevelText(level, library, roll));
                rolls++;
                if (!verify) { kept = true; break; }
                LevelProof r = LevelVerifier.Play(level, LevelGenerator.CLEAR_ATTEMPTS, contentRoot: contentRoot);
                kept = r.Cleared;
                if (!kept) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: roll {roll} not cleared, rolling again"));
            }
            written++;
            if (!kept)
            {
                failed++;
                Console.Error.WriteLine($"levels: level {level} was not cleared in {LevelGenerator.MAX_ROLLS} rolls");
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
            if (host) info.ArgumentList.Add(ToolAssembly.Path);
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
}
