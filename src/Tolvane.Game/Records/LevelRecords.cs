using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Records;

/// <summary>One level's records: the best clear time, the fewest falls before a clear, the most gems taken.</summary>
public sealed class LevelRecord
{
    /// <summary>Best clear time in physics steps from the first tilt to the goal; 0 while never cleared.</summary>
    public int BestSteps;

    /// <summary>Fewest falls on the level before one of its clears; -1 while never cleared.</summary>
    public int FewestFalls = -1;

    /// <summary>Most gems taken in one clear.</summary>
    public int Gems;

    public int Clears;

    /// <summary>Falls since the level's last clear (they count toward the next clear's falls).</summary>
    public int FallsSinceClear;

    /// <summary>The best medal a clear earned (<see cref="Game.Records.Medal"/> as a number); 0 (and not written) without one, as in a file from before medals.</summary>
    public int Medal;

    public bool IsCleared => Clears > 0 && BestSteps > 0;

    /// <summary>The best time in seconds, from the step length the records are kept in.</summary>
    public float BestSeconds => BestSteps * LevelRecords.STEP_SECONDS;

    /// <summary>
    /// Takes in a clear of <paramref name="steps"/> physics steps with <paramref name="gems"/> gems: the falls since the
    /// last clear are its falls, the best time, fewest falls, gems and medal keep the better of old and new (a later
    /// game's better medal stays). Says whether it was a new best, whether a best stood before, and its falls.
    /// </summary>
    public (bool IsNewBest, bool HadBest, int Falls) TakeClear(int steps, int gems, Medal medal)
    {
        Medal = Math.Max(Medal, (int)medal);
        bool hadBest = IsCleared;
        bool best = steps > 0 && (!hadBest || steps < BestSteps);
        if (best) BestSteps = steps;
        int falls = FallsSinceClear;
        FewestFalls = FewestFalls < 0 ? falls : Math.Min(FewestFalls, falls);
        Gems = Math.Max(Gems, gems);
        Clears++;
        FallsSinceClear = 0;
        return (best, hadBest, falls);
    }

    // Keys a later game keeps for the level, written back as they were.
    private readonly JsonObject _laterKeys = [];

    internal static readonly JsonFields<LevelRecord> Json = new JsonFields<LevelRecord>
    {
        Later = static r => r._laterKeys,
        KeepLater = static (r, key, value) => r._laterKeys[key] = value,
        SkipNulls = true,
    }
        .Int("bestSteps", static r => r.BestSteps, static (r, v) => r.BestSteps = v)
        .Int("fewestFalls", static r => r.FewestFalls, static (r, v) => r.FewestFalls = v)
        .Int("gems", static r => r.Gems, static (r, v) => r.Gems = v)
        .Int("clears", static r => r.Clears, static (r, v) => r.Clears = v)
        .Int("fallsSinceClear", static r => r.FallsSinceClear, static (r, v) => r.FallsSinceClear = v)
        .IntOrNull("medal", static r => r.Medal != 0 ? r.Medal : null, static (r, v) => r.Medal = v ?? 0);
}

/// <summary>What one clear did to its level's records.</summary>
public readonly record struct ClearOutcome(int Level, int Steps, bool IsNewBest, bool HadBest, int Falls, bool Replayable)
{
    /// <summary>The medal this clear's time earned, and the best the level held before it.</summary>
    public Medal Medal { get; init; }
    public Medal MedalBefore { get; init; }
}

/// <summary>
/// The per-level records file ("records.json" in the data folder), kept apart from the save record whose
/// layout stored files rely on. Versioned JSON written atomically; an unreadable file is moved aside and
/// play goes on with empty records. Keys this game does not know, in the file or in a level's record, are kept
/// and written back. Belongs to the game session.
/// </summary>
public sealed class LevelRecords
{
    public const string FILE_NAME = "records.json";
    public const int VERSION = 1;

    /// <summary>Records are kept in physics steps of this length (the game's fixed step).</summary>
    public const float STEP_SECONDS = 1f / 60f;

    public int Version = VERSION;

    private SortedDictionary<int, LevelRecord> _levels = [];

    /// <summary>
    /// Entries of "levels" this game cannot use (a level past its last, a key that is not a level number, a record
    /// of another form), as a later game wrote them: kept and written back after this game's own.
    /// </summary>
    private readonly List<KeyValuePair<string, JsonNode?>> _laterLevels = [];

    /// <summary>The "levels" object as the file holds it: this game's records by level, then the entries it keeps for a later game.</summary>
    private JsonObject WriteLevels()
    {
        var levels = new JsonObject();
        foreach ((int level, LevelRecord record) in _levels)
            levels.Add(level.ToString(CultureInfo.InvariantCulture), LevelRecord.Json.Write(record));
        foreach ((string name, JsonNode? value) in _laterLevels)
        {
            // A level this game has since recorded itself is written once, as this game has it.
            if (!levels.ContainsKey(name)) levels.Add(name, value?.DeepClone());
        }
        return levels;
    }

