/*
 * Checks how IconRaster.Draw shares its work. Small shape functions over the unit square say which
 * points are filled, and the tests compare the sprites drawn from them. Pixels are kept by path
 * and size and computed on first use, while each call gives a texture of its own. As that store
 * outlives a single test, each test draws under a fresh path.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Tests.ui;

/// <summary>Icons drawn once a process: every game gets its own texture, and a path drawn at another size is drawn anew.</summary>
public class IconRasterTests
{
    /// <summary>
    /// A disc about the centre with a radius of about 0.447, the root of 0.2. A corner, at a
    /// squared distance of 0.5, lies outside.
    /// </summary>
    private static bool Disc(Vector2 p) => Vector2.DistanceSquared(p, new Vector2(0.5f)) <= 0.2f;

    private static bool LeftHalf(Vector2 p) => p.X < 0.5f;

    [Fact]
    public void A_drawn_icon_is_shared_by_path_and_size_and_each_draw_is_a_texture_of_its_own()
    {
        // A new Guid keeps pixels stored by another test out of this one.
        string path = "Test/IconRaster/" + Guid.NewGuid().ToString("N");
        Sprite first = IconRaster.Draw("Disc", 8, Disc, path), again = IconRaster.Draw("Disc", 8, Disc, path);
        Sprite bigger = IconRaster.Draw("Disc", 16, Disc, path);
        Sprite other = IconRaster.Draw("Half", 8, LeftHalf, path + "/Half");

        Assert.NotSame(first.Texture, again.Texture);
        Assert.Equal(first.Texture.Pixels, again.Texture.Pixels);
        Assert.Equal((16, 16 * 16 * 4), (bigger.Texture.Width, bigger.Texture.Pixels.Length));
        Assert.Equal(0, bigger.Texture.Pixels[3]); // a corner outside the disc
        // Four bytes a pixel with alpha last: row 8, column 8 of a 16-wide icon is pixel 136, so
        // its alpha is byte 547.
        Assert.Equal(255, bigger.Texture.Pixels[(8 * 16 + 8) * 4 + 3]); // its middle inside
        Assert.NotEqual(first.Texture.Pixels, other.Texture.Pixels);
        Assert.Equal((255, 0), (other.Texture.Pixels[3], other.Texture.Pixels[7 * 4 + 3]));
    }

    [Fact]
    public void An_icon_is_sampled_only_when_its_pixels_are_first_asked_for_and_then_never_again()
    {
        string path = "Test/IconRaster/" + Guid.NewGuid().ToString("N");
        int samples = 0;
        bool Counted(Vector2 p)
        {
            samples++;
            return Disc(p);
        }

        Sprite first = IconRaster.Draw("Disc", 8, Counted, path);
        Sprite again = IconRaster.Draw("Disc", 8, Counted, path);
        Assert.Equal(0, samples); // a game that draws nothing never samples

        byte[] pixels = first.Texture.Pixels;
        // 16 samples for each of the 64 pixels, 1024 in all. The count staying there after the
        // second sprite is read shows that its pixels came from the store.
        Assert.Equal(8 * 8 * 16, samples);
        Assert.Same(pixels, again.Texture.Pixels);
        Assert.Equal(8 * 8 * 16, samples);
    }
}
