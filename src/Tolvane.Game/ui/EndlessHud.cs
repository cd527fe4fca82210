using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>The endless mode's line on the HUD: how deep the run has gone, in levels and shapes passed.</summary>
public static class EndlessHud
{
    public const string NAME = "EndlessDepth";

    /// <summary>The depth plate under the level gauge, clear of the idle screen's gear and the gem counter; made once per game scene.</summary>
    public static Label? Build(GameObject? huds)
    {
        RectTransform? safe = huds?.Find("Safe")?.GetComponent<RectTransform>();
        if (safe == null) return null;
        GameObject? existing = safe.GameObject.Find(NAME + "/Text");
        if (existing != null) return existing.GetComponent<Label>();
        RectTransform plate = RectTransform.CreateAnchored(NAME, safe, new Vector2(0.5f, 1f), new Vector2(0f, -176f), new Vector2(260f, 52f));
        Image back = plate.GameObject.AddComponent<Image>();
        back.Sprite = UiSprites.CreateRoundedRect(32);
        back.Type = ImageType.Sliced;
        back.Color = HudLook.Plate;
        back.RaycastTarget = false;
        RectTransform textRect = RectTransform.Create("Text", plate);
        textRect.StretchToParent(12f, 0f, 12f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = Resources.Load<Font>(UiFonts.DEFAULT);
        label.FontSize = 28f;
        label.BestFit = true;
        label.MinFontSize = 14f;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = "";
        return label;
    }
}
