namespace Tolvane.Game.Data;

/// <summary>
/// Everything the player data store holds for one running game: the record, its indexes, the attempt's
/// provisional gems, where the file lives and how saving goes. <see cref="UserDataUtil"/>'s operations
/// work on the current game session's state.
/// </summary>
public sealed class UserDataState
{
    internal readonly OrderedDictionary<int, UserAchievement> CachedAchievement = new();
    internal readonly OrderedDictionary<int, UserLevelDataV3> CachedLevelData = new();
    internal UserLevelDataV3? TempLevelData;
    internal int TempCrystalNum;
    internal UserData Data = new();
    internal bool IsLoaded;
    internal string SavePath = "";
    internal string? DataDirectory;
    internal SaveFileSettings? Settings;
    internal TimeProvider Clock = TimeProvider.System;

    // The derived key, kept per key material since the derivation is deliberately slow.
    internal SaveFileSettings? KeySource;
    internal byte[] Key = [];
    internal byte[] Iv = [];

    /// <summary>Why this game cannot save at all (the data folder is unusable or another game holds it), or null.</summary>
    internal string? SavingDisabledReason;

    /// <summary>Why the last save failed, or null once a save has succeeded.</summary>
    internal string? LastSaveFailure;

    /// <summary>The player's sentence for <see cref="LastSaveFailure"/>.</summary>
    internal string? SaveFailureSentence;

    internal int FailedSaves;

    /// <summary>A copy held only in memory (a replay or a demo plays on it): saving writes nothing and succeeds.</summary>
    internal bool InMemoryOnly;

    /// <summary>Opens the temporary save file for writing; tests replace it to fail like a full disk.</summary>
    internal Func<string, Stream>? OpenForWrite;
}
