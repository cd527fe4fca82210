/*
 * Runs one session of the game in a window and walks it through the debug panel, the ad view, the
 * ball marker, the reskin shop and an endless run, in that order, each stage starting from the
 * state the last one left. Two local helpers carry the walk: one presses a control and steps the
 * session, the other saves a screenshot and notes its path. The pictures are read back after the
 * session and window are closed, when a pixel beside the ball is checked against the position
 * noted during play.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.UI;
using Tolvane.Game.Debug;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Tests;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.debug;

/// <summary>
/// The developer tools and the endless mode in a real window, kept as screenshots: the debug panel open over play
/// with the patterns changed, the ball marker, the reskin shop, and an endless run crossing into the next level
/// with the sky mid-blend. F1 and the panel's buttons are driven with real key presses and clicks (xdotool).
/// </summary>
public class DevToolsWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Also the search pattern that finds the window, anchored at both ends, so a change here
    /// changes what xdotool looks for. Characters special in a regular expression would need
    /// escaping.
    /// </summary>
    private const string Title = "Tolvane devtools window test";

    /// <summary>
    /// The sizes cover both ways the 640 by 1136 canvas can be limited: 540x960 and 360x640 by
    /// their width, 1280x720 by its height.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void The_panel_the_marker_the_reskin_shop_and_an_endless_level_change_are_drawn(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string folder = Path.Combine(Path.GetTempPath(), "tolvane-tests");
        Directory.CreateDirectory(folder);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        string size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        AdSettings ads = AdSettings.Off();
        ads.ConsentRegion = ConsentRegion.Consent;
        // Screenshot name to file path, filled during play and read once the window is gone.
        var shots = new Dictionary<string, string>();
        // Kept outside the session's scope because the pixel check needs it after the camera and
        // the ball no longer exist.
        Vector2 ballOnScreen = default;
        try
        {
            // The session is declared second and so disposed first, while the platform it draws on
            // still stands.
            using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Title = Title, Audio = false }))
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, Seed = 2, Ads = ads, IsDebugBuild = true, UrlOpener = _ => { } }))
            {
                session.LoadScene();
                session.Step(10);
                // Takes one screenshot under a name that carries the window size, so the three
                // cases don't overwrite one another.
                void Shot(string name)
                {
                    string path = Path.Combine(folder, "devtools-" + name + "-" + size + ".png");
                    // A picture left by an earlier run would satisfy the check below even if
                    // nothing were drawn now.
                    if (File.Exists(path)) File.Delete(path);
                    platform.RequestScreenshot(path);
                    // The request is served while a frame runs, so the file can be looked for only
                    // after this step.
                    session.Step();
                    Assert.True(File.Exists(path), "no screenshot " + path);
                    shots[name] = path;
                    output.WriteLine("screenshot: " + path);
                }
                // The search may print several window ids, one to a line, and the first is taken.
                // A null or empty answer sends the clicks through injected input and opens the
                // panel by a direct call.
                string? window = Xdotool.Run("search", "--sync", "--name", "^" + Title + "$")?.Split('\n')[0];
                bool real = !string.IsNullOrEmpty(window);
                void Click(Selectable b)
                {
                    RectF r = b.RectTransform.GetScreenRect();
                    // Screen rectangles count y from the bottom and xdotool counts it from the
                    // top, so y is flipped: in a window 960 high, a centre at y 100 is clicked at
                    // 860.
                    if (real) Assert.NotNull(Xdotool.Run("mousemove", "--window", window!, ((int)r.Center.X).ToString(CultureInfo.InvariantCulture), ((int)(height - r.Center.Y)).ToString(CultureInfo.InvariantCulture), "click", "1"));
                    else session.Input!.Tap(r.Center);
                    // Gives the interface six frames to take the press and react before the caller
                    // asserts.
                    session.Step(6);
                }

                GameMain main = GameMain.Instance!;
                DebugUI panel = session.Engine.FindObjectOfType<DebugUI>()!;
                Assert.NotNull(panel);
                // Start play, then open the panel with the real F1 key.
                main.gameContent!.hud!.onClickStart!();
                session.Step(30);
                if (real) Assert.NotNull(Xdotool.Run("key", "--window", window!, "F1"));
                else panel.Show();
                session.Step(6);
                Assert.True(panel.IsShowing, "F1 did not open the panel");
                // The two lists get different numbers, so the material check below can tell the
                // stage's pattern from the background's.
                panel.m_BgPatternList!.value = 12;
                panel.m_StagePatternList!.value = 20;
                panel.SetBgColor("_Color2", "FF6A00");
                session.Step(3);
                Assert.Equal("Pattern20", main.GetDebugStageMaterial());
                Shot("panel");

                Click(panel.m_AdNetworkButton!);
                Assert.True(panel.m_AdDebugView!.IsShowing);
                Click(panel.m_AdDebugView.m_FillButton!);
                Shot("ad-view");
                Click(panel.m_AdDebugView.m_BackButton!);
                Assert.False(panel.m_AdDebugView.IsShowing);

                // The marker is switched on while the panel is open and looked for after it
                // closes, which shows that it outlives the panel.
                Click(panel.m_BallMarkerButton!);
                Click(panel.m_CloseButton!);
                Assert.False(panel.IsShowing);
                session.Step(5);
                DebugUIOnGame marker = session.Engine.FindObjectOfType<DebugUIOnGame>()!;
                Assert.True(marker.ballMarker!.GameObject.ActiveSelf);
                Vector3 ball = Camera.Main!.WorldToScreenPoint(main.gameContent.playerControl!.Transform.Position);
                ballOnScreen = new Vector2(ball.X, ball.Y);
                // Both points are in screen pixels counted from the bottom, so they compare
                // directly. Two pixels of slack are allowed.
                Assert.True(Vector2.Distance(marker.ballMarker.GetScreenRect().Center, ballOnScreen) < 2f, "the marker is not over the ball");
                Shot("marker");

                panel.Show();
                session.Step(2);
                Click(panel.m_ReskinShopButton!);
                ReskinShop shop = session.Engine.FindObjectOfType<ReskinShop>()!;
                Assert.True(shop.IsShowing);
                shop.OnSkinClick(41); // a locked skin: its hint shows
                session.Step(3);
                Shot("reskin");
                Click(shop.m_BackButton!);
                Assert.False(shop.IsShowing);

                // The endless mode from the panel; the ball is dropped through the exits until a level is crossed.
                panel.Show();
                session.Step(2);
                Click(panel.m_EndlessButton!);
                session.Step(3);
                EndlessLogic endless = GameMain.Instance!.Endless!;
                // Stands in for the player's click on start.
                endless.bStartClicked = true;
                session.Step(5);
                StageContinuous run = endless.Stage!;
                int startLevel = run.currentShapeIndex.level;
                // Ends once the sky blend has run for more than 0.4 seconds, so the picture
                // catches it partway. The limit of 3000 steps keeps a stuck run from looping
                // forever, and the assertion after the loop then reports it.
                for (int i = 0; i < 3000 && !(run.m_bBgPlay && run.m_BgElapsedTime > 0.4f); i++)
                {
                    // The ball is moved only while the stage is idle and the goal untouched, and
                    // at most once in 40 steps (0, 40, 80 and so on). Moving it on each step would
                    // hold it above the exit and never let it fall through.
                    if (run.m_TransitionState == StageContinuous.State.Idle && run.currentShape!.DetectedTouchingGoal() == false && i % 40 == 0)
                    {
                        Rigidbody body = GameMain.Instance!.gameContent!.playerControl!.PhysicsBody;
                        body.Teleport(run.currentShape.GetGoalPosition() + new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
                        // Speed kept from before the teleport could carry the ball past the exit.
                        body.Velocity = Vector3.Zero;
                    }
                    session.Step();
                }
                Assert.True(run.m_bBgPlay, "no sky blend began");
                Assert.NotEqual(startLevel, run.currentShapeIndex.level);
                Shot("endless-blend");

                // A fall: the small result with the depth and the best, and a real click on retry.
                for (int i = 0; i < 200 && run.m_TransitionState != StageContinuous.State.Idle; i++) session.Step();
                // Forty units below the current shape counts as a fall. The loop before it lets a
                // level change finish first, since the current shape may differ afterwards.
                GameMain.Instance!.gameContent!.playerControl!.PhysicsBody.Teleport(run.currentShape!.Transform.Position + new Vector3(0f, -40f, 0f), Quaternion.Identity);
                for (int i = 0; i < 120 && endless.state != GameState.Result; i++) session.Step();
                session.Step(20);
                MessageDialog result = GameMain.Instance!.gameContent!.m_MessageDialog!;
                Assert.True(result.IsShowing());
                Shot("endless-result");
                Click(result.DismissButton!);
                for (int i = 0; i < 30 && endless.state != GameState.WaitingToStart; i++) session.Step();
                Assert.Equal(GameState.WaitingToStart, endless.state);
                // Retry goes back to the level the run began on, not the one it had crossed into.
                Assert.Equal(startLevel, endless.Stage!.currentShapeIndex.level);
            }

            // The panel is drawn where it stands; the marker's pink is over the ball.
            Rl.Image panelImage = Rl.Raylib.LoadImage(shots["panel"]);
            Rl.Image markerImage = Rl.Raylib.LoadImage(shots["marker"]);
            try
            {
                // 20 canvas units right of the ball's centre, inside the 56-unit marker; the canvas fits the play area whole.
                float canvasScale = Math.Min(width / 640f, height / 1136f);
                // At 540x960 the scale is 0.84375, so the sample lies 16 pixels right of the ball,
                // within the marker's radius of about 23. Image rows count from the top, hence the
                // flipped y.
                Rl.Color c = Rl.Raylib.GetImageColor(markerImage, (int)ballOnScreen.X + (int)(canvasScale * 20f), (int)(height - ballOnScreen.Y));
                Assert.True(c.R > 180 && c.G < 120, $"no marker beside the ball: {c.R},{c.G},{c.B}");
                Assert.Equal(width, panelImage.Width);
            }
            finally
            {
                // These images hold native memory that the garbage collector does not free, so
                // they are unloaded even when an assertion fails.
                Rl.Raylib.UnloadImage(panelImage);
                Rl.Raylib.UnloadImage(markerImage);
            }
        }
        finally
        {
            // A folder that can't be deleted must not hide the test's own result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
