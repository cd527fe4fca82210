/*
 * Runs the game in a real window at level 5, with a fake clock, and drives it with mouse clicks
 * sent by xdotool. While the session lives, the test starts play, brings up the banner, an
 * interstitial and a rewarded ad in that order, and saves a screenshot of each. After session and
 * window are disposed, it reads the pictures back and checks a few pixels, with the shots
 * dictionary carrying the paths from one half to the other. The helpers Click and Shot step the
 * session themselves, so a click or a screenshot request is followed by the frames that act on it.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.services;

/// <summary>The ads drawn in a real window over play, screenshotted, and an interstitial closed with a real click.</summary>
public class AdWindowTests(ITestOutputHelper output)
{
    private const string Title = "Tolvane ad window test";
    private const int W = 540, H = 960;


    [SkippableFact]
    public void Interstitial_rewarded_countdown_and_banner_draw_over_play_and_a_real_click_closes_the_interstitial()
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        // Without xdotool no real click can be sent, so the test is skipped here rather than
        // failed.
        Skip.If(Xdotool.Run("version") == null, "xdotool is not installed");
        string dir = Path.Combine(Path.GetTempPath(), "tolvane-tests");
        Directory.CreateDirectory(dir);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        var clock = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        AdSettings ads = AdTestGame.Settings();
        // The delay is short enough for the 45 steps before the click below to outlast it, while
        // the five seconds of the rewarded ad must still be counting down after its 60 steps.
        ads.InterstitialCloseDelay = 0.5f;
        ads.RewardedLength = 5f;

        var shots = new Dictionary<string, string>();
        // The session is the inner using, so it is disposed before the platform whose window it
        // draws in.
        using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = W, Height = H, Title = Title, Audio = false }))
        using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 5, Seed = 1, Ads = ads, Clock = clock }))
        {
            session.LoadScene();
            session.Step(60);
            // With --sync xdotool waits for a matching window, and the anchors make it match the
            // whole title. It may print several ids, one a line, of which the first is used.
            string? window = Xdotool.Run("search", "--sync", "--name", "^" + Title + "$");
            Skip.If(string.IsNullOrEmpty(window), "xdotool did not find the window");
            window = window.Split('\n')[0];
            void Click(float x, float yUp)
            {
                // xdotool measures y from the top of the window and the game from the bottom, so y
                // is flipped: 240 up becomes 960 - 240 = 720 down. The invariant culture keeps the
                // digits plain on any machine.
                Assert.NotNull(Xdotool.Run("mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)(H - yUp)).ToString(CultureInfo.InvariantCulture), "click", "1"));
                session.Step(5);
            }
            string Shot(string name)
            {
                string path = Path.Combine(dir, "ad-" + name + ".png");
                // The folder is shared between runs, so an old picture is removed first; otherwise
                // the pixel checks could pass on it.
                if (File.Exists(path)) File.Delete(path);
                platform.RequestScreenshot(path);
                session.Step();
                output.WriteLine("screenshot: " + path);
                return path;
            }

            Click(W * 0.5f, H * 0.5f); // the start tap
            session.Step(30);
            Assert.Equal(GameState.Playing, GameMain.Instance!.Logic!.state);
            Assert.NotNull(session.Ads.Network!.BannerOverlay);
            shots["banner"] = Shot("banner");

            clock.Advance(TimeSpan.FromSeconds(40));
            int closed = 0;
            session.Ads.ShowInterstitial(() => closed++);
            session.Step(45);
            shots["interstitial"] = Shot("interstitial");
            // The button's place is read from the live overlay, so the click follows the layout.
            // Its rectangle counts y upwards, as Click expects.
            RectF close = session.Ads.Network!.CurrentOverlay!.m_CloseButton!.RectTransform.GetScreenRect();
            Click(close.X + close.Width * 0.5f, close.Y + close.Height * 0.5f);
            Assert.False(session.Ads.Network!.IsFullScreenAdShowing);
            Assert.Equal(1, closed);
            Assert.Equal(GameState.Playing, GameMain.Instance!.Logic!.state);

            // The rewarded ad may still be loading, so the session is stepped until it is ready,
            // and the test fails if it is not ready in time.
            Assert.True(SpinUntil(session, session.Ads.IsRewardedReady));
            session.Ads.ShowReward(_ => { });
            session.Step(60);
            shots["rewarded"] = Shot("rewarded");
            Assert.StartsWith("Reward in ", session.Ads.Network!.CurrentOverlay!.m_Countdown!.Text);
        }

        try
        {
            (int R, int G, int B) Pixel(string shot, float x, float yDown)
            {
                // LoadImage reads the file into ordinary memory, so this works with the window
                // already closed. Each call loads and frees its own copy.
                Rl.Image img = Rl.Raylib.LoadImage(shots[shot]);
                try
                {
                    Rl.Color c = Rl.Raylib.GetImageColor(img, (int)x, (int)yDown);
                    return (c.R, c.G, c.B);
                }
                finally
                {
                    Rl.Raylib.UnloadImage(img);
                }
            }
            // Limits rather than exact colours leave room for small differences in drawing.
            static bool White((int R, int G, int B) c) => c.R > 235 && c.G > 235 && c.B > 235;
            static bool Dark((int R, int G, int B) c) => c.R < 60 && c.G < 60 && c.B < 70;
            // Pixel counts y downwards, so this looks at x 270 + 150 = 420 and y 954, six rows
            // above the bottom edge.
            Assert.True(White(Pixel("banner", W * 0.5f + 150, H - 6)), "the banner's white strip at the bottom centre");
            Assert.True(White(Pixel("interstitial", W * 0.5f, H * 0.5f + 250)), "the interstitial's white card");
            Assert.True(Dark(Pixel("interstitial", 8, H * 0.5f)), "the dark sheet over the game");
            Assert.True(Dark(Pixel("rewarded", 8, H * 0.5f)), "the rewarded ad's sheet");
            // Below the promo's text, where only the card shows (a glyph's edge must not decide it).
            Assert.True(White(Pixel("rewarded", W * 0.5f, H * 0.5f + 300)), "the rewarded ad's card");
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that the clean-up does not fail a
            // test that passed.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static bool SpinUntil(GameSession session, Func<bool> condition)
    {
        // The condition is tested before each of at most 300 steps and once more at the end, so
        // one that comes true on the last step still counts.
        for (int i = 0; i < 300 && !condition(); i++) session.Step();
        return condition();
    }
}
