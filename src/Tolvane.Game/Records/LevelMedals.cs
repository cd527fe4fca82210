using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;


namespace Tolvane.Game.Records;

/// <summary>
/// The par times of the levels as the running game has them (read once per game session from the content's
/// medal table), and the medals the player holds: a level's best is the medal its record keeps, or the one its
/// best time earns, whichever is better, so a save made before medals existed shows what its times earned.
/// </summary>
public sealed class LevelMedals
{
    private readonly Dictionary<int, ParTimes> _pars;

    public LevelMedals(Dictionary<int, ParTimes> pars) => _pars = pars;

    /// <summary>The current game session's table (read on first use; an empty table when the file is missing).</summary>
    public static LevelMedals Current
    {
        get
        {
            EngineServices services = ThreadEngine.Current.Services;
            LevelMedals? m = services.Find<LevelMedals>();
            if (m != null) return m;
            m = Load(MedalTable.PathFor(ABTest.GetLevelIndex()));
            services.Set(m);
            return m;
        }
    }

    public static LevelMedals Load(string path)
    {
        var pars = new Dictionary<int, ParTimes>();
        TextAsset? text = Resources.Load<TextAsset>(path);
        if (text == null) Log.Warning("LevelMedals: no par table at " + path + "; levels show no medals.");
        else MedalTable.Parse(text.Text, pars, path);
        return new LevelMedals(pars);
    }

    public int Count => _pars.Count;

    /// <summary>The level's par times (the day's for the daily level); none at all for a level the table lacks.</summary>
    public ParTimes Of(int level) =>
        !LevelOwners.IsDaily(level) ? _pars.TryGetValue(level, out ParTimes pars) ? pars : default : LevelOwners.Daily?.Pars ?? default;

    /// <summary>The best medal held on <paramref name="level"/>.</summary>
    public Medal Best(LevelRecord record, int level)
    {
        Medal kept = Held(record);
        Medal earned = record.IsCleared ? Of(level).For(record.BestSteps) : Medal.None;
        return earned > kept ? earned : kept;
    }

    /// <summary>The medal a record keeps, held to the medals this game knows (a later game's better one counts as gold).</summary>
    public static Medal Held(LevelRecord record) => (Medal)Math.Clamp(record.Medal, (int)Medal.None, (int)Medal.Gold);

    /// <summary>How many levels hold each medal: [none, bronze, silver, gold].</summary>
    public int[] Tally(LevelRecords records)
    {
        int[] tally = new int[4];
        for (int level = Constant.MIN_LEVEL; level <= Constant.MAX_LEVEL; level++)
        {
            tally[(int)Best(records.Of(level), level)]++;
        }
        return tally;
    }

    /// <summary>
    /// The time to beat while playing <paramref name="level"/> at <paramref name="steps"/> into the attempt: the
    /// best medal above the one held whose par is still ahead, else the level's best time while it is ahead.
    /// Null when nothing is left to race (the medal and the best time both beaten or missing).
    /// </summary>
    public (Medal Medal, int Steps)? Target(int level, LevelRecord record, int steps)
    {
        ParTimes pars = Of(level);
        Medal held = Best(record, level);
        // From gold down: the first medal still ahead of the clock is the best this run can still take.
        for (Medal m = Medal.Gold; m > held; m--)
        {
            int par = pars.StepsOf(m);
            if (par > 0 && par >= steps) return (m, par);
        }
        if (record.IsCleared && record.BestSteps >= steps) return (Medal.None, record.BestSteps);
        return null;
    }
}
