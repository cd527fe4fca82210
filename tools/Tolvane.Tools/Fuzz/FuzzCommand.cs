using System.Globalization;
using Tolvane.Engine.Core;

namespace Tolvane.Tools.Fuzz;

/// <summary>
/// fuzz READER|all [--count N] [--seed S] [--timeout S] [--out DIR] [--input FILE]...: feeds seeded mutations of real inputs to each
/// reader, in this process and through the game's own code, and reports per reader the inputs, the documented
/// refusals, the inputs read, the other exceptions (the first inputs of each saved under DIR/READER/), the inputs
/// slower than a second, the time, and the heap and working set before and after. With --input, the files given are
/// read as they are instead (a saved offending input, read again after a fix). Exit code 1 when a reader faulted.
/// </summary>
public static class FuzzCommand
{
    public const int DEFAULT_COUNT = 10_000;

    /// <summary>Feeds the readers named; <paramref name="inputs"/>, when there are any, are read as they are instead of mutations.</summary>
    public static int Run(string content, IReadOnlyCollection<string> names, int count, int seed, double timeout, string outDir, IReadOnlyList<string> inputs)
    {
        var given = inputs.Select(File.ReadAllBytes).ToList();
        Log.ConsoleLevel = LogLevel.Error;
        if (given.Count > 0) count = given.Count;
        var runner = new FuzzRunner { Content = content, Seed = seed, Count = count, Timeout = TimeSpan.FromSeconds(timeout), OutDir = outDir, Given = given.Count > 0 ? given : null };
        Console.WriteLine(given.Count > 0
            ? $"fuzz: the {count} files given, read as they are; offending ones go to {outDir}"
            : $"fuzz: {count} inputs per reader, seed {seed}; offending inputs go to {outDir}");
        List<FuzzResult> results = Run(runner, names, Console.WriteLine);
        Console.WriteLine();
        Console.Write(Table(results));
        return results.Exists(r => r.Faults > 0) ? 1 : 0;
    }

    /// <summary>Runs the readers named, each reported through <paramref name="progress"/> as it finishes; the console stays free of the readers' own log lines.</summary>
    public static List<FuzzResult> Run(FuzzRunner runner, IReadOnlyCollection<string> names, Action<string>? progress = null)
    {
        var results = new List<FuzzResult>();
        using (Log.QuietConsole())
        {
            PlayedSeeds? played = null;
            List<FuzzTarget> targets = FuzzTargets.Make(runner.Content, names, () => played ??= PlayedSeeds.Make(runner.Content));
            foreach (FuzzTarget target in targets)
            {
                FuzzResult r = runner.Run(target);
                results.Add(r);
                progress?.Invoke(Line(r));
            }
        }
        return results;
    }

    private static string Line(FuzzResult r)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"{r.Name}: {r.Inputs} inputs in {r.Seconds:F1} s, {r.Refused} refused, {r.Accepted} read, {r.Faults} faults");
        foreach (var (kind, (n, first)) in r.FaultKinds) line += string.Create(CultureInfo.InvariantCulture, $"\n    {n} x {kind} (first: input {first})");
        return line;
    }

    /// <summary>The report: one row per reader, then each reader's contract and kinds of fault.</summary>
    public static string Table(IReadOnlyList<FuzzResult> results)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine($"{"reader",-9} {"inputs",8} {"refused",8} {"accepted",9} {"faults",7} {"> 1 s",6} {"hangs",6} {"seconds",8} {"µs/input",9} {"slowest ms",11} {"heap MB",15} {"working set MB",16}");
        foreach (FuzzResult r in results)
        {
            double perInput = r.Inputs == 0 ? 0 : r.Seconds * 1e6 / r.Inputs;
            w.WriteLine($"{r.Name,-9} {r.Inputs,8} {r.Refused,8} {r.Accepted,9} {r.Faults,7} {r.Slow,6} {r.Hangs,6} {r.Seconds,8:F1} {perInput,9:F0} {r.SlowestMs,11:F1} {Mb(r.HeapBefore) + " → " + Mb(r.HeapAfter),15} {Mb(r.WorkingSetBefore) + " → " + Mb(r.WorkingSetAfter),16}");
        }
        w.WriteLine();
        foreach (FuzzResult r in results)
        {
            w.WriteLine($"{r.Name}: refuses with {r.Contract}");
            foreach (var (kind, (n, first)) in r.FaultKinds) w.WriteLine($"    fault: {n} x {kind} (first: input {first})");
            foreach (string saved in r.Saved) w.WriteLine("    saved: " + saved);
        }
        return w.ToString();
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture);
}
