/*
 * Checks Rotations and the Transform operations that depend on it against results worked out by
 * hand. The first tests call Rotations directly, turning Euler angles in degrees, or an axis and
 * an angle, into a quaternion and mostly back again. The later ones create a TestEngine before
 * their first GameObject and read the outcome through Transform properties. Vectors are compared
 * through AssertVector, which serves angle triples as well as positions and directions.
 */
using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tests.Core;

public class RotationsTests
{
    /// <summary>
    /// The limit applies to the distance between the two points, not to single components, and a
    /// NaN in either one fails because no comparison with NaN is true. Angle triples in degrees
    /// pass 0.01 instead of the default.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A row holds three angles, the vector to turn and the result. The row (0, 90, 90) pins the
    /// order: z first takes +X to +Y, which the turn about Y leaves alone, while y first would end
    /// at -Z.
    /// </summary>
    [Theory]
    // Positive pitch about X carries +Y toward +Z; negative roll about Z carries +X toward -Y.
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, -90, 1, 0, 0, 0, -1, 0)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    // z first, then x, then y, axes fixed: (90, 90, 0) takes +Y to +Z then to +X.
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    public void Euler_rotation_turns_vectors_as_hand_computed(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Quaternion q = Rotations.FromEuler(x, y, z);
        AssertVector(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    /// <summary>
    /// A rotation has more than one triple, for example (100, 0, 0) and (80, 180, 180), so these
    /// rows keep pitch within 90 degrees of 0, with 350 counting as -10.
    /// </summary>
    [Theory]
    [InlineData(45, 0, 0)]
    [InlineData(0, 0, 342)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 200)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_round_trip_into_0_to_360(float x, float y, float z)
    {
        Vector3 back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        AssertVector(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Tilt_angles_from_the_drag_accumulator_come_back_as_hand_computed()
    {
        // Accumulator z = 0.5 is 45 degrees of pitch; x = 0.2 is -18 degrees of roll, stored as 342.
        AssertVector(new Vector3(45, 0, 0), Rotations.ToEuler(Rotations.FromEuler(0.5f * 90f, 0, 0)), 0.01f);
        AssertVector(new Vector3(0, 0, 342), Rotations.ToEuler(Rotations.FromEuler(0, 0, -90f * 0.2f)), 0.01f);
    }

    [Fact]
    public void Gimbal_lock_keeps_the_rotation()
    {
        // At a pitch of 90, yaw and roll turn about the same line, so many triples describe one
        // rotation. Comparing where two axes land avoids depending on which triple ToEuler picks,
        // and two axes fix the whole rotation.
        Quaternion q = Rotations.FromEuler(90, 30, 20);
        Quaternion back = Rotations.FromEuler(Rotations.ToEuler(q));
        AssertVector(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, back));
        AssertVector(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, back));
    }

    /// <summary>
    /// The cosine of half of 0.01 degrees rounds to exactly 1 in a float, so an angle taken from W
    /// alone would come back as 0.
    /// </summary>
    [Fact]
    public void Small_angles_survive_angle_axis()
    {
        (float deg, Vector3 axis) = Rotations.ToAngleAxis(Rotations.AngleAxis(0.01f, Vector3.UnitY));
        Assert.Equal(0.01f, deg, 4);
        AssertVector(Vector3.UnitY, axis);
    }

    [Fact]
    public void Rotation_about_a_point_moves_position_and_orientation()
    {
        using var t = new TestEngine();
        var go = new GameObject("shape");
        go.Transform.Position = new Vector3(2, 0, 0);
        // Turn 90 degrees about the Z axis through (1, 0, 0): (2,0,0) goes to (1,1,0).
        go.Transform.RotateAround(new Vector3(1, 0, 0), Vector3.UnitZ, 90);
        AssertVector(new Vector3(1, 1, 0), go.Transform.Position);
        AssertVector(new Vector3(0, 0, 90), go.Transform.EulerAngles, 0.01f);
    }

    [Fact]
    public void Look_at_points_forward_to_the_target_with_up_kept_up()
    {
        using var t = new TestEngine();
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 11.2f, -13);
        cam.Transform.LookAt(Vector3.Zero);
        AssertVector(Vector3.Normalize(-cam.Transform.Position), cam.Transform.Forward);
        // Looking down from this height tilts up to a Y of about 0.76; an upside-down camera would
        // give a negative value.
        Assert.True(cam.Transform.Up.Y > 0.5f);
        AssertVector(Vector3.UnitX, cam.Transform.Right);
    }

    [Fact]
    public void World_and_local_placement_follow_the_parent()
    {
        using var t = new TestEngine();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(0, 5, 0);
        parent.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's yaw of 90 takes local +Z to world +X, and its position then adds 5 in Y.
        AssertVector(new Vector3(1, 5, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(0, 5, -2);
        // Setting the world position solves for the local one: less the parent's position it is
        // (0, 0, -2), and undoing the yaw gives (2, 0, 0).
        AssertVector(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        // Detaching must rewrite the local values so that the world position stays put.
        child.Transform.SetParent(null);
        AssertVector(new Vector3(0, 5, -2), child.Transform.Position);
    }
}
