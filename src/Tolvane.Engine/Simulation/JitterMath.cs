using System.Numerics;
using Jitter2.LinearMath;

namespace Tolvane.Engine.Simulation;

/// <summary>Conversions between System.Numerics and Jitter's math types (Jitter has no implicit ones).</summary>
internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The linear part of a row-vector matrix (v * M) as Jitter's column-vector matrix (M * v): the transpose.
    /// </summary>
    public static JMatrix LinearToJ(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);

    /// <summary>Row-vector matrix that takes world points into the frame of a pose (no scale).</summary>
    public static Matrix4x4 InverseRigid(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
}
