using System.CommandLine;
using System.Globalization;
using static Tolvane.Arguments.OptionKit;

namespace Tolvane.Arguments;

/// <summary>
/// The options that mean the same wherever they are taken, each defined once here: the game, the content tool and the
/// bench make theirs from these.
/// </summary>
public static class CommonOptions
{
    /// <summary>The levels there are.</summary>
    public const int LAST_LEVEL = 999;

    /// <summary>What a refused range is told.</summary>
    public const string RANGE_LOOKS = "a level range looks like 1-30";

    /// <summary>Where the save file and the log live.</summary>
    public static Option<string?> DataDir() => Valued<string?>("--data-dir", "DIR",
        "where the save file and log live (default: the user's data folder)", "--data-dir needs a folder", Text);

    /// <summary>A fixed seed for the randomness.</summary>
    public static Option<int?> Seed(string description = "fixed randomness") => Valued<int?>("--seed", "N",
        description, "--seed needs a whole number", s => Int(s, int.MinValue, int.MaxValue));

    /// <summary>How many worker processes share the work; <paramref name="byDefault"/> goes into the help.</summary>
    public static Option<int?> Jobs(string byDefault) => Valued<int?>("--jobs", "N",
        "worker processes sharing the work (default: " + byDefault + ")", "--jobs needs a whole number of 1 or more", s => Count(s));

    /// <summary>Levels FROM-TO (or one level) within 1..999, as a command's argument.</summary>
    public static Argument<LevelRange?> Levels(string description) => new("FROM-TO")
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result =>
        {
            if (result.Tokens is [var token] && LevelRange.TryRead(token.Value) is LevelRange range) return range;
            result.AddError(RANGE_LOOKS);
            return null;
        },
    };
}

/// <summary>Levels From..To, both counted.</summary>
public readonly record struct LevelRange(int From, int To)
{
    /// <summary>Reads "FROM-TO" (or a single level) within 1..999; null for anything else.</summary>
    public static LevelRange? TryRead(string text)
    {
        string[] parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from)) return null;
        int to = from;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to)) return null;
        return from >= 1 && to <= CommonOptions.LAST_LEVEL && from <= to ? new LevelRange(from, to) : null;
    }

    public override string ToString() => From.ToString(CultureInfo.InvariantCulture) + "-" + To.ToString(CultureInfo.InvariantCulture);
}
