using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Debug;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Ui;
using Tolvane.Tests;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.ui;

/// <summary>
/// The screens declared with the layout, in a real window of a phone's and a landscape window's shape: every button
/// and panel inside the window, no two buttons (or shop cells) over each other, and none under the ad banner.
/// </summary>
[Collection(ScreenWindows.Name)]
public class LayoutWindowTests(ITestOutputHelper output)
{
    public static TheoryData<string, int, int> Cases => new()
    {
        { "shop", 360, 640 }, { "shop", 1280, 720 },
        { "shop-epic", 360, 640 }, { "shop-epic", 1280, 720 },
        { "failure", 360, 640 }, { "failure", 1280, 720 },
        { "map", 360, 640 }, { "map", 1280, 720 },
        { "path-map", 360, 640 }, { "path-map", 1280, 720 },
        { "map-dialog", 360, 640 }, { "map-dialog", 1280, 720 },
        { "path-dialog", 360, 640 }, { "path-dialog", 1280, 720 },
        { "pause", 360, 640 }, { "pause", 1280, 720 },
        { "how-to-play", 360, 640 }, { "how-to-play", 1280, 720 },
        { "consent", 360, 640 }, { "consent", 1280, 720 },
        { "privacy", 360, 640 }, { "privacy", 1280, 720 },
        { "skin-popup", 360, 640 }, { "skin-popup", 1280, 720 },
        { "idle", 360, 640 }, { "idle", 540, 960 }, { "idle", 1280, 720 }, { "idle", 1920, 1080 },
        { "clear", 360, 640 }, { "clear", 540, 960 }, { "clear", 1280, 720 }, { "clear", 1920, 1080 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_screen_fits_its_window_and_nothing_on_it_overlaps(string screen, int width, int height)
    {
        WindowTestGuard.RequireDisplay();
        using IDisposable display = WindowTestLock.Take();
        string dataDir = Directory.CreateTempSubdirectory("tolvane-window-").FullName;
        try
        {
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Audio = false });
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Platform = platform, Level = 1, Seed = 3, UrlOpener = _ => { }, InjectInput = true });
            UserDataUtil.SetCurrentLevel(35, true);
            GameObject root;
            if (screen is "map" or "map-dialog")
            {
                session.LoadScene(MapScene.Name);
                session.Step(30);
                Map2 map = GameEngine.Current.FindObjectOfType<Map2>()!;
                root = map.GameObject;
                if (screen == "map-dialog")
                {
                    map.OnGridClick(35);
                    root = map.mapDialog!.GameObject;
                }
            }
            else if (screen is "path-map" or "path-dialog")
            {
                session.LoadScene(MapScene.PathName);
                session.Step(30);
                Map3 map = GameEngine.Current.FindObjectOfType<Map3>()!;
                // The bar and the current button; the flags' buttons stand over the world's flags, not in a layout.
                root = map.GameObject.Find("MapCanvas")!;
                if (screen == "path-dialog")
                {
                    map.OnCurrentClick();
                    root = map.m_Popup!.GameObject;
                }
            }
            else
            {
                bool preview = screen is "shop" or "shop-epic" or "failure";
                Assert.True(!preview || ScreenPreview.Request(screen));
                session.LoadScene();
                GameContent? content = null;
                for (int i = 0; i < 400 && (content = GameMain.Instance?.gameContent) == null; i++) session.Step();
                session.Step(40);
                if (screen == "pause")
                {
                    GamePause pause = GamePause.Of(GameEngine.Current)!;
                    pause.Pause("test");
                    session.Step(2);
                    root = pause.Menu!.GameObject;
                }
                else if (screen == "how-to-play")
                {
                    HowToPlayCard card = HowToPlayCard.Of(GameEngine.Current);
                    card.Show();
                    session.Step(2);
                    root = card.GameObject;
                }
                else if (screen == "consent")
                {
                    GDPRConsentDialog dialog = GDPRConsentDialog.Create();
                    dialog.Show(null);
                    session.Step(2);
                    root = dialog.GameObject;
                }
                else if (screen == "privacy")
                {
                    // With an address to copy, so the foot's row is there too.
                    PrivacyNotice notice = PrivacyNotice.Show("https://tolvane.invalid/privacy");
                    session.Step(2);
                    root = notice.GameObject;
                }
                else if (screen == "skin-popup")
                {
                    // Once its decline has come, so both its buttons are there.
                    UISkinReward popup = content!._uiSkinReward!;
                    GameTask.Run(popup, async _ => await popup.ShowAsync(Constant.GetUnlockAchievementDataList()[0])).Forget();
                    for (int i = 0; i < 600 && !popup._laterButton!.GameObject.ActiveInHierarchy; i++) session.Step();
                    Assert.True(popup._laterButton!.GameObject.ActiveInHierarchy, "the popup never offered its decline");
                    root = popup.GameObject;
                }
                else if (screen == "idle")
                {
                    // The settings row open and the shop's badge up: everything the idle screen can show at once.
                    UserDataUtil.SetCrystalNum(20);
                    content!.idleUI!.Show();
                    session.TapOn(content.idleUI.m_SettingButton!);
                    session.Step(30);
                    root = content.idleUI.GameObject;
                }
                else if (screen == "clear")
                {
                    UIResult clear = content!._uiResult!;
                    content.idleUI!.Hide();
                    clear.SetRunTime(new ClearOutcome(1, ParTimes.StepsPerTenth * 84, IsNewBest: true, HadBest: true, Falls: 0, Replayable: false) { Medal = Medal.Silver });
                    // Run in the engine's frame, as the game runs it: started from the test thread its awaits would resume on
                    // the thread pool and lay the screen out while the frame does.
                    GameTask.Run(clear, async _ => await clear.ShowAsync()).Forget();
                    for (int i = 0; i < 600 && !clear.IsWaitingForNext; i++) session.Step();
                    Assert.True(clear.IsWaitingForNext);
                    root = clear.GameObject;
                }
                else if (screen == "failure")
                {
                    UIResultFailure failure = content!._uiResultFailure!;
                    for (int i = 0; i < 600 && !failure._continueButton!.GameObject.ActiveSelf; i++) session.Step();
                    root = failure.GameObject;
                }
                else
                {
                    root = content!._uiShop!.GameObject;
                    Assert.True(content._uiShop.IsShowing);
                }
            }
            // The banner as the game shows it over the idle screen, the shop, the results and the maps.
            session.Ads.ShowBanner();
            for (int i = 0; i < 1500 && Banner() == null; i++) session.Step();
            Assert.True(Banner() != null, "no banner came up");
            session.Step(2);

