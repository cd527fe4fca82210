using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>
/// Colliders switched off with their object keep their shapes, and shapes can be built ahead for content switched
/// on later: either way a collider switched on collides exactly where it is, and never while it is off.
/// </summary>
public sealed class PreparedShapeTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_platform_switched_on_below_the_ball_catches_it_wherever_it_was_moved(bool prepared, bool switchedOnBefore)
    {
        using var scene = new PhysicsScene();
        Rigidbody platform = scene.TiledPlatform();
        if (switchedOnBefore) scene.Step();
        platform.GameObject.SetActive(false);
        if (prepared) scene.World.PrepareShapes(platform.GameObject);
        scene.Step();

        // Switched off, it lets the ball straight through.
        Rigidbody ball = scene.Ball(new Vector3(0.3f, 2f, -0.2f));
        scene.Step(60);
        Assert.True(ball.Transform.Position.Y < -2f, $"the ball stopped at {ball.Transform.Position.Y} on a platform switched off");

        // Moved to below the ball and switched on, it catches it there.
        Vector3 below = ball.Transform.Position + new Vector3(0f, -3f, 0f);
        platform.Transform.Position = below;
        platform.GameObject.SetActive(true);
        scene.Step(120);
        Assert.Equal(below.Y + 0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(0.3f, ball.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void A_size_changed_while_switched_off_is_the_size_it_collides_with()
    {
        using var scene = new PhysicsScene();
        BoxCollider box = scene.Box(Vector3.Zero, Vector3.One);
        scene.Step();
        box.GameObject.SetActive(false);
        scene.World.PrepareShapes(box.GameObject);
        box.Size = new Vector3(10f, 1f, 10f);
        box.GameObject.SetActive(true);

        // Beside the old box, over the new one.
        Rigidbody ball = scene.Ball(new Vector3(3f, 2f, 0f));
        scene.Step(120);
        Assert.Equal(1f, ball.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void A_collider_moved_on_its_body_while_switched_off_collides_where_it_now_is()
    {
        using var scene = new PhysicsScene();
        var root = new GameObject("Shape");
        root.AddComponent<Rigidbody>().IsKinematic = true;
        BoxCollider floor = scene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f), root.Transform);
        scene.Step();
        root.SetActive(false);
        scene.Step();
        floor.Transform.LocalPosition = new Vector3(6f, -0.5f, 0f);
        root.SetActive(true);

        Rigidbody ball = scene.Ball(new Vector3(6f, 2f, 0f));
        scene.Step(120);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
    }
}
