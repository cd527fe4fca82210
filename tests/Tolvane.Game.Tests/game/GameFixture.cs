using Tolvane.Engine;

namespace Tolvane.Game.Tests;

/// <summary>The game scene on a headless engine with a fresh save in a temporary folder.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(int level = 1, bool autopilot = false, int screenWidth = 640, int screenHeight = 1136)
    {
        DataDir = Directory.CreateTempSubdirectory("tolvane-save-").FullName;
        Engine = new Tolvane.Engine.Engine(new EngineOptions
        {
            ContentRoot = ContentLocator.Find(),
            Input = Input,
            Seed = 1,
            App = new ApplicationInfo { PersistentDataPath = DataDir },
        });
        Engine.Screen.Width = screenWidth;
        Engine.Screen.Height = screenHeight;
        GameBootstrap.Install(Engine);
        GameMain.s_Level = level;
        Engine.Scenes.LoadNow(GameScene.Name);
        if (autopilot) new GameObject("Autopilot").AddComponent<Autopilot>().Input = Input;
    }

    public Tolvane.Engine.Engine Engine { get; }
    public InjectedInput Input { get; } = new();
    public string DataDir { get; }

    public GameMain Main => GameMain.Instance ?? throw new InvalidOperationException("No game scene.");
    public GameLogicSeparated Logic => Main.Logic ?? throw new InvalidOperationException("No state machine.");
    public GameContent Content => Main.gameContent!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    /// <summary>Steps until the condition holds or the frames run out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(1f / 60f);
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        GameMain.s_Level = 0;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
