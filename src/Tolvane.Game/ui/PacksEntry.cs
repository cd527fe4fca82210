using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>The idle screen's way to the level packs: a small "Packs" pill under the daily level's, as wide as it.</summary>
public static class PacksEntry
{
    /// <summary>The pill's distance from the area's top, and its height.</summary>
    public const float TOP = DailyEntry.TOP + DailyEntry.HEIGHT + 12f, HEIGHT = 52f;

    public static Button Build(RectTransform area, Font? font, Sprite rounded)
    {
        RectTransform pill = RectTransform.CreateAnchored("PacksButton", area, new Vector2(1f, 1f),
            new Vector2(-DailyEntry.RIGHT - DailyEntry.WIDTH * 0.5f, -TOP - HEIGHT * 0.5f), new Vector2(DailyEntry.WIDTH, HEIGHT));
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = HudLook.Plate;
        Button button = pill.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTintAndScale;
        RectTransform textRect = RectTransform.Create("Text", pill);
        textRect.StretchToParent(10f, 0f, 10f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = 28f;
        label.BestFit = true;
        label.MinFontSize = 14f;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = Language.Get("packs_button");
        label.RaycastTarget = false;
        button.OnClick.AddListener(PacksScene.Open);
        SoundEffects.AddTapSound(button);
        return button;
    }
}
