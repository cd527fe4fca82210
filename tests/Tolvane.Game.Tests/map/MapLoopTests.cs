/*
 * Drives the game with its autopilot on the headless fixture and checks where the player ends up.
 * An AutopilotMapPlan placed in the engine's services steers the run, and the test only steps
 * frames, waiting for one stage after another, so the waits must keep the order of play.
 */
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Pilot;


namespace Tolvane.Game.Tests.map;

/// <summary>The whole loop through the player's own input: idle screen, map button, a level on the map, play, result, idle.</summary>
public class MapLoopTests
{
    [Fact]
    public void The_autopilot_opens_the_map_from_the_idle_screen_replays_a_level_and_comes_back_to_the_idle_screen()
    {
        var levels = new Dictionary<int, string> { [1] = "test\nBasin 0 0\n", [2] = "test\nBasin 0 0\n", [3] = "test\nBasin 0 0\n", [4] = "test\nBasin 0 0\n" };
        using var f = new GameFixture(autopilot: true, level: 0, levels: levels);
        // The player stands at level 3 while the plan picks level 2, so the run is a replay and
        // the final check expects 3 unchanged.
        UserDataUtil.SetCurrentLevel(3, true);
        var plan = new AutopilotMapPlan { MapVisits = 1, Level = 2 };
        f.Engine.Services.Set(plan);
        var scenes = new List<string>();
        // Subscribed before the first load, so the list starts with the game scene.
        f.Engine.Scenes.SceneLoaded += scenes.Add;
        f.Session.LoadScene();

        Assert.True(f.StepUntil(() => plan.Picked.Count == 1, 900), "the autopilot did not pick a level on the map");
        Assert.True(f.StepUntil(() => GameMain.Instance?.Logic is { m_Level: 2, state: GameState.Playing }, 300), "level 2 did not start from the map");
        Assert.Equal([GameScene.Name, MapScene.Name, GameScene.Name], scenes);
        Assert.True(f.StepUntil(() => f.State == GameState.Result, 3600), "level 2 was not cleared");
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 1200), "the clear did not lead back to the idle screen");
        Assert.Equal(3, UserDataUtil.GetCurrentLevel()); // a replay does not move the player on
        Assert.Equal([2], plan.Picked);
        Assert.Equal(0, GameMain.s_Level);
    }
}
