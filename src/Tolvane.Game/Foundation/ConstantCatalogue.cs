using Tolvane.Game.Data;

namespace Tolvane.Game.Foundation;

/// <summary>The achievement catalogue's enumerations (the game-wide constants are in Constant.cs beside it).</summary>
public static partial class Constant
{
    /// <summary>How an achievement becomes owned.</summary>
    public enum AchievementCondition
    {
        None = 0,
        PickupXGems = 1,
        PlayXGames = 2,
        PlayXDays = 3,
        Score = 4,
        Unlock = 5,
        Gem = 6,
        Old = 7,
    }

    /// <summary>What an achievement rewards.</summary>
    public enum AchievementRewardType
    {
        Player = 0,
        Environment = 1,
    }

    /// <summary>Tilt input mode.</summary>
    public enum PlayMode
    {
        Swipe = 0,
        Gyro = 1,
    }

    /// <summary>State of a skin cell in the shop.</summary>
    public enum SkinStatus
    {
        Lock = 0,
        Unlockable = 1,
        Own = 2,
        Select = 3,
    }

    /// <summary>One achievement: the skin it rewards and how it is won.</summary>
    public readonly record struct AchievementData(int id, int itemId, AchievementCondition condition, int param1);

    /// <summary>An old level's target times by difficulty.</summary>
    public readonly record struct TrophyRecord(int normal, int hard, int expert);

    /// <summary>
    /// The catalogue, in the order the shops list it and the progress skins are released. Rows 2–17 are the
    /// progress skins (param1 is the release position), then the gem skins, then the rows of the older
    /// achievement scheme, which live on only in old saves and share item ids with the gem skins.
    /// </summary>
    public static readonly IReadOnlyList<AchievementData> ACHIEVEMENT_DATA_LIST = new AchievementData[]
    {
        new(1, 1, AchievementCondition.None, 0),
        new(41, 501, AchievementCondition.Unlock, 0),
        new(42, 503, AchievementCondition.Unlock, 1),
        new(43, 504, AchievementCondition.Unlock, 2),
        new(44, 506, AchievementCondition.Unlock, 3),
        new(45, 507, AchievementCondition.Unlock, 4),
        new(46, 508, AchievementCondition.Unlock, 5),
        new(47, 509, AchievementCondition.Unlock, 6),
        new(48, 510, AchievementCondition.Unlock, 7),
        new(49, 511, AchievementCondition.Unlock, 8),
        new(50, 512, AchievementCondition.Unlock, 9),
        new(51, 513, AchievementCondition.Unlock, 10),
        new(52, 514, AchievementCondition.Unlock, 11),
        new(53, 516, AchievementCondition.Unlock, 12),
        new(54, 517, AchievementCondition.Unlock, 13),
        new(55, 502, AchievementCondition.Unlock, 14),
        new(56, 505, AchievementCondition.Unlock, 15),
        new(62, 124, AchievementCondition.Gem, 0),
        new(63, 125, AchievementCondition.Gem, 0),
        new(64, 126, AchievementCondition.Gem, 0),
        new(65, 127, AchievementCondition.Gem, 0),
        new(66, 211, AchievementCondition.Gem, 0),
        new(67, 212, AchievementCondition.Gem, 0),
        new(68, 213, AchievementCondition.Gem, 0),
        new(69, 214, AchievementCondition.Gem, 0),
        new(70, 215, AchievementCondition.Gem, 0),
        new(71, 301, AchievementCondition.Gem, 0),
        new(72, 401, AchievementCondition.Gem, 0),
        new(21, 111, AchievementCondition.Old, 3),
        new(11, 113, AchievementCondition.Old, 5),
        new(22, 112, AchievementCondition.Old, 15),
        new(23, 115, AchievementCondition.Old, 25),
        new(12, 116, AchievementCondition.Old, 15),
        new(31, 212, AchievementCondition.Old, 2),
        new(32, 213, AchievementCondition.Old, 3),
        new(33, 215, AchievementCondition.Old, 7),
        new(13, 114, AchievementCondition.Old, 30),
        new(14, 126, AchievementCondition.Old, 50),
        new(15, 125, AchievementCondition.Old, 100),
        new(16, 124, AchievementCondition.Old, 200),
        new(24, 401, AchievementCondition.Old, 100),
        new(17, 301, AchievementCondition.Old, 300),
        new(25, 127, AchievementCondition.Old, 500),
        new(18, 211, AchievementCondition.Old, 500),
        new(26, 214, AchievementCondition.Old, 1000),
    };

