/*
 * Tests the skin shop from the idle screen's button to the skin on the ball, including random
 * unlocks paid with gems and progress skins claimed by watching a video. ShopRig starts a game,
 * lets the test alter the save, waits for ads where there can be any, and opens the shop; the
 * tests then tap widgets and step the game. Cells are addressed by achievement id, while
 * UserDataUtil, the preview and the ball use skin ids. Checks on the save file decrypt it from
 * disk, to tell a saved change from one held in memory. The last tests cover the weighted draw by
 * itself.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Tests.services;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Tests.skins;

/// <summary>
/// The skin shop driven through its own buttons with injected input, opened the way the idle screen opens it,
/// against the real ad service on the local ad network.
/// </summary>
public sealed class ShopTests
{
    /// <summary>
    /// The eleven gem rows are written out, so a change of the catalogue's ids shows up as a
    /// failure here.
    /// </summary>
    private static readonly int[] GemIds = [62, 63, 64, 65, 66, 67, 68, 69, 70, 71, 72];

    /// <summary>A game waiting for its start tap with the shop opened over it.</summary>
    private sealed class ShopRig : IDisposable
    {
        /// <summary>
        /// The order matters: the game is up before save changes its record, and the shop opens
        /// last, so its first display already reflects the change.
        /// </summary>
        public ShopRig(Action<AdSettings>? ads = null, Action? save = null, bool open = true)
        {
            T = new AdTestGame(ads);
            save?.Invoke();
            // With a fill rate of zero no ad would ever load, so waiting for one could not succeed
            // and is left out.
            if (ads == null || T.Ads.Settings.FillRate > 0) T.WaitUntilLoaded();
            if (open) Open();
        }

        public AdTestGame T { get; }
        public GameFixture Game => T.Game;
        /// <summary>
        /// The shop is looked up on each use and not kept. A test that needs the old shop after a
        /// scene change has to hold on to it itself.
        /// </summary>
        public UIShop Shop => Game.Content._uiShop!;
        public Task? Routine { get; private set; }

        public void Open()
        {
            // As the idle screen's button does it: inside a frame, on the game's own context.
            GameTask.Run(Game.Main, _ =>
            {
                // Calls the handler that the idle screen's button is wired to. The step that
                // follows runs the task, and after it the shop must be showing.
                Game.Content.idleUI!.m_OnClickShop!();
                return Task.CompletedTask;
            }).Forget();
            Game.Step();
            Assert.True(Shop.IsShowing);
        }

        /// <summary>
        /// The key is the achievement id: cell 62 is the one that gives skin 124.
        /// </summary>
        public UIShopCell Cell(int id) => Shop.Cells[id];

        public void Tap(Selectable widget) => Game.TapOn(widget);

        public void TapCell(int id) => Tap(Cell(id)._button!);

        /// <summary>
        /// Sends the tap and checks nothing, because some tests expect the button to be ignored.
        /// Close is the variant that insists on the shop going away.
        /// </summary>
        public void Back() => Tap(Shop._backButton!);

        /// <summary>Closes the shop with its back button and lets the game dress the ball.</summary>
        public void Close()
        {
            Back();
            Assert.False(Shop.IsShowing);
            Game.Step(3);
        }

        /// <summary>The record as the save file holds it.</summary>
        public static Newtonsoft.Json.Linq.JObject Saved() =>
            Newtonsoft.Json.Linq.JObject.Parse(UserDataUtil.Enc.DecryptString(File.ReadAllText(UserDataUtil.SAVE_PATH)));

        /// <summary>
        /// Read from the decrypted file, so it shows what would survive a restart.
        /// </summary>
        public static int SavedPlayerId() => (int)Saved()["playerId"]!;

        /// <summary>
        /// True when the file holds a cleared entry for this row; a row with no entry counts as not
        /// cleared.
        /// </summary>
        public static bool SavedCleared(int achievementId) =>
            Saved()["achievementList"]!.Any(a => (int)a["achievementId"]! == achievementId && (bool)a["bClear"]!);

        public SkinStatus[] Statuses(IEnumerable<int> ids) => [.. ids.Select(id => Cell(id).Status)];

        /// <summary>
        /// Expects a claim to be under way already. It waits up to 600 steps for the video, lets
        /// its full length pass plus 0.2 seconds, and then closes it with its own button.
        /// </summary>
        public void WatchToTheEnd()
        {
            Assert.True(Game.StepUntil(() => T.Network.IsFullScreenAdShowing, 600), "no video came on screen");
            T.Run(T.Ads.Settings.RewardedLength + 0.2);
            Tap(T.Network.CurrentOverlay!.m_CloseButton!);
            // Two steps let the outcome of the video reach the shop before the caller checks it.
            Game.Step(2);
        }

        public void Dispose() => T.Dispose();
    }

    private static int[] UnlockIds => [.. GetUnlockAchievementDataList().Select(d => d.id)];

    [Fact]
    public void The_first_opening_shows_the_default_skin_selected_and_every_gem_skin_locked()
    {
        using var r = new ShopRig();
        Assert.Equal(UIShop.TabType.Common, r.Shop.CurrentTab);
        // The common tab has the default skin and the eleven gem skins: 1 + 11 = 12 cells.
        Assert.Equal(12, r.Shop.Cells.Count);
        Assert.Equal(SkinStatus.Select, r.Cell(1).Status);
        Assert.All(GemIds, id => Assert.Equal(SkinStatus.Lock, r.Cell(id).Status));
        Assert.Equal(1, r.Shop.PreviewSkinId);
        Assert.NotNull(r.Cell(62)._skin!.Sprite); // the thumbnail is there, hidden behind the lock
        Assert.False(r.Cell(62)._skin!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(16, 16)]
    public void The_epic_tab_offers_the_progress_skins_play_has_released(int unlockingIndex, int unlockable)
    {
        using var r = new ShopRig(save: () => UserDataUtil.userData.unlockingIndex = unlockingIndex);
        r.Tap(r.Shop._tabEpicButton!);

        Assert.Equal(UIShop.TabType.Epic, r.Shop.CurrentTab);
        // The cells of the common tab stay in the map when the epic ones are added: 12 + 16 = 28.
        Assert.Equal(28, r.Shop.Cells.Count);
        // Skins are released from the front of the list. With an index of 3, rows 41, 42 and 43
        // can be claimed and the other thirteen stay locked.
        SkinStatus[] expected = [.. UnlockIds.Select((_, i) => i < unlockable ? SkinStatus.Unlockable : SkinStatus.Lock)];
        Assert.Equal(expected, r.Statuses(UnlockIds));
        Assert.False(r.Shop._commonWindow!.ActiveSelf);
    }

    [Theory]
    [InlineData(14, true, false)]
    [InlineData(15, true, true)]
    public void The_random_unlock_is_offered_and_takes_a_tap_only_with_enough_gems(int gems, bool visible, bool interactable)
    {
        using var r = new ShopRig(save: () => UserDataUtil.SetCrystalNum(gems));
        // One gem short of the price of 15 the button still shows, but it takes no tap.
        Assert.Equal(visible, r.Shop._unlockRandomButton!.GameObject.ActiveSelf);
        Assert.Equal(interactable, r.Shop._unlockRandomButton.Interactable);
        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Shop._crystalText!.Text);

        r.Tap(r.Shop._unlockRandomButton);
        Assert.Equal(interactable, r.Shop.IsInUnlock);
        // The tap is sent in both rows: 15 gems become 0, while 14 stay 14.
        Assert.Equal(interactable ? gems - UIShop.UnlockCost : gems, UserDataUtil.GetCrystalNum());
    }

    [Fact]
    public void Tapping_an_owned_skin_selects_and_saves_it_and_closing_dresses_the_ball()
    {
        using var r = new ShopRig(save: () => UserDataUtil.GetUserAchievement(63).bClear = true);
        r.TapCell(1);   // selected already
        r.TapCell(62);  // locked
        Assert.Equal(1, UserDataUtil.GetPlayerId());

        r.TapCell(63);
        // Row 63 gives skin 125. The two taps before it, on the worn skin and on a locked one,
        // changed nothing.
        Assert.Equal(125, UserDataUtil.GetPlayerId());
        Assert.Equal((SkinStatus.Own, SkinStatus.Select), (r.Cell(1).Status, r.Cell(63).Status));
        Assert.Equal(125, r.Shop.PreviewSkinId);
        // The choice is on disk straight after the tap, with the shop still open.
        Assert.Equal(125, ShopRig.SavedPlayerId());

        r.Close();
        Assert.Equal(125, r.Game.Ball.SkinId);
    }

    [Fact]
    public void A_gem_skin_owned_through_an_old_row_shows_as_owned_and_is_not_drawn()
    {
        using var r = new ShopRig(save: () =>
        {
            // Each gem skin shares its item with an old row, so clearing all the old rows but that
            // of item 401 leaves a single skin, that of gem row 72, to draw.
            foreach (AchievementData d in GetAchievementDataList().Where(d => d.condition == AchievementCondition.Old && d.itemId != 401))
                UserDataUtil.GetUserAchievement(d.id).bClear = true;
            UserDataUtil.SetCrystalNum(40);
        });
        Assert.Equal(SkinStatus.Own, r.Cell(62).Status);
        Assert.Equal(SkinStatus.Lock, r.Cell(72).Status);

        r.Tap(r.Shop._unlockRandomButton!);
        Assert.True(r.Game.StepUntil(() => !r.Shop.IsInUnlock, 120));
        Assert.Equal(401, UserDataUtil.GetPlayerId());   // the one skin not owned through any row
        Assert.False(r.Shop._unlockRandomButton!.GameObject.ActiveSelf); // nothing left to draw

        r.Shop.OnUnlockRandomClick();                    // a tap that slips through takes nothing
        r.Game.Step(60);
        // One draw was charged, 40 - 15 = 25. The second call found no candidate and took nothing,
        // although there were gems enough.
        Assert.Equal(25, UserDataUtil.GetCrystalNum());
        // No progress skin has been released and no gem skin is left, so the remaining 25 gems do
        // not count as something to obtain.
        Assert.False(AchievementUtil.HasSkinLeftToObtain());
    }

    [Fact]
    public void The_random_unlock_pays_once_ignores_every_tap_while_it_runs_and_stops_its_highlight_on_the_prize()
    {
        using var r = new ShopRig(save: () => UserDataUtil.SetCrystalNum(30));
        UserLevelDataV3 provisional = UserDataUtil.s_TempLevelData!;
        provisional.gotCrystals.Add(0); // a gem the attempt holds provisionally
        // The running attempt has its own count: the 30 saved gems plus the one picked up
        // provisionally.
        UserDataUtil.s_TempCrystalNum = 31;

        r.Tap(r.Shop._unlockRandomButton!);
        Assert.True(r.Shop.IsInUnlock);
        // The prize is chosen, paid for and worn at the tap itself; the animation that follows
        // merely reveals it.
        int awarded = UserDataUtil.GetPlayerId();
        Assert.NotEqual(1, awarded);
        Assert.Equal(15, UserDataUtil.GetCrystalNum());
        // Both counts drop by the price, 30 to 15 and 31 to 16. The attempt's data must remain the
        // same object with its gem still in it, so paying does not cost the player that gem.
        Assert.Equal(16, UserDataUtil.s_TempCrystalNum);
        Assert.Same(provisional, UserDataUtil.s_TempLevelData);
        Assert.Equal([0], provisional.gotCrystals);

        // Mid-animation: a second unlock, a tab change, a cell and the back button are all ignored.
        r.Tap(r.Shop._unlockRandomButton!);
        r.Tap(r.Shop._tabEpicButton!);
        r.TapCell(1);
        r.Back();
        r.Game.Input.TapKey(Key.Escape);
        r.Game.Step();
        Assert.True(r.Shop.IsShowing);
        Assert.Equal(UIShop.TabType.Common, r.Shop.CurrentTab);
        Assert.Equal(15, UserDataUtil.GetCrystalNum());

        int lastLit = 0;
        Assert.True(r.Game.StepUntil(() =>
        {
            // The highlight is gone once the unlock ends, so the last lit cell has to be noted at
            // each step while the animation runs.
            foreach (UIShopCell c in r.Shop.Cells.Values) if (c.IsHighlighted) lastLit = c.AchievementId;
            return !r.Shop.IsInUnlock;
        }, 11 * 40));
        // The highlight gives a row id and the award is a skin id, so the row is looked up to
        // compare them.
        Assert.Equal(awarded, GetAchievementData(lastLit)!.Value.itemId);
        Assert.All(r.Shop.Cells.Values, c => Assert.False(c.IsHighlighted));
        Assert.Equal(SkinStatus.Select, r.Cell(lastLit).Status);
        Assert.Equal(15, UserDataUtil.GetCrystalNum());
        Assert.Equal((15, awarded), ((int)ShopRig.Saved()["crystalNum"]!, ShopRig.SavedPlayerId()));

        r.Close();
        Assert.Equal(awarded, r.Game.Ball.SkinId);
        // The HUD shows the attempt's count of 16, with the provisional gem, and not the saved 15.
        Assert.Equal("16", r.Game.Content.hud!._crystalText!.Text);
    }

    [Fact]
    public void A_save_that_throws_never_leaves_the_shop_busy_and_the_back_button_still_closes_it()
    {
        using var r = new ShopRig(save: () =>
        {
            UserDataUtil.SetCrystalNum(30);
            UserDataUtil.userData.unlockingIndex = 1;
        });
        // Set after the rig has prepared its save, so the failures begin with the shop's own
        // writes.
        GameSession.Of(r.Game.Engine).Data.OpenForWrite = _ => throw new InvalidOperationException("the disk went away");
        using LogCapture log = Log.Capture();

        r.Tap(r.Shop._unlockRandomButton!);
        r.Game.Step(2);
        Assert.False(r.Shop.IsInUnlock);
        // The button is offered again: even after a charge 30 - 15 = 15 gems remain, the exact
        // price of another draw.
        Assert.True(r.Shop._unlockRandomButton!.Interactable);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("the disk went away", StringComparison.Ordinal));

        // The claim is a second path that saves at its end, so it is driven to its end too and
        // must clear its own busy flag.
        r.Tap(r.Shop._tabEpicButton!);
        r.TapCell(41);
        r.WatchToTheEnd();
        Assert.False(r.Shop.IsInReward);

        r.Back();
        Assert.False(r.Shop.IsShowing);
    }

    [Fact]
    public void A_random_unlock_with_one_candidate_lights_it_for_half_a_second_then_awards_it()
    {
        using var r = new ShopRig(save: () =>
        {
            // Owning the other ten gem skins leaves row 67 as the one candidate, and 15 gems pay
            // for just one draw.
            foreach (int id in GemIds.Where(id => id != 67)) UserDataUtil.GetUserAchievement(id).bClear = true;
            UserDataUtil.SetCrystalNum(15);
        });
        r.Shop.OnUnlockRandomClick();
        r.Game.Step();
        Assert.True(r.Cell(67).IsHighlighted);
        // The two runs fall on either side of the half second: at about 0.3 seconds the unlock is
        // still going, and at about 0.6 it has finished.
        r.T.Run(0.3);
        Assert.True(r.Shop.IsInUnlock);
        r.T.Run(0.3);
        Assert.False(r.Shop.IsInUnlock);
        Assert.Equal((SkinStatus.Select, 212), (r.Cell(67).Status, UserDataUtil.GetPlayerId()));
    }

    [Fact]
    public void Claiming_a_released_skin_plays_one_video_and_grants_it_once()
    {
        using var r = new ShopRig(save: () => UserDataUtil.userData.unlockingIndex = 1);
        r.Tap(r.Shop._tabEpicButton!);
        r.TapCell(41);
        r.TapCell(41); // a second tap while the first claim runs
        Assert.True(r.Shop.IsInReward);
        Assert.True(r.T.Network.IsFullScreenAdShowing);
        r.Game.Input.TapKey(Key.Escape); // closes the video early is the network's to decide; the shop stays
        r.Game.Step(2);
        Assert.True(r.Shop.IsShowing);
        Assert.Equal(SkinStatus.Unlockable, r.Cell(41).Status); // closed early: nothing granted
        Assert.False(UserDataUtil.GetUserAchievement(41).bClear);

        // The first video was used up when it was shown, so the next claim needs another one
        // loaded.
        r.T.WaitUntilLoaded();
        r.TapCell(41);
        r.Back(); // the video covers the shop: the tap never reaches it
        r.WatchToTheEnd();

        Assert.True(r.Shop.IsShowing);
        Assert.False(r.Shop.IsInReward);
        // One request for the video closed early and one for the video watched. The double tap on
        // the cell added none.
        Assert.Equal(2, r.T.Network.ShowRequests);
        Assert.Equal((SkinStatus.Select, 501), (r.Cell(41).Status, UserDataUtil.GetPlayerId()));
        // The grant is looked up in the file as well, both the cleared row and the skin now worn.
        Assert.True(ShopRig.SavedCleared(41));
        Assert.Equal(501, ShopRig.SavedPlayerId());
    }

    [Fact]
    public void A_reward_reported_after_the_video_closed_grants_nothing()
    {
        // The network is set to report the reward after the video has been hidden, by which time
        // the claim has already ended without one.
        using var r = new ShopRig(ads: s => s.RewardOrder = RewardOrder.AfterHide, save: () => UserDataUtil.userData.unlockingIndex = 1);
        r.Tap(r.Shop._tabEpicButton!);
        r.TapCell(41);
        r.WatchToTheEnd();
        // The extra steps give the late report time to arrive, so the checks below do not pass
        // merely by being early.
        r.Game.Step(30);
        Assert.False(UserDataUtil.GetUserAchievement(41).bClear);
        Assert.Equal(SkinStatus.Unlockable, r.Cell(41).Status);
        Assert.False(r.Shop.IsInReward);
    }

    [Fact]
    public void Short_of_gems_the_draw_says_how_many_are_needed_and_how_many_the_player_has()
    {
        using var r = new ShopRig(save: () => UserDataUtil.SetCrystalNum(3));
        string cost = r.Shop._unlockRandomCost!.Text;
        Assert.Equal(Language.Format("shop_need_gems", UIShop.UnlockCost, 3), cost);
        // The comparison above would also hold for a text that left its numbers out, so the price
        // and the player's own count are looked for separately.
        Assert.Contains("15", cost, StringComparison.Ordinal);
        Assert.Contains("3", cost.Replace("15", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_tapped_locked_ball_says_how_it_is_won()
    {
        using var r = new ShopRig();
        int locked = GemIds[0];
        Assert.Equal(SkinStatus.Lock, r.Cell(locked).Status);
        r.TapCell(locked);
        Assert.True(r.Shop.IsNoticeShowing);
        // On one line, as the panel is wide enough for it (not a word a line).
        Assert.Equal(ReskinShop.HintFor(locked), r.Shop.NoticeText);
        // The tap explains the lock but does not open it.
        Assert.Equal(SkinStatus.Lock, r.Cell(locked).Status);
    }

    [Fact]
    public void Without_a_video_the_claim_says_so_after_a_few_seconds_and_the_shop_stays_usable()
    {
        // No video ever loads at this fill rate. The index of 2 releases rows 41 and 42, and the
        // second of them is claimed.
        using var r = new ShopRig(ads: s => s.FillRate = 0, save: () => UserDataUtil.userData.unlockingIndex = 2);
        r.Tap(r.Shop._tabEpicButton!);
        r.TapCell(42);
        Assert.True(r.Cell(42).IsLoading);
        // Half a second before the limit the claim is still waiting; the next run takes it half a
        // second past the limit.
        r.T.Run(RewardedAdOffer.READY_TIMEOUT - 0.5);
        Assert.True(r.Shop.IsInReward);

        r.T.Run(1);
        Assert.False(r.Shop.IsInReward);
        Assert.True(r.Shop.IsNoticeShowing);
        // The first word of the message is enough to recognise it, whatever the layout does to the
        // rest.
        Assert.Contains(Language.Get("message_no_ad").Split(' ')[0], r.Shop.NoticeText, StringComparison.Ordinal);
        Assert.Equal(SkinStatus.Unlockable, r.Cell(42).Status);
        Assert.False(r.Cell(42).IsLoading);
        // The notice goes away by itself after its time, without a tap.
        r.T.Run(UIShop.NOTICE_SECONDS + 0.5);
        Assert.False(r.Shop.IsNoticeShowing);
        Assert.Equal(0, r.T.Network.ShowRequests);
    }

    [Fact]
    public void Closing_the_shop_while_a_claim_waits_ends_the_wait_and_the_reopened_shop_answers_taps()
    {
        using var r = new ShopRig(ads: s => s.FillRate = 0, save: () =>
        {
            UserDataUtil.userData.unlockingIndex = 1;
            // Skin 124 is owned from the start, so that the reopened shop has something to select
            // at the end of the test.
            UserDataUtil.GetUserAchievement(62).bClear = true;
        });
        r.Tap(r.Shop._tabEpicButton!);
        r.TapCell(41);
        Assert.True(r.Shop.IsInReward);
        // A claim still waiting for its video does not block the back button, unlike a running
        // random unlock.
        r.Back();
        r.Game.Step();
        Assert.False(r.Shop.IsShowing);
        Assert.False(r.Shop.IsInReward);

        // A video that loads later never plays behind the player's back.
        r.T.Network.Settings.FillRate = 1;
        // Ads can load from here on. Ten seconds without a show request prove that the abandoned
        // claim really ended.
        r.T.Run(10);
        Assert.Equal(0, r.T.Network.ShowRequests);

        r.Open();
        // The reopened shop comes back on the tab it was closed on, with the loading sign of the
        // old claim gone.
        Assert.Equal(UIShop.TabType.Epic, r.Shop.CurrentTab);
        Assert.False(r.Cell(41).IsLoading);
        r.Tap(r.Shop._tabCommonButton!);
        r.TapCell(62);
        Assert.Equal(124, UserDataUtil.GetPlayerId());
    }

    [Fact]
    public void A_shop_destroyed_with_its_scene_stops_its_waits()
    {
        using var r = new ShopRig(ads: s => s.FillRate = 0, save: () => UserDataUtil.userData.unlockingIndex = 1);
        r.Tap(r.Shop._tabEpicButton!);
        r.TapCell(41);
        using LogCapture log = Log.Capture();
        // Held before the scene changes, because the checks below concern the destroyed shop and
        // not the one of the new scene.
        UIShop shop = r.Shop;
        r.Game.Engine.Scenes.LoadNow(GameScene.Name); // as a level picked on the map reopens it
        r.Game.Step(2);
        Assert.True(shop.IsDestroyed);
        // Destruction has to end the waiting claim as well. If it ran on, it could show a video
        // once ads load, or log an error from a dead object.
        Assert.False(shop.IsInReward);
        r.T.Network.Settings.FillRate = 1;
        r.T.Run(10);
        Assert.Equal(0, r.T.Network.ShowRequests);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The numbers are pairs of key and weight: 7, 0, 9, 5 gives key 7 no weight and key 9 a weight
    /// of 5, so 9 must come out. An empty map, or one whose weights are all zero or negative, gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 0, 9, 5 }, 9)]
    [InlineData(new[] { 3, 4 }, 3)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 1, 0, 2, 0 }, 0)]
    [InlineData(new[] { 1, -3, 2, 0 }, 0)]
    public void The_weighted_draw_never_draws_a_key_without_weight(int[] pairs, int expected)
    {
        using var game = new GameTestEngine();
        var map = new OrderedDictionary<int, int>();
        for (int i = 0; i < pairs.Length; i += 2) map.Add(pairs[i], pairs[i + 1]);
        // The draw is random, so it is repeated to give a wrong key a chance to appear.
        for (int n = 0; n < 50; n++) Assert.Equal(expected, UtilLot.Lot(map));
    }

    [Fact]
    public void The_weighted_draw_follows_the_weights()
    {
        using var game = new GameTestEngine();
        var map = new OrderedDictionary<int, int> { [1] = 1, [2] = 3 };
        int twos = Enumerable.Range(0, 4000).Count(_ => UtilLot.Lot(map) == 2);
        // Key 2 has 3 of 4 parts, so about 3000 of 4000 draws are expected. The standard deviation
        // is about 27, so a margin of 200 hardly ever fails by chance.
        Assert.InRange(twos, 2800, 3200);
    }
}
