using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;


namespace Tolvane.Game.Foundation;

/// <summary>
/// The endless mode: the shapes of level after level stream without a break from the level the player has
/// reached, until the ball falls. <see cref="Start"/> is the one call a button or the command line makes.
/// </summary>
public sealed class EndlessMode
{
    private bool _requested;

    private static EndlessMode Current => ThreadEngine.Current.Services.Get<EndlessMode>();

    /// <summary>Opens the game scene in the endless mode.</summary>
    public static void Start()
    {
        Request();
        ThreadEngine.Current.Scenes.Load(GameScene.Name);
    }

    /// <summary>Asks for the endless mode at the next opening of the game scene (the start-up scene opens it in its time).</summary>
    public static void Request() => Current._requested = true;

    /// <summary>True once after a request: the game scene asks when it builds its game logic.</summary>
    public static bool TakeRequest()
    {
        EndlessMode mode = Current;
        bool requested = mode._requested;
        mode._requested = false;
        return requested;
    }
}
