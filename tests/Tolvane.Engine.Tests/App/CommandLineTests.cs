/*
 * Holds the command line's parser to one table: EveryOption gives each option's good form, its
 * property and a refused value. One theory runs the table through CommandLine.Parse both ways, and
 * the help test compares the same table with the usage text, so a new option needs a row here and
 * a mention there. The other tests cover what a table row cannot show: optional dates, which of
 * several mistakes is reported, and repeated options. Parse gives null and an error for a refused
 * line, so the tests check both results.
 */
using System.Text.RegularExpressions;
using Tolvane.Engine.App;

namespace Tolvane.Engine.Tests.App;

/// <summary>Every option of the executable: its good form is read into its property, a mistyped one is refused by name.</summary>
public class CommandLineTests
{
    /// <summary>
    /// A folder that surely exists, because --content-dir refuses one that does not.
    /// </summary>
    private static readonly string Folder = Path.GetTempPath();

    /// <summary>Option, a good value (null for a flag), the property it sets, what it holds, and a value that is refused.</summary>
    public static TheoryData<string, string?, string, object, string?> EveryOption => new()
    {
        { "--data-dir", "/tmp/x", nameof(CommandLine.DataDir), "/tmp/x", "" },
        { "--level", "7", nameof(CommandLine.Level), 7, "0" },
        { "--scene", "Test", nameof(CommandLine.Scene), "Test", " " },
        { "--window", "600x1000", nameof(CommandLine.WindowHeight), 1000, "600x100" },
        { "--fullscreen", null, nameof(CommandLine.Fullscreen), true, null },
        { "--autoplay", null, nameof(CommandLine.Autoplay), true, null },
        { "--endless", null, nameof(CommandLine.Endless), true, null },
        { "--daily", null, nameof(CommandLine.Daily), true, null },
        { "--debug", null, nameof(CommandLine.Debug), true, null },
        { "--editor", null, nameof(CommandLine.Editor), true, null },
        { "--content-dir", Folder, nameof(CommandLine.ContentDir), Folder, "/no/such/folder/at/all" },
        { "--headless", null, nameof(CommandLine.Headless), true, null },
        { "--frames", "10", nameof(CommandLine.Frames), 10L, "+5" },
        { "--screenshot", "shot.png", nameof(CommandLine.Screenshot), "shot.png", "" },
        { "--seed", "-3", nameof(CommandLine.Seed), -3, "1.5" },
        { "--consent", "accept", nameof(CommandLine.Consent), Tolvane.Game.Foundation.UnattendedConsent.Accept, "maybe" },
        { "--language", "japanese", nameof(CommandLine.Language), SystemLanguage.Japanese, "Unknown" },
        { "--fps", "0", nameof(CommandLine.FrameCap), 0, "1001" },
        { "--timings", null, nameof(CommandLine.Timings), true, null },
        { "--msaa", "off", nameof(CommandLine.Msaa), false, "yes" },
        { "--shadow-map", "4096", nameof(CommandLine.ShadowMapSize), 4096, "8192" },
        { "--shadow-taps", "4", nameof(CommandLine.ShadowTaps), 4, "8" },
        { "--shadow-fit", "on", nameof(CommandLine.ShadowFit), true, "1" },
        { "--sky", "dithered", nameof(CommandLine.DitheredSky), true, "pretty" },
        { "--programs", "per-surface", nameof(CommandLine.SpecialisedShaders), true, "both" },
        { "--lighting", "per-vertex", nameof(CommandLine.VertexLighting), true, "none" },
        { "--beside", "sky", nameof(CommandLine.WorldBeside), false, "sideways" },
        { "--version", null, nameof(CommandLine.ShowVersion), true, null },
        { "--replay", "best.replay", nameof(CommandLine.ReplayFile), "best.replay", "" },
        { "--pack", "bowls.tvpack", nameof(CommandLine.PackFile), "bowls.tvpack", "" },
        { "--attract", null, nameof(CommandLine.Attract), true, null },
        { "--show", "shop", nameof(CommandLine.Show), "shop", "" },
        { "--help", null, nameof(CommandLine.Help), true, null },
        { "-h", null, nameof(CommandLine.Help), true, null },
    };

