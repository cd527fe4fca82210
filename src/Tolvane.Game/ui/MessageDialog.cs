using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// A message with an OK: a title (optional) and a text, closed by OK or by the back key (Escape). The text
/// label is the child <see cref="TEXT_PATH"/> (the window sits in the safe-area panel).
/// </summary>
public sealed class MessageDialog : Component, IGameDialog
{
    public const string WINDOW_PATH = "Safe/Window";
    public const string TEXT_PATH = WINDOW_PATH + "/Text";

    public bool isShowing;

    private Label? _title;
    private Label? _text;
    private Button? _ok;
    private RectTransform? _window;

    public Button? DismissButton => _ok;

    public bool IsShowing() => isShowing;

    bool IGameDialog.IsShowing => isShowing;

    /// <summary>The text shown, as given (before it is broken into lines).</summary>
    public string Message { get; private set; } = "";

    public string Title { get; private set; } = "";

    protected override void Awake()
    {
        if (GameObject.Find(TEXT_PATH) == null) Build();
        _window = GameObject.Find(WINDOW_PATH)?.GetComponent<RectTransform>();
        _text = GameObject.Find(TEXT_PATH)?.GetComponent<Label>();
        _title = GameObject.Find(WINDOW_PATH + "/Title")?.GetComponent<Label>();
        _ok = GameObject.Find(WINDOW_PATH + "/OK")?.GetComponent<Button>();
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
    }

    public void OnClose()
    {
        GameObject.SetActive(false);
        isShowing = false;
    }

    protected override void Update()
    {
        if (!isShowing || !Input.BackPressed) return;
        Input.TakeBack(); // a message shown over play closes; the game does not pause as well
        OnClose();
    }

    /// <summary>Breaks the texts to the window's width and sizes the window around them.</summary>
    private void Layout()
    {
        if (_text == null) return;
        float width = DialogKit.WINDOW_WIDTH - 2f * DialogKit.PADDING;
        float y = DialogKit.PADDING;
        if (_title != null)
        {
            _title.GameObject.SetActive(Title.Length > 0);
            if (Title.Length > 0) y += DialogKit.PlaceText(_title, Title, width, y) + 14f;
        }
        y += DialogKit.PlaceText(_text, Message, width, y);
        y += 30f + DialogKit.BUTTON_HEIGHT + DialogKit.PADDING;
        if (_window != null) _window.SizeDelta = new Vector2(DialogKit.WINDOW_WIDTH, y);
    }

    private void Build()
    {
        RectTransform window = DialogKit.BuildFrame(GameObject, DialogKit.MESSAGE_ORDER, out _);
        DialogKit.Text(window, "Title", " ", DialogKit.TITLE_SIZE * 0.9f, GameHudBuilder.Ink, DialogKit.PADDING, out _);
        DialogKit.Text(window, "Text", " ", DialogKit.BODY_SIZE, GameHudBuilder.Ink, DialogKit.PADDING, out _);
        DialogKit.RowButton(window, "OK", Language.Get("ok"), DialogKit.Slot.Full);
    }
}

/// <summary>A dialog that may stand over the game, as the autopilot and tests see it.</summary>
public interface IGameDialog
{
    bool IsShowing { get; }

    /// <summary>The button that leaves the dialog without saying yes to anything.</summary>
    Button? DismissButton { get; }
}
