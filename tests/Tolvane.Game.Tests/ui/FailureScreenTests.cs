/*
 * Tests the offer to continue after a fall, from the countdown ring to the ad and what follows it.
 * AdTestGame supplies a game together with an ad network whose fill rate, display failures and
 * reward order a test can set. ReachOffer brings the game to the running countdown, the test then
 * taps, waits or declines, and Continued lets the attempt end and tells a continue from a retry by
 * the shape the stage stands at. Game time passes only through Step and Run, so the timings can be
 * checked closely.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Game.Tests.services;
using static Tolvane.Game.Flow.GameLogicSeparated;

namespace Tolvane.Game.Tests.ui;

/// <summary>
/// The failure screen's continue offer against the real ad service on the local network, driven by taps on
/// the screen's own buttons. Level 1 has two shapes; every test falls from the second, so a continue comes
/// back at shape 1 and a retry at shape 0.
/// </summary>
public sealed class FailureScreenTests
{
    /// <summary>
    /// Waits for the ads to load before playing, so a tap on the offer finds one ready. Tests that
    /// set FillRate to 0 go through the same steps without this wait, because no ad would load. On
    /// return the player has fallen from the second shape and the ring is running.
    /// </summary>
    private static void ReachOffer(AdTestGame t)
    {
        GameFixture f = t.Game;
        t.WaitUntilLoaded();
        f.StartPlaying();
        f.FallToNextShape();
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.FailureScreen.IsInProgress, 200), "the continue offer never began");
    }

    /// <summary>Lets the attempt end (closing an interstitial on the way) and says whether it continued.</summary>
    private static bool Continued(AdTestGame t)
    {
        GameFixture f = t.Game;
        // The Interstitial state counts only once its ad is on screen, because TryClose below
        // needs an ad to close. Reaching WaitingToStart means that no ad stood in the way.
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart || (f.State == GameState.Interstitial && t.Network.IsFullScreenAdShowing), 900));
        if (f.State == GameState.Interstitial)
        {
            t.Run(1.1);
            Assert.True(t.Network.TryClose());
            Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 60));
        }
        Assert.False(f.FailureScreen.GameObject.ActiveSelf);
        // The caller must have fallen from the second shape, otherwise an index of 1 would not
        // mean a continue.
        return f.Stage.m_CurrentIndex == 1;
    }

    private static void TapReward(GameFixture f) => f.TapOn(f.ContinueButton._rewardButton!);

    [Fact]
    public void The_ring_stands_full_on_the_card_from_the_first_frame_while_the_header_slides_in()
    {
        using var t = new AdTestGame();
        GameFixture f = t.Game;
        t.WaitUntilLoaded();
        f.StartPlaying();
        f.FallToNextShape();
        f.DropBelowDeathLine();
        // Stops at the first sight of the screen. ReachOffer would wait until the countdown had
        // begun, when the slide is already over.
        Assert.True(f.StepUntil(() => f.FailureScreen.GameObject.ActiveSelf, 200), "the failure screen never showed");
        Assert.False(f.FailureScreen.IsInProgress); // the header is still sliding in
        Image ring = f.FailureScreen._progressImage!;
        Assert.True(ring.GameObject.ActiveInHierarchy, "the card shows no ring during the slide");
        Assert.Equal(1f, ring.FillAmount, 3);
    }

    [Fact]
    public void Untouched_the_ring_empties_over_five_seconds_and_the_level_is_retried()
    {
        using var t = new AdTestGame();
        GameFixture f = t.Game;
        ReachOffer(t);
        Image ring = f.FailureScreen._progressImage!;
        // Two decimals, not three: one frame of countdown takes 1/300 off the ring, and 0.997
        // still rounds to 1.00.
        Assert.Equal(1f, ring.FillAmount, 2);

        // Declining is impossible for the first two seconds.
        f.Step(114);
        Assert.False(f.ContinueButton._loseButton!.GameObject.ActiveSelf);
        // At 60 steps a second the 114 steps are 1.9 seconds, just short of the two. These 36 make
        // it 150 steps or 2.5 seconds, half of the five, so the ring stands at 0.5.
        f.Step(36);
        Assert.True(f.ContinueButton._loseButton.GameObject.ActiveSelf);
        Assert.Equal(0.5f, ring.FillAmount, 1);

        Assert.True(f.StepUntil(() => !f.FailureScreen.IsInProgress, 200));
        // The lower bound shows that the player gets the full five seconds; the upper one allows
        // three frames beyond.
        Assert.InRange(f.FailureScreen.ElapsedSec, 5f, 5.05f);
        Assert.False(Continued(t));
        Assert.Equal(0, f.ContinueButton.AdsStarted);
    }

    /// <summary>
    /// The texts steer the test as well as name the cases, since it compares them to choose
    /// settings and timings. A text that matches none of the comparisons runs as an ad watched to
    /// the end.
    /// </summary>
    public static TheoryData<string, bool> AdOutcomes => new()
    {
        { "watched to the end", true },
        { "closed early", false },
        { "reward reported after the hide", false },
        { "display failure", false },
    };

    [Theory]
    [MemberData(nameof(AdOutcomes))]
    public void The_continue_tap_holds_the_ring_and_only_a_watched_ad_continues(string ad, bool continues)
    {
        using var t = new AdTestGame(s =>
        {
            if (ad == "display failure") s.DisplayFailureRate = 1;
            if (ad == "reward reported after the hide") s.RewardOrder = RewardOrder.AfterHide;
        });
        GameFixture f = t.Game;
        ReachOffer(t);
        // Half a second passes first, so the held time compared below is not simply zero.
        f.Step(30);
        int scoreBefore = f.Logic.tempScore;
        TapReward(f);
        f.Step();
        // An ad that fails to display has nothing to hold the ring for and nothing to close, so
        // this part is left out for it.
        if (ad != "display failure")
        {
            Assert.True(t.Network.IsFullScreenAdShowing);
            Assert.False(f.ContinueButton._loading!.ActiveSelf); // ready at the tap: no loading indicator
            float held = f.FailureScreen.ElapsedSec;
            // 2.1 seconds are enough to earn the reward and 1.0 is not. With the reward reported
            // after the hide, even the full time does not continue.
            t.Run(ad == "closed early" ? 1.0 : 2.1);
            // Compared exactly, because the countdown must not move at all while the ad is up.
            Assert.Equal(held, f.FailureScreen.ElapsedSec); // the ring waits for the ad
            Assert.True(t.Network.TryClose());
        }

        Assert.Equal(continues, Continued(t));
        Assert.Equal(1, f.ContinueButton.AdsStarted); // the one attempt is used up either way
        // A continue keeps the score reached before the fall; a retry starts again from 0.
        Assert.Equal(continues ? scoreBefore : 0, UserDataUtil.GetScore());
    }

    [Fact]
    public void A_double_tap_shows_one_ad_and_continues_once()
    {
        using var t = new AdTestGame();
        GameFixture f = t.Game;
        ReachOffer(t);
        var button = f.ContinueButton._rewardButton!;
        // Two complete taps in four steps, so the second arrives when the first has already asked
        // for the ad.
        for (int i = 0; i < 2; i++)
        {
            f.Input.PointerDownAt(button.RectTransform.GetScreenRect().Center);
            f.Step();
            f.Input.PointerUp();
            f.Step();
        }
        t.Run(2.1);
        Assert.True(t.Network.TryClose());
        Assert.True(Continued(t));
        Assert.Equal(1, f.ContinueButton.AdsStarted);

        // Nothing comes after: no second continue rebuilds the stage, no other ad opens.
        Stage stage = f.Stage;
        f.Step(300);
        // A second continue would build a new Stage, so the same object after 300 steps shows that
        // none came.
        Assert.Same(stage, f.Stage);
        Assert.Equal(GameState.WaitingToStart, f.State);
        Assert.False(t.Network.IsFullScreenAdShowing);
    }

    [Fact]
    public void A_tap_released_as_the_ring_runs_out_starts_no_ad()
    {
        using var t = new AdTestGame();
        GameFixture f = t.Game;
        ReachOffer(t);
        // Leaves at most 0.05 seconds, about three frames, so the press goes down while the offer
        // still runs and is held past its end.
        Assert.True(f.StepUntil(() => f.FailureScreen.ElapsedSec > 4.95f, 400));
        f.Input.PointerDownAt(f.ContinueButton._rewardButton!.RectTransform.GetScreenRect().Center);
        Assert.True(f.StepUntil(() => !f.FailureScreen.IsInProgress, 10));
        // A button acts on release, so the tap is completed only now, when the offer is over.
        f.Input.PointerUp();
        f.Step();

        Assert.False(Continued(t));
        Assert.Equal(0, f.ContinueButton.AdsStarted);
    }

    [Fact]
    public void When_no_ad_becomes_ready_the_offer_says_so_the_ring_runs_on_and_no_ad_comes_later()
    {
        using var t = new AdTestGame(s => s.FillRate = 0);
        GameFixture f = t.Game;
        f.StartPlaying();
        f.FallToNextShape();
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.FailureScreen.IsInProgress, 200));
        UIRewardButton offer = f.ContinueButton;
        TapReward(f);
        Assert.True(offer._loading!.ActiveSelf);
        // Read after the tap, which stops the ring while the offer looks for an ad.
        float held = f.FailureScreen.ElapsedSec;

        // Stops 0.2 seconds short of the limit, where the offer must still be waiting. The next
        // 0.3 go 0.1 past it, and the loading sign gives way to the no-video one.
        t.Run(UIRewardButton.NO_VIDEO_WAIT - 0.2);
        Assert.Equal(held, f.FailureScreen.ElapsedSec);
        t.Run(0.3);
        Assert.False(offer._loading.ActiveSelf);
        Assert.True(offer._noVideo!.ActiveSelf);
        Assert.False(offer.IsRewardLoading);

        // Ads fill again only after the offer: the ring runs out and nothing is shown late.
        Assert.True(f.StepUntil(() => !f.FailureScreen.IsInProgress, 400));
        t.Network.Settings.FillRate = 1;
        Assert.False(Continued(t));
        t.Run(5);
        Assert.Equal(0, offer.AdsStarted);
    }

    [Fact]
    public void Declining_while_an_ad_loads_ends_the_wait_and_no_ad_is_shown_later()
    {
        using var t = new AdTestGame(s => s.FillRate = 0);
        GameFixture f = t.Game;
        f.StartPlaying();
        f.FallToNextShape();
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.FailureScreen.IsInProgress, 200));
        TapReward(f);
        Assert.True(f.ContinueButton._loading!.ActiveSelf);
        t.Network.Settings.FillRate = 1; // an ad will be ready soon after the decline
        f.DeclineContinue();

        Assert.False(Continued(t));
        // Five seconds give an ad time to load now that the network fills again; without them the
        // two checks below would show little.
        t.Run(5);
        Assert.Equal(0, f.ContinueButton.AdsStarted);
        Assert.False(t.Network.IsFullScreenAdShowing);
    }

    [Fact]
    public void A_reward_that_arrives_after_the_screen_went_away_continues_nothing()
    {
        using var t = new AdTestGame();
        GameFixture f = t.Game;
        ReachOffer(t);
        TapReward(f);
        f.Step();
        Assert.True(t.Network.IsFullScreenAdShowing);
        using LogCapture log = Log.Capture();

        // The game scene is loaded again under the ad (as a level picked on the map would): the offer dies with it.
        f.Session.LoadScene();
        f.Step();
        // The ad is still open although its screen is gone. It runs long enough to earn the
        // reward, so a real reward reaches the ended offer.
        t.Run(2.1);
        Assert.True(t.Network.TryClose());
        f.Step(30);

        Assert.Equal(GameState.WaitingToStart, f.State);
        Assert.Equal(0, f.Stage.m_CurrentIndex);
        // The log line shows that the ad's end did arrive and was turned away. Without it the test
        // would also pass if nothing had been reported.
        Assert.True(log.Contains(LogLevel.Info, "the ad closed after its offer had ended"));
    }
}
