/*
 * Turns a command line into a call to one content tool and returns that tool's exit code. The
 * command tree is built once, when the class is first used; each factory method creates its
 * arguments and options as locals, and its action closes over them to read their values from the
 * parse result. Run parses against that tree, answers mistakes and help itself, and only then
 * invokes the action, which fills in defaults and calls the tool. Commands that split their work
 * also take a hidden share option, which tells a worker process its part.
 */
using System.CommandLine;
using System.Globalization;
using Tolvane.Arguments;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Packs;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;
using Tolvane.Tools.Fuzz;
using Tolvane.Tools.Release;
using static Tolvane.Arguments.OptionKit;

namespace Tolvane.Tools;

/// <summary>
/// The content tool's commands, read by System.CommandLine: each command is one method below that defines its
/// arguments and options and says what it runs, and one line in <see cref="Define"/>.
/// </summary>
public static class ToolCommands
{
    // A plain flag rather than the library's help option, as the game's: a mistyped line is refused even when it asks for help.
    private static readonly Option<bool> HelpFlag = HelpOption();

    /// <summary>Every command, under a root that takes none of its own.</summary>
    public static readonly Command Definition = Define();

    /// <summary>Runs the command the arguments name; 2 for a line that is refused, after saying why.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // The parse result is usable even when the line has a mistake: it holds the innermost
        // command that was recognised, so the error and the help below are about that command, or
        // about the root when no command was matched.
        ParseResult r = Read(args, out string? error);
        Command command = r.CommandResult.Command;
        if (error != null)
        {
            // Refusals go to the error stream and requested help to standard output, so output
            // piped from a tool never contains a refusal.
            Console.Error.WriteLine(command.Name + ": " + error);
            Console.Error.WriteLine(Reading.Help(command));
            return 2;
        }
        if (r.GetValue(HelpFlag))
        {
            Console.WriteLine(Reading.Help(command));
            return 0;
        }
        // With the library's handler off, an exception thrown by a tool leaves Run and reaches the
        // caller instead of being turned into a printed message and an exit code here. Otherwise
        // the result is the number the command's action returned.
        return r.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    /// <summary>Reads a command line without running it; <paramref name="error"/> is its first mistake, or null.</summary>
    public static ParseResult Read(IReadOnlyList<string> args, out string? error) => Reading.Parse(Definition, args, out error);

    /// <summary>
    /// Runs as the initialiser of Definition, so every factory below executes whichever command is
    /// asked for. An exception in one of them, or in a value its help text reads, would stop all
    /// commands with a type initialisation error.
    /// </summary>
    private static Command Define()
    {
        // A plain Command rather than the library's RootCommand, which would bring its own help
        // and version options along.
        var root = new Command("Tolvane.Tools",
            "Content tools: each command regenerates or checks one kind of content. Run as: dotnet run --project tools/Tolvane.Tools -- COMMAND");
        // Static fields are initialised in the order they are written, so HelpFlag has to stay
        // above Definition; below it, this line would add null.
        root.Options.Add(HelpFlag);
        // Without a command: the list of them, as a refusal.
        root.SetAction(_ =>
        {
            Console.Error.WriteLine(Reading.Help(root));
            return 2;
        });
        // The list is the only registration: a factory left out of it compiles, but its command is
        // unknown on the command line.
        Command[] commands =
        [
            Materials(), Levels(), Crystal(), MedalTable(), DailyPoolCommand(), Sounds(), Skins(), AppIcon(), MapArt(), VerifyLevels(), ReleaseArchives(),
            DifficultyMeasure(), Exits(), Palettes(), Shapes(), PackCommandLine(), Languages(), Fuzzing(), Folders(),
        ];
        foreach (Command command in commands) root.Subcommands.Add(command);
        return root;
    }

    /// <summary>A command that takes nothing and runs on the content folder.</summary>
    private static Command Plain(string name, string description, Func<string, int> run)
    {
        // The content folder is looked up inside the action, not while the command is being
        // defined, so printing help or refusing a line does not depend on finding it.
        var command = new Command(name, description);
        command.SetAction(_ => run(ContentLocator.Find()));
        return command;
    }

    private static Command Materials() => Plain("materials", "write the colour materials of every level pattern", MaterialGenerator.Run);

    private static Command Crystal() => Plain("crystal", "write the gem-count tables Lv1/crystal.txt and Level3/crystal.txt",
        content => CrystalTable.Run(content));

