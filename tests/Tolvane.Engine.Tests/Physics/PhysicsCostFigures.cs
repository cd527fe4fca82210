using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>Prints the cost of a physics step in a game-sized scene; a figure to read, not a check.</summary>
public sealed class PhysicsCostFigures(ITestOutputHelper output)
{
    [Fact]
    public void Step_cost_of_one_ball_on_a_tilting_shape_of_53_boxes_with_a_trigger_and_a_ray()
    {
        using var scene = new PhysicsScene();
        Rigidbody shape = scene.TiledPlatform(tilesPerSide: 7);
        foreach ((Vector3 pos, Vector3 size) in new[]
        {
            (new Vector3(0f, 0.5f, 5.25f), new Vector3(10f, 2f, 0.5f)), (new Vector3(0f, 0.5f, -5.25f), new Vector3(10f, 2f, 0.5f)),
            (new Vector3(5.25f, 0.5f, 0f), new Vector3(0.5f, 2f, 10f)), (new Vector3(-5.25f, 0.5f, 0f), new Vector3(0.5f, 2f, 10f)),
        })
        {
            scene.Box(pos, size, shape.Transform, "Wall");
        }
        // A goal-like trigger the ball rolls in and out of, and the ball's grounded ray every frame.
        BoxCollider goal = scene.Box(new Vector3(2f, 0.5f, 0f), new Vector3(2f, 1f, 10f), shape.Transform, "Goal");
        goal.IsTrigger = true;
        TriggerLog entries = goal.GameObject.AddComponent<TriggerLog>();
        Rigidbody ball = scene.Ball(new Vector3(0.2f, 0.5f, 0.1f));
        Wobble wobble = shape.GameObject.AddComponent<Wobble>();
        wobble.Ball = ball;

        // Long enough a warm-up for the JIT to finish optimising the step.
        scene.Step(3000);
        const int steps = 3000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        scene.Step(steps);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        output.WriteLine($"{watch.Elapsed.TotalMicroseconds / steps:F1} µs per step (engine frame with one physics step), " +
            $"{bytes / (double)steps:F1} bytes allocated per step, {GC.CollectionCount(0) - collections} gen-0 collections; " +
            $"ball still on the shape: {ball.Transform.Position.Y > -2f}, grounded {wobble.Grounded} of {wobble.Steps} steps, " +
            $"{entries.Entries.Count} trigger entries");
    }

    /// <summary>Tilts back and forth about the ball, up to 12 degrees each way on both axes.</summary>
    private sealed class Wobble : Component
    {
        public Rigidbody Ball = null!;
        public int Grounded, Steps;
        private int _step;

        protected internal override void FixedUpdate()
        {
            _step++;
            Steps++;
            if (Tolvane.Engine.Physics.Raycast(Ball.Transform.Position, -Vector3.UnitY, 2f, out _, Ball)) Grounded++;
            float x = MathF.Sin(_step * 0.05f) * 12f, z = MathF.Cos(_step * 0.031f) * 12f;
            Quaternion target = Rotations.FromEuler(x, 0f, z);
            (float degrees, Vector3 axis) = Rotations.ToAngleAxis(target * Quaternion.Inverse(Transform.Rotation));
            Transform.RotateAround(Ball.Transform.Position, axis, degrees);
        }
    }
}
