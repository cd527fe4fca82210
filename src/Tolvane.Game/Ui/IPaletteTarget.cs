namespace Tolvane.Game.Ui;

/// <summary>What dresses the world in the colour palette chosen on the accessibility screen: the game scene's root (found through the engine's services).</summary>
public interface IPaletteTarget
{
    void ApplyPalette();
}
