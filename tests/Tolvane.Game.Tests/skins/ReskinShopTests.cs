/*
 * Drives the reskin shop, a grid with one cell for each catalogue row, together with the tab
 * button and achievement cell that are tested on their own. The save is prepared first, then
 * OpenShop builds the component and shows it, and the tests tap its buttons or call its handlers
 * directly. Cells and the selection go by achievement id, while the player's choice in the save
 * and the ball's skin go by item id. Much of what is checked is that the two stay in step and that
 * just one cell carries the mark.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Skins;

namespace Tolvane.Game.Tests.skins;

/// <summary>The reskin shop: its grid, its selection mark, the hints of locked skins and the two small cells.</summary>
public class ReskinShopTests
{
    /// <summary>
    /// Builds the shop from code and shows it, then runs one frame before handing it over. Changes
    /// to the save that the opening should reflect have to be made before this call.
    /// </summary>
    private static ReskinShop OpenShop(GameFixture f)
    {
        ReskinShop shop = new GameObject("ReskinShop").AddComponent<ReskinShop>();
        Assert.False(shop.IsShowing); // hidden until shown
        shop.Show();
        f.Step();
        return shop;
    }

    /// <summary>
    /// Counts the marks over the whole grid, so that a mark left behind on an earlier cell is
    /// noticed too.
    /// </summary>
    private static int MarksShown(ReskinShop shop) => shop.m_CellMap.Values.Count(c => c.IsSelectedMarkShown);

    [Fact]
    public void The_grid_holds_every_catalogue_row_in_three_columns_and_a_fresh_record_owns_and_wears_the_first()
    {
        using var f = new GameFixture();
        ReskinShop shop = OpenShop(f);
        Assert.Equal(45, shop.m_CellMap.Count);
        // The last of 45 cells has index 44, which is column 2 of row 14. Its y is -120 - 14 * 200
        // = -2920, and the content reaches 200 further down, to 3120.
        Assert.Equal(3120f, shop.m_Content!.SizeDelta.Y);
        // Columns lie 200 apart, starting at -200, so column 2 is at x = 200.
        Assert.Equal(new Vector2(200f, -2920f), ReskinShop.CellPosition(44));
        Assert.Equal(new Vector2(-200f, -120f), ReskinShop.CellPosition(0));
        Assert.Equal("SKINS (1/45)", shop.m_SubTitle!.Text);
        Assert.Equal(1, shop.m_Selected);
        Assert.True(shop.m_CellMap[1].IsSelectedMarkShown);
        Assert.Equal(1, MarksShown(shop));
        // Opening the screen counts as a visit: nothing is new until a later evaluation clears an achievement.
        Assert.False(AchievementUtil.HasNew());
    }

    [Fact]
    public void Tapping_an_owned_skin_moves_the_one_mark_saves_the_choice_and_dresses_the_ball_and_a_second_tap_does_nothing()
    {
        using var f = new GameFixture();
        UserDataUtil.GetUserAchievement(41).bClear = true; // skin 501
        ReskinShop shop = OpenShop(f);
        f.TapOn(shop.m_CellMap[41].m_Button!);
        // The save holds the item id 501 and not the row id 41 that was tapped.
        Assert.Equal(501, UserDataUtil.GetPlayerId());
        Assert.Equal(501, f.Ball.SkinId);
        Assert.Equal(41, shop.m_Selected);
        Assert.Equal(1, MarksShown(shop));
        // Saved at the tap: a fresh read of the file wears the new skin.
        UserDataUtil.Load();
        Assert.Equal(501, UserDataUtil.GetPlayerId());

        // The handler is called directly for the skin already worn; the mark must neither vanish
        // nor double.
        shop.OnSkinClick(41);
        Assert.Equal(41, shop.m_Selected);
        Assert.Equal(1, MarksShown(shop));
    }

    [Fact]
    public void A_gem_skin_that_a_retired_row_shares_shows_one_mark_on_the_owned_row()
    {
        using var f = new GameFixture();
        UserDataUtil.GetUserAchievement(62).bClear = true; // gem row of skin 124; the retired row 16 has it too
        ReskinShop shop = OpenShop(f);
        shop.OnSkinClick(62);
        // The save knows just item 124, which fits rows 62 and 16. Reading the selection back from
        // it must settle on the row that is owned.
        shop.ReflectSkin();
        Assert.Equal(62, shop.m_Selected);
        Assert.True(shop.m_CellMap[62].IsSelectedMarkShown);
        Assert.False(shop.m_CellMap[16].IsSelectedMarkShown);
        shop.OnSkinClick(1);
        // Moving away to the default skin must leave no mark on either of the two rows that share
        // an item.
        Assert.Equal(1, MarksShown(shop));
    }

    [Theory]
    [InlineData(41)] // won by clears
    [InlineData(62)] // won at random for gems
    [InlineData(16)] // retired
    public void A_locked_skin_shows_a_real_hint_and_shakes_without_changing_the_selection(int achievementId)
    {
        using var f = new GameFixture();
        ReskinShop shop = OpenShop(f);
        shop.OnSkinClick(achievementId);
        string hint = shop.m_Hint!.Text;
        Assert.False(string.IsNullOrWhiteSpace(hint));
        // GetDescription gives empty text for rows of these kinds, so a hint that merely put it in
        // brackets would show an empty pair.
        Assert.DoesNotContain("()", hint);
        Assert.Equal(1, shop.HintPlays);
        // The refusal plays once on the hint and once on the tapped cell, and both the mark and
        // the saved skin stay with the first row.
        Assert.Equal(1, shop.m_CellMap[achievementId].LockedPlays);
        Assert.Equal(1, shop.m_Selected);
        Assert.Equal(1, UserDataUtil.GetPlayerId());
    }

    [Fact]
    public void The_back_button_calls_the_installed_handler_only_and_a_page_other_than_skins_is_refused()
    {
        using var f = new GameFixture();
        ReskinShop shop = OpenShop(f);
        shop.OnBack(); // no handler: nothing happens
        Assert.True(shop.IsShowing);
        // The shop does not hide itself on back: the handler decides, and here it switches the
        // shop off.
        shop.SetOnClose(() => shop.SetActive(false));
        f.TapOn(shop.m_BackButton!);
        Assert.False(shop.IsShowing);
        // Any page value but the skins one is refused with an exception; value 1 is tried here.
        Assert.Throws<ArgumentOutOfRangeException>(() => shop.Show((ReskinShop.Type)1));
        shop.OnSkinClick(9999); // not in the catalogue: nothing
    }

    [Fact]
    public void The_tab_button_and_the_achievement_cell_do_what_they_say()
    {
        using var f = new GameFixture();
        var tabObject = new GameObject("Tab");
        tabObject.AddComponent<RectTransform>();
        tabObject.AddComponent<Button>();
        SkinTabButton tab = tabObject.AddComponent<SkinTabButton>();
        // The parts that a scene would otherwise supply are assigned by hand, before Setup and
        // SetEnabled use them.
        tab.m_Disable = new GameObject("Dim");
        Constant.AchievementRewardType? clicked = null;
        tab.Setup(Constant.AchievementRewardType.Environment, t => clicked = t);
        // Enabled here means that the tab is the current one: its button stops taking taps and the
        // dimming goes away. Switching it off reverses both.
        tab.SetEnabled(true);
        Assert.False(tab.m_Button!.Interactable);
        Assert.False(tab.m_Disable.ActiveSelf);
        tab.SetEnabled(false);
        Assert.True(tab.m_Button.Interactable);
        Assert.True(tab.m_Disable.ActiveSelf);
        tab.OnClick();
        Assert.Equal(Constant.AchievementRewardType.Environment, clicked);

        var cellObject = new GameObject("Cell");
        AchievementCell cell = cellObject.AddComponent<AchievementCell>();
        cell.m_Cover = new GameObject("Cover").AddComponent<Image>();
        cell.m_Check = new GameObject("Check").AddComponent<Image>();
        cell.m_Bg = new GameObject("Bg").AddComponent<Image>();
        int tapped = 0;
        // A disabled cell shows its cover and an unselected one hides its check mark. The first
        // argument, 7, is the id handed back to the callback on a tap.
        cell.Setup(7, Constant.AchievementRewardType.Environment, 2, bDisabled: true, bSelected: false, id => tapped = id);
        Assert.Equal(Color.Black, cell.m_Bg.Color);
        Assert.True(cell.m_Cover.Enabled);
        Assert.False(cell.m_Check.Enabled);
        cell.SetSelected(true);
        Assert.True(cell.m_Check.Enabled);
        cell.OnPointerClick();
        Assert.Equal(7, tapped);
        // The shorter Setup, without the two flags, refuses a reward type outside the enum.
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.Setup(7, (Constant.AchievementRewardType)5, 2, _ => { }));
    }
}
