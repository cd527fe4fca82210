using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The portrait framing the game was made for, kept in a window of any shape: the play area is at most
/// 3 : 4 wide (a tablet; phones are narrower and use the whole screen), centred in a wider window with the
/// world and sky continued beside it, and every canvas fits the whole 640 × 1136 reference into it.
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
    /// Canvas units per screen pixel of the play area, measured against the reference width: the same hand
    /// motion across the play area comes to the same number of units at every window size and pixel density.
    /// </summary>
    public static float UnitsPerPixel(ScreenInfo screen)
    {
        float w = screen.PlayArea.Width;
        return w > 0f ? Constant.FIX_WIDTH / w : 1f;
    }
}
