using System.Globalization;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Records;

/// <summary>A level's medals, worst to best; a record keeps the best one earned.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>
/// A level's three par times in tenths of a second (0: no par for that medal, the pilot of that skill did not
/// clear the level), and the content fingerprint they were measured on. Gold is never slower than silver, nor
/// silver than bronze, where both are given.
/// </summary>
public readonly record struct ParTimes(int Gold, int Silver, int Bronze, string? Fingerprint = null)
{
    /// <summary>Physics steps in a tenth of a second: records count steps, pars tenths.</summary>
    public static readonly int StepsPerTenth = (int)MathF.Round(0.1f / LevelRecords.STEP_SECONDS);

    public bool Any => Gold > 0 || Silver > 0 || Bronze > 0;

    /// <summary>The par of <paramref name="medal"/> in tenths of a second, 0 when it has none.</summary>
    public int Of(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => 0,
    };

    /// <summary>The par of <paramref name="medal"/> in physics steps, 0 when it has none.</summary>
    public int StepsOf(Medal medal) => Of(medal) * StepsPerTenth;

    /// <summary>The best medal a clear of <paramref name="steps"/> physics steps earns (a time equal to the par earns it).</summary>
    public Medal For(int steps)
    {
        if (steps <= 0) return Medal.None;
        for (Medal m = Medal.Gold; m > Medal.None; m--)
        {
            if (Of(m) > 0 && steps <= StepsOf(m)) return m;
        }
        return Medal.None;
    }

    /// <summary>
    /// The next medal above <paramref name="held"/> that has a par, or None when there is none left to earn. Where the
    /// medals above it share that par (the pilots cleared as fast), the best of them: that time earns it.
    /// </summary>
    public Medal Above(Medal held)
    {
        for (Medal m = held + 1; m <= Medal.Gold; m++)
        {
            if (Of(m) <= 0) continue;
            while (m < Medal.Gold && Of(m + 1) == Of(m)) m++;
            return m;
        }
        return Medal.None;
    }

    /// <summary>Whether a better medal has the same par as <paramref name="medal"/>, so listing it says nothing more.</summary>
    public bool SharesParAbove(Medal medal) => medal < Medal.Gold && Of(medal) > 0 && Of(medal + 1) == Of(medal);

    /// <summary>The best medal with a par: what the autopilot must beat.</summary>
    public Medal Best => Gold > 0 ? Medal.Gold : Silver > 0 ? Medal.Silver : Bronze > 0 ? Medal.Bronze : Medal.None;

    /// <summary>Tenths of a second as the player reads them: "12.3 s".</summary>
    public static string Format(int tenths) =>
        (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture) + " s";
}

/// <summary>
/// The par-time table beside the level texts (content/Lv1/medals.txt), written by the content tool's medals
/// command from the pilots' clear times. One line per level, fields split at single spaces:
/// "LEVEL GOLD SILVER BRONZE FINGERPRINT", each time in seconds with one decimal ("12.3") or "-" for no par, the
/// fingerprint the level's content had when it was measured. Lines starting with '#' are notes. The table is
/// outside input to the game: a line that does not read, or breaks the order of the medals, is skipped and
/// counted, and the count is logged once; a file past <see cref="MAX_CHARS"/> is not read at all.
/// </summary>
public static class MedalTable
{
    public const string FILE_NAME = "medals.txt";

    /// <summary>Far above the 999 lines of the shipped table (about 50 000 characters).</summary>
    public const int MAX_CHARS = 256 * 1024;

    /// <summary>The slowest par a line may give: an hour, far past any level's attempt cap.</summary>
    public const int MAX_TENTHS = 36000;

    public const int FINGERPRINT_LENGTH = 32;

    /// <summary>The table's resource path for the level set <paramref name="levelIndex"/> ("Lv1/medals").</summary>
    public static string PathFor(int levelIndex) => "Lv" + levelIndex.ToString(CultureInfo.InvariantCulture) + "/medals";

