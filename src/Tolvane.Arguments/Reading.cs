using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tolvane.Arguments;

/// <summary>
/// Reads a command line against its definition and tells the first mistake from the left, as a person reads it;
/// writes the help from the definitions. Shared by the game, the content tool and the bench.
/// </summary>
public static class Reading
{
    // No response files and no bundled short options: every argument means what it says.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>Parses <paramref name="args"/>; <paramref name="error"/> is the first mistake, or null for a good line.</summary>
    public static ParseResult Parse(Command root, IReadOnlyList<string> args, out string? error)
    {
        ParseResult r = root.Parse(args, Configuration);
        string? mistake = FirstMistake(root, args, r);
        if (mistake != null && AsksForHelp(r) && r.Errors.Any(e => Missing(e) == mistake)) mistake = null;
        error = mistake;
        return r;
    }

    /// <summary>The help of <paramref name="command"/>, written from its definitions, without trailing spaces.</summary>
    public static string Help(Command command)
    {
        Command root = command;
        var path = new List<string>();
        for (Command? c = command; c != null; c = c.Parents.OfType<Command>().FirstOrDefault())
        {
            root = c;
            path.Insert(0, c.Name);
        }
        ParseResult r = root.Parse(path.Skip(1).ToArray(), Configuration);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        r.InvocationConfiguration.Output = text;
        new HelpAction { MaxWidth = 120 }.Invoke(r);
        // The library pads a wrapped description's first line; the help keeps no trailing spaces.
        return string.Join(Environment.NewLine, text.ToString().TrimEnd().Split('\n').Select(line => line.TrimEnd()));
    }

    // What a missing argument is told, instead of the library's words.
    private static readonly ConditionalWeakTable<Argument, string> Needs = new();

    /// <summary>
    /// Makes <paramref name="argument"/> one that must be given, and its absence refused with <paramref name="needs"/>.
    /// A line that asks for help is not refused for it: that is how to find out what to give.
    /// </summary>
    public static void Require(Argument argument, string needs)
    {
        argument.Arity = ArgumentArity.ExactlyOne;
        Needs.AddOrUpdate(argument, needs);
    }

    private static string? FirstMistake(Command root, IReadOnlyList<string> args, ParseResult r)
    {
        // The words and the library's tokens line up one to one, except where it split "--level=3" in two.
        Command at = root; // the command the words so far have reached
        var path = new List<string>(); // the words naming it, to read one option again on its own
        bool isValue = false; // the word before named an option that takes this word as its value
        for (int i = 0; i < args.Count && i < r.Tokens.Count; i++)
        {
            Token token = r.Tokens[i];
            // An option and its value are two words: "--level=3" is no option here. No directives and no "--" (the
            // end of the options) either: "[word]" and "--" are mistakes too.
            if (token.Value != args[i] || token.Type is TokenType.DoubleDash or TokenType.Directive) return Unknown(at, args[i]);
            if (token.Type == TokenType.Command)
            {
                at = at.Subcommands.First(c => c.Name == token.Value || c.Aliases.Contains(token.Value));
                path.Add(args[i]);
                isValue = false;
            }
            else if (token.Type == TokenType.Option)
            {
                Option option = OptionsOf(at).First(o => o.Name == token.Value || o.Aliases.Contains(token.Value));
                bool takesValue = option.Arity.MaximumNumberOfValues > 0;
                if (takesValue && r.Errors.Any(e => IsAbout(e, option)))
                {
                    // The option is wrong somewhere: this one time of it, read alone, tells whether the mistake is here.
                    string[] once = i + 1 < r.Tokens.Count && r.Tokens[i + 1].Type == TokenType.Argument ? [.. path, args[i], args[i + 1]] : [.. path, args[i]];
                    if (root.Parse(once, Configuration).Errors.FirstOrDefault(e => IsAbout(e, option)) is ParseError here) return here.Message;
                }
                isValue = takesValue;
            }
            else if (isValue)
            {
                isValue = false;
            }
            else if (!r.CommandResult.Children.OfType<ArgumentResult>().Any(a => a.Tokens.Any(t => ReferenceEquals(t, token))))
            {
                // No argument of the command took the word.
                return Unknown(at, args[i]);
            }
            else if (r.Errors.FirstOrDefault(e => e.SymbolResult is ArgumentResult a && a.Tokens.Contains(token)) is ParseError bad)
            {
                return bad.Message;
            }
        }
        if (r.UnmatchedTokens.Count > 0) return Unknown(r.CommandResult.Command, r.UnmatchedTokens[0]);
        return r.Errors.Count > 0 ? Missing(r.Errors[0]) ?? r.Errors[0].Message : null;
    }

    /// <summary>What a required argument that was left out is told, when <paramref name="e"/> is about one.</summary>
    private static string? Missing(ParseError? e)
    {
        if (e?.SymbolResult is ArgumentResult { Tokens.Count: 0 } given && Needs.TryGetValue(given.Argument, out string? needs)) return needs;
        if (e?.SymbolResult is not CommandResult at) return null;
        foreach (Argument argument in at.Command.Arguments)
        {
            if (Needs.TryGetValue(argument, out needs) && at.GetResult(argument) is not { Tokens.Count: > 0 }) return needs;
        }
        return null;
    }

    private static bool AsksForHelp(ParseResult r) =>
        r.Tokens.Any(t => t.Type == TokenType.Option && t.Value is "--help" or "-h");

    /// <summary>
    /// A word nothing takes. A bare word is an unknown command where commands can follow, one argument too many where
    /// arguments can; anywhere else it is taken for a mistyped option.
    /// </summary>
    private static string Unknown(Command at, string word) =>
        (word.StartsWith('-') ? "unknown option: "
            : at.Subcommands.Count > 0 ? "unknown command: "
            : at.Arguments.Count > 0 ? "unexpected argument: " : "unknown option: ") + word;

    /// <summary>The options a command takes: its own and the recursive ones of the commands above it.</summary>
    private static IEnumerable<Option> OptionsOf(Command command)
    {
        IEnumerable<Option> options = command.Options;
        for (Command? c = command.Parents.OfType<Command>().FirstOrDefault(); c != null; c = c.Parents.OfType<Command>().FirstOrDefault())
        {
            options = options.Concat(c.Options.Where(o => o.Recursive));
        }
        return options;
    }

    private static bool IsAbout(ParseError e, Option option) =>
        e.SymbolResult is OptionResult given && given.Option == option
        || e.SymbolResult is ArgumentResult { Parent: OptionResult parent } && parent.Option == option;
}
