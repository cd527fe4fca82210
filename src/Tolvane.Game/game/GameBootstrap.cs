using Tolvane.Engine;

namespace Tolvane.Game;


/// <summary>
/// Puts the game onto an engine: its resource loaders, the save data in the engine's data folder, the
/// physics step length and the game's scenes. The executable, the tools and the tests all start this way.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The physics step length, a project setting: Jitter2 is happiest at 1/60 s or shorter.</summary>
    public const float PHYSICS_STEP = 1f / 60f;

    public static void Install(GameEngine engine)
    {
        engine.Time.FixedDeltaTime = PHYSICS_STEP;
        GameResources.Register(engine);
        SaveFileSettings settings = SaveFileSettings.Load(Path.Combine(engine.Resources.ContentRoot, SaveFileSettings.CONTENT_PATH));
        UserDataUtil.Configure(engine.App.PersistentDataPath, settings);
        UserDataUtil.Load();
        GameScene.Register(engine);
    }
}
