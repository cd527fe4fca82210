using System.Globalization;
using System.Text;
using static Tolvane.Game.Stages.StageBuilder;

namespace Tolvane.Game.Stages;

/// <summary>
/// The one writer of level texts (format on <see cref="LevelTextParser"/>): the level generator and the editor's
/// level composer both write through it, so what either writes reads back the same.
/// </summary>
public static class LevelTextWriter
{
    /// <summary>The header the generator writes: "level N shapes K", with " roll R" when the level was kept at a later roll.</summary>
    public static string Header(int level, int shapes, int roll = 0)
    {
        string header = string.Create(CultureInfo.InvariantCulture, $"level {level} shapes {shapes}");
        return roll > 0 ? header + string.Create(CultureInfo.InvariantCulture, $" roll {roll}") : header;
    }

    /// <summary>One shape line, "name rotation gem", with its line feed.</summary>
    public static StringBuilder AppendShape(StringBuilder sb, ShapeInfo shape) =>
        sb.Append(shape.name).Append(' ').Append(shape.rotation.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(shape.crystal.ToString(CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>A whole level text: the header line, then one line per shape in play order.</summary>
    public static string Write(string header, IEnumerable<ShapeInfo> shapes)
    {
        if (header.Contains('\n')) throw new ArgumentException("a header is one line", nameof(header));
        var sb = new StringBuilder(header).Append('\n');
        foreach (ShapeInfo s in shapes)
        {
            if (s.name.Length == 0 || s.name.Contains(' ') || s.name.Contains('\n'))
                throw new ArgumentException("a shape name is one word: \"" + s.name + "\"", nameof(shapes));
            AppendShape(sb, s);
        }
        return sb.ToString();
    }
}
