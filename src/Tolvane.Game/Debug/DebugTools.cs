using System.Runtime.CompilerServices;
using Tolvane.Engine.App;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;

namespace Tolvane.Game.Debug;

/// <summary>Whether the developer tools (the debug panel, the ball marker) are in the game: always in a debug build, on request in a release build.</summary>
public sealed class DebugTools
{
    private bool _forced;

    private static DebugTools Current => ThreadEngine.Current.Services.Get<DebugTools>();

    /// <summary>Turns the tools on for this game (the executable's --debug).</summary>
    public static void Enable() => Current._forced = true;

    public static bool IsEnabled => ThreadEngine.Current.App.IsDebugBuild || Current._forced;

    // The flow builds the tools without naming them; they are in place before any game starts.
#pragma warning disable CA2255 // registered once as the game's code loads, as the game's generated component table is
    [ModuleInitializer]
    internal static void Register()
    {
        DeveloperTools.RegisterScenes = DebugScene.Register;
        DeveloperTools.BuildInto = content =>
        {
            if (!IsEnabled) return;
            DebugUI.Create();
            DebugUIOnGame.Create(content);
        };
    }
#pragma warning restore CA2255
}
