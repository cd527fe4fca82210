/*
 * Tests layout at two levels. The first tests call LayoutMath directly, with plain numbers in and
 * rectangles plus the needed size out. The later ones declare StackNode trees, create them under a
 * UiFixture's root, step the engine so that layout runs, and then read the resulting rectangles. A
 * change to window size, reference resolution or a child's rule is followed by another step before
 * the sizes are read again.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

/// <summary>
/// Two vertical directions meet here: LayoutMath measures y down from the top-left corner, while
/// GetScreenRect counts y up from the foot of the screen. A 100-high child at the top of a
/// 1136-high window is therefore at y = 0 in the first and y = 1036 in the second.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// The preferred size pw × ph matters to cases with SizeRule.Auto; children with other rules
    /// leave it at zero.
    /// </summary>
    private static LayoutItem Item(SizeRule w, SizeRule h, float pw = 0f, float ph = 0f) => new(w, h, pw, ph);

    private static readonly SizeRule F50 = SizeRule.Fixed(50f);

    // Each case: children, axis, box, padding, gap, justify, align → the rectangles (top-left origin) and the size needed.
    public static TheoryData<string, LayoutItem[], bool, Vector2, Thickness, float, Align, Align, RectF[], Vector2> StackCases => new()
    {
        {
            "a column of fixed children inside padding, gaps between, centred across",
            [Item(SizeRule.Fixed(100f), F50), Item(SizeRule.Fixed(60f), SizeRule.Fixed(30f))], false,
            new(200f, 300f), new Thickness(10f), 5f, Align.Start, Align.Center,
            [new(50f, 10f, 100f, 50f), new(70f, 65f, 60f, 30f)], new(120f, 105f)
        },
        {
            "fill children share what the fixed one leaves, by weight",
            [Item(F50, F50), Item(SizeRule.Fill(1f), F50), Item(SizeRule.Fill(3f), F50)], true,
            new(270f, 50f), new Thickness(0f), 10f, Align.Start, Align.Start,
            [new(0f, 0f, 50f, 50f), new(60f, 0f, 50f, 50f), new(120f, 0f, 150f, 50f)], new(70f, 50f)
        },
        {
            "a relative child is a fraction of the length inside padding and gaps",
            [Item(SizeRule.Relative(0.25f), F50), Item(SizeRule.Relative(0.75f), F50)], true,
            new(420f, 50f), new Thickness(10f, 0f), 0f, Align.Start, Align.Start,
            [new(10f, 0f, 100f, 50f), new(110f, 0f, 300f, 50f)], new(20f, 50f)
        },
        {
            "a short run is centred along the axis; stretch spans the cross axis",
            [Item(SizeRule.Auto, SizeRule.Auto, 40f, 20f), Item(SizeRule.Auto, SizeRule.Auto, 40f, 30f)], true,
            new(200f, 100f), new Thickness(0f), 20f, Align.Center, Align.Stretch,
            [new(50f, 0f, 40f, 100f), new(110f, 0f, 40f, 100f)], new(100f, 30f)
        },
        {
            "a run at the end; a child at the end of the cross axis",
            [Item(F50, SizeRule.Fixed(20f))], false,
            new(100f, 100f), new Thickness(0f, 0f, 10f, 10f), 0f, Align.End, Align.End,
            [new(40f, 70f, 50f, 20f)], new(60f, 30f)
        },
        {
            "with no room left a fill child keeps its floor, and fill across takes the inner width",
            [Item(SizeRule.Fill(), SizeRule.Fixed(200f)), Item(SizeRule.Fill(), SizeRule.Fill().Clamped(40f))], false,
            new(100f, 150f), new Thickness(5f), 0f, Align.Start, Align.Center,
            [new(5f, 5f, 90f, 200f), new(5f, 205f, 90f, 40f)], new(10f, 250f)
        },
        {
            "auto children measure their preferred size, clamped by the rule's ceiling",
            [Item(SizeRule.Auto.Clamped(0f, 80f), SizeRule.Auto, 120f, 25f), Item(SizeRule.Auto, SizeRule.Auto, 30f, 25f)], false,
            new(100f, 100f), new Thickness(0f), 10f, Align.Start, Align.Start,
            [new(0f, 0f, 80f, 25f), new(0f, 35f, 30f, 25f)], new(80f, 60f)
        },
        { "an empty stack needs only its padding", [], false, new(100f, 100f), new Thickness(7f), 10f, Align.Start, Align.Start, [], new(14f, 14f) },
    };

    /// <summary>
    /// The weighted case, traced: 270 less two gaps of 10 and the fixed 50 leaves 200, shared 1 : 3
    /// as 50 and 150. The needed size counts fill and relative children along the axis only by
    /// their floor, so that row needs 50 + 20 = 70, whereas the column whose fill child has a floor
    /// of 40 needs 200 + 40 + 10 of padding = 250.
    /// </summary>
    [Theory]
    [MemberData(nameof(StackCases))]
    public void StacksPlaceTheirChildren(string why, LayoutItem[] items, bool horizontal, Vector2 box, Thickness padding, float gap,
        Align justify, Align align, RectF[] expected, Vector2 need)
    {
        var (rects, w, h) = LayoutMath.Stack(items, horizontal, box.X, box.Y, padding, gap, justify, align);
        // Compared before the loop, which indexes expected by the length of rects; the case's
        // description is the failure message.
        Assert.True(expected.Length == rects.Length, why);
        for (int i = 0; i < rects.Length; i++) UiFixture.Near(expected[i], rects[i]);
        UiFixture.Near(need, new Vector2(w, h));
    }

    /// <summary>
    /// Columns of n cells need n × cell + (n - 1) × gap, as no gap follows the last: 4 × 128 + 3 ×
    /// 22 = 578. The count that fits is then held between min and max, so 2000 units, with room for
    /// 13, give 6, and 300 units, with room for 2, give 3.
    /// </summary>
    [Theory]
    [InlineData(578f, 128f, 22f, 1, 99, 4)] // exactly four with three gaps
    [InlineData(577f, 128f, 22f, 1, 99, 3)] // a unit short of the fourth
    [InlineData(100f, 128f, 22f, 1, 99, 1)] // narrower than one cell: still one column
    [InlineData(2000f, 128f, 22f, 1, 6, 6)] // a wide window held to the most columns
    [InlineData(300f, 128f, 22f, 3, 6, 3)] // too narrow for the fewest: the fewest anyway
    public void AGridTakesAsManyColumnsAsTheWidthHolds(float inner, float cell, float gap, int min, int max, int expected) =>
        Assert.Equal(expected, LayoutMath.Columns(inner, cell, gap, min, max));

    [Fact]
    public void AGridFillsRowsAndCentresItsBlock()
    {
        var (rects, w, h) = LayoutMath.Grid(5, 3, 40f, 30f, 200f, new Thickness(10f), 5f, 8f, Align.Center);
        // Block: 3 × 40 + 2 × 5 = 130 wide, centred in the inner 180: starts at 10 + 25.
        UiFixture.Near(new RectF(35f, 10f, 40f, 30f), rects[0]);
        // Third column: 35 + 2 × (40 + 5) = 125.
        UiFixture.Near(new RectF(125f, 10f, 40f, 30f), rects[2]);
        // Index 4 is the second cell of the second row: x = 35 + 45, y = 10 + 30 + 8. The short
        // row starts at the block's left edge and is not centred on its own.
        UiFixture.Near(new RectF(80f, 48f, 40f, 30f), rects[4]);
        // The needed size is the block plus padding, not the 200 offered: 130 + 20 wide, and two
        // rows of 30 with a gap of 8 plus 20 high.
        UiFixture.Near(new Vector2(150f, 88f), new Vector2(w, h));
        var (one, w1, _) = LayoutMath.Grid(1, 4, 40f, 30f, 200f, new Thickness(0f), 5f, 5f, Align.Center);
        // A lone cell is centred as a block of one, not placed in the first of four columns.
        UiFixture.Near(new RectF(80f, 0f, 40f, 30f), one[0]);
        // Needed width counts the occupied columns: one cell of 40, not four with their gaps.
        Assert.Equal(40f, w1);
    }

    [Fact]
    public void AStretchedGridSharesTheWidthAndAGridFromTheFootFillsUpwards()
    {
        // Five cells of at least 40 in 3 columns across 200 less 10 padding each side: each 180 / 3 = 60 wide.
        var (rects, w, h) = LayoutMath.Grid(5, 3, 40f, 30f, 200f, new Thickness(10f), 0f, 0f, Align.Stretch, fromBottom: 100f);
        // With fromBottom the first row is the lowest: its top lies at 100 - 10 of padding - 30 =
        // 60, still measured downwards.
        UiFixture.Near(new RectF(10f, 60f, 60f, 30f), rects[0]);
        UiFixture.Near(new RectF(130f, 60f, 60f, 30f), rects[2]);
        // The short last row stands above the first, from its left, its cells as wide as the full row's.
        UiFixture.Near(new RectF(70f, 30f, 60f, 30f), rects[4]);
        UiFixture.Near(new Vector2(200f, 80f), new Vector2(w, h));
        // Narrower than the cells' least the cells keep it and run past the edge rather than shrink.
        var (narrow, _, _) = LayoutMath.Grid(2, 2, 40f, 30f, 60f, new Thickness(0f), 0f, 0f, Align.Stretch);
        // Half of 60 would be 30, below the least of 40, so the second cell starts at 40 and ends
        // at 80.
        UiFixture.Near(new RectF(40f, 0f, 40f, 30f), narrow[1]);
    }

    /// <summary>
    /// Settles trades freshness for work: the row is laid out on the first step after it becomes
    /// active and then ignores changes to its children until it is activated again. Whoever changes
    /// a child of such a row has to switch the row off and on to see the result.
    /// </summary>
    [Fact]
    public void ASettlingRowIsLaidOutOnceEachTimeItIsSwitchedOn()
    {
        using var ui = new UiFixture();
        // Filled in by the Build callbacks while Create runs, so they can be used only after it
        // returns.
        RectTransform a = null!, b = null!;
        RectTransform row = new StackNode("Row")
        {
            Anchor = UiAnchor.Center, Size = new(10f, 40f), FitWidth = true, Axis = RectAxis.Horizontal, Gap = 10f, Settles = true,
            Children =
            {
                new UiNode("A") { Width = SizeRule.Fixed(50f), Height = SizeRule.Fixed(40f), Build = r => a = r },
                new UiNode("B") { Width = SizeRule.Fixed(30f), Height = SizeRule.Fixed(40f), Build = r => b = r },
            },
        }.Create(ui.Root);
        ui.Step();
        // 50 + 10 + 30, in place of the declared width of 10, because FitWidth sizes the row to
        // its content.
        Assert.Equal(90f, row.Width, 3);
        // A change after it settled stays unseen, so nothing is laid out again frame after frame ...
        b.GameObject.GetComponent<LayoutElement>()!.Width = SizeRule.Fixed(70f);
        ui.Step(2);
        Assert.Equal(90f, row.Width, 3);
        // ... until it is switched off and on again, as a section of a map coming back into sight is.
        row.GameObject.SetActive(false);
        row.GameObject.SetActive(true);
        ui.Step();
        // 50 + 10 + 70: the rule changed earlier is picked up now.
        Assert.Equal(130f, row.Width, 3);
        Assert.Equal(60f, b.GetScreenRect().X - a.GetScreenRect().X, 3);
    }

    [Fact]
    public void AStackTurnsToItsWideAxisInAWideRectangleAndAFitterSizesItsCard()
    {
        using var ui = new UiFixture(1136, 640);
        // Reference and window are equal, so one canvas unit is one pixel and screen rectangles
        // can be compared with the declared sizes directly.
        ui.Canvas.ReferenceResolution = new Vector2(1136f, 640f);
        RectTransform a = null!, b = null!, card = null!;
        RectTransform screen = new StackNode("Screen")
        {
            Axis = RectAxis.Vertical, WideAxis = RectAxis.Horizontal, Gap = 20f,
            Children =
            {
                new UiNode("A") { Width = SizeRule.Fixed(300f), Height = SizeRule.Fixed(100f), WideWidth = SizeRule.Fill(), WideHeight = SizeRule.Fill(), Build = r => a = r },
                new UiNode("B") { Width = SizeRule.Fixed(300f), Height = SizeRule.Fixed(100f), WideWidth = SizeRule.Fill(), WideHeight = SizeRule.Fill(), Build = r => b = r },
            },
        }.Create(ui.Root);
        Assert.NotNull(screen);
        // Stands beside the screen stack under the same root, so the two are laid out
        // independently. Its declared height of 10 is replaced by the fitted one.
        new StackNode("Card")
        {
            Anchor = UiAnchor.Center, Size = new(400f, 10f), FitHeight = true, Padding = new Thickness(30f), Gap = 10f,
            Children = { new UiNode("Row1") { Height = SizeRule.Fixed(60f), Width = SizeRule.Fill() }, new UiNode("Row2") { Height = SizeRule.Fixed(40f), Width = SizeRule.Fill(), Build = r => card = r } },
        }.Create(ui.Root);
        ui.Step();

        // Landscape 1136 × 640: two halves side by side, 20 apart.
        UiFixture.Near(new RectF(0f, 0f, 558f, 640f), a.GetScreenRect());
        UiFixture.Near(new RectF(578f, 0f, 558f, 640f), b.GetScreenRect());
        // Despite its name, the variable card holds Row2; the card itself is its parent.
        RectTransform cardRect = card.Parent!;
        Assert.Equal(30f + 60f + 10f + 40f + 30f, cardRect.Height, 3);
        // The card, 400 × 170 and centred, has its lower-left corner at (368, 235). Row2 is the
        // last child, so it sits 30 of padding above and right of that, and its fill width is 400
        // - 60 = 340.
        UiFixture.Near(new RectF(398f, 265f, 340f, 40f), card.GetScreenRect());

        // Portrait: the same declaration stands in a column of its fixed sizes, centred across.
        ui.Engine.Screen.Width = 640;
        ui.Engine.Screen.Height = 1136;
        // Turned along with the window to keep the scale at 1; the expected sizes below rely on
        // that.
        ui.Canvas.ReferenceResolution = new Vector2(640f, 1136f);
        ui.Step();
        UiFixture.Near(new RectF(170f, 1036f, 300f, 100f), a.GetScreenRect());
        // One gap and one height below A: 1036 - 20 - 100 = 916.
        UiFixture.Near(new RectF(170f, 916f, 300f, 100f), b.GetScreenRect());
    }

    [Fact]
    public void AWideStackPlacesItsRunByItsWideJustifyAndATallOneByItsJustify()
    {
        using var ui = new UiFixture(1136, 640);
        ui.Canvas.ReferenceResolution = new Vector2(1136f, 640f);
        RectTransform a = null!;
        new StackNode("Screen")
        {
            // A declares no wide sizes, so its 300 × 100 holds both ways. B's ceiling of 200
            // matters: without it the fill would take all 816 units left, and there would be
            // nothing to centre.
            Axis = RectAxis.Vertical, WideAxis = RectAxis.Horizontal, Gap = 20f, Justify = Align.Start, WideJustify = Align.Center,
            Children =
            {
                new UiNode("A") { Width = SizeRule.Fixed(300f), Height = SizeRule.Fixed(100f), Build = r => a = r },
                new UiNode("B") { Width = SizeRule.Fixed(300f), Height = SizeRule.Fixed(100f), WideWidth = SizeRule.Fill().Clamped(0f, 200f) },
            },
        }.Create(ui.Root);
        ui.Step();

        // Wide: the run of 300 + 20 + 200 (the fill held at its ceiling) centred in 1136.
        Assert.Equal((1136f - 520f) * 0.5f, a.GetScreenRect().X, 2);

        // Tall: the column starts at the top, as Justify says.
        ui.Engine.Screen.Width = 640;
        ui.Engine.Screen.Height = 1136;
        ui.Canvas.ReferenceResolution = new Vector2(640f, 1136f);
        ui.Step();
        // Tells the two rules apart: a column centred by WideJustify would put A at y = 578.
        UiFixture.Near(new RectF(170f, 1036f, 300f, 100f), a.GetScreenRect());
    }
    // A card that grows with its list until the window is full: 20 padding, a 60 title, the list, an 80 foot, 10 gaps.
    [Theory]
    [InlineData(10, 700f, 500f)]
    [InlineData(30, 1056f, 856f)]
    public void ACardFitsItsListWithinTheWindowAndTheListScrollsInTheRoomLeft(int rows, float cardHeight, float viewHeight)
    {
        // Everything but the list takes 40 of padding, 60 + 80 of title and foot and 20 of gaps,
        // 200 in all. Ten rows make 500 + 200 = 700, which fits. Thirty would make 1700, so the
        // card stops at the window's 1136 less a margin of 40 above and below, 1056, and the view
        // keeps 856 of it.
        using var ui = new UiFixture(640, 1136);
        ScrollRect scroll = null!;
        RectTransform list = null!;
        RectTransform card = new StackNode("Card")
        {
            Anchor = UiAnchor.Center, Size = new(400f, 10f), FitHeight = true, Padding = new Thickness(20f), Gap = 10f, Align = Align.Stretch,
            Children =
            {
                new UiNode("Title") { Height = SizeRule.Fixed(60f) },
                new UiNode("View")
                {
                    Height = SizeRule.Fill(),
                    Build = r =>
                    {
                        r.GameObject.AddComponent<Image>();
                        scroll = r.GameObject.AddComponent<ScrollRect>();
                        // The view is its own viewport: the same rectangle holds the ScrollRect
                        // and frames the list.
                        scroll.Viewport = r;
                        var column = new StackNode("List") { Anchor = UiAnchor.Top, FitHeight = true, Align = Align.Stretch };
                        // Rows are added to the declaration before Create, which builds the tree
                        // from it.
                        for (int i = 0; i < rows; i++) column.Children.Add(new UiNode("Row" + i) { Height = SizeRule.Fixed(50f) });
                        list = column.Create(r);
                        // FitHeight on the node has already supplied the fitter; this adds the
                        // width, so the list follows the view's 400 - 40 = 360 while its height
                        // stays that of its rows.
                        list.GameObject.GetComponent<SizeFitter>()!.Horizontal = FitMode.Parent;
                        scroll.Content = list;
                    },
                },
                new UiNode("Foot") { Height = SizeRule.Fixed(80f) },
            },
        }.Create(ui.Root);
        SizeFitter fit = card.GameObject.GetComponent<SizeFitter>()!;
        // Replaces the plain content fit that FitHeight set up, so the height is now capped by the
        // parent less Margin.
        fit.Vertical = FitMode.ContentWithinParent;
        fit.Margin = new Thickness(40f);
        ui.Step();
        ui.Step();

        Assert.Equal(cardHeight, card.Height, 2);
        RectF view = scroll.Viewport!.GetScreenRect();
        Assert.Equal(viewHeight, view.Height, 2);
        Assert.Equal(rows * 50f, list.Height, 2);
        Assert.Equal(360f, list.Width, 2);
        // The last row comes into the view when the list is scrolled to its foot, and the first stays at its top before.
        RectF first = list.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        // YMax is the upper edge, as screen y grows upwards.
        Assert.Equal(view.YMax, first.YMax, 2);
        // Zero is the foot of the list. With ten rows the list is exactly as high as the view, so
        // both the first and the last row line up without any scrolling.
        scroll.VerticalNormalizedPosition = 0f;
        RectF last = list.Transform.GetChild(rows - 1).GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(view.Y, last.Y, 2);
    }
    /// <summary>
    /// The window is landscape in each case, so only the least width decides. The limit is
    /// inclusive: 1136 in a 1136-wide window still turns, while 1200 keeps the stack vertical.
    /// </summary>
    [Theory]
    [InlineData(1000f, true)]
    [InlineData(1136f, true)]
    [InlineData(1200f, false)]
    public void AStackTurnsWideOnlyWhereItsShapeIsAsWideAsItsLeastWideWidth(float least, bool wide)
    {
        using var ui = new UiFixture(1136, 640);
        ui.Canvas.ReferenceResolution = new Vector2(1136f, 640f);
        RectTransform screen = new StackNode("Screen") { Axis = RectAxis.Vertical, WideAxis = RectAxis.Horizontal, WideMinWidth = least }.Create(ui.Root);
        ui.Step();
        Assert.Equal(wide, screen.GameObject.GetComponent<StackLayout>()!.IsWide);
    }
}
