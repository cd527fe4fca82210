/*
 * Drives ReskinProgressGauge through Setup and Progress and checks its bar, dots and labels. Rig
 * builds the gauge by hand inside its own test engine, and each test disposes of it. Setup comes
 * first: it makes the inner dots for the stage's shapes and empties the bar. Progress then sets a
 * target that the bar and the reached dot's ring fill towards over later steps, so tests call
 * Settle before reading the final state; a value of zero or less acts at once.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Skins;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.ui;

public class ProgressGaugeTests
{
    /// <summary>A gauge with a bar 600 units wide, dots from the shipped dot template.</summary>
    private sealed class Rig : IDisposable
    {
        public const float Width = 600f;
        public readonly GameTestEngine T = new();
        public readonly ReskinProgressGauge Gauge;

        public Rig()
        {
            // Comes before the dot template is loaded by its path further down.
            GameResources.Register(T.Engine);
            Canvas canvas = Canvas.Create("HUD");
            RectTransform root = RectTransform.Create("Gauge", canvas.RectTransform);
            Gauge = root.GameObject.AddComponent<ReskinProgressGauge>();

            RectTransform fill = RectTransform.Create("Fill", root);
            fill.SizeDelta = new Vector2(Width, 18f);
            fill.AnchoredPosition = new Vector2(0f, 7f);
            Image image = fill.GameObject.AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            Gauge.m_Fill = image;

            RectTransform dots = RectTransform.Create("Dots", root);
            dots.SizeDelta = new Vector2(Width, 18f);
            dots.Pivot = new Vector2(0f, 0.5f);
            Gauge.m_DotContainer = dots;
            Gauge.m_DotTemplate = Resources.Load<Template>("UI/ProgressDot");
            // The end dot is made once here and kept apart from m_Dots, which holds only the dots
            // between the shapes. It sits at 600, the bar's full width.
            Gauge.m_LastDot = Gauge.m_DotTemplate!.Instantiate(dots.Transform).GetComponent<ReskinProgressDot>();
            Gauge.m_LastDot!.m_Rect!.AnchoredPosition = new Vector2(Width, 0f);
            Gauge.m_Level = RectTransform.Create("Level", root).GameObject.AddComponent<Label>();
            Gauge.m_NextLevel = RectTransform.Create("NextLevel", root).GameObject.AddComponent<Label>();
            Gauge.m_LeftOctagon = RectTransform.Create("Badge", root).GameObject.AddComponent<Image>();
        }

        public float Fill => Gauge.m_Fill!.FillAmount;

        /// <summary>Long enough for the bar and then the dot's ring to fill.</summary>
        public void Settle() => T.Step(65);

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Dot k stands at 600 * k / shapes: four shapes give 150, 300 and 450, and a single shape
    /// needs no inner dot at all.
    /// </summary>
    [Theory]
    [InlineData(4, new float[] { 150f, 300f, 450f })]
    [InlineData(3, new float[] { 200f, 400f })]
    [InlineData(1, new float[0])]
    public void The_inner_dots_split_the_bar_into_equal_parts(int shapes, float[] xs)
    {
        using var rig = new Rig();
        rig.Gauge.Setup(12, shapes, "Pattern11");
        Assert.Equal(xs, rig.Gauge.m_Dots.Select(d => d.GetX()));
        // The same height as the bar's own offset in Rig. With one shape the list is empty and
        // this passes without checking anything.
        Assert.All(rig.Gauge.m_Dots, d => Assert.Equal(7f, d.m_Rect!.AnchoredPosition.Y));
        Assert.Equal(0f, rig.Fill);
    }

    /// <summary>
    /// Level 999 is the last one shown, so its next label is empty rather than 1000.
    /// </summary>
    [Theory]
    [InlineData(1, "1", "2")]
    [InlineData(998, "998", "999")]
    [InlineData(999, "999", "")]
    public void The_gauge_shows_this_level_and_the_next_one_up_to_999(int level, string shown, string next)
    {
        using var rig = new Rig();
        rig.Gauge.Setup(level, 2, "Pattern0");
        Assert.Equal((shown, next), (rig.Gauge.m_Level!.Text, rig.Gauge.m_NextLevel!.Text));
    }

    [Fact]
    public void Reaching_a_boundary_fills_the_bar_to_its_dot_then_the_dots_ring()
    {
        using var rig = new Rig();
        rig.Gauge.Setup(3, 4, "Pattern2");
        // The dot for a progress of n is at index n - 1, so two shapes done means index 1, at the
        // middle of the bar.
        ReskinProgressDot second = rig.Gauge.m_Dots[1];

        rig.Gauge.Progress(2, 4);
        rig.T.Step(15);
        // Fifteen steps in, the bar is about halfway to its target of 0.5. The check keeps one
        // decimal place, so the exact pace may vary a little, while the dot must still be
        // incomplete.
        Assert.Equal(0.25f, rig.Fill, 1);
        Assert.False(second.m_Complete!.GameObject.ActiveSelf);
        rig.Settle();
        Assert.Equal(0.5f, rig.Fill, 3);
        Assert.Equal(1f, second.m_Outline!.FillAmount);
        Assert.True(second.m_Complete.GameObject.ActiveSelf);
        Assert.Equal(Constant.GetColor("Pattern2"), second.m_Complete.Color);

        rig.Gauge.Progress(4, 4); // the goal fills to the end dot
        rig.Settle();
        Assert.Equal(1f, rig.Fill, 3);
        // Four shapes make only three inner dots, so the fourth boundary belongs to the end dot.
        Assert.True(rig.Gauge.m_LastDot!.m_Complete!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_progress_empties_the_bar_at_once_and_keeps_the_dots(int val)
    {
        using var rig = new Rig();
        rig.Gauge.Setup(3, 4, "Pattern2");
        rig.Gauge.Progress(1, 4);
        rig.Settle();

        rig.Gauge.Progress(val, 4);

        // No step runs between Progress and this check, so an emptying that took time would fail
        // here.
        Assert.Equal(0f, rig.Fill);
        // Only the bar goes back: the first dot, reached before, keeps both its mark and its full
        // ring.
        Assert.True(rig.Gauge.m_Dots[0].m_Complete!.GameObject.ActiveSelf);
        Assert.Equal(1f, rig.Gauge.m_Dots[0].m_Outline!.FillAmount);
    }

    [Fact]
    public void A_one_shape_stage_fills_straight_to_the_end_dot()
    {
        using var rig = new Rig();
        rig.Gauge.Setup(3, 1, "Pattern2");
        // m_Dots is empty here, so progress 1 of 1 has to go to the end dot without looking up an
        // inner one.
        rig.Gauge.Progress(1, 1);
        rig.Settle();
        Assert.Equal(1f, rig.Fill, 3);
    }

    [Fact]
    public void The_next_level_rebuilds_the_dots_and_the_end_dot_keeps_its_ring()
    {
        using var rig = new Rig();
        rig.Gauge.Setup(3, 4, "Pattern2");
        rig.Gauge.Progress(4, 4);
        rig.Settle();
        // A copy of the list, so the old dots can still be checked after Setup has replaced them.
        List<ReskinProgressDot> old = [.. rig.Gauge.m_Dots];

        rig.Gauge.Setup(4, 2, "Pattern3");
        // Gives the removal of the old dots a frame to take effect before they are checked.
        rig.T.Step();

        Assert.All(old, d => Assert.True(d.IsDestroyed));
        // Two shapes leave one inner dot, at 600 / 2 = 300.
        Assert.Equal([300f], rig.Gauge.m_Dots.Select(d => d.GetX()));
        Assert.Equal(0f, rig.Fill);
        ReskinProgressDot end = rig.Gauge.m_LastDot!;
        // The end dot is reused between levels: its ring stays full, but its mark is switched off
        // and already wears the new palette's colour for the next time it shows.
        Assert.Equal(1f, end.m_Outline!.FillAmount);
        Assert.False(end.m_Complete!.GameObject.ActiveSelf);
        Assert.Equal(Constant.GetColor("Pattern3"), end.m_Complete.Color);
    }
}
