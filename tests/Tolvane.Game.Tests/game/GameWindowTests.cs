using Tolvane.Engine;
using Tolvane.Engine.Raylib;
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
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string shot = Path.Combine(Path.GetTempPath(), "tolvane-tests", "game-level.png");
        if (File.Exists(shot)) File.Delete(shot);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 960, Audio = false }))
        using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 5, Autopilot = true }))
        {
            session.LoadScene();
            session.Step(150);
            Assert.Equal(GameLogicSeparated.GameState.Playing, GameMain.Instance!.Logic!.state);
            platform.RequestScreenshot(shot);
            session.Step();
        }
        output.WriteLine("screenshot: " + shot);

        Rl.Image img = Rl.Raylib.LoadImage(shot);
        try
        {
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
            Assert.True(Math.Abs(top.R - bottom.R) + Math.Abs(top.G - bottom.G) + Math.Abs(top.B - bottom.B) > 40, "the sky should be a gradient");
            // The next-level badge at the top right is a white disc.
            Rl.Color badge = Rl.Raylib.GetImageColor(img, (int)(img.Width * 0.855f), (int)(img.Height * 0.065f));
            Assert.True(badge.R > 200 && badge.G > 200 && badge.B > 200, $"the HUD's next-level badge is missing ({badge.R},{badge.G},{badge.B})");
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
