/*
 * Entry point of the content tools: Main finds the content folder, picks a command by the first
 * argument and returns that command's exit code. The options of verify and levels are parsed here,
 * while commands such as medals, difficulty and fuzz receive the remaining arguments and read them
 * themselves. TryRange is the shared reader of level ranges, also used by MedalsCommand. A missing
 * or unknown command and a bad range return 2.
 */
using Tolvane.Engine;

namespace Tolvane.Tools;

/// <summary>Content tools: each command regenerates or checks one kind of content.</summary>
public static class Program
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line, so a line may not
    /// start to the left of them. The defaults quoted here are plain text: the code of each command
    /// sets the real ones, and both have to change together.
    /// </summary>
    private const string Usage = """
        usage: dotnet run --project tools/Tolvane.Tools -- COMMAND
          materials          write the colour materials of every level pattern
          levels [FROM-TO] [--jobs N] [--no-verify]
                             write the level texts (1-999), each one played by the autopilot first
          crystal            write the gem-count tables Lv1/crystal.txt and Level3/crystal.txt
          medals [FROM-TO] [--seeds N] [--jobs N]
                             write the par-time table Lv1/medals.txt (gold, silver, bronze: the median clear time of the
                             skilled, average and new pilots over N seeds, default 5; 4 jobs by default)
          sounds             write the generated sound clips
          skins [SHEET]      draw every ball skin into its shop pictures and a contact sheet (needs a display)
          appicon            draw the default ball into the game's icon UI/AppIcon.png (needs a display)
          mapart             write the level map's tiles, place templates, button templates and materials
          verify FROM-TO [--jobs N] [--replays] [--session]
                             play levels FROM..TO headless with the autopilot and report (shared among N worker
                             processes, one fewer than the processor count by default); --replays: record every
                             clear and replay it in a fresh game, proving determinism; --session: play the levels
                             in a row in one game (25 at a time), as a player does, then watch every clear in that
                             game and replay it in a fresh one
          release [--rid RID]... [--out DIR]
                             build the player's archives (tools/release.sh; default: every platform, into out/release)
          difficulty FROM-TO [--profile skilled|average|new|all] [--seeds N] [--step N] [--with SHAPE] [--attempts N] [--cap S]
                             [--jobs N] [--save FILE.tsv] [--load FILE.tsv] [--before FILE.tsv] [--chart FILE.png]
                             [--rate PROFILE] [--quiet]
                             play levels with a handicapped autopilot (a person's reaction delay, finger speed,
                             decisions and noise) and report falls per level, shapes fallen on, time, a summary
                             by band and each shape's rating; --rate writes the rating into the shape headers,
                             --save keeps the games in a table that --load reports on again and --before charts;
                             --with plays only the levels that use a shape
          exits [DIR]        measure from rendered frames how well the exit stands out from the floor in every level
                             pattern (contrast ratios; the pictures go to DIR when given; needs a display)
          shapes [FILE...]   check every shape (or the files named) and list each fault with its line, row and column
          languages [FOLDER] check every text of the language files (content/Language or FOLDER) formats with the
                             values the game gives it (as many as its English text takes); each fault with its line
          fuzz READER|all [--count N] [--seed S] [--timeout S] [--out DIR] [--input FILE]...
                             feed N seeded mutations (default 10000) of real inputs to each reader through the game's
                             own code (level, shape, template, language, gems, medals, ads, dialogs, savekey, save, settings,
                             records, replay; the save, settings, records and replays are made by a short autopilot
                             run) and report refusals, inputs read, faults (the first inputs saved under DIR/READER/,
                             default out/fuzz), inputs over 1 s, hangs past the timeout (default 10 s), time and memory;
                             --input reads the files given as they are (a saved input, again after a fix)
        """;

    public static int Main(string[] args)
    {
        // An empty line is answered before the content folder is looked for, because the usage
        // text needs none.
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string content = ContentLocator.Find();
        // The match is exact and case-sensitive, so "Verify" lands in the default branch.
        switch (args[0])
        {
            case "materials": return MaterialGenerator.Run(content);
            case "sounds": return SoundGenerator.Run(content);
            case "skins": return SkinCapture.Run(content, args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "skins-contact.png"));
            case "mapart": return MapArtGenerator.Run(content);
            case "appicon": return SkinCapture.RunAppIcon(content);
            case "verify":
            {
                // The range is required here, unlike in levels, so the options start at index 2.
                if (args.Length < 2 || !TryRange(args[1], out int vFrom, out int vTo)) return BadRange();
                // One processor is left free, with a floor of one job on a single-processor
                // machine. A part of -1 means that no --part was given; 0 already counts as a
                // part.
                int jobs = Math.Max(1, Environment.ProcessorCount - 1), part = -1;
                bool replays = false, session = false;
                for (int i = 2; i < args.Length; i++)
                {
                    // The --part branch has an empty body because its condition does the work:
                    // "--part 2/8" sets part to 2 and jobs to 8 through the out arguments. An
                    // option's value is not stepped over; the next pass meets it and it matches no
                    // branch.
                    if (args[i] == "--replays") replays = true;
                    else if (args[i] == "--session") session = true;
                    else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[i + 1], out int j) && j >= 1) jobs = j;
                    else if (args[i] == "--part" && i + 1 < args.Length && args[i + 1].Split('/') is [var k, var n]
                             && int.TryParse(k, out part) && int.TryParse(n, out jobs)) { }
                }
                // With a part, jobs holds the number after the slash, and RunPart gets both
                // numbers instead of Run getting a job count.
                return part >= 0 ? Verify.RunPart(vFrom, vTo, part, jobs, replays, session) : Verify.Run(vFrom, vTo, jobs, replays, session);
            }
            case "levels":
            {
                // The range may be left out, in which case all levels are taken. A second argument
                // that starts with "--" is an option, not a range.
                string range = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : "1-999";
                if (!TryRange(range, out int from, out int to)) return BadRange();
                int jobs = Math.Max(1, Environment.ProcessorCount - 1), part = -1;
                bool verify = true;
                // Starts at 1, not 2, since an option may stand where the range would. A range
                // found there matches no branch and is passed over.
                for (int i = 1; i < args.Length; i++)
                {
                    if (args[i] == "--no-verify") verify = false;
                    else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[i + 1], out int j) && j >= 1) jobs = j;
                    else if (args[i] == "--part" && i + 1 < args.Length && args[i + 1].Split('/') is [var k, var n]
                             && int.TryParse(k, out part) && int.TryParse(n, out jobs)) { }
                }
                // Unlike verify, levels has a single entry for both cases, so part goes along even
                // when it is still -1.
                return LevelGenerator.Run(content, from, to, jobs, part, verify);
            }
            case "crystal": return CrystalTable.Run(content);
            // The slice drops the command's name and is an empty array when nothing follows it, so
            // the commands never get null.
            case "medals": return MedalsCommand.Run(content, args[1..]);
            case "difficulty": return Difficulty.Measure(content, args[1..]);
            case "shapes": return ShapeCheck.Run(content, args[1..]);
            case "exits": return ExitContrast.Run(content, args[1..]);
            case "languages": return LanguageCheck.Run(content, args[1..]);
            case "fuzz": return Fuzz.FuzzCommand.Run(content, args[1..]);
            // The release works from the folder above content. GetDirectoryName yields that only
            // if the path has no trailing separator; with one it would give the content folder
            // itself.
            case "release": return Release.ReleaseBuilder.Run(Path.GetDirectoryName(content)!, args[1..]);
            default:
                Console.Error.WriteLine("unknown command: " + args[0]);
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    private static int BadRange()
    {
        Console.Error.WriteLine("a level range looks like 1-30");
        return 2;
    }

    /// <summary>Reads "FROM-TO" (or a single level) within 1..999.</summary>
    public static bool TryRange(string text, out int from, out int to)
    {
        // The out values mean something only when the method returns true: "12-x" returns false
        // and leaves from at 12 and to at 0.
        from = to = 0;
        // The minus sign is the separator, so negative numbers cannot be read: "-5" splits into an
        // empty text and "5", and the empty text fails to parse. "1-2-3" gives three parts and is
        // refused.
        string[] parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return false;
        if (!int.TryParse(parts[0], out from)) return false;
        // A single level is a range of one: "7" gives 7 to 7.
        to = from;
        if (parts.Length == 2 && !int.TryParse(parts[1], out to)) return false;
        // Three comparisons bound both ends, as from <= to carries each limit over to the other
        // number. "30-1" and "0-5" are refused.
        return from >= 1 && to <= 999 && from <= to;
    }
}
