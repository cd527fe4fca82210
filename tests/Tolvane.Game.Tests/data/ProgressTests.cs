/*
 * Pins the rules by which UserDataUtil changes a player's progress: level reached, score,
 * achievements, gems, the daily streak and time stamps. Tests put starting values into Data or
 * through setters, set Clock by hand where time matters, then read results from getters or
 * straight from the record. Gems of an attempt live in s_TempLevelData and s_TempCrystalNum, which
 * PrepareTempUserLevelData starts and FixTempUserLevelData commits. The store is static, so each
 * call in a test sees what the earlier ones left.
 */
using Tolvane.Engine.Core;
using Tolvane.Game.Data;


namespace Tolvane.Game.Tests.Data;

public sealed class ProgressTests : StoreTestBase
{
    /// <summary>
    /// Seconds in a day. Constant, as attribute arguments must be, so that cases can be written as
    /// sums such as 2 * Day + 1.
    /// </summary>
    private const int Day = 86400;
    /// <summary>
    /// Start of the streak and of the install, in Unix seconds. The largest offset used, 10 * Day +
    /// 5, gives 1,700,864,005, which still fits an int.
    /// </summary>
    private const int Base = 1_700_000_000;

    /// <summary>
    /// From level 7, an offered 5 is ignored unless forced, 8 is taken, and an equal 7 changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(7, 5, false, 7)]
    [InlineData(7, 5, true, 5)]
    [InlineData(7, 8, false, 8)]
    [InlineData(7, 7, false, 7)]
    public void TheLevelReached_OnlyRises_UnlessForced(int current, int level, bool force, int expected)
    {
        Data.currentLevel = current;
        UserDataUtil.SetCurrentLevel(level, force);
        Assert.Equal(expected, UserDataUtil.GetCurrentLevel());
    }

    [Fact]
    public void AddScore_RaisesTheBest_SetAndResetNeverTouchIt()
    {
        // The best starts level with the score, so a single point has to raise both, from 3 to 4.
        Data.bestScore = 3;
        UserDataUtil.SetScore(3);

        UserDataUtil.AddScore(1);
        Assert.Equal((4, 4), (UserDataUtil.GetScore(), UserDataUtil.GetBestScore()));

        // 10 is above the best of 4, so a SetScore that raised the best would show as 10 below.
        UserDataUtil.SetScore(10);
        UserDataUtil.ResetScore();
        Assert.Equal((0, 4), (UserDataUtil.GetScore(), UserDataUtil.GetBestScore()));
    }

    [Fact]
    public void AchievementRecords_AreCreatedOnFirstRequest_OneOwnedFromTheStart_AndBothAreSaved()
    {
        UserDataUtil.Load();

        UserAchievement first = UserDataUtil.GetUserAchievement(1);
        UserAchievement other = UserDataUtil.GetUserAchievement(41);

        // Id 1 is created already cleared, yet with clearedAt 0, the same as an achievement not
        // cleared.
        Assert.Equal((1, true, 0), (first.achievementId, first.bClear, first.clearedAt));
        Assert.Equal((41, false, 0), (other.achievementId, other.bClear, other.clearedAt));
        // The same object comes back each time, so a caller may change the returned record and
        // have Save write the change.
        Assert.Same(other, UserDataUtil.GetUserAchievement(41));
        UserDataUtil.Save();
        Assert.Equal([1, 41], ReadSaveJson()["achievementList"]!.Select(a => (int)a["achievementId"]!));
    }

    [Fact]
    public void TheSameGemTwiceInOneAttempt_CountsOnce()
    {
        Data.crystalNum = 10;
        UserDataUtil.PrepareTempUserLevelData(4);

        UserDataUtil.SetTempCrystal(2);
        UserDataUtil.SetTempCrystal(2);

        // The stored 10 seeds the attempt's total. The first call makes it 11; the second finds
        // gem 2 already in the list and adds nothing.
        Assert.Equal(11, UserDataUtil.GetTempCrystalNum());
        Assert.Equal([2], UserDataUtil.s_TempLevelData!.gotCrystals);
    }

