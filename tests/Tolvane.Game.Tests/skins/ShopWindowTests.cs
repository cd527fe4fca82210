/*
 * Drives one real-window session per size through the shop: open it, switch to the epic tab and
 * back, run a random unlock, leave. The steps share one session, so each relies on the state left
 * by the step before. Screenshots are collected along the way and judged by pixel colour only
 * after the session and platform are disposed. A temporary data directory keeps saved state out of
 * other runs.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Skins;
using Tolvane.Game.Tests.ui;
using Tolvane.Tests;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.skins;

/// <summary>
/// The shop drawn in a real window (under a display, e.g. xvfb-run), its tabs and random unlock pressed through
/// injected input where a finger would tap them, kept as screenshots.
/// </summary>
[Collection(ScreenWindows.Name)]
public class ShopWindowTests(ITestOutputHelper output, ScreenSheet sheet)
{
    /// <summary>
    /// Two portrait sizes and one landscape, so the layout is checked in both orientations.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void The_shop_tabs_and_the_random_unlock_are_drawn_whole_and_readable(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        var shots = new List<(string Name, string Path)>();
        try
        {
            // The platform is declared first, so it is disposed last and outlives the session that
            // draws through it.
            using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Audio = false }))
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, Seed = 3, UrlOpener = _ => { }, InjectInput = true }))
            {
                session.LoadScene();
                session.Step(10);
                GameMain main = GameMain.Instance!;
                GameContent content = main.gameContent!;
                UIShop shop = content._uiShop!;
                // The starting balance is set before the shop opens; the check for 25 after the
                // unlock depends on it.
                UserDataUtil.SetCrystalNum(40);
                UserDataUtil.userData.unlockingIndex = 3;
                UserDataUtil.GetUserAchievement(41).bClear = true;
                UserDataUtil.GetUserAchievement(63).bClear = true;

                void Shot(string name)
                {
                    string shot = ScreenSheet.ShotPath(name, width, height);
                    platform.RequestScreenshot(shot);
                    // The request is followed by one frame, so the picture shows the state at the
                    // call and not a later one.
                    session.Step();
                    shots.Add((name, shot));
                }

                session.TapOn(content.idleUI!.m_ShopButton!);
                session.Step(2);
                Assert.True(shop.IsShowing);
                ScreenChecks.AssertReadableAndOnScreen(shop.GameObject, width, height);
                Shot("shop common");

                session.TapOn(shop._tabEpicButton!);
                session.Step(2);
                Assert.Equal(UIShop.TabType.Epic, shop.CurrentTab);
                ScreenChecks.AssertReadableAndOnScreen(shop.GameObject, width, height);
                Shot("shop epic");

                session.TapOn(shop._tabCommonButton!);
                Assert.Equal(UIShop.TabType.Common, shop.CurrentTab);
                session.TapOn(shop._unlockRandomButton!);
                // Stops part-way through the unlock, while a cell is still highlighted; stepping
                // to the end here would leave no frame to photograph.
                session.Step(66);
                Assert.True(shop.IsInUnlock);
                Assert.Contains(shop.Cells.Values, c => c.IsHighlighted);
                Shot("random unlock");
                // Ends as soon as the unlock does; the cap of 600 frames turns a stuck animation
                // into a failed assertion instead of a hang.
                for (int i = 0; i < 600 && shop.IsInUnlock; i++) session.Step();
                // 40 crystals less 25 left means the single unlock cost 15, charged once.
                Assert.Equal(25, UserDataUtil.GetCrystalNum());
                session.TapOn(shop._backButton!);
                session.Step(3);
                Assert.False(shop.IsShowing);
            }
            foreach (var (name, shot) in shots)
            {
                output.WriteLine("screenshot: " + shot);
                sheet.Add(name, width, height, shot);
                // Blue must be strong and well above red: (90, 150, 230) passes, while white fails
                // because its difference is 0.
                bool accent = ScreenChecks.Any(shot, c => c.B > 180 && c.B - c.R > 60);
                Assert.True(accent, $"{name} {width}x{height}: nothing in the accent colour (selected cell, tab or button)");
                // Looks for an orange-yellow such as (255, 190, 40), which only the mid-animation
                // picture is required to contain.
                if (name == "random unlock") Assert.True(ScreenChecks.Any(shot, c => c.R > 230 && c.G is > 160 and < 215 && c.B < 90), $"{width}x{height}: no highlight frame mid-animation");
            }
        }
        finally
        {
            // A directory that cannot be deleted must not hide the test's own result, so the I/O
            // error is dropped.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
