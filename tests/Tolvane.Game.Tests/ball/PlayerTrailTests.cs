/*
 * Checks the ball trail's lifetime twice, first as plain numbers through the static
 * PlayerTrail.NextLifetime, then in a stepped GameTestEngine, where Setup ties the follower to a
 * ball and the trail's Time and position are read back.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Ball;

namespace Tolvane.Game.Tests.ball;

public class PlayerTrailTests
{
    /// <summary>
    /// A step closes rate × dt of the gap to the aim: 0.2 + (1 − 0.2) × 0.8 × 0.5 = 0.52. That
    /// share stops at 1, so dt = 2 (a share of 1.6) lands on the aim and not past it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 2f, 1f)]          // at rest it aims at 1 s (5 / 0.1 = 50, held at 1)
    [InlineData(0.2f, 0f, 0.5f, 0.52f)]     // ... slowly: rate 0.8
    [InlineData(1f, 10f, 1f, 0.5f)]         // speed 10 aims at 0.5 s
    [InlineData(1f, 10f, 1f / 60f, 0.975f)] // ... quickly: rate 3
    [InlineData(0.5f, 5f, 0.5f, 0.7f)]      // at exactly 5 units per second the slow rate applies
    [InlineData(0.02f, 1000f, 1f, 0.01f)]   // 0.005 s is shorter than the trail may get
    public void The_trail_lifetime_aims_at_the_time_to_cover_5_units(float current, float speed, float dt, float expected)
    {
        Assert.Equal(expected, PlayerTrail.NextLifetime(current, speed, dt), 4);
    }

    [Fact]
    public void The_trail_follows_under_the_ball_and_starts_empty_at_every_setup()
    {
        using var t = new GameTestEngine();
        var ball = new GameObject("Player");
        ball.Transform.Position = new Vector3(2f, 5f, 1f);
        Rigidbody body = ball.AddComponent<Rigidbody>();
        // Without gravity the speed stays at 10, so the aim stays at 5 / 10 = 0.5 s.
        body.UseGravity = false;
        var trailObject = new GameObject("PlayerTrail");
        TrailRenderer trail = trailObject.AddComponent<TrailRenderer>();
        // Not zero, so the zero read after Setup can only come from Setup.
        trail.Time = 0.7f;
        PlayerTrail follower = trailObject.AddComponent<PlayerTrail>();

        follower.Setup(ball);
        Assert.Equal(0f, trail.Time);
        Assert.Equal(new Vector3(2f, 4.65f, 1f), trailObject.Transform.Position);

        body.Velocity = new Vector3(10f, 0f, 0f);
        t.Step(120);
        Assert.Equal(0.5f, trail.Time, 2);
        Assert.True(Vector3.Distance(ball.Transform.Position + follower.m_Offset, trailObject.Transform.Position) < 1e-4f);
    }
}
