namespace Tolvane.Engine.Raylib;

/// <summary>How big the shadow map's square is when it is fitted to what receives shadows.</summary>
internal static class ShadowFit
{
    /// <summary>Room left around the receivers, so a shadow falling just off their edge still has texels.</summary>
    public const float Margin = 0.5f;

    /// <summary>
    /// The half size grows and shrinks in steps this long: a size that followed every tilt of the shape would
    /// change the texel size each frame and make the shadow edges shimmer.
    /// </summary>
    public const float Step = 0.5f;

    /// <summary>
    /// The square (centre and half size) around the rectangle x0..x1, y0..y1, at most <paramref name="maxHalf"/>
    /// across from its centre to a side.
    /// </summary>
    public static void Square(float x0, float x1, float y0, float y1, float maxHalf, out float cx, out float cy, out float half)
    {
        cx = (x0 + x1) * 0.5f;
        cy = (y0 + y1) * 0.5f;
        float need = MathF.Max(x1 - x0, y1 - y0) * 0.5f + Margin;
        half = MathF.Min(MathF.Ceiling(need / Step) * Step, maxHalf);
    }
}
