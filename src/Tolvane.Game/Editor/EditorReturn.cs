using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Debug;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Editor;

/// <summary>
/// In a game scene played from the editor: F2 goes back at once, and a clear or a failure goes back after a
/// moment on its result, so the author is in the editor again where they left it.
/// </summary>
public sealed class EditorReturn : Component
{
    public const float RESULT_SECONDS = 1.5f;

    private float _afterResult;
    private GameEngine? _engine;

    protected override void Awake()
    {
        _engine = Engine;
        _engine.CloseRequested += OnCloseRequested;
        Canvas canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = DebugUI.ORDER - 10;
        GameObject.AddComponent<DialogCanvasScaler>();
        RectTransform r = RectTransform.CreateAnchored("Note", canvas.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(600f, 36f));
        Image back = r.GameObject.AddComponent<Image>();
        back.Color = DebugLook.Panel;
        back.RaycastTarget = false;
        DebugLook.Label(r, "Text", "Played from the editor: F2 goes back", 20f, DebugLook.Text, TextAnchor.MiddleCenter);
    }

    protected override void OnDestroy()
    {
        if (_engine != null) _engine.CloseRequested -= OnCloseRequested;
    }

    /// <summary>The window closed during the play: with unsaved work in the editor, back to it to ask about that work first.</summary>
    private void OnCloseRequested(CloseRequest request)
    {
        EditorPlay? play = Engine.Services.Find<EditorPlay>();
        if (play is not { IsPlaying: true } || (play.Model?.IsDirty != true && play.Level?.IsDirty != true)) return;
        request.Refuse();
        play.AskToQuit = true;
        play.Return();
    }

    protected override void Update()
    {
        EditorPlay? play = Engine.Services.Find<EditorPlay>();
        if (play is not { IsPlaying: true }) return;
        if (Input.KeyPressed(Key.F2)) { play.Return(); return; }
        GameState state = ILevelAttempt.In(Engine)?.State ?? GameState.None;
        if (state is GameState.Clear or GameState.Dead or GameState.Result)
        {
            _afterResult += Engine.Time.UnscaledDeltaTime;
            if (_afterResult >= RESULT_SECONDS) play.Return();
        }
    }
}
