/*
 * Keeps the trail object at a fixed offset from the ball and eases the trail's lifetime with the
 * ball's speed. Setup binds the ball, its body and the trail; Update does nothing until a ball is
 * bound. The smoothing state lives in the trail renderer, whose Time is read back and rewritten
 * each frame.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Ball;

/// <summary>Follows the ball and draws its fading trail, shorter the faster the ball moves.</summary>
public sealed class PlayerTrail : Component
{
    public const float TIME = 1.0f;
    public const float DISTANCE = 5.0f;
    public const float SMOOTH_SPEED_UP = 3.0f;
    public const float SMOOTH_SPEED_DOWN = 0.8f;

    public ParticleSystem? m_GrassParticle;
    public GameObject? m_Player;
    public readonly Vector3 m_Offset = new(0f, -0.35f, 0f);
    public TrailRenderer? m_Trail;
    public Rigidbody? m_PlayerBody;

    public void Setup(GameObject player)
    {
        m_GrassParticle?.Stop();
        m_Player = player;
        m_PlayerBody = player.GetComponent<Rigidbody>();
        m_Trail = GetComponent<TrailRenderer>();
        // Moved before the clear, so the jump to a new ball leaves no streak.
        Transform.Position = player.Transform.Position + m_Offset;
        if (m_Trail != null)
        {
            m_Trail.Clear();
            m_Trail.Time = 0f;
        }
        if (m_GrassParticle != null)
        {
            m_GrassParticle.GameObject.SetActive(ABTest.IsReskinEnvironment());
            m_GrassParticle.Clear();
            m_GrassParticle.Play();
        }
    }

    protected override void Update()
    {
        if (m_Player == null || m_Player.IsDestroyed) return;
        Transform.Position = m_Player.Transform.Position + m_Offset;
        if (m_Trail == null) return;
        float speed = m_PlayerBody?.Velocity.Length() ?? 0f;
        m_Trail.Time = NextLifetime(m_Trail.Time, speed, Engine.Time.DeltaTime);
    }

    /// <summary>One smoothing step of the trail's lifetime toward the time the ball needs to cover 5 units.</summary>
    public static float NextLifetime(float current, float speed, float dt)
    {
        // The floor of 0.1 avoids dividing by zero at rest; the resulting 50 is cut to TIME below.
        float t = DISTANCE / MathF.Max(speed, 0.1f);
        float rate = t < TIME ? SMOOTH_SPEED_UP : SMOOTH_SPEED_DOWN;
        // Capped at 1 so a long frame lands on the target instead of overshooting.
        float k = Math.Clamp(dt * rate, 0f, 1f);
        // At speed 10, t is 0.5; from 1.0 with dt 0.1, k is 0.3 and next is 0.85.
        float next = current + (MathF.Min(t, TIME) - current) * k;
        return Math.Clamp(next, 0.01f, TIME);
    }
}
