using System.Globalization;
using Tolvane.Game.Records;

namespace Tolvane.Tools;

/// <summary>
/// The verify command's check of the par table: every level has its line, measured on the level's content as it
/// is now, and the honest autopilot's clear is no slower than the level's best par (gold where the skilled pilot
/// clears). A table left behind by regenerated levels shows here.
/// </summary>
public sealed class MedalCheck
{
    private readonly Dictionary<int, ParTimes> _table;
    private readonly Dictionary<int, string?> _fingerprints;
    private readonly List<int> _slower = [], _missing = [], _stale = [];
    private int _beaten, _withPar;

    private MedalCheck(Dictionary<int, ParTimes> table, Dictionary<int, string?> fingerprints)
    {
        _table = table;
        _fingerprints = fingerprints;
    }

    public static MedalCheck Load(string contentRoot, int from, int to)
    {
        var table = new Dictionary<int, ParTimes>();
        string path = Medals.TablePath(contentRoot);
        if (File.Exists(path)) MedalTable.Parse(File.ReadAllText(path), table, path);
        return new MedalCheck(table, Medals.Fingerprints(contentRoot, from, to));
    }

    /// <summary>What the clear's time says against the level's par, for the level's report line; tallied for <see cref="Close"/>.</summary>
    public string Check(LevelProof r)
    {
        if (!_table.TryGetValue(r.Level, out ParTimes pars))
        {
            _missing.Add(r.Level);
            return ", NO PAR TIMES";
        }
        string note = "";
        if (pars.Fingerprint == null || pars.Fingerprint != _fingerprints.GetValueOrDefault(r.Level))
        {
            _stale.Add(r.Level);
            note = ", PARS MEASURED ON OTHER CONTENT";
        }
        Medal best = pars.Best;
        if (!r.Cleared || r.ClearSteps <= 0 || best == Medal.None) return note;
        _withPar++;
        string clear = LevelRecords.FormatSteps(r.ClearSteps);
        string par = best.ToString().ToLowerInvariant() + " " + ParTimes.Format(pars.Of(best));
        if (r.ClearSteps <= pars.StepsOf(best))
        {
            _beaten++;
            return $", clear {clear} (par {par}){note}";
        }
        _slower.Add(r.Level);
        return $", clear {clear} SLOWER THAN {par}{note}";
    }

    /// <summary>Prints the totals; true when every level has its pars, measured on its content, and the autopilot beat them all.</summary>
    public bool Close()
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"medals: the autopilot beat the best par on {_beaten} of {_withPar} clears with a par"));
        Report("slower than their best par", _slower);
        Report("have no line in the par table (run the medals command)", _missing);
        Report("have pars measured on other content (run the medals command)", _stale);
        return _slower.Count == 0 && _missing.Count == 0 && _stale.Count == 0;
    }

    private static void Report(string what, List<int> levels)
    {
        if (levels.Count == 0) return;
        string list = string.Join(' ', levels.Take(40).Select(l => l.ToString(CultureInfo.InvariantCulture)));
        Console.WriteLine($"medals: {levels.Count} levels {what}: {list}{(levels.Count > 40 ? " ..." : "")}");
    }
}
