/*
 * Runs the game in a real Raylib window against a temporary data folder. The first test sends
 * mouse clicks and key presses through xdotool, rebinds keys on the controls page, uses them in
 * play and reads the saved settings back. The second opens the accessibility and controls pages at
 * three window sizes, checks that they fit and takes screenshots. Input and drawing take effect
 * only while the session steps, so each action is followed by a few frames. Both tests hold the
 * window lock throughout and are skipped where the guard finds no display.
 */
using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Ui;
using Tolvane.Tests;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.ui;

/// <summary>The accessibility and controls pages in a real window: a key rebound with real key presses, then used.</summary>
[Collection(ScreenWindows.Name)]
public class ControlsWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The first test finds its window by this exact title, so the platform options and the search
    /// must share it.
    /// </summary>
    private const string Title = "Tolvane controls window test";

    [SkippableFact]
    public void A_key_bound_with_real_presses_pauses_the_game_and_is_kept_in_the_settings_file()
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        // Run gives null when the command cannot be carried out; a machine without the tool skips
        // the test instead of failing it.
        Skip.If(Xdotool.Run("version") == null, "xdotool is not installed");
        const int width = 540, height = 960;
        string dataDir = Directory.CreateTempSubdirectory("tolvane-controls-").FullName;
        try
        {
            // The session is disposed before the platform it runs on, and both are closed before
            // the settings file is read below.
            using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Title = Title, Audio = false }))
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 3, Seed = 1, Ads = AdSettings.Off() }))
            {
                session.LoadScene();
                session.Step(30);
                // With --sync the search waits until the window exists, and the anchors rule out
                // titles that merely contain this one.
                string? window = Xdotool.Run("search", "--sync", "--name", "^" + Title + "$");
                Skip.If(string.IsNullOrEmpty(window), "xdotool did not find the window");
                // The search prints one window id per line; the first is used.
                window = window.Split('\n')[0];
                // Screen rectangles count y from the bottom, xdotool from the top, hence the
                // subtraction: a centre at y 200 in the 960 high window is clicked at 760. Numbers
                // are written culture-free for the command line.
                void Click(Button b)
                {
                    RectF r = b.RectTransform.GetScreenRect();
                    Assert.NotNull(Xdotool.Run("mousemove", "--window", window, ((int)r.Center.X).ToString(CultureInfo.InvariantCulture), ((int)(height - r.Center.Y)).ToString(CultureInfo.InvariantCulture), "click", "1"));
                    session.Step(10);
                }
                void Press(string key)
                {
                    Assert.NotNull(Xdotool.Run("key", "--window", window, key));
                    session.Step(10);
                }
                // Slot names repeat in each row, so the parent row's name is needed to tell them
                // apart. Single fails if the page holds none or more than one match.
                Button Slot(ControlsScreen c, InputAction action, int slot)
                {
                    var slots = new List<Button>();
                    c.GameObject.GetComponentsInChildren(slots);
                    return slots.Single(b => b.GameObject.Name == "Slot" + slot && b.Transform.Parent?.GameObject.Name == "Row_" + action);
                }

                OptionsScreen options = OptionsScreen.Open();
                session.Step(5);
                // The row may lie in the list's scroll view, on a window too short for every row.
                var buttons = new List<Button>();
                options.GameObject.GetComponentsInChildren(buttons);
                Click(buttons.First(b => b.GameObject.Name == "Open" && b.Transform.Parent?.GameObject.Name == "Row_options_controls"));
                ControlsScreen controls = Assert.IsType<ControlsScreen>(session.Engine.Services.Find<ControlsScreen>());
                Assert.False(options.GameObject.ActiveSelf);
                // Held once and read after each press, so a rebinding has to change this object in
                // place to be seen.
                KeyBindings keys = GameSettings.Current.Bindings;

                // K becomes pause's second key.
                Click(Slot(controls, InputAction.Pause, 1));
                Assert.Equal((InputAction.Pause, 1), controls.Capturing);
                Press("k");
                Assert.Null(controls.Capturing);
                Assert.Equal(Key.K, keys.Get(InputAction.Pause, 1));

                // Escape asks nothing more and leaves the key as it was; the page stays.
                Click(Slot(controls, InputAction.Restart, 0));
                Press("Escape");
                Assert.Null(controls.Capturing);
                Assert.Equal(Key.R, keys.Get(InputAction.Restart, 0));
                Assert.True(ControlsScreen.IsOpen(session.Engine));

                // A menu key is refused and the slot keeps waiting; P, pause's, swaps with the screenshot's F12.
                Click(Slot(controls, InputAction.Screenshot, 0));
                Press("Tab");
                Assert.NotNull(controls.Capturing);
                Assert.Contains("Tab", controls.Status);
                // The refused Tab left the capture open, so this press still goes to the
                // screenshot slot. P was pause's first key, and pause gets F12 in exchange, so
                // neither action is left without one.
                Press("p");
                Assert.Equal(Key.P, keys.Get(InputAction.Screenshot, 0));
                Assert.Equal(Key.F12, keys.Get(InputAction.Pause, 0));
                output.WriteLine("status: " + controls.Status);

                // No slot is waiting now, so Escape closes the controls page and brings the
                // options back; the second press closes those too. Both must be gone before the
                // pause key is tried in play.
                Press("Escape");
                Assert.False(ControlsScreen.IsOpen(session.Engine));
                Assert.True(options.GameObject.ActiveSelf);
                Press("Escape");
                Assert.False(OptionsScreen.IsOpen(session.Engine));

                // The new key pauses and resumes; P no longer does.
                GamePause pause = GamePause.Of(session.Engine)!;
                // P is tried while the game runs, where an old binding would show at once as a
                // pause. K, in pause's second slot, then toggles it on and off.
                Press("p");
                Assert.False(pause.IsPaused);
                Press("k");
                Assert.True(pause.IsPaused);
                Press("k");
                Assert.False(pause.IsPaused);
            }
            // The raw text shows that the key is stored by name, and loading it afresh shows that
            // the bindings survive a restart.
            string written = File.ReadAllText(Path.Combine(dataDir, GameSettings.FILE_NAME));
            Assert.Contains("\"K\"", written);
            GameSettings back = GameSettings.Load(dataDir);
            Assert.Equal(Key.K, back.Bindings.Get(InputAction.Pause, 1));
            Assert.Equal(Key.P, back.Bindings.Get(InputAction.Screenshot, 0));
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not hide
            // the test's own result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_pages_and_a_level_in_the_colour_blind_palette_fit_the_window(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string dataDir = Directory.CreateTempSubdirectory("tolvane-access-").FullName;
        try
        {
            // Declared inside the try, so session and platform are disposed, in that order, before
            // the finally block deletes the folder.
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Title = Title, Audio = false });
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 12, Seed = 1, Ads = AdSettings.Off() });
            // Set before the scene loads, so the level is built with the palette already chosen.
            session.Settings.Accessibility.ColourBlindPalette = true;
            session.LoadScene();
            session.Step(90);
            // The request is only noted here; the picture is written while the next frames are
            // drawn, hence the two steps before looking for the file.
            string Shot(string name)
            {
                string path = ScreenSheet.ShotPath(name, width, height);
                platform.RequestScreenshot(path);
                session.Step(2);
                Assert.True(File.Exists(path));
                output.WriteLine("screenshot: " + path);
                return path;
            }
            var renderers = new List<MeshRenderer>();
            GameMain.Instance!.gameContent!.stage!.GetCurrentShape().GameObject.GetComponentsInChildren(renderers);
            // The palette is recognised by its material name, so at least one renderer of the
            // current shape must use a "safe" material.
            Assert.Contains(renderers, r => r.Materials.Count > 0 && r.Materials[0].Name.Contains("safe", StringComparison.Ordinal));
            Shot("level safe palette");

            OptionsScreen options = OptionsScreen.Open();
            AccessibilityScreen.Open(options);
            session.Step(5);
            AssertInWindow(session.Engine.Services.Find<AccessibilityScreen>()!.GameObject, width, height);
            Shot("accessibility");
            // Closed first, so the controls page opens over the options alone.
            session.Engine.Services.Find<AccessibilityScreen>()!.Close();
            ControlsScreen controls = ControlsScreen.Open(options);
            // A slot is left waiting for a key, so the fit and the picture cover the page in its
            // capturing state.
            controls.StartCapture(InputAction.TiltLeft, 1);
            session.Step(5);
            AssertInWindow(controls.GameObject, width, height);
            Shot("controls");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The page's window lies wholly inside the game's window.</summary>
    private static void AssertInWindow(GameObject page, int width, int height)
    {
        // Measures the inner window rather than the page's root, and allows one unit over on each
        // side for rounding: at 360 wide, x may run from -1 to 361.
        RectF r = page.Find("Safe/Window")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(r.X >= -1f && r.Y >= -1f && r.XMax <= width + 1f && r.YMax <= height + 1f, $"{page.Name} at {r} in {width}x{height}");
    }
}