    [Theory]
    [MemberData(nameof(EveryOption))]
    public void Every_option_is_read_and_its_mistyped_form_is_refused_by_name(string option, string? value, string property, object expected, string? bad)
    {
        // A flag goes in alone and an option with its value as a second word, the way a shell
        // would hand them over.
        CommandLine? read = CommandLine.Parse(value == null ? [option] : [option, value], out string? error);
        Assert.True(read != null, error);
        // The property is read by name and both sides are compared as boxed objects, so the table
        // writes each value in the property's own type, such as 10L for Frames. A nullable
        // property boxes to its plain value.
        Assert.Equal(expected, typeof(CommandLine).GetProperty(property)!.GetValue(read));

        // A flag is mistyped in its name (names are exact, case and all); an option with a value in its value, or by
        // leaving the value out.
        string[][] mistyped = value == null ? [[option.ToUpperInvariant()]] : [[option, bad!], [option], [option, "--headless"]];
        // For --level the lines are "--level 0", "--level" and "--level --headless"; the last
        // proves that a following option is not swallowed as the value. For --debug the only line
        // is "--DEBUG".
        foreach (string[] line in mistyped)
        {
            Assert.Null(CommandLine.Parse(line, out error));
            // The message has to repeat the option as it was typed, so for a flag it must hold the
            // upper-case form.
            Assert.Contains(line[0], error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The date may be left out, so the parser has to tell a date from the next option: in "--daily
    /// --headless" the second word must stay an option and DailyDate stay null. 2028-02-29 is
    /// accepted because 2028 is a leap year.
    /// </summary>
    [Theory]
    [InlineData("--daily 2027-01-04", "2027-01-04")]
    [InlineData("--daily 2028-02-29 --headless", "2028-02-29")]
    [InlineData("--daily --headless", null)]
    [InlineData("--headless --daily", null)]
    public void The_daily_option_takes_a_calendar_date_or_none_for_today(string line, string? date)
    {
        CommandLine? read = CommandLine.Parse(line.Split(' '), out string? error);
        Assert.True(read != null, error);
        Assert.True(read.Daily);
        Assert.Equal(date == null ? null : DateOnly.ParseExact(date, "yyyy-MM-dd"), read.DailyDate);
    }

    /// <summary>
    /// The rows fail for different reasons: 2027-02-30 has the right shape but no such day exists,
    /// 2027-1-4 lacks the leading zeros, 04.01.2027 has another order, and "today" is no date at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("--daily 2027-02-30")]
    [InlineData("--daily 2027-1-4")]
    [InlineData("--daily 04.01.2027")]
    [InlineData("--daily today")]
    public void The_daily_option_refuses_what_is_no_calendar_date_and_says_how_one_looks(string line)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out string? error));
        Assert.StartsWith("--daily needs a date as YYYY-MM-DD", error, StringComparison.Ordinal);
        // The refused word itself must be in the message too, not only the pattern wanted.
        Assert.Contains(line.Split(' ')[1], error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_lists_every_option_and_no_other()
    {
        // A dash counts only at the start of the text or after white space or a comma, so the
        // "-pixel" in "per-pixel" is not taken for an option. Only lower-case letters and dashes
        // are matched: a name with a digit would be cut short there and the sets would differ.
        var inHelp = Regex.Matches(CommandLine.Usage, @"(?<=^|[\s,])--?[a-z][a-z-]*").Select(m => m.Value).ToHashSet();
        var inTable = EveryOption.Select(row => (string)row[0]).ToHashSet();
        // Both sides are sets put in order, so neither the order nor a repeated mention in the
        // help matters, only a name that one side lacks.
        Assert.Equal(inTable.Order(), inHelp.Order());
    }

    /// <summary>
    /// Parsing stops at the first mistake, whatever follows: "--level x --level 3" is refused
    /// although the later value is good, and --help does not excuse the unknown option after it. A
    /// value must be a word of its own, so "--level=3" is an unknown option as a whole.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--window 100", "--window needs a size like 540x960")]
    [InlineData("--content-dir /no/such/folder/at/all", "--content-dir: no folder /no/such/folder/at/all")]
    [InlineData("--level 3 --level", "--level needs a whole number of 1 or more")]
    [InlineData("--level x --level 3", "--level needs a whole number of 1 or more")]
    [InlineData("--data-dir --bogus", "--data-dir needs a folder")]
    [InlineData("--level 3 4", "unknown option: 4")]
    [InlineData("--fullscreen on", "unknown option: on")]
    [InlineData("--headless --", "unknown option: --")]
    [InlineData("--help --bogus", "unknown option: --bogus")]
    [InlineData("-h --level 0", "--level needs a whole number of 1 or more")]
    [InlineData("@more-options.txt", "unknown option: @more-options.txt")]
    [InlineData("[diagram] --level 3", "unknown option: [diagram]")]
    [InlineData("--level=3", "unknown option: --level=3")]
    [InlineData("--msaa:on", "unknown option: --msaa:on")]
    [InlineData("--level 3 --bogus --level x", "unknown option: --bogus")]
    [InlineData("--sky pretty --bogus", "--sky needs dithered or banded")]
    public void A_refused_line_names_its_first_mistake_from_the_left(string line, string message)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out string? error));
        // The whole message is compared here, so rewording one in the parser means changing its
        // row too.
        Assert.Equal(message, error);
    }

    [Fact]
    public void An_option_given_twice_takes_the_last_value_and_a_flag_twice_is_still_on()
    {
        // --window fills two properties, and both must come from the last value: 700 and 900, with
        // nothing left of 300x400.
        CommandLine c = CommandLine.Parse(["--level", "3", "--headless", "--level", "5", "--headless", "--window", "300x400", "--window", "700x900"], out _)!;
        Assert.Equal((5, true, 700, 900), (c.Level, c.Headless, c.WindowWidth, c.WindowHeight));
    }
}