    private void ReadLevels(JsonNode value)
    {
        _levels = [];
        _laterLevels.Clear();
        if (value is not JsonObject levels)
        {
            // The "levels" of a file must be an object (or null, read as none).
            throw new JsonException($"Could not read {JsonText.Kind(value)} as the levels. Path '{value.GetPath()}'.");
        }
        foreach ((string name, JsonNode? entry) in levels)
        {
            bool number = int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                          && level.ToString(CultureInfo.InvariantCulture) == name;
            if (!number || level < Constant.MIN_LEVEL || level > Constant.MAX_LEVEL || entry is not JsonObject recordObject)
            {
                _laterLevels.Add(new(name, entry?.DeepClone()));
                continue;
            }
            LevelRecord record;
            try
            {
                record = LevelRecord.Json.Read(recordObject, new LevelRecord());
            }
            catch (JsonException)
            {
                _laterLevels.Add(new(name, entry.DeepClone()));
                continue;
            }
            _levels[level] = record;
        }
    }

    // Keys of a later game's file, written back as they were, so trying a newer build and coming back loses nothing.
    private readonly JsonObject _laterKeys = [];

    // The file's keys in order; the later game's keys follow.
    private static readonly JsonFields<LevelRecords> Json = new JsonFields<LevelRecords>
    {
        Later = static r => r._laterKeys,
        KeepLater = static (r, key, value) => r._laterKeys[key] = value,
        SkipNulls = true,
    }
        .Int("version", static r => r.Version, static (r, v) => r.Version = v)
        .Custom("levels", static r => r.WriteLevels(), static (r, v) => r.ReadLevels(v));

    private string _path = "";
    private bool _canWrite;

    /// <summary>The current game session's records (read from its data folder on first use).</summary>
    public static LevelRecords Current
    {
        get
        {
            GameSession session = GameSession.Current;
            LevelRecords? r = session.Engine.Services.Find<LevelRecords>();
            if (r != null) return r;
            r = session.Folder is { } folder ? Load(folder.Path, folder.CanSave) : new LevelRecords();
            session.Engine.Services.Set(r);
            return r;
        }
    }

    /// <summary>The records of a level (an empty record for one never played); the map's level dialog shows these.</summary>
    public static LevelRecord Get(int level) => Current.Of(level);

    public LevelRecord Of(int level) => _levels.TryGetValue(level, out LevelRecord? r) ? r : new LevelRecord();

    public int Count => _levels.Count;

    /// <summary>A fall on the level: counted toward its next clear.</summary>
    public void AddFall(int level)
    {
        Edit(level).FallsSinceClear++;
        Save();
    }

    /// <summary>
    /// A clear of the level in <paramref name="steps"/> physics steps with <paramref name="gems"/> gems taken.
    /// The falls since the last clear are its falls; <paramref name="medal"/> is what its time earned, kept when it is
    /// the level's best (<paramref name="medalBefore"/> the best held before).
    /// </summary>
    public ClearOutcome AddClear(int level, int steps, int gems, bool replayable, Medal medal = Medal.None, Medal medalBefore = Medal.None)
    {
        (bool best, bool hadBest, int falls) = Edit(level).TakeClear(steps, gems, medal);
        Save();
        return new ClearOutcome(level, steps, best, hadBest, falls, replayable) { Medal = medal, MedalBefore = medalBefore };
    }

    private LevelRecord Edit(int level)
    {
        if (!_levels.TryGetValue(level, out LevelRecord? r))
        {
            r = new LevelRecord();
            _levels[level] = r;
        }
        return r;
    }

    /// <summary>Reads the records of <paramref name="dataDir"/>; never throws for a file fault or bad contents.</summary>
    public static LevelRecords Load(string dataDir, bool canWrite = true)
    {
        string path = Path.Combine(dataDir, FILE_NAME);
        LevelRecords records = Read(path, canWrite);
        records._path = path;
        records._canWrite = canWrite;
        return records;
    }

    private static LevelRecords Read(string path, bool canWrite)
    {
        LevelRecords? read = JsonDataFile.Read(path, canWrite, o => Json.Read(o, new LevelRecords()), "LevelRecords", "the records start empty", maxDepth: 16);
        if (read == null) return new LevelRecords();
        read._levels ??= [];
        // A hand-edited file may hold nonsense: negative counts are dropped (levels this game lacks are kept aside).
        foreach (int level in read._levels.Keys.ToList())
        {
            LevelRecord? r = read._levels[level];
            if (r == null || r.BestSteps < 0 || r.Clears < 0 || r.Gems < 0 || r.FallsSinceClear < 0)
                read._levels.Remove(level);
        }
        return read;
    }

    /// <summary>Writes the file; false (logged) when the folder cannot be written or the write fails.</summary>
    public bool Save()
    {
        if (!_canWrite || _path.Length == 0) return false;
        Version = Math.Max(Version, VERSION);
        return JsonDataFile.Write(_path, Json.Write(this), "LevelRecords");
    }

    /// <summary>A step count as the player reads it: "12.34 s".</summary>
    public static string FormatSteps(int steps) =>
        (steps * STEP_SECONDS).ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
