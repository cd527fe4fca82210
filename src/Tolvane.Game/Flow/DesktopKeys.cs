using System.Globalization;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Flow;

/// <summary>
/// The desktop's own keys (as bound in the controls): F12 writes a screenshot into the "Screenshots" folder beside the
/// save and says where; F11 turns full screen on and off; F9 shows the frame counter (frames per second, the frame's time and the part of it spent working). Kept across
/// scene loads, one per game.
/// </summary>
public sealed class DesktopKeys : Component, INoticeLine
{
    public const string SCREENSHOT_FOLDER = "Screenshots";
    public const int COUNTER_ORDER = 2100;
    public const float NOTICE_SECONDS = 4f;

    private Canvas? _canvas;
    private Label? _counter;
    private Label? _notice;
    private float _noticeLeft;
    private string? _pendingShot;
    private int _shotFrame;
    private float _counterClock;
    private int _counterFrames;
    private float _counterSeconds;

    /// <summary>Where the next screenshots go: a folder beside the save.</summary>
    public string ScreenshotFolder { get; set; } = "";

    /// <summary>The last screenshot written by F12, or null.</summary>
    public string? LastScreenshot { get; private set; }

    public static DesktopKeys Install(GameEngine engine, string dataDir)
    {
        var go = new GameObject("DesktopKeys");
        SceneManager.KeepAcrossLoads(go);
        DesktopKeys keys = go.AddComponent<DesktopKeys>();
        keys.ScreenshotFolder = Path.Combine(dataDir, SCREENSHOT_FOLDER);
        engine.Services.Set(keys);
        engine.Services.Set<INoticeLine>(keys);
        return keys;
    }

    public bool ShowsFrameCounter => _counterPanel is { IsDestroyed: false } && _counterPanel.ActiveSelf;

