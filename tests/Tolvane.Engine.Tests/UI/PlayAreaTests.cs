using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

/// <summary>A portrait play area in a screen of any shape, and canvases laid out in it; keyboard focus among widgets.</summary>
public class PlayAreaTests
{
    [Theory]
    [InlineData(640, 1136, 0f, 640f)]     // a phone: the whole screen
    [InlineData(360, 640, 0f, 360f)]
    [InlineData(1536, 2048, 0f, 1536f)]   // exactly 3 : 4
    [InlineData(1280, 720, 370f, 540f)]   // landscape: a centred strip of the full height
    [InlineData(3840, 2160, 1110f, 1620f)]
    [InlineData(1920, 1080, 555f, 810f)]
    public void A_screen_wider_than_the_play_area_keeps_it_centred_at_full_height(int w, int h, float x, float width)
    {
        RectF area = ScreenInfo.PlayAreaOf(w, h, 0.75f);
        Assert.Equal(new RectF(x, 0f, width, h), area);
        Assert.Equal(new RectF(0f, 0f, w, h), ScreenInfo.PlayAreaOf(w, h, null));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    [InlineData(3840, 2160)]
    public void An_expanding_canvas_fits_the_whole_reference_into_the_play_area(int w, int h)
    {
        using var ui = new UiFixture(w, h);
        ui.Engine.Screen.MaxPlayAspect = 0.75f;
        ui.Canvas.MatchMode = CanvasMatchMode.Expand;
        RectF area = ui.Engine.Screen.PlayArea;
        RectF root = ui.Root.GetScreenRect();
        UiFixture.Near(area, root, 0.01f);
        // At least 640 × 1136 units: nothing laid out for the reference screen falls off it.
        Assert.True(ui.Root.Rect.Width >= 639.9f && ui.Root.Rect.Height >= 1135.9f, ui.Root.Rect.ToString());

        // A canvas that covers the window (a full-window dim) ignores the play area.
        ui.Canvas.FitPlayArea = false;
        UiFixture.Near(new RectF(0, 0, w, h), ui.Root.GetScreenRect(), 0.01f);
    }

    [Fact]
    public void Tab_and_arrows_move_the_focus_enter_presses_it_and_a_covered_button_is_skipped()
    {
        using var ui = new UiFixture();
        int pressedA = 0, pressedB = 0, pressedDefault = 0;
        Button a = MakeButton(ui, "A", 100, 900, () => pressedA++);
        Button b = MakeButton(ui, "B", 100, 600, () => pressedB++);
        Button main = MakeButton(ui, "Main", 100, 300, () => pressedDefault++);
        main.SubmitOnEnter = true;
        ui.Engine.Step(1f / 60f);

        // Enter with nothing focused presses the screen's main action.
        Tap(ui, Key.Enter);
        Assert.Equal((0, 0, 1), (pressedA, pressedB, pressedDefault));

        Tap(ui, Key.Tab);
        Assert.Same(a, ui.Engine.Ui.Focus.Focused);
        Tap(ui, Key.Down);
        Assert.Same(b, ui.Engine.Ui.Focus.Focused);
        Tap(ui, Key.Space);
        Assert.Equal((0, 1, 1), (pressedA, pressedB, pressedDefault));

        // A backdrop over A and B (a dialog's) takes them out of reach: Tab goes to what is still clickable.
        RectTransform dim = UiFixture.Place("Dim", ui.Root, 0, 450, 640, 686);
        dim.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        ui.Engine.Step(1f / 60f);
        Tap(ui, Key.Tab);
        Assert.Same(main, ui.Engine.Ui.Focus.Focused);
        Tap(ui, Key.Tab);
        Assert.Same(main, ui.Engine.Ui.Focus.Focused);

        // A mouse press hides the focus.
        ui.Input.Tap(new Vector2(5, 5));
        ui.Engine.Step(1f / 60f);
        Assert.Null(ui.Engine.Ui.Focus.Focused);
    }

    [Fact]
    public void A_widget_kept_off_the_keyboard_focus_is_skipped_by_tab_and_still_clicks()
    {
        using var ui = new UiFixture();
        int bannerClicks = 0;
        Button banner = MakeButton(ui, "Banner", 100, 100, () => bannerClicks++);
        banner.KeyboardFocusable = false;
        Button start = MakeButton(ui, "Start", 100, 600, () => { });
        ui.Engine.Step(1f / 60f);

        Tap(ui, Key.Tab);
        Assert.Same(start, ui.Engine.Ui.Focus.Focused);
        Tap(ui, Key.Tab);
        Assert.Same(start, ui.Engine.Ui.Focus.Focused);
        RectF r = banner.RectTransform.GetScreenRect();
        ui.Input.Tap(r.Center);
        ui.Engine.Step(1f / 60f);
        ui.Engine.Step(1f / 60f);
        Assert.Equal(1, bannerClicks);
    }

    private static Button MakeButton(UiFixture ui, string name, float x, float y, Action click)
    {
        RectTransform r = UiFixture.Place(name, ui.Root, x, y, 300, 120);
        r.GameObject.AddComponent<Image>();
        Button b = r.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(click);
        return b;
    }

    private static void Tap(UiFixture ui, Key key)
    {
        ui.Input.TapKey(key);
        ui.Engine.Step(1f / 60f);
        ui.Engine.Step(1f / 60f);
    }
}
