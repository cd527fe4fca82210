/*
 * Drives UIRewardButton through whole offers by tapping its buttons, stepping game frames and
 * closing ads on the test network. A Rig builds the control with its parts and starts Show as a
 * routine in the game, while the Offered it hands back records how that call ended. The tests read
 * this record together with the control's state and the network's. Time moves only when a test
 * steps or runs the game, so the order of taps, steps and waits decides what each one proves.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;
using Tolvane.Game.Skins;
using Tolvane.Game.Tests.services;

namespace Tolvane.Game.Tests.ui;

/// <summary>
/// The reward button on a canvas of its own over the game, against the real ad service, as the skin reward
/// popup uses it (any number of attempts) and as the failure screen does (one).
/// </summary>
public sealed class UIRewardButtonTests
{
    /// <summary>One offer's outcome: set when <see cref="UIRewardButton.Show"/> ends (a cancelled one leaves no result).</summary>
    private sealed class Offered
    {
        /// <summary>
        /// Null until Show returns, and still null when it throws, so a cancelled offer can be told
        /// from a declined one, which gives false.
        /// </summary>
        public bool? Result;
        public bool Ended;
    }

    /// <summary>
    /// Holds one offer control and the object its routine runs on. The two are separate objects, so
    /// a test can destroy the control and the routine still lives to record the end.
    /// </summary>
    private sealed class Rig
    {
        public readonly UIRewardButton Offer;

        // The awaits of a test must resume on the game's frames, as the game's own routines do.
        private readonly GameObject _runner = new("RewardRigRunner");

        /// <summary>
        /// The control's fields are filled by hand. The loading and no-video parts are bare
        /// objects, since the tests look only at whether a part is active.
        /// </summary>
        public Rig()
        {
            Canvas canvas = Canvas.Create("RewardRig", 500);
            Offer = canvas.GameObject.AddComponent<UIRewardButton>();
            RectTransform root = canvas.RectTransform;
            Offer._rewardButton = DialogKit.Button(root, "Reward", "Watch", true, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(300f, 100f));
            Offer._loseButton = DialogKit.Button(root, "Lose", "No", false, new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(300f, 100f));
            Offer._loading = RectTransform.Create("Loading", root).GameObject;
            Offer._noVideo = RectTransform.Create("NoVideo", root).GameObject;
        }

        public Offered Show(bool isOnce, Func<bool>? gate = null)
        {
            var offered = new Offered();
            // Not awaited: the test has to go on stepping the game, or the offer would never move
            // forward.
            GameTask.Run(_runner, _ => Run(offered, isOnce, gate)).Forget();
            return offered;
        }

        private async Task Run(Offered offered, bool isOnce, Func<bool>? gate)
        {
            try
            {
                offered.Result = await Offer.Show(isOnce, gate);
            }
            finally
            {
                // Runs on a result and on an exception alike, so Ended with a null Result means
                // that Show threw.
                offered.Ended = true;
            }
        }
    }

    [Fact]
    public void Without_once_a_skipped_ad_returns_to_the_offer_and_a_watched_one_ends_it()
    {
        using var t = new AdTestGame();
        t.WaitUntilLoaded();
        var rig = new Rig();
        Offered run = rig.Show(isOnce: false);
        t.TapOn(rig.Offer._rewardButton!.RectTransform);
        t.Game.Step();
        Assert.True(t.Network.IsFullScreenAdShowing);
        // Half a second is too short to earn the reward, so closing here counts as a skip; the
        // later run of 2.1 seconds is long enough.
        t.Run(0.5);
        Assert.True(t.Network.TryClose()); // skipped
        t.Game.Step(2);
        Assert.False(run.Ended);
        Assert.True(rig.Offer._rewardButton.Interactable);
        Assert.False(rig.Offer.IsRewardLoading);

        // The next tap needs a loaded ad again, as the first one has been used up.
        t.WaitUntilLoaded();
        t.TapOn(rig.Offer._rewardButton.RectTransform);
        t.Game.Step();
        t.Run(2.1);
        Assert.True(t.Network.TryClose());
        t.Game.Step(2);
        Assert.True(run.Ended);
        Assert.Equal(true, run.Result);
        // Counts ads started, not rewards earned, so the skipped one is included.
        Assert.Equal(2, rig.Offer.AdsStarted);
    }

    [Fact]
    public void A_gate_that_says_no_keeps_the_tap_from_counting()
    {
        using var t = new AdTestGame();
        t.WaitUntilLoaded();
        var rig = new Rig();
        int asked = 0;
        // The gate refuses once and then agrees: the first tap makes asked 1, and 1 > 1 is false;
        // the second makes it 2, and 2 > 1 is true.
        _ = rig.Show(isOnce: true, () => ++asked > 1);
        t.TapOn(rig.Offer._rewardButton!.RectTransform);
        t.Game.Step(2);
        Assert.Equal((1, false), (asked, rig.Offer.IsRewardLoading));
        Assert.False(t.Network.IsFullScreenAdShowing);
        // The refusal must leave even a once-only offer open, or this second tap would start
        // nothing.
        t.TapOn(rig.Offer._rewardButton.RectTransform);
        t.Game.Step();
        Assert.True(t.Network.IsFullScreenAdShowing);
    }

    [Fact]
    public void Cut_short_in_the_frame_of_a_reward_tap_no_ad_is_shown()
    {
        using var t = new AdTestGame();
        t.WaitUntilLoaded();
        var rig = new Rig();
        Offered run = rig.Show(isOnce: true);
        t.Game.Input.PointerDownAt(rig.Offer._rewardButton!.RectTransform.GetScreenRect().Center);
        t.Game.Step();
        // The cancel falls between the press and the release, with the tap still under way. Show
        // then returns false instead of throwing, so Result is false and not null.
        rig.Offer.CancelIfNeed();
        t.Game.Input.PointerUp();
        t.Game.Step(3);

        Assert.True(run.Ended);
        Assert.Equal(false, run.Result);
        Assert.Equal(0, rig.Offer.AdsStarted);
        Assert.False(t.Network.IsFullScreenAdShowing);
    }

    [Fact]
    public void A_second_show_ends_the_first_and_starts_clean()
    {
        using var t = new AdTestGame(s => s.FillRate = 0);
        // With a fill rate of 0 no ad arrives, which holds the offer in its loading state after
        // the tap.
        var first = new Rig();
        Offered old = first.Show(isOnce: true);
        t.TapOn(first.Offer._rewardButton!.RectTransform);
        // Just over the two seconds after which the decline button appears.
        t.Run(2.1);
        Assert.True(first.Offer._loading!.ActiveSelf);
        Assert.True(first.Offer._loseButton!.GameObject.ActiveSelf);

        // The same control is shown again while its first offer is still waiting. The old call
        // must return false, and the loading sign and decline button it had brought up must be
        // gone.
        Offered fresh = first.Show(isOnce: true);
        t.Game.Step(2);
        Assert.True(old.Ended);
        Assert.Equal(false, old.Result);
        Assert.False(first.Offer._loading.ActiveSelf);
        Assert.False(first.Offer._loseButton.GameObject.ActiveSelf);
        Assert.True(first.Offer._rewardButton.Interactable);
        Assert.False(first.Offer.IsRewardLoading);
        Assert.False(fresh.Ended);
        Assert.True(first.Offer.IsOffering);

        // The decline, shown two seconds into the new offer, ends it.
        t.Run(2.1);
        t.TapOn(first.Offer._loseButton.RectTransform);
        t.Game.Step();
        Assert.True(fresh.Ended);
        Assert.Equal(false, fresh.Result);
    }

    [Fact]
    public void A_destroyed_control_ends_its_offer_and_its_waits()
    {
        using var t = new AdTestGame(s => s.FillRate = 0);
        var rig = new Rig();
        Offered run = rig.Show(isOnce: true);
        t.TapOn(rig.Offer._rewardButton!.RectTransform);
        Assert.True(rig.Offer._loading!.ActiveSelf);
        // Ads can load from here on, so a wait that outlived the control would find one and start
        // it during the three seconds below.
        t.Network.Settings.FillRate = 1;
        GameObject.Destroy(rig.Offer.GameObject);
        t.Game.Step(2);
        Assert.True(run.Ended);
        Assert.Null(run.Result); // cancelled
        t.Run(3);
        Assert.Equal(0, rig.Offer.AdsStarted);
        Assert.False(t.Network.IsFullScreenAdShowing);
    }
}
