using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// Pausing on the desktop. P, a gamepad's start button, losing the window's focus or minimising it pause the
/// game; Escape does too during play, where the back key has nothing else to do. While paused game time stands
/// still (the physics, the state machine, the continue ring, the ad overlays' countdowns), every sound holds,
/// and an overlay says so; the ad pacing and retry clocks, which run on real time, go on. A click, a key or a
/// gamepad button resumes; focus coming back alone does not, so the game never starts rolling under a player
/// who has only just returned. Kept across scene loads, one per game.
/// </summary>
public sealed class GamePause : Component
{
    public const int OVERLAY_ORDER = 2000;

    private float _timeScale = 1f;
    private IWindowBackend? _window;
    private bool _focusLost;
    private Canvas? _overlay;
    private int _pausedFrame = -1;

    public bool IsPaused { get; private set; }

    /// <summary>Why the game paused last (for the log and the tests).</summary>
    public string Reason { get; private set; } = "";

    /// <summary>The game's pause, or null before <see cref="Install"/>.</summary>
    public static GamePause? Of(GameEngine engine) => engine.Services.Find<GamePause>();

    /// <summary>True while the game of <paramref name="engine"/> is paused.</summary>
    public static bool IsPausedIn(GameEngine engine) => Of(engine)?.IsPaused == true;

    public static GamePause Install(GameEngine engine)
    {
        var go = new GameObject("GamePause");
        SceneManager.KeepAcrossLoads(go);
        GamePause pause = go.AddComponent<GamePause>();
        engine.Services.Set(pause);
        return pause;
    }

    protected override void Update()
    {
        Follow(GameEngine.Current.Window);
        InputState input = GameEngine.Current.Input;
        // During play the arrow keys tilt; on every other screen they move the keyboard's focus.
        GameEngine.Current.Ui.Focus.ArrowsNavigate = !IsPlaying() || IsPaused;
        if (IsPaused)
        {
            // The press that paused (P, Escape) must not resume in the same frame.
            if ((int)Time.FrameCount == _pausedFrame) return;
            if (_focusLost) return;
            if (AnyPress(input)) Resume();
            return;
        }
        if (input.KeyPressedThisFrame(Key.P) || input.KeyPressedThisFrame(Key.GamepadStart)) Pause("key");
    }

    protected override void LateUpdate()
    {
        // After every screen's Update: one that closed on this back key has taken it.
        if (!IsPaused && GameEngine.Current.Input.BackPressedUntaken && BackKeyIsFree()) Pause("back key");
    }

    /// <summary>Listens to the focus events of the window in use (a test may give the engine another).</summary>
    private void Follow(IWindowBackend? window)
    {
        if (ReferenceEquals(window, _window)) return;
        if (_window != null) _window.FocusChanged -= OnFocusChanged;
        _window = window;
        _hadFocus = window?.IsFocused == true;
        if (_window != null) _window.FocusChanged += OnFocusChanged;
    }

    /// <summary>
    /// The window has had the focus since it was followed: a window that opens behind another (started from a
    /// terminal that keeps the focus) has lost nothing, and the game does not start paused.
    /// </summary>
    private bool _hadFocus;

    private void OnFocusChanged()
    {
        IWindowBackend? w = _window;
        if (w == null) return;
        if (w.IsFocused) _hadFocus = true;
        bool away = w.IsMinimized || (!w.IsFocused && _hadFocus);
        if (away)
        {
            _focusLost = true;
            if (!IsPaused) Pause(w.IsMinimized ? "minimised" : "focus lost");
        }
        // Back in focus: the overlay waits for a click or a key.
        else _focusLost = false;
    }

    /// <summary>During play, with no ad, no dialog and no screen over the board, the back key has no role but pausing.</summary>
    private static bool BackKeyIsFree()
    {
        if (AdManager.IsAdOnScreen) return false;
        return IsPlaying();
    }

