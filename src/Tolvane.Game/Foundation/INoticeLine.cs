using Tolvane.Engine.Core;


namespace Tolvane.Game.Foundation;

/// <summary>The line at the window's foot that tells the player something for a few seconds (a screenshot taken, a dropped file refused).</summary>
public interface INoticeLine
{
    void Notify(string text);

    /// <summary>The game's notice line, or null before the desktop keys are installed.</summary>
    static INoticeLine? Of(GameEngine engine) => engine.Services.Find<INoticeLine>();
}
