using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>Draws the game's icons in code: a white shape on a clear square texture, its edge smoothed by 4 × 4 samples a pixel.</summary>
public static class IconRaster
{
    /// <summary>
    /// A <paramref name="size"/>-pixel square sprite of the shape <paramref name="inside"/> describes as an inside test
    /// over the unit square (x right, y down).
    /// </summary>
    public static Sprite Draw(string name, int size, Func<Vector2, bool> inside, string texturePath)
    {
        byte[] px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside(new Vector2((x + (sx + 0.5f) / 4f) / size, (y + (sy + 0.5f) / 4f) / size))) hits++;
                int o = (y * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(hits * 255 / 16);
            }
        }
        var texture = new Texture(size, size, px, texturePath);
        return new Sprite(texture, new RectF(0f, 0f, size, size), Vector4.Zero, 100f, name);
    }
}
