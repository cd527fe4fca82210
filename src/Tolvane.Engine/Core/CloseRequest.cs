namespace Tolvane.Engine.Core;

/// <summary>The player's request to close the window, handed to <see cref="GameEngine.CloseRequested"/>; any handler may refuse it.</summary>
public sealed class CloseRequest
{
    public bool Refused { get; private set; }

    /// <summary>Keeps the window open: the one who refuses answers the player (a question, say) and quits when it is time.</summary>
    public void Refuse() => Refused = true;
}
