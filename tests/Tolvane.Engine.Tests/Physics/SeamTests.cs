using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;
using Xunit.Abstractions;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>A floor built of tiles, as the game's shapes are, must roll like one surface.</summary>
public sealed class SeamTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(6f, 0f)]
    [InlineData(6f, 30f)]
    [InlineData(12f, 0f)]
    [InlineData(12f, 45f)]
    [InlineData(4f, 10f)]
    public void A_ball_rolling_across_tile_seams_does_not_bump(float speed, float headingDegrees)
    {
        using var scene = new PhysicsScene();
        Rigidbody floor = scene.TiledPlatform(tilesPerSide: 10);
        floor.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        Rigidbody ball = scene.Ball(new Vector3(-14.8f, 0.5f, -10.7f));
        scene.Step(60);

        // Rolling without slipping; the first steps after the push settle the contact.
        float h = headingDegrees * Rotations.Deg2Rad;
        ball.Velocity = speed * Vector3.Normalize(new Vector3(MathF.Cos(h), 0f, MathF.Sin(h)));
        ball.AngularVelocity = Vector3.Cross(Vector3.UnitY, ball.Velocity) / 0.5f;
        scene.Step(5);
        float maxVertical = 0f;
        while (ball.Transform.Position.X < 12f && ball.Transform.Position.Z < 12f)
        {
            scene.Step();
            maxVertical = MathF.Max(maxVertical, MathF.Abs(ball.Velocity.Y));
        }
        output.WriteLine($"speed {speed}, heading {headingDegrees}: max vertical speed {maxVertical:F4}, height {ball.Transform.Position.Y:F4}");
        // Without the seam handling these run from 0.3 to 2.5.
        Assert.True(maxVertical < 0.05f, $"bumped at a seam: vertical speed {maxVertical}");
    }
}
