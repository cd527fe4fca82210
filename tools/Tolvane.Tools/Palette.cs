/*
 * Holds a colour as three doubles, nominally 0 to 1, and converts it to and from hex and HSV.
 * WithHsv goes through ToHsv and FromHsv to change single channels, and Contrast is built on
 * Luminance. The channels are not clamped on construction or by Mix; ToHex clamps them when it
 * writes bytes.
 */
using System.Globalization;

namespace Tolvane.Tools;

/// <summary>Colour arithmetic for generated palettes: hex, HSV, mixing.</summary>
public readonly record struct Rgb(double R, double G, double B)
{
    public static Rgb Hex(string hex)
    {
        hex = hex.TrimStart('#');
        // Digits after the sixth are ignored and fewer than six throw. "#FF8000" gives 1, 128/255
        // and 0.
        int v = int.Parse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgb(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    }

    public string ToHex()
    {
        static int ToByte(double x) => (int)Math.Round(Math.Clamp(x, 0, 1) * 255);
        return $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}";
    }

    public Rgb Mix(Rgb other, double t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t);

    public (double H, double S, double V) ToHsv()
    {
        double max = Math.Max(R, Math.Max(G, B)), min = Math.Min(R, Math.Min(G, B)), d = max - min;
        double h = 0;
        if (d > 1e-9)
        {
            // The remainder keeps its sign in C#: (1, 0, 0.5) gives -0.5, so -30 degrees, which
            // the step below turns into 330.
            if (max == R) h = 60 * (((G - B) / d) % 6);
            else if (max == G) h = 60 * ((B - R) / d + 2);
            else h = 60 * ((R - G) / d + 4);
        }
        if (h < 0) h += 360;
        return (h, max <= 0 ? 0 : d / max, max);
    }

    public static Rgb FromHsv(double h, double s, double v)
    {
        // Any finite angle is brought into 0 to below 360: -30 becomes 330 and 360 becomes 0.
        h = ((h % 360) + 360) % 360;
        s = Math.Clamp(s, 0, 1);
        v = Math.Clamp(v, 0, 1);
        // Hue 30 at full s and v gives c = 1, x = 0.5, m = 0, hence (1, 0.5, 0).
        double c = v * s, x = c * (1 - Math.Abs(h / 60 % 2 - 1)), m = v - c;
        (double r, double g, double b) = h switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return new Rgb(r + m, g + m, b + m);
    }

    /// <summary>Relative luminance (sRGB, as contrast ratios are measured): 0 black, 1 white.</summary>
    public double Luminance
    {
        get
        {
            static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
            return 0.2126 * Linear(R) + 0.7152 * Linear(G) + 0.0722 * Linear(B);
        }
    }

    /// <summary>The contrast ratio of two colours, 1 (the same) to 21 (black on white).</summary>
    public static double Contrast(Rgb a, Rgb b)
    {
        double la = a.Luminance, lb = b.Luminance;
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// A channel without a function keeps its value. Functions may overshoot, since FromHsv wraps
    /// the hue and clamps the rest.
    /// </summary>
    public Rgb WithHsv(Func<double, double>? h = null, Func<double, double>? s = null, Func<double, double>? v = null)
    {
        var (hh, ss, vv) = ToHsv();
        return FromHsv(h?.Invoke(hh) ?? hh, s?.Invoke(ss) ?? ss, v?.Invoke(vv) ?? vv);
    }
}
