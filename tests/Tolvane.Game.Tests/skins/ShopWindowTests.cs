using System.Globalization;
using Tolvane.Engine;
using Tolvane.Engine.Raylib;
using Tolvane.Tests;
using Xunit.Abstractions;
using static Tolvane.Game.Constant;
using Rl = Raylib_cs;

namespace Tolvane.Game.Tests.skins;

/// <summary>The shop and the skin reward popup drawn in a real window (under a display, e.g. xvfb-run), kept as screenshots.</summary>
public class ShopWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void The_shop_tabs_the_random_unlock_and_the_reward_popup_are_drawn_whole_and_readable(int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string folder = Path.Combine(Path.GetTempPath(), "tolvane-tests");
        Directory.CreateDirectory(folder);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        string size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        var shots = new List<(string Name, string Path)>();
        try
        {
            using (var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Audio = false }))
            using (GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, Seed = 3, UrlOpener = _ => { } }))
            {
                session.LoadScene();
                session.Step(10);
                GameMain main = GameMain.Instance!;
                GameContent content = main.gameContent!;
                UIShop shop = content._uiShop!;
                UserDataUtil.SetCrystalNum(40);
                UserDataUtil.userData.unlockingIndex = 3;
                UserDataUtil.GetUserAchievement(41).bClear = true;
                UserDataUtil.GetUserAchievement(63).bClear = true;

                void Shot(string name)
                {
                    string shot = Path.Combine(folder, "shop-" + name + "-" + size + ".png");
                    if (File.Exists(shot)) File.Delete(shot);
                    platform.RequestScreenshot(shot);
                    session.Step();
                    shots.Add((name, shot));
                }

                GameTask.Run(main, _ =>
                {
                    content.idleUI!.m_OnClickShop!();
                    return Task.CompletedTask;
                }).Forget();
                session.Step(3);
                AssertReadableAndOnScreen(shop.GameObject, width, height);
                Shot("common");

                shop._tabEpicButton!.OnClick.Invoke();
                session.Step(3);
                AssertReadableAndOnScreen(shop.GameObject, width, height);
                Shot("epic");

                shop._tabCommonButton!.OnClick.Invoke();
                session.Step(2);
                shop._unlockRandomButton!.OnClick.Invoke();
                session.Step(70);
                Assert.True(shop.IsInUnlock);
                Assert.Contains(shop.Cells.Values, c => c.IsHighlighted);
                Shot("unlocking");
                Assert.True(session.Engine.Services.Find<GameMain>() != null);
                for (int i = 0; i < 600 && shop.IsInUnlock; i++) session.Step();
                shop.OnBack();
                session.Step(3);

                UISkinReward popup = content._uiSkinReward!;
                GameTask.Run(main, async _ => await popup.ShowAsync(GetUnlockAchievementDataList()[2])).Forget();
                session.Step(3);
                AssertReadableAndOnScreen(popup.GameObject, width, height);
                Shot("reward");
                popup.Hide();
                session.Step();
            }
            foreach (var (name, shot) in shots)
            {
                output.WriteLine("screenshot: " + shot);
                Rl.Image img = Rl.Raylib.LoadImage(shot);
                try
                {
                    bool accent = Any(img, c => c.B > 180 && c.B - c.R > 60);
                    Assert.True(accent, $"{name} {size}: nothing in the accent colour (selected cell, tab or button)");
                    if (name == "unlocking") Assert.True(Any(img, c => c.R > 230 && c.G is > 160 and < 215 && c.B < 90), $"{size}: no highlight frame mid-animation");
                    if (name == "reward") Assert.True(Any(img, c => c.R > 235 && c.G > 100 && c.G < 140 && c.B < 80), $"{size}: no video badge on the offer");
                }
                finally
                {
                    Rl.Raylib.UnloadImage(img);
                }
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static bool Any(Rl.Image img, Func<Rl.Color, bool> match)
    {
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
                if (match(Rl.Raylib.GetImageColor(img, x, y))) return true;
        return false;
    }

    /// <summary>Every shown text is at least 12 px tall on this screen, and every shown button lies inside it.</summary>
    private static void AssertReadableAndOnScreen(GameObject root, int width, int height)
    {
        Canvas canvas = root.GetComponent<Canvas>()!;
        float scale = canvas.ScaleFactor;
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels);
        foreach (Label l in labels)
        {
            if (!l.IsActiveAndEnabled || l.Text.Trim().Length == 0) continue;
            float px = (l.BestFit ? Math.Min(l.FontSize, l.MinFontSize) : l.FontSize) * scale;
            Assert.True(px >= 12f - 0.01f, $"'{l.Text}' is {px:0.0} px at {width}x{height}");
        }
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        foreach (Button b in buttons)
        {
            if (!b.IsActiveAndEnabled) continue;
            RectF r = b.RectTransform.GetScreenRect();
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{b.Name} runs off the {width}x{height} screen: {r}");
        }
    }
}
