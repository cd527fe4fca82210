/*
 * Takes the level mode's state machine through whole attempts on a headless game: the wait for the
 * tap, play, a clear or a death, the result, and then a retry, a rewarded continue or the next
 * level. A test builds a fixture over short level texts and a fresh save, moves the ball by
 * teleport or injected input, and steps frames until the machine reaches the state in question. It
 * then compares the machine with the stage, the HUD and the stored data, which have to agree.
 * Stored data is read through the static UserDataUtil, so a fixture must exist before it is asked.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using static Tolvane.Game.Flow.GameLogicSeparated;

namespace Tolvane.Game.Tests.game;

/// <summary>
/// Limits given to StepUntil are frames of a sixtieth of a second, so 30 means half a second and
/// 120 two seconds. Where the frame length itself matters, a test passes its own.
/// </summary>
public class GameLogicTests
{
    /// <summary>
    /// The first line is a heading, and each line after it makes one shape; a last number of 1 puts
    /// a gem on it. Here shapes 0 and 1 have gems and shape 2 has none.
    /// </summary>
    private const string ThreeShapes = "test\nBasin 0 1\nBasin 0 1\nBasin 0 0\n";
    private const string OneShape = "test\nBasin 0 0\n";
    private const string OneShapeWithGem = "test\nBasin 0 1\n";

    /// <summary>
    /// Gives the same text to each number listed. A number left out falls through to the shipped
    /// file, so a test that goes on to the next level lists that one too.
    /// </summary>
    private static Dictionary<int, string> Levels(string text, params int[] numbers)
    {
        var map = new Dictionary<int, string>();
        foreach (int n in numbers) map[n] = text;
        return map;
    }

    [Fact]
    public void Before_the_tap_the_ball_hangs_still_and_the_tap_releases_it()
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        // Half a second is ample for a ball that was not held to drop away from its start
        // position.
        f.Step(30);
        Assert.Equal(GameState.WaitingToStart, f.State);
        Assert.True(f.Ball.PhysicsBody.IsKinematic);
        Assert.Equal(GameScene.BallStart, f.Ball.Transform.Position);
        Assert.True(f.Content.inputManager!.isPaused);
        Assert.True(f.Content.idleUI!.IsShown);

        f.Tap();

        Assert.Equal(GameState.Playing, f.State);
        Assert.False(f.Ball.PhysicsBody.IsKinematic);
        Assert.False(f.Content.inputManager.isPaused);
        Assert.False(f.Content.idleUI.IsShown);
    }

    [Fact]
    public void A_click_quicker_than_a_frame_starts_play_and_a_quick_back_key_is_not_lost()
    {
        using (var f = new GameFixture(levels: Levels(ThreeShapes, 1)))
        {
            f.Step(30);
            // Press and release are both injected before the next frame, at the centre of the
            // fixture's 640 by 1136 screen.
            f.Input.Tap(new Vector2(320, 568));
            f.Step(2);
            Assert.Equal(GameState.Playing, f.State);
        }

        // The same tap with a quick back key in its release frame: that frame's update is skipped, as when held.
        using var g = new GameFixture(levels: Levels(ThreeShapes, 1));
        g.Step(30);
        g.Input.Tap(new Vector2(320, 568));
        g.Step();
        // The press was handled in the frame before, so this key falls into the frame of the
        // release. The button still records the click in bStartClicked; what the back key holds up
        // is the machine's reading of it, which comes one frame later.
        g.Input.TapKey(Key.Escape);
        g.Step();
        Assert.True(g.Logic.bStartClicked);
        Assert.Equal(GameState.WaitingToStart, g.State);
        g.Step();
        Assert.Equal(GameState.Playing, g.State);
    }

    [Fact]
    public void The_back_key_skips_that_frames_update_so_the_tap_is_seen_a_frame_later()
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        f.Input.PointerDownAt(new Vector2(320, 568));
        f.Step();
        f.Input.PointerUp();
        f.Input.SetKey(Key.Escape, true);
        f.Step();
        // The flag carries the tap over the skipped update. Without it the click would be gone by
        // the time the machine runs again.
        Assert.True(f.Logic.bStartClicked);
        Assert.Equal(GameState.WaitingToStart, f.State);

        f.Step(); // Escape is still held, but it went down last frame
        Assert.Equal(GameState.Playing, f.State);
    }

    [Fact]
    public void A_tap_made_before_the_next_attempt_does_not_start_it()
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        f.StartPlaying();
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.State == GameState.Result, 30));
        // The HUD (the whole screen is its start button) is still up during the first half second.
        f.Tap();
        // Shows that a stale click really is pending; otherwise the wait below would prove
        // nothing.
        Assert.True(f.Logic.bStartClicked);

        f.DeclineContinue();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 60));
        // A click carried over into the new attempt would start play within these frames.
        f.Step(30);
        Assert.Equal(GameState.WaitingToStart, f.State);
    }

    [Fact]
    public void Goal_and_death_line_in_the_same_frame_count_as_a_clear()
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        f.StartPlaying();
        f.DropBelowDeathLine();
        f.Stage.m_bGoal = true; // the stage would never raise both itself: this is the machine's own order
        Assert.True(f.Stage.IsDead());

        f.Step();

        // With both conditions true, the goal is looked at before the death line, and the clear
        // raises the stored level from 1 to 2 at once.
        Assert.Equal(GameState.Clear, f.State);
        Assert.True(f.Logic.bCleared);
        Assert.Equal(2, UserDataUtil.GetCurrentLevel());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_begins_once_more_than_a_tenth_of_a_second_has_gathered(bool clear)
    {
        using var f = new GameFixture(levels: Levels(OneShape, 1, 2));
        f.StartPlaying();
        // Sets the goal state directly, with no drop through the exit, so both cases enter their
        // waiting state in the very next frame.
        if (clear) f.Stage.ChangeState(Stage.State.Goal);
        else f.DropBelowDeathLine();
        f.Step();
        Assert.Equal(clear ? GameState.Clear : GameState.Dead, f.State);
        Assert.Equal(0f, f.Logic.waitTime);

        // 0.05 s frames: the tests see 0, 0.05, 0.1 (not more than 0.1), then 0.15.
        var seen = new List<GameState>();
        // The time gathered is tested before the frame adds its own, which is why the result takes
        // four frames of 0.05 s and not three.
        for (int i = 0; i < 4; i++)
        {
            f.Step(1, 0.05f);
            seen.Add(f.State);
        }
        GameState waiting = clear ? GameState.Clear : GameState.Dead;
        Assert.Equal([waiting, waiting, waiting, GameState.Result], seen);
    }

    [Fact]
    public void A_retry_after_a_fall_starts_the_same_level_from_shape_0_with_score_0()
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        using LogCapture log = Log.Capture();
        f.StartPlaying();
        // A new recorder put in after the start holds just the vibrations from here on, so the
        // landing's tap is not confused with earlier ones.
        var vibrator = new AndroidVibrator();
        AndroidVibrator.Current = vibrator;
        f.FallToNextShape();
        Assert.Equal(1, UserDataUtil.GetScore());
        Assert.Contains(vibrator.Played, e => !e.IsWaveform && e.Timings.SequenceEqual([5L])); // the landing's medium tap
        Stage first = f.Stage;

        f.DropBelowDeathLine();
        f.Step();
        Assert.Equal(GameState.Dead, f.State);
        Assert.True(f.Ball.PhysicsBody.IsKinematic);
        Assert.True(f.Content.inputManager!.isPaused);
        Assert.Equal((1, 1), (UserDataUtil.GetLossesNum(), UserDataUtil.GetPlayCount()));
        Assert.Contains("failed_shape shape=Basin", AnalyticsWrapper.RecentEvents[^1]);

        Assert.True(f.StepUntil(() => f.State == GameState.Result, 30));
        f.Step();
        // One frame into the result the score has moved to tempScore and the stored one is 0. A
        // retry therefore begins at 0, while a continue can still put the 1 back.
        Assert.Equal((1, 0), (f.Logic.tempScore, UserDataUtil.GetScore()));

        var states = new List<GameState>();
        f.DeclineContinue();
        // The condition doubles as a recorder: it notes the state once per frame. A state entered
        // and left within one call does not appear in the list.
        Assert.True(f.StepUntil(() => { states.Add(f.State); return f.State == GameState.WaitingToStart; }, 60));

        // No interstitial is shown on the desktop, so the retry goes straight on within the same call.
        Assert.DoesNotContain(GameState.Interstitial, states);
        Assert.True(log.Contains(LogLevel.Info, "Show Interstitial"));
        Assert.Equal((1, 1), (f.Logic.m_Level, f.Logic.m_TempLevel));
        Assert.NotSame(first, f.Stage);
        Assert.Equal(0, f.Stage.m_CurrentIndex);
        Assert.Equal(0, UserDataUtil.GetScore());
        // The camera is back over the restarted shape at once, not gliding up from the fall: it stands still from here.
        Assert.Equal(GameScene.BallStart, f.Ball.Transform.Position);
        CameraControl camera = f.Content.camaraControl!;
        Vector3 framed = camera.Transform.Position;
        // The fall took the ball 40 units down. A camera that was still following it up from there
        // would be far below this height.
        Assert.True(framed.Y > 5f, $"the camera is still down at {framed}");
        f.Step(30);
        Assert.True(Vector3.Distance(framed, camera.Transform.Position) < 1e-3f, $"the camera glided from {framed} to {camera.Transform.Position}");
    }

    [Fact]
    public void A_quick_tap_after_a_retry_starts_the_ball_from_rest()
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        f.StartPlaying();
        f.DropBelowDeathLine();
        f.DeclineContinue();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 120));

        // At 120 frames a second the tap can come before the physics has stepped twice since the ball
        // was put back 40 units up.
        f.Input.PointerDownAt(new Vector2(320, 568));
        f.Step(1, 1f / 120f);
        f.Input.PointerUp();
        f.Step(1, 1f / 120f);
        Assert.Equal(GameState.Playing, f.State);
        f.Step(30, 1f / 120f);

        // Being put back 40 units higher must not remain on the ball as speed. If it did, a
        // quarter of a second after release the ball would be far above its shape instead of
        // resting near it.
        Assert.True(f.Ball.Transform.Position.Y < 1f, $"the ball flew off to {f.Ball.Transform.Position}");
        Assert.True(f.Ball.PhysicsBody.Velocity.Length() < 5f);
    }

    [Fact]
    public void A_rewarded_continue_restarts_at_the_shape_of_the_fall_with_score_and_gems_kept()
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        f.StartPlaying();
        // The gem of shape 0, taken before the fall happens on shape 1, so that gem and fall
        // belong to different shapes.
        TakeGemOfCurrentShape(f);
        Assert.Equal(1, UserDataUtil.s_TempCrystalNum);
        f.FallToNextShape();
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.State == GameState.Result, 30));
        f.Step();
        Assert.Equal(0, UserDataUtil.GetScore());

        // What the failure screen's rewarded button leads to; the desktop ad service never grants a reward.
        UserDataUtil.SetScore(f.Logic.tempScore);
        // Runs straight through to the waiting state within this call; no frame is stepped before
        // the checks.
        f.Logic.ChangeState(GameState.Continue);

        Assert.Equal(GameState.WaitingToStart, f.State);
        Assert.Equal(1, UserDataUtil.GetScore());
        Stage stage = f.Stage;
        Assert.Equal(1, stage.m_CurrentIndex);
        // The stage still holds its three shapes, but just the one where the ball fell is active.
        Assert.Equal([false, true, false], stage.m_Shapes.Select(s => s.GameObject.ActiveSelf));
        // The gem taken before the fall stays taken and is not placed again; the next one is.
        Assert.Equal(1, UserDataUtil.s_TempCrystalNum);
        Assert.Equal("1", f.Content.hud!._crystalText!.Text);
        // Shape 0 is inactive now, so the search must include inactive objects; without that it
        // would find nothing even if a gem had been placed.
        Assert.Null(stage.m_Shapes[0].GetComponentInChildren<Crystal>(includeInactive: true));
        Assert.NotNull(stage.m_Shapes[1].GetComponentInChildren<Crystal>(includeInactive: true));
        // The bar is replayed up to the shape of the fall: one third of the way.
        f.Step(40);
        // One shape of three has been passed, hence a third. The frames before this let the bar's
        // animation finish.
        Assert.Equal(1f / 3f, f.Content.hud._progressGauge!.m_Fill!.FillAmount, 3);
        Assert.Equal(GameState.WaitingToStart, f.State);
        Assert.Equal(1, f.Stage.m_CurrentIndex);
    }

    [Theory]
    [InlineData(false)] // retry: a new attempt
    [InlineData(true)]  // the continue offered after a fall
    public void After_a_fall_a_retry_places_again_the_gem_the_attempt_took_and_a_continue_keeps_it_taken(bool continued)
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        // Shape 1's gem was taken in an earlier clear; the attempt starts afresh over that record.
        UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 1, gotCrystals = [1] });
        // The stage was built before the record was planted. The reset builds it anew, now without
        // the gem on shape 1.
        f.Logic.ChangeState(GameState.Reset);
        int stored = UserDataUtil.GetCrystalNum();
        f.StartPlaying();
        TakeGemOfCurrentShape(f);
        Assert.Equal(stored + 1, UserDataUtil.s_TempCrystalNum);
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.State == GameState.Result, 30));
        f.Step();

        if (continued)
        {
            // Puts back the score that the result set aside, as the rewarded path has to do before
            // the machine continues.
            UserDataUtil.SetScore(f.Logic.tempScore);
            f.Logic.ChangeState(GameState.Continue);
        }
        else
        {
            f.DeclineContinue();
        }
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 60));

        Stage stage = f.Stage;
        Assert.Equal(0, stage.m_CurrentIndex);
        Crystal? gem = stage.m_Shapes[0].GetComponentInChildren<Crystal>(includeInactive: true);
        Assert.Equal(!continued, gem != null);
        Assert.Null(stage.m_Shapes[1].GetComponentInChildren<Crystal>(includeInactive: true)); // the stored record holds it
        // With S gems stored, the attempt stood at S + 1 when the ball fell. A continue keeps S +
        // 1; a retry goes back to S.
        int attempt = continued ? stored + 1 : stored;
        Assert.Equal(attempt, UserDataUtil.s_TempCrystalNum);
        Assert.Equal(attempt.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Content.hud!._crystalText!.Text);
        // The attempt's own record starts as a copy of the stored [1] and gains shape 0 at the end
        // when its gem is taken. The stored record checked next stays [1] either way, because
        // nothing has been cleared.
        Assert.Equal<int[]>(continued ? [1, 0] : [1], [.. UserDataUtil.s_TempLevelData!.gotCrystals]);
        Assert.Equal([1], UserDataUtil.GetUserLevelData(1)!.gotCrystals);
        if (continued) return;

        // The gem placed again can be taken again, and counts once.
        f.StartPlaying();
        TakeGemOfCurrentShape(f);
        Assert.Equal(stored + 1, UserDataUtil.s_TempCrystalNum);
        Assert.Equal([1, 0], UserDataUtil.s_TempLevelData!.gotCrystals);
    }

    [Fact]
    public void Without_a_reward_the_continue_request_goes_back_to_the_result()
    {
        using var f = new GameFixture(levels: Levels(ThreeShapes, 1));
        using LogCapture log = Log.Capture();
        f.StartPlaying();
        f.Logic.OnContinueClick(); // ignored outside Result
        Assert.Equal(GameState.Playing, f.State);

        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.State == GameState.Result, 30));
        f.Logic.OnContinueClick();

        Assert.True(log.Contains(LogLevel.Info, "Show Reward"));
        // The request is answered within the call: with no reward granted, the machine is back in
        // the result and the retry button must still be offered.
        Assert.Equal(GameState.Result, f.State);
        f.DeclineContinue();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 90));
        Assert.Equal(0, f.Stage.m_CurrentIndex);
    }

    [Fact]
    public void A_clear_commits_the_gems_taken_and_raises_the_stored_level()
    {
        using var f = new GameFixture(levels: Levels(OneShapeWithGem, 1, 2));
        f.StartPlaying();
        TakeGemOfCurrentShape(f);
        var vibrator = new AndroidVibrator();
        AndroidVibrator.Current = vibrator;
        f.DropIntoExit();
        Assert.True(f.StepUntil(() => f.State == GameState.Clear, 120));
        Assert.Single(vibrator.Played, e => e.IsWaveform && e.Timings.SequenceEqual([0L, 5, 100, 5]));
        // Gives the progress bar time to run to its end before it is compared with full.
        f.Step(35);
        Assert.Equal(1f, f.Content.hud!._progressGauge!.m_Fill!.FillAmount, 3);

        // In order: score, stored level and gems. The gem was provisional during play and is
        // counted here because the level was cleared.
        Assert.Equal((1, 2, 1), (UserDataUtil.GetScore(), UserDataUtil.GetCurrentLevel(), UserDataUtil.GetCrystalNum()));
        Assert.Equal([0], UserDataUtil.GetUserLevelData(1)!.gotCrystals);

        f.TapNext();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 120));
        Assert.Equal(2, f.Logic.m_Level);
        Assert.Equal(1, UserDataUtil.GetScore()); // a clear keeps the running score
    }

    [Fact]
    public void Clearing_level_10_asks_for_a_review_once()
    {
        // Three clears use levels 9, 10 and 11, and the last one leaves the game waiting on 12, so
        // that level needs a text as well.
        using var f = new GameFixture(level: 9, levels: Levels(OneShape, 9, 10, 11, 12));
        var shown = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            f.ClearLevel();
            // Counts showings rather than asking whether the dialog is open, since TapNext may
            // already have closed it on the way to the next button.
            shown.Add(f.Content.m_ReviewDialog!.ShownCount);
            if (f.OpenDialog != null) f.DismissDialog();
        }
        Assert.Equal([0, 1, 1], shown);
        Assert.Equal(12, f.Logic.m_Level);
    }

    [Fact]
    public void Clearing_level_999_builds_level_999_again()
    {
        using var f = new GameFixture(level: 999, levels: Levels(OneShape, 999));
        f.ClearLevel();
        // There is no level after 999, so the clear leads back to it, and the gauge leaves its
        // next level label empty.
        Assert.Equal((999, 999), (f.Logic.m_Level, f.Logic.m_TempLevel));
        Assert.Equal("999", f.Content.hud!._progressGauge!.m_Level!.Text);
        Assert.Equal("", f.Content.hud._progressGauge.m_NextLevel!.Text);
    }

    /// <summary>
    /// The current shape must still have its gem, or the lookup gives null and the test fails here.
    /// The ball is placed right on the gem so that physics reports the touch within a few frames;
    /// the frames afterwards let the ball come to rest before the caller moves it again.
    /// </summary>
    private static void TakeGemOfCurrentShape(GameFixture f)
    {
        Crystal gem = f.Stage.GetCurrentShape().GetComponentInChildren<Crystal>()!;
        f.Ball.PhysicsBody.Teleport(gem.Transform.Position, Quaternion.Identity);
        Assert.True(f.StepUntil(() => gem.IsDestroyed, 10), "the gem was not taken");
        f.Step(30);
    }
}
