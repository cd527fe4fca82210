/*
 * Checks the rules GameSettings keeps for its file whatever the options in it: unknown keys and a
 * newer version number survive a save, an unreadable file is moved aside and replaced by defaults,
 * and a game without write access leaves the disk alone. Each test case works in a temporary
 * folder of its own and compares the loaded object with the file's content.
 */
using Newtonsoft.Json.Linq;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;

namespace Tolvane.Game.Tests.Data;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tolvane-settings-").FullName;
    private string FilePath => Path.Combine(_dir, GameSettings.FILE_NAME);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_newer_games_keys_survive_a_load_and_a_save()
    {
        File.WriteAllText(FilePath, """{ "version": 7, "display": { "fullscreen": true }, "consentRefused": 3 }""");

        GameSettings settings = GameSettings.Load(_dir);
        // The file's own version is kept although it is newer, and Save writes 7 back instead of
        // lowering it to this game's number.
        Assert.Equal(7, settings.Version);
        // Only top-level keys the game does not know are listed, in the order of the file;
        // "version" is not among them.
        Assert.Equal(["display", "consentRefused"], settings.UnknownKeys);
        Assert.True(settings.Save());

        JObject written = JObject.Parse(File.ReadAllText(FilePath));
        Assert.Equal(7, (int)written["version"]!);
        Assert.True((bool)written["display"]!["fullscreen"]!);
        Assert.Equal(3, (int)written["consentRefused"]!);
        // No temporary file may remain beside the settings after a save.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    // What the file says → the interface size in effect: an older file has none, a damaged or hand-edited one is brought into range.
    [Theory]
    [InlineData("{ \"version\": 1 }", 1f)]
    [InlineData("{ \"version\": 1, \"interfaceSize\": 1.5 }", 1.5f)]
    [InlineData("{ \"version\": 1, \"interfaceSize\": 9 }", 2f)]
    [InlineData("{ \"version\": 1, \"interfaceSize\": 0.1 }", 0.75f)]
    [InlineData("{ \"version\": 1, \"interfaceSize\": \"NaN\" }", 1f)]
    public void The_interface_size_is_read_kept_in_range_and_written_back(string text, float expected)
    {
        File.WriteAllText(FilePath, text);
        GameSettings settings = GameSettings.Load(_dir);
        // The range is 0.75 to 2: 9 comes down to 2, 0.1 goes up to 0.75, and a stored NaN counts
        // as 1.
        Assert.Equal(expected, GameSettings.ClampInterfaceSize(settings.InterfaceSize));
        settings.InterfaceSize = 1.25f;
        Assert.True(settings.Save());
        Assert.Equal(1.25f, GameSettings.Load(_dir).InterfaceSize);
    }

    [Theory]
    [InlineData("{ \"version\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"version\": \"seven\" }")]
    [InlineData("\u00ff\u00fe")]
    public void An_unreadable_file_is_kept_aside_and_the_defaults_are_used(string text)
    {
        // The cases are JSON cut short, an array where an object belongs, a version that is no
        // number, and text that is no JSON.
        File.WriteAllText(FilePath, text);
        using LogCapture log = Log.Capture();

        GameSettings settings = GameSettings.Load(_dir);

        Assert.Equal(GameSettings.VERSION, settings.Version);
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(_dir, GameSettings.FILE_NAME + ".corrupt-*"));
        // The player's text is kept unchanged, so it can still be repaired by hand.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.True(log.Contains(LogLevel.Error, "could not be read"));
    }

    [Fact]
    public void Settings_of_a_game_that_cannot_write_are_read_but_never_written()
    {
        File.WriteAllText(FilePath, "{ \"version\": 1, \"x\": 1 }");
        GameSettings settings = GameSettings.Load(_dir, canWrite: false);
        Assert.Equal(["x"], settings.UnknownKeys);
        // With the file gone, a Save that wrote in spite of canWrite would create it again and be
        // caught below.
        File.Delete(FilePath);
        Assert.False(settings.Save());
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_game_session_reads_the_settings_of_its_data_folder()
    {
        File.WriteAllText(FilePath, "{ \"version\": 1, \"laterSetting\": 12 }");
        using var f = new GameFixture(dataDir: _dir) { KeepData = true };
        Assert.Equal(["laterSetting"], GameSettings.Current.UnknownKeys);
        Assert.Equal(FilePath, GameSettings.Current.Path);
    }
}
