namespace Tolvane.Game;

/// <summary>The achievement catalogue's enumerations (the game-wide constants are in game/Constant.cs).</summary>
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

    // ---- Catalogue tables ----
    // The achievement catalogue (AchievementData, ACHIEVEMENT_DATA_LIST and its look-ups), the trophy
    // table (TrophyRecord, TROPHY_TIME_DICT) and the colour table (COLOR_MAP, GetColor) belong here,
    // or in a second part of this class beside this file.
}
