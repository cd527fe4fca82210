using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Ball;
using Tolvane.Game.Kit;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Records;

/// <summary>
/// The game scene's objects the records work with: the playfield in play, the tilt input they record and replay,
/// and the screens they speak through. The game scene's holder of references is one; a record's component is
/// handed it when the scene is built.
/// </summary>
public interface IPlayScene
{
    /// <summary>The engine the scene runs in.</summary>
    GameEngine Engine { get; }

    /// <summary>The current playfield; a new one for each stage the level's state machine builds.</summary>
    Stage? Stage { get; }

    InputManager? Input { get; }

    /// <summary>The idle screen shows, its settings closed: the game waits for a player.</summary>
    bool IsIdle { get; }

    MessageDialog? Messages { get; }

    /// <summary>Shows a clear's time on the clear screen (null: the attempt was not timed).</summary>
    void ShowRunTime(ClearOutcome? outcome);
}
