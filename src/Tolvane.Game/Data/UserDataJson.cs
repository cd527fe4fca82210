/*
 * Maps the save record and its nested records to JSON through static field tables, one per record
 * type. Each entry ties a literal JSON key to a getter and a setter, so the same table describes
 * both reading a record and writing it. The table for UserData takes in the nested records'
 * tables, and those refer to no other table, so the runtime can initialise each nested one the
 * first time the outer one asks for it. The lambdas are static and receive the record as an
 * argument, so the tables hold no player data and one table serves all records of its type.
 */
using System.Text.Json.Nodes;

namespace Tolvane.Game.Data;

// The save record's keys in the order its file lists them (UserData.cs says why neither names nor order may change).

internal static class UserDataJson
{
    /// <summary>
    /// The chain's order is the key order, and the key strings, not the C# names, decide what the
    /// file says: renaming a field in code leaves the file alone, while editing a string orphans
    /// the value stored under the old key. Nested entries also carry the element's table and a
    /// factory for an empty element. The setters of the two single records and the two texts
    /// replace null, so first_user_level_data, user_summary_data, language and installVersion stay
    /// non-null after they run; the array and list setters store what they are given.
    /// </summary>
    public static readonly JsonFields<UserData> Fields = new JsonFields<UserData>
    {
        Later = static r => r.laterKeys,
        KeepLater = static (r, key, value) => (r.laterKeys ??= []).Add(key, value),
    }
        .RecordArray("user_level_data", static r => r.user_level_data, static (r, v) => r.user_level_data = v, UserLevelDataJson.Fields, static () => new UserLevelData())
        .Int("recover_time", static r => r.recover_time, static (r, v) => r.recover_time = v)
        .Int("result_ads_num", static r => r.result_ads_num, static (r, v) => r.result_ads_num = v)
        .Bool("replay_enabled", static r => r.replay_enabled, static (r, v) => r.replay_enabled = v)
        .Bool("bgm_enabled", static r => r.bgm_enabled, static (r, v) => r.bgm_enabled = v)
        .Bool("se_enabled", static r => r.se_enabled, static (r, v) => r.se_enabled = v)
        .Int("ball_num", static r => r.ball_num, static (r, v) => r.ball_num = v)
        .Int("review_status", static r => r.review_status, static (r, v) => r.review_status = v)
        .IntArray("unlocked_time_list", static r => r.unlocked_time_list, static (r, v) => r.unlocked_time_list = v)
        .Record("first_user_level_data", static r => r.first_user_level_data, static (r, v) => r.first_user_level_data = v ?? new UserLevelData(), UserLevelDataJson.Fields, static () => new UserLevelData())
        .Text("language", static r => r.language, static (r, v) => r.language = v ?? "")
        .Records("user_level_data_list_v2", static r => r.user_level_data_list_v2, static (r, v) => r.user_level_data_list_v2 = v, UserLevelDataV2Json.Fields, static () => new UserLevelDataV2())
        .Ints("unlocked_user_ball", static r => r.unlocked_user_ball, static (r, v) => r.unlocked_user_ball = v)
        .Int("ballId", static r => r.ballId, static (r, v) => r.ballId = v)
        .Records("user_achievement_list", static r => r.user_achievement_list, static (r, v) => r.user_achievement_list = v, UserAchievementJson.Fields, static () => new UserAchievement())
        .Record("user_summary_data", static r => r.user_summary_data, static (r, v) => r.user_summary_data = v ?? new UserSummaryData(), UserSummaryDataJson.Fields, static () => new UserSummaryData())
        .Int("lastSelectBallAt", static r => r.lastSelectBallAt, static (r, v) => r.lastSelectBallAt = v)
        .Int("lastPlayedAt", static r => r.lastPlayedAt, static (r, v) => r.lastPlayedAt = v)
        .Float("mouse_sensitivity", static r => r.mouse_sensitivity, static (r, v) => r.mouse_sensitivity = v)
        .Int("lastPlayedLevel", static r => r.lastPlayedLevel, static (r, v) => r.lastPlayedLevel = v)
        .Int("lastPlayedDifficulty", static r => r.lastPlayedDifficulty, static (r, v) => r.lastPlayedDifficulty = v)
        .Int("currentLevel", static r => r.currentLevel, static (r, v) => r.currentLevel = v)
        .Int("crystalNum", static r => r.crystalNum, static (r, v) => r.crystalNum = v)
        .Ints("currentGotCrystal", static r => r.currentGotCrystal, static (r, v) => r.currentGotCrystal = v)
        .Int("lossesNum", static r => r.lossesNum, static (r, v) => r.lossesNum = v)
        .Int("lastAdsCompletedAt", static r => r.lastAdsCompletedAt, static (r, v) => r.lastAdsCompletedAt = v)
        .Int("score", static r => r.score, static (r, v) => r.score = v)
        .Records("achievementList", static r => r.achievementList, static (r, v) => r.achievementList = v, UserAchievementJson.Fields, static () => new UserAchievement())
        .Int("playerId", static r => r.playerId, static (r, v) => r.playerId = v)
        .Int("playCount", static r => r.playCount, static (r, v) => r.playCount = v)
        .Int("consecutiveDays", static r => r.consecutiveDays, static (r, v) => r.consecutiveDays = v)
        .Int("consecutiveBaseDay", static r => r.consecutiveBaseDay, static (r, v) => r.consecutiveBaseDay = v)
        .Int("shopCheckedAt", static r => r.shopCheckedAt, static (r, v) => r.shopCheckedAt = v)
        .Int("lastAchievementAt", static r => r.lastAchievementAt, static (r, v) => r.lastAchievementAt = v)
        .Records("userLevelDataListV3", static r => r.userLevelDataListV3, static (r, v) => r.userLevelDataListV3 = v, UserLevelDataV3Json.Fields, static () => new UserLevelDataV3())
        .Int("bestScore", static r => r.bestScore, static (r, v) => r.bestScore = v)
        .Int("environmentId", static r => r.environmentId, static (r, v) => r.environmentId = v)
        .Bool("seOn", static r => r.seOn, static (r, v) => r.seOn = v)
        .Bool("hapticOn", static r => r.hapticOn, static (r, v) => r.hapticOn = v)
        .Bool("gdprConsented", static r => r.gdprConsented, static (r, v) => r.gdprConsented = v)
        .Int("installUnixtime", static r => r.installUnixtime, static (r, v) => r.installUnixtime = v)
        .Text("installVersion", static r => r.installVersion, static (r, v) => r.installVersion = v ?? "")
        .Int("unlockingIndex", static r => r.unlockingIndex, static (r, v) => r.unlockingIndex = v)
        .Int("unlockingProgress", static r => r.unlockingProgress, static (r, v) => r.unlockingProgress = v);
}

