using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The pause menu over the dimmed game: Resume, Restart level, Level map, Options, How to play and Quit, one
/// under the other in an opaque card. It only shows and reports: <see cref="Chosen"/> tells what was picked,
/// and the game's pause does it. The mouse, the keyboard's arrows and Enter, and a gamepad's cross and A work it.
/// </summary>
public sealed class PauseMenu : Component
{
    public enum Choice { Resume, Restart, Map, Options, HowToPlay, Quit }

    private const float BUTTON_GAP = 16f;

    private readonly Dictionary<Choice, Button> _buttons = [];
    private Label? _title;

    /// <summary>What the player picked.</summary>
    public event Action<Choice>? Chosen;

    public Button ButtonFor(Choice choice) => _buttons[choice];

    public string TitleText => _title?.Text ?? "";

    /// <summary>The menu, hidden, on a canvas of its own at <paramref name="order"/> under <paramref name="parent"/>.</summary>
    public static PauseMenu Create(Transform parent, int order)
    {
        var go = new GameObject("PauseMenu", parent);
        PauseMenu menu = go.AddComponent<PauseMenu>();
        menu.Build(order);
        go.SetActive(false);
        return menu;
    }

    /// <summary>Whether a level is in play to restart (not on the idle screen, a result or a replay).</summary>
    public void SetCanRestart(bool on) => DialogKit.SetInteractable(_buttons[Choice.Restart], on);

    private void Build(int order)
    {
        RectTransform safe = DialogKit.BuildLayers(GameObject, order, new Color(0.04f, 0.05f, 0.08f, 0.62f), fillWindow: true);
        // The dim takes a click beside the card, so it does not reach the board beneath.
        if (GameObject.Find("Backdrop") is { } dim) dim.AddComponent<Button>().Transition = SelectionTransition.None;

        (Choice Choice, string Key)[] rows =
        [
            (Choice.Resume, "pause_resume"), (Choice.Restart, "pause_restart"), (Choice.Map, "pause_map"),
            (Choice.Options, "pause_options"), (Choice.HowToPlay, "pause_howto"), (Choice.Quit, "pause_quit"),
        ];
        float titleHeight = DialogKit.TITLE_SIZE * 1.6f;
        float height = DialogKit.PADDING * 2f + titleHeight + rows.Length * (DialogKit.BUTTON_HEIGHT + BUTTON_GAP);
        RectTransform window = RectTransform.CreateAnchored("Window", safe, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DialogKit.WINDOW_WIDTH, height));
        Image back = window.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(1f, 1f, 1f, 1f);

        _title = DialogKit.Text(window, "Title", Language.Get("pause_title"), DialogKit.TITLE_SIZE * 1.2f, GameHudBuilder.Ink, DialogKit.PADDING, out _);
        float width = DialogKit.WINDOW_WIDTH - DialogKit.PADDING * 2f;
        float y = -(DialogKit.PADDING + titleHeight + DialogKit.BUTTON_HEIGHT * 0.5f);
        for (int i = 0; i < rows.Length; i++)
        {
            (Choice choice, string key) = rows[i];
            Button b = DialogKit.Button(window, choice.ToString(), Language.Get(key), choice == Choice.Resume, new Vector2(0.5f, 1f),
                new Vector2(0f, y), new Vector2(width, DialogKit.BUTTON_HEIGHT));
            b.SubmitOnEnter = choice == Choice.Resume;
            b.OnClick.AddListener(() => Chosen?.Invoke(choice));
            _buttons[choice] = b;
            y -= DialogKit.BUTTON_HEIGHT + BUTTON_GAP;
        }
    }
}
