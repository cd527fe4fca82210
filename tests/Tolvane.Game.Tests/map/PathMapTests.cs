/*
 * Opens the path map at a chosen current level, drives it with injected input, direct calls or a
 * moved camera, and reads the result back from its flags, camera, materials and popup. Nearly
 * every test makes its own MapFixture, whose Path is the live Map3; input and a new camera
 * position take effect only once Step has run frames, while methods called on the map itself are
 * checked at once. The records test starts from a GameFixture instead: it lets the autopilot clear
 * level 1 and then loads the map scene over that progress. The layout tests step two frames and
 * then measure the buttons' screen rectangles in windows of several shapes.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Map;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;

namespace Tolvane.Game.Tests.map;

/// <summary>The path map "Map3": the camera and its pieces, the flags, the drag and coast, the colours and the popup.</summary>
public class PathMapTests
{
    [Fact]
    public void At_level_70_the_camera_starts_on_piece_3_and_the_flags_show_what_is_cleared()
    {
        // The gem records are stored through beforeMap so that they exist when the map dresses its
        // flags; the checks on flags 10 and 11 below read them without a further step.
        using var m = new MapFixture(70, MapScene.PathName, beforeMap: () =>
        {
            // Level 10 with every gem, level 11 with one gem short.
            UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 10, gotCrystals = [.. Enumerable.Range(0, MaxOf(10))] });
            // Math.Max keeps the count from going below zero when level 11 has no gems, as
            // Enumerable.Range throws on a negative count.
            UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 11, gotCrystals = [.. Enumerable.Range(0, Math.Max(0, MaxOf(11) - 1))] });
        });
        Map3 map = m.Path;
        // A piece carries 32 levels, so piece 3 runs from 65 to 96 and holds level 70.
        Assert.Equal(3, Map3.CalcPathNo(70));
        Assert.Equal(11f, map.CameraX, 3);
        Assert.Equal(64f, map.m_MaxCameraX, 3);
        // The five pieces are reused objects in no fixed order, so their numbers are sorted first;
        // a camera on piece 3 has two pieces on either side of it.
        Assert.Equal([1, 2, 3, 4, 5], map.m_MapPaths.Select(p => p!.m_No).Order());
        Assert.All(map.m_MapPaths, p => Assert.True(p!.GameObject.ActiveSelf));
        // Five pieces of 32 flags reach exactly to level 160, so FlagOf has a flag for each level
        // asked here.
        for (int level = 1; level <= 160; level++)
        {
            Map3Flag flag = map.FlagOf(level)!;
            Assert.Equal(level == 70, flag.m_Data.bCurrent);
            Assert.Equal(level == 70, flag.m_Halo!.ActiveSelf);
            // Whether a cleared level reads Clear or Complete hangs on its gems, so here only None
            // is ruled out; levels 10 and 11 settle the two kinds below.
            if (level < 70) Assert.NotEqual(Map3Flag.Type.None, flag.m_Data.type);
            else Assert.Equal(Map3Flag.Type.None, flag.m_Data.type);
        }
        Map3Flag current = map.FlagOf(70)!;
        Assert.Equal(current.m_CurrentColor, current.m_ButtonImage!.Color);
        Assert.True(current.m_Ground!.ActiveSelf);
        Assert.False(map.FlagOf(71)!.m_Ground!.ActiveSelf);
        Assert.Equal(Map3Flag.Type.Complete, map.FlagOf(10)!.m_Data.type);
        Assert.True(map.FlagOf(10)!.m_GoldFlower!.ActiveSelf);
        // With no gems in level 11 there is no such thing as one gem short, so the Clear case can
        // be checked only when the table gives it some.
        if (MaxOf(11) > 0)
        {
            Assert.Equal(Map3Flag.Type.Clear, map.FlagOf(11)!.m_Data.type);
            Assert.True(map.FlagOf(11)!.m_PinkFlower!.ActiveSelf);
        }
    }

    /// <summary>
    /// Reads the gem count from the content's own table, so the expectations follow the data when
    /// it changes. A level without a row counts as 0.
    /// </summary>
    private static int MaxOf(int level)
    {
        var table = new Dictionary<int, int>();
        MapCrystalTable.Parse(File.ReadAllText(Path.Combine(ContentLocator.Find(), "Level3", "crystal.txt")), table);
        return table.GetValueOrDefault(level);
    }

    /// <summary>
    /// The rows fit one rule: the second diamond is lit when every gem is taken, the first when at
    /// least half are. So 1 of 2 lights the first, 1 of 3 does not, and 2 of 3 does.
    /// </summary>
    public static TheoryData<int, int, bool, bool, bool> Diamonds() => new()
    {
        // max, taken, diamond 1 shown, diamond 1 lit, diamond 2 lit (shown when max > 1)
        { 0, 0, false, true, true }, // hidden, but lit by the same rule
        { 1, 0, true, false, false },
        { 1, 1, true, true, true },
        { 2, 0, true, false, false },
        { 2, 1, true, true, false },
        { 3, 1, true, false, false },
        { 3, 2, true, true, false },
        { 3, 3, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Diamonds))]
    public void A_cleared_flags_diamonds_light_as_the_gems_taken_say(int max, int taken, bool shown, bool firstLit, bool secondLit)
    {
        using var m = new MapFixture(70, MapScene.PathName);
        Map3Flag flag = m.Path.FlagOf(5)!;
        // Setup dresses a standing flag again with made-up counts, so the rows do not depend on
        // how many gems level 5 really has.
        flag.Setup(new Map3Flag.Data { level = 5, type = taken == max ? Map3Flag.Type.Complete : Map3Flag.Type.Clear, crystalNum = taken, maxCrystalNum = max }, _ => { });
        Assert.Equal(shown, flag.m_Diamond1!.GameObject.ActiveSelf);
        Assert.Equal(max > 1, flag.m_Diamond2!.GameObject.ActiveSelf);
        Assert.Equal(firstLit ? flag.m_DiamondEnableColor : flag.m_DiamondDisableColor, flag.m_Diamond1.Color);
        // The colour is compared even where the diamond is hidden, so the lighting rule has to run
        // whatever is shown: with 0 of 0 both must carry the enabled colour.
        Assert.Equal(secondLit ? flag.m_DiamondEnableColor : flag.m_DiamondDisableColor, flag.m_Diamond2.Color);
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1280, 720)] // the play area is a strip in the middle: the buttons must follow it
    public void Each_flags_button_stands_over_its_flag_in_any_window(int width, int height)
    {
        using var m = new MapFixture(20, MapScene.PathName, screenWidth: width, screenHeight: height);
        Map3 map = m.Path;
        foreach (int level in new[] { 1, 10, 20 })
        {
            Map3Flag flag = map.FlagOf(level)!;
            // The button belongs over a point BUTTON_HEIGHT above the flag's foot, so that raised
            // point is projected and compared with the button's centre, within 2 pixels.
            Vector3 p = map.m_Camera!.WorldToScreenPoint(flag.Transform.Position + new Vector3(0f, Map3Flag.BUTTON_HEIGHT, 0f));
            Vector2 centre = flag.m_Button!.RectTransform.GetScreenRect().Center;
            Assert.True(MathF.Abs(centre.X - p.X) < 2f, $"level {level}: button at x {centre.X}, flag at x {p.X}");
            // Screen rectangles count y from the top, the camera from the bottom.
            Assert.True(MathF.Abs(centre.Y - p.Y) < 2f || MathF.Abs(centre.Y - (height - p.Y)) < 2f, $"level {level}: button at y {centre.Y}, flag at y {p.Y}");
        }
    }

    [Fact]
    public void The_last_piece_holds_seven_flags_and_a_reused_piece_is_rebuilt_only_when_its_count_changes()
    {
        // 31 full pieces carry 992 levels, which leaves 993 to 999, seven flags, for piece 32.
        using var m = new MapFixture(999, MapScene.PathName);
        Map3 map = m.Path;
        Map3Path last = map.m_MapPaths.Single(p => p!.m_No == 32)!;
        Assert.Equal(7, last.m_Flags.Count);
        Assert.Equal(Enumerable.Range(993, 7), last.m_Flags.Select(f => f.m_Data.level));
        Assert.True(last.m_Flags[^1].m_Data.bCurrent);
        // Pieces past the last level are not shown, even where the camera may go.
        Assert.All(map.m_MapPaths.Where(p => p!.m_No > 32), p => Assert.False(p!.GameObject.ActiveSelf));
        // At the far end of the camera's range the pieces are numbered afresh in the next step,
        // and those past 32 must still stay hidden.
        map.m_Camera!.Transform.Position = map.m_Camera.Transform.Position with { X = map.m_MaxCameraX };
        m.Step();
        Assert.All(map.m_MapPaths.Where(p => p!.GameObject.ActiveSelf), p => Assert.InRange(p!.m_No, 1, 32));

        // Down the chain: the seven-flag piece takes a number of 32 flags and makes them anew; the others only re-dress.
        int rebuildsBefore = last.FlagRebuilds;
        // The rebuild counts are noted after the move above and before the next one, so that only
        // the jump down the chain is measured.
        var others = map.m_MapPaths.Where(p => p != last).ToDictionary(p => p!, p => p!.FlagRebuilds);
        map.SetCameraPos(20);
        m.Step();
        Assert.Equal(32, last.m_Flags.Count);
        Assert.Equal(rebuildsBefore + 1, last.FlagRebuilds);
        // Which number the reused piece gets is left open within a range around 20. The next check
        // derives the first level from it: piece 20 would start at 19 * 32 + 1 = 609.
        Assert.InRange(last.m_No, 17, 22);
        Assert.Equal((last.m_No - 1) * 32 + 1, last.m_Flags[0].m_Data.level);
        // This is an upper bound, as a piece whose flag count changes may rebuild once. The check
        // after it demands that at least one piece came through with no rebuild at all.
        Assert.All(others, kv => Assert.True(kv.Key.FlagRebuilds <= kv.Value + 1));
        Assert.Contains(others, kv => kv.Key.FlagRebuilds == kv.Value && kv.Key.m_No != 0);
        // Five different numbers mean that no two pieces stand for the same stretch of the chain.
        Assert.Equal(5, map.m_MapPaths.Select(p => p!.m_No).Distinct().Count());
    }

    [Fact]
    public void Dragging_up_moves_the_camera_to_lower_x_and_let_go_it_coasts_slowing_by_a_twentieth_a_frame()
    {
        using var m = new MapFixture(200, MapScene.PathName);
        Map3 map = m.Path;
        float x0 = map.CameraX;
        var at = new Vector2(320f, 400f);
        m.Input.PointerDownAt(at);
        // The press gets a frame of its own, so the five moves that follow are each measured as a
        // drag from a known point.
        m.Step();
        for (int i = 0; i < 5; i++)
        {
            m.Input.MoveBy(new Vector2(0f, 40f));
            m.Step();
        }
        // World distance for one pixel of drag in one frame: a sixtieth of a second times 0.4. A
        // step of 40 pixels moves the camera by about 0.267, and five of them by 1.333.
        float t = 1f / 60f * 0.4f;
        Assert.Equal(x0 - 5 * 40f * t, map.CameraX, 3);
        Assert.Equal(40f, map.m_ScrollVelocity, 3);
        m.Input.PointerUp();
        m.Step(); // the release frame still moves with the last step
        // Speed and place are noted after the release frame, because the slowing shows only from
        // the frame after it.
        float v = map.m_ScrollVelocity, x = map.CameraX;
        m.Step();
        Assert.Equal(v * 0.95f, map.m_ScrollVelocity, 3);
        // The speed is cut first and the camera then moves by the reduced value: a speed of 40
        // becomes 38 and moves it 0.253, not 0.267.
        Assert.Equal(x - v * 0.95f * t, map.CameraX, 3);
        // 300 frames at 0.95 each leave about two ten-millionths of the speed, far under the limit
        // checked next.
        m.Step(300);
        Assert.True(MathF.Abs(map.m_ScrollVelocity) < 0.01f);
        Assert.True(map.CameraX < x0);
        Assert.Null(map.m_Popup!.IsOpen ? map.m_Popup : null); // the drag opened no popup

        // A wheel notch away from the player coasts the camera on along the chain.
        float before = map.CameraX;
        m.Input.Scroll(1f);
        m.Step(300);
        Assert.InRange(map.CameraX - before, 2f, 6f);
    }

    [Fact]
    public void A_drag_step_is_capped_and_the_camera_stays_in_its_range()
    {
        using var m = new MapFixture(40, MapScene.PathName);
        Map3 map = m.Path;
        m.Input.PointerDownAt(new Vector2(320f, 100f));
        m.Step();
        m.Input.MoveBy(new Vector2(0f, 900f)); // one huge step counts as 200 pixels
        m.Step();
        Assert.Equal(200f, map.m_ScrollVelocity, 3);
        // Each large move is again cut to 200 pixels, about 1.33 units, and the small moves back
        // hardly count against it. The loop ends on an even i, so the last move presses the camera
        // against its lower end.
        for (int i = 0; i < 41; i++)
        {
            m.Input.MoveBy(new Vector2(0f, i % 2 == 0 ? 800f : -10f));
            m.Step();
        }
        Assert.Equal(map.MIN_CAMERA_X, map.CameraX, 3);
        m.Input.PointerUp();
        // The coast has to be over before the camera is placed by hand, or the leftover speed
        // would carry it off the chosen spot.
        m.Step(400); // the coast dies out
        // Only 0.1 is left before the upper end, while the drag below, even cut to 200 pixels,
        // would go 1.33; so the camera can land on the limit only by being held there.
        map.m_Camera!.Transform.Position = map.m_Camera.Transform.Position with { X = map.m_MaxCameraX - 0.1f };
        m.Input.PointerDownAt(new Vector2(320f, 900f));
        m.Step();
        m.Input.MoveBy(new Vector2(0f, -600f));
        m.Step();
        Assert.Equal(map.m_MaxCameraX, map.CameraX, 3);
        m.Input.PointerUp();
        m.Step();
    }

    [Fact]
    public void Colours_blend_between_stops_a_third_of_a_piece_apart()
    {
        using var m = new MapFixture(70, MapScene.PathName);
        Map3 map = m.Path;
        // A piece is 19 units long and carries three colour stops, so they stand about 6.33 apart,
        // counted from x = -24.
        float d = 19f / 3f;
        // Half-way between stop 1 and stop 2.
        map.m_Camera!.Transform.Position = map.m_Camera.Transform.Position with { X = -24f + d * 1.5f };
        // UpdateColor is called directly, with no frame in between, so nothing can move the camera
        // off the spot just set.
        map.UpdateColor();
        Color expectTop = Color.Lerp(map.m_TopColors[1], map.m_TopColors[2], 0.5f);
        Color expectFog = Color.Lerp(map.m_FrontBottomColors[1], map.m_FrontBottomColors[2], 0.5f);
        // The sky's upper colour runs one stop ahead: where the other colours blend stops 1 and 2,
        // it blends 2 and 3.
        Color expectSkyTop = Color.Lerp(map.m_FrontTopColors[2], map.m_FrontTopColors[3], 0.5f);
        Map3Path path = map.m_MapPaths.First(p => p!.GameObject.ActiveSelf)!;
        AssertClose(expectTop, path.m_Material!.GetColor("_TopColor"));
        AssertClose(expectFog, m.Engine.Renderer.Settings.FogColor);
        AssertClose(expectFog, m.Engine.Renderer.Settings.AmbientLight);
        AssertClose(expectSkyTop, path.m_SkyboxMaterial!.GetColor("_Color2"));
        AssertClose(expectFog, path.m_SkyboxMaterial.GetColor("_Color1"));
        // Before the chain's start the first stop holds.
        map.m_Camera.Transform.Position = map.m_Camera.Transform.Position with { X = -25f };
        map.UpdateColor();
        AssertClose(map.m_TopColors[0], path.m_Material.GetColor("_TopColor"));
    }

    /// <summary>
    /// Compares the summed difference of red, green and blue, which leaves room for rounding in the
    /// blend; alpha is not compared.
    /// </summary>
    private static void AssertClose(Color want, Color got)
    {
        Assert.InRange(MathF.Abs(want.R - got.R) + MathF.Abs(want.G - got.G) + MathF.Abs(want.B - got.B), 0f, 0.003f);
    }

    [Fact]
    public void A_tapped_flag_opens_the_popup_play_starts_once_and_closing_brings_the_current_button_back()
    {
        using var m = new MapFixture(70, MapScene.PathName);
        Map3 map = m.Path;
        // The buttons have to be placed on screen before one can be tapped, which is why frames
        // run first.
        m.Step(2);
        Map3Flag flag = map.FlagOf(66)!;
        Assert.True(flag.m_Button!.GameObject.ActiveSelf, "flag 66 has no button on screen");
        m.TapOn(flag.m_Button);
        Map3Popup popup = map.m_Popup!;
        Assert.True(popup.IsOpen);
        Assert.Equal(66, popup.m_Level);
        Assert.Contains("66", popup.m_LevelText!.Text, StringComparison.Ordinal);
        // The current-level button is hidden as long as the popup is open and comes back when it
        // closes, so both states are checked around the Escape key.
        Assert.False(map.m_CurrentButton!.GameObject.ActiveSelf);
        m.Input.TapKey(Key.Escape);
        m.Step(2);
        Assert.False(popup.IsOpen);
        Assert.True(map.m_CurrentButton.GameObject.ActiveSelf);
        // Escape closes the popup and nothing else: the map is still the active scene.
        Assert.Equal(MapScene.PathName, m.Engine.Scenes.ActiveScene);

        // A level above the current one opens nothing; the current-level button opens the current level.
        map.OnFlagClick(71);
        Assert.False(popup.IsOpen);
        m.TapOn(map.m_CurrentButton);
        Assert.True(popup.IsOpen);
        Assert.Equal(70, popup.m_Level);

        // Loads are listed from here on. Both clicks arrive before the next frame, so a single
        // entry shows that the second one was ignored while the first load was pending.
        List<string> loads = m.LoadsFromNow();
        map.OnPopupClick(70);
        map.OnPopupClick(70);
        m.Step(2);
        Assert.Equal([GameScene.Name], loads);
        Assert.Equal(70, m.Game.Logic.m_Level);
        Assert.Equal(0, GameMain.s_Level);
    }

    [Fact]
    public void The_popup_shows_no_gem_count_for_a_level_without_gems_and_a_missing_table_is_no_fault()
    {
        // Declared before the fixture and therefore disposed after it, so the content folder
        // outlives the map that reads from it.
        using var content = new ContentVariant().Without("Level3/crystal.txt");
        using var m = new MapFixture(40, MapScene.PathName, contentRoot: content.Root);
        Map3 map = m.Path;
        Assert.All(Enumerable.Range(1, 39), l => Assert.Equal(0, map.FlagOf(l)!.m_Data.maxCrystalNum));
        map.OnFlagClick(12);
        Assert.Equal("", map.m_Popup!.m_CrystalText!.Text);
        Assert.False(map.m_Popup.m_CrystalImage!.GameObject.ActiveSelf);
        // Show takes the counts as arguments, so 1 of 3 must bring text and picture back although
        // the table is missing.
        map.m_Popup.Show(12, 1, 3, _ => { });
        Assert.Equal("1/3", map.m_Popup.m_CrystalText.Text);
        Assert.True(map.m_Popup.m_CrystalImage.GameObject.ActiveSelf);
    }
}

/// <summary>The path map's popup shows a cleared level's records and plays its best run back, as the grid map's dialog does.</summary>
public class PathMapRecordsTests
{
    [Fact]
    public void A_cleared_levels_popup_shows_its_best_time_and_watch_plays_it_back_to_the_path_map()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        Replay run = Tolvane.Game.Tests.records.ReplayTests.ClearOnce(game);
        // The best run may become watchable only some frames after the clear, so the game runs on
        // for up to 600 frames until it is.
        Assert.True(game.StepUntil(() => ReplayPlayer.CanWatch(1), 600), "the clear left no best run to watch");
        // The autopilot is switched off and the pointer released, so neither goes on steering or
        // pressing once the map is loaded.
        game.Engine.FindObjectOfType<Autopilot>()!.Enabled = false;
        game.Input.PointerUp();
        // With level 2 as the current one, level 1 counts as cleared and level 2 as open but not
        // yet played, which gives the test one popup of each kind.
        UserDataUtil.SetCurrentLevel(2, true);
        game.Engine.Scenes.LoadNow(MapScene.PathName);
        game.Step(2);
        Map3 map = game.Engine.FindObjectOfType<Map3>()!;

        map.OnFlagClick(2);
        Map3Popup popup = map.m_Popup!;
        Assert.Equal(Language.Get("records_none"), popup.recordText!.Text);
        Assert.False(popup.WatchButton!.GameObject.ActiveSelf);
        popup.Close();

        map.OnFlagClick(1);
        game.Step();
        Assert.Contains(LevelRecords.FormatSteps(run.ClearSteps), popup.recordText.Text, StringComparison.Ordinal);
        Assert.True(popup.WatchButton.GameObject.ActiveInHierarchy);
        // Only the horizontal order is checked: the right edge of the watch button may at most
        // touch the left edge of the play button.
        RectF watch = popup.WatchButton.RectTransform.GetScreenRect(), play = popup.PlayButton!.RectTransform.GetScreenRect();
        Assert.True(watch.X + watch.Width <= play.X, "watch and play overlap");

        var loads = new List<string>();
        game.Engine.Scenes.SceneLoaded += loads.Add;
        popup.OnWatch();
        popup.OnWatch(); // a second tap in the same frame starts nothing more
        game.Step(2);
        Assert.Equal([GameScene.Name], loads);
        // The wait allows the run's own recorded frames plus 600 more for loading and for the way
        // back to the map.
        Assert.True(game.StepUntil(() => game.Engine.Scenes.ActiveScene == MapScene.PathName, run.FrameSteps.Count + 600), "the replay did not end on the path map");
    }
}

/// <summary>The path map's flag buttons as the player sees them: the first levels apart, none over the bar.</summary>
public class PathMapFlagLayoutTests
{
    [Theory]
    [InlineData(640, 1136)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 720)]
    public void The_first_five_flags_stand_apart_and_no_button_stands_in_the_bar(int width, int height)
    {
        using var m = new MapFixture(1, MapScene.PathName, screenWidth: width, screenHeight: height);
        Map3 map = m.Path;
        m.Step(2);
        var rects = new List<RectF>();
        for (int level = 1; level <= 5; level++)
        {
            Button button = map.FlagOf(level)!.m_Button!;
            Assert.True(button.GameObject.ActiveInHierarchy, $"level {level}'s button is not shown");
            rects.Add(button.RectTransform.GetScreenRect());
        }
        for (int i = 1; i < rects.Count; i++)
        {
            // Neighbours may touch at their rims; each keeps at least two thirds of its face clear of the one before.
            Vector2 a = rects[i - 1].Center, b = rects[i].Center;
            // The distance between centres is divided by the mean width, so 1 means touching rims.
            // For two buttons 100 pixels wide the centres must be more than 68 apart.
            float apart = Vector2.Distance(a, b) / ((rects[i - 1].Width + rects[i].Width) * 0.5f);
            Assert.True(apart > 0.68f, $"levels {i} and {i + 1} are only {apart:0.00} of a button apart");
        }

        // Nor under the medal count that hangs below the bar.
        Transform barObject = map.backButton!.RectTransform.Transform.Parent!;
        RectF bar = barObject.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        // The limit is the smaller Y of the bar and the medal count, whichever a button would meet
        // first.
        float ceiling = MathF.Min(bar.Y, barObject.GameObject.GetComponentInChildren<MedalTally>()!.GetComponent<RectTransform>()!.GetScreenRect().Y);
        for (int level = 1; level <= 160; level++)
        {
            if (map.FlagOf(level)?.m_Button is not { GameObject.ActiveInHierarchy: true } button) continue;
            RectF r = button.RectTransform.GetScreenRect();
            // The button's centre is what counts, so its rim may reach past the limit by up to
            // half its height.
            Assert.True(r.Y + r.Height * 0.5f <= ceiling, $"level {level}'s button stands in the bar or over the medal count");
        }
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 720)]
    public void Far_down_the_chain_no_button_stands_mostly_over_another(int width, int height)
    {
        using var m = new MapFixture(120, MapScene.PathName, screenWidth: width, screenHeight: height);
        Map3 map = m.Path;
        m.Step(2);
        var shown = new List<(int Level, RectF Rect, float Depth)>();
        for (int level = 1; level <= 999; level++)
        {
            // Levels whose piece is not in use have no flag, and the pattern skips them along with
            // hidden buttons, so all 999 levels can be asked.
            if (map.FlagOf(level) is not { m_Button.GameObject.ActiveInHierarchy: true } flag) continue;
            float depth = map.m_Camera!.WorldToScreenPoint(flag.Transform.Position + new Vector3(0f, Map3Flag.BUTTON_HEIGHT, 0f)).Z;
            shown.Add((level, flag.m_Button!.RectTransform.GetScreenRect(), depth));
        }
        // Without a fair number of buttons the pair check below would pass with nothing compared.
        Assert.True(shown.Count > 20, $"{width}x{height}: only {shown.Count} buttons shown");
        foreach (var a in shown)
        {
            foreach (var b in shown)
            {
                // The near half of the view keeps every button; beyond it, a further one keeps clear of a nearer one.
                if (b.Depth <= a.Depth || b.Depth < Map3Flag.NEAR || b.Level == 120) continue;
                // The overlap is positive only when the rims cross: widths of 100 and 80 with
                // centres 70 apart overlap by 90 - 70 = 20. The limit is a share of the smaller
                // button plus half a pixel for rounding.
                float overlap = (a.Rect.Width + b.Rect.Width) * 0.5f - Vector2.Distance(a.Rect.Center, b.Rect.Center);
                float allowed = Map3FlagSpacing.OVERLAP * MathF.Min(a.Rect.Width, b.Rect.Width) + 0.5f;
                Assert.True(overlap <= allowed, $"{width}x{height}: level {b.Level} overlaps level {a.Level} by {overlap:0} px");
            }
        }
    }
}