    private static Command MedalTable()
    {
        Argument<LevelRange?> levels = CommonOptions.Levels("the levels to measure (default: 1-999; the others keep their lines)");
        // The option types are nullable so that "not given" reads as null and can be told from any
        // typed number. The converter answers null for text it cannot accept, and the message
        // before it is then the refusal.
        Option<int?> seeds = Valued<int?>("--seeds", "N", "games per level and pilot (default: " + Medals.DEFAULT_SEEDS.ToString(CultureInfo.InvariantCulture) + ")",
            "--seeds needs a whole number of 1 or more", s => Count(s));
        Option<int?> jobs = CommonOptions.Jobs("one fewer than the processor count");
        var command = new Command("medals",
            "write the par-time table Lv1/medals.txt (gold, silver, bronze: the median clear time of the skilled, average and new pilots)")
        {
            levels, seeds, jobs,
        };
        command.SetAction(r =>
        {
            // No range means the whole span from 1 to LAST_LEVEL. The help text spells out 1-999
            // by hand, so it has to be changed together with that constant.
            LevelRange range = r.GetValue(levels) ?? new LevelRange(1, CommonOptions.LAST_LEVEL);
            // DefaultJobs leaves one processor free but never falls below one worker: 8 processors
            // give 7, and a single processor gives 1 rather than 0.
            return Medals.Run(ContentLocator.Find(), range.From, range.To, r.GetValue(seeds) ?? Medals.DEFAULT_SEEDS, r.GetValue(jobs) ?? DefaultJobs);
        });
        return command;
    }

    private static Command DailyPoolCommand()
    {
        Option<bool> parsOnly = Flag("--pars", "keep the pool's levels and measure only their medal pars (Daily/PoolMedals.txt)");
        var command = new Command("daily-pool",
            "write the daily level's fallback pool Daily/Pool.txt, each level cleared by the autopilot first, and its medal pars") { parsOnly };
        command.SetAction(r => DailyPool.Run(ContentLocator.Find(), r.GetValue(parsOnly)));
        return command;
    }

    private static Command Sounds() => Plain("sounds", "write the generated sound clips", SoundGenerator.Run);

    private static Command AppIcon() => Plain("appicon", "draw the default ball into the game's icon UI/AppIcon.png (needs a display)",
        SkinCapture.RunAppIcon);

    private static Command MapArt() => Plain("mapart", "write the level map's tiles, place templates, button templates and materials",
        MapArtGenerator.Run);

    private static Command Skins()
    {
        Argument<string?> sheet = Optional("SHEET", "where the contact sheet goes (default: skins-contact.png in the temporary folder)");
        var command = new Command("skins", "draw every ball skin into its shop pictures and a contact sheet (needs a display)") { sheet };
        // The fallback path is worked out when the command runs, so it follows the temporary
        // folder of that process.
        command.SetAction(r => SkinCapture.Run(ContentLocator.Find(),
            r.GetValue(sheet) ?? Path.Combine(Path.GetTempPath(), "skins-contact.png")));
        return command;
    }

    private static Command Levels()
    {
        Argument<LevelRange?> levels = CommonOptions.Levels("the levels to write (default: 1-999)");
        Option<int?> jobs = CommonOptions.Jobs("one fewer than the processor count");
        Option<bool> noVerify = Flag("--no-verify", "keep each level without the autopilot playing it first");
        Option<(int Part, int Of)?> part = Part();
        var command = new Command("levels", "write the level texts, each one played by the autopilot first") { levels, jobs, noVerify, part };
        command.SetAction(r =>
        {
            LevelRange range = r.GetValue(levels) ?? new LevelRange(1, CommonOptions.LAST_LEVEL);
            (int Part, int Of)? share = r.GetValue(part);
            // A worker's share wins over --jobs, because the N of K/N is the number of processes
            // the work was divided by. With --part 1/4 the call gets 4 and 1, even beside --jobs
            // 2; without --part it gets the job count and -1, which marks the process that is not
            // a worker. The last argument is inverted: it says whether to verify, while the flag
            // says not to.
            return LevelsCommand.Run(ContentLocator.Find(), range.From, range.To, share?.Of ?? r.GetValue(jobs) ?? DefaultJobs,
                share?.Part ?? -1, !r.GetValue(noVerify));
        });
        return command;
    }

