/*
 * Takes the way from the idle screen to a running daily level in a real Raylib window, with mouse
 * clicks sent by xdotool. The test finds its window by title, checks that the daily entry stays
 * clear of its neighbours, clicks it, compares the opened level with the one DailyPlay gives for
 * today, and clicks again to start. The test steps the session itself, so clicks and waits have to
 * run frames before their effect can be seen.
 */
using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.UI;
using Tolvane.Game.Daily;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using Tolvane.Game.Tests.ui;
using Tolvane.Tests;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.daily;

/// <summary>The idle screen's daily entry in a real window, clicked for real (xdotool), opens today's level ready to play.</summary>
[Collection(ScreenWindows.Name)]
public class DailyWindowTests(ITestOutputHelper output, ScreenSheet sheet)
{
    /// <summary>
    /// Goes into xdotool's search between ^ and $ as a regular expression, so it should hold no
    /// special characters and match no other open window.
    /// </summary>
    private const string Title = "Tolvane daily window test";

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_click_on_the_daily_entry_opens_todays_level_and_a_click_starts_it(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        Skip.If(Xdotool.Run("version") == null, "xdotool is not installed");
        string shot = ScreenSheet.ShotPath("daily", width, height);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        try
        {
            // Disposal runs backwards: the session ends before its window closes, both before the
            // data folder is deleted, and the window lock is let go last.
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Title = Title, Audio = false });
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 3, Seed = 1, Ads = AdSettings.Off() });
            session.LoadScene();
            session.Step(30);
            string? window = Xdotool.Run("search", "--sync", "--name", "^" + Title + "$");
            Skip.If(string.IsNullOrEmpty(window), "xdotool did not find the window");
            // xdotool prints one window id to a line; the first is used.
            window = window.Split('\n')[0];
            void Click(RectF r)
            {
                // Screen rectangles count y upwards from the bottom, xdotool downwards from the
                // top: in a window 640 high, a centre at 100 is clicked at 540.
                Assert.NotNull(Xdotool.Run("mousemove", "--window", window, ((int)r.Center.X).ToString(CultureInfo.InvariantCulture), ((int)(height - r.Center.Y)).ToString(CultureInfo.InvariantCulture), "click", "1"));
                session.Step(20);
            }

            GameContent content = GameMain.Instance!.gameContent!;
            RectF Rect(GameObject canvas, string path) => canvas.Find(path)!.GetComponent<RectTransform>()!.GetScreenRect();
            // Edges that only touch do not overlap: one that ends at 10 and one that starts at 10
            // pass.
            static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
            RectF entry = Rect(content.idleUI!.GameObject, "Safe/Bands/UnderRow/Pills/DailyButton");
            // In the window, and clear of the buttons, counters and prompt around it.
            Assert.True(entry.X >= 0 && entry.Y >= 0 && entry.XMax <= width && entry.YMax <= height, $"the entry {entry} leaves the window");
            foreach (string other in new[] { "Safe/Bands/TopRow/SettingButton", "Safe/Bands/Foot/Prompt/TapToStart", "Safe/Bands/Foot/ShopCorner/ShopButton", "Safe/Bands/Foot/MapCorner/MapButton" })
                Assert.False(Overlap(entry, Rect(content.idleUI.GameObject, other)), $"the entry {entry} overlaps {other}");
            Assert.False(Overlap(entry, Rect(content.huds!, "Safe/Bands/TopRow/GemCounter")), "the entry overlaps the gem counter");
            Assert.False(Overlap(entry, Rect(content.huds!, "Safe/Bands/GaugeRow/ProgressGauge")), "the entry overlaps the level gauge");

            Click(entry);
            // The pattern is false while GameMain, its logic or the daily flag is missing, so the
            // wait simply goes on through a change of scene.
            Assert.True(StepUntil(session, () => GameMain.Instance?.Logic is { m_Daily: true, state: GameState.WaitingToStart }), "the daily level did not open");
            GameLogicSeparated logic = GameMain.Instance!.Logic!;
            Assert.Equal(DailyLevel.LEVEL, logic.m_Level);
            DateOnly today = DailyLevel.Today(TimeProvider.System);
            Assert.Equal(today, DailyPlay.Day);
            (string? text, _) = DailyPlay.LevelFor(today);
            Assert.Equal(StageBuilder.ParseLevelText(text!).shapeList.Count, GameMain.Instance.gameContent!.stage!.GetShapeNum());

            platform.RequestScreenshot(shot);
            session.Step(2);
            output.WriteLine("screenshot: " + shot);
            sheet.Add("daily", width, height, shot);

            // A small target in the middle, a little above half height, away from the buttons. At
            // 360 by 640 its centre is (180, 354), which xdotool gets as (180, 286).
            Click(new RectF(width * 0.5f - 2f, height * 0.55f, 4f, 4f));
            Assert.Equal(GameState.Playing, logic.state);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Checks before each step, so a condition that already holds costs no frame, and once more
    /// after the last. The condition is called repeatedly and should change nothing.
    /// </summary>
    private static bool StepUntil(GameSession session, Func<bool> done, int frames = 300)
    {
        for (int i = 0; i < frames && !done(); i++) session.Step();
        return done();
    }
}
