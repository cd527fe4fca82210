using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;
using Xunit.Abstractions;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>A ball resting on a platform that is turned step by step, as the tilt input turns a shape.</summary>
public sealed class TiltedPlatformTests(ITestOutputHelper output)
{
    private const float Radius = 0.5f;

    /// <summary>Signed gap between the ball and the platform's top face (negative: sunk into it).</summary>
    private static float Gap(Rigidbody ball, Rigidbody platform)
    {
        Transform t = platform.Transform;
        return Vector3.Dot(ball.Transform.Position - t.Position, t.Up) - Radius;
    }

    [Fact]
    public void Tilting_about_the_ball_rolls_it_downhill_smoothly_without_sinking()
    {
        using var scene = new PhysicsScene();
        Rigidbody platform = scene.TiledPlatform();
        Rigidbody ball = scene.Ball(new Vector3(0.3f, Radius, 0.3f));
        scene.Step(120);
        Assert.True(ball.IsSleeping);

        Tilter tilt = platform.GameObject.AddComponent<Tilter>();
        tilt.Pivot = () => ball.Transform.Position;
        tilt.DegreesPerStep = 0.5f;
        tilt.Steps = 30;

        float minGap = float.MaxValue, maxGap = float.MinValue, maxNormalSpeed = 0f, lastDownhill = 0f;
        for (int i = 0; i < 90; i++)
        {
            scene.Step();
            float gap = Gap(ball, platform);
            minGap = MathF.Min(minGap, gap);
            maxGap = MathF.Max(maxGap, gap);
            Vector3 v = ball.Velocity;
            maxNormalSpeed = MathF.Max(maxNormalSpeed, MathF.Abs(Vector3.Dot(v, platform.Transform.Up)));

            // Turning +Y toward +Z lowers the far side: once the slope holds, the ball rolls toward +Z ever faster.
            float downhill = Vector3.Dot(v, platform.Transform.Forward);
            if (i > 30) Assert.True(downhill > lastDownhill, $"step {i}: downhill speed fell from {lastDownhill} to {downhill}");
            lastDownhill = downhill;
            if (i == 10) Assert.Equal(0.5f * 60f * Rotations.Deg2Rad, platform.AngularVelocity.X, 3);
        }
        output.WriteLine($"gap {minGap:F4}..{maxGap:F4}, max normal speed {maxNormalSpeed:F4}, downhill {lastDownhill:F3}");

        Assert.InRange(minGap, -0.03f, 0.03f);
        Assert.InRange(maxGap, -0.03f, 0.03f);
        // The ball settles by a millimetre or two when the turning stops; a bounce would be far more.
        Assert.True(maxNormalSpeed < 0.1f, $"ball bounced on the surface: {maxNormalSpeed}");
        Assert.True(lastDownhill > 1f, $"ball did not roll downhill: {lastDownhill}");
        Assert.Equal(15f, Rotations.ToAngleAxis(platform.Transform.Rotation).Degrees, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Swinging_an_edge_up_under_the_ball_carries_it_without_sinking_or_tunnelling(float degreesPerStep)
    {
        using var scene = new PhysicsScene();
        Rigidbody platform = scene.TiledPlatform();
        Rigidbody ball = scene.Ball(new Vector3(0f, Radius, -3.5f));
        scene.Step(30);

        // The pivot is the far edge, 8.5 units away: the surface under the ball rises fast.
        Tilter tilt = platform.GameObject.AddComponent<Tilter>();
        tilt.Pivot = () => new Vector3(0f, 0f, 5f);
        tilt.DegreesPerStep = degreesPerStep;
        tilt.Steps = (int)(20f / degreesPerStep);

        float minGap = float.MaxValue, maxRise = 0f;
        for (int i = 0; i < 150; i++)
        {
            scene.Step();
            minGap = MathF.Min(minGap, Gap(ball, platform));
            maxRise = MathF.Max(maxRise, ball.Velocity.Y);
        }
        float surfaceSpeed = degreesPerStep * 60f * Rotations.Deg2Rad * 8.5f;
        output.WriteLine($"min gap {minGap:F4}, final gap {Gap(ball, platform):F4}, rise {maxRise:F2} of {surfaceSpeed:F2}");

        // Carried up with the surface (it may fly on when the swing stops), never sunk into it or through it.
        Assert.True(minGap > -0.04f, $"ball sank {-minGap} into the rising surface");
        Assert.True(maxRise > 0.8f * surfaceSpeed, $"ball was not carried: rose at {maxRise}, surface at {surfaceSpeed}");
    }
}
