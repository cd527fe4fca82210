using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;


namespace Tolvane.Game.Skins;

/// <summary>A weighted draw over integer keys.</summary>
public static class UtilLot
{
    /// <summary>
    /// A key drawn with probability weight / total, walking the map in its order; 0 for an empty map or a
    /// total of 0 or less. A key of weight 0 (or less) is never drawn.
    /// </summary>
    public static int Lot(IEnumerable<KeyValuePair<int, int>> targetDict)
    {
        ArgumentNullException.ThrowIfNull(targetDict);
        long total = 0;
        foreach (KeyValuePair<int, int> kv in targetDict) total += Math.Max(kv.Value, 0);
        if (total <= 0) return 0;
        long r = (long)(ThreadEngine.Current.Random.Value * total);
        if (r >= total) r = total - 1;
        long sum = 0;
        foreach (KeyValuePair<int, int> kv in targetDict)
        {
            sum += Math.Max(kv.Value, 0);
            if (r < sum) return kv.Key;
        }
        return 0;
    }
}
