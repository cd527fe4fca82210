using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.UI;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.ui;

/// <summary>
/// The clear screen with its unlock progress, the skin popup over a fifth clear and the failure screen with its
/// ring and retry, drawn in a real window in portrait, the smallest portrait window and landscape, and passed
/// through their own buttons with injected input; the screenshots are kept for a look.
/// </summary>
[Collection(ScreenWindows.Name)]
public class ResultWindowTests(ITestOutputHelper output, ScreenSheet sheet)
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void The_result_screens_draw_their_header_progress_popup_and_ring(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string clear = ScreenSheet.ShotPath("clear", width, height);
        string popupShot = ScreenSheet.ShotPath("skin popup", width, height);
        string failure = ScreenSheet.ShotPath("failure", width, height);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        // Levels 1 and 2 are cleared, level 3 is fallen from: each screen wears its level's colour.
        Color accent = Constant.GetColor(StageBuilder.GetMaterialType(1));
        Color fallAccent = Constant.GetColor(StageBuilder.GetMaterialType(3));
        RectF retry, ring;
        try
        {
            using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Audio = false }))
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, InjectInput = true }))
            {
                session.LoadScene();
                session.Step();
                GameLogicSeparated logic = GameMain.Instance!.Logic!;
                GameContent content = GameMain.Instance.gameContent!;
                UIResult result = content._uiResult!;
                UserDataUtil.IncrementUnlockingProgress();
                UserDataUtil.IncrementUnlockingProgress();

                void Clear()
                {
                    logic.bStartClicked = true;
                    session.Step(20);
                    content.stage!.ChangeState(Stage.State.Goal);
                }
                void Next()
                {
                    session.TapOn(result._nextButton!);
                    for (int i = 0; i < 120 && logic.state != GameState.WaitingToStart; i++) session.Step();
                    Assert.Equal(GameState.WaitingToStart, logic.state);
                }

                // A clear: the screen with the progress counted to 60 %.
                Clear();
                for (int i = 0; i < 600 && !result.IsWaitingForNext; i++) session.Step();
                Assert.True(result.IsWaitingForNext);
                session.Step(5);
                Assert.Equal("60%", result._progressText!.Text);
                platform.RequestScreenshot(clear);
                session.Step();
                Next();

                // The fifth clear: the popup offers the released skin over the clear screen, its decline two seconds in.
                UserDataUtil.IncrementUnlockingProgress();
                Clear();
                UISkinReward popup = content._uiSkinReward!;
                for (int i = 0; i < 600 && !popup._laterButton!.GameObject.ActiveInHierarchy; i++) session.Step();
                Assert.True(popup.IsShowing && popup._laterButton!.GameObject.ActiveInHierarchy, "the popup never offered its decline");
                Assert.True(result.GameObject.ActiveSelf);
                session.Step(2);
                ScreenChecks.AssertReadableAndOnScreen(popup.GameObject, width, height);
                platform.RequestScreenshot(popupShot);
                session.Step();
                session.TapOn(popup._laterButton);
                for (int i = 0; i < 600 && !result.IsWaitingForNext; i++) session.Step();
                Assert.False(popup.IsShowing);
                Next();

                // A fall: the offer two seconds in, retry shown under the ring that has run down to three fifths.
                logic.bStartClicked = true;
                session.Step(20);
                PlayerControl ball = content.playerControl!;
                ball.PhysicsBody.Teleport(content.stage!.GetCurrentShape().Transform.Position + new Vector3(0f, -40f, 0f), Quaternion.Identity);
                UIResultFailure offer = content._uiResultFailure!;
                Button lose = offer._continueButton!._loseButton!;
                for (int i = 0; i < 600 && !lose.GameObject.ActiveInHierarchy; i++) session.Step();
                Assert.True(offer.IsInProgress && lose.GameObject.ActiveInHierarchy, "retry never showed");
                session.Step(2);
                Assert.InRange(offer._progressImage!.FillAmount, 0.5f, 0.62f);
                retry = lose.RectTransform.GetScreenRect();
                ring = offer._progressImage.RectTransform.GetScreenRect();
                platform.RequestScreenshot(failure);
                session.Step();
                session.TapOn(lose);
                for (int i = 0; i < 120 && logic.state != GameState.WaitingToStart; i++) session.Step();
                Assert.Equal(GameState.WaitingToStart, logic.state);
            }
            foreach ((string screen, string shot) in new[] { ("clear", clear), ("skin popup", popupShot), ("failure", failure) })
            {
                output.WriteLine("screenshot: " + shot);
                sheet.Add(screen, width, height, shot);
            }

            // The header's banner in the level's colour sits at the top middle of both; the clear screen's
            // progress panel is paper, the ring is in the level's colour at its top.
            float scale = width * 1136 <= height * 640 ? width / 640f : height / 1136f;
            float mid = height * 0.5f;
            int bannerX = width / 2 - (int)(220 * scale), bannerY = (int)(150 * scale);
            AssertColour(clear, bannerX, bannerY, accent, "the clear header");
            AssertColour(failure, bannerX, bannerY, fallAccent, "the failure header");
            AssertColour(clear, width / 2 - (int)(190 * scale), (int)(mid - 10 * scale), DialogKit.Window, "the progress panel");
            // The ring's band, 122 of its 140 units from its centre, at the bottom (shown at three fifths whichever way
            // it runs); its place is the failure screen's layout's, a column on a phone and a row in landscape.
            float ringScale = ring.Width / 280f;
            int ringX = (int)ring.Center.X, ringY = height - (int)ring.Center.Y;
            AssertColour(failure, ringX, ringY + (int)(122 * ringScale), fallAccent, "the ring");
            // Past the ring's outer edge, in the corner of its square, the panel shows: the fill follows the ring's picture.
            AssertColour(failure, ringX + (int)(128 * ringScale), ringY + (int)(128 * ringScale), DialogKit.Window, "outside the ring");
            // Retry's dark label on its button, under the ring.
            var retryPixels = new RectF(retry.X, height - retry.Y - retry.Height, retry.Width, retry.Height);
            Assert.True(ScreenChecks.Any(failure, c => c.R + c.G + c.B < 300, retryPixels), $"{width}x{height}: no retry label");
            // The popup's video badge on its offer.
            Assert.True(ScreenChecks.Any(popupShot, c => c.R > 235 && c.G > 100 && c.G < 140 && c.B < 80), $"{width}x{height}: no video badge on the offer");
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
