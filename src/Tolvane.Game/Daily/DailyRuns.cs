/*
 * Holds no state of its own: records go to DailyRecords.Current, looked up on each call so they
 * follow the current game session, and the rest to DailyPlay.
 */
using Tolvane.Game.Records;

namespace Tolvane.Game.Daily;

/// <summary>The daily level's records and best runs by day, as the records ask for them.</summary>
public sealed class DailyRuns : IDailyRuns
{
    public DateOnly? Day => DailyPlay.Day;

    /// <summary>
    /// DailyPlay.Current is read only while a day is set.
    /// </summary>
    public ParTimes Pars => Day != null ? DailyPlay.Current.Medals : default;

    public LevelRecord Of(DateOnly day) => DailyRecords.Current.Of(day);

    public void AddFall(DateOnly day) => DailyRecords.Current.AddFall(day);

    public ClearOutcome AddClear(DateOnly day, int steps, int gems, Replay? run, Medal medal, Medal medalBefore) =>
        DailyRecords.Current.AddClear(day, steps, gems, run, medal, medalBefore);

    public Replay? BestRun(DateOnly day) => DailyRecords.Current.BestRun(day);

    public string Title(int level) => DailyPlay.Title(level);

    /// <summary>
    /// The key is the text before the first dot, so "YYYY-MM-DD.best.tvreplay" gives its day; a
    /// name whose key does not parse gives null and prepares nothing.
    /// </summary>
    public bool? PrepareDayOf(string fileName) =>
        DailyLevel.TryParseKey(fileName.Split('.')[0], out DateOnly day) ? DailyPlay.Prepare(day) : null;
}
