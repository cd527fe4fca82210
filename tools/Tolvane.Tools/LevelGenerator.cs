using System.Globalization;
using System.Text;
using Tolvane.Game;

namespace Tolvane.Tools;

/// <summary>
/// Writes the level texts content/Lv1/N.txt from the shape library, deterministically (the same seed
/// gives the same files).
///
/// The curve: the number of shapes grows from 2 toward 8–10 and the hardest shape tier allowed rises
/// with the level. Every tenth level is a breather (one shape fewer, one tier lower); every fifth level
/// that is not a tenth is a "boss" (one shape more, one tier higher). The first levels keep every shape
/// unturned; later ones turn shapes by quarter turns, and gems lie on about half of the shapes.
/// </summary>
public static class LevelGenerator
{
    public const int SEED = 20261223;

    /// <summary>The shape a new player meets first.</summary>
    public const string FIRST_SHAPE = "Basin";

    public sealed record ShapeEntry(string Name, int Tier, int Gems);

    public static int Run(string contentRoot, int from, int to)
    {
        List<ShapeEntry> library = LoadLibrary(contentRoot);
        if (library.Count == 0)
        {
            Console.Error.WriteLine("levels: no shapes under " + Path.Combine(contentRoot, "Shape"));
            return 1;
        }
        string dir = Path.Combine(contentRoot, "Lv1");
        Directory.CreateDirectory(dir);
        for (int level = from; level <= to; level++)
        {
            File.WriteAllText(Path.Combine(dir, level.ToString(CultureInfo.InvariantCulture) + ".txt"), LevelText(level, library));
        }
        Console.WriteLine($"levels: wrote {to - from + 1} level texts to {dir}");
        return 0;
    }

    public static List<ShapeEntry> LoadLibrary(string contentRoot)
    {
        var list = new List<ShapeEntry>();
        string dir = Path.Combine(contentRoot, "Shape");
        if (!Directory.Exists(dir)) return list;
        foreach (string file in Directory.GetFiles(dir, "*.shape").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            ShapeLayout layout = ShapeLayout.Parse(File.ReadAllText(file), "Shape/" + name);
            list.Add(new ShapeEntry(name, layout.Tier, layout.Gems.Count));
        }
        return list;
    }

    /// <summary>How many shapes a level has.</summary>
    public static int ShapeCount(int level)
    {
        int n = Math.Min(2 + (level - 1) / 6, 9);
        if (level % 10 == 0) n--;
        else if (level % 5 == 0) n++;
        return Math.Clamp(n, 2, 10);
    }

    /// <summary>The hardest shape tier a level may use.</summary>
    public static int MaxTier(int level)
    {
        int tier = level switch { <= 4 => 1, <= 12 => 2, <= 22 => 3, <= 40 => 4, _ => 5 };
        if (level % 10 == 0) tier--;
        else if (level % 5 == 0) tier++;
        return Math.Clamp(tier, 1, 5);
    }

    public static string LevelText(int level, List<ShapeEntry> library)
    {
        var random = new Random(SEED + level * 7919);
        int n = ShapeCount(level);
        int maxTier = MaxTier(level);
        var pool = library.Where(s => s.Tier <= maxTier).ToList();
        var hardest = pool.Where(s => s.Tier == pool.Max(p => p.Tier)).ToList();
        var sb = new StringBuilder();
        sb.Append("level ").Append(level.ToString(CultureInfo.InvariantCulture)).Append(" shapes ").Append(n.ToString(CultureInfo.InvariantCulture)).Append('\n');
        string? previous = null;
        for (int i = 0; i < n; i++)
        {
            // Boss levels end on one of the hardest shapes allowed; otherwise shapes never repeat back to back.
            List<ShapeEntry> choices = level % 5 == 0 && level % 10 != 0 && i == n - 1 ? hardest : pool;
            // The very first shape of the game is the plainest one, exit straight ahead.
            if (level == 1 && i == 0) choices = library.Where(s => s.Name == FIRST_SHAPE).DefaultIfEmpty(pool[0]).ToList();
            ShapeEntry shape;
            int guard = 0;
            do shape = choices[random.Next(choices.Count)];
            while (shape.Name == previous && choices.Count > 1 && ++guard < 20);
            previous = shape.Name;
            int rotation = level <= 5 ? 0 : 90 * random.Next(4);
            int crystal = shape.Gems > 0 && random.NextDouble() < 0.5 ? 1 + random.Next(shape.Gems) : 0;
            sb.Append(shape.Name).Append(' ').Append(rotation.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(crystal.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }
}
