/*
 * Measures real screen rectangles after the packs scene has loaded and settled, at two portrait
 * and two landscape sizes. One valid pack and two junk files give the list three rows, which are
 * compared with the window, with each other, with the bar and with the status card. Rectangles
 * have their origin at the bottom left, so a larger Y is higher up and "under" means a smaller
 * YMax.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.UI;
using Tolvane.Game.Packs;
using Tolvane.Game.Services;
using Tolvane.Game.Tests.game;

namespace Tolvane.Game.Tests.packs;

/// <summary>
/// The Packs screen's layout with an installed pack and two refused files: one column of rows in a portrait window,
/// side by side in a landscape one; no row over another or under the bar's medal tally; the status card under the
/// list and above the ad banner's strip.
/// </summary>
[Collection(nameof(ExportedPack))]
public class PacksLayoutTests(ExportedPack exported)
{
    [Theory]
    [InlineData(360, 640, false)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    public void The_rows_stand_apart_in_a_column_or_side_by_side_between_the_bar_and_the_banner(int w, int h, bool sideBySide)
    {
        using var game = new GameFixture(level: 1, screenWidth: w, screenHeight: h);
        PackLibrary.Install(game.DataDir, exported.File);
        foreach (string junk in new[] { "a", "b" }) File.WriteAllText(Path.Combine(PackLibrary.FolderOf(game.DataDir), junk + PackFile.EXTENSION), "not a pack");
        game.Engine.Scenes.Load(PacksScene.Name);
        game.Step(2);
        // The wait sits between two runs of frames: the first brings the scene up, the second lets
        // the finished work reach the rows and their layout.
        PackJobs.Of(game.Engine).Wait();
        game.Step(5);
        PacksScreen screen = game.Engine.FindObjectOfType<PacksScreen>()!;
        Assert.Equal(3, screen.Rows.Count);

        List<RectF> rows = [.. Enumerable.Range(0, 3).Select(i => Rect(screen.List!.GameObject.Find("Row" + i)!))];
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.True(rows[i].X >= 0f && rows[i].XMax <= w, $"row {i} {rows[i]} runs off the {w}x{h} window");
            for (int j = i + 1; j < rows.Count; j++) Assert.False(Overlap(rows[i], rows[j]), $"rows {i} {rows[i]} and {j} {rows[j]} overlap");
        }
        // Rows count as side by side when their top edges agree within a pixel. Both checks are
        // equalities, so a column must also share its left edge and a landscape pair must not.
        Assert.Equal(sideBySide, Math.Abs(rows[0].YMax - rows[1].YMax) < 1f);
        Assert.Equal(!sideBySide, Math.Abs(rows[0].X - rows[1].X) < 1f);

        GameObject canvas = screen.List!.GetComponentInParent<Canvas>()!.GameObject;
        RectF tally = Rect(canvas.Find("Safe/BarColumn/Bar/MedalTally")!);
        Assert.True(rows.All(r => r.YMax <= tally.Y), $"a row runs under the medal tally {tally}");
        RectF status = Rect(screen.Status!.Transform.Parent!.GameObject);
        // The banner's height is in canvas units and the rectangles are in pixels, so the canvas
        // scale converts it: at scale 0.5, 100 units take 50 pixels.
        float unit = MathF.Abs(canvas.GetComponent<RectTransform>()!.LossyScale.Y);
        Assert.True(status.YMax <= rows.Min(r => r.Y), $"the status card {status} is not under the rows");
        Assert.True(status.Y >= AdOverlays.BannerSize.Y * unit - 0.5f, $"the status card {status} reaches into the banner's strip");
    }

    private static RectF Rect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Rectangles overlap only if they share more than half a pixel on both axes. Spans 0 to 100
    /// and 100 to 200 share 0, so touching rows pass.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;
}
