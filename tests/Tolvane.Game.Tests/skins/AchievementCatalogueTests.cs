/*
 * Pins the contents of the achievement catalogue and the answers that the helpers give when they
 * compare it with a player's save. A row has its own id, a condition and the item id of the skin
 * it rewards, and several rows can reward the same skin, so ownership is asked by item id and
 * clearing by row id. The tests change the loaded record through Data or UserDataUtil and then ask
 * AchievementUtil. The price of a draw and the release order of the progress skins are covered at
 * their edges.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Data;
using Tolvane.Game.Skins;
using Tolvane.Game.Tests.Data;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Tests.skins;

/// <summary>The catalogue's tables and what the achievement helpers read from them against a save.</summary>
public sealed class AchievementCatalogueTests : StoreTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one begins with a freshly loaded
    /// record.
    /// </summary>
    public AchievementCatalogueTests() => UserDataUtil.Load();

    [Fact]
    public void The_catalogue_has_one_default_sixteen_progress_eleven_gem_and_seventeen_old_rows_with_unique_ids()
    {
        IReadOnlyList<AchievementData> all = GetAchievementDataList();
        // The catalogue is one shared list, handed out as the same object on repeated calls.
        Assert.Same(all, GetAchievementDataList());
        Assert.Equal(45, all.Count);
        Assert.Equal(45, all.Select(d => d.id).Distinct().Count());
        // The four kinds add up to the whole catalogue: 1 + 16 + 11 + 17 = 45, so no row has
        // another condition.
        Assert.Equal([1, 16, 11, 17], new[] { AchievementCondition.None, AchievementCondition.Unlock, AchievementCondition.Gem, AchievementCondition.Old }
            .Select(c => all.Count(d => d.condition == c)));
        Assert.Equal(new AchievementData(1, 1, AchievementCondition.None, 0), GetAchievementData(1));
        // An unknown id gives null and does not throw, so callers have to allow for it.
        Assert.Null(GetAchievementData(99));
        // Every gem skin was once an old achievement's reward too: ownership has to look at item ids.
        Assert.All(all.Where(d => d.condition == AchievementCondition.Gem),
            g => Assert.Contains(all, o => o.condition == AchievementCondition.Old && o.itemId == g.itemId));
    }

    [Theory]
    [InlineData("Pattern7", 0x8D, 0xB4, 0x9E, true)]
    [InlineData("Pattern77", 0x3F, 0x64, 0x6F, false)] // not in the table: the default
    [InlineData("pattern7", 0x3F, 0x64, 0x6F, false)]  // names are matched exactly
    public void A_material_type_has_its_table_colour_or_the_default_and_the_same_one_when_asked_again(string name, int r, int g, int b, bool inTable)
    {
        var expected = new Color(r / 255f, g / 255f, b / 255f, 1f);
        Color first = GetColor(name);
        // The first comparison goes through hex, so tiny rounding differences in the floats do not
        // matter. The second compares the colours themselves, as both answers should be the same
        // value.
        Assert.Equal(expected.ToHex(), first.ToHex());
        Assert.Equal(first, GetColor(name));
        // The table's colours are parsed once and every answer comes from there; other names never grow it.
        Assert.Equal(inTable, COLOR_MAP.TryGetValue(name, out Color held) && held == first);
    }

    [Fact]
    public void The_progress_skins_are_released_in_catalogue_order_from_41_to_56()
    {
        List<AchievementData> unlock = GetUnlockAchievementDataList();
        // Unlike the catalogue, this list is built anew for each call.
        Assert.NotSame(unlock, GetUnlockAchievementDataList());
        // param1 is the row's place in the release order, so place 0 is id 41 and place 15 is id
        // 56.
        Assert.Equal(Enumerable.Range(0, 16), unlock.Select(d => d.param1));
        Assert.Equal(Enumerable.Range(41, 16), unlock.Select(d => d.id));
        Assert.Equal((501, 505), (unlock[0].itemId, unlock[^1].itemId));
    }

    /// <summary>
    /// The expected level ids are a thousand per difficulty step plus the level: Hard at level 10
    /// gives 2010 and Expert at level 12 gives 3012. The undefined difficulty 0 adds nothing, so
    /// level 1 stays 1, and it takes the name of Normal. Note that Hard is shown as "EXPERT".
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Normal, "NORMAL", 10, 22600, 1010)]
    [InlineData(Difficulty.Hard, "EXPERT", 10, 14800, 2010)]
    [InlineData(Difficulty.Expert, "EXPERT45°", 12, 6100, 3012)]
    [InlineData(Difficulty.Normal, "NORMAL", 31, 10000, 1031)]
    [InlineData((Difficulty)0, "NORMAL", 1, 1500, 1)]
    public void The_old_difficulty_tables_answer_by_level_and_difficulty(Difficulty difficulty, string name, int level, int trophy, int levelId)
    {
        Assert.Equal(name, GetDifficultyName(difficulty));
        Assert.Equal(trophy, GetTrophyRecord(level, difficulty));
        Assert.Equal(levelId, GetLevelId(level, difficulty));
    }

    [Fact]
    public void No_row_is_won_by_a_threshold_so_evaluation_clears_nothing_and_describes_nothing()
    {
        // High counts are set so that a row won by a number of gems or plays would show itself.
        Data.crystalNum = 5000;
        Data.playCount = 5000;
        using LogCapture log = Log.Capture();

        Assert.Empty(AchievementUtil.UpdateAchievement());
        // Nothing was cleared, so the time of the last achievement stays at zero and HasNew has
        // nothing to report.
        Assert.Equal(0, UserDataUtil.GetLastAchievementAt());
        Assert.False(AchievementUtil.HasNew());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        // One id of each kind, progress, gem and old, and one outside the catalogue; all give the
        // same empty answers.
        foreach (int id in new[] { 41, 62, 16, 99 })
        {
            Assert.False(AchievementUtil.CanClear(id));
            Assert.Equal(("", "", 0f), (AchievementUtil.GetDescription(id), AchievementUtil.GetProgress(id), AchievementUtil.GetProgressRate(id)));
        }

        // The default row's condition is no condition at all: asking about it is a fault, said every time.
        Assert.Equal("", AchievementUtil.GetDescription(1));
        Assert.False(AchievementUtil.CanClear(1));
        // One error comes from GetDescription and one from CanClear. The check before the loop
        // showed that there were none until then.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("Invalid Achievement condition None.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gem_skin_owned_through_an_old_row_is_owned_and_never_drawn_again()
    {
        Assert.Equal(11, AchievementUtil.GetUnlockRandomDataList().Count);
        UserDataUtil.GetUserAchievement(16).bClear = true; // old row of item 124, as an old save has it

        // Ownership is found through row 16, while gem row 62, which rewards the same item 124,
        // stays uncleared itself.
        Assert.True(AchievementUtil.IsSkinOwned(124));
        Assert.False(AchievementUtil.IsCleared(62));
        List<AchievementData> left = AchievementUtil.GetUnlockRandomDataList();
        // The draw leaves out skins by item, so one old row takes one of the eleven candidates
        // away.
        Assert.Equal(10, left.Count);
        Assert.DoesNotContain(left, d => d.itemId == 124);
    }

    [Fact]
    public void Asking_about_an_id_outside_the_catalogue_leaves_no_record_in_the_save()
    {
        Assert.False(AchievementUtil.IsCleared(999));
        Assert.False(AchievementUtil.IsSkinOwned(999));
        // The questions above must not create an entry as a side effect, because it would end up
        // among the player's achievements.
        Assert.False(UserDataUtil.s_CachedAchievement.ContainsKey(999));
    }

    [Theory]
    [InlineData(0, 0, false, false, false)]   // nothing released, no gems
    [InlineData(14, 0, false, false, false)]  // a gem short of a draw
    [InlineData(15, 0, false, false, true)]   // a draw is affordable
    [InlineData(0, 1, false, false, true)]    // the first progress skin is released
    [InlineData(0, 1, true, false, false)]    // ... and already claimed
    [InlineData(100, 0, false, true, false)]  // every gem skin owned: gems buy nothing
    public void The_shop_has_something_to_obtain_when_a_released_skin_waits_or_a_draw_is_affordable(
        int gems, int unlockingIndex, bool firstClaimed, bool allGemSkinsOwned, bool expected)
    {
        Data.crystalNum = gems;
        Data.unlockingIndex = unlockingIndex;
        if (firstClaimed) UserDataUtil.GetUserAchievement(41).bClear = true;
        // Clearing the old rows is enough to own all the gem skins, since each gem row shares its
        // item with an old one.
        if (allGemSkinsOwned)
            foreach (AchievementData d in GetAchievementDataList().Where(d => d.condition == AchievementCondition.Old))
                UserDataUtil.GetUserAchievement(d.id).bClear = true;

        Assert.Equal(expected, AchievementUtil.HasSkinLeftToObtain());
    }
}
