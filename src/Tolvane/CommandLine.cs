/*
 * Turns the program's arguments into one read-only set of choices, or into a single error text.
 * Static option definitions hold the wording, the accepted values and the refusals; they are
 * gathered into one command, from which both the parse and the help text are made. Parse runs that
 * command over the arguments and copies the results into a new CommandLine, with null for most
 * valued options that were not given. Program.Main acts on help, version and mistakes, then
 * GameHost and DesktopWindow.Options read the properties and fill the nulls from stored settings
 * or defaults.
 */
using System.CommandLine;
using System.Globalization;
using Tolvane.Arguments;
using Tolvane.Engine.App;
using Tolvane.Game.Daily;
using Tolvane.Game.Debug;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Packs;
using static Tolvane.Arguments.OptionKit;

namespace Tolvane;

/// <summary>The executable's options, read by System.CommandLine. Every option is optional; see <see cref="Usage"/>.</summary>
public sealed class CommandLine
{
    // One definition per option: its name, its value, what it does and what a wrong value is told.
    private static readonly Option<string?> DataDirOption = CommonOptions.DataDir();
    /// <summary>
    /// Zero is refused here, which leaves it free for GameHost.SessionOptions to pass on as "no
    /// level asked for" when Level is null.
    /// </summary>
    private static readonly Option<int?> LevelOption = Valued<int?>("--level", "N",
        "start at level N", "--level needs a whole number of 1 or more", s => Int(s, 1, int.MaxValue));
    /// <summary>
    /// The name is not checked against the known scenes while parsing. GameHost.StartScene does
    /// that once the session's engine has its scenes registered, so a wrong name ends the run with
    /// exit code 1 rather than the 2 of a mistyped line.
    /// </summary>
    private static readonly Option<string?> SceneOption = Valued<string?>("--scene", "NAME",
        "open this scene instead of the normal start", "--scene needs a name", Text);
    private static readonly Option<(int W, int H)?> WindowOption = Valued<(int W, int H)?>("--window", "WxH",
        "window size in pixels (default: as the last run left it, else 540x960)", "--window needs a size like 540x960", WindowSize);
    /// <summary>
    /// The flag can only switch full screen on. Without it DesktopWindow.Options falls back to the
    /// stored state, unless --window was given, which opens a window whatever the last run left.
    /// </summary>
    private static readonly Option<bool> FullscreenOption = Flag("--fullscreen", "fill the screen (F11 or Alt+Enter switch while playing)");
    private static readonly Option<bool> AutoplayOption = Flag("--autoplay", "the autopilot plays");
    private static readonly Option<bool> EndlessOption = Flag("--endless",
        "play the endless mode: level after level without a break, from the level reached");
    private static readonly Option<string?> DailyOption = DailyDateOption();
    private static readonly Option<bool> DebugOption = Flag("--debug", "the debug panel (F1) in a release build");
    private static readonly Option<bool> EditorOption = Flag("--editor",
        "open the shape and level editor (its own save in the data folder's Editor folder)");
    /// <summary>
    /// The last function is a second check on text already accepted: null lets the folder through,
    /// a message refuses it. A missing folder is therefore reported as a mistake on the line,
    /// before any window or session exists.
    /// </summary>
    private static readonly Option<string?> ContentDirOption = Valued<string?>("--content-dir", "DIR",
        "a level author's folder, searched before the game's content (same paths: Shape/, Lv1/); the editor saves there",
        "--content-dir needs a folder", Text,
        dir => Directory.Exists(dir) ? null : "--content-dir: no folder " + dir);
    private static readonly Option<bool> HeadlessOption = Flag("--headless", "no window: simulation only");
    /// <summary>
    /// NumberStyles.None takes digits only, so "+5", "-5", " 5" and "1,000" are all refused, and
    /// the invariant culture keeps that the same on every system. "0" parses but fails n &gt;= 1;
    /// GameHost.RunFrames uses 0 itself for a run with no frame count.
    /// </summary>
    private static readonly Option<long?> FramesOption = Valued<long?>("--frames", "N",
        "quit after N frames", "--frames needs a whole number of 1 or more",
        s => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1 ? n : null);
    /// <summary>
    /// Together with --headless this still parses; Program.Main refuses the pair afterwards. A
    /// relative name is resolved against the current directory when the picture is requested.
    /// </summary>
    private static readonly Option<string?> ScreenshotOption = Valued<string?>("--screenshot", "FILE",
        "write the last frame as PNG before quitting", "--screenshot needs a file name", Text);
    private static readonly Option<int?> SeedOption = CommonOptions.Seed();
    /// <summary>
    /// The match is exact and case-sensitive: "accept" gives Accept, while "Accept" or "yes" falls
    /// through to null, the sign of a wrong value.
    /// </summary>
    private static readonly Option<UnattendedConsent?> ConsentOption = Valued<UnattendedConsent?>("--consent", "accept|decline",
        "answer the ad-consent question without the dialog: accept or decline", "--consent needs accept or decline",
        s => s switch { "accept" => UnattendedConsent.Accept, "decline" => UnattendedConsent.Decline, _ => null });
    /// <summary>
    /// Case does not matter, so "german" works. Enum.TryParse also takes any number that fits, even
    /// one no language has, hence the IsDefined test; Unknown is a defined member and needs its own
    /// exclusion.
    /// </summary>
    private static readonly Option<SystemLanguage?> LanguageOption = Valued<SystemLanguage?>("--language", "NAME",
        "texts in this language (English, Japanese, German, ...) instead of the system's",
        "--language needs a language name such as English or Japanese",
        s => Enum.TryParse(s, true, out SystemLanguage l) && Enum.IsDefined(l) && l != SystemLanguage.Unknown ? l : null);
    /// <summary>
    /// 0 is a real answer and differs from null: DesktopWindow.Options lets 0 override the stored
    /// frame cap, while null lets the stored one through. The range matches the one it applies to
    /// the stored value.
    /// </summary>
    private static readonly Option<int?> FpsOption = Valued<int?>("--fps", "N",
        "frame cap in frames per second (0: none; default: the game's 60)",
        "--fps needs a whole number from 0 (no cap) to 1000", s => Int(s, 0, 1000));
    private static readonly Option<bool> TimingsOption = Flag("--timings",
        "print the milliseconds from process start to the window, the scene and the first frame");
    /// <summary>
    /// For the two-word options the order of the words matters. Parse keeps only First of the Pick,
    /// so the first word must be the one that makes the property true: here "on" gives Msaa true,
    /// "off" false, and no option null.
    /// </summary>
    private static readonly Option<Pick?> MsaaOption = Either("--msaa", "on", "off",
        "4x multisampling (default: on for a GPU, off for a software renderer)");
    /// <summary>
    /// DesktopWindow.ValidMapSize holds a stored size to the same 256 to 4096; change both
    /// together.
    /// </summary>
    private static readonly Option<int?> ShadowMapOption = Valued<int?>("--shadow-map", "N",
        "shadow map edge in texels, 256 to 4096 (default: 2048 on a GPU, 512 in software)",
        "--shadow-map needs a size from 256 to 4096", s => Int(s, 256, 4096));
    /// <summary>
    /// The range alone would let 8 through, so the pattern after it keeps just the three allowed
    /// counts: "4" gives 4, "8" gives null and is refused.
    /// </summary>
    private static readonly Option<int?> ShadowTapsOption = Valued<int?>("--shadow-taps", "1|4|16",
        "shadow lookups per pixel: 1, 4 or 16 (default: 16 on a GPU, 1 in software)", "--shadow-taps needs 1, 4 or 16",
        s => Int(s, 1, 16) is int taps and (1 or 4 or 16) ? taps : null);
    private static readonly Option<Pick?> ShadowFitOption = Either("--shadow-fit", "on", "off",
        "fit the shadow map to the shapes in view (default: on)");
    private static readonly Option<Pick?> SkyOption = Either("--sky", "dithered", "banded",
        "dithered or banded (default: dithered on a GPU, banded in software)");
    private static readonly Option<Pick?> ProgramsOption = Either("--programs", "per-surface", "single",
        "mesh programs: per-surface or single (default: per-surface)");
    /// <summary>
    /// "per-vertex" stands first because the property filled from it is VertexLighting; swapping
    /// the words would turn its meaning round.
    /// </summary>
    private static readonly Option<Pick?> LightingOption = Either("--lighting", "per-vertex", "per-pixel",
        "per-vertex or per-pixel colour, light and fog (default: per-pixel on a GPU, per-vertex in software)");
    private static readonly Option<Pick?> BesideOption = Either("--beside", "world", "sky",
        "beside the play area of a wide window: world or sky (default: world)");
    /// <summary>
    /// Program.Main looks at Help before ShowVersion, so a line with both prints the help.
    /// </summary>
    private static readonly Option<bool> VersionFlag = Flag("--version", "print the game's version");
    private static readonly Option<string?> ReplayOption = Valued<string?>("--replay", "FILE",
        "play a replay file (a level's best run, or one shared by another player)", "--replay needs a file name", Text);
    private static readonly Option<string?> PackOption = Valued<string?>("--pack", "FILE",
        "install a level pack file (checked first) and open the Packs screen", "--pack needs a file name", Text);
    private static readonly Option<bool> AttractOption = Flag("--attract",
        "start the attract mode (the autopilot's demo) at once on the idle screen");
    /// <summary>
    /// The names in the help come from ScreenPreview itself, so the list follows the screens it
    /// offers. A name not among them passes the parse and is turned down later, in
    /// GameHost.StartScene.
    /// </summary>
    private static readonly Option<string?> ShowOption = Valued<string?>("--show", "SCREEN",
        "open a screen over the idle screen: " + string.Join(", ", Tolvane.Game.Debug.ScreenPreview.Names), "--show needs a screen's name", Text);

