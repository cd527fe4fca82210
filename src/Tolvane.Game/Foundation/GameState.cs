namespace Tolvane.Game.Foundation;

/// <summary>Where a level attempt stands: what the level's state machine is doing, and what the screens, the
/// records and the tools watching a level read.</summary>
public enum GameState
{
    None = 0, WaitingToStart = 1, Playing = 2, Clear = 3, Dead = 4, Result = 5,
    Interstitial = 6, RewardAdsContinue = 7, Continue = 8, Reset = 9, Map = 10,
}
