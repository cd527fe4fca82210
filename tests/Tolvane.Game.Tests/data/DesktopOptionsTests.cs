/*
 * Checks how GameSettings carries the desktop options between memory and the settings file, and
 * how a running game takes its language from there. xUnit builds a new instance of the class for
 * each test case, so each has its own temporary folder, removed again by Dispose. The tests write
 * the file by hand or through Save and read it back with Load. ClampScale and LanguageOverride are
 * also called directly, as they turn a stored value into one the game can use.
 */
using Newtonsoft.Json.Linq;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.Data;

/// <summary>The desktop options in the settings file beside the save.</summary>
public sealed class DesktopOptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tolvane-options-").FullName;
    private string FilePath => Path.Combine(_dir, GameSettings.FILE_NAME);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException only
        // leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_option_survives_a_save_and_a_load()
    {
        GameSettings s = GameSettings.Load(_dir);
        // The window, screen, sound, tilt and language values all differ from the defaults checked
        // in the next test, so an option lost on the way would be noticed.
        s.Window = new WindowPlacement { X = 40, Y = 60, Width = 1280, Height = 720, Maximized = true };
        s.Fullscreen = true;
        s.VSync = false;
        s.FrameCap = 144;
        s.Volume = 0.3f;
        s.TiltDragScale = 1.5f;
        s.TiltKeyScale = 0.5f;
        s.InvertTilt = true;
        s.Language = "Japanese";
        s.ShowFrameCounter = true;
        s.Msaa = false;
        s.ShadowMapSize = 1024;
        s.ShadowTaps = 4;
        s.DitheredSky = true;
        s.WorldBeside = false;
        s.VertexLighting = true;
        Assert.True(s.Save());

        // Loads into a second object, so the values can only have come from the file.
        GameSettings r = GameSettings.Load(_dir);
        Assert.Equal((40, 60, 1280, 720, true), (r.Window!.X, r.Window.Y, r.Window.Width, r.Window.Height, r.Window.Maximized));
        Assert.True(r.Fullscreen);
        Assert.False(r.VSync);
        Assert.Equal(144, r.FrameCap);
        Assert.Equal(0.3f, r.Volume);
        Assert.Equal((1.5f, 0.5f, true), (r.TiltDragScale, r.TiltKeyScale, r.InvertTilt));
        Assert.Equal(SystemLanguage.Japanese, r.LanguageOverride());
        Assert.True(r.ShowFrameCounter);
        // These options are nullable, and Value throws on a missing one; a lost option cannot pass
        // for false.
        Assert.Equal((false, 1024, 4, true), (r.Msaa!.Value, r.ShadowMapSize!.Value, r.ShadowTaps!.Value, r.DitheredSky!.Value));
        Assert.Equal((false, true), (r.WorldBeside!.Value, r.VertexLighting!.Value));
        // Plain JSON a player can read and edit.
        Assert.Equal("Japanese", (string)JObject.Parse(File.ReadAllText(FilePath))["language"]!);
    }

    [Fact]
    public void A_file_without_the_options_gets_the_defaults()
    {
        // The consentDeclined key shows that the file was really read. Without it, defaults after
        // a failed load would look the same.
        File.WriteAllText(FilePath, """{ "version": 1, "consentDeclined": true }""");
        GameSettings r = GameSettings.Load(_dir);
        Assert.True(r.ConsentDeclined);
        Assert.Null(r.Window);
        Assert.False(r.Fullscreen);
        Assert.True(r.VSync);
        Assert.Null(r.FrameCap);
        Assert.Equal((1f, 1f, 1f, false), (r.Volume, r.TiltDragScale, r.TiltKeyScale, r.InvertTilt));
        Assert.Null(r.LanguageOverride());
    }

    [Theory]
    [InlineData("""{ "version": 1, "volume": "loud" }""")]
    [InlineData("""{ "version": 1, "window": [1, 2] }""")]
    [InlineData("""{ "version": 1, "fullscreen": { "on": true } }""")]
    public void A_file_whose_options_cannot_be_read_is_kept_aside_and_the_defaults_are_used(string text)
    {
        // Each text is sound JSON with one option of the wrong type. That one option is enough to
        // set the whole file aside, not just to reset the option.
        File.WriteAllText(FilePath, text);
        using LogCapture log = Log.Capture();
        GameSettings r = GameSettings.Load(_dir);
        Assert.Equal(1f, r.Volume);
        Assert.Null(r.Window);
        Assert.False(File.Exists(FilePath));
        // The name after ".corrupt-" varies, so the file is found by pattern, and there must be
        // exactly one.
        Assert.Single(Directory.GetFiles(_dir, GameSettings.FILE_NAME + ".corrupt-*"));
        Assert.True(log.Contains(LogLevel.Error, "could not be read"));
    }

    [Theory]
    [InlineData("Klingon", null)]
    [InlineData("Unknown", null)]
    [InlineData("german", SystemLanguage.German)]
    [InlineData("", null)]
    public void Only_a_language_the_game_has_texts_for_overrides_the_systems(string name, SystemLanguage? expected)
    {
        var s = new GameSettings { Language = name };
        // Null leaves the system's language in force. Case does not matter, as "german" gives
        // German, while a name with no texts behind it gives null instead of an error.
        Assert.Equal(expected, s.LanguageOverride());
    }

    [Theory]
    [InlineData(100f, GameSettings.MAX_SCALE)]
    [InlineData(0f, GameSettings.MIN_SCALE)]
    [InlineData(-3f, GameSettings.MIN_SCALE)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.5f, 1.5f)]
    public void Tilt_scales_from_a_hand_edited_file_are_held_in_range(float stored, float used) =>
        Assert.Equal(used, GameSettings.ClampScale(stored));

    [Fact]
    public void A_session_opens_with_the_language_chosen_in_the_options()
    {
        // Has to be written before the fixture is built, since the session picks its language
        // while it opens.
        File.WriteAllText(FilePath, """{ "version": 1, "language": "German" }""");
        using var game = new GameFixture(dataDir: _dir);
        Assert.Equal(SystemLanguage.German, Language.s_Language);
        Assert.Equal("Pause", Language.Get("pause_title"));
    }

    [Theory]
    [InlineData(null, null)]                                 // no --language: the stored choice
    [InlineData(SystemLanguage.English, SystemLanguage.English)] // --language English over a stored German
    [InlineData(SystemLanguage.German, SystemLanguage.German)]
    public void The_options_show_the_language_the_game_runs_in(SystemLanguage? commandLine, SystemLanguage? shown)
    {
        File.WriteAllText(FilePath, """{ "version": 1, "language": "German" }""");
        using var game = new GameFixture(dataDir: _dir, language: commandLine);
        // With no language on the command line, shown is null and the stored German is expected.
        // English on the command line wins over the file, and the options must then show
        // "English", not "Deutsch".
        Assert.Equal(shown ?? SystemLanguage.German, OptionsScreen.LanguageInEffect());
        Assert.Equal(shown == SystemLanguage.English ? "English" : "Deutsch", OptionsScreen.LanguageName(OptionsScreen.LanguageInEffect()));
    }
}
