using System.Numerics;
using Tolvane.Engine;
using Tolvane.Engine.Raylib;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.ui;

/// <summary>
/// The clear screen with its unlock progress and the failure screen with its ring, drawn in a real window
/// in portrait, the smallest portrait window and landscape; the screenshots are kept for a look.
/// </summary>
public class ResultWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void The_result_screens_draw_their_header_progress_and_ring(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string folder = Path.Combine(Path.GetTempPath(), "tolvane-tests");
        Directory.CreateDirectory(folder);
        string clear = Path.Combine(folder, $"result-clear-{width}x{height}.png");
        string failure = Path.Combine(folder, $"result-failure-{width}x{height}.png");
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        // The clear is of level 1, the fall on level 2: each screen wears its level's colour.
        Color accent = Constant.GetColor(StageBuilder.GetMaterialType(1));
        Color fallAccent = Constant.GetColor(StageBuilder.GetMaterialType(2));
        try
        {
            using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Audio = false }))
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, InjectInput = true }))
            {
                session.LoadScene();
                session.Step();
                GameLogicSeparated logic = GameMain.Instance!.Logic!;
                GameContent content = GameMain.Instance.gameContent!;
                UserDataUtil.IncrementUnlockingProgress();
                UserDataUtil.IncrementUnlockingProgress();

                // A clear: the screen with the progress counted to 60 %.
                logic.bStartClicked = true;
                session.Step(20);
                content.stage!.ChangeState(Stage.State.Goal);
                UIResult result = content._uiResult!;
                for (int i = 0; i < 600 && !result.IsWaitingForNext; i++) session.Step();
                Assert.True(result.IsWaitingForNext);
                session.Step(5);
                Assert.Equal("60%", result._progressText!.Text);
                platform.RequestScreenshot(clear);
                session.Step();
                session.Input!.PointerDownAt(result._nextButton!.RectTransform.GetScreenRect().Center);
                session.Step();
                session.Input.PointerUp();
                for (int i = 0; i < 120 && logic.state != GameLogicSeparated.GameState.WaitingToStart; i++) session.Step();

                // A fall: the offer with the ring a third run down.
                logic.bStartClicked = true;
                session.Step(20);
                PlayerControl ball = content.playerControl!;
                ball.PhysicsBody.Teleport(content.stage!.GetCurrentShape().Transform.Position + new Vector3(0f, -40f, 0f), Quaternion.Identity);
                UIResultFailure offer = content._uiResultFailure!;
                for (int i = 0; i < 300 && !offer.IsInProgress; i++) session.Step();
                Assert.True(offer.IsInProgress);
                session.Step(100);
                Assert.InRange(offer._progressImage!.FillAmount, 0.6f, 0.72f);
                platform.RequestScreenshot(failure);
                session.Step();
            }
            output.WriteLine("screenshots: " + clear + ", " + failure);

            // The header's banner in the level's colour sits at the top middle of both; the clear screen's
            // progress panel is paper, the ring is in the level's colour at its top.
            float scale = width * 1136 <= height * 640 ? width / 640f : height / 1136f;
            float mid = height * 0.5f;
            int bannerX = width / 2 - (int)(220 * scale), bannerY = (int)(150 * scale);
            AssertColour(clear, bannerX, bannerY, accent, "the clear header");
            AssertColour(failure, bannerX, bannerY, fallAccent, "the failure header");
            AssertColour(clear, width / 2 - (int)(190 * scale), (int)(mid - 10 * scale), DialogKit.Window, "the progress panel");
            // The ring's band, 122 units from its centre, at the bottom (shown at two thirds whichever way it runs).
            AssertColour(failure, width / 2, (int)(mid - 10 * scale + 122 * scale), fallAccent, "the ring");
            // Past the ring's outer edge, in the corner of its square, the panel shows: the fill follows the ring's picture.
            AssertColour(failure, width / 2 + (int)(128 * scale), (int)(mid - 10 * scale + 128 * scale), DialogKit.Window, "outside the ring");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static void AssertColour(string file, int x, int y, Color expected, string what)
    {
        Rl.Image img = Rl.Raylib.LoadImage(file);
        try
        {
            Rl.Color c = Rl.Raylib.GetImageColor(img, x, y);
            // Over the dimmed backdrop and the sky: near, not equal.
            float d = MathF.Abs(c.R / 255f - expected.R) + MathF.Abs(c.G / 255f - expected.G) + MathF.Abs(c.B / 255f - expected.B);
            Assert.True(d < 0.3f, $"{what} at ({x},{y}) is ({c.R},{c.G},{c.B}), not near {expected}");
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
        }
    }
}
