using System.Globalization;

namespace Tolvane.Game;

public partial class StageBuilder
{
    /// <summary>One shape line of a level text: template name, turn about the vertical axis, gem number.</summary>
    public readonly record struct ShapeInfo(string name, int rotation, int crystal);

    /// <summary>One parsed level: its shapes in play order, the last being the goal shape.</summary>
    public sealed record StageInfo(List<ShapeInfo> shapeList);

    /// <summary>The address of one shape of one level.</summary>
    public readonly record struct ShapeIndex(int level, int index);

    /// <summary>
    /// Parses a level text: a header line, then "name rotation crystal" per shape, ended by the first
    /// empty line. Lines are split at line feeds only and fields at single spaces, so two spaces make an
    /// empty field. A malformed shape line throws <see cref="FormatException"/>.
    /// </summary>
    public static StageInfo ParseLevelText(string text)
    {
        var shapes = new List<ShapeInfo>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) break;
            if (i == 0) continue;
            string[] fields = line.Split(' ');
            if (fields.Length < 3) throw new FormatException($"Shape line {i} has fewer than three fields: \"{line}\"");
            shapes.Add(new ShapeInfo(fields[0], ParseInt(fields[1], i), ParseInt(fields[2], i)));
        }
        return new StageInfo(shapes);
    }

    private static int ParseInt(string field, int line)
    {
        // The standard integer parse: optional sign, white space around it (a trailing CR) allowed.
        if (int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException($"Shape line {line}: \"{field}\" is not a whole number");
    }
}
