/*
 * Reads the arguments of the medals command and hands them to Medals.Run, whose exit code it
 * returns. An argument that cannot be read goes through Fail, which returns 2 before any level is
 * played.
 */
using System.Globalization;

namespace Tolvane.Tools;

/// <summary>The medals command's line: <c>medals [FROM-TO] [--seeds N] [--jobs N]</c>.</summary>
public static class MedalsCommand
{
    public const string USAGE = "usage: medals [FROM-TO] [--seeds N] [--jobs N]";

    public static int Run(string contentRoot, string[] args)
    {
        int from = 1, to = 999, seeds = Medals.DEFAULT_SEEDS, jobs = Math.Min(4, Math.Max(1, Environment.ProcessorCount - 1));
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            // A range counts only as the first argument: "--jobs 2 5-9" stops at 5-9.
            if (i == 0 && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (!Program.TryRange(args[i], out from, out to)) return Fail("a level range looks like 1-30");
            }
            else if (args[i] == "--seeds" && Whole(next, out seeds)) i++;
            else if (args[i] == "--jobs" && Whole(next, out jobs)) i++;
            else return Fail($"cannot read '{args[i]}'");
        }
        return Medals.Run(contentRoot, from, to, seeds, jobs);
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "+3" and "-3" fail, as do 0 and the null of an
    /// option that stands last.
    /// </summary>
    private static bool Whole(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    private static int Fail(string why)
    {
        Console.Error.WriteLine("medals: " + why);
        Console.Error.WriteLine(USAGE);
        return 2;
    }
}