    /// <summary>A level is being played, in the level mode or the endless one.</summary>
    private static bool IsPlaying()
    {
        GameMain? main = GameMain.Instance;
        GameLogicSeparated.GameState? state = main?.Logic?.state ?? main?.Endless?.state;
        return state == GameLogicSeparated.GameState.Playing;
    }

    private static bool AnyPress(InputState input)
    {
        if (input.PointerPressedThisFrame) return true;
        for (Key k = Key.Escape; k <= Key.GamepadStart; k++)
        {
            // F9 and F12 are the frame counter and the screenshot, which a paused game can take too.
            if (k is Key.F9 or Key.F12 or Key.LeftShift or Key.LeftAlt) continue;
            if (input.KeyPressedThisFrame(k)) return true;
        }
        return false;
    }

    public void Pause(string reason)
    {
        if (IsPaused) return;
        GameEngine engine = GameEngine.Current;
        IsPaused = true;
        Reason = reason;
        _pausedFrame = (int)engine.Time.FrameCount;
        _timeScale = engine.Time.TimeScale;
        engine.Time.TimeScale = 0f;
        engine.Audio.Paused = true;
        ShowOverlay(true);
        Log.Info("GamePause: paused (" + reason + ")");
    }

    public void Resume()
    {
        if (!IsPaused) return;
        GameEngine engine = GameEngine.Current;
        IsPaused = false;
        _focusLost = false;
        engine.Time.TimeScale = _timeScale;
        engine.Audio.Paused = false;
        ShowOverlay(false);
        Log.Info("GamePause: resumed");
    }

    private void ShowOverlay(bool on)
    {
        if (on && (_overlay == null || _overlay.IsDestroyed)) _overlay = BuildOverlay(Transform);
        _overlay?.GameObject.SetActive(on);
    }

    /// <summary>The whole window dimmed, "Paused" and how to go on, over everything else (ads included).</summary>
    private static Canvas BuildOverlay(Transform parent)
    {
        Canvas canvas = Canvas.Create("PauseOverlay", OVERLAY_ORDER, parent);
        RectTransform root = canvas.RectTransform;
        RectTransform dim = RectTransform.Create("Dim", root);
        dim.StretchToParent();
        // The dim reaches past the play area to the window's edges.
        dim.GameObject.AddComponent<WindowFill>();
        Image image = dim.GameObject.AddComponent<Image>();
        image.Color = new Color(0.04f, 0.05f, 0.08f, 0.62f);
        // It takes the click that resumes, so the click does not also press what is under it.
        dim.GameObject.AddComponent<Button>().Transition = SelectionTransition.None;

        Label title = Text(root, "Title", Language.Get("pause_title"), 84f, new Vector2(0f, 70f), new Vector2(600f, 110f));
        title.Color = Color.White;
        Label hint = Text(root, "Hint", Language.Get("pause_hint"), 32f, new Vector2(0f, -30f), new Vector2(600f, 90f));
        hint.Color = new Color(1f, 1f, 1f, 0.85f);
        return canvas;
    }

    private static Label Text(RectTransform parent, string name, string text, float size, Vector2 at, Vector2 box)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, new Vector2(0.5f, 0.5f), at, box);
        Label label = rect.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.FontSize = size;
        label.BestFit = true;
        label.MinFontSize = 14f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    protected override void OnDestroy()
    {
        if (_window != null) _window.FocusChanged -= OnFocusChanged;
        _window = null;
    }
}

/// <summary>
/// Stretches a rectangle of a play-area canvas out to the whole window (a dim behind a dialog or the pause), so
/// the world beside a portrait play area is dimmed with it.
/// </summary>
public sealed class WindowFill : Component
{
    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        RectTransform? rect = GetComponent<RectTransform>();
        if (rect == null) return;
        ScreenInfo s = GameEngine.Current.Screen;
        RectF area = s.PlayArea;
        if (area.Width <= 0f || area.Height <= 0f) return;
        float left = area.X / area.Width, right = (s.Width - area.XMax) / area.Width;
        rect.AnchorMin = new Vector2(-left, 0f);
        rect.AnchorMax = new Vector2(1f + right, 1f);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
