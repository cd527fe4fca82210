/*
 * Drives a vertically scrolling view in a headless engine with injected pointer input and checks
 * where its content ends up. Each test builds a ScrollScene, moves the content by dragging or by
 * setting VerticalNormalizedPosition, and reads ContentY. The content hangs from the viewport's
 * top, so an offset of 0 shows the top row and the offset grows as the content rises, up to the
 * content height less the view height. Pointer input takes effect when the fixture steps a frame,
 * so the tests step before they assert on it.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// A 400 × 500 view at (120, 300) of the reference canvas (screen y 300..800) over content 3000 tall, anchored to
    /// the viewport's top. "first" is the content's top row (screen y 700..800 at rest); "below" sits just under the
    /// viewport (screen y 150..250), where only the clip hides it.
    /// </summary>
    private sealed class ScrollScene : IDisposable
    {
        public readonly UiFixture Ui;
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<string> Clicks = [];

        public ScrollScene(int width = 640, int height = 1136, float contentHeight = 3000f)
        {
            Ui = new UiFixture(width, height);
            Image frame = UiFixture.AddImage("scroll", Ui.Root, 120f, 300f, 400f, 500f, Color.Gray);
            Scroll = frame.GameObject.AddComponent<ScrollRect>();
            RectTransform viewport = RectTransform.Create("viewport", frame.RectTransform);
            viewport.StretchToParent();
            Content = RectTransform.Create("content", viewport);
            // The anchors span the viewport's width at its top edge. SizeDelta is therefore an
            // addition of 0 to that width, but the whole height on the vertical axis, where both
            // anchors meet.
            Content.AnchorMin = new Vector2(0f, 1f);
            Content.AnchorMax = Vector2.One;
            Content.Pivot = new Vector2(0.5f, 1f);
            Content.SizeDelta = new Vector2(0f, contentHeight);
            Scroll.Viewport = viewport;
            Scroll.Content = Content;
            // Button positions count from the content's lower-left corner. With 3000 of content,
            // "first" fills 2900..3000, and "below" starts at 2350, which puts its upper edge 550
            // under the content's top and 50 under the view's bottom.
            UiFixture.AddButton("first", Content, 0f, contentHeight - 100f, 400f, 100f, Clicks);
            UiFixture.AddButton("below", Content, 0f, contentHeight - 650f, 400f, 100f, Clicks);
            Ui.Step();
        }

        public float ContentY => Content.AnchoredPosition.Y;

        /// <summary>
        /// Relies on "first" being the first child added to the content.
        /// </summary>
        public Button First => Content.Transform.GetChild(0).GameObject.GetComponent<Button>()!;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void NormalizedPositionRunsFromBottomToTopAndClamps()
    {
        using var s = new ScrollScene();
        Assert.Equal(1f, s.Scroll.VerticalNormalizedPosition);
        // (value set, content offset, value read back); the content can move by 3000 − 500 = 2500.
        (float set, float y, float read)[] cases = [(0f, 2500f, 0f), (0.25f, 1875f, 0.25f), (3f, 0f, 1f), (-1f, 2500f, 0f), (1f, 0f, 1f)];
        // The offset is (1 − clamped value) × 2500, so 0.25 gives 0.75 × 2500 = 1875, and 3 clamps
        // to 1, which gives 0. No frame runs between setting and reading, so the setter has to
        // move the content at once.
        foreach (var (set, y, read) in cases)
        {
            s.Scroll.VerticalNormalizedPosition = set;
            Assert.Equal(y, s.ContentY, 3);
            Assert.Equal(read, s.Scroll.VerticalNormalizedPosition, 5);
        }
    }

    [Fact]
    public void ContentShorterThanTheViewStaysAtTheTop()
    {
        using var s = new ScrollScene(contentHeight: 300f);
        s.Content.AnchoredPosition = new Vector2(0f, -120f);
        s.Ui.Step();
        Assert.Equal(0f, s.ContentY);
        // 300 of content in a 500 view leaves no range to scroll, so asking for the bottom moves
        // nothing and the position still reads as 1, the top.
        s.Scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, s.ContentY);
        Assert.Equal(1f, s.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void DraggingMovesTheContentWithTheFingerAndCancelsTheButtonsClick()
    {
        using var s = new ScrollScene();
        UiFixture ui = s.Ui;
        ui.Input.PointerDownAt(new Vector2(300f, 750f)); // on "first"
        ui.Step();
        for (int i = 1; i <= 4; i++)
        {
            ui.Input.MoveTo(new Vector2(300f, 750f + 50f * i));
            ui.Step();
        }
        // Four moves of 50 make 200, the finger's whole travel. Movement spent on turning the
        // press into a drag must not be lost from the offset.
        Assert.Equal(200f, s.ContentY, 3);
        Assert.True(s.Scroll.IsDragging);
        Assert.False(s.First.IsPressed);

        ui.Input.PointerUp();
        ui.Step();
        // Read after the release frame, so the 50 required below comes from coasting alone.
        float atRelease = s.ContentY;
        ui.Step(10);
        Assert.True(s.ContentY > atRelease + 50f, "the content coasts on after the release");
        // 600 frames are ten seconds, enough for the coasting to end. The velocity must then be
        // exactly 0, or the content would creep on between the two reads of its offset.
        ui.Step(600);
        Assert.Equal(0f, s.Scroll.Velocity);
        float settled = s.ContentY;
        ui.Step(5);
        Assert.Equal(settled, s.ContentY);
        Assert.Empty(s.Clicks);

        // A touch on a coasting list stops it where it is.
        s.Ui.Swipe(new Vector2(300f, 400f), new Vector2(300f, 700f), 3);
        ui.Step(5);
        Assert.NotEqual(0f, s.Scroll.Velocity);
        ui.Input.PointerDownAt(new Vector2(300f, 500f));
        // The press is handled in this frame, so the offset held from here on is the one to
        // compare with.
        ui.Step();
        float held = s.ContentY;
        ui.Step(5);
        Assert.Equal(held, s.ContentY);
        Assert.Equal(0f, s.Scroll.Velocity);
    }

    [Fact]
    public void ASmallWobbleIsStillATap()
    {
        using var s = new ScrollScene();
        // The finger moves 4 across and 5 up, about 6.4 in all. That is too little to start a
        // drag, so the content stays at exactly 0 and the click goes through.
        s.Ui.Swipe(new Vector2(300f, 750f), new Vector2(304f, 755f), 2);
        Assert.Equal(["first"], s.Clicks);
        Assert.Equal(0f, s.ContentY);
    }

    [Fact]
    public void DragsStopAtBothEnds()
    {
        using var s = new ScrollScene();
        s.Ui.Swipe(new Vector2(300f, 500f), new Vector2(300f, 100f), 4); // pull down at the top
        s.Ui.Step(60);
        Assert.Equal(0f, s.ContentY);
        Assert.Equal(1f, s.Scroll.VerticalNormalizedPosition);

        // Each swipe rises 810, so three of them drag 2430 at most. The last 70 of the 2500 has to
        // come from coasting, which must then stop exactly at the end.
        for (int i = 0; i < 3; i++) s.Ui.Swipe(new Vector2(300f, 320f), new Vector2(300f, 1130f), 2);
        s.Ui.Step(60);
        Assert.Equal(2500f, s.ContentY, 3);
        Assert.Equal(0f, s.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void DragDistanceIsInScreenPixelsDividedByTheCanvasScale()
    {
        // The screen is twice the 640 × 1136 reference, so the scale is 2 and a 200 pixel drag
        // moves the content 100 units. Inertia is off so that no coasting adds to that.
        using var s = new ScrollScene(1280, 2272);
        s.Scroll.Inertia = false;
        s.Ui.Swipe(new Vector2(600f, 1500f), new Vector2(600f, 1700f), 4);
        Assert.Equal(100f, s.ContentY, 3);
    }

    [Fact]
    public void ContentOutsideTheViewportIsClippedForDrawingAndForThePointer()
    {
        using var s = new ScrollScene();
        Assert.Null(s.Ui.Engine.Ui.RaycastAt(new Vector2(300f, 200f))); // "below" is there, but clipped away
        s.Ui.Tap(300f, 200f);
        Assert.Empty(s.Clicks);

        UiDrawList list = s.Ui.Draw();
        Assert.Equal(2, list.Count); // the frame and "first"; "below" is culled
        // The frame is the viewport's parent, so it carries no clip. Only what lies under the
        // viewport gets the view's rectangle.
        Assert.Equal(default, list[0].Clip);
        Assert.Equal(new RectF(120f, 300f, 400f, 500f), list[1].Clip);

        // 200 / 2500 = 0.08, so the position becomes 0.92. "below" rises from 150..250 to
        // 350..450, inside the view and under the tap at 400.
        s.Scroll.VerticalNormalizedPosition = 1f - 200f / 2500f; // raise the content by 200
        s.Ui.Tap(300f, 400f);
        Assert.Equal(["below"], s.Clicks);
    }
}
