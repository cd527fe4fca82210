/*
 * Plays the skin offer from opening to its result, which is true when the skin was granted and
 * false when it was not. A nested rig starts the ad game, opens the popup in a scene routine and
 * stores the awaited result, so a test can tap, advance time and then see whether the offer has
 * ended. The tests cover a watched video, an early close, a decline, no video available and a
 * popup hidden from outside. Besides the result they check the ad network's show count and the
 * player's data, since a wrong grant could leave the result looking right.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Data;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Tests.services;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Tests.skins;

/// <summary>The popup offering a released progress skin for a video, driven through its buttons against the real ad service.</summary>
public sealed class SkinRewardTests
{
    private static readonly AchievementData First = GetUnlockAchievementDataList()[0];

    private sealed class PopupRig : IDisposable
    {
        /// <summary>
        /// The callback adjusts the ad settings before the game starts, which is how a test asks
        /// for a network with no videos.
        /// </summary>
        public PopupRig(Action<AdSettings>? ads = null)
        {
            T = new AdTestGame(ads);
            // With a fill rate of 0 nothing would ever load, so waiting is skipped; otherwise the
            // video is ready before the offer opens.
            if (T.Ads.Settings.FillRate > 0) T.WaitUntilLoaded();
            UserDataUtil.userData.unlockingIndex = 1;
            // As the clear screen calls it: from a routine of the game scene.
            GameTask.Run(T.Game.Main, async _ => Result = await Popup.ShowAsync(First)).Forget();
            // One frame lets the routine run as far as showing the popup; the checks below make
            // sure each test starts from an open offer.
            T.Game.Step();
            Assert.True(Popup.IsShowing);
            Assert.Equal(First.itemId, Popup.PreviewSkinId);
        }

        public AdTestGame T { get; }
        public GameFixture Game => T.Game;
        public UISkinReward Popup => Game.Content._uiSkinReward!;
        /// <summary>What the offer completed with; null while it is open.</summary>
        public bool? Result { get; private set; }

        /// <summary>
        /// Steps until a result arrives and returns false if none does within the given frames, so
        /// callers must assert it.
        /// </summary>
        public bool Ended(int frames = 30) => Game.StepUntil(() => Result != null, frames);

        /// <summary>
        /// Reads activity through the hierarchy, so the button also counts as hidden when a parent
        /// is inactive.
        /// </summary>
        public bool DeclineShows => Popup._laterButton!.GameObject.ActiveInHierarchy;

        /// <summary>Waits for "Maybe later", shown two seconds into the offer, and taps it.</summary>
        public void Decline()
        {
            Assert.True(Game.StepUntil(() => DeclineShows, 200), "the decline never showed");
            Game.TapOn(Popup._laterButton!);
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Reads and decrypts the save file itself, so a grant held only in memory would not pass.
    /// </summary>
    private static Newtonsoft.Json.Linq.JObject Saved() =>
        Newtonsoft.Json.Linq.JObject.Parse(UserDataUtil.Enc.DecryptString(File.ReadAllText(UserDataUtil.SAVE_PATH)));

    [Fact]
    public void A_video_watched_to_the_end_grants_the_skin_once_and_saves_it_at_once()
    {
        using var r = new PopupRig();
        r.Game.TapOn(r.Popup._getButton!);
        r.Game.TapOn(r.Popup._getButton!); // the second tap lands on the video, never on the offer
        Assert.True(r.T.Network.IsFullScreenAdShowing);
        // Runs slightly past the rewarded length, so the close that follows counts as a full view.
        r.T.Run(r.T.Ads.Settings.RewardedLength + 0.2);
        r.Game.TapOn(r.T.Network.CurrentOverlay!.m_CloseButton!);

        Assert.True(r.Ended());
        Assert.True(r.Result);
        Assert.False(r.Popup.IsShowing);
        // A count of 1 shows that the double tap did not request a second video.
        Assert.Equal(1, r.T.Network.ShowRequests);
        Assert.Equal(First.itemId, UserDataUtil.GetPlayerId());
        Assert.Equal(First.itemId, (int)Saved()["playerId"]!);
        Assert.Contains(Saved()["achievementList"]!, a => (int)a["achievementId"]! == First.id && (bool)a["bClear"]!);
    }

    [Fact]
    public void Declining_grants_nothing_and_a_video_closed_early_leaves_the_offer_open()
    {
        using var r = new PopupRig();
        r.Game.TapOn(r.Popup._getButton!);
        // Half a second is short of the full view, so the close that follows must earn nothing.
        r.T.Run(0.5);
        r.Game.Input.TapKey(Key.Escape); // the video's own back key closes it early
        r.Game.Step(3);
        Assert.Null(r.Result);
        Assert.True(r.Popup.IsShowing);
        Assert.True(r.Popup._getButton!.Interactable);

        r.Decline();
        Assert.True(r.Ended());
        Assert.False(r.Result);
        Assert.False(UserDataUtil.GetUserAchievement(First.id).bClear);
        // The player still wears skin 1, as before the offer.
        Assert.Equal(1, UserDataUtil.GetPlayerId());
        Assert.Equal(SkinStatus.Unlockable, UIShop.CalcSkinStatus(First.id)); // still claimable in the shop
    }

    [Fact]
    public void Without_a_video_the_offer_says_none_is_available_instead_of_waiting_for_ever()
    {
        using var r = new PopupRig(s => s.FillRate = 0);
        r.Game.TapOn(r.Popup._getButton!);
        Assert.False(r.Popup._getButton!.Interactable); // waiting, with its spinner
        // Goes half a second beyond the waiting limit, so the notice must already have replaced
        // the wait.
        r.T.Run(UIRewardButton.NO_VIDEO_WAIT + 0.5);

        Assert.True(r.Popup.IsNoticeShowing);
        Assert.False(string.IsNullOrWhiteSpace(r.Popup.NoticeText));
        Assert.True(r.Popup._getButton.Interactable);
        // The notice alone does not complete the offer; the player can try again or leave.
        Assert.Null(r.Result);
        Assert.Equal(0, r.T.Network.ShowRequests);

        r.Game.Input.TapKey(Key.Escape);
        Assert.True(r.Ended());
        Assert.False(r.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_decline_shows_two_seconds_in_and_a_popup_closed_before_never_shows_it(bool closeEarly)
    {
        using var r = new PopupRig();
        // With the two-second delay this stops at about 1.5 seconds, before the decline may
        // appear.
        r.T.Run(UIRewardButton.LOSE_BUTTON_DELAY - 0.5);
        Assert.False(r.DeclineShows);
        r.Game.Input.TapKey(Key.Escape); // nor does the back key decline before
        r.Game.Step(2);
        Assert.Null(r.Result);
        if (closeEarly)
        {
            r.Popup.Hide();
            Assert.True(r.Ended());
            Assert.False(r.Result);
            // Carries time to about 3.5 seconds, past the moment the button would have appeared,
            // to prove that hiding cancelled the delay.
            r.T.Run(2);
            Assert.False(r.DeclineShows);
            Assert.False(r.Popup._rewardButton!.IsOffering);
            return;
        }
        // 1.5 plus 0.6 gives about 2.1 seconds, just past the delay, and from here the back key
        // declines.
        r.T.Run(0.6);
        Assert.True(r.DeclineShows);
        r.Game.Input.TapKey(Key.Escape);
        Assert.True(r.Ended());
        Assert.False(r.Result);
    }

    [Fact]
    public void Closing_the_popup_while_it_waits_for_a_video_ends_the_offer_and_no_video_plays_later()
    {
        using var r = new PopupRig(s => s.FillRate = 0);
        r.Game.TapOn(r.Popup._getButton!);
        r.Popup.Hide();
        Assert.True(r.Ended());
        Assert.False(r.Result);
        // Videos become available only after the popup has closed, so a request left pending would
        // now be able to play and raise the show count.
        r.T.Network.Settings.FillRate = 1;
        r.T.Run(8);
        Assert.Equal(0, r.T.Network.ShowRequests);
        Assert.False(UserDataUtil.GetUserAchievement(First.id).bClear);
    }
}