    /// <summary>Target times of the first thirty levels in the old difficulty scheme.</summary>
    public static readonly IReadOnlyDictionary<int, TrophyRecord> TROPHY_TIME_DICT = new Dictionary<int, TrophyRecord>
    {
        [1] = new(1500, 1100, 1000),
        [2] = new(3800, 2900, 2700),
        [3] = new(3400, 2100, 1900),
        [4] = new(3500, 2900, 2700),
        [5] = new(6500, 4500, 4100),
        [6] = new(5300, 4200, 3800),
        [7] = new(3700, 3100, 2900),
        [8] = new(3500, 2500, 2300),
        [9] = new(6000, 5100, 4700),
        [10] = new(22600, 14800, 13500),
        [11] = new(5400, 4200, 3800),
        [12] = new(8400, 6800, 6100),
        [13] = new(7400, 4900, 4400),
        [14] = new(14800, 12500, 11400),
        [15] = new(1800, 1400, 1300),
        [16] = new(2300, 1800, 1700),
        [17] = new(2900, 2500, 2300),
        [18] = new(6200, 4100, 3700),
        [19] = new(5900, 5000, 4500),
        [20] = new(15500, 10900, 9900),
        [21] = new(2500, 2100, 1900),
        [22] = new(4300, 3600, 3300),
        [23] = new(6900, 5800, 5300),
        [24] = new(5900, 4900, 4500),
        [25] = new(11400, 8200, 7400),
        [26] = new(3000, 2500, 2300),
        [27] = new(2500, 2100, 1900),
        [28] = new(4700, 3900, 3600),
        [29] = new(7800, 5600, 5100),
        [30] = new(11800, 10000, 9100),
    };

    /// <summary>Target time of a level without a row in the trophy table.</summary>
    public const int DEFAULT_TROPHY_RECORD = 10000;

    /// <summary>The catalogue itself (not a copy).</summary>
    public static IReadOnlyList<AchievementData> GetAchievementDataList() => ACHIEVEMENT_DATA_LIST;

    /// <summary>The progress skins in release order: a new list each call.</summary>
    public static List<AchievementData> GetUnlockAchievementDataList()
    {
        var list = new List<AchievementData>(16);
        foreach (AchievementData d in ACHIEVEMENT_DATA_LIST)
            if (d.condition == AchievementCondition.Unlock) list.Add(d);
        return list;
    }

    /// <summary>The first row with <paramref name="id"/>, or null.</summary>
    public static AchievementData? GetAchievementData(int id)
    {
        foreach (AchievementData d in ACHIEVEMENT_DATA_LIST)
            if (d.id == id) return d;
        return null;
    }

    public static int GetLevelId(int level, Difficulty difficulty) => level + (int)difficulty * 1000;

    /// <summary>Hard and Expert share the word; only Expert carries the angle.</summary>
    public static string GetDifficultyName(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Expert => "EXPERT45°",
        Difficulty.Hard => "EXPERT",
        _ => "NORMAL",
    };

    public static int GetTrophyRecord(int level, Difficulty difficulty)
    {
        if (!TROPHY_TIME_DICT.TryGetValue(level, out TrophyRecord r)) return DEFAULT_TROPHY_RECORD;
        return difficulty switch
        {
            Difficulty.Expert => r.expert,
            Difficulty.Hard => r.hard,
            _ => r.normal,
        };
    }
}
