using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Daily;

/// <summary>
/// The daily level in the game scene. <see cref="Start"/> (the idle screen's entry) and <see cref="Prepare"/> (the
/// command line) pick the day's level — the proven one from the data folder, else the day's pool level — write it
/// to the play folder as Lv1/<see cref="DailyLevel.LEVEL"/>, searched before the content, and ask the game scene for
/// that level. The level mode plays it as any level, with the daily's own records, and after its clear goes back to
/// the idle screen of the level the player has reached.
/// </summary>
public sealed class DailyPlay
{
    /// <summary>The day in play, or null outside the daily level.</summary>
    public DateOnly? Date { get; private set; }

    /// <summary>True when the day's level came from the pool, its own not being proven in time.</summary>
    public bool FromPool { get; private set; }

    /// <summary>The medals' par times of the day in play (none when they were not measured yet, or do not read).</summary>
    public ParTimes Medals { get; private set; }

    private string? _searchFolder;

    /// <summary>The current game's daily play.</summary>
    public static DailyPlay Current => ThreadEngine.Current.Services.Get<DailyPlay>();

    /// <summary>The day of the daily level in play, or null outside it (and in a proof's game, which has no day).</summary>
    public static DateOnly? Day => ThreadEngine.Exists ? ThreadEngine.Current.Services.Find<DailyPlay>()?.Date : null;

    /// <summary>Opens the game scene on the daily level of <paramref name="date"/>; false (logged) when there is none to play.</summary>
    public static bool Start(DateOnly date)
    {
        if (!Prepare(date)) return false;
        ThreadEngine.Current.Scenes.Load(GameScene.Name);
        return true;
    }

    /// <summary>Makes the day's level (null: today's) the one the next opening of the game scene plays.</summary>
    public static bool Prepare(DateOnly? day)
    {
        DateOnly date = day ?? DailyLevel.Today(GameSession.Current.Data.Clock);
        GameEngine engine = ThreadEngine.Current;
        DailyPlay play = Current;
        (string? text, bool pool) = LevelFor(date);
        if (text == null)
        {
            Log.Error("DailyPlay: there is no daily level for " + DailyLevel.Key(date) + " (nothing proven and no pool).");
            return false;
        }
        string folder = play._searchFolder ?? PlayFolder();
        try
        {
            WritePlayFolder(folder, text);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("DailyPlay: the daily level cannot be written to " + folder + ": " + e.Message);
            return false;
        }
        if (play._searchFolder == null)
        {
            engine.Resources.AddSearchFolder(folder);
            play._searchFolder = folder;
        }
        // The text may be another day's than the last daily played in this game.
        StageBuilder.ClearCache();
        play.Date = date;
        play.FromPool = pool;
        play.Medals = ParsFor(date, text, pool);
        GameSession.Current.RequestedLevel = DailyLevel.LEVEL;
        Log.Info("DailyPlay: " + DailyLevel.Key(date) + (pool ? " from the pool" : " proven"));
        return true;
    }

    /// <summary>
    /// As the game scene opens on the daily level: a day prepared with the pool's level (its proof was still running
    /// as the game started) plays its own level when the proof has since kept it, and a day without pars takes them
    /// once they are measured.
    /// </summary>
    public static void Refresh()
    {
        if (ThreadEngine.Current.Services.Find<DailyPlay>() is not { Date: DateOnly date, _searchFolder: string folder } play) return;
        if (!play.FromPool)
        {
            // A proven day played while its pilots were still at it has its pars once they are kept.
            if (!play.Medals.Any && LevelFor(date) is (string proven, false)) play.Medals = ParsFor(date, proven, false);
            return;
        }
        if (LevelFor(date) is not (string text, false)) return;
        try
        {
            WritePlayFolder(folder, text);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Warning("DailyPlay: the proven level cannot be written (" + e.Message + "); the pool's level is played.");
            return;
        }
        StageBuilder.ClearCache();
        play.FromPool = false;
        play.Medals = ParsFor(date, text, false);
        Log.Info("DailyPlay: " + DailyLevel.Key(date) + " proven as the game opened");
    }

