using Tolvane.Engine.Core;


namespace Tolvane.Game.Foundation;

/// <summary>The pause over the game as the screens and the ad stand-in see it: whether it is on, and the object its overlays hang under.</summary>
public interface IGamePause
{
    /// <summary>The sort order of the pause menu's canvas; dialogs over it sort higher.</summary>
    const int OVERLAY_ORDER = 2000;

    bool IsPaused { get; }

    /// <summary>The pause's object, kept across scene loads.</summary>
    Transform Transform { get; }

    /// <summary>The game's pause, or null before it is installed.</summary>
    static IGamePause? Of(GameEngine engine) => engine.Services.Find<IGamePause>();
}