    [Fact]
    public void ReplayingAClearedLevel_AFallForgetsItsGems_AClearCommitsThemOnce()
    {
        Data.crystalNum = 5;
        UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 3, gotCrystals = [2] });

        // Attempt that ends in a fall: the taken gem is not kept.
        UserDataUtil.PrepareTempUserLevelData(3);
        // The provisional record starts with the gems stored for the level, so one taken earlier
        // still counts as taken.
        Assert.True(UserDataUtil.HasGotCrystal(3, 2));
        UserDataUtil.SetTempCrystal(4);
        // The attempt must work on its own copy of the list; a shared one would keep gem 4 after a
        // fall.
        Assert.Equal([2], UserDataUtil.GetUserLevelData(3)!.gotCrystals);

        // Retry: the gem is placed again and the total starts from the stored one.
        UserDataUtil.PrepareTempUserLevelData(3);
        // Preparing again is all that discards the failed attempt; a fall needs no call of its
        // own.
        Assert.False(UserDataUtil.HasGotCrystal(3, 4));
        Assert.Equal(5, UserDataUtil.GetTempCrystalNum());

        // Attempt that ends in a clear.
        UserDataUtil.SetTempCrystal(4);
        UserDataUtil.FixTempUserLevelData();
        Assert.Null(UserDataUtil.s_TempLevelData);
        // Five stored plus gem 4 makes 6. Gem 2 was in the list before the attempt and is not
        // counted again.
        Assert.Equal(6, UserDataUtil.GetCrystalNum());
        Assert.Equal([2, 4], UserDataUtil.GetUserLevelData(3)!.gotCrystals);

        UserDataUtil.PrepareTempUserLevelData(3);
        Assert.True(UserDataUtil.HasGotCrystal(3, 4));
        Assert.Equal(6, UserDataUtil.GetTempCrystalNum());
    }

    [Fact]
    public void HasGotCrystal_AsksTheProvisionalRecordWhileThereIsOne_WhateverTheLevel()
    {
        UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 8, gotCrystals = [1] });
        Assert.True(UserDataUtil.HasGotCrystal(8, 1));
        Assert.False(UserDataUtil.HasGotCrystal(9, 1));

        UserDataUtil.PrepareTempUserLevelData(2);
        UserDataUtil.SetTempCrystal(6);

        // The level argument is ignored during an attempt: gem 6, taken in level 2, is reported
        // for level 8, while gem 1 stored for level 8 is not. Callers should ask only about the
        // level being played.
        Assert.False(UserDataUtil.HasGotCrystal(8, 1));
        Assert.True(UserDataUtil.HasGotCrystal(8, 6));
    }

    [Fact]
    public void InvalidLevelRecords_AreRefusedWithAnError_AndAFixWithoutAttemptStoresNoRecord()
    {
        using LogCapture log = Log.Capture();

        UserDataUtil.SetUserLevelData(null);
        UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 0 });
        UserDataUtil.SetTempCrystal(3); // no attempt prepared: nothing happens
        // Set after SetTempCrystal, so the 7 checked below comes from this line alone.
        UserDataUtil.s_TempCrystalNum = 7;
        UserDataUtil.FixTempUserLevelData();

        // The three errors belong to the null record, the level 0 record and the fix without a
        // provisional record; SetTempCrystal logs none of them.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "UserLevelDataV3 is invalid"));
        Assert.Empty(UserDataUtil.s_CachedLevelData);
        // The fix commits the temporary total even when it has no level record to store.
        Assert.Equal(7, UserDataUtil.GetCrystalNum());
    }

    /// <summary>
    /// With n days counted, less than n * Day since the base changes nothing, n * Day up to and
    /// including (n + 1) * Day adds one and keeps the base, and anything later restarts at 1 from
    /// now. For n = 3 the count rises from 259,200 to 345,600 seconds and restarts at 345,601.
    /// </summary>
    [Theory]
    [InlineData(1, Day - 1, 1, Base)]
    [InlineData(1, Day, 2, Base)]
    [InlineData(1, 2 * Day, 2, Base)]
    [InlineData(1, 2 * Day + 1, 1, Base + 2 * Day + 1)]
    [InlineData(3, 3 * Day, 4, Base)]
    [InlineData(3, 4 * Day, 4, Base)]
    [InlineData(3, 4 * Day + 1, 1, Base + 4 * Day + 1)]
    public void TheStreak_CountsTwentyFourHourWindowsFromItsStart(int days, int elapsed, int expectedDays, int expectedBase)
    {
        Data.consecutiveDays = days;
        Data.consecutiveBaseDay = Base;
        Clock.SetUnix(Base + elapsed);

        UserDataUtil.UpdateConsecutiveDays();

        Assert.Equal((expectedDays, expectedBase), (UserDataUtil.GetConsecutiveDays(), Data.consecutiveBaseDay));
    }

    [Fact]
    public void TheStreak_RisesOncePerWindow_AndANewPlayersFirstCallStartsIt()
    {
        Clock.SetUnix(Base);
        UserDataUtil.UpdateConsecutiveDays();
        // A new record already says one day, so the base moving to the clock's time is what shows
        // that the call took effect.
        Assert.Equal((1, Base), (Data.consecutiveDays, Data.consecutiveBaseDay));

        Clock.SetUnix(Base + Day + 100);
        UserDataUtil.UpdateConsecutiveDays();
        // Still inside the window just counted: with the count at 2, the next rise needs 2 * Day
        // from the base.
        Clock.SetUnix(Base + Day + 200);
        UserDataUtil.UpdateConsecutiveDays();
        Assert.Equal(2, Data.consecutiveDays);
    }

    /// <summary>
    /// Whole days only: 10 * Day + 5 gives 10. Rounding down instead of towards zero would turn the
    /// last case into -2.
    /// </summary>
    [Theory]
    [InlineData(Day - 1, 0)]
    [InlineData(Day, 1)]
    [InlineData(10 * Day + 5, 10)]
    [InlineData(-Day - 1, -1)] // clock set back before the install: truncated towards zero
    public void PlayDay_CountsWholeDaysSinceInstall(int sinceInstall, int expected)
    {
        UserDataUtil.SetInstallUnixtime(Base);
        Clock.SetUnix(Base + sinceInstall);
        Assert.Equal(expected, UserDataUtil.CalcPlayDay());
    }

    [Fact]
    public void TimeStamps_AreWholeUtcSecondsFromTheClock()
    {
        // The 999 milliseconds must be cut off; rounding would give a second more, 1,700,000,124.
        Clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_123_999);
        Assert.Equal(1_700_000_123, UserDataUtil.UnixTimestamp());

        Assert.Equal(1_700_000_123, UserDataUtil.RefreshLastAdsCompletedAt());
        UserDataUtil.UpdateShopCheckedAt();
        UserDataUtil.UpdateLastAchievementAt();
        Assert.Equal(
            (1_700_000_123, 1_700_000_123, 1_700_000_123),
            (UserDataUtil.GetLastAdsCompletedAt(), UserDataUtil.GetShopCheckedAt(), UserDataUtil.GetLastAchievementAt()));
    }

    [Fact]
    public void TheEnvironmentPlayed_IsAlwaysTheDefault()
    {
        UserDataUtil.SetEnvironmentId(3);
        // The setter does store 3 in the record, but the getter goes on answering 1.
        Assert.Equal((1, 3), (UserDataUtil.GetEnvironmentId(), Data.environmentId));
    }

    [Fact]
    public void EachAccessor_ReachesItsOwnField()
    {
        UserDataUtil.SetCrystalNum(4);
        UserDataUtil.SetPlayerId(503);
        UserDataUtil.SetSeOn(false);
        UserDataUtil.SetGDPRConsented(true);
        UserDataUtil.SetInstallVersion("1.2.3");
        UserDataUtil.SetInstallUnixtime(99);
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.IncrementPlayCount();
        UserDataUtil.IncrementUnlockingIndex();
        for (int i = 0; i < 3; i++) UserDataUtil.IncrementUnlockingProgress();
        UserDataUtil.AddGotCrystal(4);
        UserDataUtil.AddGotCrystal(4);

        // hapticOn has not been set yet and must still be true, which shows that SetSeOn(false)
        // left it alone.
        Assert.Equal(
            (4, 503, false, true, true, "1.2.3", 99),
            (Data.crystalNum, Data.playerId, Data.seOn, Data.hapticOn, Data.gdprConsented, Data.installVersion, Data.installUnixtime));
        Assert.Equal((2, 1, 1, 3), (Data.lossesNum, Data.playCount, Data.unlockingIndex, Data.unlockingProgress));
        Assert.Equal([4], Data.currentGotCrystal);

        UserDataUtil.SetHapticOn(false);
        UserDataUtil.ResetLossesNum();
        UserDataUtil.ResetUnlockingProgress();
        UserDataUtil.ClearCurrentGotCrystal();
        Assert.Equal((false, false, 0, 0), (UserDataUtil.IsSeOn(), UserDataUtil.IsHapticOn(), UserDataUtil.GetLossesNum(), UserDataUtil.GetUnlockingProgress()));
        Assert.Empty(Data.currentGotCrystal);
        // The unlocking index and play count have to outlive the resets of losses and unlocking
        // progress above.
        Assert.Equal(
            (1, 1, 503, "1.2.3", 99, true, 4),
            (UserDataUtil.GetUnlockingIndex(), UserDataUtil.GetPlayCount(), UserDataUtil.GetPlayerId(), UserDataUtil.GetInstallVersion(),
             UserDataUtil.GetInstallUnixtime(), UserDataUtil.GetGDPRConsented(), UserDataUtil.GetCrystalNum()));
    }
}
