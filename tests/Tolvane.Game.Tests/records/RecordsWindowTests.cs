using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.records;

/// <summary>The records screens in a real window: the clear time with a new best, a replay, the ghost, the demo.</summary>
public class RecordsWindowTests(ITestOutputHelper output)
{
    // One portrait size here: the window lock is shared by every window test, and these play whole levels.
    // The same screens were looked at in 360x640 and 1280x720 by hand.
    [SkippableTheory]
    [InlineData(540, 960)]
    public void The_clear_screen_the_replay_the_ghost_and_the_demo_draw_in_a_window(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string dir = Path.Combine(Path.GetTempPath(), "tolvane-tests", "records");
        Directory.CreateDirectory(dir);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        string size = $"{width}x{height}";
        try
        {
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Audio = false });
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, Autopilot = true }))
            {
                session.LoadScene();
                Assert.True(StepUntil(session, () => GameMain.Instance?.gameContent?._uiResult is { IsShowing: true, RunTimeLine: not null }, 60 * 60), "no clear time was shown");
                session.Step(70);
                Assert.Contains("New best!", GameMain.Instance!.gameContent!._uiResult!.RunTimeLine);
                AssertHasGold(Shoot(session, platform, Path.Combine(dir, $"result-newbest-{size}.png")));

                // The best run, watched: it plays in the game scene with its controls.
                Assert.True(StepUntil(session, () => GameMain.Instance?.Logic?.state == GameState.WaitingToStart && GameMain.Instance.Logic.m_TempLevel == 2, 600, fast: false));
                Assert.Null(ReplayPlayer.Watch(1, GameScene.Name));
                session.Step(200);
                Assert.NotNull(session.Engine.FindObjectOfType<ReplayPlayer>());
                Shoot(session, platform, Path.Combine(dir, $"replay-{size}.png"));
            }
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, InjectInput = true }))
            {
                // Level 1 again, the player's ball held still: the ghost of the best run rolls off ahead of it.
                session.LoadScene();
                session.Step(5);
                GameMain.Instance!.Logic!.bStartClicked = true;
                GhostBall? ghost = null;
                Assert.True(StepUntil(session, () => (ghost ??= session.Engine.FindObjectOfType<GhostBall>()) is { } g && g.Place(out _) && g.Steps > 150, 60 * 30));
                Shoot(session, platform, Path.Combine(dir, $"ghost-{size}.png"));
            }
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 3, InjectInput = true }))
            {
                session.LoadScene();
                session.Step(2);
                AttractMode.Begin(session, 3);
                int frames = 0;
                StepUntil(session, () => ++frames > 60, 240);
                Assert.True(AttractMode.IsDemoRunning);
                Shoot(session, platform, Path.Combine(dir, $"demo-{size}.png"));
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Steps until the condition holds, drawing only every few frames on the way (the wait is not looked at).</summary>
    private static bool StepUntil(GameSession session, Func<bool> condition, int frames, bool fast = true)
    {
        GameEngine engine = session.Engine;
        for (int i = 0; i < frames && !condition(); i++)
        {
            engine.FramesPerStep = 1;
            session.Step();
            if (condition() || !fast) continue;
            engine.FramesPerStep = 4;
            session.Step();
            i += 4;
        }
        engine.FramesPerStep = 1;
        return condition();
    }

    private string Shoot(GameSession session, RaylibPlatform platform, string path)
    {
        if (File.Exists(path)) File.Delete(path);
        platform.RequestScreenshot(path);
        session.Step();
        Assert.True(File.Exists(path), "no screenshot was written");
        output.WriteLine("screenshot: " + path);
        return path;
    }

    /// <summary>The new-best line is drawn in gold somewhere on the screen.</summary>
    private static void AssertHasGold(string shot)
    {
        Rl.Image img = Rl.Raylib.LoadImage(shot);
        try
        {
            int gold = 0;
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
                    if (c.R > 180 && c.G > 100 && c.G < 160 && c.B < 60) gold++;
                }
            Assert.True(gold > 10, $"the new-best line is not on screen ({gold} gold pixels)");
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
        }
    }
}
