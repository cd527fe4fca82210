using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;


namespace Tolvane.Game.Map;

/// <summary>
/// The level maps' scenes: the grid map "Map2" and the path map "Map3", the view the player chose last
/// (remembered in <see cref="GameSettings.MapView"/>), and the two ways out of a map: a level picked to play,
/// or back to the game.
/// </summary>
public static class MapScene
{
    /// <summary>The grid map; the idle screen's map button opens it unless the player chose the path map.</summary>
    public const string Name = SceneNames.GridMap;

    /// <summary>The 3D path map, the second view of the map.</summary>
    public const string PathName = SceneNames.PathMap;

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(Name, Map2Scene.Build);
        engine.Scenes.Register(PathName, Map3Scene.Build);
    }

    /// <summary>The map view to open: the one the player chose last, the grid map when none is stored.</summary>
    public static string Chosen
    {
        get
        {
            return GameSettings.Current.MapView == PathName ? PathName : Name;
        }
    }

    /// <summary>Switches to the other map view and remembers the choice.</summary>
    public static void SwitchTo(string scene)
    {
        GameSettings settings = GameSettings.Current;
        if (settings.MapView != scene)
        {
            settings.MapView = scene;
            settings.Save();
        }
        ThreadEngine.Current.Scenes.Load(scene);
    }

    /// <summary>Starts <paramref name="level"/> in the game scene; the game scene clears the request once it has used it.</summary>
    public static void Play(int level)
    {
        GameSession.Current.RequestedLevel = level;
        ThreadEngine.Current.Scenes.Load(GameScene.Name);
    }

    /// <summary>Opens the map the player chose last (the pause menu's Level map, the idle screen's map button).</summary>
    public static void Open() => ThreadEngine.Current.Scenes.Load(Chosen);

    /// <summary>Leaves the map without a pick: the game scene on the player's current level.</summary>
    public static void BackToGame()
    {
        GameSession.Current.RequestedLevel = 0;
        ThreadEngine.Current.Scenes.Load(GameScene.Name);
    }
}
