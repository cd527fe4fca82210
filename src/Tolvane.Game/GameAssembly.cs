namespace Tolvane.Game;

/// <summary>Marker for the game assembly; the game subsystems live in the folders beside this file.</summary>
public static class GameAssembly
{
}
