using System.Diagnostics;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Ball;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Pilot;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.game;

/// <summary>
/// The game in real windows of every shape, from a small phone's to a 4K monitor's, landscape and full screen:
/// the whole current shape and the ball stay in the window while the autopilot tilts, the HUD keeps off the
/// middle of the board, and the pictures (with the options and pause screens) go on one contact sheet. Each window
/// is a case of its own, so one that fails does not hide the others.
/// </summary>
public class DesktopWindowTests(ITestOutputHelper output, DesktopSheet sheet) : IClassFixture<DesktopSheet>
{
    private static string Folder => DesktopSheet.Folder;

    /// <summary>In this process: the window shapes whose views are checked through the camera.</summary>
    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_window_keeps_the_shape_and_ball_in_view_and_the_hud_off_the_middle(int w, int h)
    {
        WindowTestGuard.RequireDisplay();
        string path = Path.Combine(Folder, $"play-{w}x{h}.png");
        PlayAndCheck(w, h, false, path, level: w > h ? 500 : 250);
        sheet.Add(0, w, h, $"{w}x{h}", path);
    }

    /// <summary>
    /// The game itself on displays of their own: full screen takes the monitor's size, and a 4K window's buffers are
    /// better kept out of a process that opens many windows.
    /// </summary>
    [SkippableTheory]
    [InlineData(1920, 1080, true)]
    [InlineData(3840, 2160, false)]
    public void The_game_on_a_display_of_its_own_draws_the_board_framed_in_the_middle_of_the_window(int w, int h, bool fullscreen)
    {
        WindowTestGuard.RequireProgram("xvfb-run", "xvfb");
        string path = Path.Combine(Folder, $"play-{w}x{h}.png");
        GameOnItsOwnDisplay(w, h, fullscreen, path);
        sheet.Add(1, w, h, fullscreen ? $"{w}x{h} full screen" : $"{w}x{h}", path);
    }

    [SkippableFact]
    public void The_options_screen_opens_from_the_idle_screens_settings_row()
    {
        WindowTestGuard.RequireDisplay();
        sheet.Add(2, 540, 960, "options 540x960", CaptureOptions());
    }

    [SkippableFact]
    public void The_P_key_pauses_a_landscape_window()
    {
        WindowTestGuard.RequireDisplay();
        sheet.Add(3, 1280, 720, "paused 1280x720", CapturePause());
    }

