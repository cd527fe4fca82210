using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>
/// The pause menu over the dimmed game: Resume, Restart level, Level map, Options, How to play and Quit, one
/// under the other in an opaque card (two columns of three in a landscape window). It only shows and reports: <see cref="Chosen"/> tells what was picked,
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
        // Laid out over the whole window, so a landscape one stands the buttons in two columns of three.
        GetComponent<Canvas>()!.FitPlayArea = false;
        // The dim takes a click beside the card, so it does not reach the board beneath.
        if (GameObject.Find("Backdrop") is { } dim) dim.AddComponent<Button>().Transition = SelectionTransition.None;

        (Choice Choice, string Key)[] rows =
        [
            (Choice.Resume, "pause_resume"), (Choice.Restart, "pause_restart"), (Choice.Map, "pause_map"),
            (Choice.Options, "pause_options"), (Choice.HowToPlay, "pause_howto"), (Choice.Quit, "pause_quit"),
        ];
        float buttonWidth = DialogKit.WINDOW_WIDTH - DialogKit.PADDING * 2f;
        // Each half of the menu is a column; the two stand one over the other, or side by side in a landscape window
        // (down the first column, then the second, as the arrows go).
        var halves = new StackNode("Columns")
        {
            WideAxis = RectAxis.Horizontal,
            WideBy = WideBy.Root,
            Gap = BUTTON_GAP,
            WideGap = BUTTON_GAP * 2f,
        };
        for (int half = 0; half < 2; half++)
        {
            int first = half * 3;
            halves.Children.Add(new StackNode("Column" + half)
            {
                Gap = BUTTON_GAP,
                Build = column =>
                {
                    for (int i = first; i < first + 3; i++) AddButton(column, rows[i].Choice, rows[i].Key, buttonWidth);
                },
            });
        }

        new StackNode("Window")
        {
            Anchor = UiAnchor.Center,
            Size = new Vector2(DialogKit.WINDOW_WIDTH, 400f),
            FitWidth = true,
            FitHeight = true,
            Padding = new Thickness(DialogKit.PADDING, DialogKit.PADDING, DialogKit.PADDING, DialogKit.PADDING + BUTTON_GAP),
            Build = r =>
            {
                Image back = r.GameObject.AddComponent<Image>();
                back.Sprite = DialogKit.Rounded;
                back.Type = ImageType.Sliced;
                back.Color = new Color(1f, 1f, 1f, 1f);
            },
            Children =
            {
                new UiNode("Title")
                {
                    Width = SizeRule.Fixed(buttonWidth),
                    Height = SizeRule.Fixed(DialogKit.TITLE_SIZE * 1.6f),
                    Build = r =>
                    {
                        _title = r.GameObject.AddComponent<Label>();
                        _title.Font = DialogKit.Font;
                        _title.FontSize = DialogKit.TITLE_SIZE * 1.2f;
                        _title.Color = HudLook.Ink;
                        _title.Alignment = TextAnchor.MiddleCenter;
                        _title.Text = Language.Get("pause_title");
                    },
                },
                halves,
            },
        }.Create(safe);
    }

    /// <summary>The button for <paramref name="choice"/>, next in its column.</summary>
    private void AddButton(RectTransform column, Choice choice, string key, float width)
    {
        Button b = DialogKit.Button(column, choice.ToString(), Language.Get(key), choice == Choice.Resume, new Vector2(0.5f, 1f),
            Vector2.Zero, new Vector2(width, DialogKit.BUTTON_HEIGHT));
        b.SubmitOnEnter = choice == Choice.Resume;
        b.OnClick.AddListener(() => Chosen?.Invoke(choice));
        _buttons[choice] = b;
    }
}
