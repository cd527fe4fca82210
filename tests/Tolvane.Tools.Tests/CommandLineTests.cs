/*
 * Feeds command lines to the parsers of the content tool and the bench and checks both outcomes of
 * a parse. ToolCommands.Read hands back a parse result and, through its out parameter, null or one
 * message; BenchCommandLine.Parse hands back an object or null beside the same kind of message.
 * Accepted values are read from those results, and refusals are compared as whole strings, so
 * rewording a message means changing its row here. The level range reader, whose refusal many tool
 * rows expect, is also tested alone.
 */
using System.CommandLine;
using Tolvane.Arguments;
using Tolvane.Bench;

namespace Tolvane.Tools.Tests;

/// <summary>The content tool's and the bench's command lines: what is read, and the first mistake of a refused one.</summary>
public class CommandLineTests
{
    /// <summary>A line the tool takes, an option it holds and the value read.</summary>
    public static TheoryData<string, string, object?> GoodToolLines => new()
    {
        { "verify 1-999 --session --jobs 4", "--jobs", 4 },
        { "verify 7 --replays", "--replays", true },
        { "verify 1-30", "--jobs", null },
        { "levels --no-verify", "--no-verify", true },
        { "levels 5-9 --jobs 2 --jobs 3", "--jobs", 3 },
        { "difficulty 1-999 --step 3 --profile all --seeds 2 --cap 60.5", "--cap", 60.5 },
        { "difficulty 1-10 --rate skilled --quiet", "--rate", "skilled" },
        { "fuzz all --count 100000 --seed -1", "--seed", -1 },
        { "release --rid linux-x64 --rid win-x64 --out /tmp/r", "--out", "/tmp/r" },
        { "shapes a.shape b.shape", "--help", false },
        { "verify --help", "--help", true },
        { "-h", "--help", true },
        { "pack my-levels --out my.tvpack", "--out", "my.tvpack" },
        { "pack --out my.tvpack my-levels --title Bowls --author Ann", "--author", "Ann" },
        { "pack --check my.tvpack", "--check", "my.tvpack" },
        { "medals 1-30 --seeds 3 --jobs 4", "--seeds", 3 },
        // What the commands that share their work hand their workers.
        { "verify 1-999 --part 3/4 --replays --session", "--part", (3, 4) },
        { "levels 1-999 --part 0/14 --no-verify", "--part", (0, 14) },
        { "difficulty 1-30 --profile new --seeds 3 --step 1 --attempts 5 --with Basin --cap 90 --part 1/4", "--part", (1, 4) },
    };

