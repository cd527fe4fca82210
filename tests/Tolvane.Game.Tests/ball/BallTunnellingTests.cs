using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.ball;

/// <summary>
/// The game's own ball, fired at the thinnest floors and walls of the shapes, stops on them at every speed: at the
/// fall-speed cap its collisions are swept through the step, and just below the speed from which they are, its
/// ordinary contacts hold it.
/// </summary>
public class BallTunnellingTests
{
    private static readonly Vector3 Target = new(200f, 50f, 0f);

    public static TheoryData<string, float, float> Cases()
    {
        var cases = new TheoryData<string, float, float>();
        float belowSweeps = GameScene.BALL_CONTINUOUS_COLLISION_SPEED * 0.98f;
        foreach (float speed in new[] { Stage.MAX_FALL_SPEED, GameScene.BALL_CONTINUOUS_COLLISION_SPEED * 1.02f, belowSweeps })
        {
            cases.Add("floor", ShapeTemplates.CUP_WALL, speed);
            cases.Add("floor", ShapeLayout.DEFAULT_FLOOR_THICKNESS, speed);
            cases.Add("wall", ShapeTemplates.CUP_WALL, speed);
            cases.Add("slanted wall", ShapeTemplates.CUP_WALL, speed);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_ball_fired_at_a_thin_surface_never_passes_through(string surface, float thickness, float speed)
    {
        using var game = new GameFixture(1);
        Rigidbody ball = game.Ball.GetComponent<Rigidbody>()!;
        Assert.True(ball.UseContinuousCollision);

        // A slab of a shape's kind (a kinematic body of boxes), far from the level's own shapes.
        var shape = new GameObject("Slab");
        shape.Transform.Position = Target;
        shape.AddComponent<Rigidbody>().IsKinematic = true;
        var slab = new GameObject("Box", shape.Transform);
        slab.AddComponent<BoxCollider>().Size = surface == "floor" ? new Vector3(4f, thickness, 4f) : new Vector3(thickness, 4f, 4f);
        if (surface == "slanted wall") slab.Transform.LocalRotation = Rotations.FromEuler(0f, 40f, 0f);

        // Outward normal of the face the ball comes at, and the ball's start a little off it.
        Vector3 normal = surface == "floor" ? Vector3.UnitY : Vector3.Transform(-Vector3.UnitX, slab.Transform.Rotation);
        Vector3 toward = surface == "slanted wall" ? Vector3.Normalize(-normal + Vector3.UnitZ * 0.3f) : -normal;
        Vector3 start = Target + normal * (1.2f + thickness * 0.5f) - toward * 0.05f;
        ball.IsKinematic = false;
        ball.Teleport(start, Quaternion.Identity);
        ball.Velocity = toward * speed;
        ball.AngularVelocity = Vector3.Zero;

        // Depth of the ball's centre past the face it hit; it passed through if the centre got behind the slab's middle.
        float face = thickness * 0.5f, deepest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            float depth = face + GameScene.BALL_RADIUS - Vector3.Dot(ball.Transform.Position - Target, normal);
            deepest = MathF.Max(deepest, depth);
        }
        float endHeight = Vector3.Dot(ball.Transform.Position - Target, normal);
        Assert.True(endHeight > 0f, $"{surface} {thickness}: the ball passed through at {speed} u/s (ended {endHeight:F3} off the middle)");
        // Below the sweep speed a step carries the ball a quarter of its radius; contacts catch it within that.
        Assert.True(deepest < GameScene.BALL_RADIUS * 0.3f, $"{surface} {thickness}: the ball sank {deepest:F3} into it at {speed} u/s");
    }
}
