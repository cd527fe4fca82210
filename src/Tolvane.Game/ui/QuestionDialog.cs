using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// A question with two answers over everything but the frame counter (the quit question stands over the pause
/// menu): a title, a text, a cancel on the left and the confirm on the right, which Enter presses. The back key
/// cancels.
/// </summary>
public sealed class QuestionDialog : Component, IGameDialog
{
    /// <summary>Above the pause menu (<see cref="GamePause.OVERLAY_ORDER"/>), below the frame counter.</summary>
    public const int ORDER = 2050;

    private Label? _title;
    private Label? _text;
    private RectTransform? _window;
    private Action<bool>? _answer;

    public bool IsShowing { get; private set; }

    public Button? ConfirmButton { get; private set; }
    public Button? CancelButton { get; private set; }

    public Button? DismissButton => CancelButton;

    public string Title => _title?.Text ?? "";

    /// <summary>A hidden question under <paramref name="parent"/> (null: the scene's root).</summary>
    public static QuestionDialog Create(Transform? parent = null)
    {
        var go = new GameObject("QuestionDialog", parent);
        QuestionDialog q = go.AddComponent<QuestionDialog>();
        q.Build();
        go.SetActive(false);
        return q;
    }

    /// <summary>Asks; <paramref name="answer"/> hears true for the confirm, false for the cancel or the back key.</summary>
    public void Show(string title, string message, string confirm, string cancel, Action<bool> answer)
    {
        _answer = answer;
        SetLabel(ConfirmButton, confirm);
        SetLabel(CancelButton, cancel);
        Layout(title, message);
        IsShowing = true;
        GameObject.SetActive(true);
    }

    public void Answer(bool confirmed)
    {
        if (!IsShowing) return;
        IsShowing = false;
        GameObject.SetActive(false);
        Action<bool>? answer = _answer;
        _answer = null;
        answer?.Invoke(confirmed);
    }

    protected override void Update()
    {
        if (!IsShowing || !Input.BackPressed) return;
        Input.TakeBack();
        Answer(false);
    }

    private void Build()
    {
        _window = DialogKit.BuildFrame(GameObject, ORDER, out _);
        _title = DialogKit.Text(_window, "Title", " ", DialogKit.TITLE_SIZE, GameHudBuilder.Ink, DialogKit.PADDING, out _);
        _text = DialogKit.Text(_window, "Text", " ", DialogKit.BODY_SIZE, GameHudBuilder.Ink, DialogKit.PADDING, out _);
        CancelButton = DialogKit.RowButton(_window, "Cancel", " ", DialogKit.Slot.Left);
        ConfirmButton = DialogKit.RowButton(_window, "Confirm", " ", DialogKit.Slot.Right);
        CancelButton.OnClick.AddListener(() => Answer(false));
        ConfirmButton.OnClick.AddListener(() => Answer(true));
    }

    private void Layout(string title, string message)
    {
        if (_title == null || _text == null || _window == null) return;
        float width = DialogKit.WINDOW_WIDTH - 2f * DialogKit.PADDING;
        float y = DialogKit.PADDING;
        y += DialogKit.PlaceText(_title, title, width, y) + 14f;
        y += DialogKit.PlaceText(_text, message, width, y);
        y += 30f + DialogKit.BUTTON_HEIGHT + DialogKit.PADDING;
        _window.SizeDelta = new Vector2(DialogKit.WINDOW_WIDTH, y);
    }

    private static void SetLabel(Button? button, string text)
    {
        if (button?.GameObject.Find("Text")?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
