namespace Tolvane.Game;

/// <summary>The grid map scene's name; the idle screen's map button loads it.</summary>
public static class MapScene
{
    public const string Name = "Map2";
}
