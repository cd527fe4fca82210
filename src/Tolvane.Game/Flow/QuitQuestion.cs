using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Editor;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Flow;

/// <summary>
/// Quitting from inside the game. Ctrl+Q (Cmd+Q on a Mac) anywhere, the pause menu's Quit, and Escape on the idle
/// screen with nothing over it ask "Quit Tolvane?"; the answer Quit saves the progress first and then closes the
/// window as its close button does, so the editor can still refuse with its own question about unsaved work
/// (in the editor Ctrl+Q goes straight to that question). Kept across scene loads, one per game.
/// </summary>
public sealed class QuitQuestion : Component
{
    private QuestionDialog? _dialog;
    private bool _idleFree;

    /// <summary>True while the question is on screen.</summary>
    public bool IsAsking => _dialog is { IsDestroyed: false, IsShowing: true };

    public QuestionDialog? Dialog => _dialog is { IsDestroyed: false } d ? d : null;

    public static QuitQuestion? Of(GameEngine engine) => engine.Services.Find<QuitQuestion>();

    public static QuitQuestion Install(GameEngine engine)
    {
        var go = new GameObject("QuitQuestion");
        SceneManager.KeepAcrossLoads(go);
        QuitQuestion q = go.AddComponent<QuitQuestion>();
        engine.Services.Set(q);
        return q;
    }

    /// <summary>Shows the question (again, if it shows already).</summary>
    public void Ask()
    {
        _dialog ??= QuestionDialog.Create(Transform);
        _dialog.Show(Language.Get("quit_title"), Language.Get("quit_text"), Language.Get("quit_confirm"), Language.Get("cancel"), OnAnswer);
    }

    private static void OnAnswer(bool quit)
    {
        if (!quit) return;
        QuitNow();
    }

    /// <summary>Saves, then closes as the window's close button does (a handler such as the editor may still refuse).</summary>
    public static void QuitNow()
    {
        // A failed save is reported by the save itself (the banner, the log); quitting goes on.
        UserDataUtil.Save();
        ThreadEngine.Current.RequestClose();
    }

    protected override void Update()
    {
        InputState input = Engine.Input;
        // Read before the screens see this frame's keys: a screen that closes on this Escape was over the idle screen.
        _idleFree = input.BackPressed && IdleScreenFree();
        bool command = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.LeftSuper);
        if (!command || !input.KeyPressedThisFrame(Key.Q)) return;
        if (InEditor())
        {
            // The editor asks about its unsaved work itself, and quits at once without any.
            Engine.RequestClose();
            return;
        }
        Ask();
    }

    protected override void LateUpdate()
    {
        InputState input = Engine.Input;
        if (_idleFree && !IsAsking && input.BackPressedUntaken)
        {
            input.TakeBack();
            Ask();
        }
    }

    private bool InEditor()
    {
        GameEngine engine = Engine;
        return engine.Scenes.ActiveScene == ShapeEditor.SCENE_NAME || engine.Services.Find<EditorPlay>() is { IsPlaying: true };
    }

    /// <summary>The idle screen waits for the start tap with nothing over it: no dialog, shop, options, ad, demo or pause.</summary>
    private bool IdleScreenFree()
    {
        GameEngine engine = Engine;
        if (IsAsking || GamePause.IsPausedIn(engine) || OptionsScreen.IsOpen(engine) || AdManager.IsAdOnScreen || AttractMode.IsDemoRunning) return false;
        if (engine.Services.Find<PendingReplay>() != null || engine.Services.Find<HowToPlayCard>() is { IsShowing: true }) return false;
        GameMain? main = GameMain.Instance;
        if (main?.Logic is not { state: GameState.WaitingToStart } || InEditor()) return false;
        GameContent? c = main.gameContent;
        if (c?.idleUI is not { IsDestroyed: false, IsShown: true } idle || idle.IsSettingOpen) return false;
        if (main.DialogOnTop() != null) return false;
        if (c._uiShop is { IsDestroyed: false, IsShowing: true } || c._uiSkinReward is { IsDestroyed: false, IsShowing: true }) return false;
        return true;
    }
}