/// <summary>
/// Serves two lists of the save, the old user_achievement_list and the live achievementList, so a
/// key added, renamed or moved here changes both.
/// </summary>
internal static class UserAchievementJson
{
    /// <summary>
    /// KeepLater makes the JsonObject on the first unknown key, so Later gives null for a record
    /// that met none. Add throws on a key already kept and on a node that still belongs to another
    /// parent, so a value must be detached before it arrives here. The entries bClear and clearedAt
    /// are independent: nothing here makes a cleared achievement carry a time.
    /// </summary>
    public static readonly JsonFields<UserAchievement> Fields = new JsonFields<UserAchievement>
    {
        Later = static r => r.laterKeys,
        KeepLater = static (r, key, value) => (r.laterKeys ??= []).Add(key, value),
    }
        .Int("achievementId", static r => r.achievementId, static (r, v) => r.achievementId = v)
        .Bool("bClear", static r => r.bClear, static (r, v) => r.bClear = v)
        .Int("clearedAt", static r => r.clearedAt, static (r, v) => r.clearedAt = v);
}

/// <summary>
/// Describes both the entries of the user_level_data array, where a slot may be null, and the
/// single first_user_level_data, whose setter puts an empty record in place of null.
/// </summary>
internal static class UserLevelDataJson
{
    /// <summary>
    /// Unknown keys land on the record they were found in, not on the enclosing save, so a nested
    /// record's extras return to the same level of the file.
    /// </summary>
    public static readonly JsonFields<UserLevelData> Fields = new JsonFields<UserLevelData>
    {
        Later = static r => r.laterKeys,
        KeepLater = static (r, key, value) => (r.laterKeys ??= []).Add(key, value),
    }
        .Bool("cleared", static r => r.cleared, static (r, v) => r.cleared = v)
        .Bool("trophy", static r => r.trophy, static (r, v) => r.trophy = v)
        .Int("best_time", static r => r.best_time, static (r, v) => r.best_time = v);
}

