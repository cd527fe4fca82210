namespace Tolvane.Game.Foundation;

/// <summary>
/// The names of the scenes besides the game scene (<see cref="GameScene.Name"/>), so that any screen may switch
/// to one by name without naming the classes that build it.
/// </summary>
public static class SceneNames
{
    /// <summary>The grid level map (map/Map2Scene).</summary>
    public const string GridMap = "Map2";

    /// <summary>The 3D path map (map/Map3Scene).</summary>
    public const string PathMap = "Map3";

    /// <summary>The installed packs (packs/PacksScene).</summary>
    public const string Packs = "Packs";

    /// <summary>The shape and level editor (editor/ShapeEditor).</summary>
    public const string Editor = "ShapeEditor";
}
