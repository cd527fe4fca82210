using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>The game's icon drawn in code: the white ball with its blue band, lit from the top left.</summary>
public static class WindowIcon
{
    /// <summary>RGBA pixels (rows top to bottom) of a <paramref name="size"/>-pixel square icon.</summary>
    public static byte[] Ball(int size)
    {
        // The disc's coverage, edges smoothed, from the game's own icon rasteriser.
        Texture disc = IconRaster.Draw("BallIcon", size, p => Vector2.DistanceSquared(p, new Vector2(0.5f)) <= 0.47f * 0.47f, "UI/BallIcon").Texture;
        byte[] px = new byte[size * size * 4];
        var white = new Vector3(0.96f, 0.96f, 0.98f);
        var blue = new Vector3(0.16f, 0.45f, 0.9f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f) / 0.47f;
                float r2 = MathF.Min(1f, p.LengthSquared());
                // A band across the ball, tilted, as the ball's own skin wears it.
                float band = MathF.Abs(p.Y * 0.9f + p.X * 0.35f);
                Vector3 c = band < 0.22f ? blue : white;
                // Lit from the top left: brighter there, darker toward the lower right rim.
                float light = 0.78f + 0.22f * Math.Clamp(-(p.X + p.Y) * 0.7f + (1f - r2) * 0.6f, 0f, 1f);
                c *= light;
                int o = (y * size + x) * 4;
                px[o] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f);
                px[o + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
                px[o + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f);
                px[o + 3] = disc.Pixels[o + 3];
            }
        }
        return px;
    }
}
