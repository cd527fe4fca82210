using System.Globalization;
using Tolvane.Engine.Core;
using static Tolvane.Game.Stages.StageBuilder;

namespace Tolvane.Game.Stages;

/// <summary>
/// Reads a level text (content/Lv1/N.txt): a header line ("level N shapes K"), then one
/// "name rotation gem" line per shape in play order, the last being the goal shape.
/// <list type="bullet">
/// <item>Lines end with LF or CRLF; blank lines anywhere after the header are skipped.</item>
/// <item>Fields are split at single spaces, so two spaces make an empty field (a parse error); fields after
/// the third are ignored.</item>
/// <item>The rotation turns the shape about the vertical axis by a quarter turn: 0, 90, 180 or 270. Another
/// multiple of 90 (360, -90) is read as the same turn within those four; anything else is snapped to the
/// nearest quarter turn. Both are logged as warnings.</item>
/// <item>The gem number is 0 for no gem, else which of the shape's gem places holds it. A negative number
/// is read as 0, with a warning.</item>
/// <item>A header "level N shapes K" whose K differs from the shape lines found is a warning, and so is a
/// first line that reads like a shape line (the header is missing, so the first shape would be lost).</item>
/// </list>
/// A shape line that cannot be read at all (too few fields, an empty name, a number that is not a whole
/// number) throws <see cref="FormatException"/>: the level is refused whole rather than played half.
/// </summary>
public static class LevelTextParser
{
    /// <param name="text">The level text.</param>
    /// <param name="name">Names the level in messages ("level 12").</param>
    public static StageInfo Parse(string text, string name = "level text")
    {
        var shapes = new List<ShapeInfo>();
        string[] lines = text.Split('\n');
        string header = lines[0].TrimEnd('\r');
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            int at = i + 1;
            string[] fields = line.Split(' ');
            if (fields.Length < 3) throw new FormatException($"{name}: line {at}: a shape line needs a name, a rotation and a gem number: \"{line}\"");
            if (fields[0].Length == 0) throw new FormatException($"{name}: line {at}: the shape name is empty: \"{line}\"");
            int rotation = Rotation(WholeNumber(fields[1], name, at), name, at);
            int gem = WholeNumber(fields[2], name, at);
            if (gem < 0)
            {
                Log.Warning($"{name}: line {at}: gem number {gem.ToString(CultureInfo.InvariantCulture)} is below 0; read as 0 (no gem)");
                gem = 0;
            }
            shapes.Add(new ShapeInfo(fields[0], rotation, gem));
        }
        CheckHeader(header, shapes.Count, name);
        return new StageInfo(shapes);
    }

    private static int Rotation(int degrees, string name, int line)
    {
        // Snap to the nearest quarter turn (halfway rounds to even), then bring it into 0..270.
        long quarters = (long)Math.Round(degrees / 90.0);
        int turn = (int)(((quarters % 4) + 4) % 4) * 90;
        if (turn != degrees)
        {
            string what = degrees % 90 == 0 ? "is the same turn as" : "is not a quarter turn; read as";
            Log.Warning($"{name}: line {line.ToString(CultureInfo.InvariantCulture)}: rotation {degrees.ToString(CultureInfo.InvariantCulture)} {what} {turn.ToString(CultureInfo.InvariantCulture)}");
        }
        return turn;
    }

    private static int WholeNumber(string field, string name, int line)
    {
        if (int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException($"{name}: line {line.ToString(CultureInfo.InvariantCulture)}: \"{field}\" is not a whole number");
    }

    /// <summary>The generator writes "level N shapes K"; a K that disagrees means lines were lost or added by hand.</summary>
    private static void CheckHeader(string header, int count, string name)
    {
        string[] fields = header.Split(' ');
        if (fields.Length >= 3 && fields[0].Length > 0 && int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            && int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            Log.Warning($"{name}: line 1 is the header but reads like a shape line; \"{header}\" is not played");
            return;
        }
        string[] words = header.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 4 || words[0] != "level" || words[2] != "shapes") return;
        if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int declared) || declared == count) return;
        Log.Warning($"{name}: the header says {declared.ToString(CultureInfo.InvariantCulture)} shapes, the text has {count.ToString(CultureInfo.InvariantCulture)}");
    }
}
