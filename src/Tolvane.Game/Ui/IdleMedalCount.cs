using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;

namespace Tolvane.Game.Ui;

/// <summary>
/// The idle screen's medal count: a plate in the gem counter's row, left of it, with a gold, a silver and a bronze
/// badge, each beside how many levels hold it as their best (three digits fit at the HUD's smallest text). In that row
/// it stays off the board, which the pills down the right edge would cover; in the endless mode, which races no medals, the
/// depth of the run stands there instead. Counted again each time the idle screen
/// shows (a clear between two showings may have won one), not every frame.
/// </summary>
public sealed class IdleMedalCount : Component
{
    public const float HEIGHT = 52f, WIDTH = 216f;

    private static readonly Medal[] Order = [Medal.Gold, Medal.Silver, Medal.Bronze];

    private readonly Label?[] _counts = new Label?[3];

    /// <summary>The counts shown, gold first.</summary>
    public int[] Shown { get; } = [0, 0, 0];

    /// <summary>The count on <paramref name="plate"/>, the room the counters' row gives it.</summary>
    public static IdleMedalCount Build(RectTransform plate, Font? font, Sprite rounded)
    {
        const float width = WIDTH;
        Image back = plate.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = HudLook.Plate;
        back.RaycastTarget = false;
        IdleMedalCount count = plate.GameObject.AddComponent<IdleMedalCount>();
        const float column = (width - 8f) / 3f;
        for (int i = 0; i < Order.Length; i++)
        {
            float x = -width * 0.5f + 4f + column * (i + 0.5f);
            MedalBadge badge = MedalBadge.Create(plate, "Medal" + Order[i], new Vector2(0.5f, 0.5f), new Vector2(x - column * 0.22f, 0f), 32f);
            badge.Show(Order[i]);
            RectTransform text = RectTransform.CreateAnchored("Count" + Order[i], plate, new Vector2(0.5f, 0.5f), new Vector2(x + column * 0.24f, 0f), new Vector2(column * 0.5f, 32f));
            Label label = text.GameObject.AddComponent<Label>();
            label.Font = font;
            label.FontSize = 25f;
            label.BestFit = true;
            label.MinFontSize = HudLook.MIN_TEXT_SIZE;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
            count._counts[i] = label;
        }
        return count;
    }

    protected override void Start() => Refresh();

    protected override void OnEnable() => Refresh();

    /// <summary>Counts the medals held again and shows them.</summary>
    public void Refresh()
    {
        if (!ThreadEngine.Exists || _counts[0] == null) return;
        int[] tally = LevelMedals.Current.Tally(LevelRecords.Current);
        for (int i = 0; i < Order.Length; i++)
        {
            int n = tally[(int)Order[i]];
            Shown[i] = n;
            if (_counts[i] is Label label) label.Text = n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
