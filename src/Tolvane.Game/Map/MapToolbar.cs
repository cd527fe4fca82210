using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Feedback;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Map;

/// <summary>
/// The row of round icon buttons at the right of a map's bar, a row of the layout system as wide as its buttons:
/// each new button stands left of those already there, so the first added keeps the right end; a new map entry
/// (another mode, another view) is one <see cref="AddButton"/> call in the scene builder.
/// </summary>
public sealed class MapToolbar : Component
{
    public const float BUTTON_SIZE = 84f;
    public const float SPACING = 16f;
    public const float EDGE = 20f;

    private readonly List<Button> _buttons = [];

    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>The toolbar's node in a bar's row: its buttons in a row with the toolbar's spacing, sized to them.</summary>
    public static StackNode Node(string name, Action<MapToolbar> made) => new(name)
    {
        Axis = RectAxis.Horizontal, Gap = SPACING, Align = Align.Center, Justify = Align.End,
        Height = SizeRule.Fixed(BUTTON_SIZE),
        Build = r => made(r.GameObject.AddComponent<MapToolbar>()),
    };

    /// <summary>Adds a button with <paramref name="icon"/> left of those already there; it calls <paramref name="onClick"/>.</summary>
    public Button AddButton(string name, Sprite icon, Action onClick)
    {
        RectTransform rect = RectTransform.Ensure(GameObject);
        Button button = IconButton(rect, name, icon, new Vector2(0.5f, 0.5f), Vector2.Zero);
        LayoutElement size = button.GameObject.AddComponent<LayoutElement>();
        size.Width = size.Height = SizeRule.Fixed(BUTTON_SIZE);
        button.Transform.SetAsFirstSibling();
        button.OnClick.AddListener(onClick);
        _buttons.Add(button);
        return button;
    }

    /// <summary>A round paper button with a tinted icon, as the idle screen's buttons look.</summary>
    public static Button IconButton(RectTransform parent, string name, Sprite icon, Vector2 anchor, Vector2 position) =>
        Dress(RectTransform.CreateAnchored(name, parent, anchor, position, new Vector2(BUTTON_SIZE, BUTTON_SIZE)), icon);

    /// <summary>Makes <paramref name="rect"/> a round paper button with <paramref name="icon"/> tinted in its middle.</summary>
    public static Button Dress(RectTransform rect, Sprite icon)
    {
        Image disc = rect.GameObject.AddComponent<Image>();
        disc.Sprite = Resources.Load<Sprite>("UI/Circle");
        disc.Color = HudLook.Paper;
        Button button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.Transition = SelectionTransition.ColorTintAndScale;
        button.PressedScale = 0.92f;
        SoundEffects.AddTapSound(button);
        RectTransform iconRect = RectTransform.CreateAnchored("Icon", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BUTTON_SIZE * 0.6f, BUTTON_SIZE * 0.6f));
        Image image = iconRect.GameObject.AddComponent<Image>();
        image.Sprite = icon;
        image.Color = HudLook.Ink;
        image.RaycastTarget = false;
        return button;
    }
}
