using Tolvane.Engine.Rendering;


namespace Tolvane.Game.Kit;

/// <summary>
/// Text on a level's colour: the HUD's ink or white, whichever stands out more by the WCAG contrast ratio, and the
/// colour itself darkened or lightened a little when neither reaches <see cref="MIN_RATIO"/> (a mid-bright palette).
/// </summary>
public static class InkContrast
{
    /// <summary>The ratio normal-sized text needs (WCAG AA).</summary>
    public const float MIN_RATIO = 4.5f;

    /// <summary>The WCAG relative luminance of a colour's sRGB channels (alpha ignored).</summary>
    public static float RelativeLuminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>The WCAG contrast ratio of two colours, from 1 (alike) to 21 (black on white).</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// The text colour for <paramref name="back"/> and the back it is drawn on: the back unchanged whenever ink or
    /// white already reaches the ratio, else moved towards black (under white) or white (under ink) until it does.
    /// </summary>
    public static (Color Back, Color Text) Legible(Color back, Color ink)
    {
        Color opaque = back with { A = 1f };
        float onInk = Ratio(opaque, ink), onWhite = Ratio(opaque, Color.White);
        Color text = onInk >= onWhite ? ink : Color.White;
        if (MathF.Max(onInk, onWhite) >= MIN_RATIO) return (back, text);
        Color toward = text == Color.White ? Color.Black : Color.White;
        for (int step = 1; step <= 20; step++)
        {
            Color moved = Color.Lerp(opaque, toward, step * 0.05f);
            if (Ratio(moved, text) >= MIN_RATIO) return (moved with { A = back.A }, text);
        }
        return (toward with { A = back.A }, text);
    }

    private static float Linear(float channel)
    {
        float c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
