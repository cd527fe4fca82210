namespace Tolvane.Game.Data;

/// <summary>How deep a run went: the level boundaries crossed and the shapes landed on.</summary>
public readonly record struct EndlessDepth(int Levels, int Shapes)
{
    /// <summary>A deeper run has landed on more shapes; levels follow from shapes.</summary>
    public bool IsDeeperThan(EndlessDepth other) => Shapes > other.Shapes;
}
