/*
 * Measures where the idle screen's controls land in windows of several shapes, using a game
 * fixture stepped until the layout stands. Landscape cases hold the buttons to shares of the
 * window and compare the prompt with the board's lowest projected corner; the portrait case
 * expects a fixed height scaled by the canvas. Rectangles and projected points are in pixels
 * counted up from the window's foot, so a larger Y is higher.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Ball;
using Tolvane.Game.Stages;
using Tolvane.Game.Tests.game;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.ui;

/// <summary>In a landscape window the idle screen stands at the window's edges and keeps off the board.</summary>
public class LandscapeIdleTests
{
    public static TheoryData<int, int, int> Cases => new()
    {
        { 1280, 720, 1 }, { 1280, 720, 16 }, { 1280, 720, 100 }, { 1280, 720, 250 }, { 1280, 720, 500 }, { 1280, 720, 800 },
        { 1920, 1080, 16 }, { 2560, 1080, 250 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_corner_buttons_stand_in_the_windows_corners_and_the_start_prompt_below_the_board(int w, int h, int level)
    {
        using var game = new GameFixture(level: level, screenWidth: w, screenHeight: h);
        game.Step(60); // the camera settles on the shape
        IdleUI idle = game.Content.idleUI!;
        RectF gear = idle.m_SettingButton!.RectTransform.GetScreenRect();
        RectF shop = idle.m_ShopButton!.RectTransform.GetScreenRect();
        RectF map = idle.m_MapButton!.RectTransform.GetScreenRect();
        // The limits scale with the window: at 1280x720 the gear's left edge must be under 102.4
        // px and its top above 576 px.
        Assert.True(gear.X < w * 0.08f && gear.YMax > h * 0.8f, $"gear at {gear}");
        Assert.True(shop.X < w * 0.08f && shop.Y < h * 0.25f, $"shop at {shop}");
        Assert.True(map.XMax > w * 0.92f && map.Y < h * 0.25f, $"map at {map}");

        RectF prompt = idle.GameObject.Find("Safe/Bands/Foot/Prompt/TapToStart")!.GetComponent<RectTransform>()!.GetScreenRect();
        float boardBottom = LowestPointOfBoard(game);
        Assert.True(prompt.YMax <= boardBottom, $"level {level} at {w}x{h}: the prompt's top {prompt.YMax:F0} px is over the board, whose near edge is at {boardBottom:F0} px");
    }

    [Fact]
    public void A_portrait_window_keeps_the_phone_layout()
    {
        using var game = new GameFixture(level: 1, screenWidth: 540, screenHeight: 960);
        game.Step(2);
        RectF prompt = game.Content.idleUI!.GameObject.Find("Safe/Bands/Foot/Prompt/TapToStart")!.GetComponent<RectTransform>()!.GetScreenRect();
        // Its scale factor turns reference units into pixels; at a factor of 0.5 the expected
        // centre would be 186 px.
        Canvas canvas = game.Content.idleUI.GetComponent<Canvas>()!;
        // 372 reference units above the foot, as the phone screen has it.
        Assert.Equal(372f * canvas.ScaleFactor, prompt.Center.Y, 1f);
    }

    /// <summary>The lowest screen point (pixels up from the window's foot) of the current shape's bounds.</summary>
    private static float LowestPointOfBoard(GameFixture game)
    {
        Camera camera = Camera.Main!;
        FrameBox box = camera.GetComponent<ViewClearance>()!.ShapeBox(game.Stage.GetCurrentShape())!.Value;
        float lowest = float.MaxValue;
        // Which corner of the box appears lowest depends on the camera's view, so all eight are
        // projected and the smallest Y is kept.
        for (int i = 0; i < 8; i++) lowest = MathF.Min(lowest, camera.WorldToScreenPoint(box.Corner(i)).Y);
        return lowest;
    }
}