    // A plain flag rather than the library's help option: that one forgives every other mistake on the line, and a
    // mistyped line is refused here even when it asks for help.
    private static readonly Option<bool> HelpFlag = Flag("--help", "show this text", "-h");

    /// <summary>The whole command line: a plain command, not a root command, so no built-in help, version or completion.</summary>
    private static readonly Command Definition = Define();

    /// <summary>
    /// Built at the first read of Usage and then kept, so a normal start does not pay for writing
    /// the help.
    /// </summary>
    private static readonly Lazy<string> HelpText = new(() => Reading.Help(Definition));

    /// <summary>The help, written from the option definitions.</summary>
    public static string Usage => HelpText.Value;

    public string? DataDir { get; private set; }
    public int? Level { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// The default 540x960 also stands in Parse and in the help of --window; keep the three in
    /// step. DesktopWindow.Options uses this size only when no usable remembered one applies.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Fullscreen { get; private set; }

    /// <summary>--window was given: the size asked for wins over the one remembered from the last run.</summary>
    public bool WindowGiven { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Endless { get; private set; }

    /// <summary>--daily was given: play the daily level of <see cref="DailyDate"/> (null: today).</summary>
    public bool Daily { get; private set; }
    /// <summary>
    /// Null both for a bare --daily and for no --daily at all; Daily tells the two apart.
    /// </summary>
    public DateOnly? DailyDate { get; private set; }
    public bool Debug { get; private set; }
    public bool Editor { get; private set; }
    public string? ContentDir { get; private set; }
    public bool Headless { get; private set; }
    public long? Frames { get; private set; }
    public string? Screenshot { get; private set; }

    // Records and replays.
    public string? ReplayFile { get; private set; }
    public bool Attract { get; private set; }
    public string? PackFile { get; private set; }
    public string? Show { get; private set; }
    public int? Seed { get; private set; }
    public int? FrameCap { get; private set; }
    public bool Timings { get; private set; }
    /// <summary>
    /// Three states: true and false come from the command line, null means not given and lets
    /// DesktopWindow.Options take the stored setting. The other nullable picture settings keep null
    /// for "not given" too.
    /// </summary>
    public bool? Msaa { get; private set; }
    public int? ShadowMapSize { get; private set; }
    public int? ShadowTaps { get; private set; }
    public bool? ShadowFit { get; private set; }
    public bool? DitheredSky { get; private set; }
    public bool? SpecialisedShaders { get; private set; }
    public bool? WorldBeside { get; private set; }
    public bool? VertexLighting { get; private set; }

    /// <summary>The consent answer given on the command line; null asks the player (a headless run asks nobody).</summary>
    public UnattendedConsent? Consent { get; private set; }
    public SystemLanguage? Language { get; private set; }
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        ParseResult r = Reading.Parse(Definition, args, out error);
        // The values are read only after this check, so a caller gets either a full set of options
        // or null with an error, never a half-read line.
        if (error != null) return null;
        (int W, int H)? window = r.GetValue(WindowOption);
        // Daily asks whether the option stood on the line, because its value is null both without
        // a date and without the option. A bare --daily gives Daily true and DailyDate null; with
        // a valid date both are set. The date travels as text and is turned into a DateOnly here.
        return new CommandLine
        {
            DataDir = r.GetValue(DataDirOption),
            Level = r.GetValue(LevelOption),
            Scene = r.GetValue(SceneOption),
            WindowWidth = window?.W ?? 540,
            WindowHeight = window?.H ?? 960,
            WindowGiven = window != null,
            Fullscreen = r.GetValue(FullscreenOption),
            Autoplay = r.GetValue(AutoplayOption),
            Endless = r.GetValue(EndlessOption),
            Daily = r.GetResult(DailyOption) != null,
            DailyDate = r.GetValue(DailyOption) is string day && DailyLevel.TryParseKey(day, out DateOnly date) ? date : null,
            Debug = r.GetValue(DebugOption),
            Editor = r.GetValue(EditorOption),
            ContentDir = r.GetValue(ContentDirOption),
            Headless = r.GetValue(HeadlessOption),
            Frames = r.GetValue(FramesOption),
            Screenshot = r.GetValue(ScreenshotOption),
            ReplayFile = r.GetValue(ReplayOption),
            Attract = r.GetValue(AttractOption),
            PackFile = r.GetValue(PackOption),
            Show = r.GetValue(ShowOption),
            Seed = r.GetValue(SeedOption),
            FrameCap = r.GetValue(FpsOption),
            Timings = r.GetValue(TimingsOption),
            Msaa = r.GetValue(MsaaOption)?.First,
            ShadowMapSize = r.GetValue(ShadowMapOption),
            ShadowTaps = r.GetValue(ShadowTapsOption),
            ShadowFit = r.GetValue(ShadowFitOption)?.First,
            DitheredSky = r.GetValue(SkyOption)?.First,
            SpecialisedShaders = r.GetValue(ProgramsOption)?.First,
            WorldBeside = r.GetValue(BesideOption)?.First,
            VertexLighting = r.GetValue(LightingOption)?.First,
            Consent = r.GetValue(ConsentOption),
            Language = r.GetValue(LanguageOption),
            Help = r.GetValue(HelpFlag),
            ShowVersion = r.GetValue(VersionFlag),
        };
    }

    /// <summary>
    /// Runs from the initialiser of Definition. Static fields are set in the order they are
    /// written, so each option field must stand above Definition; one placed below it would still
    /// be null here.
    /// </summary>
    private static Command Define()
    {
        var command = new Command("Tolvane", "Tolvane, the tilt-ball puzzle game. Every option is optional.");
        // A new option needs an entry here besides its field, and a property with a line in Parse.
        // Left out of this list, it belongs to no command, so neither the parse nor the help would
        // know it.
        Option[] options =
        [
            DataDirOption, LevelOption, SceneOption, WindowOption, FullscreenOption, AutoplayOption, EndlessOption, DailyOption, DebugOption,
            EditorOption, ContentDirOption, HeadlessOption, FramesOption, ScreenshotOption, SeedOption, ConsentOption,
            LanguageOption, FpsOption, TimingsOption, MsaaOption, ShadowMapOption, ShadowTapsOption, ShadowFitOption, SkyOption,
            ProgramsOption, LightingOption, BesideOption, VersionFlag, ReplayOption, PackOption, AttractOption, ShowOption, HelpFlag,
        ];
        foreach (Option option in options) command.Options.Add(option);
        return command;
    }

    /// <summary>--daily with a date after it or none (today); a word after it that is no calendar date is refused.</summary>
    private static Option<string?> DailyDateOption() =>
        new("--daily")
        {
            HelpName = "YYYY-MM-DD",
            Description = "play the daily level of this date (default: today)",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                // A bare --daily has no token and is no mistake; returning here also keeps
                // Tokens[0] from failing on an empty list.
                if (result.Tokens.Count == 0) return null;
                string value = result.Tokens[0].Value;
                // The parsed date is dropped and the text kept, since the option's value is a
                // string; Parse converts it again with the same method.
                if (DailyLevel.TryParseKey(value, out _)) return value;
                result.AddError("--daily needs a date as YYYY-MM-DD, such as 2027-01-04 (or nothing, for today); " + value + " is none");
                return null;
            },
        };

    /// <summary>
    /// Returns null for anything but two whole numbers from 160 to 8192 around one x, and --window
    /// then answers with its error text. "800X600" gives (800, 600); "100x960" is too narrow,
    /// "540x" has an empty height and "1x2x3" has three parts, so all of these give null. The upper
    /// limit is lower than the 16384 that DesktopWindow.Options accepts for a remembered window.
    /// </summary>
    private static (int W, int H)? WindowSize(string s)
    {
        string[] parts = s.Split('x', 'X');
        // The length is tested first so that parts[1] exists when it is read; w and h are assigned
        // by the time the range tests run.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
               && w is >= 160 and <= 8192 && h is >= 160 and <= 8192
            ? (w, h)
            : null;
    }
}
