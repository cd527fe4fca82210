using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Flow;

/// <summary>
/// Pausing on the desktop. The pause key (P, a gamepad's start button, unless rebound), losing the window's focus or minimising it pause the
/// game; Escape does too during play, where the back key has nothing else to do. While paused game time stands
/// still (the physics, the state machine, the continue ring, the ad overlays' countdowns), every sound holds,
/// and the pause menu stands over the dimmed game: Resume, Restart level, Level map, Options, How to play,
/// Quit. Escape, P or Start resume from the menu (it owns those keys while it shows, so the press that resumes
/// never pauses again); focus coming back alone does not, so the game never starts rolling under a player who
/// has only just returned. The restart key (R, the pad's Y) restarts the attempt during play and from the menu,
/// as the menu's Restart does. Kept across scene loads, one per game.
/// </summary>
public sealed class GamePause : Component, IGamePause
{
    public const int OVERLAY_ORDER = IGamePause.OVERLAY_ORDER;

    private float _timeScale = 1f;
    private IWindowBackend? _window;
    private PauseMenu? _menu;
    private int _pausedFrame = -1;

    /// <summary>The menu while it exists (for tests and the autopilot).</summary>
    public PauseMenu? Menu => _menu is { IsDestroyed: false } ? _menu : null;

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
        engine.Services.Set<IGamePause>(pause);
        return pause;
    }

    protected override void Update()
    {
        Follow(Engine.Window);
        InputState input = Engine.Input;
        KeyBindings keys = GameSettings.Current.Bindings;
        if (IsPaused)
        {
            // The press that paused (P, Escape) must not resume in the same frame.
            if ((int)Engine.Time.FrameCount == _pausedFrame) return;
            // A card, a question or the options over the menu take the keys first.
            if (SubScreenOpen()) return;
            bool back = input.BackPressed;
            if (back || keys.WasPressed(input, InputAction.Pause) || input.KeyPressedThisFrame(Key.GamepadB))
            {
                if (back) input.TakeBack();
                Resume();
            }
            else if (keys.WasPressed(input, InputAction.Restart)) Choose(PauseMenu.Choice.Restart);
            return;
        }
        // Over the options (a key being bound among them) the keys are theirs.
        if (SubScreenOpen() || Engine.Ui.Focus.Suspended) return;
        if (keys.WasPressed(input, InputAction.Pause)) Pause("key");
        else if (keys.WasPressed(input, InputAction.Restart) && IsPlaying()) Choose(PauseMenu.Choice.Restart);
    }

    protected override void LateUpdate()
    {
        // After every screen's Update: one that closed on this back key has taken it.
        if (!IsPaused && Engine.Input.BackPressedUntaken && BackKeyIsFree()) Pause("back key");
        // During play the arrow keys tilt; on every other screen (the pause menu too) they move the keyboard's focus.
        // Decided here, once the frame's screens have run, for the next frame's focus, which reads the keys first:
        // a level that started this frame takes the next frame's arrows for its tilt.
        Engine.Ui.Focus.ArrowsNavigate = !IsPlaying() || IsPaused;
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
            if (!IsPaused) Pause(w.IsMinimized ? "minimised" : "focus lost");
        }
        // Back in focus: the menu waits for the player.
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
        GameState? state = main?.Logic?.state ?? main?.Endless?.state;
        return state == GameState.Playing;
    }

    public void Pause(string reason)
    {
        if (IsPaused) return;
        GameEngine engine = Engine;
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
        GameEngine engine = Engine;
        IsPaused = false;
        engine.Time.TimeScale = _timeScale;
        engine.Audio.Paused = false;
        ShowOverlay(false);
        Log.Info("GamePause: resumed");
    }

    private void ShowOverlay(bool on)
    {
        if (on && Menu == null)
        {
            _menu = PauseMenu.Create(Transform, OVERLAY_ORDER);
            _menu.Chosen += OnChosen;
        }
        if (Menu is not { } menu) return;
        if (on) menu.SetCanRestart(CanRestart());
        menu.GameObject.SetActive(on);
        if (!on) return;
        // Paused from the keys, the keys go on from Resume: the first arrow moves to Restart, Enter resumes.
        KeyboardFocus focus = Engine.Ui.Focus;
        if (Reason is "key" or "back key") focus.MoveTo(menu.ButtonFor(PauseMenu.Choice.Resume));
        else focus.Clear();
    }

    private bool SubScreenOpen()
    {
        GameEngine engine = Engine;
        return OptionsScreen.IsOpen(engine)
            || engine.Services.Find<HowToPlayCard>() is { IsShowing: true }
            || QuitQuestion.Of(engine)?.IsAsking == true;
    }

    /// <summary>A level (or an endless run) is under way, so Restart has something to restart.</summary>
    private bool CanRestart()
    {
        if (Engine.Services.Find<PendingReplay>() != null) return false;
        GameMain? main = GameMain.Instance;
        return main?.Logic?.state == GameState.Playing || main?.Endless?.state == GameState.Playing;
    }

    /// <summary>Does what the menu's button asks.</summary>
    public void Choose(PauseMenu.Choice choice)
    {
        GameEngine engine = Engine;
        switch (choice)
        {
            case PauseMenu.Choice.Resume:
                Resume();
                break;
            case PauseMenu.Choice.Restart:
                if (!CanRestart()) break;
                Resume();
                GameMain? main = GameMain.Instance;
                if (main?.Logic is { } logic) logic.RestartAttempt();
                else main?.Endless?.RestartRun();
                break;
            case PauseMenu.Choice.Map:
                Resume();
                MapScene.Open();
                break;
            case PauseMenu.Choice.Options:
                // The options screen stands where the menu was, and the menu comes back when it closes.
                Menu?.GameObject.SetActive(false);
                OptionsScreen.Open(() =>
                {
                    if (IsPaused) Menu?.GameObject.SetActive(true);
                });
                break;
            case PauseMenu.Choice.HowToPlay:
                HowToPlayCard.Of(engine).Show();
                break;
            case PauseMenu.Choice.Quit:
                QuitQuestion.Of(engine)?.Ask();
                break;
        }
    }

    private void OnChosen(PauseMenu.Choice choice) => Choose(choice);

    protected override void OnDestroy()
    {
        if (_window != null) _window.FocusChanged -= OnFocusChanged;
        _window = null;
    }
}
