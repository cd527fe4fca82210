/*
 * Checks what the player sees and touches while an ad is up: the overlay's labels, its buttons,
 * the back key and the game underneath. Input goes in through TapOn, TapKey or pointer moves, and
 * the results are read from the network, its current overlay and the recorded callbacks. Most
 * tests start from ShowingInterstitial, and the rewarded and banner tests build their own
 * AdTestGame. A second interstitial in the same game needs a fresh load and another advance of the
 * clock, because closing the first restarts the 30-second wait. Overlays belong to one showing, so
 * a test reads CurrentOverlay again for each ad.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.services;

/// <summary>The ads on screen, driven through the injected input as a player's finger and back key would.</summary>
public class AdOverlayTests
{
    /// <summary>
    /// Returns a game with an interstitial on screen, one frame old, so its 1 s close delay has
    /// barely begun. The clock is advanced 40 s to clear the 30 s pacing. The caller owns the game
    /// and must dispose of it.
    /// </summary>
    private static AdTestGame ShowingInterstitial()
    {
        var t = new AdTestGame();
        t.WaitUntilLoaded();
        t.Clock.Advance(TimeSpan.FromSeconds(40));
        t.Ads.ShowInterstitial(() => { });
        t.Game.Step();
        Assert.True(t.Network.IsFullScreenAdShowing);
        return t;
    }

    [Fact]
    public void The_game_below_an_ad_gets_neither_the_start_tap_nor_the_tilt()
    {
        using AdTestGame t = ShowingInterstitial();
        // Without the ad this tap would start the level, so the unchanged state shows that the
        // overlay took it.
        t.Game.Tap();
        Assert.Equal(GameState.WaitingToStart, t.Game.State);

        t.Run(1.1);
        Assert.True(t.Network.TryClose());
        t.Game.Step();
        // The tilt matters once play has begun, so the first ad is closed, the level started and a
        // second ad put over it.
        t.Game.StartPlaying();
        t.WaitUntilLoaded();
        t.Clock.Advance(TimeSpan.FromSeconds(40));
        t.Ads.ShowInterstitial(() => { });
        t.Game.Step();
        Quaternion before = t.Game.Stage.GetCurrentShape().Transform.Rotation;
        t.Game.Input.PointerDownAt(new Vector2(200, 500));
        // Drags 240 by 160 pixels over 20 frames, with the pointer held down throughout.
        for (int i = 0; i < 20; i++)
        {
            t.Game.Input.MoveBy(new Vector2(12, 8));
            t.Game.Step();
        }
        t.Game.Input.PointerUp();
        t.Game.Step();
        // Exact equality is intended: even a slight turn would mean that part of the drag reached
        // the shape.
        Assert.Equal(before, t.Game.Stage.GetCurrentShape().Transform.Rotation);
    }

    [Fact]
    public void The_interstitials_close_button_works_after_its_delay_and_closes_once()
    {
        using AdTestGame t = ShowingInterstitial();
        AdOverlay overlay = t.Network.CurrentOverlay!;
        // Until the ad may be closed, the button's label shows the seconds left, here the 1 s
        // delay.
        Assert.Equal("1", overlay.m_CloseLabel!.Text);
        // A tap takes two frames, so this one falls well inside the delay and must do nothing.
        t.TapOn(overlay.m_CloseButton!.RectTransform);
        Assert.True(t.Network.IsFullScreenAdShowing);

        t.Run(1.1);
        Assert.Equal(AdOverlays.CLOSE_MARK, overlay.m_CloseLabel.Text);
        t.TapOn(overlay.m_CloseButton.RectTransform);
        Assert.False(t.Network.IsFullScreenAdShowing);
        Assert.True(overlay.IsDestroyed);
        // One request and one end: the early tap did not count as a close, and the real one
        // counted once.
        Assert.Equal((1, 1), (t.Network.ShowRequests, t.Network.ShowsEnded));
    }

    [Fact]
    public void The_back_key_closes_what_may_be_closed()
    {
        using AdTestGame t = ShowingInterstitial();
        t.Game.Input.TapKey(Key.Escape);
        t.Game.Step(2);
        Assert.True(t.Network.IsFullScreenAdShowing); // not before the delay
        t.Run(1.1);
        t.Game.Input.TapKey(Key.Escape);
        t.Game.Step(2);
        Assert.False(t.Network.IsFullScreenAdShowing);

        t.WaitUntilLoaded();
        // Null means not answered yet, which keeps a missing callback apart from an answer of
        // false.
        bool? rewarded = null;
        // No clock advance is needed although an ad has just closed, since the pacing does not
        // apply to rewarded ads.
        t.Ads.ShowReward(r => rewarded = r);
        t.Game.Step();
        t.Game.Input.TapKey(Key.Escape); // a rewarded ad closes at any time, without its reward
        t.Game.Step(2);
        Assert.Equal(false, rewarded);
    }

    [Fact]
    public void A_rewarded_ad_counts_down_its_length_and_the_banner_is_a_white_strip_at_the_bottom_centre()
    {
        using var t = new AdTestGame(s => s.RewardedLength = 5f);
        t.WaitUntilLoaded();
        t.Ads.ShowReward(_ => { });
        t.Game.Step();
        AdOverlay rewarded = t.Network.CurrentOverlay!;
        Assert.Equal("Reward in 5 s", rewarded.m_Countdown!.Text);
        // About 2.5 of the 5 seconds are left, and the label rounds up to 3. The fill stands near
        // one half, with a margin for the odd frame.
        t.Run(2.5);
        Assert.Equal("Reward in 3 s", rewarded.m_Countdown.Text);
        Assert.InRange(rewarded.m_CountdownFill!.FillAmount, 0.45f, 0.55f);

        AdOverlay banner = t.Network.BannerOverlay!;
        Assert.Equal(Color.White, banner.m_Background!.Color);
        RectF strip = banner.m_Background.RectTransform.GetScreenRect();
        // Screen y is 0 at the bottom edge here; the tolerance is half a pixel.
        Assert.Equal(0f, strip.Y, 0.5f);
        Assert.Equal(t.Game.Engine.Screen.Width * 0.5f, strip.X + strip.Width * 0.5f, 0.5f);
        // The banner stays up during a full-window ad, so it must sort beneath it.
        Assert.True(banner.Canvas.SortingOrder < rewarded.Canvas.SortingOrder);
    }

    [Fact]
    public void An_ad_taken_off_screen_by_anything_else_still_ends_its_request()
    {
        using AdTestGame t = ShowingInterstitial();
        // Destroys the overlay directly, without going through TryClose, as a cleared scene might.
        t.Network.CurrentOverlay!.Canvas.GameObject.Destroy();
        t.Game.Step(2);
        Assert.False(t.Network.IsFullScreenAdShowing);
        // If the request never ended, its caller would go on waiting for the callback.
        Assert.Equal(t.Network.ShowRequests, t.Network.ShowsEnded);
    }

    [Fact]
    public void Play_now_opens_what_the_ad_promotes_once_the_ad_has_closed()
    {
        using AdTestGame t = ShowingInterstitial();
        var opened = new List<AdOverlays.PromoTarget>();
        // Records the targets in place of opening them, so the test can check both what was opened
        // and when.
        t.Ads.OpenPromo = opened.Add;
        AdOverlay overlay = t.Network.CurrentOverlay!;
        AdOverlays.PromoTarget promoted = overlay.Promo!.Target;
        Button playNow = overlay.GameObject.Find("Card/Install")!.GetComponent<Button>()!;

        // Before the ad may close, the tap is remembered and nothing opens under the ad.
        t.TapOn(playNow.RectTransform);
        Assert.True(t.Network.IsFullScreenAdShowing);
        Assert.Empty(opened);
        t.Run(1.1);
        // The ad is closed with its own button, yet the earlier tap on play now still counts and
        // opens its target after the close.
        t.TapOn(overlay.m_CloseButton!.RectTransform);
        Assert.False(t.Network.IsFullScreenAdShowing);
        Assert.Equal([promoted], opened);

        // Once it may close, play now closes it and opens at once; an ad closed without play now opens nothing.
        t.WaitUntilLoaded();
        t.Clock.Advance(TimeSpan.FromSeconds(40));
        t.Ads.ShowInterstitial(() => { });
        t.Game.Step();
        t.Run(1.1);
        // The second ad has its own overlay and may promote something else, so its target is read
        // afresh.
        overlay = t.Network.CurrentOverlay!;
        t.TapOn(overlay.GameObject.Find("Card/Install")!.GetComponent<RectTransform>()!);
        Assert.False(t.Network.IsFullScreenAdShowing);
        Assert.Equal([promoted, overlay.Promo!.Target], opened);
        t.WaitUntilLoaded();
        t.Clock.Advance(TimeSpan.FromSeconds(40));
        t.Ads.ShowInterstitial(() => { });
        t.Game.Step();
        t.Run(1.1);
        Assert.True(t.Network.TryClose());
        t.Game.Step(2);
        // Still the two earlier targets: a remembered tap must not carry over to a later ad.
        Assert.Equal(2, opened.Count);
    }

    [Fact]
    public void The_rewarded_ads_footer_says_the_reward_is_kept_once_it_is_earned()
    {
        using var t = new AdTestGame();
        t.WaitUntilLoaded();
        t.Ads.ShowReward(_ => { });
        t.Game.Step();
        AdOverlay rewarded = t.Network.CurrentOverlay!;
        Assert.Equal(Language.Get("ad_no_reward"), rewarded.NoteText!.Replace('\n', ' '));
        // Runs past the 2 s countdown but leaves the ad open, so the texts change while it is
        // still on screen.
        t.Run(2.2);
        // The texts are set to fit their boxes, wrapped where they must be.
        Assert.Equal(Language.Get("ad_reward_earned"), rewarded.m_Countdown!.Text.Replace('\n', ' '));
        Assert.Equal(Language.Get("ad_reward_kept"), rewarded.NoteText!.Replace('\n', ' '));
    }

    [Fact]
    public void An_ad_on_screen_takes_up_a_language_chosen_while_it_shows()
    {
        using var t = new AdTestGame();
        t.WaitUntilLoaded();
        // WaitUntilLoaded watches the two full-window ads, not the banner, so the banner gets its
        // own wait of up to 120 frames.
        Assert.True(t.Game.StepUntil(() => t.Network.BannerOverlay != null, 120), "no banner");
        AdOverlay banner = t.Network.BannerOverlay!;
        Assert.Equal("Ad", banner.m_Tag!.Text);

        Language.Load(SystemLanguage.German);
        t.Game.Step();
        Assert.Equal("Anzeige", banner.m_Tag.Text);
        // The expected headline is looked up from the banner's own promo, so the check holds
        // whichever promo is on show.
        Assert.Equal(AdOverlays.Localised(banner.Promo!).Headline, banner.m_Headline!.Text.Replace('\n', ' '));
    }
}
