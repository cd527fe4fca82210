using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Kit;

/// <summary>
/// A dialog declared with the UI's layout: a card that stands its texts, its stars and its row of buttons in a column
/// and grows to hold them, as wide as the window allows up to a reading width, so a landscape window shows a wider,
/// lower card than a phone. Laid out over the whole window, dimmed to its edges.
/// </summary>
public static class DialogLayout
{
    /// <summary>The card's widest in canvas units; a phone's reference width gives it 560.</summary>
    public const float MAX_WIDTH = 880f;
    public const float MARGIN = 40f;
    public const float GAP = 14f;

    /// <summary>
    /// A dialog's canvas at <paramref name="order"/>, its backdrop and its card named "Window" (in "Safe"), whose rows
    /// the caller adds with <see cref="Text"/>, <see cref="ButtonRow"/> and its own nodes.
    /// </summary>
    public static RectTransform Card(GameObject root, int order)
    {
        RectTransform window = Card(root, order, fitWidth: false, out SizeFitter fit);
        fit.Horizontal = FitMode.Parent;
        fit.Margin = new Thickness(MARGIN);
        fit.MaxSize = new Vector2(MAX_WIDTH, float.PositiveInfinity);
        return window;
    }

    /// <summary>
    /// The card every dialog and page stands on, laid out over the whole window and dimmed to its edges: an opaque
    /// rounded stack sized to its rows' height (and to their width with <paramref name="fitWidth"/>), its fitter left
    /// for the caller to bound.
    /// </summary>
    public static RectTransform Card(GameObject root, int order, bool fitWidth, out SizeFitter fit)
    {
        RectTransform safe = DialogKit.BuildLayers(root, order, DialogKit.Backdrop, fillWindow: true);
        root.GetComponent<Canvas>()!.FitPlayArea = false;
        RectTransform window = new StackNode("Window")
        {
            Anchor = UiAnchor.Center,
            Size = new Vector2(DialogKit.WINDOW_WIDTH, 400f),
            FitWidth = fitWidth,
            FitHeight = true,
            Padding = new Thickness(DialogKit.PADDING),
            Gap = GAP,
            Align = Align.Stretch,
            Build = r =>
            {
                Image back = r.GameObject.AddComponent<Image>();
                back.Sprite = DialogKit.Rounded;
                back.Type = ImageType.Sliced;
                back.Color = DialogKit.Window;
            },
        }.Create(safe);
        fit = window.GameObject.GetComponent<SizeFitter>()!;
        return window;
    }

    /// <summary>A text row that wraps to the card's width and is as tall as its lines.</summary>
    public static WrappedText Text(RectTransform card, string name, float size, Color color)
    {
        RectTransform r = RectTransform.Create(name, card);
        Label label = r.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        return r.GameObject.AddComponent<WrappedText>();
    }

    /// <summary>The row of buttons at the card's foot, after a little more room than the rows above have.</summary>
    public static RectTransform ButtonRow(RectTransform card) => ButtonRow(card, "Buttons", 16f);

    /// <summary>A row of buttons named <paramref name="name"/>, <paramref name="room"/> units under what stands above it.</summary>
    public static RectTransform ButtonRow(RectTransform card, string name, float room) =>
        new StackNode(name)
        {
            Axis = RectAxis.Horizontal,
            Gap = 20f,
            Align = Align.Stretch,
            Height = SizeRule.Fixed(DialogKit.BUTTON_HEIGHT + room),
            Padding = new Thickness(0f, room, 0f, 0f),
        }.Create(card);

    /// <summary>A button that takes an equal share of its row; the primary one is the dialog's confirm (Enter).</summary>
    public static Button RowButton(RectTransform row, string name, string text, bool primary)
    {
        Button b = DialogKit.Button(row, name, text, primary, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, DialogKit.BUTTON_HEIGHT));
        b.SubmitOnEnter = primary;
        LayoutElement e = b.GameObject.AddComponent<LayoutElement>();
        e.Width = SizeRule.Fill();
        return b;
    }
}

/// <summary>A label whose text breaks to the width the layout offers; its preferred height is its lines'.</summary>
public sealed class WrappedText : Component, ILayoutSource
{
    private string _text = "";
    private float _wrappedAt = float.NaN;

    public Label Label => GetComponent<Label>()!;

    /// <summary>The text as given, before it is broken into lines.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value;
            _wrappedAt = float.NaN;
            Label.Text = value;
        }
    }

    public Vector2 PreferredSize(float width)
    {
        Label label = Label;
        if (!float.IsNaN(width) && width != _wrappedAt)
        {
            label.Text = DialogKit.Wrap(_text, label.Font, label.FontSize, width);
            _wrappedAt = width;
        }
        return new Vector2(float.IsNaN(width) ? label.GetPreferredSize().X : width, DialogKit.LineCount(label.Text) * label.FontSize * 1.3f);
    }
}