    private static Command VerifyLevels()
    {
        Argument<LevelRange?> levels = CommonOptions.Levels("the levels to play");
        Option<int?> jobs = CommonOptions.Jobs("one fewer than the processor count");
        Option<bool> replays = Flag("--replays", "record every clear and replay it in a fresh game, proving determinism");
        Option<bool> session = Flag("--session",
            $"play the levels in a row in one game ({Verify.SESSION_LEVELS} at a time), as a player does, then watch every clear in that game and replay it in a fresh one");
        Option<(int Part, int Of)?> part = Part();
        var command = new Command("verify",
            "play levels FROM..TO headless with the autopilot and report, shared among worker processes") { levels, jobs, replays, session, part };
        // The action reads .Value, which throws on null, so the range must be required here. The
        // levels and medals commands can leave it out because they fall back to all levels.
        Reading.Require(levels, CommonOptions.RANGE_LOOKS);
        command.SetAction(r =>
        {
            LevelRange range = r.GetValue(levels)!.Value;
            bool replay = r.GetValue(replays), inSession = r.GetValue(session);
            // The pattern with two names matches only when a share was given; a null share falls
            // through to the second branch. A plain "is var x" would match null as well. In a
            // worker --jobs is not read, since N already fixes the division.
            return r.GetValue(part) is var (k, of)
                ? Verify.RunPart(range.From, range.To, k, of, replay, inSession)
                : Verify.Run(range.From, range.To, r.GetValue(jobs) ?? DefaultJobs, replay, inSession);
        });
        return command;
    }

    private static Command ReleaseArchives()
    {
        // The default platforms in the help are joined from the builder's own list, so they follow
        // it when it changes.
        Option<IReadOnlyList<string>?> rids = Repeated("--rid", "RID",
            "a platform to build, again for each (default: every one: " + string.Join(", ", ReleaseBuilder.DefaultRids) + ")",
            "--rid needs a platform such as linux-x64", Text);
        Option<string?> outDir = Valued<string?>("--out", "DIR", "where the archives go (default: out/release)", "--out needs a folder", Text);
        var command = new Command("release", "build the player's archives (tools/release.sh)") { rids, outDir };
        // The builder gets the parent of the content folder. GetDirectoryName only drops the last
        // segment: /w/content gives /w, but /w/content/ would give /w/content, so the located path
        // must not end in a separator. An empty platform list and a null output folder are passed
        // on as "not given".
        command.SetAction(r => ReleaseBuilder.Run(Path.GetDirectoryName(ContentLocator.Find())!, r.GetValue(rids) ?? [], r.GetValue(outDir)));
        return command;
    }

