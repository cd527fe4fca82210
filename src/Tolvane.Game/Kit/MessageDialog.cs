using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Kit;

/// <summary>
/// A message with an OK: a title (optional) and a text, closed by OK or by the back key (Escape). The text
/// label is the child <see cref="TEXT_PATH"/> (the window sits in the safe-area panel).
/// </summary>
public sealed class MessageDialog : Component, IGameDialog
{
    public const string WINDOW_PATH = "Safe/Window";
    public const string TEXT_PATH = WINDOW_PATH + "/Text";

    public bool isShowing;

    private WrappedText? _title;
    private WrappedText? _text;
    private Button? _ok;

    public Button? DismissButton => _ok;

    public bool IsShowing() => isShowing;

    bool IGameDialog.IsShowing => isShowing;

    /// <summary>The text shown, as given (before it is broken into lines).</summary>
    public string Message { get; private set; } = "";

    public string Title { get; private set; } = "";

    protected override void Awake()
    {
        if (GameObject.Find(TEXT_PATH) == null) Build();
        _text = GameObject.Find(TEXT_PATH)?.GetComponent<WrappedText>();
        _title = GameObject.Find(WINDOW_PATH + "/Title")?.GetComponent<WrappedText>();
        _ok = GameObject.Find(WINDOW_PATH + "/Buttons/OK")?.GetComponent<Button>();
        _ok?.OnClick.AddListener(OnClose);
        // Hidden until shown; a Show before the first activation must not be undone by it.
        if (!isShowing) GameObject.SetActive(false);
    }

    public void Show(string message) => Show("", message);

    /// <summary>Shows <paramref name="message"/> under <paramref name="title"/> (none when empty); a second Show replaces the text.</summary>
    public void Show(string title, string message) => Show(title, message, Language.Get("ok"));

    /// <summary>As <see cref="Show(string, string)"/>, with <paramref name="buttonText"/> on the button in place of OK.</summary>
    public void Show(string title, string message, string buttonText)
    {
        Label? buttonLabel = _ok?.GameObject.Find("Text")?.GetComponent<Label>();
        if (buttonLabel != null) buttonLabel.Text = buttonText;
        isShowing = true;
        Title = title;
        Message = message;
        GameObject.SetActive(true);
        Layout();
        // Placed at once, so its buttons are where they will be drawn before the next frame's taps.
        Engine.Ui.LayoutNow();
    }

    public void OnClose()
    {
        GameObject.SetActive(false);
        isShowing = false;
    }

    protected override void Update()
    {
        if (!isShowing || !Engine.Input.BackPressed) return;
        Engine.Input.TakeBack(); // a message shown over play closes; the game does not pause as well
        OnClose();
    }

    /// <summary>Puts the texts in; the card's layout breaks them to its width and grows around them.</summary>
    private void Layout()
    {
        if (_text == null) return;
        if (_title != null)
        {
            _title.GameObject.SetActive(Title.Length > 0);
            _title.Text = Title;
        }
        _text.Text = Message;
    }

    private void Build()
    {
        RectTransform card = DialogLayout.Card(GameObject, DialogKit.MESSAGE_ORDER);
        DialogLayout.Text(card, "Title", DialogKit.TITLE_SIZE * 0.9f, HudLook.Ink);
        DialogLayout.Text(card, "Text", DialogKit.BODY_SIZE, HudLook.Ink);
        DialogLayout.RowButton(DialogLayout.ButtonRow(card), "OK", Language.Get("ok"), true);
    }
}

/// <summary>A dialog that may stand over the game, as the autopilot and tests see it.</summary>
public interface IGameDialog
{
    bool IsShowing { get; }

    /// <summary>The button that leaves the dialog without saying yes to anything.</summary>
    Button? DismissButton { get; }
}
