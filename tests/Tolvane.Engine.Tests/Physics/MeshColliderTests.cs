/*
 * Checks that a MeshCollider collides and answers rays where its object's position, scale and
 * rotation put its local vertices, and that unusable index lists give a logged error instead of a
 * shape. Grid supplies the well-formed mesh for the first test, while the second hands SetMesh
 * three vertices with faulty indices. Both probe a PhysicsScene of their own with downward rays,
 * the first also with a ball that rests and then rolls.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;

namespace Tolvane.Engine.Tests.Physics;

public sealed class MeshColliderTests
{
    /// <summary>A 4 × 4 grid of quads, 2 units each, at local height 0.</summary>
    private static (Vector3[] Vertices, int[] Triangles) Grid()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int x = 0; x <= 4; x++)
        {
            for (int z = 0; z <= 4; z++) vertices.Add(new Vector3(-4f + 2f * x, 0f, -4f + 2f * z));
        }
        for (int x = 0; x < 4; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                // Vertices were added five per x, with z running fastest, so x = 1, z = 2 gives a
                // = 7, b = 8, c = 12, d = 13. Both triangles are wound the same way, with normals
                // towards +Y; swapping two indices would turn one over.
                int a = x * 5 + z, b = a + 1, c = a + 5, d = c + 1;
                triangles.AddRange([a, b, c, b, d, c]);
            }
        }
        return (vertices.ToArray(), triangles.ToArray());
    }

    [Fact]
    public void A_mesh_in_local_space_carries_a_ball_and_is_hit_by_rays_where_its_object_puts_it()
    {
        using var scene = new PhysicsScene();
        var shape = new GameObject("Shape");
        shape.Transform.Position = new Vector3(0f, 2f, 0f);
        shape.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        shape.AddComponent<Rigidbody>().IsKinematic = true;
        MeshCollider mesh = shape.AddComponent<MeshCollider>();
        (Vector3[] vertices, int[] triangles) = Grid();
        mesh.SetMesh(vertices, triangles);
        // At 6.5 the ball is beyond the unscaled grid's reach of 4, so it is carried only if the
        // scale is applied.
        Rigidbody ball = scene.Ball(new Vector3(6.5f, 3f, -6.5f));

        // Scaled by 2, the grid reaches to ±8.
        Assert.True(scene.World.Raycast(new Vector3(7.9f, 10f, 7.9f), -Vector3.UnitY, 20f, out RaycastHit hit, ball));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(8f, hit.Distance, 3);
        Assert.False(scene.World.Raycast(new Vector3(8.1f, 10f, 0f), -Vector3.UnitY, 20f, out _, ball));

        scene.Step(120);
        Assert.Equal(2.5f, ball.Transform.Position.Y, 1);

        // Turned, the mesh follows its object and the ball rolls off the lowered side.
        Tilter tilt = shape.AddComponent<Tilter>();
        // Evaluated anew on each turning step, so the shape pivots about wherever the ball has
        // rolled to.
        tilt.Pivot = () => ball.Transform.Position;
        tilt.Axis = Vector3.UnitZ;
        tilt.DegreesPerStep = 1f;
        tilt.Steps = 20;
        scene.Step(240);
        Assert.True(ball.Transform.Position.Y < 0f, $"ball still at {ball.Transform.Position}");
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 99 }, "out of range")]
    public void Bad_triangle_indices_are_logged_and_give_no_shape(int[] triangles, string message)
    {
        using var scene = new PhysicsScene();
        using LogCapture log = Log.Capture();
        MeshCollider mesh = new GameObject("Broken").AddComponent<MeshCollider>();
        mesh.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles);
        scene.Step();

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(message));
        // (0.2, 0.2) lies inside the triangle the three vertices would form, so a shape built
        // despite the error would be hit.
        Assert.False(scene.World.Raycast(new Vector3(0.2f, 1f, 0.2f), -Vector3.UnitY, 2f, out _));
    }
}