    private static Command DifficultyMeasure()
    {
        Argument<LevelRange?> levels = CommonOptions.Levels("the levels to play");
        // Splits the value at commas and looks up each name; one unknown name makes the whole
        // value null and so refused, rather than running the names that were known. By the time
        // OfType runs no null is left, so it only changes the element type to the non-null one.
        // Repeated names are kept, so "new,new" gives two entries.
        Option<AutopilotProfile[]?> profile = Valued<AutopilotProfile[]?>("--profile", "skilled|average|new|honest|all",
            "the handicapped player: skilled, average, new, honest (the autopilot unhandicapped), all three handicapped, or names joined by commas (default: new)",
            "--profile needs skilled, average, new, honest or all (or names joined by commas)",
            s => s == "all" ? [.. AutopilotProfile.All]
                : s.Split(',').Select(Difficulty.Profile).ToArray() is var named && !named.Contains(null) ? [.. named.OfType<AutopilotProfile>()] : null);
        // The defaults in this text and the next are literals, while the values used when the
        // option is missing come from Difficulty.Options. Change both together.
        Option<int?> seeds = Valued<int?>("--seeds", "N", "games per level and profile (default: 3)", "--seeds needs a whole number of 1 or more", s => Count(s));
        Option<int?> step = Valued<int?>("--step", "N", "play every Nth level of the range (default: 1)", "--step needs a whole number of 1 or more", s => Count(s));
        Option<string?> with = Valued<string?>("--with", "SHAPE", "play only the levels that use this shape", "--with needs a shape name", Text);
        Option<int?> attempts = Valued<int?>("--attempts", "N", $"attempts at a level before it counts as not cleared (default: {DifficultyProbe.MAX_ATTEMPTS})",
            "--attempts needs a whole number of 1 or more", s => Count(s));
        Option<double?> cap = Valued<double?>("--cap", "S", $"seconds an attempt may last (default: {DifficultyProbe.MAX_ATTEMPT_SECONDS})",
            "--cap needs a number of seconds above 0", Positive);
        Option<int?> jobs = CommonOptions.Jobs("one fewer than the processor count, at most 6");
        Option<string?> save = Valued<string?>("--save", "FILE.tsv", "keep the games in a table", "--save needs a file name", Text);
        Option<string?> load = Valued<string?>("--load", "FILE.tsv", "report on the games of a saved table instead of playing", "--load needs a file name", Text);
        Option<string?> before = Valued<string?>("--before", "FILE.tsv", "a saved table the chart shows beside these games", "--before needs a file name", Text);
        Option<string?> chart = Valued<string?>("--chart", "FILE.png", "draw the falls per level into a chart", "--chart needs a file name", Text);
        // Stores the name the profile itself carries, not the typed text; a name that finds no
        // profile gives null and is refused.
        Option<string?> rate = Valued<string?>("--rate", "PROFILE", "write this profile's rating into the shape headers",
            "--rate needs skilled, average or new", s => AutopilotProfile.Named(s)?.Name);
        Option<bool> quiet = Flag("--quiet", "leave out the line per level");
        Option<(int Part, int Of)?> part = Part();
        var command = new Command("difficulty",
            "play levels with a handicapped autopilot (a person's reaction delay, finger speed, decisions and noise) and report falls per level, "
            + "shapes fallen on, time, a summary by band and each shape's rating")
        {
            levels, profile, seeds, step, with, attempts, cap, jobs, save, load, before, chart, rate, quiet, part,
        };
        // The range is required in every mode, so a line with --load has to name one too.
        Reading.Require(levels, CommonOptions.RANGE_LOOKS);
        command.SetAction(r =>
        {
            LevelRange range = r.GetValue(levels)!.Value;
            var o = new Difficulty.Options { From = range.From, To = range.To, ContentRoot = ContentLocator.Find() };
            // An option of a list type reads as an empty list when it is not given.
            if (r.GetValue(profile) is { Length: > 0 } profiles) o.Profiles = [.. profiles];
            // Options starts out with its own defaults, and each of these lines replaces one only
            // when the option was given. Jobs therefore falls back to the value in Options, not to
            // DefaultJobs as in the other commands.
            o.Seeds = r.GetValue(seeds) ?? o.Seeds;
            o.Step = r.GetValue(step) ?? o.Step;
            o.Attempts = r.GetValue(attempts) ?? o.Attempts;
            // The cast keeps null as null, so a missing --cap still reaches the fallback; a given
            // one is narrowed from double to float.
            o.Cap = (float?)r.GetValue(cap) ?? o.Cap;
            o.Jobs = r.GetValue(jobs) ?? o.Jobs;
            (o.Save, o.Load, o.Before, o.Chart, o.RateWith, o.With) =
                (r.GetValue(save), r.GetValue(load), r.GetValue(before), r.GetValue(chart), r.GetValue(rate), r.GetValue(with));
            o.Quiet = r.GetValue(quiet);
            // Has to come after Jobs is set from --jobs, because a worker's N must replace it:
            // --part 2/6 with --jobs 3 leaves Part 2 and Jobs 6.
            if (r.GetValue(part) is var (k, of)) (o.Part, o.Jobs) = (k, of);
            return Difficulty.Measure(o);
        });
        return command;
    }

    private static Command Exits()
    {
        Argument<string?> pictures = Optional("DIR", "where the pictures go (none kept without it)");
        Option<bool> safe = Flag("--safe", "measure the colour-blind-safe palettes instead of the levels' own");
        var command = new Command("exits",
            "measure from rendered frames how well the exit stands out from the floor in every level pattern (contrast ratios; needs a display)") { pictures, safe };
        command.SetAction(r => ExitContrast.Run(ContentLocator.Find(), r.GetValue(pictures), r.GetValue(safe)));
        return command;
    }

    /// <summary>
    /// The check takes no folder, but Plain still locates the content folder first, before the
    /// ignored argument is passed.
    /// </summary>
    private static Command Palettes() => Plain("palettes",
        "check the colour-blind-safe palettes: colour differences and contrast against the floor under each kind of colour blindness",
        _ => ColourBlindPalette.Check());

