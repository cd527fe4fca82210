using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Editor;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Packs;
using Tolvane.Game.Skins;


namespace Tolvane.Game.Flow;


/// <summary>
/// Puts the game onto an engine: its resource loaders, the save data in the engine's data folder, the
/// physics step length and the game's scenes. The executable, the tools and the tests all start this way.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The physics step length, a project setting: Jitter2 is happiest at 1/60 s or shorter.</summary>
    public const float PHYSICS_STEP = GameScene.PHYSICS_STEP;

    /// <summary>
    /// Installs the game on <paramref name="engine"/> and reads the save. Missing or broken save-key
    /// settings end the start with a <see cref="GameStartException"/>: without them no save can be read.
    /// </summary>
    public static void Install(GameEngine engine, TimeProvider? clock = null)
    {
        engine.Time.FixedDeltaTime = PHYSICS_STEP;
        GameResources.Register(engine);
        string settingsPath = Path.Combine(engine.Resources.ContentRoot, SaveFileSettings.CONTENT_PATH);
        SaveFileSettings settings;
        try
        {
            settings = SaveFileSettings.Load(settingsPath);
        }
        catch (Exception e) when (e is InvalidDataException || SafeFiles.IsFileFault(e))
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? settingsPath + " is missing" : e.Message;
            throw new GameStartException("the save file's key settings cannot be read: " + why.TrimEnd('.') + ". Reinstall the game's content folder.");
        }
        UserDataUtil.Configure(engine.App.PersistentDataPath, settings, clock);
        UserDataUtil.Load();
        GameSceneBuilder.Register(engine);
        DeveloperTools.RegisterScenes?.Invoke(engine);
        MapScene.Register(engine);
        ShapeEditor.Register(engine);
        PacksScene.Register(engine);
    }
}
