namespace Tolvane.Game;

/// <summary>
/// Game-wide constants and enumerations. The class is partial so the achievement catalogue,
/// the trophy table and the colour table can sit in their own file beside this one.
/// </summary>
public static partial class Constant
{
    /// <summary>Reference screen width in pixels.</summary>
    public const int FIX_WIDTH = 640;

    /// <summary>Reference screen height in pixels.</summary>
    public const int FIX_HEIGHT = 1136;

    /// <summary>First level.</summary>
    public const int MIN_LEVEL = 1;

    /// <summary>Last level; higher levels are clamped to it.</summary>
    public const int MAX_LEVEL = 999;

    /// <summary>Default of the old <c>ball_num</c> save field.</summary>
    public const int INITIAL_BALL_NUM = 15;

    /// <summary>The environment that is always played.</summary>
    public const int DEFAULT_ENVIRONMENT_ID = 1;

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
