/*
 * Turns the program's arguments into one object of typed options that start-up reads. Parse walks
 * the arguments once, fills the properties through their private setters, and stops at the first
 * mistake with a message instead of an object. Form and range of each value are checked here,
 * while clashes between options, such as a screenshot without a window, are left to Main. A
 * nullable property stays null when its option is left out, so GameHost and DesktopWindow can tell
 * "not given" from a chosen value and fall back to stored settings or defaults.
 */
using System.Globalization;

namespace Tolvane;

/// <summary>The executable's options. Every option is optional; see <see cref="Usage"/>.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Main prints this to standard output for --help and to standard error after a parse mistake.
    /// Its names, ranges and defaults are plain text that nothing compares with the code, so a
    /// change in Parse or to a default has to be made here too.
    /// </summary>
    public const string Usage = """
        usage: Tolvane [options]
          --data-dir DIR      where the save file and log live (default: the user's data folder)
          --level N           start at level N
          --scene NAME        open this scene instead of the normal start
          --window WxH        window size in pixels (default: as the last run left it, else 540x960)
          --fullscreen        fill the screen (F11 or Alt+Enter switch while playing)
          --autoplay          the autopilot plays
          --endless           play the endless mode: level after level without a break, from the level reached
          --debug             the debug panel (F1) in a release build
          --editor            open the shape and level editor (its own save in the data folder's Editor folder)
          --content-dir DIR   a level author's folder, searched before the game's content (same paths: Shape/, Lv1/);
                              the editor saves there
          --headless          no window: simulation only
          --frames N          quit after N frames
          --screenshot FILE   write the last frame as PNG before quitting
          --seed N            fixed randomness
          --consent ANSWER    answer the ad-consent question without the dialog: accept or decline
          --language NAME     texts in this language (English, Japanese, German, ...) instead of the system's
          --fps N             frame cap in frames per second (0: none; default: the game's 60)
          --timings           print the milliseconds from process start to the window, the scene and the first frame
          --msaa on|off       4x multisampling (default: on for a GPU, off for a software renderer)
          --shadow-map N      shadow map edge in texels, 256 to 4096 (default: 2048 on a GPU, 512 in software)
          --shadow-taps N     shadow lookups per pixel: 1, 4 or 16 (default: 16 on a GPU, 1 in software)
          --shadow-fit on|off fit the shadow map to the shapes in view (default: on)
          --sky STYLE         dithered or banded (default: dithered on a GPU, banded in software)
          --programs KIND     mesh programs: per-surface or single (default: per-surface)
          --lighting WHERE    per-vertex or per-pixel colour, light and fog (default: per-pixel on a GPU, per-vertex in software)
          --beside WHAT       beside the play area of a wide window: world or sky (default: world)
          --version           print the game's version
          --replay FILE       play a replay file (a level's best run, or one shared by another player)
          --attract           start the attract mode (the autopilot's demo) at once on the idle screen
          --help              show this text
        """;

    public string? DataDir { get; private set; }
    /// <summary>
    /// Null becomes 0 in the session options, a number --level itself refuses because its range
    /// starts at 1.
    /// </summary>
    public int? Level { get; private set; }
    /// <summary>
    /// Wins over --editor when the first scene is chosen; --editor then still turns the ads off
    /// and, without --data-dir, picks its own save folder.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Not nullable, so the size alone cannot show whether --window was given, for instance with an
    /// explicit 540x960; WindowGiven tells the two apart.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Fullscreen { get; private set; }

    /// <summary>--window was given: the size asked for wins over the one remembered from the last run.</summary>
    public bool WindowGiven { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Endless { get; private set; }
    public bool Debug { get; private set; }
    public bool Editor { get; private set; }
    public string? ContentDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// When null, a headless run takes GameHost.DefaultHeadlessFrames, and a windowed run starts
    /// from a count of 0.
    /// </summary>
    public long? Frames { get; private set; }
    public string? Screenshot { get; private set; }

    // Records and replays.
    public string? ReplayFile { get; private set; }
    public bool Attract { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>
    /// Zero is a real answer (no cap), so only null may stand for "not given" and let the stored
    /// cap apply.
    /// </summary>
    public int? FrameCap { get; private set; }
    public bool Timings { get; private set; }
    public bool? Msaa { get; private set; }
    public int? ShadowMapSize { get; private set; }
    public int? ShadowTaps { get; private set; }
    /// <summary>
    /// DesktopWindow.Options has no stored setting to fall back on for this one or for
    /// SpecialisedShaders, so null reaches the platform's graphics settings as it is.
    /// </summary>
    public bool? ShadowFit { get; private set; }
    public bool? DitheredSky { get; private set; }
    public bool? SpecialisedShaders { get; private set; }
    public bool? WorldBeside { get; private set; }
    public bool? VertexLighting { get; private set; }

    /// <summary>The consent answer given on the command line; null asks the player (a headless run asks nobody).</summary>
    public Tolvane.Game.UnattendedConsent? Consent { get; private set; }
    public Tolvane.Engine.SystemLanguage? Language { get; private set; }
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // Value() shares this loop variable and moves it past each value it takes, so the next
        // turn starts at the next option. A repeated option overwrites the earlier one: "--level 3
        // --level 5" ends at 5.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Consumes the next argument, or returns null at the end of the list or when that
            // argument starts with "--". So "--level --debug" is reported as a missing level
            // instead of swallowing --debug, while "--seed -5" works because a single dash passes.
            // Each successful call moves on by one argument, so a case must call it only once.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Names match exactly, case included, so "--Level" and "--level=3" both end in the
            // default branch.
            switch (a)
            {
                // Parsing goes on after this flag, so a mistake further along still wins over the
                // help text.
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.ShowVersion = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--endless": c.Endless = true; break;
                case "--debug": c.Debug = true; break;
                case "--attract": c.Attract = true; break;
                case "--replay":
                    c.ReplayFile = Value();
                    // Covers both a missing value (null) and a blank one.
                    if (string.IsNullOrWhiteSpace(c.ReplayFile)) { error = "--replay needs a file name"; return null; }
                    break;
                case "--editor": c.Editor = true; break;
                case "--content-dir":
                    c.ContentDir = Value();
                    if (string.IsNullOrWhiteSpace(c.ContentDir)) { error = "--content-dir needs a folder"; return null; }
                    // The one path tested on disk during parsing; a relative folder is looked up
                    // from the current directory.
                    if (!Directory.Exists(c.ContentDir)) { error = "--content-dir: no folder " + c.ContentDir; return null; }
                    break;
                case "--headless": c.Headless = true; break;
                case "--timings": c.Timings = true; break;
                case "--fps":
                    if (!TryInt(Value(), 0, 1000, out int fps)) { error = "--fps needs a whole number from 0 (no cap) to 1000"; return null; }
                    c.FrameCap = fps;
                    break;
                case "--msaa":
                    c.Msaa = OnOff(Value());
                    // The property was assigned just above, so null here means a missing or
                    // misspelt value, not an option left out.
                    if (c.Msaa == null) { error = "--msaa needs on or off"; return null; }
                    break;
                case "--shadow-fit":
                    c.ShadowFit = OnOff(Value());
                    if (c.ShadowFit == null) { error = "--shadow-fit needs on or off"; return null; }
                    break;
                case "--shadow-map":
                    if (!TryInt(Value(), 256, 4096, out int map)) { error = "--shadow-map needs a size from 256 to 4096"; return null; }
                    c.ShadowMapSize = map;
                    break;
                case "--shadow-taps":
                    // The range alone would let 2 or 8 through, so the pattern narrows it to the
                    // three allowed counts.
                    if (!TryInt(Value(), 1, 16, out int taps) || taps is not (1 or 4 or 16)) { error = "--shadow-taps needs 1, 4 or 16"; return null; }
                    c.ShadowTaps = taps;
                    break;
                case "--sky":
                    // The discard arm also catches the null of a missing value, so one message
                    // serves both mistakes. The next three options work the same way.
                    c.DitheredSky = Value() switch { "dithered" => true, "banded" => false, _ => null };
                    if (c.DitheredSky == null) { error = "--sky needs dithered or banded"; return null; }
                    break;
                case "--programs":
                    c.SpecialisedShaders = Value() switch { "per-surface" => true, "single" => false, _ => null };
                    if (c.SpecialisedShaders == null) { error = "--programs needs per-surface or single"; return null; }
                    break;
                case "--lighting":
                    c.VertexLighting = Value() switch { "per-vertex" => true, "per-pixel" => false, _ => null };
                    if (c.VertexLighting == null) { error = "--lighting needs per-vertex or per-pixel"; return null; }
                    break;
                case "--beside":
                    c.WorldBeside = Value() switch { "world" => true, "sky" => false, _ => null };
                    if (c.WorldBeside == null) { error = "--beside needs world or sky"; return null; }
                    break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(c.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--scene":
                    c.Scene = Value();
                    if (string.IsNullOrWhiteSpace(c.Scene)) { error = "--scene needs a name"; return null; }
                    break;
                case "--screenshot":
                    c.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(c.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--level":
                    if (!TryInt(Value(), 1, int.MaxValue, out int level)) { error = "--level needs a whole number of 1 or more"; return null; }
                    c.Level = level;
                    break;
                case "--seed":
                    // With the whole int range allowed, only text that is no whole number or that
                    // overflows, such as 3000000000, is refused.
                    if (!TryInt(Value(), int.MinValue, int.MaxValue, out int seed)) { error = "--seed needs a whole number"; return null; }
                    c.Seed = seed;
                    break;
                case "--consent":
                    string? answer = Value();
                    c.Consent = answer switch
                    {
                        "accept" => Tolvane.Game.UnattendedConsent.Accept,
                        "decline" => Tolvane.Game.UnattendedConsent.Decline,
                        _ => null,
                    };
                    if (c.Consent == null) { error = "--consent needs accept or decline"; return null; }
                    break;
                case "--frames":
                    string? f = Value();
                    // Parsed as long, so counts beyond the int range pass. NumberStyles.None
                    // refuses "-5" and even "+5", which leaves 0 for the last test to catch.
                    if (f == null || !long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames < 1) { error = "--frames needs a whole number of 1 or more"; return null; }
                    c.Frames = frames;
                    break;
                case "--language":
                    // Case is ignored, so "japanese" works. Enum.TryParse also accepts numbers,
                    // even ones that belong to no member, hence IsDefined; Unknown is a defined
                    // member and needs its own test.
                    if (!Enum.TryParse(Value(), true, out Tolvane.Engine.SystemLanguage language) || !Enum.IsDefined(language) || language == Tolvane.Engine.SystemLanguage.Unknown)
                    {
                        error = "--language needs a language name such as English or Japanese";
                        return null;
                    }
                    c.Language = language;
                    break;
                case "--window":
                    if (!TryWindow(Value(), out int w, out int h)) { error = "--window needs a size like 540x960"; return null; }
                    c.WindowWidth = w;
                    c.WindowHeight = h;
                    // Set only after a valid size; it makes DesktopWindow.Options ignore the
                    // stored placement and the stored full-screen state.
                    c.WindowGiven = true;
                    break;
                default:
                    // Stray words land here as well: in "--level 3 4" the 3 is taken as the value
                    // and the 4 is reported.
                    error = "unknown option: " + a;
                    return null;
            }
        }
        return c;
    }

    /// <summary>
    /// Only lower-case "on" and "off" count; "ON", other words and null give null, which callers
    /// report as a mistake.
    /// </summary>
    private static bool? OnOff(string? s) => s switch { "on" => true, "off" => false, _ => null };

    /// <summary>
    /// Accepts an optional sign and digits, without spaces or group separators, and with both
    /// limits included. Null, malformed and overflowing text return false.
    /// </summary>
    private static bool TryInt(string? s, int min, int max, out int value)
    {
        // The out value must be set before the null test, which can skip TryParse. A number
        // outside the limits stays in it although the result is false, so callers test the result
        // first.
        value = 0;
        return s != null && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>
    /// Splits "540x960" into 540 and 960; "540" or "540x960x2" fails on the number of parts. Each
    /// side must lie from 160 to 8192, and signs are refused. After a failure the out values may be
    /// half filled and must not be used.
    /// </summary>
    private static bool TryWindow(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s == null) return false;
        string[] parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 160 and <= 8192 && h is >= 160 and <= 8192;
    }
}
