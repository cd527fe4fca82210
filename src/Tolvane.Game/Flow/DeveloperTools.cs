using Tolvane.Engine.Core;


namespace Tolvane.Game.Flow;

/// <summary>
/// Where the developer tools (the debug panel, its scene, the ball marker) come into the game. They drive the level
/// flow, so they stand above it and hand it these as the game's code loads.
/// </summary>
public static class DeveloperTools
{
    /// <summary>Registers the tools' own scenes as a game starts.</summary>
    public static Action<GameEngine>? RegisterScenes { get; set; }

    /// <summary>Builds the tools into a game scene just built (they decide whether they are on in this game).</summary>
    public static Action<GameContent>? BuildInto { get; set; }
}
