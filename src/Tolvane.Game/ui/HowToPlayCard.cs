using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// How to play, on one card: drag to tilt, the tilt stays, the keys and the gamepad, how to pause and quit, and
/// what clears a level. Shown once at the first start, and again from the idle screen's settings row and the
/// pause menu. OK or the back key closes it.
/// </summary>
public sealed class HowToPlayCard : Component, IGameDialog
{
    public const int ORDER = QuestionDialog.ORDER;

    /// <summary>The card's lines, in the order shown.</summary>
    public static readonly string[] LINE_KEYS = ["howto_drag", "howto_stays", "howto_keys", "howto_pause", "howto_goal"];

    private GameObject? _root;
    private RectTransform? _window;
    private Action? _closed;

    public bool IsShowing { get; private set; }

    public Button? DismissButton { get; private set; }

    /// <summary>The texts shown, for tests.</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    /// <summary>The game's card (made on first use and kept with the game's pause object across scene loads).</summary>
    public static HowToPlayCard Of(GameEngine engine)
    {
        if (engine.Services.Find<HowToPlayCard>() is { IsDestroyed: false } card) return card;
        Transform? parent = GamePause.Of(engine)?.Transform;
        var go = new GameObject("HowToPlay", parent);
        card = go.AddComponent<HowToPlayCard>();
        go.SetActive(false);
        engine.Services.Set(card);
        return card;
    }

    /// <summary>Shows the card, built in the current language; <paramref name="closed"/> runs when it closes.</summary>
    public void Show(Action? closed = null)
    {
        _closed = closed;
        Rebuild();
        IsShowing = true;
        GameObject.SetActive(true);
    }

    public void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        GameObject.SetActive(false);
        Action? closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    protected override void Update()
    {
        if (!IsShowing || !Input.BackPressed) return;
        Input.TakeBack();
        Close();
    }

    private void Rebuild()
    {
        // Built anew each time: the language may have changed since.
        _root?.Destroy();
        _root = new GameObject("Card", GameObject.Transform);
        _window = DialogKit.BuildFrame(_root, ORDER, out _);
        float y = DialogKit.PADDING;
        DialogKit.Text(_window, "Title", Language.Get("howto_title"), DialogKit.TITLE_SIZE, GameHudBuilder.Ink, y, out float h);
        y += h + 18f;
        var lines = new List<string>(LINE_KEYS.Length);
        for (int i = 0; i < LINE_KEYS.Length; i++)
        {
            string text = Language.Get(LINE_KEYS[i]);
            lines.Add(text);
            Label line = DialogKit.Text(_window, "Line" + i, text, DialogKit.BODY_SIZE, GameHudBuilder.Ink, y, out h);
            line.Alignment = TextAnchor.MiddleLeft;
            y += h + 12f;
        }
        Lines = lines;
        DismissButton = DialogKit.RowButton(_window, "OK", Language.Get("ok"), DialogKit.Slot.Full);
        DismissButton.OnClick.AddListener(Close);
        y += 20f + DialogKit.BUTTON_HEIGHT + DialogKit.PADDING;
        _window.SizeDelta = new Vector2(DialogKit.WINDOW_WIDTH, y);
    }
}
