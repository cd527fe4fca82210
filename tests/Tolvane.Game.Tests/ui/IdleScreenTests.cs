/*
 * Taps through the idle screen: the settings row, the shop badge, the sound and haptic switches,
 * the level badge and the ways to other screens. Each test starts a GameFixture through Game, acts
 * on the IdleUI buttons and looks at which objects are active and what UserDataUtil holds. Much of
 * it guards one rule: the rest of the screen is a start area, so a tap meant for a button, a
 * dialog or the shop must leave the state at WaitingToStart. The switch test runs three games in
 * turn on one data folder to show what is saved.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Packs;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Ui;
using static Tolvane.Game.Flow.GameLogicSeparated;

namespace Tolvane.Game.Tests.ui;

/// <summary>The idle screen as a player meets it: its buttons tapped through the injected input.</summary>
public sealed class IdleScreenTests
{
    private const string OneShape = "test\nBasin 0 0\n";

    private static Dictionary<int, string> Levels(params int[] levels) => levels.ToDictionary(l => l, _ => OneShape);

    /// <summary>
    /// Ads are off apart from the consent region, which decides whether the privacy button is
    /// offered. The level after the chosen one exists too, so level 999 also gets a level 1000.
    /// Passing a dataDir starts the game on what an earlier one saved.
    /// </summary>
    private static GameFixture Game(ConsentRegion region = ConsentRegion.Consent, int level = 1, string? dataDir = null)
    {
        AdSettings ads = AdSettings.Off();
        ads.ConsentRegion = region;
        return new GameFixture(level: level, levels: Levels(level, level + 1), ads: ads, dataDir: dataDir);
    }

    /// <summary>
    /// Looks at the whole chain of parents, so a button in a folded row counts as inactive even if
    /// its own switch is on. A missing component counts as inactive too.
    /// </summary>
    private static bool Active(Component? c) => c != null && c.GameObject.ActiveInHierarchy;

    private static (bool se, bool haptic, bool privacy) Row(IdleUI idle) =>
        (Active(idle.m_SeButton), Active(idle.m_HapticButton), Active(idle.m_PrivacyPolicyButton));

    /// <summary>A tap at a screen point in pixels, measured from the top left as a player sees the window.</summary>
    private static void TapAt(GameFixture f, float x, float y)
    {
        // Input is measured from the bottom, so y is turned over: on a screen 960 high, 20 from
        // the top becomes 940.
        f.Input.PointerDownAt(new Vector2(x, f.Engine.Screen.Height - y));
        f.Step();
        f.Input.PointerUp();
        f.Step();
    }

    [Theory]
    [InlineData(ConsentRegion.Consent, true)]
    [InlineData(ConsentRegion.None, false)]
    public void The_gear_opens_and_folds_the_settings_row_with_privacy_only_where_consent_applies(ConsentRegion region, bool privacy)
    {
        using GameFixture f = Game(region);
        IdleUI idle = f.Content.idleUI!;
        Assert.Equal((false, false, false), Row(idle));
        Assert.True(Active(idle.m_SettingButton));

        f.TapOn(idle.m_SettingButton!);
        Assert.Equal((true, true, privacy), Row(idle));
        f.TapOn(idle.m_SettingButton!);
        Assert.Equal((false, false, false), Row(idle));

        // Every new attempt starts with the row folded.
        f.TapOn(idle.m_SettingButton!);
        idle.Show();
        // The flag is checked along with the buttons, since a row that is hidden but still marked
        // open would need two gear taps to appear.
        Assert.Equal((false, false, false, false), (Row(idle).se, Row(idle).haptic, Row(idle).privacy, idle.IsSettingOpen));
        Assert.Equal(GameState.WaitingToStart, f.State);
    }

    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void The_shop_badge_invites_from_15_gems(int gems, bool shown)
    {
        using GameFixture f = Game();
        UserDataUtil.SetCrystalNum(gems);
        // Show works out the badge again for the gem count just set.
        f.Content.idleUI!.Show();
        Assert.Equal(shown, Active(f.Content.idleUI.m_NotificationIcon));
        Assert.Equal(Language.Get("guide"), f.Content.idleUI.m_NotificationText!.Text);
    }

    [Fact]
    public void The_shop_badge_shows_as_soon_as_the_gems_reach_15_while_the_idle_screen_stays()
    {
        using GameFixture f = Game();
        UserDataUtil.SetCrystalNum(14);
        IdleUI idle = f.Content.idleUI!;
        idle.Show();
        f.Step();
        Assert.False(Active(idle.m_NotificationIcon));
        UserDataUtil.SetCrystalNum(15);
        // Show is not called again here, so a single step alone must bring the badge up to date.
        // Going down to 3 gems must take it away the same way.
        f.Step();
        Assert.True(Active(idle.m_NotificationIcon));
        UserDataUtil.SetCrystalNum(3);
        f.Step();
        Assert.False(Active(idle.m_NotificationIcon));
    }

    [Theory]
    [InlineData(15, false)] // the last gems spent: nothing left to obtain
    [InlineData(30, true)]  // 15 left and gem balls still to draw
    public void Back_from_a_purchase_in_the_shop_the_badge_shows_whether_something_is_still_obtainable(int gems, bool shown)
    {
        using GameFixture f = Game();
        UserDataUtil.SetCrystalNum(gems);
        IdleUI idle = f.Content.idleUI!;
        idle.Show();
        // Both cases begin with the badge showing, so its absence at the end comes from the
        // purchase.
        Assert.True(Active(idle.m_NotificationIcon));

        f.TapOn(idle.m_ShopButton!);
        UIShop shop = f.Content._uiShop!;
        f.TapOn(shop._unlockRandomButton!);
        // The unlock plays out over many steps, and the gems and the badge are looked at only once
        // it is done.
        Assert.True(f.StepUntil(() => !shop.IsInUnlock, 11 * 40), "the random unlock did not end");
        f.TapOn(shop._backButton!);
        Assert.True(f.StepUntil(() => !shop.IsShowing, 120), "the shop did not close");
        f.Step(2);
        // With 30 gems and a cost of 15, the 15 left are just enough for the badge; from 15
        // nothing is left.
        Assert.Equal((gems - UIShop.UnlockCost, shown), (UserDataUtil.GetCrystalNum(), Active(idle.m_NotificationIcon)));
    }

    [Fact]
    public void The_switches_are_saved_when_flipped_and_show_their_state()
    {
        string dir;
        using (GameFixture f = Game())
        {
            // Set before the block ends, because disposing the game would otherwise take the saved
            // switches with it.
            f.KeepData = true;
            dir = f.DataDir;
            IdleUI idle = f.Content.idleUI!;
            Assert.True(UserDataUtil.IsSeOn() && UserDataUtil.IsHapticOn());
            f.TapOn(idle.m_SettingButton!);
            f.TapOn(idle.m_SeButton!);
            f.TapOn(idle.m_HapticButton!);
            Assert.Equal((false, false), (UserDataUtil.IsSeOn(), UserDataUtil.IsHapticOn()));
            // The icon is part of the state shown: a switch that was saved but kept its old
            // picture would mislead the player.
            Assert.Same(idle.m_SeOffImage, Icon(idle.m_SeButton!));
            Assert.Same(idle.m_HapticOffImage, Icon(idle.m_HapticButton!));
        }
        // Quit without finishing an attempt: the switches hold.
        using (GameFixture again = Game(dataDir: dir))
        {
            // Kept once more, as a third game reads the same folder.
            again.KeepData = true;
            Assert.Equal((false, false), (UserDataUtil.IsSeOn(), UserDataUtil.IsHapticOn()));
            IdleUI idle = again.Content.idleUI!;
            // Read before the row is opened, so the icons must be right from the start and not
            // only after a flip.
            Assert.Same(idle.m_SeOffImage, Icon(idle.m_SeButton!));
            again.TapOn(idle.m_SettingButton!);
            again.TapOn(idle.m_SeButton!);
            Assert.True(UserDataUtil.IsSeOn());
            Assert.Same(idle.m_SeOnImage, Icon(idle.m_SeButton!));
            // Switched on, the switch's own tap is heard.
            Assert.Same(Resources.Load<AudioClip>(SoundEffects.TAP), SoundManager.Current!.se!.Clip);
        }
        using GameFixture third = Game(dataDir: dir);
        // Sound was switched back on in the second game and haptics were left alone, so each
        // switch is seen to be saved apart from the other.
        Assert.Equal((true, false), (UserDataUtil.IsSeOn(), UserDataUtil.IsHapticOn()));
    }

    /// <summary>
    /// The button must have a child named Icon with an Image; without it the test stops on a null
    /// reference. A null result means only that the image has no sprite.
    /// </summary>
    private static Sprite? Icon(Button button) => button.GameObject.Find("Icon")!.GetComponent<Image>()!.Sprite;

    [Fact]
    public void Taps_on_the_open_settings_row_or_a_dialog_never_start_play()
    {
        using GameFixture f = Game();
        IdleUI idle = f.Content.idleUI!;
        f.TapOn(idle.m_SettingButton!);
        f.Tap(); // beside the row: folds it
        Assert.Equal((GameState.WaitingToStart, false), (f.State, idle.IsSettingOpen));
        f.TapOn(idle.m_SettingButton!);
        f.Input.SetKey(Key.Escape, true);
        f.Step();
        f.Input.SetKey(Key.Escape, false);
        f.Step();
        Assert.Equal((GameState.WaitingToStart, false), (f.State, idle.IsSettingOpen));

        // A message stands over the start area: taps beside its button do not start play.
        f.Content.m_MessageDialog!.Show(Language.Get("map_title"), Language.Get("map_coming"));
        f.Step();
        Assert.Same(f.Content.m_MessageDialog, f.OpenDialog);
        f.Tap();
        // A second place, near the top left corner, so that the dialog is seen to cover the screen
        // beyond the middle of the start area.
        TapAt(f, 20f, 20f);
        Assert.Equal(GameState.WaitingToStart, f.State);
        f.DismissDialog();
        Assert.Equal(GameState.WaitingToStart, f.State);

        // The open shop takes the taps meant for it; back from it, the start area takes taps again.
        f.TapOn(idle.m_ShopButton!);
        UIShop shop = f.Content._uiShop!;
        Assert.True(shop.IsShowing);
        f.Tap();
        Assert.Equal(GameState.WaitingToStart, f.State);
        f.TapOn(shop._backButton!);
        Assert.True(f.StepUntil(() => !shop.IsShowing, 120), "the shop did not close");
        // Thirty steps give a tap that was held back by the shop time to start play by mistake.
        f.Step(30);
        Assert.Equal(GameState.WaitingToStart, f.State);
        f.Tap();
        // The same tap that did nothing above now starts play, which shows that the earlier ones
        // were really blocked and not aimed at a dead spot.
        Assert.Equal(GameState.Playing, f.State);
        Assert.False(idle.IsShown);
    }

    [Fact]
    public void A_button_without_a_handler_does_nothing_and_does_not_start_play()
    {
        using GameFixture f = Game();
        IdleUI idle = f.Content.idleUI!;
        // The handlers are taken away before any tap. The default region offers the privacy
        // button, so it can be tapped once the gear has opened the row.
        idle.SetOnClickShop(null);
        idle.SetOnClickMap(null);
        idle.SetOnClickPrivacyPolicy(null);
        f.TapOn(idle.m_ShopButton!);
        f.TapOn(idle.m_MapButton!);
        f.TapOn(idle.m_SettingButton!);
        f.TapOn(idle.m_PrivacyPolicyButton!);
        Assert.Null(f.OpenDialog);
        // A button with no handler must still swallow its tap; passed on to the start area, it
        // would begin play.
        Assert.Equal(GameState.WaitingToStart, f.State);
    }

    [Theory]
    [InlineData(998, "999", false)]
    [InlineData(999, "", true)]
    public void The_next_level_badge_shows_the_next_number_or_at_the_last_level_a_star(int level, string next, bool star)
    {
        using GameFixture f = Game(level: level);
        ReskinProgressGauge gauge = f.Content.hud!._progressGauge!;
        // The text and the star exclude each other: 998 shows "999" and no star, 999 shows an
        // empty text and the star.
        Assert.Equal((next, star), (gauge.m_NextLevel!.Text, gauge.m_LastLevelMark!.ActiveInHierarchy));
    }

    [Fact]
    public void The_packs_pill_opens_the_packs_screen()
    {
        // The idle screen opens the packs by the scene's name, without the packs' classes.
        using GameFixture f = Game();
        // Found by its path in the hierarchy, so moving or renaming any part of that path breaks
        // this line.
        Button pill = f.Content.idleUI!.GameObject.Find("Safe/Bands/UnderRow/Pills/PacksButton")!.GetComponent<Button>()!;
        f.TapOn(pill);
        // The new scene is not expected at the moment of the tap; two steps let the change happen.
        f.Step(2);
        Assert.Equal(PacksScene.Name, f.Engine.Scenes.ActiveScene);
    }
}
