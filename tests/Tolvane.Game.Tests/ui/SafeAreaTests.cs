/*
 * Checks how SafeAreaFitter and SafeAreaResize set a panel's anchors from the screen's size and
 * its safe rectangle. Each test sizes the screen, has Panels build one stretched panel per
 * component, then changes the screen and steps the engine before reading the anchors again. Both
 * components follow a changed safe rectangle, but only the fitter answers a change of screen size
 * alone.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Tests.ui;

/// <summary>The safe-area fitters: a panel follows the notch-free part of the screen.</summary>
public sealed class SafeAreaTests
{
    /// <summary>
    /// Set the screen up before calling this: the step at the end gives both components a frame to
    /// make their first fit. The resizer is told which panel to move, here its own.
    /// </summary>
    private static (RectTransform Fitted, RectTransform Resized) Panels(GameTestEngine t)
    {
        Canvas canvas = Canvas.Create("UI");
        RectTransform fitted = RectTransform.Create("Fitted", canvas.RectTransform);
        fitted.StretchToParent();
        fitted.GameObject.AddComponent<SafeAreaFitter>();
        RectTransform resized = RectTransform.Create("Resized", canvas.RectTransform);
        resized.StretchToParent();
        resized.GameObject.AddComponent<SafeAreaResize>().safeAreaContent = resized;
        t.Step();
        return (fitted, resized);
    }

    [Fact]
    public void A_full_screen_safe_area_gives_the_whole_screen_and_a_notch_keeps_the_panel_below_it()
    {
        using var t = new GameTestEngine();
        ScreenInfo screen = t.Engine.Screen;
        (screen.Width, screen.Height) = (1080, 2340);
        (RectTransform fitted, RectTransform resized) = Panels(t);
        Assert.Equal((Vector2.Zero, Vector2.One), (fitted.AnchorMin, fitted.AnchorMax));
        Assert.Equal((Vector2.Zero, Vector2.One), (resized.AnchorMin, resized.AnchorMax));

        // A notch of 120 px at the top and a 60 px gesture bar at the foot.
        screen.SafeAreaOverride = new RectF(0, 60, 1080, 2160);
        t.Step();
        foreach (RectTransform panel in new[] { fitted, resized })
        {
            // Anchors are fractions of the screen with Y counted from the foot: the lower edge is
            // 60 / 2340, the upper (60 + 2160) / 2340.
            Assert.Equal(new Vector2(0f, 60f / 2340f), panel.AnchorMin);
            Assert.Equal(new Vector2(1f, 2220f / 2340f), panel.AnchorMax);
            Assert.Equal(2220f, panel.GetScreenRect().YMax, 1);
        }
    }

    [Fact]
    public void Turning_the_screen_refits_the_fitter_but_not_the_resizer_and_a_zero_size_screen_is_skipped()
    {
        using var t = new GameTestEngine();
        ScreenInfo screen = t.Engine.Screen;
        (screen.Width, screen.Height) = (1000, 1000);
        screen.SafeAreaOverride = new RectF(0, 0, 1000, 900);
        (RectTransform fitted, RectTransform resized) = Panels(t);
        // Spoiling both anchors by hand shows which component writes again on the next step.
        fitted.AnchorMax = resized.AnchorMax = new Vector2(0.5f, 0.5f); // moved by someone else since

        (screen.Width, screen.Height) = (1200, 1000); // landscape now; the same safe rectangle
        t.Step();
        // The refit divides the same rectangle by the new size: 1000 / 1200 across and 900 / 1000
        // up.
        Assert.Equal(new Vector2(1000f / 1200f, 0.9f), fitted.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), resized.AnchorMax);

        // A minimised window has no size: nothing is divided by it, and the fit follows once it has one.
        screen.SafeAreaOverride = new RectF(0, 0, 0, 0);
        (screen.Width, screen.Height) = (0, 0);
        t.Step();
        // Dividing the empty rectangle by the empty screen would be 0 / 0, which is NaN in
        // floating point and would stay in the anchors.
        Assert.False(float.IsNaN(fitted.AnchorMax.X) || float.IsNaN(resized.AnchorMax.X));
        (screen.Width, screen.Height) = (800, 600);
        screen.SafeAreaOverride = null;
        t.Step();
        Assert.Equal((Vector2.Zero, Vector2.One), (fitted.AnchorMin, fitted.AnchorMax));
        Assert.Equal((Vector2.Zero, Vector2.One), (resized.AnchorMin, resized.AnchorMax));
    }
}
