using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game.Ball;

/// <summary>
/// A box measured along its own axes and carried into the world: a shape's bounds, tilted with the shape. A tilted
/// shape's world-aligned bounds grow far beyond the shape (a slab turned 45 degrees both ways fills a box half as
/// tall as it is wide), so the camera frames this box instead and keeps the tilted shape as large as it is.
/// </summary>
public readonly record struct FrameBox(Bounds Local, Matrix4x4 LocalToWorld)
{
    /// <summary>A world-aligned box.</summary>
    public static FrameBox Of(Bounds world) => new(world, Matrix4x4.Identity);

    /// <summary>Corner <paramref name="i"/> of 8 (bit 0: x, bit 1: y, bit 2: z at the maximum), in the world.</summary>
    public Vector3 Corner(int i)
    {
        Vector3 min = Local.Min, max = Local.Max;
        var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        return Vector3.Transform(local, LocalToWorld);
    }

    /// <summary>The middle, in the world.</summary>
    public Vector3 Center => Vector3.Transform(Local.Center, LocalToWorld);
}
