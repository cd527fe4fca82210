/*
 * Takes stored game files through the game's own readers, checks chosen values, and compares what
 * the writers produce with the stored text. The save record goes through UserDataUtil, either as
 * plain text or as an encrypted file read at a restart. Settings, level records and daily records
 * are put in the test folder under the name their class reads, then loaded, saved and read back.
 * Pack manifests are parsed and turned into bytes without a file being written. Whole strings are
 * compared, so key order, spacing, escapes and the spelling of numbers all count.
 */
using Tolvane.Engine.Inputs;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Packs;
using Tolvane.Game.Records;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Tests.Data;

/// <summary>
/// Files an earlier build of the game wrote (data/OldFiles: every field set, strings with every kind of escape, a
/// newer game's keys of every kind, levels this game keeps aside) load, and what the game writes back is the same
/// text byte for byte: a player's files keep their format across builds.
/// </summary>
public sealed class OldFileTests : StoreTestBase
{
    /// <summary>
    /// Reads from beside the test binaries, not from the source tree, so a fixture has to be copied
    /// to the output folder; a missing one throws here.
    /// </summary>
    private static string Old(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "OldFiles", name));

    // The indented files were written on Linux; a build writes its platform's line ends.
    private static string OldIndented(string name) => Old(name).Replace("\n", Environment.NewLine, StringComparison.Ordinal);

    public static TheoryData<string> SaveRecords => ["save-record.json", "save-record-fresh.json"];

    [Theory]
    [MemberData(nameof(SaveRecords))]
    public void An_old_save_record_is_written_back_as_it_was(string name)
    {
        // Read with Old and not OldIndented: the save record's text gets no line end conversion,
        // so it must come out the same on every platform.
        string old = Old(name);
        Assert.Equal(old, UserDataUtil.WriteRecord(UserDataUtil.ReadRecord(old)));
    }

    /// <summary>
    /// Nothing is read first, so this pins the defaults of a new UserData as well as the writer: a
    /// changed default or an added key fails here.
    /// </summary>
    [Fact]
    public void A_fresh_record_is_written_as_earlier_builds_wrote_one() =>
        Assert.Equal(Old("save-record-fresh.json"), UserDataUtil.WriteRecord(new UserData()));

    [Fact]
    public void An_old_encrypted_save_loads_with_every_value()
    {
        // The values below come through decryption and parsing, because Restart reads this file
        // again; nothing is assigned to Data by hand.
        WriteSaveJson(Old("save-record.json"));
        Restart();

        UserData d = Data;
        Assert.Equal((417, 88, 3, 113, 0.8125f), (d.currentLevel, d.crystalNum, d.ball_num, d.ballId, d.mouse_sensitivity));
        Assert.Equal((false, true, false), (d.seOn, d.gdprConsented, d.replay_enabled));
        // Quote, backslash, control characters, the line separator U+2028, accented and Japanese
        // letters, an emoji that takes two UTF-16 units, and HTML characters: JSON writers differ
        // in which of these they escape.
        Assert.Equal("ja \"q\" \\ \n\t\u0001 \u2028 é 日本 😀 <&>'", d.language);
        Assert.Equal([1, 111, 113], d.unlocked_user_ball);
        // The list takes the file's length, four here, and is not padded to the 999 entries of a
        // fresh record.
        Assert.Equal([0, 0, 5, 1_650_000_000], d.unlocked_time_list);
        Assert.Equal((true, 1234), (d.user_level_data[0]!.cleared, d.user_level_data[0]!.best_time));
        Assert.Equal((4, true, 6), (d.user_level_data_list_v2[0].level, d.user_level_data_list_v2[0].bNormal, d.user_level_data_list_v2[0].expertUnlockedTime));
        Assert.Equal([3, 1], UserDataUtil.s_CachedLevelData[12].gotCrystals);
        Assert.Equal(("0.1.0", 2, 7), (d.installVersion, d.unlockingIndex, d.unlockingProgress));
    }

    // An older file and what the game writes back: the same text, with the keys added since at their places (as the
    // Newtonsoft build of the game wrote them back: the *.rewritten files, settings-keys, records-medals and
    // daily-records are that build's own output).
    public static TheoryData<string, string> SettingsFiles => new()
    {
        { "settings.json", "settings.rewritten.json" },
        { "settings-fresh.json", "settings-fresh.rewritten.json" },
        { "settings.rewritten.json", "settings.rewritten.json" },
        { "settings-keys.json", "settings-keys.json" },
    };

    /// <summary>
    /// The last two cases pair a file with itself: once the added keys are present, another load
    /// and save must change nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void Old_settings_are_written_back_as_earlier_builds_wrote_them(string name, string written)
    {
        File.WriteAllText(Path.Combine(Dir, GameSettings.FILE_NAME), OldIndented(name));
        GameSettings settings = GameSettings.Load(Dir);
        // Where the expected text equals the input, the comparison below would pass even if
        // nothing had been written; the returned bool rules that out.
        Assert.True(settings.Save());
        Assert.Equal(OldIndented(written), File.ReadAllText(Path.Combine(Dir, GameSettings.FILE_NAME)));
        // The key bindings read and written again change nothing either.
        GameSettings again = GameSettings.Load(Dir);
        // Read only for its effect on the settings object. The first pass never touches Bindings,
        // so it can't show that reading them leaves the saved text alone.
        _ = again.Bindings;
        Assert.True(again.Save());
        Assert.Equal(OldIndented(written), File.ReadAllText(Path.Combine(Dir, GameSettings.FILE_NAME)));
    }

    [Fact]
    public void Settings_with_the_accessibility_and_a_newer_games_key_bindings_load_with_every_value()
    {
        File.WriteAllText(Path.Combine(Dir, GameSettings.FILE_NAME), OldIndented("settings-keys.json"));
        GameSettings s = GameSettings.Load(Dir);
        Assert.Equal((1.25f, false), (s.InterfaceSize, s.ClearTimer));
        Assert.Equal((true, true, false), (s.Accessibility.ColourBlindPalette, s.Accessibility.ReducedMotion, s.Accessibility.Flashes));
        // Unknown keys are kept by the object they stood in: these two belong to the accessibility
        // settings and do not appear in the list of the whole file below.
        Assert.Equal(["largeText", "later"], s.Accessibility.UnknownKeys);
        KeyBindings b = s.Bindings;
        // The second argument is the slot. Restart has nothing in slot 0 but GamepadY in slot 2,
        // so an empty slot reads as null and does not move later ones down.
        Assert.Equal((Key.J, Key.Up, (Key?)null, (Key?)null, Key.GamepadY), (b.Get(InputAction.TiltLeft, 1), b.Get(InputAction.TiltUp, 0), b.Get(InputAction.TiltUp, 1), b.Get(InputAction.Restart, 0), b.Get(InputAction.Restart, 2)));
        Assert.Equal(["laterText", "laterInt", "laterBig", "laterFloat", "laterWhole", "laterArray", "laterEmpty", "laterObject"], s.UnknownKeys);
    }

    [Fact]
    public void Old_settings_load_with_every_value()
    {
        File.WriteAllText(Path.Combine(Dir, GameSettings.FILE_NAME), OldIndented("settings.json"));
        GameSettings s = GameSettings.Load(Dir);
        Assert.Equal((true, "3f2aé", 4, 17, "Map3"), (s.ConsentDeclined, s.AdvertisingId, s.EndlessBestLevels, s.EndlessBestShapes, s.MapView));
        // The negative X has to come back as it is, not clamped to zero.
        Assert.Equal((-20, 30, 540, 960, true), (s.Window!.X, s.Window.Y, s.Window.Width, s.Window.Height, s.Window.Maximized));
        // .NET spells 1e-5f with an exponent, so this also covers reading that form of number.
        Assert.Equal((true, false, 144, 0.35f, 2f, 1e-5f), (s.Fullscreen, s.VSync, s.FrameCap, s.Volume, s.TiltDragScale, s.TiltKeyScale));
        Assert.Equal((false, 1024, 4, true, false, true), (s.Msaa, s.ShadowMapSize, s.ShadowTaps, s.DitheredSky, s.WorldBeside, s.VertexLighting));
        Assert.Equal("German", s.Language);
        Assert.Equal(["laterText", "laterInt", "laterBig", "laterFloat", "laterWhole", "laterArray", "laterEmpty", "laterObject"], s.UnknownKeys);
    }

    [Fact]
    public void Old_records_load_and_are_written_back_as_they_were()
    {
        string path = Path.Combine(Dir, LevelRecords.FILE_NAME);
        File.WriteAllText(path, OldIndented("records.json"));
        LevelRecords records = LevelRecords.Load(Dir);
        Assert.Equal((900, 2, 1, 1), (records.Of(3).BestSteps, records.Of(3).FewestFalls, records.Of(3).Gems, records.Of(3).Clears));
        Assert.Equal((1500, 2), (records.Of(12).BestSteps, records.Of(12).Gems));
        Assert.Equal(1, records.Of(7).FallsSinceClear);
        Assert.True(records.Save());
        Assert.Equal(OldIndented("records.json"), File.ReadAllText(path));
    }

    [Fact]
    public void Records_with_medals_load_and_are_written_back_as_they_were()
    {
        string path = Path.Combine(Dir, LevelRecords.FILE_NAME);
        File.WriteAllText(path, OldIndented("records-medals.json"));
        LevelRecords records = LevelRecords.Load(Dir);
        // Three levels with three different values, 0 among them, so medals mixed up between
        // levels would show.
        Assert.Equal((3, 1, 0), (records.Of(3).Medal, records.Of(12).Medal, records.Of(7).Medal));
        Assert.True(records.Save());
        Assert.Equal(OldIndented("records-medals.json"), File.ReadAllText(path));
    }

    [Fact]
    public void Old_daily_records_load_and_are_written_back_as_they_were()
    {
        string daily = Path.Combine(Dir, DailyFolder.NAME);
        // WriteAllText does not create folders, so this comes first. Load is then given this
        // subfolder and not Dir, unlike for the level records.
        Directory.CreateDirectory(daily);
        string path = Path.Combine(daily, DailyRecords.FILE_NAME);
        File.WriteAllText(path, OldIndented("daily-records.json"));
        DailyRecords records = DailyRecords.Load(daily);
        Assert.Equal(3, records.Count);
        // Days are looked up by DateOnly, so neither a time of day nor a time zone plays a part in
        // finding a record.
        LevelRecord day = records.Of(new DateOnly(2027, 1, 2));
        Assert.Equal((700, 1, 3, 2), (day.BestSteps, day.FewestFalls, day.Gems, day.Clears));
        Assert.Equal(3, records.Of(new DateOnly(2027, 1, 1)).FallsSinceClear);
        Assert.True(records.Save());
        Assert.Equal(OldIndented("daily-records.json"), File.ReadAllText(path));
    }

    [Fact]
    public void A_pack_manifest_reads_and_is_written_as_earlier_builds_wrote_it()
    {
        string old = OldIndented("manifest.json");
        PackManifest m = PackManifest.Parse(old)!;
        Assert.Equal(("Tëst \"q\" \\ \u2028 😀 <&>'", "A. Tester\t", "1.0", 3, "00ff"), (m.Title, m.Author, m.Version, m.Levels, m.Fingerprint));
        // Null stands for a manifest without medal pars, and the comparison below requires ToBytes
        // to write that state as the old text has it.
        Assert.Null(m.Pars);
        // GetString keeps a byte order mark as a character while File.ReadAllText drops one, so
        // the manifest must be written without it.
        Assert.Equal(old, System.Text.Encoding.UTF8.GetString(m.ToBytes()));
    }

    [Fact]
    public void A_pack_manifests_medal_pars_read_and_are_written_again_as_earlier_builds_wrote_them()
    {
        string old = OldIndented("manifest-pars.json");
        PackManifest m = PackManifest.Parse(old)!;
        List<ParTimes> pars = PackPars.Read(m.Pars, m.Levels);
        // The list goes by position: the all-zero second entry holds its level's place, so that
        // the third and fourth pars stay with their own levels.
        Assert.Equal([new ParTimes(82, 120, 0), default, new ParTimes(80, 80, 36000), new ParTimes(0, 0, 5)], pars);
        // Replaces the parsed value with one built from the list, so the comparison tests
        // PackPars.Write and not merely a manifest handing back what it read.
        m.Pars = PackPars.Write(pars);
        Assert.Equal(old, System.Text.Encoding.UTF8.GetString(m.ToBytes()));
    }
}
