using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Skins;

/// <summary>
/// Reads the achievement catalogue against the player's progress: which achievements are met, the texts
/// that describe them, and which skins the player owns or can still obtain. Nothing here saves; callers do.
/// </summary>
public static class AchievementUtil
{
    private const string INVALID_NONE = "Invalid Achievement condition None.";

    /// <summary>Clears every achievement whose threshold is reached and returns the rows newly cleared.</summary>
    public static List<AchievementData> UpdateAchievement()
    {
        var cleared = new List<AchievementData>();
        foreach (AchievementData d in ACHIEVEMENT_DATA_LIST)
        {
            UserAchievement record = UserDataUtil.GetUserAchievement(d.id);
            if (record.bClear || !CanClear(d.id)) continue;
            record.bClear = true;
            record.clearedAt = UserDataUtil.UnixTimestamp();
            cleared.Add(d);
        }
        if (cleared.Count > 0) UserDataUtil.UpdateLastAchievementAt();
        return cleared;
    }

    /// <summary>Whether the achievement's threshold is reached now; never for the progress, gem and old rows.</summary>
    public static bool CanClear(int achievementId)
    {
        AchievementData? d = GetAchievementData(achievementId);
        if (d == null || !TryCurrentValue(d.Value, out int value)) return false;
        return value >= d.Value.param1;
    }

    /// <summary>
    /// Whether the achievement's record is cleared. An id outside the catalogue is not, and gets no record:
    /// a stray id must not leave an entry in the save.
    /// </summary>
    public static bool IsCleared(int achievementId) =>
        GetAchievementData(achievementId) != null && UserDataUtil.GetUserAchievement(achievementId).bClear;

    /// <summary>An achievement was cleared by evaluation after the last visit to the achievement list.</summary>
    public static bool HasNew() => UserDataUtil.GetShopCheckedAt() < UserDataUtil.GetLastAchievementAt();

    public static string GetDescription(int achievementId)
    {
        AchievementData? d = GetAchievementData(achievementId);
        if (d == null) return "";
        string p = d.Value.param1.ToString(CultureInfo.InvariantCulture);
        switch (d.Value.condition)
        {
            case AchievementCondition.None:
                Log.Error(INVALID_NONE);
                return "";
            case AchievementCondition.PickupXGems: return Language.Format("ach_pickup", p);
            case AchievementCondition.PlayXGames: return Language.Format("ach_play_games", p);
            case AchievementCondition.PlayXDays: return Language.Format("ach_play_days", p);
            case AchievementCondition.Score: return Language.Format("ach_score", p);
            default: return "";
        }
    }

    /// <summary>"current/target", or "" for an achievement that is not won by a threshold.</summary>
    public static string GetProgress(int achievementId)
    {
        AchievementData? d = GetAchievementData(achievementId);
        if (d == null || !TryCurrentValue(d.Value, out int value)) return "";
        return value.ToString(CultureInfo.InvariantCulture) + "/" + d.Value.param1.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>How far the threshold is reached, 0 to 1; a threshold of 0 or less counts as reached.</summary>
    public static float GetProgressRate(int achievementId)
    {
        AchievementData? d = GetAchievementData(achievementId);
        if (d == null || !TryCurrentValue(d.Value, out int value)) return 0f;
        if (d.Value.param1 <= 0) return value >= d.Value.param1 ? 1f : 0f;
        return Math.Clamp((float)value / d.Value.param1, 0f, 1f);
    }

    private static bool TryCurrentValue(AchievementData d, out int value)
    {
        switch (d.condition)
        {
            case AchievementCondition.PickupXGems: value = UserDataUtil.GetCrystalNum(); return true;
            case AchievementCondition.PlayXGames: value = UserDataUtil.GetPlayCount(); return true;
            case AchievementCondition.PlayXDays: value = UserDataUtil.GetConsecutiveDays(); return true;
            case AchievementCondition.Score: value = UserDataUtil.GetBestScore(); return true;
            case AchievementCondition.None:
                Log.Error(INVALID_NONE);
                value = 0;
                return false;
            default:
                value = 0;
                return false;
        }
    }

    // ---- Skins ----

    /// <summary>
    /// Whether the player owns the skin <paramref name="itemId"/>: some cleared catalogue row rewards it. Old
    /// saves own gem skins through the rows of the older scheme, which share the gem rows' item ids. Looks
    /// records up without creating any.
    /// </summary>
    public static bool IsSkinOwned(int itemId)
    {
        foreach (AchievementData d in ACHIEVEMENT_DATA_LIST)
        {
            if (d.itemId != itemId) continue;
            if (d.id == 1) return true;
            if (UserDataUtil.s_CachedAchievement.TryGetValue(d.id, out UserAchievement? a) && a.bClear) return true;
        }
        return false;
    }

    /// <summary>The gem skins the random unlock can still award: those the player owns through no row, in catalogue order.</summary>
    public static List<AchievementData> GetUnlockRandomDataList()
    {
        var list = new List<AchievementData>();
        foreach (AchievementData d in ACHIEVEMENT_DATA_LIST)
            if (d.condition == AchievementCondition.Gem && !IsSkinOwned(d.itemId)) list.Add(d);
        return list;
    }

    /// <summary>A progress skin is released (play progress reached its position) and not yet claimed.</summary>
    public static bool IsUnlockable(AchievementData d) =>
        d.condition == AchievementCondition.Unlock && UserDataUtil.GetUnlockingIndex() > d.param1 && !IsSkinOwned(d.itemId);

    /// <summary>
    /// Whether the shop has a skin the player can obtain now: a released progress skin to claim with a video,
    /// or a gem skin left to draw and the gems to pay for it. The idle screen's shop badge shows this.
    /// </summary>
    public static bool HasSkinLeftToObtain()
    {
        foreach (AchievementData d in ACHIEVEMENT_DATA_LIST)
            if (IsUnlockable(d)) return true;
        return UserDataUtil.GetCrystalNum() >= UIShop.UnlockCost && GetUnlockRandomDataList().Count > 0;
    }

    /// <summary>
    /// The progress skin the clear screen is releasing: from the stored unlocking index on, the first entry of
    /// the unlock list whose record is not yet cleared; null when none is left.
    /// </summary>
    public static AchievementData? GetPendingUnlock()
    {
        List<AchievementData> list = GetUnlockAchievementDataList();
        for (int i = Math.Max(0, UserDataUtil.GetUnlockingIndex()); i < list.Count; i++)
        {
            if (!UserDataUtil.GetUserAchievement(list[i].id).bClear) return list[i];
        }
        return null;
    }

    /// <summary>The entry of the unlock list that releases skin <paramref name="itemId"/>, or null.</summary>
    public static AchievementData? GetUnlockEntryForSkin(int itemId)
    {
        foreach (AchievementData d in GetUnlockAchievementDataList())
        {
            if (d.itemId == itemId) return d;
        }
        return null;
    }
}
