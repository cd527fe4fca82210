using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;


namespace Tolvane.Game.Records;

/// <summary>
/// The daily level's part of the records: it keeps its records and best run by day, apart from the levels'. The
/// daily folder implements it and the flow puts it in a new game's services.
/// </summary>
public interface IDailyRuns
{
    /// <summary>The day of the daily level in play, or null outside it (and in a proof's game, which has no day).</summary>
    DateOnly? Day { get; }

    /// <summary>The medals' par times of the day in play (none outside it).</summary>
    ParTimes Pars { get; }

    LevelRecord Of(DateOnly day);
    void AddFall(DateOnly day);
    ClearOutcome AddClear(DateOnly day, int steps, int gems, Replay? run, Medal medal, Medal medalBefore);
    Replay? BestRun(DateOnly day);

    /// <summary>The title of a level in the HUD and the result screens: the daily level's day, or "Level N".</summary>
    string Title(int level);

    /// <summary>Makes a shared daily run's day, named by its file ("2027-01-04.best.tvreplay"), the level the game scene plays; null when the name is no day.</summary>
    bool? PrepareDayOf(string fileName);
}

/// <summary>The packs' part of the records: a pack's levels keep their best runs in the pack's own folder. The packs implement it.</summary>
public interface IPackRuns
{
    /// <summary>The folder of the pack whose levels play, or null.</summary>
    string? Folder { get; }
}

/// <summary>
/// The editor's part: a shape or level the editor plays in the game scene is not the player's, so it keeps no
/// record, no best run and no ghost, and a dropped pack waits. The editor implements it.
/// </summary>
public interface IAuthorPlay
{
    /// <summary>True while the game scene plays for the editor.</summary>
    bool IsPlaying { get; }
}

/// <summary>The records' view of the features' parts in the running game (none outside a game).</summary>
public static class LevelOwners
{
    public static IDailyRuns? Daily => Find<IDailyRuns>();
    public static IPackRuns? Packs => Find<IPackRuns>();

    public static bool IsAuthorPlaying(GameEngine engine) => engine.Services.Find<IAuthorPlay>() is { IsPlaying: true };

    public static bool IsDaily(int level) => level == Constant.DAILY_LEVEL;

    /// <summary>The title of a level in the HUD and the result screens: the daily level's day, or "Level N".</summary>
    public static string Title(int level) => Daily?.Title(level) ?? Language.Format("level", level);

    private static T? Find<T>() where T : class => ThreadEngine.Exists ? ThreadEngine.Current.Services.Find<T>() : null;
}
