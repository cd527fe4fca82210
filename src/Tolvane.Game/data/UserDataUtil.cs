using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The player data store: the one <see cref="UserData"/> record, two indexes in front of its live
/// lists, and the encrypted save file. Everything is class-level and runs on the main thread.
/// The progress operations on single fields are in the other part of this class.
/// </summary>
/// <remarks>
/// File: the record as JSON (UTF-8), AES-256-CBC with PKCS #7, Base64, one line, no byte-order mark.
/// Key and IV: PBKDF2-HMAC-SHA1 over the password and the swapped salt, 48 bytes, key first.
/// Only <see cref="Save"/> writes the file.
/// </remarks>
public static partial class UserDataUtil
{
    /// <summary>Name of the save file inside the persistent data directory.</summary>
    public const string SAVE_FILE_NAME = "persistent_user_data";

    /// <summary>Full path of the save file; "" until the first <see cref="Load"/> sets it.</summary>
    public static string SAVE_PATH { get; private set; } = "";

    /// <summary>The supported languages, by index.</summary>
    public static readonly LanguageInfo[] LANGUAGES =
    [
        new("English", 0, "English", "en"),
        new("Japanese", 1, "日本語", "ja"),
        new("ChineseSimplified", 2, "簡體中文 ", "sc"),
        new("ChineseTraditional", 3, "繁體中文", "tc"),
        new("Korean", 4, "한국어 ", "ko"),
    ];

    /// <summary>Achievement records by id; the live copy of <c>achievementList</c>. Keeps insertion order.</summary>
    public static readonly OrderedDictionary<int, UserAchievement> s_CachedAchievement = new();

    /// <summary>Per-level gem records by level; the live copy of <c>userLevelDataListV3</c>. Keeps insertion order.</summary>
    public static readonly OrderedDictionary<int, UserLevelDataV3> s_CachedLevelData = new();

    /// <summary>Provisional gem record of the level being played, or null.</summary>
    public static UserLevelDataV3? s_TempLevelData;

    /// <summary>Provisional gem total of the attempt in progress.</summary>
    public static int s_TempCrystalNum;

    /// <summary>The record itself.</summary>
    public static UserData userData { get; private set; } = new();

    /// <summary>
    /// True once the in-memory record is the one to keep: after the file has been read, and after any
    /// <see cref="Save"/>, so a later <see cref="Load"/> never replaces changes made since.
    /// </summary>
    public static bool isLoaded { get; private set; }

    private static string? s_DataDirectory;
    private static SaveFileSettings? s_Settings;
    private static TimeProvider s_Clock = TimeProvider.System;

