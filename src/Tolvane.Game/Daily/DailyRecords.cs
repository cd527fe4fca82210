using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;

namespace Tolvane.Game.Daily;

/// <summary>
/// The daily levels' records, one <see cref="LevelRecord"/> a date (its best medal among them), in their own file "Daily/records.json" in the
/// data folder: records.json, the 999 levels' file, is not touched, so an older or newer game reads it as it always
/// did. The best clear of each day is kept beside it as "Daily/YYYY-MM-DD.best.tvreplay". Keys this game does not
/// know are kept and written back. Belongs to the game session.
/// </summary>
public sealed class DailyRecords
{
    public const string FILE_NAME = "records.json";
    public const int VERSION = 1;

    public int Version = VERSION;

    private SortedDictionary<string, LevelRecord> _days = new(StringComparer.Ordinal);

    // Keys of a later game's file, written back as they were.
    private readonly JsonObject _laterKeys = [];

    private string _folder = "";
    private bool _canWrite;

    // The file's keys in order; a later game's keys follow.
    private static readonly JsonFields<DailyRecords> Json = new JsonFields<DailyRecords>
    {
        Later = static r => r._laterKeys,
        KeepLater = static (r, key, value) => r._laterKeys[key] = value,
        SkipNulls = true,
    }
        .Int("version", static r => r.Version, static (r, v) => r.Version = v)
        .Custom("days", static r => r.WriteDays(), static (r, v) => r.ReadDays(v));

    private JsonObject WriteDays()
    {
        var days = new JsonObject();
        foreach ((string key, LevelRecord record) in _days) days.Add(key, LevelRecord.Json.Write(record));
        return days;
    }

    private void ReadDays(JsonNode value)
    {
        _days = new SortedDictionary<string, LevelRecord>(StringComparer.Ordinal);
        if (JsonText.Text(value)?.Length == 0) return;
        if (value is not JsonObject days)
            throw new JsonException($"Could not read {JsonText.Kind(value)} as the days. Path '{value.GetPath()}'.");
        // A day that is null or empty is left out; one of another kind makes the file unreadable, as it always did.
        foreach ((string key, JsonNode? entry) in days)
        {
            if (JsonRead.Record(entry, LevelRecord.Json, static () => new LevelRecord()) is { } record) _days[key] = record;
        }
    }

    /// <summary>The current game session's daily records (read from its data folder on first use).</summary>
    public static DailyRecords Current
    {
        get
        {
            GameSession session = GameSession.Current;
            DailyRecords? r = session.Engine.Services.Find<DailyRecords>();
            if (r != null) return r;
            r = session.Folder is { } folder ? Load(DailyFolder.Of(folder.Path), folder.CanSave) : new DailyRecords();
            session.Engine.Services.Set(r);
            return r;
        }
    }

    /// <summary>The record of a date (an empty one for a day never played).</summary>
    public LevelRecord Of(DateOnly date) => _days.TryGetValue(DailyLevel.Key(date), out LevelRecord? r) ? r : new LevelRecord();

    public int Count => _days.Count;

    public void AddFall(DateOnly date)
    {
        Edit(date).FallsSinceClear++;
        Save();
    }

    /// <summary>
    /// A clear of the date's level; its run is kept as the day's best when it is faster than the one kept, and the
    /// medal its time earned (<paramref name="medal"/>) when it is the day's best (<paramref name="medalBefore"/> the best held before).
    /// </summary>
    public ClearOutcome AddClear(DateOnly date, int steps, int gems, Replay? run, Medal medal = Medal.None, Medal medalBefore = Medal.None)
    {
        (bool best, bool hadBest, int falls) = Edit(date).TakeClear(steps, gems, medal);
        Save();
        if (run != null && (best || !File.Exists(BestRunPath(date)))) KeepRun(date, run);
        return new ClearOutcome(DailyLevel.LEVEL, steps, best, hadBest, falls, run != null) { Medal = medal, MedalBefore = medalBefore };
    }

    /// <summary>The file of a day's best run.</summary>
    public string BestRunPath(DateOnly date) => Path.Combine(_folder, DailyLevel.Key(date) + ".best" + ReplayFiles.EXTENSION);

    /// <summary>The day's best run, or null when there is none or it cannot be read.</summary>
    public Replay? BestRun(DateOnly date)
    {
        string path = BestRunPath(date);
        return _folder.Length > 0 && File.Exists(path) && ReplayFiles.TryRead(path, out Replay? run, out _) ? run : null;
    }

    private void KeepRun(DateOnly date, Replay run)
    {
        if (!_canWrite || _folder.Length == 0) return;
        try
        {
            Directory.CreateDirectory(_folder);
            SafeFiles.WriteAtomically(BestRunPath(date), run.ToBytes());
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("DailyRecords: the best run of " + DailyLevel.Key(date) + " could not be written: " + e.Message);
        }
    }

    private LevelRecord Edit(DateOnly date)
    {
        string key = DailyLevel.Key(date);
        if (!_days.TryGetValue(key, out LevelRecord? r))
        {
            r = new LevelRecord();
            _days[key] = r;
        }
        return r;
    }

    /// <summary>Reads the records in a data folder's daily folder; never throws for a file fault or bad contents.</summary>
    public static DailyRecords Load(string dailyFolder, bool canWrite = true)
    {
        DailyRecords records = JsonDataFile.Read(Path.Combine(dailyFolder, FILE_NAME), canWrite, o => Json.Read(o, new DailyRecords()), "DailyRecords",
                                   "the daily records start empty", maxDepth: 16)
                               ?? new DailyRecords();
        records._days ??= new SortedDictionary<string, LevelRecord>(StringComparer.Ordinal);
        // A hand-edited file may hold nonsense: keys that are no date and negative counts are dropped.
        foreach (string key in records._days.Keys.ToList())
        {
            LevelRecord? r = records._days[key];
            if (!DailyLevel.TryParseKey(key, out _) || r == null || r.BestSteps < 0 || r.Clears < 0 || r.Gems < 0 || r.FallsSinceClear < 0)
                records._days.Remove(key);
        }
        records._folder = dailyFolder;
        records._canWrite = canWrite;
        return records;
    }

    public bool Save()
    {
        if (!_canWrite || _folder.Length == 0) return false;
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("DailyRecords: " + _folder + " cannot be made: " + e.Message);
            return false;
        }
        Version = Math.Max(Version, VERSION);
        return JsonDataFile.Write(Path.Combine(_folder, FILE_NAME), Json.Write(this), "DailyRecords");
    }
}

/// <summary>Where the daily level's files live: the data folder's "Daily".</summary>
public static class DailyFolder
{
    public const string NAME = "Daily";

    public static string Of(string dataDir) => Path.Combine(dataDir, NAME);

    /// <summary>A day's proven level text.</summary>
    public static string LevelPath(string dataDir, DateOnly date) => Path.Combine(Of(dataDir), DailyLevel.Key(date) + ".txt");

    /// <summary>The autopilot's clear that proved a day's level.</summary>
    public static string ProofPath(string dataDir, DateOnly date) => Path.Combine(Of(dataDir), DailyLevel.Key(date) + ".proof" + ReplayFiles.EXTENSION);
}
