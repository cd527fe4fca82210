using System.Numerics;
using Tolvane.Engine.Rendering;
using Rl = Raylib_cs;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// The one place where the game's left-handed world meets raylib's right-handed one: z is mirrored, and
/// matrices are handed over transposed (raylib's layout of a column-vector matrix).
/// </summary>
internal static class Convert
{
    /// <summary>The mirror z → −z, as a row-vector matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Position(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// Model matrix for raylib: meshes are uploaded in their own (game) coordinates, with winding swapped, and
    /// carried by the game transform followed by the mirror.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 gameLocalToWorld) => gameLocalToWorld * Mirror;

    /// <summary>A System.Numerics row-vector matrix in the layout raylib's functions read.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>OpenGL perspective (depth −1 … 1), right-handed, as a row-vector matrix.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection, right-handed, as a row-vector matrix.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    public static Rl.Color ToBytes(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