    // Reading replaces lists whole instead of appending, ignores nulls (a field keeps its default rather
    // than becoming null), leaves date-like strings as the text they were and refuses text after the record.
    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        TypeNameHandling = TypeNameHandling.None,
        CheckAdditionalContent = true,
        MaxDepth = 32,
    };

    private static readonly JsonSerializerSettings WriteSettings = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Sets where the save file lives and the key material, and starts the store over: a fresh record,
    /// empty indexes, nothing loaded. Call once at start-up, before <see cref="Load"/>.
    /// <paramref name="clock"/> replaces the UTC clock behind <see cref="UnixTimestamp"/> (tests).
    /// </summary>
    public static void Configure(string dataDirectory, SaveFileSettings settings, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(settings);
        s_DataDirectory = dataDirectory;
        s_Settings = settings;
        s_Clock = clock ?? TimeProvider.System;
        SAVE_PATH = "";
        isLoaded = false;
        s_TempLevelData = null;
        s_TempCrystalNum = 0;
        ResetAll();
    }

    /// <summary>
    /// Reads the save file into the record, once. No file: the defaults stay and a later call looks
    /// again. A file that cannot be read is moved aside (nothing is deleted), an error is logged and
    /// play goes on with the record as it was.
    /// </summary>
    public static void Load()
    {
        if (isLoaded) return;
        SAVE_PATH = Path.Combine(RequireDataDirectory(), SAVE_FILE_NAME);
        if (!File.Exists(SAVE_PATH)) return;

        UserData loaded;
        try
        {
            loaded = ReadRecord(Enc.DecryptString(File.ReadAllText(SAVE_PATH)));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException
                                      or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            SetUnreadableFileAside(e);
            return;
        }

        // The whole file has been read: only now does anything in memory change.
        userData = loaded;
        s_CachedAchievement.Clear();
        s_CachedLevelData.Clear();
        int skipped = 0;
        foreach (UserAchievement? a in loaded.achievementList)
        {
            if (a == null) { skipped++; continue; }
            s_CachedAchievement[a.achievementId] = a;
        }
        foreach (UserLevelDataV3? l in loaded.userLevelDataListV3)
        {
            if (l == null) { skipped++; continue; }
            s_CachedLevelData[l.level] = l;
        }
        if (skipped > 0) Log.Warning("UserDataUtil: Load: empty list entries skipped. count=" + skipped);
        isLoaded = true;
    }

    /// <summary>
    /// Writes the whole record. The new file is written beside the old one and then put in its place,
    /// so a failed write leaves the old file as it was; the failure is logged and the game goes on.
    /// </summary>
    public static void Save()
    {
        if (SAVE_PATH.Length == 0)
        {
            // Writing now could replace a file that was never read.
            Log.Error("UserDataUtil: Save before Load; nothing written.");
            return;
        }
        isLoaded = true;

        userData.achievementList.Clear();
        userData.achievementList.AddRange(s_CachedAchievement.Values);
        userData.userLevelDataListV3.Clear();
        userData.userLevelDataListV3.AddRange(s_CachedLevelData.Values);
        byte[] fileBytes = Encoding.ASCII.GetBytes(Enc.EncryptString(WriteRecord(userData)));

        string tempPath = SAVE_PATH + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SAVE_PATH)!);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(fileBytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, SAVE_PATH, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"UserDataUtil: Save failed; the previous file is kept. {e.GetType().Name}: {e.Message}");
            try
            {
                if (File.Exists(tempPath)) File.Delete(tempPath);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning("UserDataUtil: Save: could not remove " + tempPath);
            }
        }
    }

    /// <summary>Replaces the in-memory state with a fresh record; writes nothing. The caller saves.</summary>
    public static void ResetAll()
    {
        s_CachedAchievement.Clear();
        s_CachedLevelData.Clear();
        userData = new UserData();
    }

    /// <summary>The record as the JSON text the file holds.</summary>
    internal static string WriteRecord(UserData data) => JsonConvert.SerializeObject(data, WriteSettings);

    /// <summary>A fresh record overwritten by the keys present in <paramref name="json"/>.</summary>
    internal static UserData ReadRecord(string json)
    {
        var data = new UserData();
        JsonConvert.PopulateObject(json, data, ReadSettings);
        return data;
    }

    private static void SetUnreadableFileAside(Exception cause)
    {
        string basePath = SAVE_PATH + ".corrupt-" + UnixTimestamp();
        string aside = basePath;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = basePath + "-" + n;
        string reason = cause.GetType().Name + ": " + cause.Message;
        try
        {
            File.Move(SAVE_PATH, aside);
            Log.Error($"UserDataUtil: Load: the save file could not be read ({reason}). It was moved to {aside}; play goes on with a fresh record.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"UserDataUtil: Load: the save file could not be read ({reason}) nor moved aside ({e.Message}); play goes on with a fresh record.");
        }
    }

    private static string RequireDataDirectory() =>
        s_DataDirectory ?? throw new InvalidOperationException("UserDataUtil: Configure has not been called.");

    private static SaveFileSettings RequireSettings() =>
        s_Settings ?? throw new InvalidOperationException("UserDataUtil: Configure has not been called.");

    /// <summary>The save file's cipher.</summary>
    public static class Enc
    {
        private const int KEY_SIZE = 256;
        private const int BLOCK_SIZE = 128;

        // Derived once per settings and kept, since the derivation is deliberately slow.
        private static SaveFileSettings? s_KeySource;
        private static byte[] s_Key = [];
        private static byte[] s_Iv = [];

        /// <summary>UTF-8 text to Base64 cipher text.</summary>
        public static string EncryptString(string sourceString)
        {
            using Aes aes = CreateCipher(out byte[] iv);
            return Convert.ToBase64String(aes.EncryptCbc(StrictUtf8.GetBytes(sourceString), iv, PaddingMode.PKCS7));
        }

        /// <summary>Base64 cipher text to UTF-8 text. Throws on bad Base64, a wrong key or bytes that are not UTF-8.</summary>
        public static string DecryptString(string sourceString)
        {
            byte[] cipher = Convert.FromBase64String(sourceString);
            using Aes aes = CreateCipher(out byte[] iv);
            return StrictUtf8.GetString(aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
        }

        /// <summary>
        /// Fills <paramref name="key"/> with <paramref name="keySize"/> / 8 bytes and <paramref name="iv"/> with
        /// <paramref name="blockSize"/> / 8 bytes, both from one PBKDF2-HMAC-SHA1 output stream (key first).
        /// </summary>
        public static void GenerateKeyFromPassword(int keySize, out byte[] key, int blockSize, out byte[] iv)
        {
            SaveFileSettings settings = RequireSettings();
            int keyBytes = keySize / 8;
            int ivBytes = blockSize / 8;
            byte[] stream = Rfc2898DeriveBytes.Pbkdf2(
                Encoding.UTF8.GetBytes(settings.Password),
                settings.GetSwappedSalt(),
                settings.Iterations,
                HashAlgorithmName.SHA1,
                keyBytes + ivBytes);
            key = stream[..keyBytes];
            iv = stream[keyBytes..];
        }

        private static Aes CreateCipher(out byte[] iv)
        {
            SaveFileSettings settings = RequireSettings();
            if (!ReferenceEquals(s_KeySource, settings))
            {
                GenerateKeyFromPassword(KEY_SIZE, out s_Key, BLOCK_SIZE, out s_Iv);
                s_KeySource = settings;
            }
            Aes aes = Aes.Create();
            aes.KeySize = KEY_SIZE;
            aes.Key = s_Key;
            iv = s_Iv;
            return aes;
        }
    }
}