            var solid = new List<(string Name, RectF Rect)>();
            var buttons = new List<Button>();
            root.GetComponentsInChildren(buttons);
            // The map's level buttons scroll under its bar and the banner: those wholly in sight between the two
            // count, the others are out of sight or passing under them.
            RectF? view = null;
            if (screen == "map")
            {
                RectF v = GameEngine.Current.FindObjectOfType<Map2>()!.scrollRect!.Viewport!.GetScreenRect();
                RectF bar = root.Find("MapCanvas/Safe/BarColumn/Bar")!.GetComponent<RectTransform>()!.GetScreenRect();
                float foot = MathF.Max(v.Y, Banner()!.Value.YMax);
                view = new RectF(v.X, foot, v.Width, MathF.Min(v.YMax, bar.Y) - foot);
            }
            foreach (Button b in buttons)
            {
                // The pause menu's dim is a button only to take a click beside the card; the idle screen's closer only
                // takes a click beside its open row.
                if (!b.IsActiveAndEnabled || b.Name is "Backdrop" or "SettingCloser") continue;
                RectF r = b.RectTransform.GetScreenRect();
                if (view is RectF v && b.GetComponent<Map2Grid>() != null && !(r.X >= v.X && r.Y >= v.Y && r.XMax <= v.XMax && r.YMax <= v.YMax)) continue;
                solid.Add((b.Name, r));
            }
            if (screen == "how-to-play")
            {
                // The card's lines count as well as its button: inside the window, clear of each other and of the banner.
                var labels = new List<Label>();
                root.GetComponentsInChildren(labels);
                foreach (Label l in labels)
                    if (l.Name.StartsWith("Line", StringComparison.Ordinal)) solid.Add((l.Name, l.RectTransform.GetScreenRect()));
                Assert.Equal(HowToPlayCard.LINE_KEYS.Length + 1, solid.Count);
            }
            if (screen == "privacy")
            {
                // The notice's scrolling view counts too: clear of the close button, the copy row and the banner.
                PrivacyNotice notice = root.GetComponent<PrivacyNotice>()!;
                solid.Add(("Scroll", notice.Scroll!.Viewport!.GetScreenRect()));
                solid.Add(("Address", notice.AddressLabel!.RectTransform.GetScreenRect()));
            }
            Assert.NotEmpty(solid);
            foreach ((string name, RectF r) in solid)
            {
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{screen} {width}x{height}: {name} runs off the window: {r}");
            }
            for (int i = 0; i < solid.Count; i++)
                for (int j = i + 1; j < solid.Count; j++)
                    Assert.False(IsCell(solid[i].Name) && IsCell(solid[j].Name) ? DiscsOverlap(solid[i].Rect, solid[j].Rect) : Overlap(solid[i].Rect, solid[j].Rect), $"{screen} {width}x{height}: {solid[i].Name} {solid[i].Rect} overlaps {solid[j].Name} {solid[j].Rect}");

