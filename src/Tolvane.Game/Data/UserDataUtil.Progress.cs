using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;


namespace Tolvane.Game.Data;

// Progress operations: each reads or changes the in-memory record and its indexes; none writes the
// file (callers save at the moments the game chooses). No operation checks ranges.
public static partial class UserDataUtil
{
    private const int SECONDS_PER_DAY = 86400;

    // ---- Time ----

    /// <summary>Current UTC time in whole seconds since 1970-01-01 (fraction cut off), as a signed 32-bit int.</summary>
    public static int UnixTimestamp() => unchecked((int)s_Clock.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>Whole days since the first start, truncated towards zero; 0 on the install day.</summary>
    public static int CalcPlayDay() => (UnixTimestamp() - userData.installUnixtime) / SECONDS_PER_DAY;

    // ---- Level and gems ----

    public static int GetCurrentLevel() => userData.currentLevel;

    /// <summary>Raises the level reached; lowers it only when forced.</summary>
    public static void SetCurrentLevel(int level, bool bForce)
    {
        if (level > userData.currentLevel || bForce) userData.currentLevel = level;
    }

    public static bool IsCleared(int level) => userData.currentLevel > level;

    public static int GetCrystalNum() => userData.crystalNum;

    /// <summary>Sets the gem count; a negative count is refused and stored as 0, with a warning.</summary>
    public static void SetCrystalNum(int crystalNum)
    {
        if (crystalNum < 0)
        {
            Log.Warning("UserDataUtil: SetCrystalNum: negative gem count set to 0. crystalNum=" + crystalNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
            crystalNum = 0;
        }
        userData.crystalNum = crystalNum;
    }

    /// <summary>The stored gem record of <paramref name="level"/>, or null.</summary>
    public static UserLevelDataV3? GetUserLevelData(int level) =>
        s_CachedLevelData.TryGetValue(level, out UserLevelDataV3? data) ? data : null;

    /// <summary>Indexes a record under its level, replacing any there; refuses none and level 0.</summary>
    public static void SetUserLevelData(UserLevelDataV3? data)
    {
        if (data == null || data.level == 0)
        {
            Log.Error("UserLevelDataV3 is invalid");
            return;
        }
        s_CachedLevelData[data.level] = data;
    }

    /// <summary>
    /// Whether the gem on shape <paramref name="index"/> has been taken: from the provisional record
    /// while one exists (whatever level is asked), otherwise from the stored record of the level.
    /// </summary>
    public static bool HasGotCrystal(int level, int index)
    {
        if (s_TempLevelData != null) return s_TempLevelData.gotCrystals.Contains(index);
        UserLevelDataV3? stored = GetUserLevelData(level);
        return stored != null && stored.gotCrystals.Contains(index);
    }

    /// <summary>
    /// Starts the provisional gem state of an attempt from the stored state. The provisional record is
    /// a copy, so gems taken in an attempt reach the stored record only at a clear, which puts it in the
    /// stored one's place: it carries the stored record's keys of a later game along (nothing changes them).
    /// </summary>
    public static void PrepareTempUserLevelData(int level)
    {
        s_TempCrystalNum = userData.crystalNum;
        UserLevelDataV3? stored = GetUserLevelData(level);
        s_TempLevelData = new UserLevelDataV3
        {
            level = level,
            gotCrystals = stored != null ? [.. stored.gotCrystals] : [],
            laterKeys = stored?.laterKeys,
        };
    }

    /// <summary>Records the gem of a shape taken in this attempt, once; nothing without a provisional record.</summary>
    public static void SetTempCrystal(int shapeIndex)
    {
        if (s_TempLevelData == null || s_TempLevelData.gotCrystals.Contains(shapeIndex)) return;
        s_TempLevelData.gotCrystals.Add(shapeIndex);
        // A count at the top of its range stays there instead of wrapping round to a negative one.
        if (s_TempCrystalNum == int.MaxValue) Log.Warning("UserDataUtil: SetTempCrystal: gem count is at its maximum.");
        else s_TempCrystalNum++;
    }

    public static int GetTempCrystalNum() => s_TempCrystalNum;

    /// <summary>Commits the provisional gem state at a clear and ends it.</summary>
    public static void FixTempUserLevelData()
    {
        SetUserLevelData(s_TempLevelData);
        userData.crystalNum = s_TempCrystalNum;
        s_TempLevelData = null;
    }

    public static void AddGotCrystal(int index)
    {
        if (!userData.currentGotCrystal.Contains(index)) userData.currentGotCrystal.Add(index);
    }

    public static void ClearCurrentGotCrystal() => userData.currentGotCrystal.Clear();

    // ---- Score ----

    public static int GetScore() => userData.score;

    /// <summary>Adds to the running score and raises the best score when passed.</summary>
    public static void AddScore(int score)
    {
        userData.score += score;
        if (userData.score > userData.bestScore) userData.bestScore = userData.score;
    }

    public static void ResetScore() => userData.score = 0;

    /// <summary>Sets the running score; the best score is not touched.</summary>
    public static void SetScore(int score) => userData.score = score;

    public static int GetBestScore() => userData.bestScore;

    // ---- Achievements and skins ----

    /// <summary>
    /// The record of an achievement, created on first request (cleared for achievement 1, whose skin
    /// is owned from the start). Never null; a new record is written at the next save.
    /// </summary>
    public static UserAchievement GetUserAchievement(int achievementId)
    {
        if (s_CachedAchievement.TryGetValue(achievementId, out UserAchievement? found)) return found;
        var created = new UserAchievement { achievementId = achievementId, bClear = achievementId == 1, clearedAt = 0 };
        s_CachedAchievement[achievementId] = created;
        return created;
    }

    public static int GetPlayerId() => userData.playerId;

    public static void SetPlayerId(int id) => userData.playerId = id;

    /// <summary>Always the default environment; the stored choice is not consulted.</summary>
    public static int GetEnvironmentId() => Constant.DEFAULT_ENVIRONMENT_ID;

    public static void SetEnvironmentId(int id) => userData.environmentId = id;

    public static int GetLastAchievementAt() => userData.lastAchievementAt;

    public static void UpdateLastAchievementAt() => userData.lastAchievementAt = UnixTimestamp();

    public static int GetShopCheckedAt() => userData.shopCheckedAt;

    public static void UpdateShopCheckedAt() => userData.shopCheckedAt = UnixTimestamp();

    public static int GetUnlockingIndex() => userData.unlockingIndex;

    public static void IncrementUnlockingIndex() => userData.unlockingIndex++;

    public static int GetUnlockingProgress() => userData.unlockingProgress;

    public static void IncrementUnlockingProgress() => userData.unlockingProgress++;

    public static void ResetUnlockingProgress() => userData.unlockingProgress = 0;

    // ---- Counters and ad pacing ----

    public static int GetLossesNum() => userData.lossesNum;

    public static void IncrementLossesNum() => userData.lossesNum++;

    public static void ResetLossesNum() => userData.lossesNum = 0;

    public static int GetPlayCount() => userData.playCount;

    public static void IncrementPlayCount() => userData.playCount++;

    public static int GetConsecutiveDays() => userData.consecutiveDays;

    /// <summary>
    /// Advances or restarts the streak of daily play. Days are 24-hour windows counted from the moment
    /// the streak began (UTC seconds, no calendar): d days in, a call in [d, d + 1] days after the base
    /// raises the streak, a later one restarts it at 1 from now.
    /// </summary>
    public static void UpdateConsecutiveDays()
    {
        int d = userData.consecutiveDays;
        long elapsed = (long)UnixTimestamp() - userData.consecutiveBaseDay;
        if (elapsed > (long)(d + 1) * SECONDS_PER_DAY)
        {
            userData.consecutiveDays = 1;
            userData.consecutiveBaseDay = UnixTimestamp();
        }
        else if (elapsed >= (long)d * SECONDS_PER_DAY)
        {
            userData.consecutiveDays = d + 1;
        }
    }

    public static int GetLastAdsCompletedAt() => userData.lastAdsCompletedAt;

    /// <summary>Stamps the end of an advertisement with now and returns it.</summary>
    public static int RefreshLastAdsCompletedAt() => userData.lastAdsCompletedAt = UnixTimestamp();

    // ---- Settings and install facts ----

    public static bool IsSeOn() => userData.seOn;

    public static void SetSeOn(bool bEnabled) => userData.seOn = bEnabled;

    public static bool IsHapticOn() => userData.hapticOn;

    public static void SetHapticOn(bool bEnabled) => userData.hapticOn = bEnabled;

    public static bool GetGDPRConsented() => userData.gdprConsented;

    public static void SetGDPRConsented(bool flg) => userData.gdprConsented = flg;

    public static string GetInstallVersion() => userData.installVersion;

    public static void SetInstallVersion(string version) => userData.installVersion = version;

    public static int GetInstallUnixtime() => userData.installUnixtime;

    public static void SetInstallUnixtime(int unixtime) => userData.installUnixtime = unixtime;
}
