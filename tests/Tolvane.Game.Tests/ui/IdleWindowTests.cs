/*
 * Drives the idle screen in a live window with mouse clicks sent by xdotool, then checks the
 * picture it drew. A game session is stepped by hand while the clicks open the settings row,
 * switch the sound off and on, fold the row and start play. A screenshot taken while the row is
 * open goes to disk and is loaded again for pixel checks once the session has closed. The button
 * and prompt rectangles measured during play tell those checks where to sample.
 */
using System.Globalization;
using Tolvane.Engine.Core;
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
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.ui;

/// <summary>The idle screen in a real window, driven with real clicks (xdotool) and kept as a screenshot.</summary>
[Collection(ScreenWindows.Name)]
public class IdleWindowTests(ITestOutputHelper output, ScreenSheet sheet)
{
    /// <summary>
    /// Serves as both the window's title and the search pattern, so it must stay free of regular
    /// expression characters.
    /// </summary>
    private const string Title = "Tolvane idle window test";

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void The_settings_row_opens_and_folds_under_real_clicks_and_reads_on_a_pale_palette(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        // A null result is read as a missing tool; the theory is skippable, so the case is then
        // reported as skipped, not failed.
        Skip.If(Xdotool.Run("version") == null, "xdotool is not installed");
        string shot = ScreenSheet.ShotPath("idle", width, height);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        AdSettings ads = AdSettings.Off();
        ads.ConsentRegion = ConsentRegion.Consent;
        // Declared out here because they are filled in while the session runs and read after it is
        // gone.
        RectF se, tapPlate;
        try
        {
            // Level 18 plays on one of the pale yellow palettes, where white text has the least contrast.
            using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Title = Title, Audio = false }))
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 18, Seed = 1, Ads = ads }))
            {
                session.LoadScene();
                session.Step(30);
                // The anchors demand the whole title, and --sync makes xdotool wait until such a
                // window exists.
                string? window = Xdotool.Run("search", "--sync", "--name", "^" + Title + "$");
                Skip.If(string.IsNullOrEmpty(window), "xdotool did not find the window");
                // xdotool prints one window id per line; the first is used.
                window = window.Split('\n')[0];
                void Click(RectF r)
                {
                    // Screen rectangles count up from the window's foot and xdotool counts down
                    // from its top, so Y is flipped: in a 960 px high window a centre at 100 is
                    // clicked at 860.
                    Assert.NotNull(Xdotool.Run("mousemove", "--window", window, ((int)r.Center.X).ToString(CultureInfo.InvariantCulture), ((int)(height - r.Center.Y)).ToString(CultureInfo.InvariantCulture), "click", "1"));
                    // The game only moves on when stepped, so these frames let it take in the
                    // click and react before the caller asserts.
                    session.Step(20);
                }
                GameContent content = GameMain.Instance!.gameContent!;
                IdleUI idle = content.idleUI!;
                UserDataUtil.SetCrystalNum(20);
                idle.Show();
                session.Step(5);

                Click(idle.m_SettingButton!.RectTransform.GetScreenRect());
                Assert.True(idle.IsSettingOpen);
                Assert.True(idle.m_PrivacyPolicyButton!.GameObject.ActiveInHierarchy);
                // Comparing with the value found here keeps the test free of the default setting,
                // and the second click must bring it back.
                bool seBefore = UserDataUtil.IsSeOn();
                se = idle.m_SeButton!.RectTransform.GetScreenRect();
                Click(se);
                Assert.Equal(!seBefore, UserDataUtil.IsSeOn());
                Click(se);
                Assert.Equal(seBefore, UserDataUtil.IsSeOn());

                tapPlate = content.idleUI!.GameObject.Find("Safe/Bands/Foot/Prompt/TapToStart")!.GetComponent<RectTransform>()!.GetScreenRect();
                // The picture has to be taken before the next click folds the row, since the sound
                // icon is sampled from it; the two steps after the request give it frames to be
                // drawn in.
                platform.RequestScreenshot(shot);
                session.Step(2);
                output.WriteLine("screenshot: " + shot);
                sheet.Add("idle", width, height, shot);

                // A click beside the open row folds it; play does not start.
                Click(new RectF(width * 0.5f - 2f, height * 0.55f, 4f, 4f));
                Assert.False(idle.IsSettingOpen);
                Assert.Equal(GameState.WaitingToStart, GameMain.Instance!.Logic!.state);
                // The same spot in the middle of the window now starts play, as no open row is
                // left to take the click.
                Click(new RectF(width * 0.5f - 2f, height * 0.55f, 4f, 4f));
                Assert.Equal(GameState.Playing, GameMain.Instance!.Logic!.state);
            }

            Rl.Image img = Rl.Raylib.LoadImage(shot);
            try
            {
                (int R, int G, int B) At(float x, float yUp)
                {
                    // Image rows run down from the top, so the height is flipped again before the
                    // pixel is read.
                    Rl.Color c = Rl.Raylib.GetImageColor(img, (int)x, (int)(height - yUp));
                    return (c.R, c.G, c.B);
                }
                // The weights add up to 1, so the result keeps the 0 to 255 scale of the channels:
                // pure white gives 255 and black 0.
                static float Luma((int R, int G, int B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
                // The speaker's body, left of the icon's centre, is white on the button's dark plate.
                var speaker = At(se.X + se.Width * 0.35f, se.Center.Y);
                // A tenth of the way up the button, below the icon, so the sample shows the plate
                // alone.
                var plate = At(se.X + se.Width * 0.5f, se.Y + se.Height * 0.1f);
                Assert.True(Luma(speaker) > 220, $"the sound icon is not drawn white ({speaker})");
                Assert.True(Luma(speaker) - Luma(plate) > 80, $"the sound icon does not stand out of its plate ({speaker} on {plate})");
                // The start prompt's plate is darker than the pale sky at its height, so its white text reads. The sky
                // is taken at the window's edge: the framed board may reach out beside the plate.
                var prompt = At(tapPlate.X + 8f, tapPlate.Center.Y);
                var sky = At(4f, tapPlate.Center.Y);
                Assert.True(Luma(sky) - Luma(prompt) > 40, $"the start prompt has no dark plate ({prompt} against {sky})");
            }
            finally
            {
                Rl.Raylib.UnloadImage(img);
            }
        }
        finally
        {
            // A directory that cannot be deleted must not replace the test's own result with an
            // IOException.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
