/*
 * Opens each of the three dialogs in a real window, saves a screenshot of it and then checks
 * colours in the saved pictures. The work runs in two stages: one game session takes the shots,
 * and the pixels are read after the session and its window are closed. The pictures stay in a
 * shared temp folder for a person to look at, while the game's data goes to a folder of its own
 * that is deleted at the end.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Ui;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.ui;

/// <summary>The dialogs drawn in a real window (under a display, e.g. xvfb-run), kept as screenshots.</summary>
public class DialogWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_consent_review_and_message_dialogs_draw_a_paper_window_over_a_dimmed_game()
    {
        // Comes before the lock and the folders, so a machine without a display skips the test
        // with nothing to clean up.
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string folder = Path.Combine(Path.GetTempPath(), "tolvane-tests");
        Directory.CreateDirectory(folder);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        var shots = new Dictionary<string, string>();
        try
        {
            using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 960, Audio = false }))
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, UrlOpener = _ => { } }))
            {
                session.LoadScene();
                session.Step(10);
                GameContent content = GameMain.Instance!.gameContent!;
                // Pairs what opens a dialog with what closes it. The consent entry has an empty
                // close because its dialog does not exist until Open runs; the loop finds the
                // object and declines it instead.
                var show = new Dictionary<string, (Action Open, Action Close)>
                {
                    ["consent"] = (() => GDPRConsentDialog.Create().Show(null), () => { }),
                    ["review"] = (() => content.m_ReviewDialog!.Show(), () => content.m_ReviewDialog!.OnNotNowClick()),
                    ["message"] = (() => content.m_MessageDialog!.Show("Progress is not being saved", "A message that needs more than one line to say what it has to say."), () => content.m_MessageDialog!.OnClose()),
                };
                GDPRConsentDialog? consent = null;
                foreach (var (name, (open, close)) in show)
                {
                    open();
                    if (name == "consent") consent = GameEngine.Current.FindObjectOfType<GDPRConsentDialog>();
                    string shot = Path.Combine(folder, "dialog-" + name + ".png");
                    // A picture from an earlier run is removed, so a screenshot that was not taken
                    // cannot pass on an old file.
                    if (File.Exists(shot)) File.Delete(shot);
                    session.Step(3);
                    // The shot is only requested here; the step after it draws the frame that gets
                    // saved. The three steps before let the dialog settle.
                    platform.RequestScreenshot(shot);
                    session.Step();
                    shots[name] = shot;
                    if (name == "consent") consent!.OnDeclineClick();
                    else close();
                    // One step after closing, so the next dialog is not drawn over this one.
                    session.Step();
                }
            }
            foreach (var (name, shot) in shots)
            {
                output.WriteLine("screenshot: " + shot);
                // Raylib keeps an Image in ordinary memory, so it can be loaded and read with no
                // window open.
                Rl.Image img = Rl.Raylib.LoadImage(shot);
                try
                {
                    // The window's paper in the middle, the dimmed game in a corner, the accent-blue primary button low in the window.
                    Rl.Color middle = Rl.Raylib.GetImageColor(img, 50, img.Height / 2);
                    Rl.Color corner = Rl.Raylib.GetImageColor(img, 6, img.Height - 6);
                    Assert.True(middle.R > 225 && middle.G > 225 && middle.B > 225, $"{name}: no paper window ({middle.R},{middle.G},{middle.B})");
                    Assert.True(corner.R < 160 && corner.G < 170, $"{name}: the game behind is not dimmed ({corner.R},{corner.G},{corner.B})");
                    bool accent = false;
                    // At 540 by 960 this looks at y from 480 to below 768 and x from 270 to below
                    // 486, stopping at the first hit. A pixel counts when blue is above 180 and
                    // leads red by more than 60; white paper, with a lead of 0, does not.
                    for (int y = img.Height / 2; y < img.Height * 0.8f && !accent; y += 2)
                        for (int x = img.Width / 2; x < img.Width * 0.9f && !accent; x += 4)
                        {
                            Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
                            accent = c.B > 180 && c.B - c.R > 60;
                        }
                    Assert.True(accent, $"{name}: no accent-coloured button");
                }
                finally
                {
                    // The image is unmanaged memory that the garbage collector does not free, so
                    // it is released even when a check fails.
                    Rl.Raylib.UnloadImage(img);
                }
            }
        }
        finally
        {
            // A folder that is still in use is left behind rather than turning the test's outcome
            // into a cleanup error.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