    private static void PlayAndCheck(int w, int h, bool fullscreen, string shot, int level)
    {
        using IDisposable display = WindowTestLock.Take();
        string dataDir = Directory.CreateTempSubdirectory("tolvane-desktop-").FullName;
        try
        {
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = fullscreen ? 640 : w, Height = fullscreen ? 480 : h, Fullscreen = fullscreen, Audio = false });
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = level, Autopilot = true });
            session.LoadScene();
            session.Step();
            ScreenInfo screen = session.Engine.Screen;
            Assert.Equal((w, h), (screen.Width, screen.Height));
            for (int i = 0; i < 600 && GameMain.Instance?.Logic?.state != GameState.Playing; i++) session.Step();
            Assert.Equal(GameState.Playing, GameMain.Instance!.Logic!.state);

            RectF play = screen.PlayArea;
            float playAspect = play.Width / play.Height;
            Assert.True(playAspect <= PlayView.MAX_PLAY_ASPECT + 0.01f, $"play area {play}");
            Assert.Equal(w * 0.5f, play.X + play.Width * 0.5f, 1f);
            // The camera settles for a few frames; from then on, while the autopilot tilts, all stays in view.
            session.Step(40);
            for (int frame = 0; frame < 90; frame += 10)
            {
                session.Step(10);
                CheckView(session.Engine, $"{w}x{h} frame {frame}");
            }
            CheckHud(session.Engine, play, $"{w}x{h}");
            platform.RequestScreenshot(shot);
            session.Step();
            Assert.True(File.Exists(shot));
            AssertPicture(shot, w, h);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Every corner of the current shape's bounds (tilted with it), and the ball, project inside the window.</summary>
    private static void CheckView(GameEngine engine, string where)
    {
        Camera camera = Camera.Main!;
        ViewClearance clearance = camera.GetComponent<ViewClearance>()!;
        if (GameMain.Instance!.gameContent!.stage!.m_TransitionState != Stage.State.Idle) return; // between shapes
        FrameBox b = clearance.CurrentShapeBox() ?? throw new InvalidOperationException("no shape");
        var window = new RectF(0, 0, engine.Screen.Width, engine.Screen.Height);
        for (int i = 0; i < 8; i++)
        {
            Vector3 p = camera.WorldToScreenPoint(b.Corner(i));
            Assert.True(p.Z > 0f && p.X >= -1f && p.X <= window.XMax + 1f && p.Y >= -1f && p.Y <= window.YMax + 1f,
                $"{where}: a corner of the shape is out of the window at {p} ({window})");
        }
        Vector3 ball = camera.WorldToScreenPoint(GameMain.Instance.gameContent.playerControl!.Transform.Position);
        Assert.True(window.Contains(new Vector2(ball.X, ball.Y)), $"{where}: the ball is out of the window at {ball}");
    }

    /// <summary>No visible HUD graphic covers the middle of the play area, where the board is.</summary>
    private static void CheckHud(GameEngine engine, RectF play, string where)
    {
        Vector2 centre = play.Center;
        var middle = new RectF(centre.X - play.Width * 0.15f, centre.Y - play.Height * 0.1f, play.Width * 0.3f, play.Height * 0.2f);
        var graphics = new List<Graphic>();
        engine.FindObjectsOfType(graphics);
        int seen = 0;
        foreach (Graphic g in graphics)
        {
            if (!g.IsActiveAndEnabled || g.Color.A <= 0.01f) continue;
            if (g is Label l && string.IsNullOrWhiteSpace(l.Text)) continue;
            RectF r = g.RectTransform.GetScreenRect();
            seen++;
            bool overlaps = r.X < middle.XMax && r.XMax > middle.X && r.Y < middle.YMax && r.YMax > middle.Y;
            Assert.False(overlaps, $"{where}: '{g.Name}' ({g.GetType().Name}, {r}) covers the middle of the board {middle}");
            // In the window, whose edges a landscape HUD reaches.
            Assert.True(r.X >= -1f && r.XMax <= engine.Screen.Width + 1f && r.Y >= -1f && r.YMax <= engine.Screen.Height + 1f,
                $"{where}: '{g.Name}' {r} is outside the window");
        }
        Assert.True(seen > 5, $"{where}: the HUD draws nothing");
        // Legible: the HUD is never drawn smaller than a small phone draws it.
        Canvas hud = engine.Services.Find<GameMain>()!.gameContent!.hud!.GetComponentInParent<Canvas>()!;
        Assert.True(hud.ScaleFactor >= 360f / 640f - 1e-3f, $"{where}: the HUD is scaled {hud.ScaleFactor}");
    }

    /// <param name="minColours">Colours of a sample grid below which the picture counts as blank (a menu's plain card shows fewer).</param>
    private static void AssertPicture(string path, int w, int h, int minColours = 200)
    {
        Rl.Image img = Rl.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((w, h), (img.Width, img.Height));
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 7)
                for (int x = 0; x < img.Width; x += 7)
                {
                    Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(colours.Count > minColours, $"{path} looks blank ({colours.Count} colours)");
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
        }
    }

    /// <summary>The options screen, opened from the idle screen's settings row by real clicks.</summary>
    private static string CaptureOptions()
    {
        string shot = Path.Combine(Folder, "options-540x960.png");
        RunIdle(540, 960, session =>
        {
            IdleUI idle = GameMain.Instance!.gameContent!.idleUI!;
            Tap(session, idle.m_SettingButton!);
            session.Step(20);
            Assert.True(idle.m_OptionsButton!.GameObject.ActiveInHierarchy);
            Tap(session, idle.m_OptionsButton);
            session.Step(10);
            Assert.True(OptionsScreen.IsOpen(session.Engine));
        }, shot);
        return shot;
    }

    /// <summary>The pause menu over a landscape window, paused by the P key.</summary>
    private static string CapturePause()
    {
        string shot = Path.Combine(Folder, "pause-1280x720.png");
        RunIdle(1280, 720, session =>
        {
            session.Input!.TapKey(Key.Space);
            for (int i = 0; i < 60 && GameMain.Instance!.Logic!.state != GameState.Playing; i++) session.Step();
            session.Input.SetKey(Key.Up, true);
            session.Step(20);
            session.Input.SetKey(Key.Up, false);
            session.Input.TapKey(Key.P);
            session.Step(5);
            Assert.True(GamePause.IsPausedIn(session.Engine));
            Assert.True(GamePause.Of(session.Engine)!.Menu!.GameObject.ActiveInHierarchy);
        }, shot, minColours: 100);
        return shot;
    }

    private static void Tap(GameSession session, Selectable widget)
    {
        session.Input!.PointerDownAt(widget.RectTransform.GetScreenRect().Center);
        session.Step();
        session.Input.PointerUp();
        session.Step();
    }

    private static void RunIdle(int w, int h, Action<GameSession> act, string shot, int minColours = 200)
    {
        using IDisposable display = WindowTestLock.Take();
        string dataDir = Directory.CreateTempSubdirectory("tolvane-desktop-").FullName;
        try
        {
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = w, Height = h, Audio = false });
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 250, InjectInput = true, Ads = NoAds() });
            session.LoadScene();
            for (int i = 0; i < 600 && GameMain.Instance?.Logic?.state != GameState.WaitingToStart; i++) session.Step();
            session.Step(30);
            act(session);
            platform.RequestScreenshot(shot);
            session.Step();
            AssertPicture(shot, w, h, minColours);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static AdSettings NoAds()
    {
        AdSettings off = AdSettings.Off();
        off.ConsentRegion = ConsentRegion.None;
        return off;
    }

    /// <summary>
    /// The game itself, started under xvfb-run on a display of <paramref name="w"/> × <paramref name="h"/> (full screen, or
    /// a window of the display's size):
    /// its screenshot must be the monitor's size, with the board (what is not sky below the HUD's band) drawn in the
    /// middle of the whole window, not of a portrait strip, as large as the framing asks and clear of the window's
    /// edges, so the shape is not cut.
    /// </summary>
    private void GameOnItsOwnDisplay(int w, int h, bool fullscreen, string shot)
    {
        // The game runs in real time, so where the autopilot is at the picture's frame depends on how fast the
        // renderer draws: on a loaded machine the camera may be following the ball down to the next shape, framed
        // on neither. Another run settles it; a framing fault fails every one.
        var faults = new List<string>();
        for (int run = 0; run < 3; run++)
        {
            string? fault = FramingFault(w, h, fullscreen, shot);
            if (fault == null) return;
            output.WriteLine("picture " + (run + 1) + ": " + fault);
            faults.Add(fault);
        }
        Assert.Fail(string.Join("\n", faults));
    }

    /// <summary>What is wrong with one run's picture, or null when the board is framed as it should be.</summary>
    private string? FramingFault(int w, int h, bool fullscreen, string shot)
    {
        // The game is built with this test project, which refers to it, and copied beside the tests.
        string exe = typeof(global::Tolvane.Program).Assembly.Location;
        Assert.True(File.Exists(exe), "the game is not built beside the tests at " + exe);
        if (File.Exists(shot)) File.Delete(shot);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-desktop-").FullName;
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-a", "-s", $"-screen 0 {w}x{h}x24", "dotnet", exe, "--consent", "decline", "--level", fullscreen ? "999" : "500",
            "--autoplay", "--frames", "300", "--data-dir", dataDir, "--screenshot", shot })
            psi.ArgumentList.Add(a);
        if (fullscreen) psi.ArgumentList.Add("--fullscreen");
        else
        {
            psi.ArgumentList.Add("--window");
            psi.ArgumentList.Add($"{w}x{h}");
        }
        try
        {
            using Process p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(180_000), "the game did not finish");
            Assert.True(p.ExitCode == 0, "the game failed: " + err);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        AssertPicture(shot, w, h);
        Rl.Image img = Rl.Raylib.LoadImage(shot);
        try
        {
            // The sky is one colour along each row (a vertical gradient): a sample unlike its row's edge is the board.
            int busy = 0, x0 = w, x1 = -1, y0 = h, y1 = -1;
            for (int y = (int)(h * 0.2f); y < h; y += 4)
            {
                Rl.Color left = Rl.Raylib.GetImageColor(img, 0, y), right = Rl.Raylib.GetImageColor(img, w - 1, y);
                for (int x = 0; x < w; x += 4)
                {
                    Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
                    Rl.Color sky = x < w / 2 ? left : right;
                    if (Math.Abs(c.R - sky.R) + Math.Abs(c.G - sky.G) + Math.Abs(c.B - sky.B) <= 30) continue;
                    busy++;
                    (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                }
            }
            if (busy <= 2000) return $"{w}x{h}: the board is missing";
            float shorter = Math.Min(w, h), span = Math.Max(x1 - x0, y1 - y0);
            string box = $"{w}x{h}: the board spans x {x0}–{x1}, y {y0}–{y1} (from the top)";
            if (span < 0.45f * shorter) return box + ": smaller than the framing's 45 % of the shorter side";
            if (Math.Abs((x0 + x1) * 0.5f - w * 0.5f) > 0.1f * w || Math.Abs((y0 + y1) * 0.5f - h * 0.5f) > 0.1f * h) return box + ": off the middle";
            if (x0 <= 0.02f * w || x1 >= 0.98f * w || y1 >= 0.98f * h) return box + ": cut by the window's edge";
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
        }
        output.WriteLine($"{w}x{h}: {shot}");
        return null;
    }
}

