using System.CommandLine;
using Tolvane.Arguments;
using static Tolvane.Arguments.OptionKit;

namespace Tolvane.Bench;

/// <summary>The bench's options, read by System.CommandLine through the same kit as the game's and the tools'.</summary>
public sealed class BenchCommandLine
{
    /// <summary>The parts <c>--only</c> can pick; "headless" is the game as <c>--headless</c> plays it, nothing drawn.</summary>
    public static readonly string[] Parts = ["engine", "physics", "game", "headless", "stage", "endless", "maps", "daily"];

    private static readonly Option<bool> CheckOption = Flag("--check", "exit with 1 when any figure is over its budget");
    private static readonly Option<double?> MinutesOption = Valued<double?>("--minutes", "N",
        "minutes of simulated play per game run (default: 5)", "--minutes needs a number of minutes above 0", Positive);
    private static readonly Option<string?> OnlyOption = Valued<string?>("--only", "PART",
        "measure one part: " + string.Join(", ", Parts) + " (default: all)", "--only needs one of " + string.Join(", ", Parts),
        s => Array.IndexOf(Parts, s) >= 0 ? s : null);
    private static readonly Option<bool> EndlessOption = Flag("--endless", "the same as --only endless");
    private static readonly Option<bool> MapsOption = Flag("--maps", "the same as --only maps");
    private static readonly Option<bool> HelpFlag = Flag("--help", "show this text", "-h");

    private static readonly Command Definition = Define();

    /// <summary>The help, written from the option definitions.</summary>
    public static string Usage => Reading.Help(Definition);

    public bool Check { get; private init; }
    public double Minutes { get; private init; } = 5;

    /// <summary>The one part to measure; null for all of them.</summary>
    public string? Only { get; private init; }
    public bool Help { get; private init; }

    /// <summary>Parses the arguments; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static BenchCommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        ParseResult r = Reading.Parse(Definition, args, out error);
        if (error != null) return null;
        string?[] picked = [r.GetValue(OnlyOption), r.GetValue(EndlessOption) ? "endless" : null, r.GetValue(MapsOption) ? "maps" : null];
        if (picked.OfType<string>().Distinct().Count() > 1)
        {
            error = "--only, --endless and --maps each pick one part: give one of them";
            return null;
        }
        return new BenchCommandLine
        {
            Check = r.GetValue(CheckOption),
            Minutes = r.GetValue(MinutesOption) ?? 5,
            Only = picked.OfType<string>().FirstOrDefault(),
            Help = r.GetValue(HelpFlag),
        };
    }

    private static Command Define()
    {
        var command = new Command("Tolvane.Bench",
            "The engine's and the game's speed and memory figures. Run it in Release: dotnet run -c Release --project bench/Tolvane.Bench -- [options]")
        {
            CheckOption, MinutesOption, OnlyOption, EndlessOption, MapsOption, HelpFlag,
        };
        return command;
    }
}
