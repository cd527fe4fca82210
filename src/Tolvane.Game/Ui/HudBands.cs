using Tolvane.Engine.Core;
using Tolvane.Engine.UI;


namespace Tolvane.Game.Ui;

/// <summary>
/// The bands the HUD and the idle overlay share, top down: the level gauge's, the counters' row, then what each
/// canvas adds. Both canvases declare their bands with these rules, so a counter of one stands in the room the other
/// leaves for it, in any window.
/// </summary>
public static class HudBands
{
    /// <summary>Room at the sides, above the gauge and, at the foot, for the ad banner's strip (canvas units).</summary>
    public const float EDGE = 16f, TOP = 52f, BANNER_ROOM = 100f;

    public const float GAUGE_HEIGHT = 80f, ROW_HEIGHT = 76f;

    /// <summary>Between two bands, and between two things in a row.</summary>
    public const float BAND_GAP = 6f, ROW_GAP = 12f;

    /// <summary>The bands' names, the same on both canvases.</summary>
    public const string COLUMN = "Bands", GAUGE_ROW = "GaugeRow", TOP_ROW = "TopRow";

    /// <summary>The bands, stretched across the safe area.</summary>
    public static StackNode Column(params UiNode[] bands)
    {
        var column = new StackNode(COLUMN)
        {
            Padding = new Thickness(EDGE, TOP, EDGE, BANNER_ROOM),
            Gap = BAND_GAP,
            Align = Align.Stretch,
        };
        column.Children.AddRange(bands);
        return column;
    }

    /// <summary>The counters' row: its things side by side, centred on the row's middle.</summary>
    public static StackNode Row(string name, params UiNode[] things)
    {
        var row = new StackNode(name)
        {
            Axis = RectAxis.Horizontal,
            Height = SizeRule.Fixed(ROW_HEIGHT),
            Gap = ROW_GAP,
        };
        row.Children.AddRange(things);
        return row;
    }

    /// <summary>Takes what a row leaves, pushing what follows to its end.</summary>
    public static UiNode Spacer() => new("Spacer") { Width = SizeRule.Fill(), Height = SizeRule.Fixed(0f) };

    /// <summary>A band of a canvas's HUD bands by its name (null before they are built).</summary>
    public static RectTransform? Find(GameObject canvas, string band) =>
        canvas.Find("Safe/" + COLUMN + "/" + band)?.GetComponent<RectTransform>();
}