    /// <summary>
    /// An option the line leaves out still has a value to compare: null for --jobs in "verify
    /// 1-30", false for --help in "shapes a.shape b.shape". When an option is repeated the last one
    /// counts, so "--jobs 2 --jobs 3" reads as 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodToolLines))]
    public void A_good_tool_line_is_read(string line, string option, object? expected)
    {
        // The split knows no quotes, so a row cannot hold an argument with a space in it, and a
        // doubled space would pass an empty argument.
        ParseResult r = ToolCommands.Read(line.Split(' '), out string? error);
        Assert.Null(error);
        // The command's own options are searched before those of the definition, and First throws
        // when neither has the name, so a misspelt option in a row fails. GetValue needs the
        // option's exact type, which is why each value type has its arm; an option of a new type
        // needs another one.
        object? value = r.CommandResult.Command.Options.Concat(ToolCommands.Definition.Options)
            .First(o => o.Name == option) switch
        {
            Option<int?> o => r.GetValue(o),
            Option<bool> o => r.GetValue(o),
            Option<double?> o => r.GetValue(o),
            Option<string?> o => r.GetValue(o),
            Option<(int, int)?> o => r.GetValue(o),
            var o => throw new InvalidOperationException("no reading for " + o.Name),
        };
        // A nullable that holds a value boxes to the plain value and an empty one to null, so rows
        // can give 4, 60.5, a tuple or null as they stand.
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Rows with two mistakes pin which is told first: "levels x --jobs 0" names the range, and
    /// "--bogus --jobs 0" names the unknown option before the bad value. Asking for help does not
    /// excuse a mistake elsewhere in the line. The limits are pinned too: 1000 lies past the last
    /// level, and K in K/N counts from 0, so 3/4 is the last of four parts and 4/4 is refused.
    /// </summary>
    [Theory]
    [InlineData("verify", "a level range looks like 1-30")]
    [InlineData("verify 0-5", "a level range looks like 1-30")]
    [InlineData("verify 9-3", "a level range looks like 1-30")]
    [InlineData("verify 1-1000", "a level range looks like 1-30")]
    [InlineData("difficulty --seeds 2", "a level range looks like 1-30")]
    [InlineData("levels x --jobs 0", "a level range looks like 1-30")]
    [InlineData("verify 1-30 --jobs 0", "--jobs needs a whole number of 1 or more")]
    [InlineData("verify 1-30 --jobs", "--jobs needs a whole number of 1 or more")]
    [InlineData("verify 1-30 --jobs --session", "--jobs needs a whole number of 1 or more")]
    [InlineData("verify 1-30 --jobs=4", "unknown option: --jobs=4")]
    [InlineData("verify 1-30 --bogus --jobs 0", "unknown option: --bogus")]
    [InlineData("verify 1-30 40", "unexpected argument: 40")]
    [InlineData("verify 1-30 --part 4/4", "--part needs K/N, such as 0/4")]
    [InlineData("verfiy 1-30", "unknown command: verfiy")]
    [InlineData("--help verfiy", "unknown command: verfiy")]
    [InlineData("verify x --help", "a level range looks like 1-30")]
    [InlineData("pack my-levels", "pack needs DIR --out FILE, or --check FILE")]
    [InlineData("pack my-levels --out", "--out needs a file")]
    [InlineData("pack --check a.tvpack --out b.tvpack", "--check takes only the pack file")]
    [InlineData("pack a b --out c", "unexpected argument: b")]
    [InlineData("pack a --out c --bogus", "unknown option: --bogus")]
    [InlineData("difficulty 1-9 --profile expert", "--profile needs skilled, average, new, honest or all (or names joined by commas)")]
    [InlineData("difficulty 1-9 --profile skilled,expert", "--profile needs skilled, average, new, honest or all (or names joined by commas)")]
    [InlineData("medals 1-9 --seeds 0", "--seeds needs a whole number of 1 or more")]
    [InlineData("difficulty 1-9 --cap 0", "--cap needs a number of seconds above 0")]
    [InlineData("difficulty 1-9 --rate all", "--rate needs skilled, average or new")]
    [InlineData("fuzz", "name a reader or all: level, shape, template, language, gems, medals, ads, dialogs, savekey, save, settings, records, replay")]
    [InlineData("fuzz --count 5", "name a reader or all: level, shape, template, language, gems, medals, ads, dialogs, savekey, save, settings, records, replay")]
    [InlineData("fuzz level,nope", "unknown reader nope; the readers are: level, shape, template, language, gems, medals, ads, dialogs, savekey, save, settings, records, replay")]
    [InlineData("fuzz all --seed 1.5", "--seed needs a whole number")]
    [InlineData("fuzz all --input /no/such/file", "--input: no file /no/such/file")]
    [InlineData("release --rid", "--rid needs a platform such as linux-x64")]
    [InlineData("materials extra", "unknown option: extra")]
    public void A_refused_tool_line_names_its_first_mistake(string line, string message)
    {
        // The parse result is dropped: what Read returns beside an error is left open here.
        ToolCommands.Read(line.Split(' '), out string? error);
        Assert.Equal(message, error);
    }

    [Fact]
    public void The_help_of_each_command_shows_its_options_and_keeps_the_workers_share_out()
    {
        // Walking the definition's subcommands brings a newly added command under this test
        // without a row of its own.
        foreach (Command command in ToolCommands.Definition.Subcommands)
        {
            string help = Reading.Help(command);
            Assert.Contains("Tolvane.Tools " + command.Name, help, StringComparison.Ordinal);
            // The equality checks both ways: a visible option must appear in the help and a hidden
            // one must not. It searches the whole text, so a hidden --seed beside a visible
            // --seeds would count as shown.
            foreach (Option option in command.Options) Assert.Equal(!option.Hidden, help.Contains(option.Name, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A null message marks an accepted line. --check takes no value, so the 1 after it is left
    /// over and is reported as an unknown option.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--check --minutes 0.5 --only maps", null)]
    [InlineData("--endless --only endless", null)]
    [InlineData("--minutes 0", "--minutes needs a number of minutes above 0")]
    [InlineData("--minutes", "--minutes needs a number of minutes above 0")]
    [InlineData("--only everything", "--only needs one of engine, physics, game, headless, stage, endless, maps, daily")]
    [InlineData("--maps --endless", "--only, --endless and --maps each pick one part: give one of them")]
    [InlineData("--check 1", "unknown option: 1")]
    public void The_bench_reads_its_line_or_names_the_mistake(string line, string? message)
    {
        // Splitting an empty string gives one empty entry; removing it makes the first row a line
        // with no arguments.
        BenchCommandLine? read = BenchCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? error);
        Assert.Equal(message, error);
        Assert.Equal(message == null, read != null);
    }

    [Fact]
    public void The_bench_reads_its_values_and_the_shorthands_pick_their_part()
    {
        BenchCommandLine c = BenchCommandLine.Parse(["--check", "--minutes", "0.5", "--maps"], out _)!;
        Assert.Equal((true, 0.5, "maps"), (c.Check, c.Minutes, c.Only));
        // No arguments is a valid line and gives the defaults: no check, 5 minutes and no part
        // picked.
        BenchCommandLine d = BenchCommandLine.Parse([], out _)!;
        Assert.Equal((false, 5.0, (string?)null), (d.Check, d.Minutes, d.Only));
    }

    /// <summary>
    /// A 0 in the from column stands for a refusal, which is free to use because levels start at 1.
    /// The refused rows are a backward range, a missing first number, a second dash and a leading
    /// space, which is not trimmed.
    /// </summary>
    [Theory]
    [InlineData("1-30", 1, 30)]
    [InlineData("7", 7, 7)]
    [InlineData("999", 999, 999)]
    [InlineData("1-0", 0, 0)]
    [InlineData("-5", 0, 0)]
    [InlineData("1-2-3", 0, 0)]
    [InlineData(" 3", 0, 0)]
    public void A_level_range_is_one_level_or_from_to_within_the_levels(string text, int from, int to)
    {
        // The expected range is built anew, so this rests on LevelRange comparing by value.
        Assert.Equal(from == 0 ? null : new LevelRange(from, to), LevelRange.TryRead(text));
    }
}
