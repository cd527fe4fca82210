using System.Globalization;
using System.Text;
using Tolvane.Game.Stages;

namespace Tolvane.Tools;

/// <summary>
/// Writes the gem-count tables the level maps read, content/Lv1/crystal.txt (the grid map) and
/// content/Level3/crystal.txt (the path map), from the level texts: one line "LEVEL COUNT" per level, the
/// count being the gems the level really places (a gem number of 1 or more on a shape that has gem places).
/// </summary>
public static class CrystalTable
{
    public static readonly string[] Tables = ["Lv1/crystal.txt", "Level3/crystal.txt"];

    public static int Run(string contentRoot, int last = 999)
    {
        var shapeGems = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (LevelGenerator.ShapeEntry s in LevelGenerator.LoadLibrary(contentRoot)) shapeGems[s.Name] = s.Gems;
        var sb = new StringBuilder();
        int levels = 0, gems = 0;
        for (int level = 1; level <= last; level++)
        {
            string path = Path.Combine(contentRoot, "Lv1", level.ToString(CultureInfo.InvariantCulture) + ".txt");
            if (!File.Exists(path)) continue;
            int count = GemCount(StageBuilder.ParseLevelText(File.ReadAllText(path)), shapeGems);
            sb.Append(level.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(count.ToString(CultureInfo.InvariantCulture)).Append('\n');
            levels++;
            gems += count;
        }
        foreach (string table in Tables)
        {
            string file = Path.Combine(contentRoot, table);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, sb.ToString());
        }
        Console.WriteLine($"crystal: {levels} levels, {gems} gems, written to {string.Join(" and ", Tables)}");
        return 0;
    }

    /// <summary>Gems a level places: one per shape line with a gem number on a shape that has gem places.</summary>
    public static int GemCount(StageBuilder.StageInfo info, IReadOnlyDictionary<string, int> shapeGems)
    {
        int count = 0;
        foreach (StageBuilder.ShapeInfo shape in info.shapeList)
        {
            if (shape.crystal >= 1 && shapeGems.TryGetValue(shape.name, out int places) && places > 0) count++;
        }
        return count;
    }
}
