using Tolvane.Engine.Core;
using Tolvane.Game.Flow;


namespace Tolvane.Game.Data;

/// <summary>
/// The engine running on this thread, for the game's class-level names only: the singletons' and per-engine
/// stores' <c>Instance</c>/<c>Current</c>, <see cref="UserDataUtil"/>'s operations, <see cref="GameMain.s_Level"/>,
/// the screens' static <c>Open</c>/<c>Show</c> and the scene switches the design calls with no object at hand.
/// Code holding a component, an object or a session uses that one's engine.
/// </summary>
internal static class ThreadEngine
{
#pragma warning disable RS0030 // The game's one door onto the ambient engine; see docs/architecture.md.
    public static GameEngine Current => GameEngine.Current;

    public static bool Exists => GameEngine.HasCurrent;
#pragma warning restore RS0030
}
