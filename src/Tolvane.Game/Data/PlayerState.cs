using Tolvane.Engine.Core;


namespace Tolvane.Game.Data;

/// <summary>
/// The player's save record and settings in one running game, kept in its engine's services: what the class-level
/// names of the data (<see cref="UserDataUtil"/>, <see cref="GameSettings.Current"/>) read. The game's session holds
/// the same one and swaps the record for a sandbox's copy.
/// </summary>
public sealed class PlayerState
{
    public UserDataState Data { get; set; } = new();

    public GameSettings Settings { get; set; } = new();

    /// <summary>The state of the engine running on this thread.</summary>
    public static PlayerState Current => Of(ThreadEngine.Current);

    public static PlayerState Of(GameEngine engine) => engine.Services.Get<PlayerState>();
}
