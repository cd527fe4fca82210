/*
 * Drives the game through a real window and the xdotool program, so drawing and mouse input are
 * tested along with layout. Each size installs a pack, finds the Play button's rectangle, samples
 * its colour from a screenshot and then clicks it at the same place. The game only advances when
 * the test steps the session, so every request or click is followed by some frames before its
 * result is read. Without a display or xdotool there is nothing to drive, and the test is skipped.
 */
using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Packs;
using Tolvane.Game.Services;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.packs;

/// <summary>The Packs screen in a real window at the three window shapes: the installed pack's row on screen, and a real click on Play playing its level.</summary>
[Collection(nameof(ExportedPack))]
public class PacksWindowTests(ExportedPack exported, ITestOutputHelper output)
{
    /// <summary>
    /// Lies outside the test's data folder, so the screenshots outlive the cleanup.
    /// </summary>
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "tolvane-tests", "packs");

    public static TheoryData<int, int> Sizes() => new() { { 360, 640 }, { 540, 960 }, { 1280, 720 } };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_packs_screen_lists_an_installed_pack_and_a_real_click_on_play_starts_its_first_level(int w, int h)
    {
        // These checks come before the data folder and the window exist, so a skip here leaves
        // nothing to clean up. The lock is released at the end of the method, after the finally
        // block has closed the window.
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        Skip.If(Xdotool.Run("version") == null, "xdotool is not installed");
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        const string title = "Tolvane packs window test";
        var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = w, Height = h, Title = title, Audio = false });
        try
        {
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Seed = 1, Ads = AdSettings.Off(), Language = SystemLanguage.English });
            PackLibrary.Install(dataDir, exported.File);
            session.LoadScene(PacksScene.Name);
            // With --sync, xdotool waits until a matching window appears. The pattern is anchored
            // at both ends to match the whole title, and the first line of the answer is the id
            // used for the click.
            string? window = Xdotool.Run("search", "--sync", "--name", "^" + title + "$")?.Split('\n')[0];
            Skip.If(string.IsNullOrEmpty(window), "xdotool did not find the window");
            session.Step(2);
            PackJobs.Of(session.Engine).Wait();
            session.Step(10);
            PacksScreen screen = session.Engine.FindObjectOfType<PacksScreen>()!;
            Assert.Equal([ExportedPack.TITLE], screen.Rows);
            Button play = screen.List!.GameObject.Find("Row0/Buttons/Play")!.GetComponent<Button>()!;
            RectF button = play.RectTransform.GetScreenRect();
            Assert.True(button.X >= 0 && button.Y >= 0 && button.X + button.Width <= w && button.Y + button.Height <= h, $"Play {button} is not inside the {w}x{h} window");
            Assert.DoesNotContain("Checking", screen.Status!.Text);
            Assert.DoesNotContain("No level packs", screen.Status.Text);
            // The status line stays above the foot of the window, under the list.
            RectF status = screen.Status!.RectTransform.GetScreenRect();
            Assert.True(status.Y >= 0 && status.Y + status.Height < button.Y, $"the status line {status} is not under the list in the window");

            Directory.CreateDirectory(Shots);
            string shot = Path.Combine(Shots, $"packs-{w}x{h}.png");
            // A picture left by an earlier run would satisfy the existence check below, so it is
            // removed first.
            if (File.Exists(shot)) File.Delete(shot);
            platform.RequestScreenshot(shot);
            session.Step(2);
            Assert.True(File.Exists(shot), "no screenshot " + shot);
            output.WriteLine("screenshot: " + shot);
            Rl.Image img = Rl.Raylib.LoadImage(shot);
            Rl.Color c;
            // Image rows count from the top and screen rectangles from the bottom, hence h minus
            // Y. The extra 0.3 of the height moves the sample above the button's centre: with h
            // 640, centre 100 and height 40 it reads row 528.
            try { c = Rl.Raylib.GetImageColor(img, (int)button.Center.X, (int)(h - button.Center.Y - button.Height * 0.3f)); }
            finally { Rl.Raylib.UnloadImage(img); }
            // A range instead of one exact colour leaves room for shading: strong blue with little
            // red is enough.
            Assert.True(c.B > 180 && c.R < 120, $"the Play button is not drawn in the accent blue ({c.R},{c.G},{c.B})");

            // The mouse position is relative to the window and counts from its top, so Y is
            // flipped here too. Button 1 is the left one.
            Assert.NotNull(Xdotool.Run("mousemove", "--window", window!, Px(button.Center.X), Px(h - button.Center.Y), "click", "1"));
            session.Step(20);
            Assert.Equal(GameScene.Name, session.Engine.Scenes.ActiveScene);
            Assert.Equal(ExportedPack.TITLE, PackPlay.Current?.Manifest.Title);
            Assert.Equal(1, GameMain.Instance!.Logic!.m_Level);
        }
        finally
        {
            // The session is declared inside the try block, so it has already been disposed when
            // its platform goes. A data folder that can't be deleted must not turn the result into
            // a failure.
            platform.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Drops the fraction, so 123.9 becomes "123", and formats independently of the machine's
    /// culture because xdotool parses the text.
    /// </summary>
    private static string Px(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