/// <summary>
/// Used for the elements of user_level_data_list_v2, one record per level with its three
/// difficulties side by side.
/// </summary>
internal static class UserLevelDataV2Json
{
    /// <summary>
    /// After level come four groups of three, the flags, trophies, bests and unlock times, each in
    /// the order normal, hard, expert: 13 keys in all. Neighbours share a type, so a mismatched
    /// pair still compiles: a hardBest getter beside an expertBest setter would silently move a
    /// value to the other difficulty.
    /// </summary>
    public static readonly JsonFields<UserLevelDataV2> Fields = new JsonFields<UserLevelDataV2>
    {
        Later = static r => r.laterKeys,
        KeepLater = static (r, key, value) => (r.laterKeys ??= []).Add(key, value),
    }
        .Int("level", static r => r.level, static (r, v) => r.level = v)
        .Bool("bNormal", static r => r.bNormal, static (r, v) => r.bNormal = v)
        .Bool("bHard", static r => r.bHard, static (r, v) => r.bHard = v)
        .Bool("bExpert", static r => r.bExpert, static (r, v) => r.bExpert = v)
        .Bool("bNormalTrophy", static r => r.bNormalTrophy, static (r, v) => r.bNormalTrophy = v)
        .Bool("bHardTrophy", static r => r.bHardTrophy, static (r, v) => r.bHardTrophy = v)
        .Bool("bExpertTrophy", static r => r.bExpertTrophy, static (r, v) => r.bExpertTrophy = v)
        .Int("normalBest", static r => r.normalBest, static (r, v) => r.normalBest = v)
        .Int("hardBest", static r => r.hardBest, static (r, v) => r.hardBest = v)
        .Int("expertBest", static r => r.expertBest, static (r, v) => r.expertBest = v)
        .Int("normalUnlockedTime", static r => r.normalUnlockedTime, static (r, v) => r.normalUnlockedTime = v)
        .Int("hardUnlockedTime", static r => r.hardUnlockedTime, static (r, v) => r.hardUnlockedTime = v)
        .Int("expertUnlockedTime", static r => r.expertUnlockedTime, static (r, v) => r.expertUnlockedTime = v);
}

/// <summary>
/// Used for the elements of userLevelDataListV3, the live gem records.
/// </summary>
internal static class UserLevelDataV3Json
{
    /// <summary>
    /// The unknown keys live on the UserLevelDataV3 object itself, so code that rebuilds the list
    /// must reuse these objects or copy laterKeys; a fresh record with the same level and gems
    /// would drop them.
    /// </summary>
    public static readonly JsonFields<UserLevelDataV3> Fields = new JsonFields<UserLevelDataV3>
    {
        Later = static r => r.laterKeys,
        KeepLater = static (r, key, value) => (r.laterKeys ??= []).Add(key, value),
    }
        .Int("level", static r => r.level, static (r, v) => r.level = v)
        .Ints("gotCrystals", static r => r.gotCrystals, static (r, v) => r.gotCrystals = v);
}

/// <summary>
/// Used once, for the single user_summary_data record inside the save.
/// </summary>
internal static class UserSummaryDataJson
{
    /// <summary>
    /// Four plain counters, each passed through as stored: no entry checks that clearNum and
    /// failureNum add up to playNum.
    /// </summary>
    public static readonly JsonFields<UserSummaryData> Fields = new JsonFields<UserSummaryData>
    {
        Later = static r => r.laterKeys,
        KeepLater = static (r, key, value) => (r.laterKeys ??= []).Add(key, value),
    }
        .Int("playNum", static r => r.playNum, static (r, v) => r.playNum = v)
        .Int("clearNum", static r => r.clearNum, static (r, v) => r.clearNum = v)
        .Int("failureNum", static r => r.failureNum, static (r, v) => r.failureNum = v)
        .Int("trophyNum", static r => r.trophyNum, static (r, v) => r.trophyNum = v);
}
