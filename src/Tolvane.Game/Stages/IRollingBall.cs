namespace Tolvane.Game.Stages;

/// <summary>The ball as the playfield sees it: its bumps are felt in play and paused while it passes from shape to shape.</summary>
public interface IRollingBall
{
    void PauseHaptic();

    void ResumeHaptic();
}
