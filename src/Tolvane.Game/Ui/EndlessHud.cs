using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>The endless mode's line on the HUD: how deep the run has gone, in levels and shapes passed.</summary>
public static class EndlessHud
{
    public const string NAME = "EndlessDepth";

    public const float WIDTH = 260f, HEIGHT = 52f;

    /// <summary>
    /// The depth plate in the counters' row beside the gem counter, where the idle screen's medal count stands in a
    /// level (a run races no medals, so the count gives way); made once per game scene.
    /// </summary>
    public static Label? Build(GameObject? huds, GameObject? idle)
    {
        if (huds == null || HudBands.Find(huds, HudBands.TOP_ROW) is not { } row) return null;
        GameObject? existing = row.GameObject.Find(NAME + "/Text");
        if (existing != null) return existing.GetComponent<Label>();
        if (idle != null && HudBands.Find(idle, HudBands.TOP_ROW)?.GameObject.Find("MedalCount") is { } count)
            count.SetActive(false);
        RectTransform plate = RectTransform.Create(NAME, row);
        plate.SizeDelta = new Vector2(WIDTH, HEIGHT);
        LayoutElement place = plate.GameObject.AddComponent<LayoutElement>();
        place.Width = SizeRule.Fixed(WIDTH);
        place.Height = SizeRule.Fixed(HEIGHT);
        // The gem counter stays last in the row.
        row.GameObject.Find("GemCounter")?.Transform.SetAsLastSibling();
        Image back = plate.GameObject.AddComponent<Image>();
        back.Sprite = UiSprites.CreateRoundedRect(32);
        back.Type = ImageType.Sliced;
        back.Color = HudLook.Plate;
        back.RaycastTarget = false;
        RectTransform textRect = RectTransform.Create("Text", plate);
        textRect.StretchToParent(12f, 0f, 12f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = plate.Engine.Resources.Load<Font>(UiFonts.DEFAULT);
        label.FontSize = 28f;
        label.BestFit = true;
        label.MinFontSize = 14f;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = "";
        return label;
    }
}
