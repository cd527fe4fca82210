/*
 * Drops a ball through trigger boxes in a small physics scene and checks which components hear
 * OnTriggerEnter, and how often. The first test attaches TriggerLog components to the trigger, its
 * parent and the floor, then follows the ball through falling in, sleeping, waking, leaving and
 * returning. The second uses GemPickup, which deactivates its own object inside the callback.
 * Entries are found while the scene steps, so positions are changed first and the counts read
 * after a step.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;

namespace Tolvane.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void A_ball_falling_into_a_trigger_is_reported_once_per_entry_to_the_triggers_own_object_only()
    {
        using var scene = new PhysicsScene();
        BoxCollider floor = scene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), name: "Floor");
        TriggerLog floorLog = floor.GameObject.AddComponent<TriggerLog>();

        // Like a shape's exit: a trigger on a child of a kinematic body, reaching down to the floor.
        var shape = new GameObject("Shape");
        shape.AddComponent<Rigidbody>().IsKinematic = true;
        TriggerLog shapeLog = shape.AddComponent<TriggerLog>();
        BoxCollider goal = scene.Box(new Vector3(0f, 1.5f, 0f), new Vector3(3f, 3f, 3f), shape.Transform, "Goal");
        goal.IsTrigger = true;
        TriggerLog first = goal.GameObject.AddComponent<TriggerLog>();
        TriggerLog second = goal.GameObject.AddComponent<TriggerLog>();
        TriggerLog disabled = goal.GameObject.AddComponent<TriggerLog>();
        disabled.Enabled = false;

        Rigidbody ball = scene.Ball(new Vector3(0f, 6f, 0f));
        Collider ballCollider = ball.GetComponent<SphereCollider>()!;

        // Free fall on through the trigger: it pushes nothing.
        while (ball.Transform.Position.Y > 3.4f) scene.Step();
        // The loop ends with the ball's centre at or below 3.4; its underside is 0.5 lower, at 2.9
        // or less, already past the trigger's top at 3.
        Assert.Single(first.Entries);
        float entrySpeed = ball.Velocity.Y;
        int steps = 0;
        for (; ball.Transform.Position.Y > 1.2f; steps++) scene.Step();
        // Gravity alone takes 9.81 × Dt off the vertical speed per step, so any push from the
        // trigger would break this equality. Stopping near 1.2 keeps the ball clear of the floor,
        // which it touches at 0.5.
        Assert.Equal(entrySpeed - 9.81f * PhysicsScene.Dt * steps, ball.Velocity.Y, 4);

        // Rest inside it until the ball sleeps, then wake it: still the one entry.
        scene.Step(200);
        Assert.True(ball.IsSleeping);
        ball.WakeUp();
        scene.Step(5);
        Assert.False(ball.IsSleeping);
        foreach (TriggerLog log in new[] { first, second })
        {
            (Collider other, string tag) = Assert.Single(log.Entries);
            Assert.Same(ballCollider, other);
            Assert.Equal("Player", tag);
        }
        Assert.Empty(disabled.Entries);
        Assert.Empty(shapeLog.Entries);
        Assert.Empty(floorLog.Entries);

        // Out and back in: a second entry.
        ball.Teleport(new Vector3(8f, 0.5f, 0f), Quaternion.Identity);
        // This step runs with the ball at x = 8, well outside the goal's half width of 1.5, so the
        // exit is simulated before the return. Leaving must not add an entry.
        scene.Step();
        Assert.Single(first.Entries);
        ball.Teleport(new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        scene.Step();
        Assert.Equal(2, first.Entries.Count);
    }

    [Fact]
    public void A_trigger_switched_off_by_its_own_callback_is_not_entered_again()
    {
        using var scene = new PhysicsScene();
        scene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        BoxCollider gem = scene.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), name: "Gem");
        gem.IsTrigger = true;
        GemPickup pickup = gem.GameObject.AddComponent<GemPickup>();
        Rigidbody ball = scene.Ball(new Vector3(0f, 3f, 0f));

        scene.Step(60);
        Assert.Equal(1, pickup.Count);
        Assert.False(gem.GameObject.ActiveSelf);

        // The ball landed on the floor through where the gem was.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        gem.GameObject.SetActive(true);
        // The ball rests at height 0.5, inside the gem's 0 to 1, so switching the gem back on
        // counts as a new entry without the ball moving in.
        scene.Step();
        Assert.Equal(2, pickup.Count);
    }

    private sealed class GemPickup : Component
    {
        public int Count;

        protected internal override void OnTriggerEnter(Component other)
        {
            if (other.GameObject.Tag != "Player") return;
            Count++;
            // Runs in the middle of the step that reports the entry, so the physics must cope with
            // a collider vanishing during its own callback.
            GameObject.SetActive(false);
        }
    }
}
