using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>
/// A picture cut from a texture: the pixel rectangle it uses, its nine-slice border and how many of its pixels
/// make one canvas unit (with the canvas's reference of 100, a 100-pixels-per-unit sprite maps pixel to unit).
/// </summary>
public sealed class Sprite
{
    /// <param name="texture">The texture the picture is cut from.</param>
    /// <param name="rect">Pixels of the texture, x from the left, y from the top (the texture's row order).</param>
    /// <param name="border">Nine-slice border in pixels: left, bottom, right, top.</param>
    /// <param name="pixelsPerUnit">Texture pixels that make one canvas unit; positive.</param>
    /// <param name="name">The sprite's name; empty takes the texture's.</param>
    public Sprite(Texture texture, RectF rect, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0f || rect.Height <= 0f || rect.X < 0f || rect.Y < 0f || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture.");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
        Uv = new RectF(rect.X / texture.Width, rect.Y / texture.Height, rect.Width / texture.Width, rect.Height / texture.Height);
    }

    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    /// <summary><see cref="Rect"/> in normalised texture coordinates (0..1, y down).</summary>
    public RectF Uv { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>A sprite showing the whole texture.</summary>
    public static Sprite Create(Texture texture) => new(texture, new RectF(0f, 0f, texture.Width, texture.Height));

    public static Sprite Create(Texture texture, RectF rect, Vector4 border = default, float pixelsPerUnit = 100f) =>
        new(texture, rect, border, pixelsPerUnit);
}

/// <summary>White shapes drawn in code, so screens get rounded buttons and round badges without art files; tint them with the image colour.</summary>
public static class UiSprites
{
    /// <summary>
    /// A white rounded rectangle for sliced images: corners of <paramref name="radius"/> pixels and a border of the
    /// same size. With the defaults the corner radius is 24 canvas units (sharp on screens up to twice the reference).
    /// </summary>
    public static Sprite CreateRoundedRect(int radius = 48, float pixelsPerUnit = 200f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(radius, 1);
        int size = radius * 2 + 4;
        byte[] px = new byte[size * size * 4];
        float half = size * 0.5f, inner = half - radius;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded box, sampled at the pixel centre; one pixel of soft edge.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - half) - inner, 0f);
                float qy = MathF.Max(MathF.Abs(y + 0.5f - half) - inner, 0f);
                float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                WhitePixel(px, (y * size + x) * 4, Coverage(d));
            }
        }
        var texture = new Texture(size, size, px, "UI/RoundedRect");
        return new Sprite(texture, new RectF(0f, 0f, size, size), new Vector4(radius), pixelsPerUnit, "RoundedRect");
    }

    /// <summary>A white disc filling a square texture; its edge is anti-aliased.</summary>
    public static Sprite CreateCircle(int diameter = 128, float pixelsPerUnit = 100f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(diameter, 2);
        byte[] px = new byte[diameter * diameter * 4];
        float r = diameter * 0.5f;
        for (int y = 0; y < diameter; y++)
        {
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                WhitePixel(px, (y * diameter + x) * 4, Coverage(MathF.Sqrt(dx * dx + dy * dy) - (r - 0.5f)));
            }
        }
        var texture = new Texture(diameter, diameter, px, "UI/Circle");
        return new Sprite(texture, new RectF(0f, 0f, diameter, diameter), default, pixelsPerUnit, "Circle");
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static void WhitePixel(byte[] px, int i, float alpha)
    {
        px[i] = 255;
        px[i + 1] = 255;
        px[i + 2] = 255;
        px[i + 3] = (byte)MathF.Round(alpha * 255f);
    }
}
