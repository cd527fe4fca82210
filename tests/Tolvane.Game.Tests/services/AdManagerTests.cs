/*
 * Checks how the ad service paces, shows, refuses and retries ads, and how a request is answered
 * through its callback. Each test builds an AdTestGame, which has two separate times: the fake
 * clock, moved by Clock.Advance, feeds the 30-second pacing and the stored stamp, while frames
 * stepped by Run feed load latency, close delays, reward countdowns and retries. The usual order
 * is to wait for the loads, advance the clock past the pacing, request, step a frame to bring the
 * ad up, run past its delay, close it, and step again before looking at the callback's result.
 */
using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Services;


namespace Tolvane.Game.Tests.services;

/// <summary>The ad service against the local ad network, in a headless game: pacing, closing, rewards, failures, retries.</summary>
public class AdManagerTests
{
    /// <summary>
    /// The event that the 30-second wait is counted from in a case of the pacing test.
    /// </summary>
    public enum LastAd { StartUp, Interstitial, Rewarded }

    /// <summary>Closes the full-window ad on screen once it may be closed (a rewarded ad after its reward).</summary>
    private static void WatchToTheEnd(AdTestGame t)
    {
        // With the 2 s test length this runs 126 frames, which is past the 1 s close delay of an
        // interstitial too, so one helper serves both kinds.
        t.Run(t.Network.Settings.RewardedLength + 0.1);
        Assert.True(t.Network.TryClose());
        t.Game.Step(2);
    }

