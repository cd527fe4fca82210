/*
 * Checks that static entry points such as UserDataUtil, GameMain and AnalyticsWrapper answer for
 * the right game when several run in one process. On one thread, the game stepped last is the one
 * they reach, so the first test steps a game before it reads or writes its state. On two threads,
 * two games play at once and must end with their own progress and save folder.
 */
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Tests.game;

/// <summary>A running game owns its state: two games in one process never see each other's.</summary>
public sealed class GameSessionTests
{
    [Fact]
    public void Two_games_in_one_process_keep_their_own_progress_caches_and_records()
    {
        using var a = new GameFixture(level: 3);
        using var b = new GameFixture(level: 7);

        a.Step();
        // These writes follow a.Step(), so they land in the first game. Without that step they
        // would go to the second, which was created last.
        GameMain.s_Level = 30; // a pick on a's map, not yet played
        UserDataUtil.SetCrystalNum(41);
        AnalyticsWrapper.LogEvent("only_in_a");
        var vibrator = new AndroidVibrator();
        AndroidVibrator.Current = vibrator;
        HapticManager.Play(HapticManager.Type.Heavy);

        b.Step();
        Assert.Equal(0, UserDataUtil.GetCrystalNum());
        Assert.DoesNotContain("only_in_a", AnalyticsWrapper.RecentEvents);
        Assert.NotSame(vibrator, AndroidVibrator.Current);
        Assert.Equal(0, GameMain.s_Level); // b's start used its own request
        Assert.Same(b.Main, GameMain.Instance);
        Assert.Equal(7, b.Logic.GetLevel());
        Assert.NotSame(a.Stage.GetCurrentShape().GetComponent<ShapeGrid>()!.Layout, b.Stage.GetCurrentShape().GetComponent<ShapeGrid>()!.Layout);

        a.Step();
        // Stepping the first game again brings its values back: 41 crystals and the unplayed
        // request for level 30.
        Assert.Equal((41, 30), (UserDataUtil.GetCrystalNum(), GameMain.s_Level));
        Assert.Single(vibrator.Played);
        Assert.Same(a.Main, GameMain.Instance);
    }

    [Fact]
    public void Games_on_two_threads_play_side_by_side_without_crossing()
    {
        // Each game clears its own first level with the autopilot and records it in its own save.
        static (int Level, int Reached, string Folder) Play(int level)
        {
            // The static values in the return tuple are read on the playing thread and before the
            // fixture is disposed, while they still belong to this game.
            using var game = new GameFixture(level: level, autopilot: true);
            game.StepUntil(() => game.State == GameState.Clear, 60 * 90);
            return (game.Logic.m_TempLevel, UserDataUtil.GetCurrentLevel(), UserDataUtil.SAVE_PATH);
        }

        (int Level, int Reached, string Folder) first = default, second = default;
        Exception? fault = null;
        var threads = new[]
        {
            new Thread(() => { try { first = Play(2); } catch (Exception e) { fault = e; } }),
            new Thread(() => { try { second = Play(5); } catch (Exception e) { fault = e; } }),
        };
        foreach (Thread t in threads) t.Start();
        // Joining also makes the results written by the threads visible here, so it must come
        // before they are read.
        foreach (Thread t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(3)), "a game did not finish");
        Assert.Null(fault);

        // Clearing level 2 stores 3 as the level reached, and clearing 5 stores 6. Progress
        // leaking between the games would break one of the pairs.
        Assert.Equal((2, 3), (first.Level, first.Reached));
        Assert.Equal((5, 6), (second.Level, second.Reached));
        Assert.NotEqual(first.Folder, second.Folder);
    }
}
