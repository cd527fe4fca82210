/*
 * Runs the game on the Raylib platform in a real window and works it with xdotool, so clicks and
 * drags arrive as desktop input. MapWindow owns the window, the session and a temporary data
 * folder. Frames advance only through Step, so a test must step after input before it checks the
 * result. Screen rectangles count y upward from the bottom, while xdotool and image rows count
 * downward, hence the flips against the window height. The tests skip when xdotool or the window
 * cannot be found.
 */
using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Services;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.map;

/// <summary>Both maps in a real window: screenshots at the levels that matter, the dialog opened and a drag made with real clicks.</summary>
public class MapWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fixed folder under the temp path that Dispose leaves alone, so the pictures can be looked
    /// at after the run.
    /// </summary>
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "tolvane-tests", "map");

    /// <summary>A game in a window of <paramref name="w"/> × <paramref name="h"/> on <paramref name="scene"/> for a player at <paramref name="level"/>.</summary>
    private sealed class MapWindow : IDisposable
    {
        /// <summary>
        /// A fresh folder for each window keeps saved progress from leaking between test cases.
        /// </summary>
        private readonly string _dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        public RaylibPlatform Platform { get; }
        public GameSession Session { get; }
        public string? Window { get; }
        public int W { get; }
        public int H { get; }

        public MapWindow(string title, int w, int h, int level, string scene, Action? prepare = null)
        {
            W = w;
            H = h;
            AdSettings ads = AdSettings.Off();
            ads.ConsentRegion = ConsentRegion.Consent;
            Platform = new RaylibPlatform(new RaylibPlatformOptions { Width = w, Height = h, Title = title, Audio = false });
            Session = GameSession.Start(new GameSessionOptions { DataDir = _dataDir, Platform = Platform, Seed = 1, Ads = ads });
            // The level and any prepared data are stored after the session starts but before the
            // scene loads, so the map is built from them.
            UserDataUtil.SetCurrentLevel(level, true);
            prepare?.Invoke();
            Session.LoadScene(scene);
            // The title is used as an anchored pattern, so it should hold no regex characters.
            // Only the first id printed is kept; the result is null or empty when nothing is
            // found, and callers skip on both.
            Window = Xdotool.Run("search", "--sync", "--name", "^" + title + "$")?.Split('\n')[0];
        }

        public void Step(int frames) => Session.Step(frames);

        public string Shot(string name)
        {
            Directory.CreateDirectory(Shots);
            string path = Path.Combine(Shots, name + ".png");
            // An older picture of the same name would satisfy the existence check below even if no
            // new one were written.
            if (File.Exists(path)) File.Delete(path);
            Platform.RequestScreenshot(path);
            Step(2);
            Assert.True(File.Exists(path), "no screenshot " + path);
            return path;
        }

        public void Click(RectF r)
        {
            Assert.NotNull(Window);
            // The flip turns a centre at y = 200 in a 960 high window into 760 from the top.
            Assert.NotNull(Xdotool.Run("mousemove", "--window", Window!, Px(r.Center.X), Px(H - r.Center.Y), "click", "1"));
            Step(20);
        }

        /// <summary>A real drag: press, move in steps a frame apart, release.</summary>
        public void Drag(float x, float fromY, float toY, int steps)
        {
            // Takes y values counted from the bottom, as Click does.
            Assert.NotNull(Xdotool.Run("mousemove", "--window", Window!, Px(x), Px(H - fromY), "mousedown", "1"));
            // Lets the game see the press at the starting point before the pointer moves.
            Step(2);
            for (int i = 1; i <= steps; i++)
            {
                // Counting from 1 makes the last step land exactly on toY. From 288 to 720 in 8
                // steps, the pointer moves 54 pixels a frame.
                float y = fromY + (toY - fromY) * i / steps;
                Xdotool.Run("mousemove", "--window", Window!, Px(x), Px(H - y));
                Step(1);
            }
            // No frame is stepped after the release, so the caller must step before checking what
            // the drag led to.
            Xdotool.Run("mouseup", "1");
        }

        /// <summary>
        /// Drops the fraction, so 270.7 becomes "270", and the invariant culture keeps the text
        /// independent of the machine's locale.
        /// </summary>
        private static string Px(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

        public void Dispose()
        {
            // The session goes before the platform it runs on, and the data folder last. A folder
            // that cannot be deleted because of an IOException does not fail the test.
            Session.Dispose();
            Platform.Dispose();
            try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes yUp from the bottom: with h = 960, a yUp of 952 reads image row 8. The image is
    /// unloaded even if reading throws.
    /// </summary>
    private static (int R, int G, int B) Pixel(string shot, int h, float x, float yUp)
    {
        Rl.Image img = Rl.Raylib.LoadImage(shot);
        try
        {
            Rl.Color c = Rl.Raylib.GetImageColor(img, (int)x, (int)(h - yUp));
            return (c.R, c.G, c.B);
        }
        finally { Rl.Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Level, width and height: both ends of the level range and a middle level in portrait, then
    /// the middle level in a smaller portrait and a landscape window.
    /// </summary>
    public static TheoryData<int, int, int> GridShots() => new()
    {
        { 1, 540, 960 }, { 37, 540, 960 }, { 999, 540, 960 }, { 37, 360, 640 }, { 37, 1280, 720 },
    };

    [SkippableTheory]
    [MemberData(nameof(GridShots))]
    public void The_grid_map_shows_the_current_level_marked_and_opens_its_dialog_under_a_real_click(int level, int w, int h)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        Skip.If(Xdotool.Run("version") == null, "xdotool is not installed");
        // Declared after the display lock, so it is disposed first and the window is closed before
        // the lock is released. For level 1 the Math.Max stores the data on level 1 itself, as
        // there is no level 0.
        using var win = new MapWindow("Tolvane map window test", w, h, level, MapScene.Name, () =>
            UserDataUtil.SetUserLevelData(new UserLevelDataV3 { level = Math.Max(1, level - 1), gotCrystals = [0, 1] }));
        Skip.If(string.IsNullOrEmpty(win.Window), "xdotool did not find the window");
        win.Step(170); // the opening glide settles
        Map2 map = GameEngine.Current.FindObjectOfType<Map2>()!;
        Map2Grid current = map.GridOf(Math.Min(level, 999))!;
        // Read only after the glide, since the button's place on screen moves with the scrolling
        // content.
        RectF button = current.Button!.RectTransform.GetScreenRect();
        RectF view = map.scrollRect!.Viewport!.GetScreenRect();
        Assert.True(view.Contains(button.Center), $"the current level's button {button} is not in the view {view}");
        // The map keeps the portrait width, centred: in a landscape window the sides show the backdrop.
        Assert.InRange(view.Center.X, w * 0.5f - 2f, w * 0.5f + 2f);
        string shot = win.Shot($"grid-{level}-{w}x{h}");
        output.WriteLine("screenshot: " + shot);
        // Samples 0.3 of the height above the centre, still inside the button, whose top edge lies
        // at 0.5.
        var disc = Pixel(shot, h, button.Center.X, button.Center.Y + button.Height * 0.3f);
        Assert.True(disc.B > 200 && disc.R < 120, $"the current level's disc is not the marked blue ({disc})");

        win.Click(button);
        Assert.True(map.mapDialog!.IsOpen, "the click did not open the dialog");
        Assert.Equal(Math.Min(level, 999), map.mapDialog.m_Level);
        // Only the 37 at 540 × 960 row matches, so the dialog is pictured once.
        if (level == 37 && w == 540)
        {
            string dialog = win.Shot("grid-dialog-37");
            output.WriteLine("screenshot: " + dialog);
        }
        win.Click(map.mapDialog.PlayButton!.RectTransform.GetScreenRect());
        win.Step(5);
        Assert.Equal(GameScene.Name, GameEngine.Current.Scenes.ActiveScene);
        Assert.Equal(Math.Min(level, 999), GameMain.Instance!.Logic!.m_Level);
    }

    [SkippableFact]
    public void The_path_map_at_level_70_marks_the_current_flag_and_a_real_drag_sets_the_camera_coasting()
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        Skip.If(Xdotool.Run("version") == null, "xdotool is not installed");
        const int w = 540, h = 960;
        using var win = new MapWindow("Tolvane path map window test", w, h, 70, MapScene.PathName);
        Skip.If(string.IsNullOrEmpty(win.Window), "xdotool did not find the window");
        win.Step(20);
        Map3 map = GameEngine.Current.FindObjectOfType<Map3>()!;
        Map3Flag current = map.FlagOf(70)!;
        RectF button = current.m_Button!.RectTransform.GetScreenRect();
        string shot = win.Shot("path-70");
        output.WriteLine("screenshot: " + shot);
        Assert.True(current.m_Button.GameObject.ActiveInHierarchy, "the current flag's button is not on screen");
        var disc = Pixel(shot, h, button.Center.X, button.Center.Y + button.Height * 0.3f);
        Assert.True(disc.B > 200 && disc.R < 120, $"the current flag's button is not the current blue ({disc})");
        var sky = Pixel(shot, h, 8f, h - 8f);
        Assert.True(sky.R + sky.G + sky.B > 200, $"the sky is not drawn ({sky})");

        // Taken before the drag as the reference for the direction check, because the velocity
        // check uses the absolute value and says nothing about direction.
        float x0 = map.CameraX;
        win.Drag(w * 0.5f, h * 0.3f, h * 0.75f, 8); // upward: towards the chain's start
        win.Step(6);
        Assert.True(MathF.Abs(map.m_ScrollVelocity) > 0.5f, "the camera is not coasting after the drag");
        Assert.True(map.CameraX < x0, "an upward drag did not move the camera back along the chain");
        string coast = win.Shot("path-coast");
        output.WriteLine("screenshot: " + coast);
        // The drag ends in a mouse release, which must not count as a click on a flag.
        Assert.False(map.m_Popup!.IsOpen, "the drag opened the popup");

        // Gives the coasting time to die down, so the button holds still between reading its
        // rectangle and the click. The rectangle taken before the drag belongs to the old camera
        // position and cannot be reused.
        win.Step(200);
        win.Click(map.m_CurrentButton!.RectTransform.GetScreenRect());
        Assert.True(map.m_Popup.IsOpen);
        Assert.Equal(70, map.m_Popup.m_Level);
        string popup = win.Shot("path-popup-70");
        output.WriteLine("screenshot: " + popup);
    }
}
