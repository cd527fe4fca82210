using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Raylib;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;
using Tolvane.Tests;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.ui;

/// <summary>
/// The medals in a real window at the three sizes: the clear timer racing a medal, the clear screen's medal and the
/// next one's par, both maps with each level's best medal and the count under the bar, and the maps' level dialogs.
/// The pars come from a table in an author folder (gold 0.1 s, silver 60 s, bronze 90 s), so a clear forced at once
/// earns silver whatever the shipped table says; the records file gives levels 2 to 6 their medals.
/// </summary>
[Collection(ScreenWindows.Name)]
public class MedalWindowTests(ITestOutputHelper output, ScreenSheet sheet)
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void The_timer_the_clear_screen_and_the_maps_show_the_medals(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        string author = Directory.CreateTempSubdirectory("tolvane-pars-").FullName;
        var shots = new List<(string Screen, string Path)>();
        string Shot(RaylibPlatform platform, GameSession session, string screen)
        {
            string path = ScreenSheet.ShotPath(screen, width, height);
            platform.RequestScreenshot(path);
            session.Step(2);
            Assert.True(File.Exists(path), "no screenshot " + path);
            shots.Add((screen, path));
            return path;
        }
        try
        {
            Directory.CreateDirectory(Path.Combine(author, "Lv1"));
            File.WriteAllText(Path.Combine(author, "Lv1", MedalTable.FILE_NAME),
                string.Concat(Enumerable.Range(1, 12).Select(l => l + " 0.1 60.0 90.0\n")));
            // Level 2 gold by its time, 3 silver, 4 bronze, 5 too slow for any, 6 gold kept by the record alone.
            File.WriteAllText(Path.Combine(dataDir, LevelRecords.FILE_NAME), """
                {"version":1,"levels":{"2":{"bestSteps":5,"clears":1},"3":{"bestSteps":3000,"clears":1},"4":{"bestSteps":5000,"clears":1},
                 "5":{"bestSteps":9000,"clears":1},"6":{"bestSteps":9000,"clears":1,"medal":3}}}
                """);
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Audio = false });
            using GameSession session = GameSession.Start(new GameSessionOptions
            {
                DataDir = dataDir, ContentDirs = [author], Platform = platform, Level = 1, InjectInput = true, Ads = AdSettings.Off(),
            });
            session.LoadScene();
            session.Step();
            GameLogicSeparated logic = GameMain.Instance!.Logic!;
            GameContent content = GameMain.Instance.gameContent!;

            // Playing: the clock starts at the first tilt, and past gold's tenth of a second the timer races silver.
            logic.bStartClicked = true;
            session.Step(10);
            ClearTimer timer = session.Engine.FindObjectOfType<ClearTimer>()!;
            Assert.True(timer.IsShowing, "no clear timer while playing");
            Assert.Equal(("0.0 s", Medal.Gold), (timer.TimeText!.Text, timer.TargetBadge!.Shown));
            var middle = new System.Numerics.Vector2(width * 0.5f, height * 0.5f);
            session.Input!.PointerDownAt(middle);
            session.Step();
            session.Input.MoveBy(new System.Numerics.Vector2(0f, 6f));
            session.Step();
            session.Input.PointerUp();
            session.Step(40);
            Assert.Equal(Medal.Silver, timer.TargetBadge!.Shown);
            Assert.Equal("60.0 s", timer.TargetText!.Text);
            Shot(platform, session, "clear timer");
            ScreenChecks.AssertReadableAndOnScreen(content.huds!, width, height);

            // The clear, at once: silver, with gold's par to go for.
            content.stage!.ChangeState(Stage.State.Goal);
            UIResult result = content._uiResult!;
            for (int i = 0; i < 600 && !result.IsWaitingForNext; i++) session.Step();
            Assert.True(result.IsWaitingForNext);
            Assert.False(timer.IsShowing);
            Assert.Equal(Medal.Silver, result.MedalShown);
            Assert.Contains("Silver medal!", result.MedalLine, StringComparison.Ordinal);
            Assert.Contains("Gold at 0.1 s", result.MedalLine, StringComparison.Ordinal);
            Shot(platform, session, "medal clear");
            ScreenChecks.AssertReadableAndOnScreen(result.GameObject, width, height);
            Assert.Equal((int)Medal.Silver, LevelRecords.Get(1).Medal);

            // The grid map: levels 1 to 6 wear their best medals, 7 on none; the count under the bar.
            UserDataUtil.SetCurrentLevel(8, true);
            session.Engine.Scenes.LoadNow(MapScene.Name);
            session.Step(90);
            Map2 grid = session.Engine.FindObjectOfType<Map2>()!;
            Medal[] expected = [Medal.Silver, Medal.Gold, Medal.Silver, Medal.Bronze, Medal.None, Medal.Gold, Medal.None];
            for (int level = 1; level <= expected.Length; level++)
                Assert.Equal(expected[level - 1], grid.GridOf(level)!.MedalMark?.Shown ?? Medal.None);
            MedalTally tally = session.Engine.FindObjectOfType<MedalTally>()!;
            Assert.Equal([2, 2, 1], tally.Shown);
            Shot(platform, session, "grid map medals");
            grid.OnGridClick(3);
            session.Step(20);
            Assert.Equal("Best medal: Silver   ·   Gold at 0.1 s", grid.mapDialog!.medalText!.Text);
            Shot(platform, session, "grid map dialog");

            // The path map: the flags' buttons and the popup.
            session.Engine.Scenes.LoadNow(MapScene.PathName);
            session.Step(90);
            Map3 path = session.Engine.FindObjectOfType<Map3>()!;
            Shot(platform, session, "path map medals");
            path.OnFlagClick(4);
            session.Step(20);
            Assert.Equal("Best medal: Bronze   ·   Silver at 60.0 s", path.m_Popup!.medalText!.Text);
            Shot(platform, session, "path map popup");
        }
        finally
        {
            foreach ((string screen, string shot) in shots)
            {
                output.WriteLine("screenshot: " + shot);
                sheet.Add(screen, width, height, shot);
            }
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
            try { Directory.Delete(author, true); } catch (IOException) { }
        }
    }
}
