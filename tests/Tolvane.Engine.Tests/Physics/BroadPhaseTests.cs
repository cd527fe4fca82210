using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>What the physics world does to keep a step cheap, and that it changes nothing a body feels.</summary>
public sealed class BroadPhaseTests
{
    [Fact]
    public void The_pair_table_starts_small_and_grows_when_a_world_has_many_pairs()
    {
        using var scene = new PhysicsScene();
        // Jitter's own table has 16384 slots and every step walks them all; a Jitter that moved the table shows here.
        Assert.Equal(PairTable.StartSlots, scene.World.PairTableSlots);

        // 300 balls resting on one wide floor: more pairs than the small table holds.
        scene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 300; i++) balls.Add(scene.Ball(new Vector3(-45f + 3f * (i % 30), 0.6f, -45f + 3f * (i / 30)), ccd: false));
        scene.Step(90);
        Assert.True(scene.World.PairTableSlots > PairTable.StartSlots);
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));
    }

    [Fact]
    public void Continuous_collision_works_only_from_the_body_s_set_speed()
    {
        using var scene = new PhysicsScene();
        scene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, 50f));
        Rigidbody ball = scene.Ball(new Vector3(0f, 0.5f, 0f));
        ball.ContinuousCollisionSpeed = 5f;
        scene.Step(30);
        Assert.Equal(0, scene.World.ContinuousBodies);

        // Rolling faster than the set speed: swept from the next step on, and no longer once it has slowed.
        ball.Velocity = new Vector3(8f, 0f, 0f);
        scene.Step();
        Assert.Equal(1, scene.World.ContinuousBodies);
        ball.Velocity = new Vector3(2f, 0f, 0f);
        scene.Step();
        Assert.Equal(0, scene.World.ContinuousBodies);

        // No set speed: always on; switched off: never.
        ball.ContinuousCollisionSpeed = 0f;
        scene.Step();
        Assert.Equal(1, scene.World.ContinuousBodies);
        ball.UseContinuousCollision = false;
        ball.Velocity = new Vector3(30f, 0f, 0f);
        scene.Step();
        Assert.Equal(0, scene.World.ContinuousBodies);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.ContinuousCollisionSpeed = -1f);
    }
}
