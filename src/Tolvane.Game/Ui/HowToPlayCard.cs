using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;


namespace Tolvane.Game.Ui;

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
        Transform? parent = IGamePause.Of(engine)?.Transform;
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
        // Placed at once, so its button is where it will be drawn before the next frame's taps.
        Engine.Ui.LayoutNow();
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
        if (!IsShowing || !Engine.Input.BackPressed) return;
        Engine.Input.TakeBack();
        Close();
    }

    private void Rebuild()
    {
        // Built anew each time: the language may have changed since.
        _root?.Destroy();
        _root = new GameObject("Card", GameObject.Transform);
        _window = DialogLayout.Card(_root, ORDER);
        DialogLayout.Text(_window, "Title", DialogKit.TITLE_SIZE, HudLook.Ink).Text = Language.Get("howto_title");

        // The lines in two columns, one over the other in a phone's window and side by side in a landscape one,
        // where each takes half the card's widest.
        float half = (DialogLayout.MAX_WIDTH - DialogKit.PADDING * 2f - COLUMN_GAP) * 0.5f;
        var columns = new StackNode("Lines")
        {
            WideAxis = RectAxis.Horizontal,
            WideBy = WideBy.Root,
            Gap = LINE_GAP,
            WideGap = COLUMN_GAP,
            Align = Align.Stretch,
            Padding = new Thickness(0f, TITLE_GAP - DialogLayout.GAP, 0f, 0f),
        };
        var lines = new List<string>(LINE_KEYS.Length);
        for (int c = 0; c < 2; c++)
        {
            int first = c == 0 ? 0 : FIRST_COLUMN_LINES, end = c == 0 ? FIRST_COLUMN_LINES : LINE_KEYS.Length;
            columns.Children.Add(new StackNode("Column" + c)
            {
                Gap = LINE_GAP,
                Align = Align.Stretch,
                Width = SizeRule.Fill(),
                WideWidth = SizeRule.Fixed(half),
                Build = column =>
                {
                    for (int i = first; i < end; i++)
                    {
                        string text = Language.Get(LINE_KEYS[i]);
                        lines.Add(text);
                        WrappedText line = DialogLayout.Text(column, "Line" + i, DialogKit.BODY_SIZE, HudLook.Ink);
                        line.Label.Alignment = TextAnchor.MiddleLeft;
                        line.Text = text;
                    }
                },
            });
        }
        columns.Create(_window);
        Lines = lines;

        DismissButton = DialogLayout.RowButton(DialogLayout.ButtonRow(_window), "OK", Language.Get("ok"), primary: true);
        DismissButton.OnClick.AddListener(Close);
    }

    /// <summary>Lines in the first column; the rest go in the second.</summary>
    private const int FIRST_COLUMN_LINES = 3;
    private const float TITLE_GAP = 18f, LINE_GAP = 12f, COLUMN_GAP = 32f;
}
