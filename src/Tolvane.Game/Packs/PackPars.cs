using System.Text.Json.Nodes;
using Tolvane.Engine.Core;
using Tolvane.Game.Records;

namespace Tolvane.Game.Packs;

/// <summary>
/// The medals' par times of a pack's levels: the manifest's optional "pars", one entry a level, level 1 first, each
/// [gold, silver, bronze] in seconds with at most one decimal, null for a medal (or a whole level) without a par. The
/// export measures them with the pilots; a pack without them (one exported before medals) plays without medals.
/// A pack comes from anyone: an entry that is not three numbers, a time that is no whole tenth of a second or past an
/// hour, medals out of order, or an entry count other than the levels' refuses the pack.
/// </summary>
public static class PackPars
{
    /// <summary>The manifest's "pars" as par times, level 1 first (empty when there are none); throws <see cref="PackRefusedException"/>.</summary>
    public static List<ParTimes> Read(JsonNode? pars, int levels)
    {
        var read = new List<ParTimes>();
        if (pars == null) return read;
        if (pars is not JsonArray all) throw Refuse("pack_pars_not_numbers", 1);
        if (all.Count != levels) throw Refuse("pack_pars_count", all.Count, levels);
        for (int i = 0; i < all.Count; i++)
        {
            int level = i + 1;
            if (all[i] == null)
            {
                read.Add(default);
                continue;
            }
            if (all[i] is not JsonArray medals || medals.Count != 3) throw Refuse("pack_pars_not_numbers", level);
            int[] tenths = new int[3];
            for (int m = 0; m < 3; m++)
                if (!TryTenths(medals[m], out tenths[m])) throw Refuse("pack_pars_not_numbers", level);
            var times = new ParTimes(tenths[0], tenths[1], tenths[2]);
            if (!InOrder(times.Gold, times.Silver) || !InOrder(times.Silver, times.Bronze) || !InOrder(times.Gold, times.Bronze))
                throw Refuse("pack_pars_unsorted", level);
            read.Add(times);
        }
        return read;
    }

    /// <summary>The manifest's "pars" for <paramref name="pars"/>, or null when no level has one.</summary>
    public static JsonArray? Write(IReadOnlyList<ParTimes> pars)
    {
        if (!pars.Any(p => p.Any)) return null;
        var all = new JsonArray();
        foreach (ParTimes p in pars)
        {
            if (!p.Any)
            {
                all.Add(null);
                continue;
            }
            all.Add((JsonNode)new JsonArray(Seconds(p.Gold), Seconds(p.Silver), Seconds(p.Bronze)));
        }
        return all;
    }

    /// <summary>The pars as the game's medals read them, by pack level.</summary>
    public static LevelMedals Medals(IReadOnlyList<ParTimes> pars)
    {
        var byLevel = new Dictionary<int, ParTimes>();
        for (int i = 0; i < pars.Count; i++) if (pars[i].Any) byLevel[i + 1] = pars[i];
        return new LevelMedals(byLevel);
    }

    // A time as the par table spells it ("8.2"), a number of the manifest written as spelt.
    private static JsonNode? Seconds(int tenths) => tenths > 0 ? JsonText.Parse(ParTimes.Format(tenths)[..^2]) : null;

    private static bool InOrder(int better, int worse) => better == 0 || worse == 0 || better <= worse;

    /// <summary>Null (no par: 0) or a number of seconds that is a whole tenth, from 0.1 s to an hour.</summary>
    private static bool TryTenths(JsonNode? token, out int tenths)
    {
        tenths = 0;
        if (token == null) return true;
        if (JsonText.Kind(token) is not (JsonKind.Integer or JsonKind.Float)) return false;
        double seconds;
        try
        {
            seconds = JsonText.Double(token);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            return false;
        }
        if (!double.IsFinite(seconds)) return false;
        double scaled = seconds * 10.0;
        if (scaled < 1 || scaled > MedalTable.MAX_TENTHS) return false;
        double whole = Math.Round(scaled);
        if (Math.Abs(scaled - whole) > 1e-6) return false;
        tenths = (int)whole;
        return true;
    }

    private static PackRefusedException Refuse(string key, params object[] args) => new(new PackRefusal(key, args));
}
