/*
 * Checks how the text table picks a language file, parses it, and falls back when a file, a key or
 * a format is broken. Most tests create an engine first and then call the static Language members,
 * which work on the table of the engine created last, so that order matters. Expected texts are
 * mostly read straight from the shipped files, apart from the engine under test. Tests that need
 * damaged or missing files run over a content variant instead.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;


namespace Tolvane.Game.Tests.ui;

/// <summary>The text table: which file a system language reads, what a file means, and what a missing file or key gives.</summary>
public sealed class LanguageTests : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Runs backwards, so what was added last goes first. A content variant that its test also
        // holds in a using is disposed again here, so its Dispose has to bear a second call.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    /// <summary>An engine over the shipped content (or a variant) whose device speaks <paramref name="system"/>; records every text resource asked for.</summary>
    private GameEngine Engine(SystemLanguage system, List<string>? requested = null, ContentVariant? content = null)
    {
        var engine = GameEngine.Create(new EngineOptions
        {
            ContentRoot = content?.Root ?? ContentLocator.Find(),
            App = new ApplicationInfo { SystemLanguage = system },
        });
        _owned.Add(engine);
        // The resolver only listens: it notes the path and returns null, which leaves the shipped
        // file to be found in the usual way.
        if (requested != null) engine.Resources.RegisterResolver<TextAsset>(path => { requested.Add(path); return null; });
        return engine;
    }

    /// <summary>
    /// Parses the file directly, without the fallback to English, so a key absent from the shipped
    /// file throws instead of passing unnoticed.
    /// </summary>
    private static string ShippedText(string language, string key) =>
        Language.Parse(File.ReadAllText(Path.Combine(ContentLocator.Find(), "Language", language + ".txt")))[key];

    [Theory]
    [InlineData(SystemLanguage.Japanese, SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.French, SystemLanguage.English)]
    [InlineData(SystemLanguage.Unknown, SystemLanguage.English)]
    [InlineData(SystemLanguage.Chinese, SystemLanguage.ChineseTraditional)]
    [InlineData(SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified)]
    public void The_system_language_picks_the_file(SystemLanguage system, SystemLanguage expected)
    {
        var requested = new List<string>();
        Engine(system, requested);
        Language.Load();
        Assert.Equal(expected, Language.s_Language);
        Assert.Equal(ShippedText(expected.ToString(), "guide"), Language.Get("guide"));
        // The enum's name is also the file's name, so ChineseTraditional must have asked for
        // "Language/ChineseTraditional".
        Assert.Contains("Language/" + expected, requested);
        Assert.DoesNotContain("Language/Chinese", requested); // plain Chinese reads the Traditional file
    }

    [Fact]
    public void A_file_is_key_tab_text_lines_and_anything_else_is_ignored()
    {
        // The byte order mark does not become part of the first key, and both line endings work.
        // "none" has no tab and "two" has two, so both lines are dropped; "empty" keeps an empty
        // text, the second "first" overwrites "one", and the last line counts without a line
        // break.
        Dictionary<string, string> map = Language.Parse("\uFEFFfirst\tone\r\nnone\ntwo\ttabs\there\nempty\t\nfirst\tagain\n\nlast\tend");
        Assert.Equal(new Dictionary<string, string> { ["first"] = "again", ["empty"] = "", ["last"] = "end" }, map);
    }

    [Fact]
    public void Loading_twice_gives_the_same_table_and_a_game_that_never_loads_still_gets_its_texts()
    {
        Engine(SystemLanguage.German);
        Assert.Equal(ShippedText("German", "ok"), Language.Get("ok")); // first use loads
        // A copy, because comparing the live table with itself would pass even if a reload changed
        // it.
        var first = new Dictionary<string, string>(Language.s_Map);
        Language.Load();
        Language.Load();
        Assert.Equal(first, Language.s_Map);
    }

    [Fact]
    public void A_missing_file_falls_back_to_english_and_a_missing_key_to_english_then_empty()
    {
        // Here German has no file at all, while Spanish has one that holds nothing but "ok", so
        // the two fallbacks are tested apart.
        using var content = new ContentVariant().With("Language/Spanish.txt", "ok\tVale\n").Without("Language/German.txt");
        _owned.Add(content);
        using (LogCapture log = Log.Capture())
        {
            Engine(SystemLanguage.German, content: content);
            Language.Load();
            Assert.True(log.Contains(LogLevel.Error, "Language/German not found."));
        }
        // The table reports the language it really loaded, not the one the device asked for.
        Assert.Equal(SystemLanguage.English, Language.s_Language);
        Assert.Equal("TAP TO START", Language.Get("tap_to_start"));

        // From here on the static calls answer for this second engine, not the German one.
        Engine(SystemLanguage.Spanish, content: content);
        Language.Load();
        Assert.Equal("Vale", Language.Get("ok"));
        Assert.Equal("TAP TO START", Language.Get("tap_to_start")); // absent from this file: English's
        using (LogCapture log = Log.Capture())
        {
            // Neither Spanish nor English has this key, so the result is an empty string; the
            // second call is there to show that the log line is not repeated.
            Assert.Equal("", Language.Get("no_such_key"));
            Assert.Equal("", Language.Get("no_such_key"));
            Assert.Single(log.Lines, l => l.Message.Contains("no_such_key", StringComparison.Ordinal)); // said once
        }
    }

    /// <summary>
    /// With 7 as the single value only {0} can be filled; {1} or an unmatched brace is a format
    /// error in .NET.
    /// </summary>
    public static TheoryData<string, string, string, string> UnformattableTexts => new()
    {
        // language, the file's broken text of "level", the English text, what Format("level", 7) shows
        { "German", "Level {0", "Level {0}", "Level 7" },                  // a stray brace: English's text
        { "German", "Level {1}", "Level {0}", "Level 7" },                 // a placeholder past the one value
        { "German", "Level {0} }", "Level {0} {", "Level {0} }" },         // English broken too: the text as it stands
        { "English", "Level {0", "Level {0", "Level {0" },                 // no other text to fall back on
    };

    [Theory]
    [MemberData(nameof(UnformattableTexts))]
    public void A_text_that_cannot_be_formatted_falls_back_to_english_then_to_itself_said_once(string language, string text, string english, string shown)
    {
        // In the English row both files get the same broken text. In the third row German fails,
        // then English fails too, so the German text is shown with its placeholder unfilled.
        using var content = new ContentVariant()
            .With("Language/English.txt", "level\t" + english + "\nok\tOK\n")
            .With("Language/German.txt", "level\t" + (language == "English" ? english : text) + "\n");
        _owned.Add(content);
        Engine(Enum.Parse<SystemLanguage>(language), content: content);
        Language.Load();
        using LogCapture log = Log.Capture();

        Assert.Equal(shown, Language.Format("level", 7));
        // The repeat must give the same text without adding a second warning.
        Assert.Equal(shown, Language.Format("level", 7));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("key=level", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_translation_of_the_clear_screen_never_stops_the_game_from_going_on()
    {
        string english = File.ReadAllText(Path.Combine(ContentLocator.Find(), "Language", "English.txt"));
        string broken = english.Replace("level\tLevel {0}", "level\tLevel {0", StringComparison.Ordinal)
            .Replace("run_time\tTime {0}", "run_time\tTime {1}", StringComparison.Ordinal);
        // If neither replacement matched the shipped file, the game would run on intact texts and
        // the test would prove nothing.
        Assert.NotEqual(english, broken);
        using var content = new ContentVariant().With("Language/English.txt", broken);
        using var f = new GameFixture(level: 1, autopilot: true, contentRoot: content.Root, language: SystemLanguage.English);

        // Autopilot has to clear level 1 and be playing level 2 within 7200 steps; a format error
        // on the clear screen would keep it from getting there.
        Assert.True(f.StepUntil(() => f.Logic.m_Level == 2 && f.State == GameState.Playing, 60 * 120), "the game stopped after the first clear");
    }

    [Fact]
    public void Two_games_keep_their_own_tables()
    {
        GameEngine japanese = Engine(SystemLanguage.Japanese);
        Language.Load();
        GameEngine english = Engine(SystemLanguage.English);
        Language.Load();
        // Read only after the second engine has loaded, so a table shared between the two would
        // show English here.
        Assert.Equal(SystemLanguage.Japanese, japanese.Services.Get<LanguageTable>().Language);
        Assert.Equal(SystemLanguage.English, english.Services.Get<LanguageTable>().Language);
    }

    [Fact]
    public void The_idle_screen_shows_its_texts_in_the_players_language()
    {
        using var f = new GameFixture(language: SystemLanguage.Japanese);
        var labels = new List<Label>();
        // Inactive labels are included, so a text counts even if its part of the screen is hidden
        // at the start.
        f.Content.idleUI!.GameObject.GetComponentsInChildren(labels, includeInactive: true);
        // The layout may break a text into lines; the words are the shipped ones.
        static string Words(string s) => s.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        Assert.Contains(labels, l => Words(l.Text) == Words(ShippedText("Japanese", "tap_to_start")));
        Assert.Contains(labels, l => Words(l.Text) == Words(ShippedText("Japanese", "howto")));
        Assert.Contains(labels, l => Words(l.Text) == Words(ShippedText("Japanese", "guide")));
    }
}
