using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The row of round icon buttons at the right of a map's bar. Buttons line up from the right edge leftwards in
/// the order they are added; a new map entry (another mode, another view) is one <see cref="AddButton"/> call
/// in the scene builder.
/// </summary>
public sealed class MapToolbar : Component
{
    public const float BUTTON_SIZE = 84f;
    public const float SPACING = 16f;
    public const float EDGE = 20f;

    private readonly List<Button> _buttons = [];

    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>Adds a button with <paramref name="icon"/> left of those already there; it calls <paramref name="onClick"/>.</summary>
    public Button AddButton(string name, Sprite icon, Action onClick)
    {
        RectTransform rect = RectTransform.Ensure(GameObject);
        float x = -(EDGE + BUTTON_SIZE * 0.5f + _buttons.Count * (BUTTON_SIZE + SPACING));
        Button button = IconButton(rect, name, icon, new Vector2(1f, 0.5f), new Vector2(x, 0f));
        button.OnClick.AddListener(onClick);
        _buttons.Add(button);
        return button;
    }

    /// <summary>A round paper button with a tinted icon, as the idle screen's buttons look.</summary>
    public static Button IconButton(RectTransform parent, string name, Sprite icon, Vector2 anchor, Vector2 position)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, anchor, position, new Vector2(BUTTON_SIZE, BUTTON_SIZE));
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
