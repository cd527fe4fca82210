using Tolvane.Engine.Core;


namespace Tolvane.Game.Foundation;

/// <summary>
/// The level attempt in play, as the screens, the records and the tools that watch one read it. The game scene's
/// root component is one while the game scene is loaded (found through the engine's services); the state machines
/// behind it are the flow's.
/// </summary>
public interface ILevelAttempt
{
    /// <summary>Where the attempt stands (None with no attempt made yet).</summary>
    GameState State { get; }

    /// <summary>The level being played (the endless run's: the one it has reached).</summary>
    int Level { get; }

    /// <summary>The attempt is the daily level's.</summary>
    bool IsDaily { get; }

    /// <summary>The attempt is an endless run's.</summary>
    bool IsEndless { get; }

    /// <summary>Starts play, as the start tap does.</summary>
    void PressStart();

    /// <summary>The attempt in play in this engine's game scene, or null outside it.</summary>
    static ILevelAttempt? In(GameEngine engine) => engine.Services.Find<ILevelAttempt>();

    /// <summary>The attempt in play when it is a level's, not an endless run's; else null.</summary>
    static ILevelAttempt? LevelIn(GameEngine engine) => In(engine) is { IsEndless: false } attempt ? attempt : null;
}
