/*
 * Opens the options, or a page reached from them, and checks the layout by comparing screen
 * rectangles. Cases crosses three screens, five window sizes and two interface scales into 30
 * runs. Rect reads a part's rectangle in screen pixels, with Y growing upwards, and Overlap
 * compares two of them with half a pixel of slack. The window and scale are set before the screen
 * opens, and a few steps run before anything is measured.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Tests.game;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.ui;

/// <summary>
/// The options and their pages in every window shape and at the smallest and largest interface sizes: the card
/// inside the window over a dim that covers it, no row over another or out of the card's sides, the list clear of
/// the title and the foot.
/// </summary>
public class OptionsCardTests
{
    public static TheoryData<string, int, int, float> Cases()
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (string screen in new[] { "options", "accessibility", "controls" })
        {
            foreach ((int w, int h) in new[] { (360, 640), (540, 960), (1280, 720), (1920, 1080), (1024, 768) })
            {
                foreach (float size in new[] { 0.75f, 2f }) data.Add(screen, w, h, size);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_card_fits_the_window_and_its_rows_stand_apart(string screen, int w, int h, float interfaceSize)
    {
        using var game = new GameFixture(level: 1, screenWidth: w, screenHeight: h);
        game.Engine.Window = new FakeWindow(); // a window brings every row
        game.Engine.Ui.InterfaceScale = interfaceSize;
        OptionsScreen options = OptionsScreen.Open();
        // Both pages are opened on top of the options screen, so it is opened in every case; root
        // is the one to be measured.
        GameObject root = screen switch
        {
            "accessibility" => AccessibilityScreen.Open(options).GameObject,
            "controls" => ControlsScreen.Open(options).GameObject,
            _ => options.GameObject,
        };
        game.Step(3);

        RectF card = Rect(root.Find("Safe/Window")!);
        Assert.True(card.X >= 0f && card.Y >= 0f && card.XMax <= w && card.YMax <= h, $"the card {card} runs off the {w}x{h} window");
        RectF dim = Rect(root.Find("Backdrop")!);
        Assert.True(dim.X <= 0.5f && dim.Y <= 0.5f && dim.XMax >= w - 0.5f && dim.YMax >= h - 0.5f, $"the dim {dim} leaves part of the {w}x{h} window bare");

        var all = new List<RectTransform>();
        root.GetComponentsInChildren(all);
        // Hidden rows are left out because they may keep a stale place. The check for an empty
        // list below matters: without it the loops would pass with nothing to compare.
        List<RectF> rows = [.. all.Where(r => r.Name.StartsWith("Row_", StringComparison.Ordinal) && r.GameObject.ActiveInHierarchy).Select(r => r.GetScreenRect())];
        Assert.NotEmpty(rows);
        for (int i = 0; i < rows.Count; i++)
        {
            // Only the sides are compared, since a row scrolled out of the list may lie above or
            // below the card.
            Assert.True(rows[i].X >= card.X && rows[i].XMax <= card.XMax, $"row {i} {rows[i]} stands out of the card {card}");
            for (int j = i + 1; j < rows.Count; j++)
                Assert.False(Overlap(rows[i], rows[j]), $"rows {i} {rows[i]} and {j} {rows[j]} overlap");
        }
        RectF view = Rect(root.Find("Safe/Window/Scroll")!), title = Rect(root.Find("Safe/Window/Title")!);
        // A screen ends in either a Back or a Foot object; one with neither fails here.
        RectF foot = Rect(root.Find("Safe/Window/Back") ?? root.Find("Safe/Window/Foot")!);
        // The list shows all of itself, or at least three rows where it scrolls.
        RectF content = Rect(root.Find("Safe/Window/Scroll/Content")!);
        // Turns layout units into screen pixels, so that ROW_HEIGHT can be compared with the
        // measured rectangles.
        float unit = MathF.Abs(root.GetComponent<RectTransform>()!.LossyScale.Y);
        // With 400 px of content and rows 50 px high, three rows make 150 px, so a view of 149.5
        // px is enough; with 100 px of content, 99.5 px will do.
        Assert.True(view.Height + 0.5f >= MathF.Min(content.Height, 3f * OptionsScreen.ROW_HEIGHT * unit), $"the list {view} has no room for its content {content}");
        Assert.False(Overlap(view, title) || Overlap(view, foot), $"the list {view} runs under the title {title} or the foot {foot}");
        Assert.True(foot.Y >= card.Y, $"the foot {foot} hangs below the card {card}");
    }

    private static RectF Rect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Two rectangles overlap when they share more than half a pixel on both axes. Spans 0 to 50
    /// and 49.7 to 100 share 0.3, so rows that merely touch pass; a gap gives a negative share.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;
}
