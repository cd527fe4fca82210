using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.UI;
using Tolvane.Game.Daily;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using Tolvane.Game.Tests.ui;
using Tolvane.Game.Ui;
using Tolvane.Tests;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.daily;

/// <summary>
/// In a real window at the three sizes: the idle screen's medal count under the Packs pill, clear of its neighbours,
/// and the daily level's clear screen with the medal its time earned against the day's pars and the next one's par.
/// The records give levels 1 and 2 gold by their times, 3 a kept silver and 4 a kept bronze; the day's pars file gives
/// gold 0.1 s, silver 60 s and bronze 90 s, so a clear forced at once earns silver.
/// </summary>
[Collection(ScreenWindows.Name)]
public class DailyMedalWindowTests(ITestOutputHelper output, ScreenSheet sheet)
{
    private static readonly DateOnly Day = new(2027, 1, 4);
    private const string Level = "level 42 shapes 1\nBasin 0 1\n";

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_idle_screen_counts_the_medals_and_the_daily_clear_shows_the_days_medal(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        void Shot(RaylibPlatform platform, GameSession session, string screen)
        {
            string path = ScreenSheet.ShotPath(screen, width, height);
            platform.RequestScreenshot(path);
            session.Step(2);
            Assert.True(File.Exists(path), "no screenshot " + path);
            output.WriteLine("screenshot: " + path);
            sheet.Add(screen, width, height, path);
        }
        try
        {
            File.WriteAllText(Path.Combine(dataDir, LevelRecords.FILE_NAME), """
                {"version":1,"levels":{"1":{"bestSteps":5,"clears":1},"2":{"bestSteps":5,"clears":1},
                 "3":{"bestSteps":999999,"clears":1,"medal":2},"4":{"bestSteps":999999,"clears":1,"medal":1}}}
                """);
            Directory.CreateDirectory(DailyFolder.Of(dataDir));
            File.WriteAllText(DailyFolder.LevelPath(dataDir, Day), Level);
            File.WriteAllText(DailyPars.PathOf(dataDir, Day), "0.1 60.0 90.0 " + DailyPars.Print(Level) + "\n");
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Audio = false });
            using GameSession session = GameSession.Start(new GameSessionOptions
            {
                DataDir = dataDir, Platform = platform, Level = 5, Seed = 1, InjectInput = true, Ads = AdSettings.Off(), Language = SystemLanguage.English,
            });
            session.LoadScene();
            session.Step(30);

            // The idle screen: the count in the column under the gem counter, on screen and clear of its neighbours.
            GameContent content = GameMain.Instance!.gameContent!;
            GameObject idle = content.idleUI!.GameObject;
            IdleMedalCount count = session.Engine.FindObjectOfType<IdleMedalCount>()!;
            Assert.Equal([2, 1, 1], count.Shown);
            RectF Rect(GameObject canvas, string path) => canvas.Find(path)!.GetComponent<RectTransform>()!.GetScreenRect();
            static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
            RectF plate = Rect(idle, "Safe/Bands/TopRow/MedalCount");
            Assert.True(plate.X >= 0 && plate.Y >= 0 && plate.XMax <= width && plate.YMax <= height, $"the count {plate} leaves the window");
            foreach (string other in new[] { "Safe/Bands/UnderRow/Pills/DailyButton", "Safe/Bands/UnderRow/Pills/PacksButton", "Safe/Bands/TopRow/SettingButton", "Safe/Bands/Foot/Prompt/TapToStart", "Safe/Bands/Foot/MapCorner/MapButton" })
                Assert.False(Overlap(plate, Rect(idle, other)), $"the count {plate} overlaps {other}");
            Assert.False(Overlap(plate, Rect(content.huds!, "Safe/Bands/TopRow/GemCounter")), "the count overlaps the gem counter");
            // Its counts are no smaller than the HUD's smallest text (12 px) whatever the window.
            float scale = idle.GetComponent<Canvas>()!.ScaleFactor;
            foreach (string medal in new[] { "Gold", "Silver", "Bronze" })
            {
                Label l = idle.Find("Safe/Bands/TopRow/MedalCount/Count" + medal)!.GetComponent<Label>()!;
                Assert.True(Math.Min(l.FontSize, l.MinFontSize) * scale >= 12f - 0.01f, $"'{l.Text}' at {width}x{height}");
            }
            Shot(platform, session, "idle medals");

            // The daily level, cleared at once: silver against the day's pars, gold's par to go for.
            Assert.True(DailyPlay.Start(Day));
            session.Step(30);
            GameLogicSeparated logic = GameMain.Instance!.Logic!;
            Assert.Equal(DailyLevel.LEVEL, logic.m_Level);
            content = GameMain.Instance.gameContent!;
            logic.bStartClicked = true;
            session.Step(10);
            content.stage!.ChangeState(Stage.State.Goal);
            UIResult result = content._uiResult!;
            for (int i = 0; i < 600 && !result.IsWaitingForNext; i++) session.Step();
            Assert.True(result.IsWaitingForNext);
            Assert.Equal(Medal.Silver, result.MedalShown);
            Assert.Contains("Silver medal!", result.MedalLine, StringComparison.Ordinal);
            Assert.Contains("Gold at 0.1 s", result.MedalLine, StringComparison.Ordinal);
            ScreenChecks.AssertReadableAndOnScreen(result.GameObject, width, height);
            Shot(platform, session, "daily medal clear");
            Assert.Equal((int)Medal.Silver, DailyRecords.Current.Of(Day).Medal);
            // The day's medal is the day's: the count of the 999 levels stays as it was.
            Assert.Equal([Constant.MAX_LEVEL - 4, 1, 1, 2], LevelMedals.Current.Tally(LevelRecords.Current));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
