using System.Collections.Concurrent;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Kit;

/// <summary>Draws the game's icons in code: a white shape on a clear square texture, its edge smoothed by 4 × 4 samples a pixel.</summary>
public static class IconRaster
{
    // The pixels of every icon drawn in this process, by texture path and size. Every game (a level the tools
    // verify is a game of its own) builds its HUD anew, and drawing its icons sample by sample cost more than
    // the rest of the scene; a texture's pixels are never written once made, so games share them.
    private static readonly ConcurrentDictionary<(string Path, int Size), byte[]> Drawn = new();

    /// <summary>
    /// A <paramref name="size"/>-pixel square sprite of the shape <paramref name="inside"/> describes as an inside test
    /// over the unit square (x right, y down). One texture path at one size is always the same shape: its pixels are
    /// drawn once a process, when a texture first needs them, and each call makes a texture and sprite of its own.
    /// </summary>
    public static Sprite Draw(string name, int size, Func<Vector2, bool> inside, string texturePath)
    {
        // Drawn when first asked for: a run that draws nothing never samples an icon.
        var texture = new Texture(size, size, () => Drawn.GetOrAdd((texturePath, size), static (key, inside) => Rasterise(key.Size, inside), inside), texturePath);
        return new Sprite(texture, new RectF(0f, 0f, size, size), Vector4.Zero, 100f, name);
    }

    private static byte[] Rasterise(int size, Func<Vector2, bool> inside)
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
        return px;
    }
}
