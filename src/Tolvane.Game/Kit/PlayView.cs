using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Ball;
using Tolvane.Game.Foundation;


namespace Tolvane.Game.Kit;

/// <summary>
/// The portrait framing the game's screens were made for, kept in a window of any shape: the play area is at most
/// 3 : 4 wide (a tablet; phones are narrower and use the whole screen), centred in a wider window, and every canvas
/// fits the whole 640 × 1136 reference into it. The world is not held to it: the camera frames the shape for the
/// whole window (<see cref="CameraControl"/>).
/// </summary>
public static class PlayView
{
    /// <summary>Widest play area, width over height.</summary>
    public const float MAX_PLAY_ASPECT = 0.75f;

    public static void Configure(GameEngine engine)
    {
        engine.Screen.MaxPlayAspect = MAX_PLAY_ASPECT;
        engine.Ui.DefaultMatchMode = CanvasMatchMode.Expand;
    }

    /// <summary>
    /// Canvas units per screen pixel of a drag, measured against the reference width across the portrait play area
    /// (the window's width, or three quarters of its height in a wider window): the same hand motion across it comes
    /// to the same number of units at every window size and pixel density. It is the portrait frame whatever the
    /// screens are laid out in, so a landscape layout of the canvases leaves the tilt's feel as it is.
    /// </summary>
    public static float UnitsPerPixel(ScreenInfo screen)
    {
        float w = ScreenInfo.PlayAreaOf(screen.Width, screen.Height, MAX_PLAY_ASPECT).Width;
        return w > 0f ? Constant.FIX_WIDTH / w : 1f;
    }
}
