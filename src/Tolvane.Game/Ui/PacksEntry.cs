using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;


namespace Tolvane.Game.Ui;

/// <summary>The idle screen's way to the level packs: a small "Packs" pill under the daily level's, as wide as it.</summary>
public static class PacksEntry
{
    /// <summary>The pill's height (its width is the daily pill's).</summary>
    public const float HEIGHT = 52f;

    /// <summary>The pill on <paramref name="pill"/>, its place in the idle screen's column of pills.</summary>
    public static Button Build(RectTransform pill, Font? font, Sprite rounded)
    {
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
        button.OnClick.AddListener(static () => ThreadEngine.Current.Scenes.Load(SceneNames.Packs));
        SoundEffects.AddTapSound(button);
        return button;
    }
}
