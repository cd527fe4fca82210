/*
 * Drives the debug panel and its side tools through a running game without a window: a test builds
 * a `GameFixture`, acts on it by key, tap or a direct call to a panel handler, steps frames, then
 * checks what the game shows or stores. Input is queued before `Step`, so asserts on its effect
 * come after the step. User data, settings and the last level sit in statics shared with the game,
 * and `UserDataUtil.Load` is called where a test must show that a change reached the file and not
 * just memory. The thumbnail tests swap the capture's screenshot call for a recorder, so what is
 * on show can be read at the moment of each picture.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Debug;
using Tolvane.Game.Editor;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.debug;

/// <summary>The debug panel's controls, the ball marker and the debug scene, driven headless.</summary>
public class DebugPanelTests
{
    /// <summary>
    /// Each level holds a single shape, so a test can start or switch to levels 1, 2, 3 and 12
    /// without depending on shipped boards. Level 5 is left out on purpose for the test that
    /// supplies it from its own directory.
    /// </summary>
    private static readonly Dictionary<int, string> OneShapeLevels = new()
    {
        [1] = "test\nBasin 0 0\n", [2] = "test\nBasin 0 0\n", [3] = "test\nBasin 0 0\n", [12] = "test\nBasin 0 0\n",
    };

    /// <summary>
    /// Hands back a debug build with the panel already open. The caller owns the fixture and must
    /// dispose it, which is why the tests wrap `f` in a `using` block.
    /// </summary>
    private static (GameFixture F, DebugUI Panel) Open(int level = 1, IReadOnlyList<string>? contentDirs = null)
    {
        var f = new GameFixture(level: level, isDebugBuild: true, levels: OneShapeLevels, contentDirs: contentDirs);
        // The search includes inactive objects because the panel has to be found while it is still
        // closed.
        DebugUI panel = f.Engine.FindObjectOfType<DebugUI>(includeInactive: true) ?? throw new InvalidOperationException("no panel in a debug build");
        f.Input.TapKey(Key.F1);
        f.Step();
        Assert.True(panel.IsShowing);
        return (f, panel);
    }

    /// <summary>
    /// Fetched anew on each call, so a read after a pattern change sees the sky now in use and not
    /// the one from before.
    /// </summary>
    private static Material Sky(GameFixture f) => f.Main.GetDebugSkybox()!;

    [Fact]
    public void The_panel_is_there_only_in_a_debug_build_or_when_asked_for_and_a_held_F1_toggles_it_once()
    {
        using (var release = new GameFixture())
            Assert.Null(release.Engine.FindObjectOfType<DebugUI>(includeInactive: true));

        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            // The panel starts open, and ten frames is an even count: toggling once per frame
            // would end with it open again, so the assert below passes only if the held key counts
            // as one press.
            f.Input.SetKey(Key.F1, true);
            f.Step(10);
            Assert.False(panel.IsShowing); // closed by the press, not flickering with the held key
            f.Input.SetKey(Key.F1, false);
            f.Step();
            Assert.False(panel.IsShowing);
        }
    }

    /// <summary>
    /// The valid rows are one colour, red 255, green 0x80 = 128 and blue 0, with the hash and
    /// letter case varied. The bad rows cover a non-hex letter, empty text and five digits instead
    /// of six.
    /// </summary>
    [Theory]
    [InlineData("FF8000", true)]
    [InlineData("#FF8000", true)]
    [InlineData("#ff8000", true)]
    [InlineData("GG0000", false)]
    [InlineData("", false)]
    [InlineData("#12345", false)]
    public void A_colour_text_sets_the_upper_sky_colour_with_or_without_hash_and_a_bad_one_changes_nothing(string text, bool parses)
    {
        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            // Both colours are read before the edit: the upper one is the expected result for a
            // bad text, and the lower one must stay put whether the text parses or not.
            Color topBefore = Sky(f).GetColor("_Color2"), bottomBefore = Sky(f).GetColor("_Color1");
            panel.OnUpBgColorEditEnd(text);
            Assert.Equal(text, panel.m_BgUpValue); // remembered either way
            Assert.Equal(parses ? new Color(1f, 128f / 255f, 0f) : topBefore, Sky(f).GetColor("_Color2"));
            Assert.Equal(bottomBefore, Sky(f).GetColor("_Color1"));
        }
    }

    [Fact]
    public void Typing_into_the_lower_field_and_pressing_enter_recolours_the_sky_bottom_through_real_widgets()
    {
        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            // The range `[1..7]` skips the first character of the hex text and takes the next six,
            // which is the form the field shows.
            Assert.Equal(Sky(f).GetColor("_Color1").ToHex()[1..7], panel.m_DownBgColorInputField!.Text);
            f.TapOn(panel.m_DownBgColorInputField.m_Button!);
            Assert.True(panel.m_DownBgColorInputField.IsFocused);
            // One backspace per character of the six-digit text, each followed by its own frames
            // so that they count as separate presses.
            for (int i = 0; i < 6; i++) { f.Input.TapKey(Key.Backspace); f.Step(2); }
            Assert.Equal("", panel.m_DownBgColorInputField.Text);
            f.Input.TypeText("00ff00");
            f.Step();
            f.Input.TapKey(Key.Enter);
            f.Step();
            Assert.False(panel.m_DownBgColorInputField.IsFocused);
            Assert.Equal(Color.Green, Sky(f).GetColor("_Color1"));
            // The text is kept just as typed, lower case and without a hash, rather than rewritten
            // from the parsed colour.
            Assert.Equal("00ff00", panel.m_BgDownValue);
        }
    }

    [Fact]
    public void The_pattern_lists_switch_the_sky_and_the_stage()
    {
        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            panel.m_BgPatternList!.Open();
            f.Step();
            Assert.True(panel.m_BgPatternList.IsOpen);
            // The entry index is the pattern number itself here, so 7 means Pattern7. The level
            // list differs: its index is one below the level.
            panel.m_BgPatternList.Choose(7);
            Assert.Equal(Resources.Load<Material>("Material/Pattern7/Skybox")!.GetColor("_Color2"), Sky(f).GetColor("_Color2"));
            Assert.Equal(7, panel.m_BgPattern);
            // Assigning `value` runs the list's change handler, so the stage switches without a
            // further call; `SetValueWithoutNotify` would move only the selection.
            panel.m_StagePatternList!.value = 9;
            Assert.Equal("Pattern9", f.Main.GetDebugStageMaterial());
            Assert.Equal(9, panel.m_StagePattern);
        }
    }

    [Fact]
    public void Over_play_the_back_key_closes_the_panel_and_the_reskin_shop_without_pausing_and_the_shop_holds_the_tilt()
    {
        // Built without `Open`, because play has to be started first, with the panel still closed.
        var f = new GameFixture(isDebugBuild: true, levels: OneShapeLevels);
        using (f)
        {
            f.StartPlaying();
            DebugUI panel = f.Engine.FindObjectOfType<DebugUI>(includeInactive: true)!;
            InputManager tilt = f.Main.gameContent!.inputManager!;
            f.Input.TapKey(Key.F1);
            f.Step();
            Assert.True(panel.IsShowing);
            f.Input.TapKey(Key.Escape);
            // The extra frame gives a press that closed the panel the chance to reach the pause as
            // well, which the asserts below would then catch.
            f.Step(2);
            Assert.False(panel.IsShowing);
            Assert.False(GamePause.IsPausedIn(f.Engine)); // one press, one meaning
            Assert.False(tilt.isPaused);

            f.Input.TapKey(Key.F1);
            f.Step();
            ReskinShop shop = panel.OpenReskinShop();
            f.Step();
            Assert.True(tilt.isPaused); // a drag over the shop's list does not tilt the shape
            f.Input.TapKey(Key.Escape);
            f.Step(2);
            Assert.False(shop.IsShowing);
            Assert.False(GamePause.IsPausedIn(f.Engine));
            Assert.False(tilt.isPaused);

            // With nothing over the board the back key pauses play, as before.
            f.Input.TapKey(Key.Escape);
            f.Step(2);
            // This is the counterpart to the earlier asserts: without it they would also pass if
            // Escape could not pause the game at all.
            Assert.True(GamePause.IsPausedIn(f.Engine));
        }
    }

    [Fact]
    public void Granted_gems_are_saved_and_survive_the_next_clear()
    {
        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            int before = UserDataUtil.GetCrystalNum();
            panel.OnAddCrystal();
            panel.OnAddCrystal();
            // Two presses give 200, so one grant is worth 100 gems.
            Assert.Equal(before + 200, UserDataUtil.GetCrystalNum());
            UserDataUtil.Load(); // what the file holds
            Assert.Equal(before + 200, UserDataUtil.GetCrystalNum());
            panel.OnClose();
            f.ClearLevel();
            // Clearing a level saves progress too, so the total must come through unchanged,
            // neither rolled back to the count before the grants nor raised.
            Assert.Equal(before + 200, UserDataUtil.GetCrystalNum());

            // Near the top of the range the count stops there instead of wrapping round to nothing.
            UserDataUtil.SetCrystalNum(int.MaxValue - 50);
            // The count is 2147483597 here; adding 100 would pass `int.MaxValue` by 50, so the
            // result has to be held at 2147483647.
            panel.OnAddCrystal();
            Assert.Equal(int.MaxValue, UserDataUtil.GetCrystalNum());
        }
    }

    [Fact]
    public void The_level_list_plays_a_chosen_level_even_below_the_one_reached_and_stays_in_range_past_the_last()
    {
        (GameFixture f, DebugUI panel) = Open(level: 12);
        using (f)
        {
            UserDataUtil.SetCurrentLevel(12, true);
            // The list takes its selection from the stored level when the panel is shown, so the
            // panel is closed and shown again after the level is set.
            panel.OnClose();
            panel.Show();
            Assert.Equal("12", panel.m_LevelList!.SelectedText);
            // Index 2 is level 3. The silent setter only moves the selection; `OnLevel` is what
            // reads it and starts the level.
            panel.m_LevelList.SetValueWithoutNotify(2);
            panel.OnLevel();
            f.Step(3);
            Assert.Equal(3, UserDataUtil.GetCurrentLevel());
            Assert.Equal(3, f.Logic.m_Level);

            // Level 1000 is one past the last entry, so the selection must settle on 999 rather
            // than on an index outside the list.
            UserDataUtil.SetCurrentLevel(1000, true);
            DebugUI again = f.Engine.FindObjectOfType<DebugUI>(includeInactive: true)!;
            again.Show();
            Assert.Equal("999", again.m_LevelList!.SelectedText);
            // Down at the end of the list stays at 999.
            f.Input.TapKey(Key.Down);
            f.Step();
            Assert.Equal("999", again.m_LevelList.SelectedText);
        }
    }

    [Fact]
    public void Play_level_plays_the_level_file_as_it_was_edited_since_it_was_last_played()
    {
        // Level 5 exists for this test only through the file `Lv1/5.txt` in this directory, which
        // the fixture gets as an extra content directory.
        string author = Directory.CreateTempSubdirectory("tolvane-author-").FullName;
        string file = Path.Combine(author, "Lv1", "5.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "test\nBasin 0 0\n");
        (GameFixture f, _) = Open(contentDirs: [author]);
        using (f)
        {
            // Plays level 5, index 4 in the list, from the panel and returns the names of the
            // shapes on the stage. The panel is looked up on each call, so a second run does not
            // rely on one found before the level was played.
            string[] Played()
            {
                DebugUI open = f.Engine.FindObjectOfType<DebugUI>(includeInactive: true)!;
                open.Show();
                open.m_LevelList!.SetValueWithoutNotify(4);
                open.OnLevel();
                f.Step(3);
                Assert.Equal(5, f.Logic.m_Level);
                return [.. f.Stage.m_Shapes.Select(s => s.GameObject.Name)];
            }
            Assert.Single(Played());

            // The author edits the file with the game running and plays it again from the panel.
            File.WriteAllText(file, "test\nBasin 0 0\nBasin 90 0\nBasin 0 0\n");
            // The edited file has three `Basin` lines. A board kept from the first run would still
            // give one shape.
            Assert.Equal(3, Played().Length);
        }
        // Deleted after the `using` block ends, when the engine that reads from the directory has
        // been disposed.
        Directory.Delete(author, recursive: true);
    }

    [Fact]
    public void Unlock_all_stamps_only_the_skins_not_yet_owned_and_saves()
    {
        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            // Skin 41 is marked as owned with a recognisable time, so an unlock that stamped it
            // again would show.
            UserAchievement owned = UserDataUtil.GetUserAchievement(41);
            owned.bClear = true;
            owned.clearedAt = 1234;
            panel.OnUnlock();
            Assert.Equal(1234, UserDataUtil.GetUserAchievement(41).clearedAt);
            int stamp = UserDataUtil.GetUserAchievement(42).clearedAt;
            Assert.True(stamp > 1234);
            Assert.All(Constant.GetAchievementDataList(), d => Assert.True(UserDataUtil.GetUserAchievement(d.id).bClear));
            // The stamp read from skin 42 must match the others, so one unlock uses a single time
            // for the skins it adds. Skin 41 keeps its own 1234, and skin 1 is left out of this
            // comparison.
            Assert.All(Constant.GetAchievementDataList().Where(d => d.id is not (1 or 41)), d => Assert.Equal(stamp, UserDataUtil.GetUserAchievement(d.id).clearedAt));
            UserDataUtil.Load();
            Assert.True(UserDataUtil.GetUserAchievement(72).bClear);
        }
    }

    [Fact]
    public void Reset_all_asks_for_a_second_tap_and_then_forgets_all_progress()
    {
        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            // Progress is planted in three places, the user data, the settings and the static
            // `s_Level`, so a reset that misses one of them is noticed.
            UserDataUtil.SetCurrentLevel(3, true);
            UserDataUtil.SetCrystalNum(77);
            GameSettings.Current.EndlessBest = new EndlessDepth(4, 9);
            GameMain.s_Level = 2;
            f.TapOn(panel.m_ResetAllButton!);
            Assert.True(panel.IsResetArmed);
            Assert.Equal(3, UserDataUtil.GetCurrentLevel());
            // Unconfirmed, it disarms by itself.
            f.Step((int)(DebugUI.RESET_CONFIRM_SECONDS * 60) + 5);
            Assert.False(panel.IsResetArmed);
            // The earlier tap has expired, so this one arms the button again and only the next one
            // confirms.
            f.TapOn(panel.m_ResetAllButton!);
            f.TapOn(panel.m_ResetAllButton!);
            f.Step(3);
            Assert.Equal(1, UserDataUtil.GetCurrentLevel());
            Assert.Equal(0, UserDataUtil.GetCrystalNum());
            Assert.Equal(0, GameMain.s_Level);
            Assert.Equal(default, GameSettings.Current.EndlessBest);
            // Reading the file back shows that the reset was saved and would not be undone by the
            // next load.
            UserDataUtil.Load();
            Assert.Equal(1, UserDataUtil.GetCurrentLevel());
        }
    }

    [Fact]
    public void The_ball_marker_button_shows_the_marker_over_the_ball_and_toggle_ui_keeps_the_shop_away_from_play()
    {
        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            f.TapOn(panel.m_BallMarkerButton!);
            DebugUIOnGame marker = f.Engine.FindObjectOfType<DebugUIOnGame>()!;
            Assert.True(marker.bPlayerMalker);
            Assert.True(marker.ballMarker!.GameObject.ActiveSelf);
            f.Step(2);
            Vector3 ball = Camera.Main!.WorldToScreenPoint(f.Ball.Transform.Position);
            // The marker is placed in screen space, so the ball's world position is projected
            // first and the centres must agree to within a pixel.
            Assert.True(Vector2.Distance(marker.ballMarker.GetScreenRect().Center, new Vector2(ball.X, ball.Y)) < 1f);

            panel.OnClose();
            f.StartPlaying();
            // The first call hides the UI and the second restores it. Restoring must not bring
            // back the idle screen, with its shop button, while the state is still `Playing`.
            panel.OnToggleUI();
            panel.OnToggleUI(); // the UI back on, mid-play
            Assert.False(f.Content.idleUI!.IsShown);
            Assert.Equal(GameState.Playing, f.State);
        }
    }

    [Fact]
    public void The_ad_network_view_lists_the_units_and_forces_load_failures()
    {
        // Loads take 0.1 seconds, about 6 frames at 60 a second, so the 30-frame waits below leave
        // ample time for one to finish or fail.
        var ads = new AdSettings { SdkKey = new string('k', AdSettings.SDK_KEY_LENGTH), InterstitialUnitId = "inter0000000001a", RewardedUnitId = "reward000000001a", BannerUnitId = "banner000000001a", InitLatency = 0f, LoadLatency = 0.1f, ConsentRegion = ConsentRegion.None };
        using var f = new GameFixture(isDebugBuild: true, ads: ads);
        DebugUI panel = f.Engine.FindObjectOfType<DebugUI>(includeInactive: true)!;
        panel.Show();
        AdManager.Initialize();
        f.Step(5);
        panel.OnAdNetwork();
        AdDebugView view = panel.m_AdDebugView!;
        Assert.True(view.IsShowing);
        // Each press moves the fill rate one step along 100 %, 50 %, 0 % and back to 100 %, so two
        // presses are needed to make loads fail.
        view.OnFill(); // 50 %
        view.OnFill(); // 0 %: every load fails
        Assert.Equal(0.0, AdManager.Instance.Network!.Settings.FillRate);
        view.OnLoad();
        f.Step(30);
        // The status text is refreshed by hand before it is read, so it reflects how the load
        // ended.
        view.Refresh();
        Assert.False(AdManager.Instance.Network.IsInterstitialReady(AdManager.ADUNIT_ID_INTER));
        Assert.Contains("Interstitial", view.m_Status!.Text);
        Assert.Contains("Fill 0%", view.m_FillButton!.GameObject.Find("Text")!.GetComponent<Label>()!.Text);
        view.OnFill(); // back to 100 %
        // A new rate does not bring back the loads that failed, so another load is asked for
        // before the unit is expected to be ready.
        view.OnLoad();
        f.Step(30);
        view.Refresh();
        Assert.Contains("READY", view.m_Status.Text);
    }

    [Fact]
    public void The_debug_scene_opens_by_name_and_reloads_once_per_press_of_R()
    {
        using var f = new GameFixture();
        f.Session.LoadScene(DebugScene.SCENE_NAME);
        f.Step(2);
        DebugScene scene = f.Engine.FindObjectOfType<DebugScene>()!;
        Assert.True(scene.m_IdleUI!.IsShown);
        // The counter is static and outlives the scene it counts, so the test compares against its
        // value before the press instead of against zero.
        int reloads = DebugScene.Reloads;
        f.Input.SetKey(Key.R, true);
        f.Step(20);
        f.Input.SetKey(Key.R, false);
        f.Step(2);
        Assert.Equal(reloads + 1, DebugScene.Reloads);
        // The idle screen's shop button opens the reskin shop there.
        DebugScene reloaded = f.Engine.FindObjectOfType<DebugScene>()!;
        // Called on the scene object found after the reload, which shows that the rebuilt idle
        // screen has its shop handler wired again.
        reloaded.m_IdleUI!.m_OnClickShop!();
        Assert.True(reloaded.m_ReskinShop!.IsShowing);
    }

    [Fact]
    public void The_panels_shape_editor_opens_over_the_game_and_leaving_it_comes_back_to_the_game()
    {
        (GameFixture f, DebugUI panel) = Open();
        using (f)
        {
            RectF r = panel.m_EditorButton!.RectTransform.GetScreenRect();
            // Taps the middle of the button's screen rectangle, so the editor opens through real
            // input and not by a direct call.
            f.Input.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            f.Step(2);
            ShapeEditor editor = f.Engine.FindObjectOfType<ShapeEditor>() ?? throw new InvalidOperationException("no editor");
            editor.OnQuit(); // nothing edited: no question
            f.Step(2);
            // Quitting the editor when it was opened from the panel must return to the game and
            // not end the program.
            Assert.False(f.Engine.QuitRequested);
            Assert.NotNull(f.Engine.Services.Find<GameMain>());
        }
    }
}

/// <summary>The skin thumbnail capture.</summary>
public class DebugPlayerScreenshotTests
{
    [Fact]
    public void Every_catalogue_row_is_captured_once_with_its_skin_on_show_into_a_folder_made_for_it()
    {
        using var f = new GameFixture();
        var shots = new List<(string Path, string? Skin)>();
        DebugPlayerScreenshot capture = new GameObject("Stand").AddComponent<DebugPlayerScreenshot>();
        // Notes the skin at the instant the picture would be taken; `_ball` is null if none is on
        // the stand, which the loop below rejects.
        capture.takeScreenshot = path => shots.Add((path, capture._ball?.Name));
        // The count is part of the condition so that a done flag seen before the first picture
        // cannot end the wait. The limit is 400 frames.
        Assert.True(f.StepUntil(() => capture.IsDone && shots.Count > 0, 400));
        List<int> rows = DebugPlayerScreenshot.CatalogueIds();
        // One picture per row, not per distinct id: an id listed twice counts twice, and the loop
        // relies on the pictures coming in row order.
        Assert.Equal(rows.Count, shots.Count);
        string dir = Path.Combine(f.DataDir, "Tolvane", "Resources", "Skins", "Thumbnails");
        Assert.True(Directory.Exists(dir));
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.Equal(Path.Combine(dir, rows[i] + ".png"), shots[i].Path);
            Assert.NotNull(shots[i].Skin); // the skin stood there when its picture was taken
        }
        // Gem skins stand in a retired row too: captured twice, the second picture replacing the first.
        Assert.Equal(2, shots.Count(s => s.Path.EndsWith(Path.DirectorySeparatorChar + "124.png", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_backgrounds_each_skin_gets_one_picture_per_background_each_drawn_before_it_is_taken()
    {
        using var f = new GameFixture();
        var camera = new GameObject("Cam").AddComponent<Camera>();
        var shots = new List<(string Path, Color Background)>();
        DebugPlayerScreenshot capture = new GameObject("Stand").AddComponent<DebugPlayerScreenshot>();
        // Two skins and two backgrounds give four pictures, with the backgrounds running through
        // fully for skin 1 before skin 501 starts.
        capture.ids.AddRange([1, 501]);
        capture.outputDirectory = Path.Combine(f.DataDir, "shots");
        capture.camera = camera;
        capture.backgrounds.Add(("black", Color.Black));
        capture.backgrounds.Add(("white", Color.White));
        // The camera's colour is read when the picture is taken, so a background that was named in
        // the path but not yet set would show up as a mismatch.
        capture.takeScreenshot = path => shots.Add((path, camera.BackgroundColor));
        Assert.True(f.StepUntil(() => capture.IsDone && shots.Count > 0, 100));
        Assert.Equal(["1-black.png", "1-white.png", "501-black.png", "501-white.png"], shots.Select(s => Path.GetFileName(s.Path)));
        Assert.Equal([Color.Black, Color.White, Color.Black, Color.White], shots.Select(s => s.Background));
    }
}
