using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>
/// The declaration the options and their pages share: an opaque card over the window dimmed to its edges, its title,
/// its rows in a list that scrolls in the room the title and the foot leave (the card grows with the rows until the
/// window is full), two columns of rows side by side in a landscape window that holds them, and a row of buttons at
/// its foot. A row is as tall as its content: a name that needs two lines makes its row taller.
/// </summary>
public static class OptionsLayout
{
    /// <summary>A column's width: the phone card's inside.</summary>
    public const float INNER = DialogKit.WINDOW_WIDTH - DialogKit.PADDING * 2f;

    /// <summary>Room kept between the card and the window's edges.</summary>
    public const float MARGIN = 24f;

    public const float ROW_GAP = 6f;
    public const float COLUMN_GAP = DialogKit.PADDING;

    /// <summary>A dialog canvas at <paramref name="order"/> under <paramref name="root"/> and its card, "Safe/Window".</summary>
    public static RectTransform Card(GameObject root, int order)
    {
        // Sized to its rows both ways, so a landscape window takes the rows in two columns at full size.
        RectTransform window = DialogLayout.Card(root, order, fitWidth: true, out SizeFitter fit);
        fit.Horizontal = fit.Vertical = FitMode.ContentWithinParent;
        fit.Margin = new Thickness(MARGIN);
        return window;
    }

    /// <summary>The card's title, broken to its width.</summary>
    public static void Title(RectTransform window, string key) =>
        DialogLayout.Text(window, "Title", DialogKit.TITLE_SIZE, HudLook.Ink).Text = Language.Get(key);

    /// <summary>
    /// The scrolling list under the title, in <paramref name="columns"/> columns side by side while the window is
    /// landscape and wide enough for them, else one over the other so they read as one list. Returns the columns,
    /// whose rows the caller adds (each column's rows in order, the first column's first).
    /// </summary>
    public static RectTransform[] List(RectTransform window, int columns, out StackLayout layout, out ScrollRect scroll)
    {
        RectTransform content = DialogKit.ScrollView(window, out scroll);
        scroll.Viewport!.GameObject.AddComponent<LayoutElement>().Height = SizeRule.Fill();
        SizeFitter fit = content.GameObject.AddComponent<SizeFitter>();
        fit.Horizontal = FitMode.Parent;
        fit.Vertical = FitMode.Content;
        layout = content.GameObject.AddComponent<StackLayout>();
        layout.Gap = ROW_GAP;
        layout.Align = Align.Stretch;
        if (columns > 1)
        {
            layout.WideAxis = RectAxis.Horizontal;
            layout.WideBy = WideBy.Root;
            layout.WideGap = COLUMN_GAP;
            layout.WideJustify = Align.Center;
            layout.WideMinWidth = columns * INNER + (columns - 1) * COLUMN_GAP + 2f * (DialogKit.PADDING + MARGIN);
        }
        var made = new RectTransform[columns];
        for (int c = 0; c < columns; c++)
            made[c] = new StackNode("Column" + c) { Width = SizeRule.Fixed(INNER), Gap = ROW_GAP, Align = Align.Stretch }.Create(content);
        return made;
    }

    /// <summary>
    /// A row named "Row_<paramref name="name"/>" in <paramref name="column"/>: a line at least <paramref name="height"/>
    /// tall whose name, on the left in <paramref name="nameWidth"/>, breaks into as many lines as it needs; the caller
    /// adds the row's controls after it with <see cref="Sized"/>.
    /// </summary>
    public static RectTransform Row(RectTransform column, string name, string text, float nameWidth, float height)
    {
        RectTransform row = new StackNode("Row_" + name)
        {
            Axis = RectAxis.Horizontal,
            Gap = ROW_GAP,
            Align = Align.Center,
            Height = SizeRule.Auto.Clamped(height),
        }.Create(column);
        WrappedText label = DialogLayout.Text(row, "Name", OptionsScreen.ROW_TEXT_SIZE, HudLook.Ink);
        label.Label.Alignment = TextAnchor.MiddleLeft;
        label.Label.RaycastTarget = false;
        label.Text = text;
        label.GameObject.AddComponent<LayoutElement>().Width = SizeRule.Fixed(nameWidth);
        return row;
    }

    /// <summary>Gives a control of a row or a foot its fixed size in the layout.</summary>
    public static T Sized<T>(T control, float width, float height) where T : Component
    {
        LayoutElement e = control.GameObject.GetComponent<LayoutElement>() ?? control.GameObject.AddComponent<LayoutElement>();
        e.Width = SizeRule.Fixed(width);
        e.Height = SizeRule.Fixed(height);
        return control;
    }

    /// <summary>A button the width of its row, behind the row's name (a row that opens a page).</summary>
    public static Button RowLink(RectTransform row, string text)
    {
        // A little wider than the row, so the name stands inside the button's face rather than on its edge.
        Button open = DialogKit.Button(row, "Open", text, false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        open.RectTransform.StretchToParent(-12f, 2f, -12f, 2f);
        open.GameObject.AddComponent<LayoutElement>().Ignore = true;
        open.Transform.SetAsFirstSibling();
        return open;
    }

    /// <summary>The row of buttons at the card's foot; each button added with <see cref="FootButton"/> takes an equal share.</summary>
    public static RectTransform Foot(RectTransform window) => DialogLayout.ButtonRow(window, "Foot", 4f);

    /// <summary>A button of the foot; the primary one is the card's confirm (Enter).</summary>
    public static Button FootButton(RectTransform foot, string name, string text, bool primary)
    {
        Button b = DialogLayout.RowButton(foot, name, text, primary);
        // It takes its share of the foot and asks for no width of its own, so the card is as wide as its rows say.
        b.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 0f;
        return b;
    }

    /// <summary>A primary button across the card (its only one at the foot), the card's confirm.</summary>
    public static Button WideButton(RectTransform window, string name, string text)
    {
        Button b = DialogLayout.RowButton(window, name, text, primary: true);
        LayoutElement e = b.GameObject.GetComponent<LayoutElement>()!;
        e.Height = SizeRule.Fixed(DialogKit.BUTTON_HEIGHT);
        e.PreferredWidth = 0f;
        return b;
    }
}
