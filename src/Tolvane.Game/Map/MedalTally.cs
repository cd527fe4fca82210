/*
 * Lays out a plate of medal counts as a child of a map's bar and returns the component that
 * remembers them. Build does all the work in one pass: it takes the tally once from the current
 * medals and records, then makes a badge and a number for each medal. Nothing here refreshes them,
 * so later records leave this plate unchanged.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;

namespace Tolvane.Game.Map;

/// <summary>The medal count under a map's bar: gold, silver and bronze badges, each with the levels that hold it as their best.</summary>
public sealed class MedalTally : Component
{
    /// <summary>The counts shown, gold first.</summary>
    public int[] Shown { get; private set; } = [0, 0, 0];

    public static MedalTally Build(RectTransform bar)
    {
        RectTransform plate = RectTransform.CreateAnchored("MedalTally", bar, new Vector2(0.5f, 0f), new Vector2(0f, -30f), new Vector2(330f, 50f));
        // Hung under the bar by hand, not one of its row.
        plate.GameObject.AddComponent<LayoutElement>().Ignore = true;
        Image back = plate.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = HudLook.Plate;
        back.RaycastTarget = false;
        MedalTally tally = plate.GameObject.AddComponent<MedalTally>();
        int[] counts = LevelMedals.Current.Tally(LevelRecords.Current);
        // Display order, also the order of Shown; its length must not exceed Shown's three slots.
        Medal[] order = [Medal.Gold, Medal.Silver, Medal.Bronze];
        for (int i = 0; i < order.Length; i++)
        {
            // Column centres are 110 apart around the plate's middle: -110, 0, 110. For gold the
            // badge sits at -136 and the text box at -90.
            float x = -110f + i * 110f;
            MedalBadge badge = MedalBadge.Create(plate, "Medal" + order[i], new Vector2(0.5f, 0.5f), new Vector2(x - 26f, 2f), 44f);
            badge.Show(order[i]);
            RectTransform text = RectTransform.CreateAnchored("Count" + order[i], plate, new Vector2(0.5f, 0.5f), new Vector2(x + 20f, 0f), new Vector2(62f, 44f));
            Label label = text.GameObject.AddComponent<Label>();
            label.Font = DialogKit.Font;
            label.FontSize = 28f;
            label.BestFit = true;
            label.MinFontSize = HudLook.MIN_TEXT_SIZE;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
            // The tally is indexed by the medal's enum value, not by the column i.
            label.Text = counts[(int)order[i]].ToString(CultureInfo.InvariantCulture);
            tally.Shown[i] = counts[(int)order[i]];
        }
        return tally;
    }
}
