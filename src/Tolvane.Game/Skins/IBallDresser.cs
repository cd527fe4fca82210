namespace Tolvane.Game.Skins;

/// <summary>Who can dress the ball in a new skin at once: the game scene's root, between attempts (found through the engine's services).</summary>
public interface IBallDresser
{
    /// <summary>Makes the ball anew in skin <paramref name="skinId"/>, frozen at its start on the current stage.</summary>
    void ReCreatePlayer(int skinId);
}
