using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchored position, size delta → screen rectangle on the 640 × 1136 reference screen.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 270f, 518f, 100f, 100f)] // centred default
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 200f, 80f, 20f, 1026f, 200f, 80f)] // top-left corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -40f, 120f, 20f, 10f, 600f, 120f)] // bottom bar, inset 20 each side
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 5f, 0f, -20f, -40f, 15f, 20f, 620f, 1096f)] // stretched with margins
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 50f, 60f, 580f, 10f, 50f, 60f)] // right pivot at the lower-right
    public void AnchorsPivotAndSizePlaceTheRectangle(float minX, float minY, float maxX, float maxY, float px, float py,
        float ax, float ay, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        using var ui = new UiFixture();
        RectTransform rt = RectTransform.Create("r", ui.Root);
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(ax, ay);
        rt.SizeDelta = new Vector2(sx, sy);

        // For the stretched row the anchors span 640 × 1136, so the size is 640 − 20 by 1136 − 40
        // = 620 × 1096. The pivot sits at the middle plus the anchored position, (325, 568), and
        // half the size back from there gives (15, 20).
        UiFixture.Near(new RectF(ex, ey, ew, eh), rt.GetScreenRect());
        Assert.Equal(ew, rt.Width, 3);
        Assert.Equal(eh, rt.Height, 3);
    }

    /// <summary>
    /// The scale blends width / 640 and height / 1136 in log space; match 0 takes the width alone
    /// and match 1 the height alone. For 640 × 4544 at 0.5 the ratios are 1 and 4, and 2^((0 + 2) /
    /// 2) = 2.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 0f, 1f)]
    [InlineData(1280, 2272, 0.3f, 2f)]
    [InlineData(1080, 2340, 0f, 1.6875f)] // a tall phone, following the width
    [InlineData(1080, 2340, 1f, 2.0598592f)] // the same, following the height
    [InlineData(1136, 640, 0.5f, 1f)] // ratios 1.775 and 1/1.775 meet halfway in log space
    [InlineData(640, 4544, 0.5f, 2f)] // ratios 1 and 4: geometric mean
    public void CanvasScalesFromTheReferenceScreen(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height, match);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        RectF r = ui.Root.Rect;
        Assert.Equal(width / expected, r.Width, 2);
        Assert.Equal(height / expected, r.Height, 2);
        UiFixture.Near(new RectF(0, 0, width, height), ui.Root.GetScreenRect(), 0.01f);
    }

    // Screen, display scale (null: headless), interface size → the canvas's scale: the fit to the window, held to 1.5
    // desktop points a unit, times the interface size, never past the fit.
    [Theory]
    [InlineData(640, 1136, null, 2f, 1f)] // headless: the fit alone, which a larger size cannot pass
    [InlineData(1920, 3408, 1f, 1f, 1.5f)] // a big window on an ordinary display: the interface at its size
    [InlineData(1920, 3408, 1f, 2f, 3f)] // ... and a larger one where the window has room
    [InlineData(1280, 2272, 1f, 1f, 1.5f)]
    [InlineData(1280, 2272, 1f, 1.5f, 2f)] // no larger than fits
    [InlineData(1280, 2272, 2f, 1f, 2f)] // a high-DPI display: the fit again
    [InlineData(540, 959, 1f, 2f, 0.84375f)] // a small window: no larger than fits
    [InlineData(640, 1136, 1f, 0.75f, 0.75f)] // a smaller interface in every window
    [InlineData(540, 959, 1f, 0.75f, 0.6328125f)]
    public void TheInterfaceSizeAndTheDisplayCapTheCanvasScale(int width, int height, float? display, float size, float expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Engine.Ui.DisplayScale = display;
        ui.Engine.Ui.InterfaceScale = size;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(width / expected, ui.Root.Rect.Width, 1);
    }

    [Fact]
    public void LayoutOnATallPhoneKeepsCornersAndStretchesBars()
    {
        using var ui = new UiFixture(1080, 2340);
        const float s = 1.6875f;
        RectTransform corner = RectTransform.Create("corner", ui.Root);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(0f, 1f);
        corner.AnchoredPosition = new Vector2(20f, -30f);
        corner.SizeDelta = new Vector2(200f, 80f);
        RectTransform bar = RectTransform.Create("bar", ui.Root);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(0f, 100f);

        // The corner's top edge is 30 units below the screen's and its height is 80, so its lower
        // edge lies 110 units down: 2340 − 110 × 1.6875 = 2154.375.
        UiFixture.Near(new RectF(20 * s, 2340 - 110 * s, 200 * s, 80 * s), corner.GetScreenRect());
        UiFixture.Near(new RectF(0, 0, 1080, 100 * s), bar.GetScreenRect());
        Assert.Equal(2340 / s, ui.Root.Height, 2); // the extra height is canvas room
    }

    [Fact]
    public void ScaleAndRotationOfAParentCarryToChildren()
    {
        using var ui = new UiFixture();
        RectTransform panel = RectTransform.Create("panel", ui.Root);
        panel.SizeDelta = new Vector2(400f, 400f);
        RectTransform child = RectTransform.Create("child", panel);
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(100f, 50f);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The panel scales about its central pivot, from 400 to 200 pixels around (320, 568). The
        // child hangs by its own upper-right corner from the panel's at (420, 668) and shrinks to
        // 50 × 25 from there.
        UiFixture.Near(new RectF(220, 468, 200, 200), panel.GetScreenRect());
        UiFixture.Near(new RectF(370, 643, 50, 25), child.GetScreenRect());
        UiFixture.Near(new Vector2(0.5f, 0.5f), child.LossyScale);

        // A quarter turn counter-clockwise carries the panel's upper-right corner to its upper-left.
        panel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // Position is the pivot's screen point: its offset (100, 100) from the panel's centre
        // turns into (−100, 100).
        UiFixture.Near(new Vector2(220f, 668f), child.Position);
        Assert.Equal(90f, child.ScreenRotation, 3);
        Assert.True(child.ContainsScreenPoint(new Vector2(225f, 660f)));
        Assert.False(child.ContainsScreenPoint(new Vector2(395f, 655f))); // where it sat before the turn

        // Setting the screen position moves the anchored position in the turned, scaled parent's units.
        child.Position = new Vector2(320f, 568f);
        // The target is the panel's centre, and the child's anchor is the panel's corner at (200,
        // 200) in unscaled panel units, so the way back is (−200, −200).
        UiFixture.Near(new Vector2(-200f, -200f), child.AnchoredPosition);
        UiFixture.Near(new Vector2(320f, 568f), child.Position);
    }

    [Fact]
    public void CachedLayoutFollowsEveryInput()
    {
        using var ui = new UiFixture();
        RectTransform panel = RectTransform.Create("panel", ui.Root);
        panel.SizeDelta = new Vector2(200f, 200f);
        RectTransform child = RectTransform.Create("child", panel);
        child.StretchToParent();
        // Reading the rectangle before each change gives a cache something to hold, so a missed
        // update would show as the previous value in the next check.
        UiFixture.Near(new RectF(220, 468, 200, 200), child.GetScreenRect());

        panel.SizeDelta = new Vector2(300f, 100f);
        UiFixture.Near(new RectF(170, 518, 300, 100), child.GetScreenRect());

        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        UiFixture.Near(new RectF(20, 468, 600, 200), child.GetScreenRect());

        ui.Engine.Screen.Width = 1280;
        ui.Engine.Screen.Height = 2272;
        UiFixture.Near(new RectF(40, 936, 1200, 400), child.GetScreenRect());

        // Re-parenting to a different rectangle takes effect too.
        RectTransform other = UiFixture.Place("other", ui.Root, 0f, 0f, 100f, 100f);
        // With false the local layout is kept rather than the place on screen, so the child
        // stretches over its new 100 × 100 parent, 200 × 200 pixels at scale 2.
        child.Transform.SetParent(other.Transform, false);
        UiFixture.Near(new RectF(0, 0, 200, 200), child.GetScreenRect());
    }

    [Fact]
    public void OffsetsStretchAndSizeHelpers()
    {
        using var ui = new UiFixture();
        RectTransform rt = RectTransform.Create("r", ui.Root);
        rt.Pivot = new Vector2(0.25f, 0.75f);
        // The margins go left, bottom, right, top: 640 − 10 − 30 = 600 and 1136 − 20 − 40 = 1076.
        // The off-centre pivot must not show in the result.
        rt.StretchToParent(10f, 20f, 30f, 40f);
        UiFixture.Near(new RectF(10, 20, 600, 1076), rt.GetScreenRect());
        UiFixture.Near(new Vector2(10f, 20f), rt.OffsetMin);
        UiFixture.Near(new Vector2(-30f, -40f), rt.OffsetMax);

        // A horizontally stretched bar set to 300 wide keeps its anchors and pivot place.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300f);
        Assert.Equal(300f, rt.Width, 3);
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(1076f, rt.Height, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 640f, 1136f)] // the whole screen
    [InlineData(0f, 60f, 640f, 1000f)] // a notch above and a home bar below
    public void SafeAreaAnchorsCoverTheSafeRectangle(float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        ui.Engine.Screen.SafeAreaOverride = new RectF(x, y, w, h);
        RectTransform panel = RectTransform.Create("panel", ui.Root);
        panel.FitToSafeArea();

        // Anchors are fractions of the screen, so they need a tighter tolerance than pixels: an
        // error of 1e-3 would be more than a pixel over 1136.
        UiFixture.Near(new Vector2(x / 640f, y / 1136f), panel.AnchorMin, 1e-6f);
        UiFixture.Near(new Vector2((x + w) / 640f, (y + h) / 1136f), panel.AnchorMax, 1e-6f);
        UiFixture.Near(new RectF(x, y, w, h), panel.GetScreenRect());
    }
}