    /// <summary>
    /// The pairs of 29 and 30 pin the bound as inclusive: an ad is refused at 29 seconds and
    /// allowed at exactly 30.
    /// </summary>
    [Theory]
    [InlineData(LastAd.StartUp, 29, false)]
    [InlineData(LastAd.StartUp, 30, true)]
    [InlineData(LastAd.Interstitial, 29, false)]
    [InlineData(LastAd.Interstitial, 30, true)]
    [InlineData(LastAd.Rewarded, 29, false)]
    [InlineData(LastAd.Rewarded, 30, true)]
    public void An_interstitial_waits_30_seconds_after_start_up_or_the_last_ad_of_either_kind(LastAd last, int after, bool shown)
    {
        using var t = new AdTestGame();
        t.WaitUntilLoaded();
        if (last != LastAd.StartUp)
        {
            // Gets past the wait after start-up, which would otherwise refuse the interstitial
            // that this case needs as its last ad.
            t.Clock.Advance(TimeSpan.FromSeconds(100));
            if (last == LastAd.Interstitial) t.Ads.ShowInterstitial(() => { });
            else t.Ads.ShowReward(_ => { });
            t.Game.Step();
            Assert.True(t.Network.IsFullScreenAdShowing);
            WatchToTheEnd(t);
            // Exact equality holds because the fake clock stands still while frames run, so
            // closing the ad stamps the same second.
            Assert.Equal(UserDataUtil.UnixTimestamp(), UserDataUtil.GetLastAdsCompletedAt());
            // Showing used up the loaded ad. Without a fresh one, a refusal at 29 seconds could
            // come from an empty slot instead of the pacing.
            t.WaitUntilLoaded();
        }

        t.Clock.Advance(TimeSpan.FromSeconds(after));
        int closed = 0;
        t.Ads.ShowInterstitial(() => closed++);
        t.Game.Step();
        Assert.Equal(shown, t.Network.IsFullScreenAdShowing);
        // A refused request still gets its callback, so the caller can carry on; a shown one holds
        // it back until the ad closes.
        Assert.Equal(shown ? 0 : 1, closed);
        if (!shown) return;
        // 1.1 s is 66 frames, just past the 1 s close delay.
        t.Run(1.1);
        Assert.True(t.Network.TryClose());
        t.Game.Step();
        Assert.Equal(1, closed);
        Assert.Contains("ad_imp_inter", AnalyticsWrapper.RecentEvents);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void A_second_request_while_an_ad_is_on_screen_is_answered_at_once_and_the_first_when_it_closes(AdFormat format)
    {
        using var t = new AdTestGame();
        t.WaitUntilLoaded();
        t.Clock.Advance(TimeSpan.FromSeconds(40));
        using LogCapture log = Log.Capture();
        var calls = new List<string>();
        bool interstitial = format == AdFormat.Interstitial;
        // Puts both formats behind one call and notes each answer in order, with the reward in the
        // text, so a single list shows who was answered, when and how.
        void Show(string name)
        {
            if (interstitial) t.Ads.ShowInterstitial(() => calls.Add(name));
            else t.Ads.ShowReward(rewarded => calls.Add(name + (rewarded ? " rewarded" : "")));
        }
        Show("first");
        Show("second");
        // No frame has run since the two requests, so the second was answered inside its own call
        // while the first still waits.
        Assert.Equal(["second"], calls);
        Assert.True(log.Contains(LogLevel.Error, interstitial ? "Interstitial is already shown" : "Reward is already shown"));

        t.Game.Step();
        if (interstitial) Assert.False(t.Network.TryClose()); // the close button does not work before its delay
        // Interstitials need their 1 s close delay to pass; the rewarded ad is run past its 2 s
        // length so that it pays.
        t.Run(interstitial ? 1.1 : 2.1);
        Assert.True(t.Network.TryClose());
        t.Game.Step(2);
        Assert.Equal(["second", interstitial ? "first" : "first rewarded"], calls);
        Assert.Equal(UserDataUtil.UnixTimestamp(), UserDataUtil.GetLastAdsCompletedAt());
        Assert.Equal((1, 1), (t.Network.ShowRequests, t.Network.ShowsEnded)); // the refused request never reached the network
    }

    [Fact]
    public void A_caller_that_asks_again_from_inside_the_close_callback_is_not_told_one_is_shown()
    {
        using var t = new AdTestGame();
        t.WaitUntilLoaded();
        t.Clock.Advance(TimeSpan.FromSeconds(40));
        using LogCapture log = Log.Capture();
        bool inner = false, innerReward = false;
        // The inner request comes at the moment the outer ad closes. The clock has not moved since
        // that close, so the pacing turns it down and its callback sets the flag at once. The
        // service must have let go of the first request before calling back, or the inner one
        // would be logged as already shown.
        t.Ads.ShowInterstitial(() => t.Ads.ShowInterstitial(() => inner = true));
        t.Game.Step();
        t.Run(1.1);
        t.Network.TryClose();
        t.Game.Step();
        Assert.True(inner);

        // The only loaded rewarded ad has just been used, so the inner request is answered with
        // false, which turns innerReward true.
        t.Ads.ShowReward(_ => t.Ads.ShowReward(r => innerReward = !r));
        t.Game.Step();
        WatchToTheEnd(t);
        Assert.True(innerReward);
        Assert.False(log.Contains(LogLevel.Error, "already shown"));
    }

    [Theory]
    [InlineData(RewardOrder.BeforeHide, true, true)]   // watched to the end
    [InlineData(RewardOrder.BeforeHide, false, false)] // closed before the countdown ran out
    [InlineData(RewardOrder.AfterHide, true, false)]   // the reward came after the hide: not credited
    public void A_rewarded_ad_rewards_only_a_reward_reported_before_it_is_hidden(RewardOrder order, bool toTheEnd, bool rewarded)
    {
        using var t = new AdTestGame(s => s.RewardOrder = order);
        t.WaitUntilLoaded();
        int stampBefore = UserDataUtil.GetLastAdsCompletedAt();
        // Five seconds is well under the interstitial wait, yet the ad must show: rewarded ads are
        // not held back by the pacing.
        t.Clock.Advance(TimeSpan.FromSeconds(5));
        var results = new List<bool>();
        t.Ads.ShowReward(results.Add);
        t.Game.Step();
        Assert.True(t.Network.IsFullScreenAdShowing);
        // 1.0 s is half of the 2 s countdown. The ad may already be closed then, but without a
        // reward.
        t.Run(toTheEnd ? 2.1 : 1.0);
        Assert.True(t.Network.TryClose());
        t.Game.Step(2);

        // Comparing the whole list also proves that the callback ran exactly once; a late reward
        // must not bring a second answer.
        Assert.Equal([rewarded], results);
        // The stamp moves on when the ad closes, whether or not a reward was given, so the next
        // interstitial waits in both cases.
        Assert.Equal(stampBefore + 5, UserDataUtil.GetLastAdsCompletedAt());
        // For AfterHide the right side is false whatever was logged, so the analytics event is
        // compared in the BeforeHide cases.
        Assert.Equal(rewarded, AnalyticsWrapper.RecentEvents.Contains("ad_rcv_reward") && order == RewardOrder.BeforeHide);
        // Two frames after the close the next load is still under way, as it takes half a second.
        Assert.False(t.Ads.IsRewardedReady());
        t.WaitUntilLoaded(); // the next rewarded ad was asked for
    }

    [Fact]
    public void A_display_failure_closes_the_request_through_its_callback_and_loads_again()
    {
        using var t = new AdTestGame(s => s.DisplayFailureRate = 1);
        t.WaitUntilLoaded();
        t.Clock.Advance(TimeSpan.FromSeconds(40));
        using LogCapture log = Log.Capture();
        int closed = 0;
        bool? reward = null;
        t.Ads.ShowInterstitial(() => closed++);
        t.Ads.ShowReward(r => reward = r);
        // One frame is enough for both shows to be tried, to fail and to answer their callers.
        t.Game.Step();

        Assert.False(t.Network.IsFullScreenAdShowing);
        Assert.Equal((1, false), (closed, reward));
        Assert.True(log.Contains(LogLevel.Info, "InterstitialFailedToDisplayEvent:" + LocalAdNetwork.ERROR_DISPLAY_FAILED));
        // A failed display stamps the time as a closed ad does, so it starts the 30-second wait as
        // well.
        Assert.Equal(UserDataUtil.UnixTimestamp(), UserDataUtil.GetLastAdsCompletedAt());
        // A failed show counts as ended, which keeps requests and ends in balance.
        Assert.Equal((2, 2), (t.Network.ShowRequests, t.Network.ShowsEnded));
        t.Network.Settings.DisplayFailureRate = 0;
        t.WaitUntilLoaded();
    }

    [Fact]
    public void Unserved_requests_answer_at_once()
    {
        using var t = new AdTestGame(s => s.FillRate = 0);
        // Rules out the pacing as the reason for the refusal; what is left is that nothing was
        // loaded.
        t.Clock.Advance(TimeSpan.FromSeconds(100));
        using LogCapture log = Log.Capture();
        int closed = 0;
        bool? reward = null;
        t.Ads.ShowInterstitial(() => closed++);
        t.Ads.ShowReward(r => reward = r);
        // Checked without stepping a frame: both callbacks run inside the calls themselves.
        Assert.Equal((1, false), (closed, reward));
        Assert.True(log.Contains(LogLevel.Error, "Reward is not ready"));
        Assert.Equal(0, t.Network.ShowRequests); // nothing was asked of the network
    }

    [Fact]
    public void A_failed_load_is_tried_again_after_3_seconds_of_real_time_through_scene_loads_and_a_stopped_clock()
    {
        using var t = new AdTestGame(s => s.FillRate = 0);
        t.Run(0.6); // the first loads answered: no fill
        Assert.Equal(2, t.Ads.PendingRetries);
        // The failed loads are already in, so this affects the next attempt, which will be filled.
        t.Network.Settings.FillRate = 1;
        t.Game.Engine.Time.TimeScale = 0f; // a paused game must not stop the retries
        t.Run(1.5);
        t.Game.Session.LoadScene();        // nor a scene load
        t.Run(1.3);
        Assert.False(t.Ads.IsRewardedReady()); // 2.8 s: not asked yet
        // The first 0.3 s takes the wait past 3 seconds, so the ads are asked for again; the other
        // 0.5 s covers the load latency.
        t.Run(0.3 + 0.5);
        Assert.True(t.Ads.IsRewardedReady());
        Assert.True(t.Network.IsInterstitialReady(AdTestGame.INTER));
        Assert.Equal(0, t.Ads.PendingRetries);
    }

    [Fact]
    public void Every_failure_schedules_exactly_one_new_attempt_without_limit()
    {
        using var t = new AdTestGame(s => s.FillRate = 0);
        t.Run(0.7);
        for (int i = 0; i < 5; i++)
        {
            // One round is the 3 s wait plus the 0.5 s load, 3.5 s in all, so each pass sees one
            // more failure. The count would grow if a failure scheduled two attempts, and fall if
            // one scheduled none.
            t.Run(3.5);
            Assert.Equal(2, t.Ads.PendingRetries);
        }
    }

    [Fact]
    public void Initialize_twice_makes_no_second_service_nor_network()
    {
        using var t = new AdTestGame();
        AdManager first = AdManager.Instance;
        LocalAdNetwork network = t.Network;
        // These three calls are repeated start-ups of a service that is already running; each must
        // leave the existing one in place.
        AdManager.Initialize();
        AdManager.LoadFirstOnly();
        GameServices.StartDirect(t.Game.Session);
        // Gives a second driver or network time to appear if one had been set up over later
        // frames.
        t.Game.Step(40);
        Assert.Same(first, AdManager.Instance);
        Assert.Same(network, t.Network);
        var drivers = new List<AdManagerDriver>();
        t.Game.Engine.FindObjectsOfType(drivers);
        Assert.Single(drivers);
        Assert.True(t.Ads.IsInitialized());
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_ads()
    {
        using var a = new AdTestGame();
        using var b = new AdTestGame();
        a.WaitUntilLoaded();
        b.WaitUntilLoaded();
        // Each game has its own fake clock, so both must be advanced for both interstitials to
        // pass the pacing.
        a.Clock.Advance(TimeSpan.FromSeconds(40));
        b.Clock.Advance(TimeSpan.FromSeconds(40));
        int closedA = 0, closedB = 0;
        a.Game.Step();
        a.Ads.ShowInterstitial(() => closedA++);
        b.Game.Step();
        b.Ads.ShowInterstitial(() => closedB++);
        // A refused request would have called back at once. Two zeros mean that each service
        // accepted its own, though the other game already had one pending.
        Assert.Equal((0, 0), (closedA, closedB));
        Assert.NotSame(a.Ads, b.Ads);
    }

    /// <summary>
    /// With no answer, the consent region gives npa 1 and elsewhere gives 0. In the cases with an
    /// answer, the answer decides: yes gives 0 and no gives 1, even outside the region.
    /// </summary>
    [Theory]
    [InlineData(ConsentRegion.Consent, null, true, "npa: 1")]
    [InlineData(ConsentRegion.Consent, true, true, "npa: 0")]
    [InlineData(ConsentRegion.None, null, false, "npa: 0")]
    [InlineData(ConsentRegion.None, false, false, "npa: 1")]
    public void The_consent_answer_reaches_the_ads_before_the_first_are_requested(ConsentRegion region, bool? answer, bool inEea, string npa)
    {
        using LogCapture log = Log.Capture();
        // The 0.2 s of initialising leaves a gap between building the game and its first ad
        // request, and the answer is passed in during that gap.
        using var t = new AdTestGame(s => { s.ConsentRegion = region; s.InitLatency = 0.2f; });
        if (answer is bool a) AdManager.SetGDPRConsent(a); // as the start-up scene passes the stored answer
        t.Run(1); // the banner loads and pays
        Assert.Equal(inEea, t.Ads.IsInEEA());
        Assert.True(log.Contains(LogLevel.Info, "Ad Revenue Paid Event: Banner, revenue: 0.0025, network: " + LocalAdNetwork.NETWORK_NAME + ", placement: , " + npa));
        // The ad unit id must not turn up in the log, in this line or any other.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(AdTestGame.BANNER, StringComparison.Ordinal));
    }
}
