/*
 * Pins the save file itself: its encryption and key order, how missing, null, unknown and
 * duplicate data are treated, and what happens when the file can't be read or written. Tests put a
 * file in the test folder, as JSON through WriteSaveJson or as raw content, load it through
 * UserDataUtil, change the record and save. The record, its indexes of levels and achievements and
 * the attempt in progress are static state of UserDataUtil, and Save refuses to write until Load
 * has run. FillEveryField and UnreadableContent build the larger fixtures.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;

namespace Tolvane.Game.Tests.Data;

public sealed class SaveFileTests : StoreTestBase
{
    /// <summary>The save file's keys, in the order the file must list them.</summary>
    private static readonly string[] Keys =
    [
        "user_level_data", "recover_time", "result_ads_num", "replay_enabled", "bgm_enabled", "se_enabled",
        "ball_num", "review_status", "unlocked_time_list", "first_user_level_data", "language",
        "user_level_data_list_v2", "unlocked_user_ball", "ballId", "user_achievement_list", "user_summary_data",
        "lastSelectBallAt", "lastPlayedAt", "mouse_sensitivity", "lastPlayedLevel", "lastPlayedDifficulty",
        "currentLevel", "crystalNum", "currentGotCrystal", "lossesNum", "lastAdsCompletedAt", "score",
        "achievementList", "playerId", "playCount", "consecutiveDays", "consecutiveBaseDay", "shopCheckedAt",
        "lastAchievementAt", "userLevelDataListV3", "bestScore", "environmentId", "seOn", "hapticOn",
        "gdprConsented", "installUnixtime", "installVersion", "unlockingIndex", "unlockingProgress",
    ];

    /// <summary>Sets every field of the store's record, old ones included, to a value other than its default.</summary>
    private static void FillEveryField()
    {
        // Changes the loaded record in place, so callers load first. A field added to the record
        // needs a line here too, or the check for leftover defaults in the round trip test fails
        // once its key is in Keys.
        UserData d = Data;
        d.user_level_data[0] = new UserLevelData { cleared = true, trophy = true, best_time = 1234 };
        // 998 is the last slot of the 999, so the array has to be written to its very end.
        d.user_level_data[998] = new UserLevelData { best_time = 7 };
        d.recover_time = 11;
        d.result_ads_num = 12;
        d.replay_enabled = false;
        d.bgm_enabled = false;
        d.se_enabled = false;
        d.ball_num = 3;
        d.review_status = 2;
        d.unlocked_time_list[5] = 1_650_000_000;
        d.first_user_level_data = new UserLevelData { cleared = true, best_time = 99 };
        d.language = "ja";
        d.user_level_data_list_v2.Add(new UserLevelDataV2
        {
            level = 4, bNormal = true, bHard = true, bExpert = true, bNormalTrophy = true, bHardTrophy = true,
            bExpertTrophy = true, normalBest = 1, hardBest = 2, expertBest = 3, normalUnlockedTime = 4,
            hardUnlockedTime = 5, expertUnlockedTime = 6,
        });
        d.unlocked_user_ball.AddRange([1, 111, 113]);
        d.ballId = 113;
        d.user_achievement_list.Add(new UserAchievement { achievementId = 21, bClear = true, clearedAt = 5 });
        d.user_summary_data = new UserSummaryData { playNum = 1, clearNum = 2, failureNum = 3, trophyNum = 4 };
        d.lastSelectBallAt = 13;
        d.lastPlayedAt = 14;
        // 13/16 is exact in binary, so its decimal text reads back as the same float.
        d.mouse_sensitivity = 0.8125f;
        d.lastPlayedLevel = 30;
        d.lastPlayedDifficulty = 3;
        d.currentLevel = 417;
        d.crystalNum = 88;
        d.currentGotCrystal.AddRange([2, 5]);
        d.lossesNum = 40;
        d.lastAdsCompletedAt = 1_700_000_100;
        d.score = 21;
        d.playerId = 503;
        d.playCount = 41;
        d.consecutiveDays = 6;
        d.consecutiveBaseDay = 1_699_000_000;
        d.shopCheckedAt = 1_700_000_200;
        d.lastAchievementAt = 1_700_000_300;
        d.bestScore = 77;
        d.environmentId = 3;
        d.seOn = false;
        d.hapticOn = false;
        d.gdprConsented = true;
        d.installUnixtime = 1_600_000_000;
        d.installVersion = "1.4.2";
        d.unlockingIndex = 9;
        d.unlockingProgress = 4;
        // The two live lists are written from the indexes.
        UserDataUtil.GetUserAchievement(41).bClear = true;
        // Record 1 is created already cleared, so it is changed through clearedAt instead.
        UserDataUtil.GetUserAchievement(1).clearedAt = 8;
        // The gems are out of numeric order, so finding [3, 1] after a restart shows that they are
        // not sorted on the way.
        UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 12, gotCrystals = [3, 1] });
        UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 2, gotCrystals = [0] });
    }

    [Fact]
    public void FirstStartWithoutFile_GivesDefaults_AndNoFileUntilTheFirstSave()
    {
        UserDataUtil.Load();

        // isLoaded tells whether there was a file to read, not whether Load ran: it stays false
        // here, although Save is allowed afterwards.
        Assert.False(UserDataUtil.isLoaded);
        Assert.Equal(SavePath, UserDataUtil.SAVE_PATH);
        Assert.Equal(
            (1, 1, 0, true, true, 1),
            (Data.currentLevel, Data.playerId, Data.crystalNum, Data.seOn, Data.hapticOn, Data.consecutiveDays));
        Assert.False(File.Exists(SavePath));

        UserDataUtil.Save();
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void File_IsOneBase64Line_OfAes256CbcJson_UnderThePbkdf2KeyOfTheSettings()
    {
        UserDataUtil.Load();
        UserDataUtil.Save();

        byte[] raw = File.ReadAllBytes(SavePath);
        // Every byte is checked, so a line end or a byte order mark would fail as well.
        Assert.All(raw, b => Assert.Contains((char)b, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="));

        // Derive the key here from the settings alone, so the test pins the format, not the code under test.
        byte[] salt = Encoding.UTF8.GetBytes(Shipped.Salt);
        // The swaps act on the salt's UTF-8 bytes, one pair after another in table order; with
        // pairs that share an index, another order would give another salt.
        foreach ((int a, int b) in Shipped.SaltSwapTable) (salt[a], salt[b]) = (salt[b], salt[a]);
        // One derivation gives 48 bytes: the first 32 are the AES-256 key, the last 16 the IV.
        // Both depend on the settings alone, so every save under the same settings uses the same
        // pair.
        byte[] keyAndIv = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(Shipped.Password), salt, Shipped.Iterations, HashAlgorithmName.SHA1, 48);
        using Aes aes = Aes.Create();
        aes.Key = keyAndIv[..32];
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(Encoding.ASCII.GetString(raw)), keyAndIv[32..], PaddingMode.PKCS7);

        JObject json = JObject.Parse(Encoding.UTF8.GetString(plain));
        // Compares names and order at once, so a new, missing or moved key fails here.
        Assert.Equal(Keys, json.Properties().Select(p => p.Name));
        Assert.Equal(999, ((JArray)json["user_level_data"]!).Count);
        Assert.Equal(999, ((JArray)json["unlocked_time_list"]!).Count);
    }

    [Fact]
    public void EveryKey_OldOnesIncluded_SurvivesSaveAndLoad_AndIsWrittenBackUnchanged()
    {
        UserDataUtil.Load();
        FillEveryField();
        UserDataUtil.Save();
        JObject written = ReadSaveJson();

        // The fixture must really change every key, or a key lost on the way would go unnoticed.
        JObject defaults = JObject.Parse(UserDataUtil.WriteRecord(new UserData()));
        // Compares key by key with a new record, so the message names the field that
        // FillEveryField forgot.
        Assert.All(Keys, k => Assert.False(JToken.DeepEquals(defaults[k], written[k]), "fixture leaves default: " + k));

        Restart();
        Assert.True(UserDataUtil.isLoaded);
        // DeepEquals heeds the order of array items but not that of object keys, which the
        // encryption test above pins.
        Assert.True(JToken.DeepEquals(written, JObject.Parse(UserDataUtil.WriteRecord(Data))));
        Assert.Equal(417, UserDataUtil.GetCurrentLevel());
        Assert.True(UserDataUtil.GetUserAchievement(41).bClear);
        Assert.Equal([3, 1], UserDataUtil.GetUserLevelData(12)!.gotCrystals);

        // Saving what was just loaded must give the first file's content again, or a save would
        // drift with every start.
        UserDataUtil.Save();
        Assert.True(JToken.DeepEquals(written, ReadSaveJson()));
    }

    [Fact]
    public void KeysMissingFromAnOlderFile_TakeDefaults_NullsAreIgnored_ArraysAreReplacedWhole()
    {
        // Covers four cases in one file: a key the game doesn't know, explicit nulls, a level
        // record without its gem list, and many keys left out.
        WriteSaveJson("""
            {"unlocked_time_list": [5, 6], "futureKey": {"x": 1}, "currentLevel": 12,
             "installVersion": null, "currentGotCrystal": null, "userLevelDataListV3": [{"level": 3}]}
            """);

        UserDataUtil.Load();

        Assert.True(UserDataUtil.isLoaded);
        Assert.Equal(12, Data.currentLevel);
        Assert.True(Data.hapticOn);
        Assert.Equal(0, Data.unlockingIndex);
        // The file's two entries become the whole list; they do not fill the first two of the 999
        // default slots.
        Assert.Equal([5, 6], Data.unlocked_time_list);
        // This key is absent from the file, so the default array stays at full length.
        Assert.Equal(999, Data.user_level_data.Length);
        // A null in the file leaves the default standing, so neither this string nor the list
        // below turns null.
        Assert.Equal("", Data.installVersion);
        Assert.Empty(Data.currentGotCrystal);
        // A level record without gotCrystals gets an empty list, so code that reads gems need not
        // check for null.
        Assert.Empty(UserDataUtil.GetUserLevelData(3)!.gotCrystals);
    }

    /// <summary>A save with a record of every kind in it, old ones included.</summary>
    private const string SaveWithEveryRecord = """
        {"currentLevel": 5, "crystalNum": 10,
         "userLevelDataListV3": [{"level": 3, "gotCrystals": [1]}, {"level": 4, "gotCrystals": []}],
         "achievementList": [{"achievementId": 41, "bClear": false, "clearedAt": 0}],
         "user_level_data": [{"cleared": true, "trophy": false, "best_time": 5}, null],
         "first_user_level_data": {"cleared": true, "trophy": true, "best_time": 9},
         "user_level_data_list_v2": [{"level": 2, "bNormal": true}],
         "user_achievement_list": [{"achievementId": 3, "bClear": true, "clearedAt": 1}],
         "user_summary_data": {"playNum": 1, "clearNum": 1, "failureNum": 0, "trophyNum": 0}}
        """;

    /// <summary>
    /// Each case is the JSON path of one object in SaveWithEveryRecord that receives the unknown
    /// keys; "$" is the record itself.
    /// </summary>
    [Theory]
    [InlineData("$")]
    [InlineData("$.userLevelDataListV3[0]")] // the record a clear replaces with the attempt's own
    [InlineData("$.userLevelDataListV3[1]")]
    [InlineData("$.achievementList[0]")]
    [InlineData("$.user_level_data[0]")]
    [InlineData("$.first_user_level_data")]
    [InlineData("$.user_level_data_list_v2[0]")]
    [InlineData("$.user_achievement_list[0]")]
    [InlineData("$.user_summary_data")]
    public void KeysOfALaterGame_SurviveLoadChangeAndSave_AsTheyWere(string place)
    {
        // Parsed by LaterKeys so that the fixture's long floats and date-like text are not altered
        // before they reach the file.
        JObject file = LaterKeys.Parse(SaveWithEveryRecord);
        ((JObject)file.SelectToken(place)!).Merge(LaterKeys.Object);
        WriteSaveJson(file.ToString(Newtonsoft.Json.Formatting.None));

        // Load, play a clear of level 3 that takes a gem, clear an achievement, write, and again after a restart.
        UserDataUtil.Load();
        // The clear puts the attempt's record in place of the stored one for level 3, so the
        // unknown keys must have been carried into the attempt.
        UserDataUtil.PrepareTempUserLevelData(3);
        UserDataUtil.SetTempCrystal(4);
        UserDataUtil.FixTempUserLevelData();
        UserDataUtil.GetUserAchievement(41).bClear = true;
        UserDataUtil.Save();
        // The second save works from what the first one wrote, so keys kept only in memory or lost
        // on reading would be missing by now.
        Restart();
        UserDataUtil.Save();

        // Parsed the same way as the expected keys, so numbers such as 0.30000000000000004 are
        // compared by their digits.
        JObject written = LaterKeys.Parse(UserDataUtil.Enc.DecryptString(File.ReadAllText(SavePath)));
        LaterKeys.AssertKept((JObject)written.SelectToken(place)!, place);
        Assert.Equal([1, 4], written["userLevelDataListV3"]![0]!["gotCrystals"]!.Select(t => (int)t));
        // The stored 10 plus the one gem taken; the restart and second save must not count it
        // again.
        Assert.Equal(11, (int)written["crystalNum"]!);
        Assert.True((bool)written["achievementList"]![0]!["bClear"]!);
        // Only the first names are compared, because in the "$" case the unknown keys follow the
        // known ones.
        Assert.Equal(Keys, written.Properties().Select(p => p.Name).Take(Keys.Length));
    }

    [Fact]
    public void DuplicateAchievementIds_TheLaterRecordWins_InTheFirstOnesPlace_AndOneIsSaved()
    {
        WriteSaveJson("""
            {"achievementList": [
              {"achievementId": 5, "bClear": false, "clearedAt": 0},
              {"achievementId": 7, "bClear": false, "clearedAt": 0},
              {"achievementId": 5, "bClear": true, "clearedAt": 42}]}
            """);

        UserDataUtil.Load();
        Assert.True(UserDataUtil.GetUserAchievement(5).bClear);
        UserDataUtil.Save();

        // Id 5 comes first, then 7, then 5 again: the last record's values (true, 42) take the
        // first one's position, and 7 stays second.
        var saved = ReadSaveJson()["achievementList"]!.Select(a => ((int)a["achievementId"]!, (bool)a["bClear"]!, (int)a["clearedAt"]!));
        Assert.Equal([(5, true, 42), (7, false, 0)], saved);
    }

    [Fact]
    public void ALevelZeroRecordInTheFile_IsIndexedUnderZero_AndWrittenBack()
    {
        WriteSaveJson("""{"userLevelDataListV3": [{"level": 0, "gotCrystals": [1]}, {"level": 4, "gotCrystals": [2]}]}""");

        UserDataUtil.Load();
        // SetUserLevelData refuses level 0, but loading does not, so a record of that kind already
        // in a file isn't lost at the next save.
        Assert.Equal([1], UserDataUtil.GetUserLevelData(0)!.gotCrystals);
        UserDataUtil.Save();

        Assert.Equal([0, 4], ReadSaveJson()["userLevelDataListV3"]!.Select(l => (int)l["level"]!));
    }

    [Theory]
    [InlineData(true)]  // the file was read
    [InlineData(false)] // first start: no file, then the first save wrote one
    public void ALaterLoad_KeepsChangesMadeSinceTheLastReadOrSave(bool fileAtStart)
    {
        if (fileAtStart) WriteSaveJson("""{"currentLevel": 3}""");
        UserDataUtil.Load();
        // Without this save the second Load would find no file, and there would be nothing that
        // could overwrite the changes.
        if (!fileAtStart) UserDataUtil.Save();
        UserDataUtil.SetCurrentLevel(9, false);
        UserLevelDataV3 level = new() { level = 9 };
        UserDataUtil.SetUserLevelData(level);

        // The file still holds level 3, or the default 1 in the other case, so reading it again
        // would undo the 9 set above.
        UserDataUtil.Load();

        Assert.True(UserDataUtil.isLoaded);
        Assert.Equal(9, UserDataUtil.GetCurrentLevel());
        // The very same object shows that the level index was not rebuilt either.
        Assert.Same(level, UserDataUtil.GetUserLevelData(9));
    }

    [Theory]
    [InlineData("not Base64")]
    [InlineData("empty")]
    [InlineData("not a whole cipher block")]
    [InlineData("truncated")]
    [InlineData("other swap table")]
    [InlineData("not JSON")]
    [InlineData("not UTF-8")]
    [InlineData("JSON null")]
    [InlineData("JSON array")]
    [InlineData("wrong type")]
    [InlineData("text after the record")]
    public void AnUnreadableFile_IsMovedAside_AnErrorIsLogged_AndPlayGoesOnFresh(string kind)
    {
        // Built before the load, since several kinds are encrypted with the store's own key and
        // must fail only after decryption.
        byte[] content = UnreadableContent(kind);
        File.WriteAllBytes(SavePath, content);
        // The clock's Unix second becomes part of the name of the file set aside.
        Clock.SetUnix(1_750_000_000);
        using LogCapture log = Log.Capture();

        UserDataUtil.Load();

        string aside = SavePath + ".corrupt-1750000000";
        // Compared byte for byte: the damaged file is moved as it was, so its content can still be
        // examined.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(SavePath));
        Assert.True(log.Contains(LogLevel.Error, "could not be read"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Shipped.Password) || l.Message.Contains(Shipped.Salt));
        Assert.False(UserDataUtil.isLoaded);
        // In the "wrong type" case seOn is read as false before currentLevel fails, so finding
        // true here proves that the half-filled record was dropped.
        Assert.Equal((1, true), (Data.currentLevel, Data.seOn)); // nothing of a half-read file is kept
        Assert.Empty(UserDataUtil.s_CachedAchievement);

        // The fresh record saves and loads like any other.
        UserDataUtil.SetCurrentLevel(2, false);
        // The failed read must not block saving: the bad file has left SavePath, and Restart reads
        // the new one.
        UserDataUtil.Save();
        Restart();
        Assert.Equal(2, Data.currentLevel);
        Assert.True(File.Exists(aside));
    }

    private byte[] UnreadableContent(string kind)
    {
        string Encrypt(string text) => UserDataUtil.Enc.EncryptString(text);
        // Each kind is meant to fail at a different step. Ten bytes are valid Base64 but no whole
        // 16-byte block; the first 200 characters of a save decode to 150 bytes, also no multiple
        // of 16; 0xFF and 0xFE never occur in UTF-8; and in the last kind the first object parses,
        // so only a check for trailing text can refuse it.
        return kind switch
        {
            "not Base64" => "%%% definitely not base64 %%%"u8.ToArray(),
            "empty" => [],
            "not a whole cipher block" => Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[10])),
            "truncated" => Encoding.ASCII.GetBytes(Encrypt(UserDataUtil.WriteRecord(new UserData()))[..200]),
            "other swap table" => Encoding.ASCII.GetBytes(EncryptWith(
                new SaveFileSettings(Shipped.Password, Shipped.Salt, [(1, 2), (3, 4)], Shipped.Iterations),
                """{"currentLevel": 50}""")),
            "not JSON" => Encoding.ASCII.GetBytes(Encrypt("hello, not a record")),
            "not UTF-8" => Encoding.ASCII.GetBytes(EncryptBytes([0x7B, 0xFF, 0xFE, 0x7D])),
            "JSON null" => Encoding.ASCII.GetBytes(Encrypt("null")),
            "JSON array" => Encoding.ASCII.GetBytes(Encrypt("[1, 2]")),
            "wrong type" => Encoding.ASCII.GetBytes(Encrypt("""{"seOn": false, "currentLevel": "seven"}""")),
            "text after the record" => Encoding.ASCII.GetBytes(Encrypt("""{"currentLevel": 50} {"x": 1}""")),
            _ => throw new ArgumentException(kind),
        };
    }

    private string EncryptWith(SaveFileSettings settings, string json)
    {
        // The encryption belongs to the static store, so the store is set to the other settings
        // just long enough to encrypt. Shipped has to be back before Load runs, or the file would
        // be read with the very key that wrote it.
        UserDataUtil.Configure(Dir, settings, Clock);
        string text = UserDataUtil.Enc.EncryptString(json);
        UserDataUtil.Configure(Dir, Shipped, Clock);
        return text;
    }

    /// <summary>
    /// EncryptString takes text, which cannot stand for bytes that aren't valid UTF-8, so this
    /// encrypts raw bytes under the store's own key and IV. The sizes passed to
    /// GenerateKeyFromPassword are in bits: 256 for the key, 128 for the IV.
    /// </summary>
    private static string EncryptBytes(byte[] plain)
    {
        UserDataUtil.Enc.GenerateKeyFromPassword(256, out byte[] key, 128, out byte[] iv);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    [Fact]
    public void AnUnreadableFile_NeverReplacesOneAlreadySetAside()
    {
        Clock.SetUnix(1_750_000_000);
        string first = SavePath + ".corrupt-1750000000";
        // Takes the name that the clock's second would give, as a second bad file within the same
        // second would find it.
        File.WriteAllText(first, "older");
        File.WriteAllText(SavePath, "garbage");

        UserDataUtil.Load();

        Assert.Equal("older", File.ReadAllText(first));
        // The name being taken, the new file gets "-1" appended and the older one stays untouched.
        Assert.Equal("garbage", File.ReadAllText(first + "-1"));
    }

    [Fact]
    public void Save_LeavesOnlyTheSaveFile_AndAfterResetAllWritesEmptyLists()
    {
        UserDataUtil.Load();
        FillEveryField();
        UserDataUtil.Save();

        // ResetAll has to empty the indexes as well as the record, because the two live lists are
        // written from the indexes.
        UserDataUtil.ResetAll();
        UserDataUtil.Save();

        // A save goes through a ".tmp" file beside the target, and none may be left behind.
        Assert.Equal([SavePath], Directory.GetFiles(Dir));
        JObject json = ReadSaveJson();
        Assert.Empty((JArray)json["achievementList"]!);
        Assert.Empty((JArray)json["userLevelDataListV3"]!);
        Assert.Equal(1, (int)json["currentLevel"]!);
    }

    [Fact]
    public void AFailedSave_KeepsThePreviousFile_LogsAnError_AndDoesNotThrow()
    {
        UserDataUtil.Load();
        UserDataUtil.SetCurrentLevel(3, false);
        UserDataUtil.Save();
        // A folder with the temporary file's name makes writing fail before the real save is
        // replaced.
        Directory.CreateDirectory(SavePath + ".tmp"); // the new file cannot be written
        UserDataUtil.SetCurrentLevel(4, false);
        using LogCapture log = Log.Capture();

        UserDataUtil.Save();

        Assert.True(log.Contains(LogLevel.Error, "Save failed"));
        Assert.Equal(3, (int)ReadSaveJson()["currentLevel"]!);
        // The unsaved level stays in memory, so play goes on and a later save can still write it.
        Assert.Equal(4, UserDataUtil.GetCurrentLevel());
    }

    [Fact]
    public void SaveBeforeLoad_WritesNothing_AndLogsAnError()
    {
        File.WriteAllText(SavePath, "progress that was never read");
        using LogCapture log = Log.Capture();

        // Before Load the record holds only defaults, and writing it would wipe out progress that
        // nobody has read yet.
        UserDataUtil.Save();

        Assert.True(log.Contains(LogLevel.Error, "Save before Load"));
        Assert.Equal("progress that was never read", File.ReadAllText(SavePath));
    }

    [Fact]
    public void ResetAll_KeepsPathLoadStateAndTheAttemptInProgress()
    {
        WriteSaveJson("""{"currentLevel": 5, "crystalNum": 3}""");
        UserDataUtil.Load();
        UserDataUtil.PrepareTempUserLevelData(5);
        UserDataUtil.SetTempCrystal(1);

        UserDataUtil.ResetAll();

        // The temporary total is the stored 3 plus the gem just taken. It outlives the reset
        // although crystalNum returns to 0, so a later FixTempUserLevelData would still commit 4.
        Assert.Equal((SavePath, true, 4), (UserDataUtil.SAVE_PATH, UserDataUtil.isLoaded, UserDataUtil.s_TempCrystalNum));
        Assert.NotNull(UserDataUtil.s_TempLevelData);
        Assert.Equal((1, 0), (Data.currentLevel, Data.crystalNum));
    }
}
