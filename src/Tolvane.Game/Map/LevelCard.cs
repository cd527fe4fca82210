using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Map;

/// <summary>
/// The card both maps' level dialogs show, declared with the dialog layout: the level, the gems row, lines of text
/// (records, medals, and any a caller adds), a row with watch and play, and a close button in the corner. A row
/// switched off gives its room back, and a landscape window gets a wider, lower card.
/// </summary>
internal sealed class LevelCard
{
    public const float TITLE_HEIGHT = 64f, GEM_ROW_HEIGHT = 64f, LINE_HEIGHT = 44f;

    public required RectTransform Window { get; init; }
    public required Label Level { get; init; }
    public required RectTransform GemRow { get; init; }
    public required Label Count { get; init; }
    public required RectTransform Buttons { get; init; }
    public required Button Play { get; init; }
    public required Button Watch { get; init; }
    public required Button Close { get; init; }

    public static LevelCard Build(GameObject root, int order)
    {
        RectTransform window = DialogLayout.Card(root, order);
        Label level = Text(window, "Level", TITLE_HEIGHT, 52f, HudLook.Ink);
        level.MinFontSize = 24f;

        RectTransform gems = new UiNode("Gems") { Height = SizeRule.Fixed(GEM_ROW_HEIGHT) }.Create(window);
        RectTransform countRect = RectTransform.CreateAnchored("Count", gems, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(150f, GEM_ROW_HEIGHT));
        Label count = countRect.GameObject.AddComponent<Label>();
        count.Font = DialogKit.Font;
        count.FontSize = 40f;
        count.Color = HudLook.Ink;
        count.Alignment = TextAnchor.MiddleLeft;

        RectTransform buttons = DialogLayout.ButtonRow(window);
        Button watch = DialogLayout.RowButton(buttons, "Watch", Language.Get("replay_watch"), false);
        watch.GameObject.SetActive(false);
        Button play = DialogLayout.RowButton(buttons, "Play", Language.Get("map_play"), true);

        Button close = DialogKit.Button(window, "Close", "×", false, new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(64f, 64f));
        close.GameObject.AddComponent<LayoutElement>().Ignore = true;
        if (close.GameObject.Find("Text")?.GetComponent<Label>() is Label x) x.FontSize = 40f;
        return new LevelCard { Window = window, Level = level, GemRow = gems, Count = count, Buttons = buttons, Play = play, Watch = watch, Close = close };
    }

    /// <summary>A gem icon left of the count in the gems row.</summary>
    public Image GemIcon(string name, Sprite sprite, Color color)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, GemRow, new Vector2(0.5f, 0.5f), new Vector2(-70f, 0f), new Vector2(52f, 52f));
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A muted line of text above the buttons, after the lines already there.</summary>
    public Label AddLine(string name)
    {
        Label label = Text(Window, name, LINE_HEIGHT, DialogKit.BODY_SIZE, DialogKit.Muted);
        label.MinFontSize = 16f;
        Buttons.Transform.SetAsLastSibling();
        Close.Transform.SetAsLastSibling();
        return label;
    }

    /// <summary>
    /// Shows the rows that have something to say: the gems row while it has a count, each line while it has text;
    /// a row that comes or goes has the card laid out again at once.
    /// </summary>
    public void ShowRows(IReadOnlyList<Label> lines)
    {
        bool changed = Show(GemRow.GameObject, Count.Text.Length > 0);
        foreach (Label line in lines) changed |= Show(line.GameObject, line.Text.Length > 0);
        if (changed && Window.GameObject.ActiveInHierarchy) Window.Engine.Ui.LayoutNow();
    }

    private static bool Show(GameObject go, bool on)
    {
        if (go.ActiveSelf == on) return false;
        go.SetActive(on);
        return true;
    }

    private static Label Text(RectTransform window, string name, float height, float size, Color color)
    {
        RectTransform rect = new UiNode(name) { Height = SizeRule.Fixed(height) }.Create(window);
        Label label = rect.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.FontSize = size;
        label.BestFit = true;
        label.Color = color;
        return label;
    }
}
