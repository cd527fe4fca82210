using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Map;


namespace Tolvane.Game.Tests.map;

/// <summary>
/// A game on the headless engine opened on one of the level maps for a player at a given current level.
/// The game scene runs first (as at a real start), then the map is loaded as the idle screen's button does.
/// </summary>
public sealed class MapFixture : IDisposable
{
    public GameFixture Game { get; }

    public MapFixture(int currentLevel, string scene = MapScene.Name, Action? beforeMap = null, int frames = 2, string? contentRoot = null,
        int screenWidth = 640, int screenHeight = 1136)
    {
        Game = new GameFixture(level: 0, contentRoot: contentRoot, screenWidth: screenWidth, screenHeight: screenHeight);
        UserDataUtil.SetCurrentLevel(currentLevel, true);
        beforeMap?.Invoke();
        Engine.Scenes.LoadNow(scene);
        Step(frames);
    }

    public GameEngine Engine => Game.Engine;
    public InjectedInput Input => Game.Input;
    public void Step(int frames = 1) => Game.Step(frames);
    public void TapOn(Selectable widget) => Game.TapOn(widget);

    public Map2 Grid => Engine.FindObjectOfType<Map2>() ?? throw new InvalidOperationException("No grid map.");
    public Map3 Path => Engine.FindObjectOfType<Map3>() ?? throw new InvalidOperationException("No path map.");

    /// <summary>Counts the loads of the game scene from now on.</summary>
    public List<string> LoadsFromNow()
    {
        var loads = new List<string>();
        Engine.Scenes.SceneLoaded += loads.Add;
        return loads;
    }

    /// <summary>Steps until the glide has settled, so every button stands where it will stay.</summary>
    public void SettleGlide()
    {
        Assert.True(Game.StepUntil(() => Grid.OpeningGlide is not { IsActive: true } && Grid.scrollRect!.Velocity == 0f, 400));
    }

    /// <summary>Scrolls the button of <paramref name="level"/> to the middle of the view, then taps it.</summary>
    public void TapLevel(int level)
    {
        Map2Grid grid = Grid.GridOf(level) ?? throw new Xunit.Sdk.XunitException("no button for level " + level);
        ShowLevel(level);
        TapOn(grid.Button!);
    }

    public void ShowLevel(int level)
    {
        Assert.NotNull(Grid.GridOf(level));
        ScrollRect scroll = Grid.scrollRect!;
        Grid.OpeningGlide?.Kill();
        float y = Grid.contentBottomPad + Grid.PlaceY(level);
        float view = Grid.VisibleHeight, height = scroll.Content!.Height;
        scroll.VerticalNormalizedPosition = Math.Clamp((y - view * 0.5f) / (height - view), 0f, 1f);
        Step();
    }

    public void Dispose() => Game.Dispose();
}

