/*
 * Checks where downward rays land: which collider they report, at what distance, and whether they
 * follow objects that code has just moved. Each test creates its own Scene, with a floor, a
 * trigger box and a hovering ball inside a PhysicsScene, adds what it needs and compares the
 * RaycastHit with values worked out by hand. An expected distance is the ray's starting height
 * less the height of the surface hit, so a change to the layout in Scene also changes the numbers
 * in Cases.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;

namespace Tolvane.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>Floor top at y = 0; the ball's centre at (0, 1, 0); a trigger box from y = 0 to 2 around x = 3.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Created by the field initialiser, hence before the constructor body places objects in
        /// its engine.
        /// </summary>
        public readonly PhysicsScene Physics = new();
        public readonly BoxCollider Floor;
        public readonly BoxCollider Trigger;
        public readonly Rigidbody Ball;

        public Scene()
        {
            Floor = Physics.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), name: "Floor");
            Trigger = Physics.Box(new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 2f), name: "Trigger");
            Trigger.IsTrigger = true;
            Ball = Physics.Ball(new Vector3(0f, 1f, 0f));
            // Keeps the ball hovering at y = 1 in the tests that step the world, since nothing
            // supports it there.
            Ball.UseGravity = false;
        }

        public void Dispose() => Physics.Dispose();
    }

    /// <summary>
    /// The rays start at y = 5: the ball's top at 1.5 gives 3.5, the trigger's at 2 gives 3, and
    /// the floor gives 5. With a limit of 4.9 and the ball ignored, the floor is just out of reach.
    /// </summary>
    public static TheoryData<string, float, float, string?, float> Cases => new()
    {
        // name, origin x, max distance, what is hit (null: nothing), distance
        { "ball first", 0f, 10f, "Ball", 3.5f },
        { "ball ignored", 0f, 10f, "Floor", 5f },
        { "trigger skipped", 3f, 10f, "Floor", 5f },
        { "trigger hit when asked", 3f, 10f, "Trigger", 3f },
        { "beyond max distance", 0f, 4.9f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_down_reports_the_nearest_accepted_collider(string name, float x, float maxDistance, string? expected, float distance)
    {
        using var s = new Scene();
        // The case names select the arguments here, so renaming a case without changing these two
        // lines alters what it tests.
        Rigidbody? ignore = name is "ball ignored" or "beyond max distance" ? s.Ball : null;
        bool hitTriggers = name == "trigger hit when asked";

        // A direction of any length: distances are in world units.
        bool found = s.Physics.World.Raycast(new Vector3(x, 5f, 0f), new Vector3(0f, -3f, 0f), maxDistance, out RaycastHit hit, ignore, hitTriggers);

        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(x, 5f - distance, 0f), hit.Point);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    [Fact]
    public void The_static_facade_casts_in_the_current_engine()
    {
        using var s = new Scene();
        Assert.True(Tolvane.Engine.Simulation.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out RaycastHit hit, s.Ball));
        Assert.Same(s.Floor, hit.Collider);
        // The floor has a collider but no rigidbody, so this is null, whereas the hit on the ball
        // below carries its rigidbody.
        Assert.Null(hit.Rigidbody);
        Assert.True(Tolvane.Engine.Simulation.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out hit));
        Assert.Same(s.Ball, hit.Rigidbody);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Tolvane.Engine.Simulation.Physics.Gravity);
    }

    [Fact]
    public void Colliders_moved_or_turned_by_game_code_are_hit_where_they_are_without_a_step()
    {
        using var s = new Scene();
        // Steps once so that the floor and ball have already been simulated. No step follows, so
        // each ray has to pick up the new, turned and moved objects by itself.
        s.Physics.Step();
        BoxCollider plank = s.Physics.Box(new Vector3(0f, 3f, 10f), new Vector3(4f, 0.2f, 0.2f), name: "Plank");
        var down = new Vector3(0f, -1f, 0f);

        // A new collider is there before any step.
        Assert.True(s.Physics.World.Raycast(new Vector3(1.5f, 5f, 10f), down, 10f, out RaycastHit hit));
        Assert.Same(plank, hit.Collider);

        // Turned a quarter about Y, the long side runs along Z.
        plank.Transform.Rotation = Rotations.AngleAxis(90f, Vector3.UnitY);
        // The plank now covers x from −0.1 to 0.1 and z from 8 to 12. x = 1.5 therefore goes past
        // it to the floor's edge, while z = 11.5 is beyond the floor and can only meet the plank.
        Assert.True(s.Physics.World.Raycast(new Vector3(1.5f, 5f, 10f), down, 10f, out hit));
        Assert.Same(s.Floor, hit.Collider);
        Assert.True(s.Physics.World.Raycast(new Vector3(0f, 5f, 11.5f), down, 10f, out hit));
        Assert.Same(plank, hit.Collider);

        // Moved, and the ball moved too.
        plank.Transform.Position = new Vector3(-5f, 1f, 0f);
        s.Ball.Transform.Position = new Vector3(0f, 1f, 4f);
        // The plank kept its quarter turn, so it reaches z = 2 here; its top is at 1.1, which
        // leaves 5 − 1.1 = 3.9.
        Assert.True(s.Physics.World.Raycast(new Vector3(-5f, 5f, 1.5f), down, 10f, out hit));
        Assert.Equal(3.9f, hit.Distance, 3);
        Assert.True(s.Physics.World.Raycast(new Vector3(0f, 5f, 4f), down, 10f, out hit));
        Assert.Same(s.Ball, hit.Rigidbody);
    }

    [Fact]
    public void A_child_collider_sits_where_the_scaled_and_turned_parent_puts_it()
    {
        using var s = new Scene();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(0f, 0f, 5f);
        parent.Transform.Rotation = Rotations.AngleAxis(90f, Vector3.UnitY);
        parent.Transform.LocalScale = new Vector3(2f, 3f, 2f);
        BoxCollider child = s.Physics.Box(Vector3.Zero, Vector3.One, parent.Transform, "Child");
        // Box set a world position; this overrides it with one in the parent's scaled and turned
        // space.
        child.Transform.LocalPosition = new Vector3(1f, 0.5f, 0f);
        child.Center = new Vector3(0f, 0f, 0.25f);
        s.Physics.Step();

        // Local x = 1 scaled by 2 and turned onto −Z: centre (0, 1.5, 3), then the centre offset 0.25 → 0.5 along +X.
        // The box measures 2 × 3 × 2 in the world; its top is at y = 3.
        Vector3 top = parent.Transform.TransformPoint(new Vector3(1f, 1f, 0.25f));
        Assert.Equal(new Vector3(0.5f, 3f, 3f), top, new ToleranceComparer(1e-4f));
        // The box spans x from −0.5 to 1.5 and z from 2 to 4. Were the centre offset not both
        // scaled and turned, x = 1.45 would miss. The two later rays pass just outside the +X and
        // +Z faces.
        Assert.True(s.Physics.World.Raycast(new Vector3(1.45f, 10f, 3.95f), -Vector3.UnitY, 20f, out RaycastHit hit));
        Assert.Same(child, hit.Collider);
        Assert.Equal(7f, hit.Distance, 3);
        Assert.True(s.Physics.World.Raycast(new Vector3(1.55f, 10f, 3f), -Vector3.UnitY, 20f, out hit));
        Assert.Same(s.Floor, hit.Collider);
        Assert.True(s.Physics.World.Raycast(new Vector3(0.5f, 10f, 4.05f), -Vector3.UnitY, 20f, out hit));
        Assert.Same(s.Floor, hit.Collider);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal though their components differ, so they must
        /// share a hash; a constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
