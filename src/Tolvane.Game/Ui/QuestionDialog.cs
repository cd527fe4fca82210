using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>
/// A question with two answers over everything but the frame counter (the quit question stands over the pause
/// menu): a title, a text, a cancel on the left and the confirm on the right, which Enter presses. The back key
/// cancels.
/// </summary>
public sealed class QuestionDialog : Component, IGameDialog
{
    /// <summary>Above the pause menu (<see cref="IGamePause.OVERLAY_ORDER"/>), below the frame counter.</summary>
    public const int ORDER = 2050;

    private WrappedText? _title;
    private WrappedText? _text;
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
        if (_title != null) _title.Text = title;
        if (_text != null) _text.Text = message;
        IsShowing = true;
        GameObject.SetActive(true);
        // Placed at once, so its buttons are where they will be drawn before the next frame's taps.
        Engine.Ui.LayoutNow();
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
        if (!IsShowing || !Engine.Input.BackPressed) return;
        Engine.Input.TakeBack();
        Answer(false);
    }

    private void Build()
    {
        RectTransform card = DialogLayout.Card(GameObject, ORDER);
        _title = DialogLayout.Text(card, "Title", DialogKit.TITLE_SIZE, HudLook.Ink);
        _text = DialogLayout.Text(card, "Text", DialogKit.BODY_SIZE, HudLook.Ink);
        RectTransform row = DialogLayout.ButtonRow(card);
        CancelButton = DialogLayout.RowButton(row, "Cancel", " ", false);
        ConfirmButton = DialogLayout.RowButton(row, "Confirm", " ", true);
        CancelButton.OnClick.AddListener(() => Answer(false));
        ConfirmButton.OnClick.AddListener(() => Answer(true));
    }

    private static void SetLabel(Button? button, string text)
    {
        if (button?.GameObject.Find("Text")?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
