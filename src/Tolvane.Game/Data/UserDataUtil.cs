using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;

namespace Tolvane.Game.Data;

/// <summary>
/// The player data store: the one <see cref="UserData"/> record, two indexes in front of its live
/// lists, and the encrypted save file. The operations are class-level and work on the current game
/// session's <see cref="UserDataState"/>, on the main thread.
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

    /// <summary>The current game session's store.</summary>
    private static UserDataState S => PlayerState.Current.Data;

    /// <summary>Full path of the save file; "" until the first <see cref="Load"/> sets it.</summary>
    public static string SAVE_PATH { get => S.SavePath; private set => S.SavePath = value; }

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
    public static OrderedDictionary<int, UserAchievement> s_CachedAchievement => S.CachedAchievement;

    /// <summary>Per-level gem records by level; the live copy of <c>userLevelDataListV3</c>. Keeps insertion order.</summary>
    public static OrderedDictionary<int, UserLevelDataV3> s_CachedLevelData => S.CachedLevelData;

    /// <summary>Provisional gem record of the level being played, or null.</summary>
    public static UserLevelDataV3? s_TempLevelData { get => S.TempLevelData; set => S.TempLevelData = value; }

    /// <summary>Provisional gem total of the attempt in progress.</summary>
    public static int s_TempCrystalNum { get => S.TempCrystalNum; set => S.TempCrystalNum = value; }

    /// <summary>The record itself.</summary>
    public static UserData userData { get => S.Data; private set => S.Data = value; }

    /// <summary>
    /// True once the in-memory record is the one to keep: after the file has been read, and after any
    /// <see cref="Save"/>, so a later <see cref="Load"/> never replaces changes made since.
    /// </summary>
    public static bool isLoaded { get => S.IsLoaded; private set => S.IsLoaded = value; }

    private static TimeProvider s_Clock => S.Clock;

    // Reading replaces lists whole instead of appending, ignores nulls (a field keeps its default rather
    // than becoming null), leaves date-like strings as the text they were and refuses text after the record
    // (JsonFields says the rest); writing lists every field, nulls included, on one line.
    private const int RecordMaxDepth = 32;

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
        UserDataState s = S;
        s.DataDirectory = dataDirectory;
        s.Settings = settings;
        s.Clock = clock ?? TimeProvider.System;
        s.SavePath = "";
        s.IsLoaded = false;
        s.TempLevelData = null;
        s.TempCrystalNum = 0;
        s.LastSaveFailure = null;
        s.FailedSaves = 0;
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
        if (!SafeFiles.IsRegularFile(SAVE_PATH))
        {
            // A FIFO or device here would hang the start or stream for ever; it holds no progress to keep.
            Log.Error("UserDataUtil: Load: " + SAVE_PATH + " is not a regular file; it is not read and play goes on with a fresh record.");
            return;
        }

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
        if (loaded.crystalNum < 0)
        {
            Log.Warning("UserDataUtil: Load: negative gem count set to 0. crystalNum=" + loaded.crystalNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
            loaded.crystalNum = 0;
        }
        isLoaded = true;
    }

    /// <summary>
    /// Writes the whole record. The new file is written beside the old one and then put in its place,
    /// so a failed write leaves the old file as it was. A failure is logged, <see cref="SaveProblem"/> says
    /// so until a later save succeeds (that one carries everything played since), and the game goes on.
    /// True when the file was written.
    /// </summary>
    public static bool Save()
    {
        UserDataState s = S;
        if (SAVE_PATH.Length == 0)
        {
            // Writing now could replace a file that was never read.
            Log.Error("UserDataUtil: Save before Load; nothing written.");
            return false;
        }
        isLoaded = true;

        userData.achievementList.Clear();
        userData.achievementList.AddRange(s_CachedAchievement.Values);
        userData.userLevelDataListV3.Clear();
        userData.userLevelDataListV3.AddRange(s_CachedLevelData.Values);
        if (s.InMemoryOnly) return true;
        if (s.SavingDisabledReason != null) return false;

        string? failure = null;
        if (File.Exists(SAVE_PATH) && !SafeFiles.IsRegularFile(SAVE_PATH))
        {
            failure = SAVE_PATH + " is not a regular file";
        }
        else
        {
            byte[] fileBytes = Encoding.ASCII.GetBytes(Enc.EncryptString(WriteRecord(userData)));
            try
            {
                SafeFiles.WriteAtomically(SAVE_PATH, fileBytes, s.OpenForWrite);
            }
            catch (Exception e) when (SafeFiles.IsFileFault(e))
            {
                failure = e.GetType().Name + ": " + e.Message;
            }
        }

        if (failure == null)
        {
            if (s.LastSaveFailure != null) Log.Info("UserDataUtil: Save: saving works again; everything played is saved.");
            s.LastSaveFailure = null;
            s.FailedSaves = 0;
            return true;
        }
        s.FailedSaves++;
        // One error per run of failures; later ones only at warning level, so a full disk does not flood the log.
        if (s.LastSaveFailure == null) Log.Error($"UserDataUtil: Save failed; the previous file is kept. {failure}");
        else Log.Warning($"UserDataUtil: Save failed again ({s.FailedSaves} in a row). {failure}");
        // The sentence is made once per reason, so screens that read it every frame see the same text.
        if (failure != s.LastSaveFailure) s.SaveFailureSentence = "Progress could not be saved (" + failure + ").";
        s.LastSaveFailure = failure;
        return false;
    }

    /// <summary>
    /// Why progress is not being saved, in a sentence for the player, or null while saving works: the game
    /// cannot save at all here, or the last save failed.
    /// </summary>
    public static string? SaveProblem
    {
        get
        {
            UserDataState s = S;
            if (s.SavingDisabledReason != null) return s.SavingDisabledReason;
            return s.LastSaveFailure != null ? s.SaveFailureSentence : null;
        }
    }

    /// <summary>
    /// A copy of <paramref name="from"/> held only in memory, for a replay or a demo: the same progress and
    /// skin, vibration off, and a <see cref="Save"/> that writes nothing. The original is not changed.
    /// </summary>
    internal static UserDataState InMemoryCopy(UserDataState from)
    {
        var record = from.Data;
        record.achievementList.Clear();
        record.achievementList.AddRange(from.CachedAchievement.Values);
        record.userLevelDataListV3.Clear();
        record.userLevelDataListV3.AddRange(from.CachedLevelData.Values);
        UserData copy = ReadRecord(WriteRecord(record));
        copy.hapticOn = false;
        var state = new UserDataState
        {
            Data = copy,
            IsLoaded = true,
            SavePath = from.SavePath.Length > 0 ? from.SavePath : "(in memory)",
            DataDirectory = from.DataDirectory,
            Settings = from.Settings,
            Clock = from.Clock,
            InMemoryOnly = true,
        };
        foreach (UserAchievement? a in copy.achievementList) if (a != null) state.CachedAchievement[a.achievementId] = a;
        foreach (UserLevelDataV3? l in copy.userLevelDataListV3) if (l != null) state.CachedLevelData[l.level] = l;
        return state;
    }

    /// <summary>Plays on without ever writing the save file, for the reason given (shown to the player).</summary>
    public static void DisableSaving(string reason) => S.SavingDisabledReason = reason;

    /// <summary>Replaces the in-memory state with a fresh record; writes nothing. The caller saves.</summary>
    public static void ResetAll()
    {
        s_CachedAchievement.Clear();
        s_CachedLevelData.Clear();
        userData = new UserData();
    }

    /// <summary>The record as the JSON text the file holds.</summary>
    internal static string WriteRecord(UserData data) => JsonText.Write(UserDataJson.Fields.Write(data), indented: false);

    /// <summary>A fresh record overwritten by the keys present in <paramref name="json"/>.</summary>
    internal static UserData ReadRecord(string json)
    {
        return UserDataJson.Fields.Read(JsonText.ParseObject(json, RecordMaxDepth), new UserData());
    }

    private static void SetUnreadableFileAside(Exception cause)
    {
        string reason = cause.GetType().Name + ": " + cause.Message;
        try
        {
            string aside = SafeFiles.MoveAside(SAVE_PATH, UnixTimestamp());
            Log.Error($"UserDataUtil: Load: the save file could not be read ({reason}). It was moved to {aside}; play goes on with a fresh record.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"UserDataUtil: Load: the save file could not be read ({reason}) nor moved aside ({e.Message}); play goes on with a fresh record.");
        }
    }

    private static string RequireDataDirectory() =>
        S.DataDirectory ?? throw new InvalidOperationException("UserDataUtil: Configure has not been called.");

    private static SaveFileSettings RequireSettings() =>
        S.Settings ?? throw new InvalidOperationException("UserDataUtil: Configure has not been called.");

    /// <summary>The save file's cipher.</summary>
    public static class Enc
    {
        private const int KEY_SIZE = 256;
        private const int BLOCK_SIZE = 128;

        /// <summary>UTF-8 text to Base64 cipher text.</summary>
        public static string EncryptString(string sourceString)
        {
            byte[] key = CipherKey(out byte[] iv);
            return Convert.ToBase64String(ManagedCrypto.EncryptAesCbc(key, iv, StrictUtf8.GetBytes(sourceString)));
        }

        /// <summary>Base64 cipher text to UTF-8 text. Throws on bad Base64, a wrong key or bytes that are not UTF-8.</summary>
        public static string DecryptString(string sourceString)
        {
            byte[] cipher = Convert.FromBase64String(sourceString);
            byte[] key = CipherKey(out byte[] iv);
            return StrictUtf8.GetString(ManagedCrypto.DecryptAesCbc(key, iv, cipher));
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
            byte[] stream = ManagedCrypto.Pbkdf2Sha1(Encoding.UTF8.GetBytes(settings.Password), settings.GetSwappedSalt(), settings.Iterations, keyBytes + ivBytes);
            key = stream[..keyBytes];
            iv = stream[keyBytes..];
        }

        private static byte[] CipherKey(out byte[] iv)
        {
            SaveFileSettings settings = RequireSettings();
            UserDataState s = S;
            if (!ReferenceEquals(s.KeySource, settings))
            {
                GenerateKeyFromPassword(KEY_SIZE, out s.Key, BLOCK_SIZE, out s.Iv);
                s.KeySource = settings;
            }
            iv = s.Iv;
            return s.Key;
        }
    }
}
