using System.Globalization;
using Tolvane.Game.Foundation;

namespace Tolvane.Tools;

/// <summary>
/// The colour-blind-safe variant of every level pattern (content/Material/PatternN/Safe/), and the check that its
/// floor, walls, exit and gems stay apart under protanopia, deuteranopia and tritanopia. The safe palette leans
/// on lightness, which every kind of colour blindness keeps: a pale floor tinted with the pattern's hue, walls of
/// the hue at mid lightness, a near-black exit rim, and gems of a deep colour picked per pattern from a few that
/// the three kinds tell apart from the walls. Colour is simulated with the matrices of Machado, Oliveira and
/// Fernandes (2009) at full severity, applied to linear RGB; distinctness is the CIELAB distance (ΔE 1976) and
/// the contrast ratio.
/// </summary>
public static class ColourBlindPalette
{
    /// <summary>Least ΔE between any two of floor, wall, exit and gem, under every simulation.</summary>
    public const double WANTED_DELTA_E = 20;

    /// <summary>Least contrast ratio of the walls, the exit and the gems against the floor, under every simulation.</summary>
    public const double WANTED_CONTRAST = 3;

    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    public static readonly Vision[] VISIONS = Enum.GetValues<Vision>();

    // Machado et al. 2009, severity 1.0, on linear RGB.
    private static readonly double[][] Protan = [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    private static readonly double[][] Deutan = [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    private static readonly double[][] Tritan = [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    /// <summary>A colour as seen with <paramref name="vision"/>.</summary>
    public static Rgb Simulate(Rgb c, Vision vision)
    {
        double[][]? m = vision switch { Vision.Protanopia => Protan, Vision.Deuteranopia => Deutan, Vision.Tritanopia => Tritan, _ => null };
        if (m == null) return c;
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double R = m[0][0] * r + m[0][1] * g + m[0][2] * b;
        double G = m[1][0] * r + m[1][1] * g + m[1][2] * b;
        double B = m[2][0] * r + m[2][1] * g + m[2][2] * b;
        return new Rgb(Gamma(R), Gamma(G), Gamma(B));
    }

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Gamma(double c)
    {
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
    }

    /// <summary>CIELAB (D65) of an sRGB colour.</summary>
    public static (double L, double A, double B) Lab(Rgb c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE(Rgb a, Rgb b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>The four colours a player must tell apart on a board.</summary>
    public readonly record struct Board(Rgb Floor, Rgb Wall, Rgb Exit, Rgb Gem)
    {
        public (string Name, Rgb Colour)[] Parts => [("floor", Floor), ("wall", Wall), ("exit", Exit), ("gem", Gem)];
    }

    /// <summary>The worst of a board: the least ΔE of any pair and the least contrast against the floor, over every vision, with where each falls.</summary>
    public readonly record struct Worst(double DeltaE, string DeltaEWhere, double Contrast, string ContrastWhere);

    public static Worst Measure(Board board)
    {
        double de = double.MaxValue, cr = double.MaxValue;
        string deWhere = "", crWhere = "";
        var parts = board.Parts;
        foreach (Vision v in VISIONS)
        {
            for (int i = 0; i < parts.Length; i++)
            {
                Rgb a = Simulate(parts[i].Colour, v);
                for (int j = i + 1; j < parts.Length; j++)
                {
                    Rgb b = Simulate(parts[j].Colour, v);
                    double d = DeltaE(a, b);
                    if (d < de) (de, deWhere) = (d, $"{parts[i].Name}/{parts[j].Name} {v}");
                    if (i == 0)
                    {
                        double c = Rgb.Contrast(a, b);
                        if (c < cr) (cr, crWhere) = (c, $"{parts[j].Name}/floor {v}");
                    }
                }
            }
        }
        return new Worst(de, deWhere, cr, crWhere);
    }

    /// <summary>Deep gem colours to choose from: blue, violet, crimson, teal, amber.</summary>
    private static readonly Rgb[] GemChoices = [Rgb.Hex("#1E50E0"), Rgb.Hex("#7A1FC9"), Rgb.Hex("#B0123C"), Rgb.Hex("#006C6C"), Rgb.Hex("#9A4A00")];

    /// <summary>The safe board of a pattern colour, with the colours of the rest of its set (floor sides, flag, sky).</summary>
    public static (Board Board, Rgb FloorSide, Rgb Bright, Rgb SkyBottom, Rgb SkyTop) Design(Rgb key)
    {
        var (h, s, _) = key.ToHsv();
        double tint = s < 0.12 ? 0.03 : 0.14;
        Rgb floorTop = Rgb.FromHsv(h, tint, 0.95);
        Rgb floorSide = Rgb.FromHsv(h, tint + 0.1, 0.72);
        Rgb wall = Rgb.FromHsv(h, s < 0.12 ? 0.08 : 0.45, 0.52);
        Rgb exit = Rgb.Hex("#141414");
        Rgb bright = Rgb.FromHsv(h, s < 0.12 ? 0.05 : 0.3, 0.98);
        Rgb skyTop = Rgb.FromHsv(h, s < 0.12 ? 0.1 : 0.35, 0.55);
        Rgb skyBottom = Rgb.FromHsv(h, 0.08, 0.92);
        Board best = default;
        double bestScore = double.MinValue;
        foreach (Rgb gem in GemChoices)
        {
            var b = new Board(floorTop, wall, exit, gem);
            Worst w = Measure(b);
            double score = Math.Min(w.DeltaE / WANTED_DELTA_E, w.Contrast / WANTED_CONTRAST);
            if (score > bestScore) (best, bestScore) = (b, score);
        }
        return (best, floorSide, bright, skyBottom, skyTop);
    }

    /// <summary>Writes PatternN/Safe/ for every pattern; returns the files written.</summary>
    public static int Write(string materialRoot)
    {
        int written = 0;
        for (int i = 0; i < MaterialGenerator.PATTERN_COUNT; i++)
        {
            string type = "Pattern" + i.ToString(CultureInfo.InvariantCulture);
            var d = Design(Rgb.Hex(Constant.GetColorHex(type)));
            written += MaterialGenerator.WriteSafeSet(Path.Combine(materialRoot, type, Accessibility.SAFE_FOLDER), type, d.Board, d.FloorSide, d.Bright, d.SkyBottom, d.SkyTop);
        }
        return written;
    }

    /// <summary>The boards of every pattern's safe palette, as designed.</summary>
    public static IEnumerable<(string Type, Board Board)> Boards()
    {
        for (int i = 0; i < MaterialGenerator.PATTERN_COUNT; i++)
        {
            string type = "Pattern" + i.ToString(CultureInfo.InvariantCulture);
            yield return (type, Design(Rgb.Hex(Constant.GetColorHex(type))).Board);
        }
    }

    /// <summary>`palettes`: one row a pattern with the worst ΔE and contrast of its safe palette; 0 when every safe palette holds.</summary>
    public static int Check()
    {
        Console.WriteLine($"colour-blind palettes (Machado 2009, severity 1; normal, protanopia, deuteranopia, tritanopia; wanted: ΔE ≥ {WANTED_DELTA_E} between any two of floor/wall/exit/gem, contrast ≥ {WANTED_CONTRAST}:1 against the floor)");
        Console.WriteLine("pattern    floor    wall     exit     gem      min ΔE  (where)                      min contrast (where)");
        int failing = 0;
        double leastDe = double.MaxValue, leastCr = double.MaxValue;
        foreach ((string type, Board b) in Boards())
        {
            Worst w = Measure(b);
            bool ok = w.DeltaE >= WANTED_DELTA_E && w.Contrast >= WANTED_CONTRAST;
            if (!ok) failing++;
            leastDe = Math.Min(leastDe, w.DeltaE);
            leastCr = Math.Min(leastCr, w.Contrast);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{type,-10} {b.Floor.ToHex()}  {b.Wall.ToHex()}  {b.Exit.ToHex()}  {b.Gem.ToHex()}  {w.DeltaE,6:F1}  ({w.DeltaEWhere,-26})  {w.Contrast,5:F2}:1 ({w.ContrastWhere}){(ok ? "" : "  LOW")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{MaterialGenerator.PATTERN_COUNT} safe palettes; least ΔE {leastDe:F1}, least contrast {leastCr:F2}:1; {failing} below what is wanted"));
        return failing == 0 ? 0 : 1;
    }
}