    /// <summary>The daily level is over (cleared, or the game scene went elsewhere).</summary>
    public static void End()
    {
        if (ThreadEngine.Exists && ThreadEngine.Current.Services.Find<DailyPlay>() is { } play) play.Date = null;
    }

    /// <summary>The day's level text: the proven one kept in the data folder, else the day's pool level.</summary>
    public static (string? Text, bool FromPool) LevelFor(DateOnly date)
    {
        GameSession session = GameSession.Current;
        if (session.Folder is { } folder)
        {
            string path = DailyFolder.LevelPath(folder.Path, date);
            try
            {
                if (SafeFiles.IsRegularFile(path)) return (SafeFiles.ReadText(path, 64 << 10), false);
            }
            catch (Exception e) when (SafeFiles.IsFileFault(e))
            {
                Log.Warning("DailyPlay: " + path + " cannot be read (" + e.Message + "); the pool's level is played.");
            }
        }
        return (DailyLevel.PoolLevelFor(date, Pool()), true);
    }

    /// <summary>The shipped pool of proven levels (empty, logged, when it is missing).</summary>
    public static List<string> Pool()
    {
        TextAsset? pool = Resources.Load<TextAsset>(Path.ChangeExtension(DailyLevel.POOL_PATH, null));
        if (pool == null) Log.Error("DailyPlay: the pool " + DailyLevel.POOL_PATH + " is missing.");
        return pool == null ? [] : DailyLevel.ReadPool(pool.Text);
    }

    /// <summary>Writes a daily level text into a folder as the content path the game scene plays it from.</summary>
    public static void WritePlayFolder(string folder, string text)
    {
        string path = Path.Combine(folder, "Lv1", DailyLevel.LEVEL.ToString(CultureInfo.InvariantCulture) + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SafeFiles.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text));
    }

    private static string PlayFolder()
    {
        GameSession session = GameSession.Current;
        return session.Folder is { CanSave: true } folder
            ? Path.Combine(DailyFolder.Of(folder.Path), "play")
            : Directory.CreateTempSubdirectory("tolvane-daily-").FullName;
    }

    /// <summary>The title of a level in the HUD and the result screens: the daily level's day, or "Level N".</summary>
    public static string Title(int level) =>
        DailyLevel.IsDaily(level) && Day is DateOnly day
            ? Language.Format("daily_title", DailyLevel.Key(day))
            : Language.Format("level", level);

    /// <summary>The pars of a day's level: the prover's, kept beside a proven level, or the pool's shipped ones.</summary>
    public static ParTimes ParsFor(DateOnly date, string text, bool fromPool)
    {
        ParTimes? pars = fromPool ? DailyPars.OfPoolLevel(text)
            : GameSession.Current.Folder is { } folder ? DailyPars.Read(folder.Path, date, text) : null;
        return pars ?? default;
    }

    /// <summary>
    /// The medals' par times of a level: the day's for the daily level while it plays (none in a proof's game, which
    /// has no day); a shipped level's come from <paramref name="shipped"/>, the medals' table (none for a level it lacks).
    /// </summary>
    public static ParTimes Pars(int level, IReadOnlyDictionary<int, ParTimes> shipped)
    {
        if (!DailyLevel.IsDaily(level)) return shipped.TryGetValue(level, out ParTimes pars) ? pars : default;
        return ThreadEngine.Exists && ThreadEngine.Current.Services.Find<DailyPlay>() is { Date: not null } play ? play.Medals : default;
    }

    /// <summary>The records a level's clears go to: the day's for the daily level, else the level's own.</summary>
    public static LevelRecord RecordOf(int level) =>
        DailyLevel.IsDaily(level) ? Day is DateOnly day ? DailyRecords.Current.Of(day) : new LevelRecord() : LevelRecords.Get(level);
}
