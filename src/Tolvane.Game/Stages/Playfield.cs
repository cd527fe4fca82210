using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;

namespace Tolvane.Game.Stages;

/// <summary>
/// What the two playfields share, <see cref="Stage"/> (one level's shapes) and <see cref="StageContinuous"/> (the
/// endless run): the ball, the passage from shape to shape (on the current shape, falling from its exit, falling to
/// the next shape 12 units below, and the goal), the falling-speed cap and the death line. Each says which shape is
/// current, what happens on landing and how the next shape comes into play.
/// </summary>
public abstract class Playfield : Component
{
    public enum State { Idle = 0, FallFromShape = 1, FallToShape = 2, Goal = 3 }

    public const float ENOUGH_FALLING_DISTANCE = -12f;
    public const float ENOUGH_CLOSE_DISTANCE = 0.5f;
    public const float DISTANCE_SUFFICIENT_TO_JUDGE_DEATH = -20f;

    /// <summary>Fastest the ball may fall between shapes, in units per second.</summary>
    public const float MAX_FALL_SPEED = 40f;

    public Action<StageShape?>? onShapeChanged { get; set; }

    public GameObject? m_Player;
    public Rigidbody? m_PlayerBody;
    public IRollingBall? m_PlayerControl;
    public StageShape? m_GoalShape;
    public bool m_bGoal;
    public float m_FallFromShapeY;
    public float m_FallToShapeY;
    public State m_TransitionState = State.Idle;

    /// <summary>The shape the ball is on or falling to; null before the playfield is set up.</summary>
    protected abstract StageShape? CurrentShapeInPlay { get; }

    public void SetPlayer(GameObject player)
    {
        m_Player = player;
        m_PlayerBody = player.GetComponent<Rigidbody>();
        m_PlayerControl = player.GetComponent<IRollingBall>();
    }

    public bool IsDead()
    {
        if (m_TransitionState != State.Idle || m_Player == null || CurrentShapeInPlay is not StageShape shape) return false;
        float line = MathF.Min(shape.Transform.Position.Y, shape.GetGoalPosition().Y) + DISTANCE_SUFFICIENT_TO_JUDGE_DEATH;
        return m_Player.Transform.Position.Y <= line;
    }

    public bool DetectedTouchingGoal() => m_bGoal;

    public void PlayGoalLight() => m_GoalShape?.PlayGoalLight();

    public void ChangeState(State state)
    {
        if (m_TransitionState == State.FallToShape) OnLanded();
        else if (m_TransitionState == State.Idle) m_PlayerControl?.PauseHaptic();

        m_TransitionState = state;
        switch (state)
        {
            case State.Idle:
            {
                StageShape? shape = CurrentShapeInPlay;
                shape?.SetActive(true);
                m_PlayerControl?.ResumeHaptic();
                onShapeChanged?.Invoke(shape);
                break;
            }
            case State.FallFromShape:
                m_FallFromShapeY = (CurrentShapeInPlay?.GetGoalPosition().Y ?? 0f) + ENOUGH_FALLING_DISTANCE;
                OnFallFromShape();
                break;
            case State.FallToShape:
                EnterFallToShape();
                break;
            case State.Goal:
                m_bGoal = true;
                break;
        }
    }

    /// <summary>The ball has landed on the current shape (leaving <see cref="State.FallToShape"/>).</summary>
    protected abstract void OnLanded();

    /// <summary>The ball has gone into an exit that is not the goal and falls.</summary>
    protected virtual void OnFallFromShape()
    {
    }

    /// <summary>The ball is far enough below the exit: the next shape comes into play under it (see <see cref="DropOnto"/>).</summary>
    protected abstract void EnterFallToShape();

    /// <summary>
    /// Puts <paramref name="next"/> under the falling ball, 12 units down, and switches it on in place of
    /// <paramref name="current"/>; the ball keeps only its fall.
    /// </summary>
    protected void DropOnto(StageShape current, StageShape next)
    {
        if (m_PlayerBody != null) m_PlayerBody.Velocity = new Vector3(0f, m_PlayerBody.Velocity.Y, 0f);
        Vector3 ball = m_Player?.Transform.Position ?? current.GetGoalPosition();
        next.Transform.Position = ball + new Vector3(0f, ENOUGH_FALLING_DISTANCE, 0f);
        current.SetActive(false);
        next.SetActive(true);
        m_FallToShapeY = next.Transform.Position.Y + ENOUGH_CLOSE_DISTANCE;
        onShapeChanged?.Invoke(null);
    }

    protected override void Update()
    {
        float ballY = m_Player?.Transform.Position.Y ?? float.MaxValue;
        switch (m_TransitionState)
        {
            case State.FallToShape:
                if (ballY <= m_FallToShapeY) ChangeState(State.Idle);
                break;
            case State.FallFromShape:
                if (ballY <= m_FallFromShapeY) ChangeState(State.FallToShape);
                break;
            case State.Idle:
                if (CurrentShapeInPlay is StageShape shape && shape.DetectedTouchingGoal()) ChangeState(shape.m_bGoal ? State.Goal : State.FallFromShape);
                break;
        }
    }

    protected override void FixedUpdate()
    {
        if (m_TransitionState is not (State.FallFromShape or State.FallToShape) || m_PlayerBody == null) return;
        m_PlayerBody.Velocity = CapSpeed(m_PlayerBody.Velocity);
    }

    /// <summary>A velocity faster than 40 units per second slowed to exactly 40 along the same direction.</summary>
    public static Vector3 CapSpeed(Vector3 v) =>
        v.LengthSquared() > MAX_FALL_SPEED * MAX_FALL_SPEED ? Vector3.Normalize(v) * MAX_FALL_SPEED : v;
}
