using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tolvane.Arguments;

/// <summary>
/// How an option is defined: its name, its value, what it does and the line a wrong value is told. The game's, the
/// content tool's and the bench's options are all made here, so they read and refuse alike.
/// </summary>
public static class OptionKit
{
    /// <summary>An option without a value: given or not.</summary>
    public static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option with a value. <paramref name="read"/> turns the text into the value, or null for one that is refused with
    /// <paramref name="needs"/>; <paramref name="check"/> may refuse a readable value with a message of its own.
    /// </summary>
    public static Option<T?> Valued<T>(string name, string valueName, string description, string needs, Func<string, T?> read,
        Func<T, string?>? check = null) =>
        new(name)
        {
            HelpName = valueName,
            Description = description,
            // Any number of times, one value each: every one must be good and the last one counts.
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                List<T>? all = ReadEach(result, needs, read, check);
                return all is [.., T last] ? last : default;
            },
        };

    /// <summary>An option that may be given several times, one value each; every value counts, in order (null when not given).</summary>
    public static Option<IReadOnlyList<T>?> Repeated<T>(string name, string valueName, string description, string needs, Func<string, T?> read,
        Func<T, string?>? check = null) =>
        new(name)
        {
            HelpName = valueName,
            Description = description,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result => ReadEach(result, needs, read, check),
        };

    /// <summary>
    /// An option that takes one of two words; the first one means true. Its value is not a bool because the library
    /// gives a bool option only a value that reads as true or false.
    /// </summary>
    public static Option<Pick?> Either(string name, string first, string second, string description) =>
        Valued<Pick?>(name, first + "|" + second, description, $"{name} needs {first} or {second}",
            s => s == first ? new Pick(true) : s == second ? new Pick(false) : null);

    /// <summary>Which of the two words of an <see cref="Either"/> option was given.</summary>
    public readonly record struct Pick(bool First);

    /// <summary>Any text but an empty or blank one (a file, a folder, a name).</summary>
    public static string? Text(string s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>A whole number within min..max, a sign allowed.</summary>
    public static int? Int(string s, int min, int max) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max ? value : null;

    /// <summary>A count: digits only, at least <paramref name="min"/>.</summary>
    public static int? Count(string s, int min = 1) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min ? value : null;

    /// <summary>A number above zero, such as seconds or minutes.</summary>
    public static double? Positive(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value > 0 && double.IsFinite(value) ? value : null;

    private static List<T>? ReadEach<T>(ArgumentResult result, string needs, Func<string, T?> read, Func<T, string?>? check)
    {
        var all = new List<T>();
        foreach (Token token in result.Tokens)
        {
            // A word in the option form is a forgotten value, not the value itself.
            T? value = token.Value.StartsWith("--", StringComparison.Ordinal) ? default : read(token.Value);
            if (value == null)
            {
                result.AddError(needs);
                return null;
            }
            if (check?.Invoke(value) is string refused)
            {
                result.AddError(refused);
                return null;
            }
            all.Add(value);
        }
        // A name with no value after it (the option last, or another option next) has fewer values than names.
        if (result.Parent is not OptionResult given || result.Tokens.Count < given.IdentifierTokenCount)
        {
            result.AddError(needs);
            return null;
        }
        return all;
    }
}
