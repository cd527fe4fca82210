using Tolvane.Engine;

namespace Tolvane.Tools;

/// <summary>Content tools: each command regenerates or checks one kind of content.</summary>
public static class Program
{
    private const string Usage = """
        usage: dotnet run --project tools/Tolvane.Tools -- COMMAND
          materials          write the colour materials of every level pattern
          levels             write the level texts
          sounds             write the generated sound clips
          mapart             write the level map's tiles, place templates, button templates and materials
          verify FROM-TO     play levels FROM..TO headless with the autopilot and report
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string content = ContentLocator.Find();
        switch (args[0])
        {
            case "materials": return MaterialGenerator.Run(content);
            case "sounds": return SoundGenerator.Run(content);
            case "mapart": return MapArtGenerator.Run(content);
            case "verify":
                if (args.Length < 2 || !TryRange(args[1], out int vFrom, out int vTo)) return BadRange();
                return Verify.Run(vFrom, vTo);
            case "levels":
                if (!TryRange(args.Length > 1 ? args[1] : "1-30", out int from, out int to)) return BadRange();
                return LevelGenerator.Run(content, from, to);
            default:
                Console.Error.WriteLine("unknown command: " + args[0]);
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    private static int BadRange()
    {
        Console.Error.WriteLine("a level range looks like 1-30");
        return 2;
    }

    /// <summary>Reads "FROM-TO" (or a single level) within 1..999.</summary>
    public static bool TryRange(string text, out int from, out int to)
    {
        from = to = 0;
        string[] parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return false;
        if (!int.TryParse(parts[0], out from)) return false;
        to = from;
        if (parts.Length == 2 && !int.TryParse(parts[1], out to)) return false;
        return from >= 1 && to <= 999 && from <= to;
    }
}
