/*
 * Checks how loading the game scene picks its level, how the settings toggles keep stored value
 * and icon together, and how a taken crystal is counted. The tests build a GameFixture over a
 * small level table, call the game objects directly and read the outcome from static state such as
 * UserDataUtil and GameMain.s_Level. Reload is the step that makes a stored or requested level
 * take effect.
 */
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Tests.game;

public class GameMainTests
{
    /// <summary>
    /// Keys are level numbers. The level-choice test visits 1 on a fresh save, 5 as the stored
    /// level and 7 as the request, so these entries and its asserts must change together.
    /// </summary>
    private static readonly Dictionary<int, string> Levels = new()
    {
        [1] = "test\nBasin 0 1\n",
        [5] = "test\nBasin 0 0\n",
        [7] = "test\nBasin 0 0\n",
    };

    [Fact]
    public void Without_a_requested_level_the_stored_one_is_played_and_a_request_is_played_once()
    {
        using var f = new GameFixture(level: 0, levels: Levels);
        Assert.Equal(1, f.Logic.m_Level);

        UserDataUtil.SetCurrentLevel(5, true);
        Reload(f);
        Assert.Equal(5, f.Logic.m_Level);

        GameMain.s_Level = 7; // what the level map does before it loads the game scene
        Reload(f);
        Assert.Equal(7, f.Logic.m_Level);
        // Used once: a later load (a reboot, a reset, the map's back button) starts at the stored level again.
        Assert.Equal(0, GameMain.s_Level);
        Reload(f);
        Assert.Equal(5, f.Logic.m_Level);
        Assert.Equal(5, UserDataUtil.GetCurrentLevel());
    }

    [Fact]
    public void Toggling_the_sound_switch_twice_restores_setting_and_icon()
    {
        using var f = new GameFixture(levels: Levels);
        IdleUI idle = f.Content.idleUI!;
        bool first = UserDataUtil.IsSeOn();
        Assert.Equal(first, idle.SeIconOn);

        // Expected values are relative to the starting one, so the test holds whichever way the
        // sound setting defaults.
        idle.m_OnClickSe!();
        Assert.Equal((!first, !first), (UserDataUtil.IsSeOn(), idle.SeIconOn));
        idle.m_OnClickSe();
        Assert.Equal((first, first), (UserDataUtil.IsSeOn(), idle.SeIconOn));

        bool haptic = UserDataUtil.IsHapticOn();
        idle.m_OnClickHaptic!();
        Assert.Equal((!haptic, !haptic), (UserDataUtil.IsHapticOn(), idle.HapticIconOn));
    }

    [Fact]
    public void A_gem_already_taken_in_this_attempt_does_not_count_again()
    {
        using var f = new GameFixture(levels: Levels);
        f.Main.OnGotCrystal(0);
        // The same index again: the count goes from 0 to 1 on the first call and stays there.
        f.Main.OnGotCrystal(0);
        Assert.Equal(1, UserDataUtil.s_TempCrystalNum);
        Assert.Equal("1", f.Content.hud!._crystalText!.Text);
    }

    private static void Reload(GameFixture f)
    {
        f.Engine.Scenes.LoadNow(GameScene.Name);
        f.Step();
    }
}
