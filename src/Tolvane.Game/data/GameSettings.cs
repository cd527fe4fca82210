using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The game's own settings file beside the save: options, choices and records that are not part of the
/// save record (whose layout stored files rely on). Plain JSON with a version, written like the save (a new
/// file put in place of the old), an unreadable file kept aside and the defaults used. Keys this game does
/// not know (written by a newer one) are kept and written back unchanged.
/// </summary>
/// <remarks>A setting is a public field with a <see cref="JsonPropertyAttribute"/> name; add new ones with their default.</remarks>
[JsonObject(MemberSerialization.OptIn)]
public sealed class GameSettings
{
    public const string FILE_NAME = "settings.json";

    /// <summary>The layout this game writes; a file of a later version is read as far as its keys are known.</summary>
    public const int VERSION = 1;

    [JsonProperty("version")]
    public int Version = VERSION;

    /// <summary>
    /// The player declined (or withdrew) consent to personalised ads: start-up does not ask again, and ads stay
    /// non-personalised. Acceptance is the save record's own flag.
    /// </summary>
    [JsonProperty("consentDeclined")]
    public bool ConsentDeclined;

    /// <summary>This installation's advertising identifier: random, made once, never taken from the machine.</summary>
    [JsonProperty("advertisingId")]
    public string? AdvertisingId;

    // Records and replays: the ghost of the level's best run rolls beside the ball while playing.
    /// <summary>Show a translucent ghost ball following the level's best recorded run.</summary>
    [JsonProperty("ghostBall")]
    public bool GhostBall = true;

    [JsonExtensionData]
    private readonly IDictionary<string, JToken> _unknown = new Dictionary<string, JToken>();

    private string _path = "";
    private bool _canWrite = true;

    /// <summary>The current game session's settings.</summary>
    public static GameSettings Current => GameSession.Current.Settings;

    /// <summary>Where the file lives; "" for settings that were never loaded from a folder.</summary>
    public string Path => _path;

    /// <summary>Keys of a newer game's file, kept as they were.</summary>
    public IReadOnlyCollection<string> UnknownKeys => (IReadOnlyCollection<string>)_unknown.Keys;

    private static readonly JsonSerializerSettings Json = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 32,
        Formatting = Formatting.Indented,
    };

    /// <summary>
    /// Reads the settings file of <paramref name="dataDir"/>. No file: the defaults. A file that cannot be
    /// read is moved aside (when <paramref name="canWrite"/>) and the defaults are used. Never throws for
    /// a file-system fault or bad contents.
    /// </summary>
    public static GameSettings Load(string dataDir, bool canWrite = true)
    {
        string path = System.IO.Path.Combine(dataDir, FILE_NAME);
        GameSettings settings = ReadOrDefault(path, canWrite);
        settings._path = path;
        settings._canWrite = canWrite;
        return settings;
    }

    private static GameSettings ReadOrDefault(string path, bool canWrite)
    {
        if (!File.Exists(path)) return new GameSettings();
        if (!SafeFiles.IsRegularFile(path))
        {
            Log.Error("GameSettings: " + path + " is not a regular file; the defaults are used.");
            return new GameSettings();
        }
        try
        {
            string text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
            if (JToken.Parse(text) is not JObject) throw new JsonSerializationException("the file does not hold an object");
            GameSettings read = JsonConvert.DeserializeObject<GameSettings>(text, Json) ?? new GameSettings();
            if (read.Version > VERSION)
                Log.Info("GameSettings: the file is of version " + read.Version.ToString(CultureInfo.InvariantCulture) + "; the keys this game knows are used.");
            return read;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException || SafeFiles.IsFileFault(e))
        {
            string reason = e.GetType().Name;
            if (canWrite) SetAside(path, reason);
            else Log.Error("GameSettings: " + path + " could not be read (" + reason + "); the defaults are used.");
            return new GameSettings();
        }
    }

    private static void SetAside(string path, string reason)
    {
        try
        {
            string aside = SafeFiles.MoveAside(path, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            Log.Error("GameSettings: " + path + " could not be read (" + reason + "). It was moved to " + aside + "; the defaults are used.");
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("GameSettings: " + path + " could not be read (" + reason + ") nor moved aside; the defaults are used.");
        }
    }

    /// <summary>Writes the settings; false (logged) when the folder cannot be written or the write fails.</summary>
    public bool Save()
    {
        if (!_canWrite || _path.Length == 0) return false;
        Version = Math.Max(Version, VERSION);
        byte[] bytes = new UTF8Encoding(false).GetBytes(JsonConvert.SerializeObject(this, Json));
        try
        {
            SafeFiles.WriteAtomically(_path, bytes);
            return true;
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("GameSettings: Save failed; the previous file is kept. " + e.GetType().Name + ": " + e.Message);
            return false;
        }
    }
}
