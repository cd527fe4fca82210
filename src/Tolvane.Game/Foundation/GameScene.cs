using System.Numerics;

namespace Tolvane.Game.Foundation;

/// <summary>
/// The game scene "GameMain" as the rest of the game names it: its name, the physics step it runs at and the ball's
/// measures. The flow builds it (GameSceneBuilder).
/// </summary>
public static class GameScene
{
    public const string Name = "GameMain";

    /// <summary>Seconds of one physics step: the game steps its world 60 times a second whatever the frame rate.</summary>
    public const float PHYSICS_STEP = 1f / 60f;

    /// <summary>Radius of the ball in world units; the shapes' tiles are 1 unit wide.</summary>
    public const float BALL_RADIUS = 0.35f;

    /// <summary>
    /// Speed from which the ball's collisions are swept through the step. Below it a physics step carries the ball
    /// less than a quarter of its radius, which its ordinary contacts catch on any floor or wall; the sweeps are
    /// for falls onto the next shape (up to 40 units per second) and hard knocks.
    /// </summary>
    public const float BALL_CONTINUOUS_COLLISION_SPEED = BALL_RADIUS * 0.25f / PHYSICS_STEP;

    /// <summary>Where the ball hangs before play: just above the first shape's landing tile.</summary>
    public static readonly Vector3 BallStart = new(0f, BALL_RADIUS + 0.02f, 0f);
}
