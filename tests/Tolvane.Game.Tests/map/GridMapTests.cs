/*
 * Runs the grid map through MapFixture, which opens the map scene for a given current level, and
 * checks layout, scrolling, the level dialog and the ways in and out. Taps, keys, drags and wheel
 * notches go in through the injected input and take effect only when frames are stepped. Tests
 * that tap or measure a place call SettleGlide first, since the map moves by itself after opening.
 * Scene changes also need a step or two before the new scene can be inspected. Later classes cover
 * replays started from the dialog, wide windows, section headers and the view switch's icon.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Map;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;

namespace Tolvane.Game.Tests.map;

/// <summary>The grid map "Map2": its sections and buttons, the level dialog, play, the ways back, the glide and the wheel.</summary>
public class GridMapTests
{
    /// <summary>
    /// Sections hold ten levels, and the map is built past the current one: level 37 lies in
    /// section 3 and the last section is 5. Level 1 still gets sections up to 4. The section index
    /// stops at 99, but the height steps up once more at 980, and the buttons stop at 999.
    /// </summary>
    public static TheoryData<int, int, float, int> Players() => new()
    {
        // current level, last section built, content height, buttons
        { 1, 4, 4 * 511f + 1022f, 1 },
        { 37, 5, 5 * 511f + 1022f, 37 },
        { 979, 99, 99 * 511f + 1022f, 979 },
        { 980, 99, 100 * 511f + 1022f, 980 },
        { 1000, 99, 100 * 511f + 1022f, 999 },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void Sections_and_buttons_follow_the_current_level(int current, int lastSection, float height, int buttons)
    {
        using var m = new MapFixture(current);
        Map2 map = m.Grid;
        // Indexes start at 0, so last section 5 means six sections, each with one child in the
        // tile view and one in the background view.
        Assert.Equal(lastSection + 1, map.SectionCount);
        Assert.Equal(lastSection + 1, map.mapView!.Transform.ChildCount);
        Assert.Equal(lastSection + 1, map.bgView!.Transform.ChildCount);
        // The bottom padding is extra room on top of the sections, so it is taken off before
        // comparing with the height that ContentHeight works out from the level alone.
        Assert.Equal(height, map.scrollContent!.Height - map.contentBottomPad, 0.01f);
        Assert.Equal(height, Map2.ContentHeight(current), 0.01f);
        Assert.Equal(buttons, map.Grids.Count);
        // The list must be in level order with no gaps, from 1 up.
        Assert.Equal(Enumerable.Range(1, buttons), map.Grids.Select(g => g.m_Level));
        Assert.All(map.Grids, g => Assert.Equal(g.m_Level % 5 == 0, g.IsBoss));
        // Past the last level every button is a cleared one.
        Assert.Equal(current <= 999 ? [current] : [], map.Grids.Where(g => g.IsCurrent).Select(g => g.m_Level));
    }

    [Fact]
    public void Level_37_has_boss_buttons_on_30_and_35_and_each_button_sits_in_its_section()
    {
        using var m = new MapFixture(37);
        Map2 map = m.Grid;
        Assert.True(map.GridOf(30)!.IsBoss);
        Assert.True(map.GridOf(35)!.IsBoss);
        Assert.False(map.GridOf(37)!.IsBoss);
        Assert.Equal(new Vector2(104f, 104f), RectTransform.Ensure(map.GridOf(35)!.GameObject).SizeDelta);
        Assert.Equal("37", map.GridOf(37)!.NumberLabel!.Text);
        // Each button's disc lies on its own section's tile, which its grid put one row above the last.
        foreach (Map2Grid g in map.Grids)
        {
            // Subtracting 1 keeps the tens with their own section: level 10 gives 9 / 10 = 0 and
            // level 11 gives 1.
            int section = (g.m_Level - 1) / 10;
            RectF tile = RectTransform.Ensure(map.mapView!.Transform.GetChild(section).GetChild(0).GameObject).GetScreenRect();
            Vector2 disc = g.Button!.RectTransform.GetScreenRect().Center;
            Assert.True(tile.Contains(disc), $"level {g.m_Level} at {disc}, its tile {tile}");
        }
        RectF tile0 = map.mapView!.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        RectF tile3 = map.mapView.Transform.GetChild(3).GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen y counts upwards, so section 3 stands three tile heights above section 0.
        Assert.Equal(3 * tile0.Height, tile3.Y - tile0.Y, 0.5f);
        // Section 0's background is twice as tall and stands at the bottom; the others one section above their tile.
        RectTransform bg0 = RectTransform.Ensure(map.bgView!.Transform.GetChild(0).GameObject);
        RectTransform bg3 = RectTransform.Ensure(map.bgView.Transform.GetChild(3).GameObject);
        // Section 0 covers 0 to 1022, which is two sections, so section i starts at (i + 1) * 511:
        // section 3 starts at 2044.
        Assert.Equal((0f, 1022f), (bg0.AnchoredPosition.Y, bg0.Height));
        Assert.Equal((4 * 511f, 511f), (bg3.AnchoredPosition.Y, bg3.Height));
    }

    [Fact]
    public void A_buttons_gem_mark_hangs_centred_under_its_disc_as_wide_as_its_count()
    {
        using var m = new MapFixture(37);
        m.SettleGlide();
        // New buttons go into the parent of an existing one, so they are laid out on the live map
        // at the same scale as the real ones.
        RectTransform holder = m.Grid.GridOf(37)!.Button!.RectTransform.Parent!;
        (RectF Disc, RectF Mark, RectF Gem, RectF Count) Marked(int taken, int max)
        {
            GameObject go = m.Grid.gridTemplate!.Instantiate(holder.Transform);
            Map2Grid grid = go.GetComponent<Map2Grid>() ?? go.AddComponent<Map2Grid>();
            grid.Setup(1, _ => { });
            grid.Dress(false, taken, max);
            m.Step();
            RectF Rect(string path) => go.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
            return (grid.Button!.RectTransform.GetScreenRect(), Rect("Gems"), Rect("Gems/Gem"), Rect("Gems/Count"));
        }
        var small = Marked(0, 1);
        var wide = Marked(12, 12);
        foreach (var (disc, mark, gem, count) in (ReadOnlySpan<(RectF, RectF, RectF, RectF)>)[small, wide])
        {
            Assert.Equal(disc.Center.X, mark.Center.X, 0.5f);
            Assert.Equal(disc.Y, mark.YMax, 0.5f); // just under the disc (y up)
            // From left to right the mark has its edge, the gem, the count and its other edge; the
            // gem may touch the count but not cover it.
            Assert.True(gem.XMax <= count.X && mark.X < gem.X && count.XMax < mark.XMax, $"gem {gem}, count {count} in {mark}");
        }
        // Five characters against three must make the mark clearly wider, so a fixed width would
        // fail here.
        Assert.True(wide.Mark.Width > small.Mark.Width + 10f, $"12/12 in {wide.Mark.Width}, 0/1 in {small.Mark.Width}");
    }

    [Fact]
    public void Only_the_sections_in_sight_stay_switched_on_as_the_map_scrolls()
    {
        using var m = new MapFixture(999);
        m.SettleGlide();
        Map2 map = m.Grid;
        // A range and not an exact count, since how many sections are in sight depends on where
        // the scroll position cuts them.
        Assert.InRange(map.ShownSections, 2, 6);
        Assert.True(map.GridOf(999)!.GameObject.ActiveInHierarchy);
        Assert.False(map.GridOf(1)!.GameObject.ActiveInHierarchy);
        m.ShowLevel(1);
        // Sections are switched both ways: the ones scrolled to come on again, and those left
        // behind go off.
        Assert.True(map.GridOf(1)!.GameObject.ActiveInHierarchy);
        Assert.False(map.GridOf(999)!.GameObject.ActiveInHierarchy);
        Assert.InRange(map.ShownSections, 2, 6);
    }

    [Fact]
    public void Colours_cycle_solid_then_blend_into_the_next_and_back_to_the_first()
    {
        Color a = new(1f, 0f, 0f), b = new(0f, 1f, 0f), c = new(0f, 0f, 1f);
        using var m = new MapFixture(60);
        // A map with three colours, built by hand on the running engine.
        var root = new GameObject("ColourMap");
        // Inactive while the component is added, so the three colours are in place before the map
        // wakes and builds its colour pairs from them.
        root.SetActive(false);
        Map2 map = root.AddComponent<Map2>();
        map.colors = [a, b, c];
        root.SetActive(true);
        (Color, Color)[] expected = [(a, a), (a, b), (b, b), (b, c), (c, c), (c, a), (a, a)];
        // Three colours give six pairs: even places hold one colour twice, odd places blend into
        // the next, and the last blends c back into a.
        Assert.Equal(expected[..6], map.colorList.Select(p => (p[0], p[1])));
        for (int i = 0; i < 7; i++) map.CreateMap(i);
        for (int i = 0; i < 7; i++)
        {
            // Section 6 takes index 6 % 6 = 0. The tile material holds the same pair as the
            // background with the two properties swapped.
            Material bg = map.bgMaterialMap[i % 6], tile = map.mapMaterialMap[i % 6];
            Assert.Equal(expected[i], (bg.GetColor("_Color"), bg.GetColor("_Color2")));
            Assert.Equal(expected[i], (tile.GetColor("_Color2"), tile.GetColor("_Color")));
        }
        Assert.Equal(6, map.bgMaterialMap.Count); // section 6 reuses section 0's material
    }

    [Fact]
    public void The_map_opens_low_and_glides_up_to_the_current_section_and_a_drag_takes_over()
    {
        // Only one frame has passed, so the scroll position is still close to where the glide
        // begins.
        using var m = new MapFixture(37, frames: 1);
        Map2 map = m.Grid;
        ScrollRect scroll = map.scrollRect!;
        (float open, float target) = map.OpeningPositions(37);
        // Level 37 has 5 * 511 + 1022 = 3577 units of sections plus the padding. Only h - view of
        // that can be scrolled, which is why offsets are divided by it to get a position from 0
        // (bottom) to 1 (top).
        float h = 5 * 511f + 1022f + map.contentBottomPad, view = map.VisibleHeight;
        float centre = map.contentBottomPad + map.PlaceY(37) - view * 0.5f;
        // The glide begins 2.5 sections, 1277.5 units, below the place that centres the level.
        // Clamping keeps low levels from opening beneath the bottom.
        Assert.Equal(Math.Clamp((centre - 2.5f * 511f) / (h - view), 0f, 1f), open, 3);
        Assert.Equal(Math.Clamp(centre / (h - view), 0f, 1f), target, 3);
        Assert.True(target > open);
        Assert.Equal(open, scroll.VerticalNormalizedPosition, 2);
        m.Step(60 * 3);
        Assert.Equal(target, scroll.VerticalNormalizedPosition, 3);
        Assert.False(map.OpeningGlide!.IsActive);
        // The current level ends in the middle of the view.
        RectF viewRect = scroll.Viewport!.GetScreenRect(), button = map.GridOf(37)!.Button!.RectTransform.GetScreenRect();
        Assert.InRange(button.Center.Y, viewRect.Center.Y - 2f, viewRect.Center.Y + 2f);

        // Opened again, a drag during the glide stops it where the finger holds the map.
        m.Engine.Scenes.LoadNow(MapScene.Name);
        // Twenty frames are few enough that the glide is still under way when the finger comes
        // down.
        m.Step(20);
        map = m.Grid;
        Vector2 at = map.scrollRect!.Viewport!.GetScreenRect().Center;
        m.Input.PointerDownAt(at);
        m.Step();
        // The move must be long enough to count as a drag and not a tap; the assertion on
        // IsDragging confirms it.
        m.Input.MoveBy(new Vector2(0f, -60f));
        m.Step(2);
        Assert.True(map.scrollRect.IsDragging);
        Assert.False(map.OpeningGlide!.IsActive);
        float held = map.scrollRect.VerticalNormalizedPosition;
        m.Step(30);
        // Held for half a second without moving: a glide still running underneath would shift the
        // position.
        Assert.Equal(held, map.scrollRect.VerticalNormalizedPosition, 4);
        m.Input.PointerUp();
        m.Step();
    }

    [Fact]
    public void The_mouse_wheel_glides_the_map_and_notches_add_up()
    {
        using var m = new MapFixture(120);
        m.SettleGlide();
        ScrollRect scroll = m.Grid.scrollRect!;
        RectTransform content = scroll.Content!;
        // The wheel acts on what lies under the pointer, so it is placed over the map first.
        m.Input.MoveTo(scroll.Viewport!.GetScreenRect().Center);
        float y0 = content.AnchoredPosition.Y;
        m.Input.Scroll(-1f); // towards the player: further down the map shows, the content moves up
        m.Step();
        Assert.True(scroll.Velocity > 0f);
        m.Step(120);
        float one = content.AnchoredPosition.Y - y0;
        // Easing may end a little short of or beyond the full distance, so a band from 0.8 to 1.05
        // of one notch is accepted.
        Assert.InRange(one, scroll.WheelDistance * 0.8f, scroll.WheelDistance * 1.05f);
        m.Input.Scroll(2f);
        m.Step();
        m.Input.Scroll(1f);
        m.Step(150);
        // Notches of 2 and 1, the second sent while the first still glides, must sum to about 3
        // the other way. If the later one replaced the earlier, the map would move by only 1.
        Assert.InRange(content.AnchoredPosition.Y - y0, one - 3.1f * scroll.WheelDistance, one - 2.4f * scroll.WheelDistance);
    }

    /// <summary>
    /// The full icon needs all gems taken, the plain one a maximum above zero that is not reached.
    /// A maximum of 0 and a missing line look alike: no icon and no text.
    /// </summary>
    public static TheoryData<string, int, bool, bool, string> Dialogs() => new()
    {
        // table line, gems taken, plain icon, full icon, gem text
        { "12 2", 1, true, false, "1/2" },
        { "12 2", 2, false, true, "2/2" },
        { "12 0", 0, false, false, "" },
        { "", 0, false, false, "" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_tapped_level_opens_the_dialog_with_its_gems_out_of_the_tables_maximum(string line, int taken, bool plain, bool full, string text)
    {
        // The lines for 11 and 13 stay in place, so a mix-up with a neighbouring level would show
        // as a maximum of 3 or 1.
        using var content = new ContentVariant().With("Lv1/crystal.txt", "11 3\n" + line + "\n13 1\n");
        using var m = new MapFixture(20, contentRoot: content.Root, beforeMap: () =>
        {
            // Taking n gems stores the indexes 0 to n - 1. With 0 nothing is stored, which covers
            // a level without any record.
            if (taken > 0) UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = 12, gotCrystals = [.. Enumerable.Range(0, taken)] });
        });
        m.SettleGlide();
        m.TapLevel(12);
        MapDialog dialog = m.Grid.mapDialog!;
        Assert.True(dialog.IsOpen);
        Assert.Equal(12, dialog.m_Level);
        Assert.Contains("12", dialog.levelText!.Text, StringComparison.Ordinal);
        Assert.Equal((plain, full, text), (dialog.crystalImage!.GameObject.ActiveSelf, dialog.crystalFullImage!.GameObject.ActiveSelf, dialog.crystalText!.Text));
        Assert.Equal(text.Length > 0, m.Grid.GridOf(12)!.GemLabel != null);
    }

    [Fact]
    public void Bad_table_lines_are_skipped_and_a_missing_table_leaves_the_map_without_gem_counts()
    {
        var into = new Dictionary<int, int>();
        // Six lines are refused: a double space, a lone number, a negative count, a leading space
        // and two that are not numbers. Blank lines are not counted. Extra words, a carriage
        // return and a plus sign are accepted, and the second line for level 1 replaces its 2 with
        // 5.
        int bad = MapCrystalTable.Parse("1 2\n2 3 extra\n3  4\n4\n\n5 -1\n 6 1\n7 2\r\n+8 1\n1 5\nx 1\n9 y\n", into);
        Assert.Equal(6, bad);
        Assert.Equal(new Dictionary<int, int> { [1] = 5, [2] = 3, [7] = 2, [8] = 1 }, into);

        using var content = new ContentVariant().Without("Lv1/crystal.txt");
        using var m = new MapFixture(15, contentRoot: content.Root);
        Assert.False(m.Grid.HasCrystalTable);
        Assert.Equal(15, m.Grid.Grids.Count);
        Assert.All(m.Grid.Grids, g => Assert.Null(g.GemLabel));
        m.SettleGlide();
        m.TapLevel(3);
        Assert.Equal("", m.Grid.mapDialog!.crystalText!.Text);
        Assert.False(m.Grid.mapDialog.crystalImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Play_loads_the_game_on_that_level_once_however_often_it_is_tapped_and_the_pick_is_used_once()
    {
        using var m = new MapFixture(37);
        m.SettleGlide();
        m.TapLevel(21);
        // Listening starts after the map has opened, so the list holds just the loads that the
        // taps cause.
        List<string> loads = m.LoadsFromNow();
        Assert.True(m.Grid.mapDialog!.IsOpen);
        m.Grid.OnPlayClick(21);
        m.Grid.OnPlayClick(21);
        m.Step(2);
        Assert.Equal([GameScene.Name], loads);
        // Playing an older level does not lower progress: level 21 runs while the stored level
        // stays 37.
        Assert.Equal(21, m.Game.Logic.m_Level);
        Assert.Equal(0, GameMain.s_Level); // used: a later load of the game scene starts at the stored level
        Assert.Equal(37, UserDataUtil.GetCurrentLevel());

        m.Engine.Scenes.LoadNow(GameScene.Name);
        m.Step();
        Assert.Equal(37, m.Game.Logic.m_Level);
    }

    [Fact]
    public void Levels_above_the_current_one_are_ignored_at_the_button_and_at_play()
    {
        using var m = new MapFixture(8);
        List<string> loads = m.LoadsFromNow();
        // The handlers are called directly, because no button for level 9 exists to tap; the limit
        // must hold in them as well as in the layout.
        m.Grid.OnGridClick(9);
        Assert.False(m.Grid.mapDialog!.IsOpen);
        m.Grid.OnPlayClick(9);
        m.Step(2);
        Assert.Empty(loads);
        Assert.Null(m.Grid.GridOf(9));
    }

    [Fact]
    public void The_back_key_closes_the_dialog_first_then_returns_to_the_game_and_the_back_button_does_too()
    {
        using var m = new MapFixture(37);
        m.SettleGlide();
        m.TapLevel(36);
        Assert.True(m.Grid.mapDialog!.IsOpen);
        // One press does one thing: it closes the dialog and leaves the map open, and a second
        // press is needed to leave.
        m.Input.TapKey(Key.Escape);
        m.Step(2);
        Assert.False(m.Grid.mapDialog.IsOpen);
        Assert.NotNull(m.Engine.FindObjectOfType<Map2>());
        m.Input.TapKey(Key.Escape);
        m.Step(3);
        Assert.Null(m.Engine.FindObjectOfType<Map2>());
        Assert.Equal(37, m.Game.Logic.m_Level);

        m.Engine.Scenes.LoadNow(MapScene.Name);
        m.Step(2);
        m.TapOn(m.Grid.backButton!);
        m.Step(2);
        Assert.Null(m.Engine.FindObjectOfType<Map2>());
        Assert.Equal(GameScene.Name, m.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Leaving_during_the_glide_leaves_no_tween_running_and_the_save_untouched()
    {
        using var m = new MapFixture(300, frames: 1, beforeMap: () =>
        {
            UserDataUtil.Save();
            // Makes memory differ from the file, so an unwanted save on the way out would change
            // the file and be noticed.
            UserDataUtil.SetSeOn(!UserDataUtil.IsSeOn()); // changed in memory, not yet saved
        });
        string save = File.ReadAllText(UserDataUtil.SAVE_PATH);
        bool se = UserDataUtil.IsSeOn();
        m.Step(10);
        // Kept in a variable, because the map that owns the tween is gone by the time it is
        // checked again.
        Tween glide = m.Grid.OpeningGlide!;
        Assert.True(glide.IsActive);
        m.Input.TapKey(Key.Escape);
        m.Step(4);
        Assert.Equal(GameScene.Name, m.Engine.Scenes.ActiveScene);
        Assert.False(glide.IsActive);
        int afterMap = m.Engine.Tweens.ActiveCount;
        // The game scene runs tweens of its own; the map must leave none beside them (the halo's loop included).
        m.Engine.Scenes.LoadNow(GameScene.Name);
        // A game scene loaded with no map before it gives the normal number of tweens; a higher
        // count after the map would be ones it left behind.
        m.Step(3);
        Assert.Equal(m.Engine.Tweens.ActiveCount, afterMap);
        Assert.Equal(se, UserDataUtil.IsSeOn());
        Assert.Equal(save, File.ReadAllText(UserDataUtil.SAVE_PATH));
    }

    [Fact]
    public void The_view_switch_opens_the_path_map_and_the_choice_is_remembered_by_the_idle_button()
    {
        using var m = new MapFixture(40);
        m.TapOn(m.Grid.viewSwitch!);
        m.Step(2);
        Assert.Equal(MapScene.PathName, m.Engine.Scenes.ActiveScene);
        Assert.Equal(MapScene.PathName, GameSettings.Current.MapView);
        // Read from disk and not only from memory, so the choice is known to be written as soon as
        // the switch is tapped.
        Assert.Contains("\"mapView\": \"Map3\"", File.ReadAllText(GameSettings.Current.Path), StringComparison.Ordinal);

        m.TapOn(m.Path.backButton!);
        m.Step(2);
        // The idle button names no map itself, so ending up on the path map shows that the stored
        // view decided.
        m.TapOn(m.Game.Content.idleUI!.m_MapButton!);
        m.Step(2);
        Assert.Equal(MapScene.PathName, m.Engine.Scenes.ActiveScene);
        m.TapOn(m.Path.viewSwitch!);
        m.Step(2);
        Assert.Equal(MapScene.Name, m.Engine.Scenes.ActiveScene);
        Assert.Equal(MapScene.Name, GameSettings.Current.MapView);
    }

    [Theory]
    [InlineData(MapScene.Name)]
    [InlineData(MapScene.PathName)]
    public void The_endless_button_of_either_map_starts_the_endless_mode_from_the_level_reached(string scene)
    {
        using var m = new MapFixture(12, scene);
        Button endless = scene == MapScene.Name ? m.Grid.endlessButton! : m.Path.endlessButton!;
        m.TapOn(endless);
        m.Step(3);
        Assert.Equal(GameScene.Name, m.Engine.Scenes.ActiveScene);
        EndlessLogic logic = GameMain.Instance!.Endless!;
        Assert.Equal(12, logic.m_Level);
        // Starting the endless mode must not touch the stored level.
        Assert.Equal(12, UserDataUtil.GetCurrentLevel());
    }

    [Fact]
    public void The_dialog_takes_an_extra_line_and_grows_to_fit_it()
    {
        using var m = new MapFixture(5);
        MapDialog dialog = m.Grid.mapDialog!;
        dialog.Show(3, 1, 2, _ => { });
        RectTransform window = dialog.GameObject.Find("Safe/Window")!.GetComponent<RectTransform>()!;
        // Measured before the line is added, since AddLine changes the layout and the old height
        // cannot be read afterwards.
        float before = window.Height;
        Label best = dialog.AddLine("Best");
        best.Text = "Best 0:12.3";
        m.Step();
        Assert.True(window.Height > before + 30f);
        Assert.True(best.GameObject.ActiveSelf);
        // With y counting upwards, the line is above the button when its lower edge is higher than
        // the button's top.
        RectF line = best.RectTransform.GetScreenRect(), play = dialog.PlayButton!.RectTransform.GetScreenRect();
        Assert.True(line.Y > play.Y + play.Height, "the line overlaps the play button");
    }
}

/// <summary>The level dialog shows a cleared level's records and plays its best run back, ending on the map.</summary>
public class MapDialogRecordsTests
{
    [Fact]
    public void A_cleared_level_shows_its_records_and_watch_plays_the_best_run_back_to_the_map()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        Replay run = Tolvane.Game.Tests.records.ReplayTests.ClearOnce(game);
        // The best run may become available some frames after the clear, so up to 600 frames are
        // allowed for it.
        Assert.True(game.StepUntil(() => ReplayPlayer.CanWatch(1), 600), "the clear left no best run to watch");
        // The autopilot is stopped and its finger lifted before the map opens, or a press still
        // held would reach the map.
        game.Engine.FindObjectOfType<Autopilot>()!.Enabled = false;
        game.Input.PointerUp();
        // Progress is moved to level 2, so the dialog can be compared on a cleared level and on
        // one without records.
        UserDataUtil.SetCurrentLevel(2, true);
        game.Engine.Scenes.LoadNow(MapScene.Name);
        game.Step(2);
        Map2 map = game.Engine.FindObjectOfType<Map2>()!;

        MapDialog dialog = map.mapDialog!;
        dialog.Show(1, 0, 1, _ => { });
        game.Step();
        Assert.Contains(LevelRecords.FormatSteps(run.ClearSteps), dialog.recordText!.Text, StringComparison.Ordinal);
        Assert.True(dialog.WatchButton!.GameObject.ActiveInHierarchy);
        dialog.Show(2, 0, 1, _ => { });
        Assert.Equal(Language.Get("records_none"), dialog.recordText.Text);
        Assert.False(dialog.WatchButton.GameObject.ActiveSelf);

        dialog.Show(1, 0, 1, _ => { });
        game.Step();
        var loads = new List<string>();
        game.Engine.Scenes.SceneLoaded += loads.Add;
        dialog.OnWatch();
        dialog.OnWatch(); // a second tap in the same frame starts nothing more
        game.Step(2);
        Assert.Equal([GameScene.Name], loads);
        // The request waits as a PendingReplay service, because the dialog that made it goes away
        // with the map scene.
        Assert.NotNull(game.Engine.Services.Find<PendingReplay>());
        // The replay needs about as many frames as were recorded; 600 more leave time for the
        // scene changes around it.
        Assert.True(game.StepUntil(() => game.Engine.Scenes.ActiveScene == MapScene.Name, run.FrameSteps.Count + 600), "the replay did not end on the map");
    }
}

/// <summary>
/// The grid map in a wide window: the sections stand side by side in rows, in level order, as many as the width
/// holds, and with the backgrounds they meet the window's edges; a portrait window keeps one column of the reference width.
/// </summary>
public class GridMapWideWindowTests
{
    [Theory]
    [InlineData(1280, 720, 3)]
    [InlineData(2560, 720, 6)]
    [InlineData(1024, 768, 2)]
    [InlineData(540, 960, 1)]
    public void The_sections_fill_the_window_in_rows_and_the_backgrounds_reach_its_edges(int width, int height, int columns)
    {
        using var m = new MapFixture(37, screenWidth: width, screenHeight: height);
        Assert.Equal(columns, m.Grid.Columns);
        Transform bgs = m.Grid.bgView!.Transform;
        Assert.True(bgs.ChildCount > 0);
        for (int i = 0; i < bgs.ChildCount; i++)
        {
            Transform child = bgs.GetChild(i);
            // Sections out of sight are switched off, so only the backgrounds that can be seen are
            // measured.
            if (!child.GameObject.ActiveInHierarchy) continue;
            RectF bg = child.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(bg.X <= 0.5f && bg.XMax >= width - 0.5f, $"{width}x{height}: a background spans {bg.X}..{bg.XMax}");
        }
        RectF map = m.Grid.mapView!.GetScreenRect(), view = m.Grid.scrollRect!.Viewport!.GetScreenRect();
        Assert.Equal(0f, map.X, 1f);
        Assert.Equal(width, map.XMax, 1f);
        // A single column keeps the reference width; with more columns the section width depends
        // on the window, so it is not checked.
        if (columns == 1) Assert.Equal(Map2Scene.COLUMN_WIDTH, m.Grid.SectionWidth, 0.01f);
        // Level order: section s stands in column s % columns, so each button lies in its section's share of the width.
        float share = (float)width / columns;
        for (int level = 1; level <= 37; level++)
        {
            RectF b = m.Grid.GridOf(level)!.Button!.RectTransform.GetScreenRect();
            int column = (level - 1) / 10 % columns;
            Assert.True(b.Center.X >= column * share && b.Center.X <= (column + 1) * share, $"{width}x{height}: level {level} at x {b.Center.X}, not in column {column}");
        }
        // The view that clips and takes the drag spans the window too.
        Assert.Equal(0f, view.X, 1f);
        Assert.Equal(width, view.XMax, 1f);
    }
}

/// <summary>Each section's header says its ten levels and keeps clear of the buttons on its tile.</summary>
public class GridMapSectionHeaderTests
{
    [Theory]
    [InlineData(640, 1136, 979)]
    [InlineData(1280, 720, 37)]
    [InlineData(2560, 720, 37)]
    public void Each_sections_header_names_its_levels_in_its_tiles_corner_clear_of_every_button(int width, int height, int level)
    {
        using var m = new MapFixture(level, screenWidth: width, screenHeight: height);
        Map2 map = m.Grid;
        int checkedHeaders = 0;
        for (int s = 0; s < map.SectionCount; s++)
        {
            // Has to come first: sections out of sight are switched off, and their rectangles
            // would not be laid out.
            ShowSection(m, s);
            var buttons = map.Grids.Select(g => g.Button!.RectTransform.GetScreenRect()).ToList();
            Transform cell = map.gridView!.Transform.GetChild(s);
            Label range = cell.GameObject.Find("Levels/Header/Range")!.GetComponent<Label>()!;
            // Section 3 reads 31 to 40 even when only 37 buttons exist, because the range comes
            // from the section and not from the buttons. The highest section is cut at MAX_LEVEL.
            Assert.Equal($"{10 * s + 1}\u2013{Math.Min(10 * s + 10, Map2.MAX_LEVEL)}", range.Text);
            RectF header = range.RectTransform.Parent!.GetScreenRect(), tile = cell.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
            // Screen rectangles count y up: the upper right quarter.
            Assert.True(header.X > tile.Center.X && header.XMax <= tile.XMax + 0.5f && header.Y > tile.Center.Y && header.YMax <= tile.YMax + 0.5f, $"section {s}: header {header} not in the corner of {tile}");
            // Buttons in the same row of a wide window pass this height filter too, but cannot
            // fail the overlap test unless they also meet the header sideways.
            foreach (RectF b in buttons.Where(b => b.Center.Y > tile.Y && b.Center.Y < tile.YMax))
                Assert.False(b.X < header.XMax && header.X < b.XMax && b.Y < header.YMax && header.Y < b.YMax, $"section {s}: header {header} over a button {b}");
            checkedHeaders++;
        }
        Assert.Equal(map.SectionCount, checkedHeaders);
    }

    /// <summary>Brings section <paramref name="s"/> into sight, so its header has been laid out.</summary>
    private static void ShowSection(MapFixture m, int s)
    {
        // Sections past the current level have no buttons, so the last button is shown in their
        // place: at level 37 section 4 asks for 41 and gets 37.
        int level = Math.Min(10 * s + 1, m.Grid.Grids.Count);
        m.ShowLevel(level);
        m.Step();
    }
}

/// <summary>The view switch's icons tell the two maps apart.</summary>
public class MapIconTests
{
    [Fact]
    public void The_grid_icon_is_three_rows_of_three_separate_squares()
    {
        using var t = new GameTestEngine();
        Texture icon = MapIcons.Get().GridView.Texture;
        int n = icon.Width;
        // Turns a position from 0 to 1 into a pixel, four bytes each, and reads the last of them,
        // the alpha, scaled to 0 to 1. Positions must stay below 1 to remain inside the picture.
        float Alpha(float x, float y) => icon.Pixels[((int)(y * n) * n + (int)(x * n)) * 4 + 3] / 255f;
        // Squares are sampled at 0.21, 0.5 and 0.79, and the gaps halfway between them at 0.355
        // and 0.645.
        float[] cells = [0.5f - 0.29f, 0.5f, 0.5f + 0.29f], gaps = [0.5f - 0.145f, 0.5f + 0.145f];
        foreach (float y in cells)
        {
            foreach (float x in cells) Assert.True(Alpha(x, y) > 0.9f, $"no square at {x}, {y}");
            foreach (float x in gaps) Assert.True(Alpha(x, y) < 0.1f, $"squares run together at {x}, {y}");
        }
    }
}
