using Tolvane.Game;

namespace Tolvane.Game.Tests.Data;

/// <summary>
/// Files an earlier build of the game wrote (data/OldFiles: every field set, strings with every kind of escape, a
/// newer game's keys of every kind, levels this game keeps aside) load, and what the game writes back is the same
/// text byte for byte: a player's files keep their format across builds.
/// </summary>
public sealed class OldFileTests : StoreTestBase
{
    private static string Old(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "OldFiles", name));

    // The indented files were written on Linux; a build writes its platform's line ends.
    private static string OldIndented(string name) => Old(name).Replace("\n", Environment.NewLine, StringComparison.Ordinal);

    public static TheoryData<string> SaveRecords => ["save-record.json", "save-record-fresh.json"];

    [Theory]
    [MemberData(nameof(SaveRecords))]
    public void An_old_save_record_is_written_back_as_it_was(string name)
    {
        string old = Old(name);
        Assert.Equal(old, UserDataUtil.WriteRecord(UserDataUtil.ReadRecord(old)));
    }

    [Fact]
    public void A_fresh_record_is_written_as_earlier_builds_wrote_one() =>
        Assert.Equal(Old("save-record-fresh.json"), UserDataUtil.WriteRecord(new UserData()));

    [Fact]
    public void An_old_encrypted_save_loads_with_every_value()
    {
        WriteSaveJson(Old("save-record.json"));
        Restart();

        UserData d = Data;
        Assert.Equal((417, 88, 3, 113, 0.8125f), (d.currentLevel, d.crystalNum, d.ball_num, d.ballId, d.mouse_sensitivity));
        Assert.Equal((false, true, false), (d.seOn, d.gdprConsented, d.replay_enabled));
        Assert.Equal("ja \"q\" \\ \n\t\u0001 \u2028 é 日本 😀 <&>'", d.language);
        Assert.Equal([1, 111, 113], d.unlocked_user_ball);
        Assert.Equal([0, 0, 5, 1_650_000_000], d.unlocked_time_list);
        Assert.Equal((true, 1234), (d.user_level_data[0]!.cleared, d.user_level_data[0]!.best_time));
        Assert.Equal((4, true, 6), (d.user_level_data_list_v2[0].level, d.user_level_data_list_v2[0].bNormal, d.user_level_data_list_v2[0].expertUnlockedTime));
        Assert.Equal([3, 1], UserDataUtil.s_CachedLevelData[12].gotCrystals);
        Assert.Equal(("0.1.0", 2, 7), (d.installVersion, d.unlockingIndex, d.unlockingProgress));
    }

    [Theory]
    [InlineData("settings.json")]
    [InlineData("settings-fresh.json")]
    public void Old_settings_are_written_back_as_they_were(string name)
    {
        File.WriteAllText(Path.Combine(Dir, GameSettings.FILE_NAME), OldIndented(name));
        GameSettings settings = GameSettings.Load(Dir);
        Assert.True(settings.Save());
        Assert.Equal(OldIndented(name), File.ReadAllText(Path.Combine(Dir, GameSettings.FILE_NAME)));
    }

    [Fact]
    public void Old_settings_load_with_every_value()
    {
        File.WriteAllText(Path.Combine(Dir, GameSettings.FILE_NAME), OldIndented("settings.json"));
        GameSettings s = GameSettings.Load(Dir);
        Assert.Equal((true, "3f2aé", 4, 17, "Map3"), (s.ConsentDeclined, s.AdvertisingId, s.EndlessBestLevels, s.EndlessBestShapes, s.MapView));
        Assert.Equal((-20, 30, 540, 960, true), (s.Window!.X, s.Window.Y, s.Window.Width, s.Window.Height, s.Window.Maximized));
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
}
