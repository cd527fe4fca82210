namespace Tolvane.Game.Stages;

/// <summary>What a gem tells when the ball takes it: the game scene's root counts it for the attempt (found through the engine's services).</summary>
public interface IGemCollector
{
    /// <summary>A gem on shape <paramref name="shapeIndex"/> of the level in play.</summary>
    void OnGotCrystal(int shapeIndex);

    /// <summary>A gem of shape <paramref name="shapeIndex"/> of <paramref name="level"/>, on a playfield that spans levels.</summary>
    void OnGotCrystal(int level, int shapeIndex);
}
