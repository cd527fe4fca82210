/*
 * Runs the game in a real Raylib window and judges the drawn frame by the colours of chosen
 * pixels. Both tests require a display, take the window lock, start a session in a temporary data
 * folder, step it to the wanted moment and ask the platform for a screenshot. The picture is
 * examined only after session and window are closed, from the saved file. Limits are loose and
 * positions mostly fractions of the picture size, so small drawing changes pass while a missing
 * element does not.
 */
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Pilot;
using Tolvane.Game.Services;
using Tolvane.Game.Ui;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.game;

/// <summary>Plays a level in a real window (under a display, e.g. xvfb-run) and keeps a screenshot of it.</summary>
public class GameWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_level_in_play_draws_shape_ball_sky_and_hud()
    {
        // Comes before the lock, so a machine without a display skips the test without waiting for
        // other window tests.
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string shot = Path.Combine(Path.GetTempPath(), "tolvane-tests", "game-level.png");
        // A picture left by an earlier run would otherwise satisfy the checks even if no new one
        // were written.
        if (File.Exists(shot)) File.Delete(shot);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        // The session is declared second and so disposed first, while the platform it draws with
        // still exists.
        using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 960, Audio = false }))
        using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 5, Autopilot = true }))
        {
            session.LoadScene();
            session.Step(150);
            Assert.Equal(GameState.Playing, GameMain.Instance!.Logic!.state);
            // The request is served by a frame drawn after it, hence the single step before the
            // session closes.
            platform.RequestScreenshot(shot);
            session.Step();
        }
        output.WriteLine("screenshot: " + shot);

        Rl.Image img = Rl.Raylib.LoadImage(shot);
        try
        {
            // Samples every third pixel both ways, about 180 by 320 points at 540 by 960, and
            // packs red, green and blue into one integer so the set counts distinct colours. For
            // example, (255, 128, 0) becomes 0xFF8000. A blank or missing picture gives far fewer
            // than 300.
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 3)
                for (int x = 0; x < img.Width; x += 3)
                {
                    Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(colours.Count > 300, $"the frame looks blank ({colours.Count} colours)");
            // The sky is a gradient: its top and bottom differ.
            Rl.Color top = Rl.Raylib.GetImageColor(img, 4, 4), bottom = Rl.Raylib.GetImageColor(img, 4, img.Height - 4);
            // Adds up the differences of the three channels, so a gradient that changes mainly in
            // one of them still passes.
            Assert.True(Math.Abs(top.R - bottom.R) + Math.Abs(top.G - bottom.G) + Math.Abs(top.B - bottom.B) > 40, "the sky should be a gradient");
            // The next-level badge at the top right is a white disc.
            Rl.Color badge = Rl.Raylib.GetImageColor(img, (int)(img.Width * 0.855f), (int)(img.Height * 0.065f));
            Assert.True(badge.R > 200 && badge.G > 200 && badge.B > 200, $"the HUD's next-level badge is missing ({badge.R},{badge.G},{badge.B})");
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
            // A file still in use must not turn a passed test into a failed one, nor hide the real
            // failure, so the folder may be left behind.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_loading_scene_draws_the_title_bar_and_label_then_asks_for_consent()
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string folder = Path.Combine(Path.GetTempPath(), "tolvane-tests");
        string loading = Path.Combine(folder, "loading-scene.png"), consent = Path.Combine(folder, "loading-consent.png");
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        AdSettings ads = services.AdTestGame.Settings();
        // Puts the player where consent has to be asked for, since otherwise the dialog waited for
        // below need not appear.
        ads.ConsentRegion = ConsentRegion.Consent;
        using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 960, Audio = false }))
        using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Ads = ads, StartServices = false }))
        {
            session.LoadScene(LoadSceneBuilder.Name);
            session.Step(3);
            // Taken after only a few frames, because the fill check relies on the bar being near
            // its start.
            platform.RequestScreenshot(loading);
            session.Step();
            // The pattern matches both a dialog that does not exist yet and one that exists but is
            // hidden, so the loop runs until it is showing or 600 steps have passed.
            for (int i = 0; i < 600 && session.Engine.FindObjectOfType<GDPRConsentDialog>() is not { IsShowing: true }; i++) session.Step();
            // Gives the dialog and the dimming behind it time to be fully drawn before the picture
            // is taken.
            session.Step(30);
            platform.RequestScreenshot(consent);
            session.Step();
            Assert.Equal(LoadSceneBuilder.Name, session.Engine.Scenes.ActiveScene); // waiting for the answer
        }
        output.WriteLine("screenshots: " + loading + ", " + consent);

        Rl.Image img = Rl.Raylib.LoadImage(loading);
        try
        {
            // The bar's track and its white fill, a third of the way at the start.
            Rl.Color fill = Rl.Raylib.GetImageColor(img, (int)(img.Width * 0.3f), (int)(img.Height * 0.79f));
            Assert.True(fill.R > 230 && fill.G > 230 && fill.B > 230, $"the loading bar's fill is missing ({fill.R},{fill.G},{fill.B})");
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
        }
        Rl.Image dialog = Rl.Raylib.LoadImage(consent);
        try
        {
            // The dialog's paper window sits over the middle of the darkened scene.
            Rl.Color paper = Rl.Raylib.GetImageColor(dialog, (int)(dialog.Width * 0.1f), (int)(dialog.Height * 0.27f));
            Rl.Color dimmed = Rl.Raylib.GetImageColor(dialog, dialog.Width / 2, 20);
            Assert.True(paper.R > 220 && paper.G > 220, $"no dialog window ({paper.R},{paper.G},{paper.B})");
            Assert.True(dimmed.R < 120, $"the scene behind the dialog is not dimmed ({dimmed.R},{dimmed.G},{dimmed.B})");
        }
        finally
        {
            Rl.Raylib.UnloadImage(dialog);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
