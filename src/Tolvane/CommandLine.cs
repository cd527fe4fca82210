using System.Globalization;

namespace Tolvane;

/// <summary>The executable's options. Every option is optional; see <see cref="Usage"/>.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        usage: Tolvane [options]
          --data-dir DIR      where the save file and log live (default: the user's data folder)
          --level N           start at level N
          --scene NAME        open this scene instead of the normal start
          --window WxH        window size in pixels (default 540x960)
          --fullscreen        fill the screen
          --autoplay          the autopilot plays
          --headless          no window: simulation only
          --frames N          quit after N frames
          --screenshot FILE   write the last frame as PNG before quitting
          --seed N            fixed randomness
          --consent ANSWER    answer the ad-consent question without the dialog: accept or decline
          --language NAME     texts in this language (English, Japanese, German, ...) instead of the system's
          --help              show this text
        """;

    public string? DataDir { get; private set; }
    public int? Level { get; private set; }
    public string? Scene { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Headless { get; private set; }
    public long? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Seed { get; private set; }

    /// <summary>The consent answer given on the command line; null asks the player (a headless run asks nobody).</summary>
    public Tolvane.Game.UnattendedConsent? Consent { get; private set; }
    public Tolvane.Engine.SystemLanguage? Language { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--headless": c.Headless = true; break;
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
                    if (f == null || !long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames < 1) { error = "--frames needs a whole number of 1 or more"; return null; }
                    c.Frames = frames;
                    break;
                case "--language":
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
                    break;
                default:
                    error = "unknown option: " + a;
                    return null;
            }
        }
        return c;
    }

    private static bool TryInt(string? s, int min, int max, out int value)
    {
        value = 0;
        return s != null && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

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