    protected override void Update()
    {
        GameEngine engine = Engine;
        InputState input = engine.Input;
        KeyBindings keys = GameSettings.Current.Bindings;
        // While a key is being bound, the key pressed is the binding's, not an action.
        bool free = !engine.Ui.Focus.Suspended;
        if (free && keys.WasPressed(input, InputAction.Screenshot)) TakeScreenshot();
        if (free && keys.WasPressed(input, InputAction.Fullscreen)) ToggleFullscreen(engine);
        if (free && keys.WasPressed(input, InputAction.FrameCounter)) SetFrameCounter(!GameSettings.Current.ShowFrameCounter, save: true);
        else if (GameSettings.Current.ShowFrameCounter != ShowsFrameCounter) SetFrameCounter(GameSettings.Current.ShowFrameCounter, save: false);
        CheckScreenshot(engine);
        UpdateCounter(engine);
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= engine.Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0f) _notice?.GameObject.SetActive(false);
        }
    }

    /// <summary>The full-screen key (F11 unless rebound; Alt+Enter is the window's own): full screen on and off, kept for the next run.</summary>
    private static void ToggleFullscreen(GameEngine engine)
    {
        if (engine.Window is not { } window) return;
        window.SetFullscreen(!window.IsFullscreen);
        GameSettings.Current.Fullscreen = window.IsFullscreen;
    }

    /// <summary>Asks the window for a picture of the next frame, named by the time; false without a window.</summary>
    public bool TakeScreenshot()
    {
        IWindowBackend? window = Engine.Window;
        if (window == null) return false;
        string name = "tolvane-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        string path = Path.Combine(ScreenshotFolder, name);
        try
        {
            Directory.CreateDirectory(ScreenshotFolder);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("DesktopKeys: the screenshot folder cannot be made. path=" + ScreenshotFolder);
            Notify(Language.Format("screenshot_failed", ScreenshotFolder));
            return false;
        }
        window.RequestScreenshot(path);
        _pendingShot = path;
        _shotFrame = (int)Engine.Time.FrameCount;
        return true;
    }

    /// <summary>Once the frame asked for is drawn: say where it went, or that it could not be written.</summary>
    private void CheckScreenshot(GameEngine engine)
    {
        if (_pendingShot == null || (int)engine.Time.FrameCount <= _shotFrame) return;
        string path = _pendingShot;
        _pendingShot = null;
        if (File.Exists(path))
        {
            LastScreenshot = path;
            Log.Info("screenshot: " + path);
            Console.WriteLine("screenshot: " + path);
            Notify(Language.Format("screenshot_saved", path));
        }
        else
        {
            Log.Error("DesktopKeys: the screenshot was not written. path=" + path);
            Notify(Language.Format("screenshot_failed", path));
        }
    }

    /// <summary>Shows a line at the window's foot for a few seconds.</summary>
    public void Notify(string text)
    {
        EnsureCanvas();
        if (_notice == null) return;
        PlaceNotice(_notice);
        _notice.Text = DialogKit.Wrap(text, _notice.Font, _notice.FontSize, _notice.RectTransform.SizeDelta.X);
        _notice.GameObject.SetActive(true);
        _noticeLeft = NOTICE_SECONDS;
    }

    /// <summary>
    /// Where the notice covers nothing: in a landscape window the corner beside the banner, under the shop button; in
    /// a portrait one the band between the HUD's rows and the board.
    /// </summary>
    private static void PlaceNotice(Label notice)
    {
        RectTransform n = notice.RectTransform;
        if (OrientationLayout.IsLandscape(notice.Engine.Screen))
        {
            n.AnchorMin = n.AnchorMax = n.Pivot = new Vector2(0f, 0f);
            n.AnchoredPosition = new Vector2(16f, 8f);
            n.SizeDelta = new Vector2(520f, 90f);
            notice.Alignment = TextAnchor.LowerLeft;
        }
        else
        {
            n.AnchorMin = n.AnchorMax = n.Pivot = new Vector2(0.5f, 1f);
            n.AnchoredPosition = new Vector2(0f, -NOTICE_TOP);
            n.SizeDelta = new Vector2(600f, 90f);
            notice.Alignment = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>Reference units from the top of a portrait window to the notice: below the HUD's two rows.</summary>
    private const float NOTICE_TOP = 232f;

    public void SetFrameCounter(bool on, bool save)
    {
        GameSettings settings = GameSettings.Current;
        if (settings.ShowFrameCounter != on)
        {
            settings.ShowFrameCounter = on;
            if (save) settings.Save();
        }
        if (on) EnsureCanvas();
        _counterPanel?.SetActive(on);
        _counterFrames = 0;
        _counterSeconds = 0f;
        _counterClock = 0f;
    }

    private void UpdateCounter(GameEngine engine)
    {
        if (!ShowsFrameCounter || _counter == null) return;
        _counterFrames++;
        _counterSeconds += engine.Time.UnscaledDeltaTime;
        _counterClock += engine.Time.UnscaledDeltaTime;
        // A few times a second: a number that changes every frame cannot be read.
        if (_counterClock < 0.25f && _counter.Text.Length > 0) return;
        _counterClock = 0f;
        float fps = _counterSeconds > 0f ? _counterFrames / _counterSeconds : 0f;
        float ms = _counterFrames > 0 ? _counterSeconds * 1000f / _counterFrames : 0f;
        double work = engine.Window?.LastFrameWorkMs ?? 0.0;
        _counter.Text = string.Format(CultureInfo.InvariantCulture, "{0:0} fps  {1:0.0} ms  (work {2:0.0} ms)", fps, ms, work);
        _counterFrames = 0;
        _counterSeconds = 0f;
    }

    private void EnsureCanvas()
    {
        if (_canvas is { IsDestroyed: false }) return;
        _canvas = Canvas.Create("DesktopKeys", COUNTER_ORDER, Transform);
        // The counter sits in the window's corner, outside the play area's HUD.
        _canvas.FitPlayArea = false;
        RectTransform root = _canvas.RectTransform;

        RectTransform c = RectTransform.Create("FrameCounter", root);
        c.AnchorMin = c.AnchorMax = new Vector2(0f, 1f);
        c.Pivot = new Vector2(0f, 1f);
        c.AnchoredPosition = new Vector2(10f, -8f);
        c.SizeDelta = new Vector2(520f, 40f);
        Image back = c.GameObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.45f);
        back.RaycastTarget = false;
        RectTransform ct = RectTransform.Create("Text", c);
        ct.StretchToParent(10f, 0f, 10f, 0f);
        _counter = ct.GameObject.AddComponent<Label>();
        _counter.Font = DialogKit.Font;
        _counter.FontSize = 26f;
        _counter.Color = Color.White;
        _counter.Alignment = TextAnchor.MiddleLeft;
        _counter.RaycastTarget = false;
        // The panel is what turns on and off, its background with the text.
        _counterPanel = c.GameObject;
        _counterPanel.SetActive(false);

        RectTransform n = RectTransform.Create("Notice", root);
        n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0f);
        n.Pivot = new Vector2(0.5f, 0f);
        n.AnchoredPosition = new Vector2(0f, 40f);
        n.SizeDelta = new Vector2(640f, 110f);
        _notice = n.GameObject.AddComponent<Label>();
        _notice.Font = DialogKit.Font;
        _notice.FontSize = 24f;
        _notice.Color = Color.White;
        _notice.Alignment = TextAnchor.MiddleCenter;
        _notice.OutlineWidth = 2f;
        _notice.RaycastTarget = false;
        n.GameObject.SetActive(false);
    }

    private GameObject? _counterPanel;
}
