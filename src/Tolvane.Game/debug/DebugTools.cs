using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>Whether the developer tools (the debug panel, the ball marker) are in the game: always in a debug build, on request in a release build.</summary>
public sealed class DebugTools
{
    private bool _forced;

    private static DebugTools Current => ThreadEngine.Current.Services.Get<DebugTools>();

    /// <summary>Turns the tools on for this game (the executable's --debug).</summary>
    public static void Enable() => Current._forced = true;

    public static bool IsEnabled => ThreadEngine.Current.App.IsDebugBuild || Current._forced;
}
