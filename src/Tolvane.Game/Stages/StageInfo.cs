namespace Tolvane.Game.Stages;

public partial class StageBuilder
{
    /// <summary>One shape line of a level text: template name, turn about the vertical axis, gem number.</summary>
    public readonly record struct ShapeInfo(string name, int rotation, int crystal);

    /// <summary>One parsed level: its shapes in play order, the last being the goal shape.</summary>
    public sealed record StageInfo(List<ShapeInfo> shapeList);

    /// <summary>The address of one shape of one level.</summary>
    public readonly record struct ShapeIndex(int level, int index);

    /// <summary>Parses a level text; see <see cref="LevelTextParser"/>.</summary>
    public static StageInfo ParseLevelText(string text) => LevelTextParser.Parse(text);
}
