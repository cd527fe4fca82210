using System.Globalization;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Map;

/// <summary>
/// The gem-count table the level maps read: one line "LEVEL COUNT" per level, fields split at single spaces,
/// later lines for a level replacing earlier ones, exactly empty lines skipped. A line that is not two
/// integers is skipped with a log, so one bad line cannot take every other level's gem count with it.
/// </summary>
public static class MapCrystalTable
{
    /// <summary>The table beside the level texts of the level set <paramref name="levelIndex"/> (Lv1/crystal).</summary>
    /// <summary>The path map's own table (the tools write it beside the grid map's, from the same levels).</summary>
    public const string PATH_MAP_TABLE = "Level3/crystal";

    public static string PathFor(int levelIndex) => "Lv" + levelIndex.ToString(CultureInfo.InvariantCulture) + "/crystal";

    /// <summary>Reads the table at <paramref name="path"/> into <paramref name="into"/>; false (logged) when it is missing.</summary>
    public static bool Load(string path, Dictionary<int, int> into)
    {
        TextAsset? text = Resources.Load<TextAsset>(path);
        if (text == null)
        {
            Log.Error("Crystal.txt not found");
            return false;
        }
        Parse(text.Text, into, path);
        return true;
    }

    /// <summary>Adds the table's lines to <paramref name="into"/>; returns how many lines were skipped as bad.</summary>
    public static int Parse(string text, Dictionary<int, int> into, string name = "crystal")
    {
        int bad = 0, firstBad = 0, lineNo = 0;
        foreach (string line in text.Split('\n'))
        {
            lineNo++;
            if (line.Length == 0) continue;
            if (TryParseLine(line, out int level, out int count))
            {
                into[level] = count;
                continue;
            }
            if (bad++ == 0) firstBad = lineNo;
        }
        if (bad > 0)
        {
            Log.Error($"{name}: {bad.ToString(CultureInfo.InvariantCulture)} line(s) are not \"LEVEL COUNT\" and were skipped (first: line {firstBad.ToString(CultureInfo.InvariantCulture)}).");
        }
        return bad;
    }

    /// <summary>Field one the level, field two its gem count (0 or more); fields after the second are ignored.</summary>
    public static bool TryParseLine(string line, out int level, out int count)
    {
        level = count = 0;
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0) return false;
        int end = line.IndexOf(' ', space + 1);
        ReadOnlySpan<char> first = line.AsSpan(0, space);
        ReadOnlySpan<char> second = end < 0 ? line.AsSpan(space + 1) : line.AsSpan(space + 1, end - space - 1);
        // An empty field (two spaces in a row) is a format error, as is anything but an integer.
        if (first.Length == 0 || second.Length == 0) return false;
        if (!int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out level)) return false;
        if (!int.TryParse(second, NumberStyles.Integer, CultureInfo.InvariantCulture, out count)) return false;
        // A negative maximum would show as "0/-1": the line is wrong, not the level.
        return count >= 0;
    }
}
