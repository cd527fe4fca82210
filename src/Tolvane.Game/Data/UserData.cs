using System.Text.Json.Nodes;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Data;

// The saved record and its nested records. JSON keys are the field names, written in declaration
// order, so neither the names nor the order of the fields may change. Fields marked "old" belong to
// earlier versions of the game: nothing reads or changes them, but a loaded value is written back as
// it was so an older file keeps what it had. Keys this game does not know (a later game wrote them)
// are kept in each record's laterKeys and written back after the known ones, so a player who tried a
// newer build and came back still has what it stored.

/// <summary>Everything the player keeps between runs.</summary>
public sealed class UserData
{
    /// <summary>Number of levels the two old per-level arrays hold.</summary>
    public const int LEGACY_LEVEL_COUNT = 999;

    public UserLevelData?[] user_level_data = new UserLevelData?[LEGACY_LEVEL_COUNT]; // old
    public int recover_time; // old
    public int result_ads_num; // old
    public bool replay_enabled = true; // old
    public bool bgm_enabled = true; // old
    public bool se_enabled = true; // old; the live sound switch is seOn
    public int ball_num = Constant.INITIAL_BALL_NUM; // old
    public int review_status; // old
    public int[] unlocked_time_list = new int[LEGACY_LEVEL_COUNT]; // old
    public UserLevelData first_user_level_data = new(); // old
    public string language = ""; // old
    public List<UserLevelDataV2> user_level_data_list_v2 = []; // old
    public List<int> unlocked_user_ball = []; // old
    public int ballId = 1; // old
    public List<UserAchievement> user_achievement_list = []; // old; the live list is achievementList
    public UserSummaryData user_summary_data = new(); // old
    public int lastSelectBallAt; // old
    public int lastPlayedAt; // old
    public float mouse_sensitivity = 0.5f; // old
    public int lastPlayedLevel = 1; // old
    public int lastPlayedDifficulty = 1; // old

    /// <summary>Highest level reached; the level played next.</summary>
    public int currentLevel = 1;

    /// <summary>The player's spendable gem total.</summary>
    public int crystalNum;

    /// <summary>Gem indexes; emptied at every clear, never filled by the game.</summary>
    public List<int> currentGotCrystal = [];

    /// <summary>Raised at every clear and every fall.</summary>
    public int lossesNum;

    /// <summary>Unix seconds of the last finished advertisement.</summary>
    public int lastAdsCompletedAt;

    /// <summary>Running score of the current run.</summary>
    public int score;

    /// <summary>Achievement records; rebuilt from the store's index at every save.</summary>
    public List<UserAchievement> achievementList = [];

    /// <summary>Selected ball skin (a catalogue item id).</summary>
    public int playerId = 1;

    /// <summary>Attempts finished (clear or fall).</summary>
    public int playCount;

    /// <summary>Length of the current streak of daily play.</summary>
    public int consecutiveDays = 1;

    /// <summary>Unix seconds at which the current streak began.</summary>
    public int consecutiveBaseDay;

    /// <summary>Unix seconds of the last visit to the alternative shop.</summary>
    public int shopCheckedAt;

    /// <summary>Unix seconds of the last achievement cleared by evaluation.</summary>
    public int lastAchievementAt;

    /// <summary>Per-level gem records; rebuilt from the store's index at every save.</summary>
    public List<UserLevelDataV3> userLevelDataListV3 = [];

    /// <summary>Highest running score ever reached.</summary>
    public int bestScore;

    /// <summary>Stored environment choice; the game always plays environment 1.</summary>
    public int environmentId = 1;

    /// <summary>Sound effects on.</summary>
    public bool seOn = true;

    /// <summary>Vibration feedback on.</summary>
    public bool hapticOn = true;

    /// <summary>The player accepted the privacy consent dialog.</summary>
    public bool gdprConsented;

    /// <summary>Unix seconds of the first start; 0 until recorded.</summary>
    public int installUnixtime;

    /// <summary>Application version of the first start; "" until recorded.</summary>
    public string installVersion = "";

    /// <summary>Number of progress-unlocked skins released so far.</summary>
    public int unlockingIndex;

    /// <summary>Steps collected towards the next progress-unlocked skin.</summary>
    public int unlockingProgress;

    /// <summary>Keys of a later game's file, kept as they were.</summary>
    internal JsonObject? laterKeys;
}

/// <summary>Old per-level record.</summary>
public sealed class UserLevelData
{
    public bool cleared;
    public bool trophy;
    public int best_time;

    /// <summary>Keys of a later game's file, kept as they were.</summary>
    internal JsonObject? laterKeys;
}

/// <summary>Old per-level record of the difficulty scheme.</summary>
public sealed class UserLevelDataV2
{
    public int level;
    public bool bNormal;
    public bool bHard;
    public bool bExpert;
    public bool bNormalTrophy;
    public bool bHardTrophy;
    public bool bExpertTrophy;
    public int normalBest;
    public int hardBest;
    public int expertBest;
    public int normalUnlockedTime;
    public int hardUnlockedTime;
    public int expertUnlockedTime;

    /// <summary>Keys of a later game's file, kept as they were.</summary>
    internal JsonObject? laterKeys;
}

/// <summary>The gems taken on one level.</summary>
public sealed class UserLevelDataV3
{
    /// <summary>The level number; 0 marks an invalid record.</summary>
    public int level;

    /// <summary>Shape indexes whose gem has been taken, each at most once, in the order taken.</summary>
    public List<int> gotCrystals = [];

    /// <summary>Keys of a later game's file, kept as they were.</summary>
    internal JsonObject? laterKeys;
}

/// <summary>The player's state of one achievement.</summary>
public sealed class UserAchievement
{
    public int achievementId;

    /// <summary>Cleared, i.e. its reward is owned.</summary>
    public bool bClear;

    /// <summary>Unix seconds of clearing by evaluation; 0 otherwise.</summary>
    public int clearedAt;

    /// <summary>Keys of a later game's file, kept as they were.</summary>
    internal JsonObject? laterKeys;
}

/// <summary>Old play summary.</summary>
public sealed class UserSummaryData
{
    public int playNum;
    public int clearNum;
    public int failureNum;
    public int trophyNum;

    /// <summary>Keys of a later game's file, kept as they were.</summary>
    internal JsonObject? laterKeys;
}

/// <summary>A leaderboard line; kept with the progress data, not used by the game's flows.</summary>
public sealed class LeaderboardScore
{
    public int rank;
    public int score;
    public string name = "";
    public bool bPlayer;
}

/// <summary>One supported language.</summary>
public sealed class LanguageInfo
{
    /// <summary>The platform's name for the language ("English", "ChineseSimplified", ...).</summary>
    public readonly string systemLanguage;
    public readonly int index;
    public readonly string name;
    public readonly string code;

    public LanguageInfo(string systemLanguage, int index, string name, string code)
    {
        this.systemLanguage = systemLanguage;
        this.index = index;
        this.name = name;
        this.code = code;
    }
}

/// <summary>The outcome of one timed attempt of the older stage set; nothing in the game's flows makes one.</summary>
public sealed class ResultData
{
    public int stageId;
    public Difficulty difficulty;
    public int time;
    public int best;
    public bool isCleared;
    public bool isNewRecord;
    public bool gotTrophy;
    public List<UserAchievement>? achievements;

    public ResultData(int _stageId, Difficulty _difficulty)
    {
        stageId = _stageId;
        difficulty = _difficulty;
        time = 0;
        best = 0;
        isCleared = false;
        isNewRecord = false;
        gotTrophy = false;
    }
}
