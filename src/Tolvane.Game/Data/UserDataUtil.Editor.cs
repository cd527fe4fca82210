namespace Tolvane.Game.Data;

public static partial class UserDataUtil
{
    /// <summary>
    /// The whole record as it stands, so the editor can put it back after a play: an author's test shape played
    /// in a player's game must not leave gems, scores or play counts in the player's progress.
    /// </summary>
    internal static string SnapshotRecord()
    {
        userData.achievementList.Clear();
        userData.achievementList.AddRange(s_CachedAchievement.Values);
        userData.userLevelDataListV3.Clear();
        userData.userLevelDataListV3.AddRange(s_CachedLevelData.Values);
        return WriteRecord(userData);
    }

    /// <summary>Puts back a record taken with <see cref="SnapshotRecord"/> and saves it.</summary>
    internal static void RestoreRecord(string snapshot)
    {
        UserData record = ReadRecord(snapshot);
        userData = record;
        s_CachedAchievement.Clear();
        s_CachedLevelData.Clear();
        foreach (UserAchievement? a in record.achievementList)
            if (a != null) s_CachedAchievement[a.achievementId] = a;
        foreach (UserLevelDataV3? l in record.userLevelDataListV3)
            if (l != null) s_CachedLevelData[l.level] = l;
        s_TempLevelData = null;
        s_TempCrystalNum = record.crystalNum;
        if (SAVE_PATH.Length > 0) Save();
    }
}
