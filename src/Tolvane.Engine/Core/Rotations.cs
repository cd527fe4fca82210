using System.Numerics;

namespace Tolvane.Engine.Core;

/// <summary>
/// The one place that converts between Euler angles and quaternions.
/// The world is left-handed with Y up; angles are degrees. A rotation from Euler angles (x, y, z) turns
/// by z about Z, then by x about X, then by y about Y, axes fixed in the world. The Euler angles of a
/// rotation are the inverse decomposition, each angle in [0, 360).
/// Quaternions use the ordinary numeric formulas: a positive turn about X carries +Y toward +Z.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Elements of the column-vector rotation matrix R = Ry * Rx * Rz that the decomposition needs.
        float m12 = 2f * (q.Y * q.Z - q.X * q.W);
        float m10 = 2f * (q.X * q.Y + q.Z * q.W);
        float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        float m02 = 2f * (q.X * q.Z + q.Y * q.W);
        float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float m20 = 2f * (q.X * q.Z - q.Y * q.W);

        float sinX = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.999999f)
        {
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: only y ∓ z is defined; put it all into y.
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        // Round-off can leave 360 itself or a tiny negative zero; both mean 0.
        return a >= 360f || MathF.Abs(a) < 1e-5f || 360f - a < 1e-4f ? 0f : a;
    }

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (need not be unit length).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, degrees * Deg2Rad);
    }

    /// <summary>
    /// The rotation angle (degrees, 0..180) and unit axis of a quaternion, computed with atan2 so small
    /// angles survive (acos loses them).
    /// </summary>
    public static (float Degrees, Vector3 Axis) ToAngleAxis(Quaternion q)
    {
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-12f) return (0f, Vector3.UnitX);
        return (2f * MathF.Atan2(s, q.W) * Rad2Deg, v / s);
    }

    /// <summary>Rotation whose +Z points along <paramref name="forward"/> and whose +Y leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right vector will do.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
