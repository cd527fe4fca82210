using System.Text;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Records;

namespace Tolvane.Game.Daily;

/// <summary>
/// The medals' par times of the daily levels. A proven day's are measured by the prover and kept beside its level as
/// "Daily/YYYY-MM-DD.medals.txt": note lines starting with '#', then one line "GOLD SILVER BRONZE PRINT" as the par
/// table writes a level's (seconds with one decimal, "-" for no par), PRINT the first 32 hex digits of SHA-256 over
/// the level text they were measured on. The pool's are shipped in <see cref="POOL_PATH"/>, one table line per pool
/// level ("INDEX GOLD SILVER BRONZE PRINT", the index from 1). The file lies in the data folder, so the reader trusts
/// nothing: a file past <see cref="MAX_BYTES"/>, a line that does not read, medals out of order, or a print of another
/// text give no pars, and the day plays without medals.
/// </summary>
public static class DailyPars
{
    /// <summary>The pool's pars, in the content folder beside the pool.</summary>
    public const string POOL_PATH = "Daily/PoolMedals.txt";

    public const int MAX_BYTES = 1024;

    /// <summary>The print of a level text: line ends and trailing blank lines do not count.</summary>
    public static string Print(string levelText)
    {
        string text = levelText.Replace("\r", "", StringComparison.Ordinal).TrimEnd('\n');
        return Convert.ToHexStringLower(ManagedCrypto.Sha256(Encoding.UTF8.GetBytes(text)))[..MedalTable.FINGERPRINT_LENGTH];
    }

    /// <summary>A day's pars file.</summary>
    public static string PathOf(string dataDir, DateOnly date) => Path.Combine(DailyFolder.Of(dataDir), DailyLevel.Key(date) + ".medals.txt");

    /// <summary>The file's text for pars measured on <paramref name="levelText"/>.</summary>
    public static string Format(ParTimes pars, string levelText) =>
        "# Par times in seconds: GOLD SILVER BRONZE PRINT, measured by the pilots on this day's level.\n"
        + MedalTable.FormatPars(pars with { Fingerprint = Print(levelText) }) + "\n";

    /// <summary>Reads a pars file's text: the pars when it holds exactly one sound line measured on <paramref name="levelText"/>, else null.</summary>
    public static ParTimes? Parse(string fileText, string levelText)
    {
        if (fileText.Length > MAX_BYTES) return null;
        ParTimes? found = null;
        foreach (string raw in fileText.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            // One line of pars, no more: a second is a file made by something else.
            if (found != null || !MedalTable.TryParsePars(line.Split(' '), out ParTimes pars) || pars.Fingerprint == null) return null;
            found = pars;
        }
        return found is { } p && p.Fingerprint == Print(levelText) ? p : null;
    }

    /// <summary>The day's kept pars for its level text; null (logged when the file is there) when there are none to use.</summary>
    public static ParTimes? Read(string dataDir, DateOnly date, string levelText)
    {
        string path = PathOf(dataDir, date);
        if (!File.Exists(path)) return null;
        try
        {
            ParTimes? pars = Parse(SafeFiles.ReadText(path, MAX_BYTES), levelText);
            if (pars == null) Log.Warning("DailyPars: " + path + " is not the pars of this day's level; it plays without medals.");
            return pars;
        }
        catch (Exception e) when (e is InvalidDataException || SafeFiles.IsFileFault(e))
        {
            Log.Warning("DailyPars: " + path + " cannot be read (" + e.Message + "); the day plays without medals.");
            return null;
        }
    }

    /// <summary>Keeps a day's pars in its file.</summary>
    public static void Write(string dataDir, DateOnly date, ParTimes pars, string levelText)
    {
        Directory.CreateDirectory(DailyFolder.Of(dataDir));
        SafeFiles.WriteAtomically(PathOf(dataDir, date), Encoding.UTF8.GetBytes(Format(pars, levelText)));
    }

    /// <summary>The shipped pars of a pool level, found by its text's print; null when the pool's table lacks it.</summary>
    public static ParTimes? OfPoolLevel(string levelText)
    {
        TextAsset? table = Resources.Load<TextAsset>(Path.ChangeExtension(POOL_PATH, null));
        if (table == null) return null;
        var pars = new Dictionary<int, ParTimes>();
        MedalTable.Parse(table.Text, pars, POOL_PATH);
        string print = Print(levelText);
        foreach (ParTimes p in pars.Values)
            if (p.Fingerprint == print) return p;
        return null;
    }
}