    /// <summary>Reads the table's lines into <paramref name="into"/>; returns how many were skipped, logging them once.</summary>
    public static int Parse(string text, Dictionary<int, ParTimes> into, string name = FILE_NAME)
    {
        if (text.Length > MAX_CHARS)
        {
            Log.Error($"{name}: {text.Length.ToString(CultureInfo.InvariantCulture)} characters, more than a par table holds; no par times are read.");
            return 1;
        }
        int bad = 0, firstBad = 0, lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0 || line[0] == '#') continue;
            if (TryParseLine(line, out int level, out ParTimes pars))
            {
                into[level] = pars;
                continue;
            }
            if (bad++ == 0) firstBad = lineNo;
        }
        if (bad > 0)
        {
            Log.Error($"{name}: {bad.ToString(CultureInfo.InvariantCulture)} line(s) are not \"LEVEL GOLD SILVER BRONZE FINGERPRINT\" and were skipped (first: line {firstBad.ToString(CultureInfo.InvariantCulture)}).");
        }
        return bad;
    }

    public static bool TryParseLine(string line, out int level, out ParTimes pars)
    {
        level = 0;
        pars = default;
        string[] f = line.Split(' ');
        if (f.Length is not (4 or 5)) return false;
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            || f[0].Length > 4 || level < Constant.MIN_LEVEL || level > Constant.MAX_LEVEL) return false;
        return TryParsePars(f.AsSpan(1), out pars);
    }

    /// <summary>
    /// "GOLD SILVER BRONZE [FINGERPRINT]" as split fields (a table line after its level, a daily level's pars file):
    /// false for a field that does not read or medals out of order.
    /// </summary>
    public static bool TryParsePars(ReadOnlySpan<string> f, out ParTimes pars)
    {
        pars = default;
        if (f.Length is not (3 or 4)) return false;
        if (!TryTenths(f[0], out int gold) || !TryTenths(f[1], out int silver) || !TryTenths(f[2], out int bronze)) return false;
        string? fingerprint = null;
        if (f.Length == 4)
        {
            if (f[3].Length != FINGERPRINT_LENGTH || !f[3].All(char.IsAsciiHexDigitLower)) return false;
            fingerprint = f[3];
        }
        // A slower medal never asks for less time than a better one.
        if (!InOrder(gold, silver) || !InOrder(silver, bronze) || !InOrder(gold, bronze)) return false;
        pars = new ParTimes(gold, silver, bronze, fingerprint);
        return true;
    }

    private static bool InOrder(int better, int worse) => better == 0 || worse == 0 || better <= worse;

    /// <summary>"-" (no par: 0) or seconds with exactly one decimal, from 0.1 to <see cref="MAX_TENTHS"/> tenths.</summary>
    private static bool TryTenths(string field, out int tenths)
    {
        tenths = 0;
        if (field == "-") return true;
        int dot = field.IndexOf('.', StringComparison.Ordinal);
        if (dot < 1 || dot != field.Length - 2 || dot > 5) return false;
        if (!int.TryParse(field.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int whole)) return false;
        char d = field[^1];
        if (!char.IsAsciiDigit(d)) return false;
        tenths = whole * 10 + (d - '0');
        return tenths is >= 1 and <= MAX_TENTHS;
    }

    /// <summary>One table line, as the medals command writes it and <see cref="TryParseLine"/> reads it.</summary>
    public static string FormatLine(int level, ParTimes pars) => level.ToString(CultureInfo.InvariantCulture) + " " + FormatPars(pars);

    /// <summary>"GOLD SILVER BRONZE [FINGERPRINT]", as <see cref="TryParsePars"/> reads it.</summary>
    public static string FormatPars(ParTimes pars)
    {
        var sb = new StringBuilder();
        foreach (int t in new[] { pars.Gold, pars.Silver, pars.Bronze })
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(t > 0 ? (t / 10).ToString(CultureInfo.InvariantCulture) + "." + (t % 10).ToString(CultureInfo.InvariantCulture) : "-");
        }
        if (pars.Fingerprint != null) sb.Append(' ').Append(pars.Fingerprint);
        return sb.ToString();
    }
}
