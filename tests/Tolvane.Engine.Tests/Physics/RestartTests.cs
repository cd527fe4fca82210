/*
 * Checks that restarting the physics world removes the influence of earlier simulation without
 * disturbing the bodies present. Run plays the same tilted roll, optionally after another scene
 * was simulated and destroyed in the same world, and returns the ball's track; the first test
 * compares such tracks exactly. The second restarts while a ball is falling and checks that its
 * state survives and that it still lands.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;
using Xunit.Abstractions;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>A world started afresh plays what it holds the same whatever it simulated before.</summary>
public sealed class RestartTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both the length of the track and the number of tilting steps: 400 × 0.05° makes a 20° tilt
    /// by the end.
    /// </summary>
    private const int Steps = 400;

    [Fact]
    public void After_a_restart_a_ball_on_a_tilting_tiled_shape_runs_bit_for_bit_as_in_a_world_that_held_nothing_before()
    {
        List<Vector3> fresh = Run(history: false, restart: true);
        List<Vector3> after = Run(history: true, restart: true);
        List<Vector3> unrestarted = Run(history: true, restart: false);

        // Counts the leading steps with identical positions, so 400 means the whole runs agree.
        // The run without a restart is printed but not asserted.
        int firstDifference = after.Zip(fresh).TakeWhile(p => p.First == p.Second).Count();
        output.WriteLine($"with a restart the runs agree for {firstDifference} of {Steps} steps; without one for " +
                         unrestarted.Zip(fresh).TakeWhile(p => p.First == p.Second).Count());
        Assert.Equal(fresh, after);
    }

    [Fact]
    public void A_restart_keeps_every_body_where_it_is_and_moving_as_it_moves()
    {
        using var scene = new PhysicsScene();
        Rigidbody shape = scene.TiledPlatform();
        Rigidbody ball = scene.Ball(new Vector3(0.3f, 3f, 0.2f));
        // After 20 steps the ball is at about y = 2.4 and still falling, so the restart meets a
        // body with a velocity to preserve.
        scene.Step(20);
        Vector3 position = ball.Transform.Position, velocity = ball.Velocity;
        int bodies = scene.World.BodyCount;

        scene.World.Restart();

        Assert.Equal(bodies, scene.World.BodyCount);
        Assert.Equal(position, ball.Transform.Position);
        Assert.Equal(velocity, ball.Velocity);
        Assert.True(shape.IsKinematic);
        scene.Step(60);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // landed on the shape, not through it
        // Aimed away from the ball at a bare tile, to show that the shape's colliders are still in
        // place with their top at 0.
        Assert.True(scene.World.Raycast(new Vector3(2f, 5f, 2f), -Vector3.UnitY, 10f, out RaycastHit hit));
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    /// <summary>The ball's place at every step of a tilted roll, optionally after another scene came and went.</summary>
    private static List<Vector3> Run(bool history, bool restart)
    {
        using var scene = new PhysicsScene();
        if (history)
        {
            // Another level: a shape and a ball that roll about and are destroyed.
            Rigidbody before = scene.TiledPlatform(tilesPerSide: 7);
            before.Transform.Position = new Vector3(1f, 0f, 2f);
            Rigidbody oldBall = scene.Ball(new Vector3(1.3f, 1f, 2.4f));
            oldBall.Velocity = new Vector3(3f, 0f, 1f);
            scene.Step(90);
            before.GameObject.Destroy();
            oldBall.GameObject.Destroy();
            scene.Step();
        }
        Rigidbody shape = scene.TiledPlatform(tilesPerSide: 10);
        Rigidbody ball = scene.Ball(new Vector3(0.05f, 0.5f, 0.05f));
        Tilter tilt = shape.GameObject.AddComponent<Tilter>();
        tilt.Pivot = () => ball.Transform.Position;
        tilt.Axis = Vector3.Normalize(new Vector3(1f, 0f, 0.4f));
        tilt.DegreesPerStep = 0.05f;
        tilt.Steps = Steps;
        // Comes after the new scene is built and before its first step. The fresh run restarts
        // too, so the history is the only difference between the two runs that must match.
        if (restart) scene.World.Restart();
        var track = new List<Vector3>(Steps);
        for (int i = 0; i < Steps; i++)
        {
            scene.Step();
            track.Add(ball.Transform.Position);
        }
        return track;
    }
}
