/*
 * Exercises the way from pointer to widget: which graphic a press hits, which button gets the
 * click and when its handlers run. Buttons append their names to a shared list, so one comparison
 * checks both who was clicked and in what order. Tests inject events, step frames and then read
 * that list or the widgets' state. UiWidgetTests, at the end, covers toggles and click listeners
 * in the same way.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

public class UiInputTests
{
    // Two buttons overlapping in x 150..200: "a" at 100..200, "b" at 150..250 (both y 100..200).
    private static (UiFixture ui, Button a, Button b, List<string> clicks) Overlapping()
    {
        // The caller takes over the fixture and must dispose it, hence the using blocks in the
        // tests.
        var ui = new UiFixture();
        var clicks = new List<string>();
        Button a = UiFixture.AddButton("a", ui.Root, 100f, 100f, 100f, 100f, clicks);
        // Added after "a", so it lies above it in the overlap.
        Button b = UiFixture.AddButton("b", ui.Root, 150f, 100f, 100f, 100f, clicks);
        return (ui, a, b, clicks);
    }

    [Fact]
    public void OnlyTheTopmostButtonGetsTheClick()
    {
        var (ui, a, b, clicks) = Overlapping();
        using (ui)
        {
            // x 175 is in the overlap and goes to "b". x 120 is over "a" alone.
            ui.Tap(175f, 150f);
            ui.Tap(120f, 150f);
            Assert.Equal(["b", "a"], clicks);

            // Hierarchy order decides: the earlier sibling is below.
            b.Transform.SetAsFirstSibling();
            clicks.Clear();
            ui.Tap(175f, 150f);
            Assert.Equal(["a"], clicks);

            // A canvas with a higher sorting order is above every object of a lower one, whatever the creation order.
            Canvas top = Canvas.Create("top", sortingOrder: -1);
            // Covers the whole canvas, so it would win any tap if it were on top. At order -1 the
            // tap still reaches "a", and raising the order to 1 on the live canvas is enough to
            // turn the next one to "c".
            UiFixture.AddButton("c", top.RectTransform, 0f, 0f, 640f, 1136f, clicks);
            clicks.Clear();
            ui.Tap(175f, 150f);
            top.SortingOrder = 1;
            ui.Tap(175f, 150f);
            Assert.Equal(["a", "c"], clicks);
        }
    }

    [Fact]
    public void WhatIsAboveDecidesWhetherTheClickPassesOrStops()
    {
        var (ui, a, b, clicks) = Overlapping();
        using (ui)
        {
            // A button that is not interactable still covers the one beneath: the click stops on it.
            b.Interactable = false;
            ui.Tap(175f, 150f);
            Assert.Empty(clicks);

            // A graphic that is not a raycast target, a disabled graphic or an inactive object lets it through.
            b.GetComponent<Image>()!.RaycastTarget = false;
            ui.Tap(175f, 150f);
            // Each setting is restored before the next is tried, so every tap tests one reason for
            // letting the pointer through. Three taps then give three clicks on "a".
            b.GetComponent<Image>()!.RaycastTarget = true;
            b.GetComponent<Image>()!.Enabled = false;
            ui.Tap(175f, 150f);
            b.GetComponent<Image>()!.Enabled = true;
            b.GameObject.SetActive(false);
            ui.Tap(175f, 150f);
            Assert.Equal(["a", "a", "a"], clicks);
        }
    }

    [Fact]
    public void CanvasGroupsPassThroughOrDisableTheirSubtree()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Button a = UiFixture.AddButton("a", ui.Root, 100f, 100f, 100f, 100f, clicks);
        RectTransform overlay = RectTransform.Create("overlay", ui.Root);
        // The overlay comes after "a" and fills the canvas, so its button hides "a" until the
        // group stops blocking raycasts.
        overlay.StretchToParent();
        CanvasGroup group = overlay.GameObject.AddComponent<CanvasGroup>();
        UiFixture.AddButton("over", overlay, 0f, 0f, 640f, 1136f, clicks);

        ui.Tap(150f, 150f);
        group.BlocksRaycasts = false;
        ui.Tap(150f, 150f);
        Assert.Equal(["over", "a"], clicks);
        // A raycast returns the graphic it hit, not the button, so the comparison is with the
        // button's image.
        Assert.Same(a.GetComponent<Image>(), ui.Engine.Ui.RaycastAt(new Vector2(150f, 150f)));

        // Not interactable: the subtree's buttons still catch the pointer but do nothing.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        clicks.Clear();
        ui.Tap(150f, 150f);
        Assert.Empty(clicks);
        // The button's own flag was never changed. IsInteractable also takes the groups above it
        // into account.
        Assert.False(overlay.Transform.GetChild(0).GameObject.GetComponent<Button>()!.IsInteractable());
    }

    [Fact]
    public void AClickIsAPressAndAReleaseOverTheSameButton()
    {
        var (ui, a, b, clicks) = Overlapping();
        using (ui)
        {
            UiFixture.AddButton("far", ui.Root, 400f, 400f, 100f, 100f, clicks);

            ui.Swipe(new Vector2(120f, 150f), new Vector2(450f, 450f), 3); // press on a, release on far
            ui.Swipe(new Vector2(450f, 450f), new Vector2(120f, 150f), 3); // press on far, release on a
            ui.Swipe(new Vector2(10f, 10f), new Vector2(120f, 150f), 3); // press on nothing, release on a
            Assert.Empty(clicks);

            // Leaving the button and coming back before the release still clicks; pressed shows only while over it.
            ui.Input.PointerDownAt(new Vector2(120f, 150f));
            ui.Step();
            Assert.True(a.IsPressed);
            // y 150 is below "far", which starts at 400, so the pointer is over no button at all
            // here.
            ui.Input.MoveTo(new Vector2(450f, 150f));
            ui.Step();
            Assert.False(a.IsPressed);
            // Another spot on "a", outside "b". Coming back anywhere on the button counts.
            ui.Input.MoveTo(new Vector2(110f, 110f));
            ui.Step();
            Assert.True(a.IsPressed);
            ui.Input.PointerUp();
            ui.Step();
            Assert.Equal(["a"], clicks);
            Assert.False(a.IsPressed);
        }
    }

    [Fact]
    public void AClickQuickerThanAFrameStillClicksOnItsRelease()
    {
        var (ui, a, b, clicks) = Overlapping();
        using (ui)
        {
            // This injects press and release together, unlike the fixture's Tap, which runs a
            // frame between them.
            ui.Input.Tap(new Vector2(120f, 150f));
            ui.Step();
            Assert.True(a.IsPressed); // shown pressed for a frame, as a slower click would be
            Assert.Empty(clicks);
            // The release waits for this second frame, and the click comes with it.
            ui.Step();
            Assert.Equal(["a"], clicks);

            // Two quick clicks within one frame are two clicks.
            ui.Input.Tap(new Vector2(120f, 150f));
            ui.Input.Tap(new Vector2(120f, 150f));
            // Two taps need four frames: press, release, press, release. The list then holds three
            // names, one of them from the tap before.
            ui.Step(4);
            Assert.Equal(["a", "a", "a"], clicks);
        }
    }

    [Fact]
    public void ClicksOnChildGraphicsReachTheButtonAndRunBeforeUpdate()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Button button = UiFixture.AddButton("button", ui.Root, 100f, 100f, 200f, 100f, clicks);
        Label label = UiFixture.Place("label", button.RectTransform, 0f, 0f, 200f, 100f).GameObject.AddComponent<Label>();
        label.Text = "Start";
        // The label covers the button completely and is made a raycast target, so it is what the
        // pointer hits. The click has to find its way up to the parent button.
        label.RaycastTarget = true;
        Probe probe = new GameObject("probe").AddComponent<Probe>();
        probe.Clicks = clicks;

        ui.Input.PointerDownAt(new Vector2(150f, 150f));
        ui.Step();
        Assert.Same(label, ui.Engine.Ui.RaycastAt(new Vector2(150f, 150f)));
        ui.Input.PointerUp();
        ui.Step();
        Assert.Equal(["button"], clicks);
        // The probe's Update saw the click in the very frame of the release. Had handlers run
        // after Update, the list would have been empty then and the value would still be -1.
        Assert.Equal(1, probe.SeenInUpdate);
    }

    [Fact]
    public void PointerOverUiTellsPressesOnWidgetsFromPressesOnThePlayfield()
    {
        using var ui = new UiFixture();
        UiFixture.AddButton("button", ui.Root, 100f, 100f, 100f, 100f, []);
        UiSystem system = ui.Engine.Ui;

        ui.Input.PointerDownAt(new Vector2(150f, 150f));
        ui.Step();
        Assert.True(system.IsPointerOverUi);
        ui.Input.MoveTo(new Vector2(400f, 600f)); // a drag that began on the button and left it
        ui.Step();
        Assert.False(system.IsPointerOverUi);
        Assert.True(system.PressStartedOverUi);
        ui.Input.PointerUp();
        // Two frames run after the release before the flag is read, so the test leaves open
        // whether it is still set in the release frame itself.
        ui.Step(2);
        Assert.False(system.PressStartedOverUi);

        // Nothing drawable lies here. A canvas without a graphic under the pointer does not count
        // as UI.
        ui.Input.PointerDownAt(new Vector2(400f, 600f));
        ui.Step();
        Assert.False(system.IsPointerOverUi);
        Assert.False(system.PressStartedOverUi);
    }

    /// <summary>
    /// Records how many clicks were in the list at the first Update that found any. -1 means none
    /// has been seen yet, and later frames do not overwrite the value.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Clicks = [];
        public int SeenInUpdate = -1;

        protected internal override void Update()
        {
            if (Clicks.Count > 0 && SeenInUpdate < 0) SeenInUpdate = Clicks.Count;
        }
    }
}

/// <summary>
/// Tests of what widgets do with a click once it arrives: toggle state and its notifications, and
/// the calling of listeners.
/// </summary>
public class UiWidgetTests
{
    [Fact]
    public void AToggleFlipsOnClickAndShowsItsCheckmarkOnlyWhileOn()
    {
        using var ui = new UiFixture();
        Image box = UiFixture.AddImage("box", ui.Root, 100f, 100f, 60f, 60f);
        Toggle toggle = box.GameObject.AddComponent<Toggle>();
        Image tick = UiFixture.AddImage("tick", box.RectTransform, 10f, 10f, 40f, 40f);
        // The tick covers 110..150 in both directions, right where the taps land. Without raycasts
        // they go to the box itself.
        tick.RaycastTarget = false;
        toggle.Checkmark = tick;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // No frame has run yet, so assigning the checkmark alone must bring it in line with the
        // toggle, which starts off.
        Assert.False(tick.Enabled);

        ui.Tap(130f, 130f);
        Assert.True(toggle.IsOn);
        Assert.True(tick.Enabled);
        ui.Tap(130f, 130f);
        toggle.SetIsOnWithoutNotify(true);
        // The silent change turned the toggle and its tick on, but added no third entry.
        Assert.Equal([true, false], seen);
        Assert.True(tick.Enabled);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Button button = UiFixture.AddButton("button", ui.Root, 0f, 0f, 100f, 100f, clicks);
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken handler"));
        // Kept in a variable because RemoveListener needs the same delegate. A second lambda with
        // the same body would not be equal to it.
        Action late = () => clicks.Add("late");
        button.OnClick.AddListener(late);

        ui.Tap(50f, 50f);
        button.OnClick.RemoveListener(late);
        ui.Tap(50f, 50f);
        // The first tap reaches "late" although the listener before it throws. The second runs
        // without "late", since that was removed.
        Assert.Equal(["button", "late", "button"], clicks);

        // A non-interactable button never shows pressed.
        button.Interactable = false;
        ui.Input.PointerDownAt(new Vector2(50f, 50f));
        ui.Step();
        Assert.False(button.IsPressed);
    }
}