            if (screen == "pause" && width > height)
            {
                // A landscape window stands the menu in two columns: Options beside Resume, not under Level map.
                PauseMenu menu = root.GetComponent<PauseMenu>()!;
                RectF resume = menu.ButtonFor(PauseMenu.Choice.Resume).RectTransform.GetScreenRect();
                RectF options = menu.ButtonFor(PauseMenu.Choice.Options).RectTransform.GetScreenRect();
                Assert.Equal(resume.Y, options.Y, 1f);
                Assert.True(options.X > resume.XMax, $"Options {options} is not beside Resume {resume}");
            }
            if (screen == "failure")
            {
                // The offer's card, not only its buttons, stands clear of the banner.
                solid.Add(("Offer", root.Find("Safe/Body/Offer")!.GetComponent<RectTransform>()!.GetScreenRect()));
            }
            if (screen == "idle")
            {
                // The plates and the prompt, and the HUD's counters and gauge under the overlay, stand clear of every
                // button, of each other and of the banner.
                RectF Plate(GameObject canvas, string path) => canvas.Find(path)!.GetComponent<RectTransform>()!.GetScreenRect();
                GameObject huds = GameMain.Instance!.gameContent!.huds!;
                var plates = new List<(string, RectF)>
                {
                    ("MedalCount", Plate(root, "Safe/Bands/TopRow/MedalCount")),
                    ("TapToStart", Plate(root, "Safe/Bands/Foot/Prompt/TapToStart")),
                    ("Notification", Plate(root, "Safe/Bands/Foot/ShopCorner/Notification")),
                    ("GemCounter", Plate(huds, "Safe/Bands/TopRow/GemCounter")),
                    ("ProgressGauge", Plate(huds, "Safe/Bands/GaugeRow/ProgressGauge")),
                };
                foreach ((string name, RectF r) in plates)
                {
                    Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"idle {width}x{height}: {name} runs off the window: {r}");
                    foreach ((string other, RectF o) in solid) Assert.False(Overlap(r, o), $"idle {width}x{height}: {name} {r} overlaps {other} {o}");
                }
                for (int i = 0; i < plates.Count; i++)
                    for (int j = i + 1; j < plates.Count; j++)
                        Assert.False(Overlap(plates[i].Item2, plates[j].Item2), $"idle {width}x{height}: {plates[i].Item1} overlaps {plates[j].Item1}");
                solid.AddRange(plates);
            }
            if (screen == "clear")
            {
                // The card holds the whole ball, the figures and the button; a landscape window stands the ball beside them.
                RectF card = root.Find("Safe/Body/Card")!.GetComponent<RectTransform>()!.GetScreenRect();
                RectF ball = root.Find("Safe/Body/Card/ProgressSlot/SkinProgress/Ball")!.GetComponent<RectTransform>()!.GetScreenRect();
                RectF figures = root.Find("Safe/Body/Card/Figures")!.GetComponent<RectTransform>()!.GetScreenRect();
                RectF header = root.Find("Safe/Header/Banner")!.GetComponent<RectTransform>()!.GetScreenRect();
                Assert.Equal(ball.Width, ball.Height, 0.5f);
                foreach ((string name, RectF r) in new[] { ("ball", ball), ("figures", figures) })
                    Assert.True(r.X >= card.X && r.Y >= card.Y && r.XMax <= card.XMax && r.YMax <= card.YMax, $"clear {width}x{height}: the {name} {r} leaves the card {card}");
                Assert.False(Overlap(card, header), $"clear {width}x{height}: the card {card} runs under the header {header}");
                if (width > height) Assert.True(figures.X >= ball.XMax, $"clear {width}x{height}: the figures {figures} are not beside the ball {ball}");
                else Assert.True(figures.YMax <= ball.Y, $"clear {width}x{height}: the figures {figures} are not under the ball {ball}");
                solid.Add(("Card", card));
            }
            RectF strip = Banner()!.Value;
            output.WriteLine($"{screen} {width}x{height}: {solid.Count} rectangles, banner {strip}");
            foreach ((string name, RectF r) in solid)
                Assert.False(Overlap(strip, r), $"{screen} {width}x{height}: the banner {strip} covers {name} {r}");
            string shot = ScreenSheet.ShotPath("layout " + screen, width, height);
            platform.RequestScreenshot(shot);
            session.Step();
            output.WriteLine("screenshot: " + shot);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static bool IsCell(string name) => name.StartsWith("Grid", StringComparison.Ordinal);

    /// <summary>The ad banner's strip on screen, when one shows.</summary>
    private static RectF? Banner()
    {
        var overlays = new List<AdOverlay>();
        GameEngine.Current.FindObjectsOfType(overlays);
        foreach (AdOverlay o in overlays)
        {
            if (o.Format != AdFormat.Banner || !o.GameObject.ActiveInHierarchy) continue;
            RectTransform? strip = o.GameObject.Find("Strip")?.GetComponent<RectTransform>();
            if (strip != null && strip.GameObject.ActiveInHierarchy) return strip.GetScreenRect();
        }
        return null;
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>The map's level buttons are discs: two overlap when their centres are nearer than their radii.</summary>
    private static bool DiscsOverlap(RectF a, RectF b) =>
        Vector2.Distance(a.Center, b.Center) < (a.Width + b.Width) * 0.5f - 0.5f;
}