/// <summary>The desktop window tests' pictures, put on one contact sheet once they have all run.</summary>
public sealed class DesktopSheet : IDisposable
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "tolvane-tests", "desktop");

    public static string SheetPath => Path.Combine(Folder, "contact-sheet.png");

    private readonly List<(int Group, int W, int H, WindowShot Shot)> _shots = [];

    public DesktopSheet()
    {
        Directory.CreateDirectory(Folder);
        // A sheet of an earlier run must not pass for this one's.
        if (File.Exists(SheetPath)) File.Delete(SheetPath);
    }

    /// <summary>
    /// A picture for the sheet of a window of <paramref name="w"/> × <paramref name="h"/>: by <paramref name="group"/>
    /// (in-process windows, own displays, screens), then portrait before landscape, narrow before wide.
    /// </summary>
    internal void Add(int group, int w, int h, string name, string path)
    {
        lock (_shots) _shots.Add((group, w, h, new WindowShot(name, path)));
    }

    public void Dispose()
    {
        List<WindowShot> shots;
        lock (_shots) shots = [.. _shots.OrderBy(s => s.Group).ThenBy(s => s.W > s.H).ThenBy(s => s.W).Select(s => s.Shot).Where(s => File.Exists(s.Path))];
        if (shots.Count > 0) ContactSheet.Write([shots], SheetPath);
    }
}
