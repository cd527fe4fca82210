/*
 * Opens the options screen at chosen window sizes and checks how its list adapts: the column
 * count, scrolling by keyboard, and a new layout after a resize. Each test steps the game after
 * opening or resizing, so that the layout is up to date when it is read. Positions are screen
 * pixels with Y growing upwards, so the last row is the one with the smallest Y.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;
using Tolvane.Game.Tests.game;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.ui;

/// <summary>The options list fits the window it is in: one column in portrait, two side by side in landscape.</summary>
public class OptionsLayoutTests
{
    [Theory]
    [InlineData(360, 640, 1)]
    [InlineData(540, 960, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(1920, 1080, 2)]
    [InlineData(2560, 1080, 2)]
    public void The_whole_list_and_its_back_button_are_on_screen(int w, int h, int columns)
    {
        using var game = new GameFixture(level: 1, screenWidth: w, screenHeight: h);
        OptionsScreen options = OptionsScreen.Open();
        game.Step(2);

        Assert.Equal(columns, options.Columns);
        RectF window = options.GameObject.Find("Safe/Window")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(window.X >= 0f && window.Y >= 0f && window.XMax <= w && window.YMax <= h, $"the list runs off a {w}x{h} window: {window}");
        Button back = options.GameObject.Find("Safe/Window/Back")!.GetComponent<Button>()!;
        // The tap goes through the button's place on screen, so the screen closing shows that Back
        // can be reached as well as seen.
        game.TapOn(back);
        Assert.False(OptionsScreen.IsOpen(game.Engine));
    }

    [Fact]
    public void On_a_short_window_the_rows_scroll_and_the_arrow_keys_bring_the_last_one_into_sight()
    {
        using var game = new GameFixture(level: 1, screenWidth: 360, screenHeight: 640);
        game.Engine.Window = new FakeWindow(); // a window brings its picture rows: more than a phone-shaped window holds
        OptionsScreen options = OptionsScreen.Open();
        game.Step(2);
        ScrollRect scroll = options.GameObject.GetComponentInChildren<ScrollRect>()!;
        Assert.NotNull(scroll);
        RectF view = scroll.Viewport!.GetScreenRect();
        var buttons = new List<Button>();
        scroll.Content!.GameObject.GetComponentsInChildren(buttons);
        Button last = buttons.MinBy(b => b.RectTransform.GetScreenRect().Center.Y)!;
        // The precondition of the test: if the last row were already in view, the key presses
        // below would prove nothing about scrolling.
        Assert.True(last.RectTransform.GetScreenRect().Y < view.Y, "the last row was in sight before scrolling");

        // True while nothing has focus or the focus is more than a pixel above the last row, so
        // the loop also presses the key that gives the first focus. Both places are read anew on
        // each call, because scrolling moves them.
        bool Above() => game.Engine.Ui.Focus.Focused is not { } f || f.RectTransform.GetScreenRect().Center.Y > last.RectTransform.GetScreenRect().Center.Y + 1f;
        // The limit of 100 presses turns a focus that gets stuck into a failed check below, not an
        // endless loop.
        for (int i = 0; i < 100 && Above(); i++)
        {
            game.Input.TapKey(Key.Down);
            game.Step(2);
        }
        // Heights are compared, not the buttons themselves, so focus on another button in the same
        // row also counts.
        Assert.Equal(last.RectTransform.GetScreenRect().Center.Y, game.Engine.Ui.Focus.Focused!.RectTransform.GetScreenRect().Center.Y, 1f);
        RectF shown = last.RectTransform.GetScreenRect();
        Assert.True(shown.Y >= view.Y - 1f && shown.YMax <= view.YMax + 1f, $"the focused last row {shown} is outside the view {view}");
    }

    [Fact]
    public void Turning_the_window_lays_the_list_out_again()
    {
        using var game = new GameFixture(level: 1, screenWidth: 540, screenHeight: 960);
        OptionsScreen options = OptionsScreen.Open();
        game.Step(2);
        Assert.Equal(1, options.Columns);
        // The screen stays open while the size changes, so the new column count must come from the
        // steps that follow and not from opening it again.
        game.Engine.Screen.Width = 1280;
        game.Engine.Screen.Height = 720;
        game.Step(2);
        Assert.Equal(2, options.Columns);
        var labels = new List<Label>();
        options.GameObject.Find("Safe/Window")!.GetComponentsInChildren(labels);
        Assert.Single(labels, l => l.Text == Language.Get("options_title")); // laid out once, not twice over
    }
}