    private static Command Shapes()
    {
        Argument<string[]> files = new("FILE") { Description = "the shape files to check (default: every shape)", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("shapes", "check every shape (or the files named) and list each fault with its line, row and column") { files };
        // An empty list stands for "no files named", which the help describes as checking every
        // shape.
        command.SetAction(r => ShapeCheck.Run(ContentLocator.Find(), r.GetValue(files) ?? []));
        return command;
    }

    private static Command PackCommandLine()
    {
        Argument<string?> folder = Optional("DIR", "the author folder to export (Lv1/N.txt, Shape/NAME.shape, pack.json)");
        Option<string?> output = Valued<string?>("--out", "FILE", "where the exported pack goes", "--out needs a file", Text);
        Option<string?> check = Valued<string?>("--check", "FILE",
            "check this pack as the game does before it installs it, and say why it is refused", "--check needs a file", Text);
        Option<string?> title = Valued<string?>("--title", "T", "the pack's title (default: pack.json's, else the folder's name)", "--title needs a value", Text);
        Option<string?> author = Valued<string?>("--author", "A", "the pack's author", "--author needs a value", Text);
        Option<string?> version = Valued<string?>("--version", "V", "the pack's version", "--version needs a value", Text);
        var command = new Command("pack",
            "export an author folder as a level pack, every level proved clear by the autopilot (DIR --out FILE), or check a pack (--check FILE)")
        {
            folder, output, check, title, author, version,
        };
        // Runs while the line is parsed, so a wrong combination is reported as a mistake before
        // the action starts. It holds the rules that span several options, which no single
        // converter can see.
        command.Validators.Add(result =>
        {
            // Asked of what was given, not of the values: a value already refused has none to read.
            bool Given(Option option) => result.GetResult(option) != null;
            // The folder is an optional argument, so it can have a result without any text;
            // counting its tokens tells whether one was typed.
            bool hasFolder = result.GetResult(folder) is { Tokens.Count: > 0 };
            bool checking = Given(check), exporting = hasFolder || Given(output);
            // Either half of an export counts as exporting, so "--check a --out b" gets the first
            // message, while "--out b" alone, a folder alone or an empty line gets the second.
            // Title, author and version are not considered in either mode.
            if (checking && exporting) result.AddError("--check takes only the pack file");
            else if (!checking && !(hasFolder && Given(output))) result.AddError("pack needs DIR --out FILE, or --check FILE");
        });
        // Details that were not given stay null in PackInfo, which lets them be told from typed
        // ones.
        command.SetAction(r => PackCommand.Run(ContentLocator.Find(), new PackCommand.Line(r.GetValue(folder), r.GetValue(output), r.GetValue(check),
            new PackInfo { Title = r.GetValue(title), Author = r.GetValue(author), Version = r.GetValue(version) })));
        return command;
    }

    private static Command Languages()
    {
        Argument<string?> folder = Optional("FOLDER", "the language files to check (default: content/Language)");
        var command = new Command("languages",
            "check every text of the language files formats with the values the game gives it (as many as its English text takes); each fault with its line")
        {
            folder,
        };
        command.SetAction(r => LanguageCheck.Run(ContentLocator.Find(), r.GetValue(folder) is string f ? [f] : []));
        return command;
    }

    private static Command Fuzzing()
    {
        string readers = string.Join(", ", FuzzTargets.Names);
        Argument<IReadOnlySet<string>?> names = new("READER|all")
        {
            Description = "the readers to feed, comma-separated, or all: " + readers,
            CustomParser = result =>
            {
                // A set, so a reader named twice is fed once. Empty pieces are dropped by the
                // split, and names are compared by exact case.
                var set = new HashSet<string>(StringComparer.Ordinal);
                foreach (string n in result.Tokens[0].Value.Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    // "all" adds every reader but does not end the loop, so "all,nosuch" is still
                    // refused at its second piece.
                    if (n == "all") set.UnionWith(FuzzTargets.Names);
                    else if (FuzzTargets.Names.Contains(n)) set.Add(n);
                    else
                    {
                        // The first unknown name ends the parse; the null result goes with an
                        // error, so the action does not see it.
                        result.AddError("unknown reader " + n + "; the readers are: " + readers);
                        return null;
                    }
                }
                return set;
            },
        };
        Option<int?> count = Valued<int?>("--count", "N", $"inputs per reader (default: {FuzzCommand.DEFAULT_COUNT})",
            "--count needs a whole number of 1 or more", s => Count(s));
        Option<int?> seed = CommonOptions.Seed("seed of the mutations (default: 1)");
        Option<double?> timeout = Valued<double?>("--timeout", "S", "seconds an input may take before it counts as a hang (default: 10)",
            "--timeout needs a number of seconds above 0", Positive);
        Option<string?> outDir = Valued<string?>("--out", "DIR", "where offending inputs are saved, under DIR/READER/ (default: out/fuzz)",
            "--out needs a folder", Text);
        // The last function works the other way round from the converters: null means the file is
        // accepted, and text is the refusal. A missing file is thus reported before any reader is
        // fed.
        Option<IReadOnlyList<string>?> inputs = Repeated("--input", "FILE", "read this file as it is instead of mutations (again for each)",
            "--input needs a file", Text, file => File.Exists(file) ? null : "--input: no file " + file);
        var command = new Command("fuzz",
            "feed seeded mutations of real inputs to each reader through the game's own code and report refusals, inputs read, faults "
            + "(the first inputs saved), slow inputs, hangs, time and memory") { names, count, seed, timeout, outDir, inputs };
        Reading.Require(names, "name a reader or all: " + readers);
        command.SetAction(r =>
        {
            string content = ContentLocator.Find();
            // Without --seed the seed is fixed at 1 rather than random, so repeated runs start
            // from the same seed. The default output lies beside the content folder: /w/content
            // gives /w/out/fuzz.
            return FuzzCommand.Run(content, r.GetValue(names)!, r.GetValue(count) ?? FuzzCommand.DEFAULT_COUNT, r.GetValue(seed) ?? 1,
                r.GetValue(timeout) ?? 10, r.GetValue(outDir) ?? Path.Combine(Path.GetDirectoryName(content)!, "out", "fuzz"), r.GetValue(inputs) ?? []);
        });
        return command;
    }

    private static Command Folders()
    {
        var command = new Command("folders",
            "list which source folder uses which, measured from the type references of the engine, the game and the tools, and the cycles among them");
        Option<bool> why = Flag("--why", "under each link, the type references that make it");
        command.Options.Add(why);
        command.SetAction(r =>
        {
            // Each type only stands for the assembly that holds it. Moving one of them to another
            // assembly changes what is measured, and a new assembly stays out of the graph until a
            // type of it is added here.
            FolderGraph graph = FolderGraph.Measure(Path.GetDirectoryName(ContentLocator.Find())!,
                [typeof(GameEngine).Assembly, typeof(Engine.Raylib.RaylibPlatform).Assembly, typeof(GameSession).Assembly, typeof(OptionKit).Assembly, typeof(ToolCommands).Assembly]);
            // The exit code is 0 whatever the report says, so a script has to read the text to
            // learn of cycles.
            Console.Write(graph.Report(r.GetValue(why)));
            return 0;
        });
        return command;
    }

    /// <summary>The worker processes a command shares its work among, when --jobs does not say.</summary>
    private static int DefaultJobs => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>
    /// A worker's share, K/N: the K-th of N worker processes (counted from 0). The commands that share their work pass it to
    /// the workers they start; nobody types it, so the help leaves it out.
    /// </summary>
    private static Option<(int Part, int Of)?> Part()
    {
        // K may be 0, hence the lower bound passed for it, and must stay below N. "0/4" gives (0,
        // 4) and "3/4" is the last share; "4/4" is refused by the comparison, and "1/2/3" because
        // it splits into three pieces.
        Option<(int Part, int Of)?> part = Valued<(int Part, int Of)?>("--part", "K/N", "a worker's share", "--part needs K/N, such as 0/4",
            s => s.Split('/') is [var k, var n] && Count(k, 0) is int pk && Count(n) is int pn && pk < pn ? (pk, pn) : null);
        part.Hidden = true;
        return part;
    }

    /// <summary>
    /// With zero or one value allowed, leaving the argument out is no mistake: it reads as null,
    /// and each caller decides what that means.
    /// </summary>
    private static Argument<string?> Optional(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.ZeroOrOne };

    private static Option<bool> HelpOption()
    {
        Option<bool> help = Flag("--help", "show this text", "-h");
        // Being recursive, the one option added to the root is also accepted after any command's
        // name, and Run can ask for it through the same object whichever command was matched.
        help.Recursive = true;
        return help;
    }
}
