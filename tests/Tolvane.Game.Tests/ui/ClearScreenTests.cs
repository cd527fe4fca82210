using static Tolvane.Game.Flow.GameLogicSeparated;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Skins;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.ui;

/// <summary>The clear screen as a player meets it after a clear: the unlock progress, the popup every fifth step, next.</summary>
public sealed class ClearScreenTests
{
    /// <summary>
    /// With a single shape in the level, its exit is the goal, so one drop clears it.
    /// </summary>
    private const string OneShape = "test\nBasin 0 0\n";

    /// <summary>
    /// Gives each listed level number the same one-shape text.
    /// </summary>
    private static Dictionary<int, string> Levels(params int[] levels) => levels.ToDictionary(l => l, _ => OneShape);

    /// <summary>
    /// Leaves the fixture at the first frame in which the screen shows, so callers can still
    /// observe its whole animation.
    /// </summary>
    private static void Clear(GameFixture f)
    {
        f.StartPlaying();
        f.DropIntoExit();
        Assert.True(f.StepUntil(() => f.ResultScreen.IsShowing, 200), "no clear screen");
    }

    /// <summary>
    /// The bar shows stored steps divided by five: two stored steps fill it from 0.4 to 0.6. With
    /// four stored, this clear is the fifth and the bar runs to 100%.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.2f, "0%", "20%", false)]
    [InlineData(4, 0.8f, 1f, "80%", "100%", true)]
    [InlineData(2, 0.4f, 0.6f, "40%", "60%", false)]
    public void A_clear_advances_the_unlock_progress_by_one_fifth_and_every_fifth_offers_the_ball(
        int stored, float start, float end, string startText, string endText, bool fifth)
    {
        // The data folder must outlive this fixture, because a second one reads it at the end of
        // the test.
        using var f = new GameFixture(levels: Levels(1, 2)) { KeepData = true };
        for (int i = 0; i < stored; i++) UserDataUtil.IncrementUnlockingProgress();
        int index = UserDataUtil.GetUnlockingIndex();
        var offered = new List<int>();
        bool popupOpen = false;
        UIResult screen = f.ResultScreen;
        screen.m_UnlockingSkinId = () => 1;
        // This popup stays open for half a second and flags it, which makes it visible whether the
        // screen waits for the popup's task or runs ahead.
        screen.m_SkinRewardPopup = async (id, token) =>
        {
            offered.Add(id);
            popupOpen = true;
            await GameTask.Delay(0.5f, token);
            popupOpen = false;
        };

        Clear(f);
        GameObject progress = screen._skinProgress!;
        // Stops on the first frame the progress is active, before the fill has moved noticeably
        // from its start value.
        Assert.True(f.StepUntil(() => progress.ActiveSelf, 120));
        Image fill = screen._skinImage!;
        Assert.Equal(start, fill.FillAmount, 3);
        Assert.Equal(startText, screen._progressText!.Text);
        Assert.NotNull(fill.Sprite?.Texture); // the ball's own picture

        f.Step(45); // half of the 1.5 s step, linear
        // Comparing to one decimal place leaves room for the animation being a frame or so off the
        // exact middle.
        Assert.Equal((start + end) * 0.5f, fill.FillAmount, 1);
        Assert.True(f.StepUntil(() => fill.FillAmount >= end - 1e-4f, 60));
        f.Step();
        Assert.Equal(endText, screen._progressText.Text);

        if (fifth)
        {
            // The fifth step wraps the counter from 4 to 0 and moves the index to the next skin,
            // and both have happened before the popup opens.
            Assert.Equal((0, index + 1), (UserDataUtil.GetUnlockingProgress(), UserDataUtil.GetUnlockingIndex()));
            // 54 frames are 0.9 s at 60 a second, just short of the pause; the popup then has 10
            // frames to appear.
            f.Step(54);
            Assert.Empty(offered); // a second's pause first
            Assert.True(f.StepUntil(() => popupOpen, 10));
            Assert.False(screen.IsWaitingForNext); // next waits for the popup
            Assert.True(f.StepUntil(() => screen.IsWaitingForNext, 60));
            Assert.Equal([1], offered);
            Assert.False(progress.ActiveSelf);
        }
        else
        {
            Assert.Equal(stored + 1, UserDataUtil.GetUnlockingProgress());
            Assert.True(f.StepUntil(() => screen.IsWaitingForNext, 10));
            Assert.True(progress.ActiveSelf); // the progress stays on screen
            Assert.Empty(offered);
        }

        f.TapNext();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 60));
        Assert.False(screen.GameObject.ActiveSelf);

        // The step was saved before next was offered.
        string dir = f.DataDir;
        // Closes the first game before the second opens the same folder. The using declaration
        // disposes it once more at the end, so Dispose has to bear being called twice.
        f.Dispose();
        using var again = new GameFixture(level: 0, levels: Levels(1, 2), dataDir: dir);
        Assert.Equal((fifth ? 0 : stored + 1, fifth ? index + 1 : index), (UserDataUtil.GetUnlockingProgress(), UserDataUtil.GetUnlockingIndex()));
    }

    [Fact]
    public void With_no_ball_left_to_release_nothing_is_counted_and_next_follows_the_header()
    {
        using var f = new GameFixture(levels: Levels(1, 2));
        // An id of -1 says there is no skin to unlock, so the screen skips the progress and its
        // count.
        f.ResultScreen.m_UnlockingSkinId = () => -1;
        Clear(f);
        Assert.True(f.StepUntil(() => f.ResultScreen.IsWaitingForNext, 40)); // the 0.5 s slide and a frame or two
        Assert.False(f.ResultScreen._skinProgress!.ActiveSelf);
        Assert.Equal(0, UserDataUtil.GetUnlockingProgress());
    }

    [Fact]
    public void The_fifth_clear_offers_the_released_progress_skin_in_the_reward_popup()
    {
        using var f = new GameFixture(levels: Levels(1, 2));
        for (int i = 0; i < 4; i++) UserDataUtil.IncrementUnlockingProgress();
        // Read before the clear, since the fifth step moves the pending unlock on to the next
        // skin.
        Constant.AchievementData first = AchievementUtil.GetPendingUnlock()!.Value;
        UISkinReward popup = f.Content._uiSkinReward!;

        Clear(f);
        Assert.True(f.StepUntil(() => popup.IsShowing, 400), "the reward popup was not offered");
        Assert.Equal(1, UserDataUtil.GetUnlockingIndex());
        // The decline button appears some time after the popup itself, so tapping at once would
        // miss it.
        Assert.True(f.StepUntil(() => popup._laterButton!.GameObject.ActiveInHierarchy, 200), "the decline never showed");
        f.TapOn(popup._laterButton!);
        Assert.True(f.StepUntil(() => !popup.IsShowing, 120));
        f.TapNext();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 120));
        // Declined, the skin stays released and claimable in the shop; the next skin is the one now pending.
        Assert.True(AchievementUtil.IsUnlockable(first));
        // Also holds when no skin is pending any more, as null differs from the first id.
        Assert.NotEqual(first.id, AchievementUtil.GetPendingUnlock()?.id);
    }

    [Fact]
    public void The_autopilot_says_maybe_later_to_the_skin_offer_and_plays_on()
    {
        using var f = new GameFixture(levels: Levels(1, 2, 3), autopilot: true);
        for (int i = 0; i < 4; i++) UserDataUtil.IncrementUnlockingProgress();
        // The limit is 3600 frames, a minute of play, since the autopilot has to clear the level
        // by itself first.
        Assert.True(f.StepUntil(() => f.Content._uiSkinReward!.IsShowing, 60 * 60), "no skin offer");
        Assert.True(f.StepUntil(() => f.Logic.m_Level == 2 && f.State == GameState.Playing, 60 * 30), "the autopilot stopped at the offer");
    }

    public static TheoryData<string> Faults => new() { "popup throws", "save throws", "no picture", "unwired" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_clear_screen_always_reaches_its_next_button(string fault)
    {
        using var f = new GameFixture(levels: Levels(1, 2));
        using LogCapture log = Log.Capture();
        // Four steps are stored so that the clear is a fifth one and runs through counting, saving
        // and popup, where the faults strike.
        for (int i = 0; i < 4; i++) UserDataUtil.IncrementUnlockingProgress();
        UIResult screen = f.ResultScreen;
        if (fault == "unwired")
        {
            screen.m_UnlockingSkinId = null;
            screen.m_SkinRewardPopup = null;
        }
        else
        {
            screen.m_UnlockingSkinId = () => fault == "no picture" ? 9999 : 1;
        }
        if (fault == "popup throws") screen.m_SkinRewardPopup = (_, _) => throw new InvalidOperationException("popup broke");
        // Replaced only now, after the fixture has started, so it is the saves made from here on
        // that fail.
        if (fault == "save throws") GameSession.Of(f.Engine).Data.OpenForWrite = _ => throw new InvalidOperationException("disk gone");

        Clear(f);
        Assert.True(f.StepUntil(() => screen.IsWaitingForNext, 300), "stuck before next");
        f.TapNext();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 60));
        Assert.Equal(2, f.Logic.m_Level);
        Assert.Equal(0, UserDataUtil.GetUnlockingProgress()); // the fifth step was counted whatever failed after it

        switch (fault)
        {
            case "popup throws":
                Assert.True(log.Contains(LogLevel.Error, "popup broke"));
                break;
            case "save throws":
                Assert.True(log.Contains(LogLevel.Error, "UIResult: Save failed: disk gone"));
                break;
            case "unwired":
                Assert.True(log.Contains(LogLevel.Info, "no skin reward popup is wired"));
                break;
        }
        // A missing picture or an unwired popup is an accepted case and must not be logged as an
        // error; only the two thrown exceptions are.
        if (fault is "no picture" or "unwired") Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Level_999_ends_with_its_next_button_and_is_played_again()
    {
        // Only level 999 exists here, so next has to stay on 999 rather than count up to 1000.
        using var f = new GameFixture(level: 999, levels: Levels(999));
        using LogCapture log = Log.Capture();
        Clear(f);
        Assert.True(f.StepUntil(() => f.ResultScreen.IsWaitingForNext, 300));
        var labels = new List<Label>();
        f.ResultScreen.GameObject.GetComponentsInChildren(labels);
        Assert.Contains(labels, l => l.Text == Language.Format("level", 999));
        f.TapNext();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 60));
        Assert.Equal(999, f.Logic.m_Level);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_scene_load_during_the_progress_stops_the_screen_before_it_counts()
    {
        using var f = new GameFixture(levels: Levels(1, 2));
        Clear(f);
        Assert.True(f.StepUntil(() => f.ResultScreen._skinProgress!.ActiveSelf, 120));
        // 20 frames are well inside the 90 that the bar needs, so the step has not been counted
        // when the scene is loaded. The 200 frames afterwards would be enough for a surviving
        // screen to count it.
        f.Step(20);
        f.Session.LoadScene();
        f.Step(200);
        Assert.Equal(0, UserDataUtil.GetUnlockingProgress());
        Assert.Equal(GameState.WaitingToStart, f.State);
    }
}
