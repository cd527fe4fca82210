/*
 * Checks how rigidbodies and colliders behave over time: falling, switching between dynamic and
 * kinematic, being moved by code, and joining or leaving a body. Each test builds its own
 * PhysicsScene, changes objects through their properties, advances the engine in steps of 1/60 s,
 * then reads transforms, velocities, BodyCount or a raycast. The tests share no state, but inside
 * one the later phases start from what the earlier ones left behind, so they cannot be reordered.
 * Several step counts depend on how far gravity of 9.81 moves a body in that time.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;
using Xunit.Abstractions;

namespace Tolvane.Engine.Tests.Physics;

public sealed class BodyTests(ITestOutputHelper output)
{
    [Fact]
    public void A_ball_dropped_twelve_units_with_continuous_collision_does_not_sink_into_the_floor()
    {
        // Runs the drop in a scene of its own and returns how far the ball's underside went below
        // the floor top at y = 0. A resting ball of radius 0.5 has its centre at 0.5, so a lowest
        // centre of 0.45 gives 0.05. Only positions at the end of a step are seen.
        float SinkDepth(bool ccd)
        {
            using var scene = new PhysicsScene();
            scene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
            Rigidbody ball = scene.Ball(new Vector3(0f, 12.5f, 0f), ccd: ccd);
            float lowest = float.MaxValue;
            // The 12-unit fall takes about 1.56 s, or 94 steps, so 150 leave room for the impact,
            // which comes at some 0.26 units per step.
            for (int i = 0; i < 150; i++)
            {
                scene.Step();
                lowest = MathF.Min(lowest, ball.Transform.Position.Y);
            }
            return 0.5f - lowest;
        }

        float with = SinkDepth(true), without = SinkDepth(false);
        output.WriteLine($"sank {with:F3} with continuous collision, {without:F3} without");
        Assert.True(with < 0.03f, $"sank {with}");
        // The drop is fast enough to matter: without it the ball does sink.
        Assert.True(without > 0.05f, $"sank only {without} without continuous collision");
    }

    [Fact]
    public void Switching_to_kinematic_keeps_the_velocity_until_the_next_step_then_the_body_holds_its_transform()
    {
        using var scene = new PhysicsScene();
        Rigidbody ball = scene.Ball(new Vector3(0f, 50f, 0f));
        scene.Step(30);
        Vector3 falling = ball.Velocity;
        Assert.True(falling.Y < -4f);

        ball.IsKinematic = true;
        Assert.Equal(falling, ball.Velocity);
        Vector3 frozenAt = ball.Transform.Position;
        scene.Step(10);
        Assert.Equal(frozenAt, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);

        // Moved by game code while kinematic: driven there within the step, at the speed that takes.
        ball.Transform.Position = frozenAt + new Vector3(0.1f, 0f, 0f);
        // 0.1 units within one step of 1/60 s is 6 units per second; the following step, with no
        // new move, brings the velocity back to zero.
        scene.Step();
        Assert.Equal(6f, ball.Velocity.X, 3);
        Assert.Equal(frozenAt + new Vector3(0.1f, 0f, 0f), ball.Transform.Position);
        scene.Step();
        Assert.Equal(Vector3.Zero, ball.Velocity);

        // A teleport is not driven.
        ball.Teleport(new Vector3(0f, 40f, 0f), Quaternion.Identity);
        scene.Step();
        Assert.Equal(Vector3.Zero, ball.Velocity);
        // The full name is needed because this namespace ends in Physics, which hides the class of
        // that name. The ball's top is at 40.5, so a ray from 45 meets it after 4.5.
        Assert.True(Tolvane.Engine.Simulation.Physics.Raycast(new Vector3(0f, 45f, 0f), -Vector3.UnitY, 10f, out RaycastHit hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // Dynamic again: it falls at once.
        ball.IsKinematic = false;
        scene.Step(2);
        Assert.True(ball.Velocity.Y < -0.1f);
        Assert.True(ball.Transform.Position.Y < 40f);
    }

    [Fact]
    public void A_dynamic_body_moved_by_game_code_goes_there_and_keeps_its_velocity()
    {
        using var scene = new PhysicsScene();
        Rigidbody ball = scene.Ball(new Vector3(0f, 50f, 0f));
        // Without gravity Y stays at 10 and the velocity as set, so a change in either would come
        // from the move itself.
        ball.UseGravity = false;
        ball.Velocity = new Vector3(3f, 0f, 0f);
        scene.Step(5);

        ball.Transform.Position = new Vector3(-20f, 10f, 0f);
        scene.Step();
        Assert.Equal(new Vector3(3f, 0f, 0f), ball.Velocity);
        Assert.Equal(-20f + 3f * PhysicsScene.Dt, ball.Transform.Position.X, 4);
        Assert.Equal(10f, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void Colliders_join_the_nearest_rigidbody_above_them_or_get_a_static_body_of_their_own()
    {
        using var scene = new PhysicsScene();
        var root = new GameObject("Root");
        Rigidbody rb = root.AddComponent<Rigidbody>();
        SphereCollider own = root.AddComponent<SphereCollider>();
        BoxCollider child = scene.Box(new Vector3(2f, 0f, 0f), Vector3.One, root.Transform);
        BoxCollider grandchild = scene.Box(new Vector3(4f, 0f, 0f), Vector3.One, child.Transform);
        BoxCollider lone = scene.Box(new Vector3(0f, -5f, 0f), Vector3.One);
        scene.Step();

        Assert.Equal(2, scene.World.BodyCount);
        Assert.All(new Collider[] { own, child, grandchild }, c => Assert.Same(rb, c.AttachedRigidbody));
        Assert.Null(lone.AttachedRigidbody);

        // A rigidbody added to the lone collider's object takes it over.
        Rigidbody loneBody = lone.GameObject.AddComponent<Rigidbody>();
        scene.Step();
        Assert.Same(loneBody, lone.AttachedRigidbody);
        Assert.Equal(2, scene.World.BodyCount);

        // Moved relative to its body, a collider's shape follows; re-parented, it joins its new body.
        rb.IsKinematic = true;
        // Relative to the child at x = 2, this puts the grandchild at x = 6 and z from 2.5 to 3.5,
        // so of the two rays below the one at z = 3 hits and the one at z = 0 misses.
        grandchild.Transform.LocalPosition = new Vector3(4f, 0f, 3f);
        BoxCollider stray = scene.Box(new Vector3(-8f, 0f, 0f), Vector3.One, name: "Stray");
        // Gives the stray box a step on a static body of its own before it is re-parented; the
        // count of 2 afterwards then also shows that this body is gone.
        scene.Step();
        stray.Transform.SetParent(root.Transform);
        scene.Step();
        Assert.Same(rb, stray.AttachedRigidbody);
        Assert.Equal(2, scene.World.BodyCount);
        Assert.True(scene.World.Raycast(new Vector3(6f, 5f, 3f), -Vector3.UnitY, 10f, out RaycastHit hit));
        Assert.Same(grandchild, hit.Collider);
        Assert.False(scene.World.Raycast(new Vector3(6f, 5f, 0f), -Vector3.UnitY, 10f, out _));

        // A rigidbody in between takes the colliders below it; destroying it hands them back.
        Rigidbody middle = child.GameObject.AddComponent<Rigidbody>();
        scene.Step();
        Assert.Same(middle, child.AttachedRigidbody);
        Assert.Same(middle, grandchild.AttachedRigidbody);
        Assert.Same(rb, own.AttachedRigidbody);
        // The root's body keeps own and stray, middle's holds child and grandchild, and the third
        // belongs to the lone box.
        Assert.Equal(3, scene.World.BodyCount);
        GameObject.Destroy(middle);
        scene.Step(2);
        Assert.Same(rb, grandchild.AttachedRigidbody);
        Assert.Equal(2, scene.World.BodyCount);

        // Without any rigidbody, each collider is static on its own.
        GameObject.Destroy(rb);
        scene.Step(2);
        Assert.Null(child.AttachedRigidbody);
        // own, child, grandchild and stray have a static body each; the fifth belongs to the lone
        // box, which still has its rigidbody.
        Assert.Equal(5, scene.World.BodyCount);
    }

    [Fact]
    public void Switching_a_collider_off_removes_its_shape_and_switching_it_on_puts_it_back()
    {
        using var scene = new PhysicsScene();
        BoxCollider floor = scene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        Rigidbody ball = scene.Ball(new Vector3(0f, 0.5f, 0f));
        scene.Step(120);
        Assert.True(ball.IsSleeping);

        // The ball asleep on it wakes and falls.
        floor.Enabled = false;
        // Twenty steps of free fall cover roughly 0.57 units, just enough to take the centre from
        // 0.5 to below zero; a ball left asleep would still be at 0.5.
        scene.Step(20);
        Assert.True(ball.Transform.Position.Y < 0f);

        floor.Enabled = true;
        ball.Teleport(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        scene.Step(60);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        floor.GameObject.SetActive(false);
        // No step lies between the toggle and the ray, so the query itself has to see the change.
        // x = 3 keeps the ray clear of the ball at x = 0.
        Assert.False(scene.World.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, out _));
        floor.GameObject.SetActive(true);
        Assert.True(scene.World.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, out _));

        GameObject.Destroy(floor);
        scene.Step();
        Assert.False(scene.World.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, out _));
        Assert.Equal(1, scene.World.BodyCount);

        // Destroying the ball's rigidbody removes its body: the ball stops where it is.
        GameObject.Destroy(ball);
        scene.Step();
        Assert.Equal(0, scene.World.BodyCount);
    }
}
