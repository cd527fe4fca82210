using System.Globalization;
using System.Text;
using Tolvane.Game.Foundation;

namespace Tolvane.Tools;

/// <summary>
/// Writes the colour materials of every level pattern: content/Material/PatternN/{Flat, FlatNoShadow,
/// Gradient, GradientNoShadow, Skybox, Exit}.mat, all derived from the pattern's level colour so a level's
/// floor, walls, flag and sky belong together, the same six for every environment
/// (content/Material/EnvironmentN/), plus the neutral base materials the shape templates name. The exit's
/// rim is the one colour chosen for contrast rather than harmony (<see cref="ExitRim"/>).
/// </summary>
public static class MaterialGenerator
{
    public const int PATTERN_COUNT = 31;

    /// <summary>
    /// Environments 2..6 have their own colour; environment 1 is the level's own pattern, so it has no
    /// materials of its own.
    /// </summary>
    public const int FIRST_ENVIRONMENT = 2, LAST_ENVIRONMENT = 6;

    public static int Run(string contentRoot)
    {
        string root = Path.Combine(contentRoot, "Material");
        int written = 0;
        for (int i = 0; i < PATTERN_COUNT; i++)
        {
            string type = "Pattern" + i.ToString(CultureInfo.InvariantCulture);
            written += WritePattern(root, type, Rgb.Hex(Constant.GetColorHex(type)));
        }
        for (int id = FIRST_ENVIRONMENT; id <= LAST_ENVIRONMENT; id++)
        {
            string type = "Environment" + id.ToString(CultureInfo.InvariantCulture);
            written += WriteEnvironment(root, type, Rgb.Hex(Constant.GetColorHex(type)));
        }
        written += WriteBase(root);
        written += ColourBlindPalette.Write(root);
        Console.WriteLine($"materials: wrote {written} files under {root}");
        return 0;
    }

    /// <summary>The five materials of one material type, from its level colour.</summary>
    public static int WritePattern(string root, string type, Rgb key)
    {
        var (h, s, v) = key.ToHsv();
        bool grey = s < 0.12;
        if (grey) return WriteGreyPattern(root, type, v);
        // Floors are the pattern's colour lifted toward a pastel on top and deepened on the sides.
        Rgb floorTop = Rgb.FromHsv(h, grey ? s : Math.Clamp(s * 0.6, 0.24, 0.55), Math.Clamp(0.5 + v * 0.4, 0.68, 0.9));
        Rgb floorSide = Rgb.FromHsv(h, grey ? s : Math.Clamp(s * 0.9, 0.3, 0.85), Math.Clamp(v * 0.72, 0.2, 0.7));
        // Walls carry the colour at full strength; flags and cups are a touch brighter.
        Rgb wall = Rgb.FromHsv(h, grey ? s : Math.Clamp(s * 1.05, 0.35, 0.95), Math.Clamp(0.3 + v * 0.65, 0.38, 0.92));
        Rgb bright = Rgb.FromHsv(h + 8, grey ? s : Math.Clamp(s * 0.8, 0.3, 0.9), Math.Clamp(v * 1.1 + 0.1, 0.45, 1));
        // The sky: a deep tint of the colour above a pale horizon of a neighbouring hue.
        Rgb skyTop = Rgb.FromHsv(h - 12, grey ? s : Math.Clamp(s * 0.75, 0.25, 0.7), Math.Clamp(v * 0.8 + 0.15, 0.3, 0.85));
        Rgb skyBottom = Rgb.FromHsv(h + 25, grey ? s * 0.5 : Math.Clamp(s * 0.25, 0.06, 0.25), 0.97);

        return WriteSet(Path.Combine(root, type), wall, bright, floorSide, floorTop, skyBottom, skyTop, skyExponent: 1.2);
    }

    /// <summary>
    /// The five materials of an environment. An environment's colour is its sky: the sky keeps the colour
    /// at the top and opens to a lighter horizon, and the shapes are lit pastels of the same hue so they
    /// stand out against a dark sky.
    /// </summary>
    public static int WriteEnvironment(string root, string type, Rgb key)
    {
        var (h, s, v) = key.ToHsv();
        Rgb floorTop = Rgb.FromHsv(h, Math.Clamp(s * 0.35, 0.12, 0.4), 0.9);
        Rgb floorSide = Rgb.FromHsv(h, Math.Clamp(s * 0.6, 0.25, 0.6), Math.Clamp(0.35 + v * 0.5, 0.4, 0.7));
        Rgb wall = Rgb.FromHsv(h, Math.Clamp(s * 0.7, 0.3, 0.75), Math.Clamp(0.45 + v * 0.5, 0.55, 0.9));
        Rgb bright = Rgb.FromHsv(h - 20, Math.Clamp(s * 0.5, 0.25, 0.6), 0.95);
        Rgb skyTop = key;
        Rgb skyBottom = key.Mix(Rgb.FromHsv(h + 30, 0.25, 0.95), Math.Clamp(0.35 + (1 - v) * 0.25, 0.35, 0.6));

        return WriteSet(Path.Combine(root, type), wall, bright, floorSide, floorTop, skyBottom, skyTop, skyExponent: 0.8);
    }

    /// <summary>
    /// A grey pattern is drawn in cool slate tones: pale floors, dark walls, a faint blue sky, so walls,
    /// movers and the ball keep their contrast whether the level colour is light or dark grey.
    /// </summary>
    private static int WriteGreyPattern(string root, string type, double v)
    {
        const double hue = 215;
        double lift = v > 0.5 ? 0.04 : 0; // a light grey level looks a shade lighter than a dark one
        Rgb floorTop = Rgb.FromHsv(hue, 0.05, 0.84 + lift);
        Rgb floorSide = Rgb.FromHsv(hue, 0.1, 0.55 + lift);
        Rgb wall = Rgb.FromHsv(hue, 0.14, 0.36 + lift * 2);
        Rgb bright = Rgb.FromHsv(hue, 0.08, 0.95);
        Rgb skyTop = Rgb.FromHsv(hue, 0.16, 0.5 + lift * 2);
        Rgb skyBottom = Rgb.FromHsv(hue + 20, 0.05, 0.96);
        return WriteSet(Path.Combine(root, type), wall, bright, floorSide, floorTop, skyBottom, skyTop, skyExponent: 1.2);
    }

    /// <summary>Writes one material type's five materials into <paramref name="dir"/>.</summary>
    private static int WriteSet(string dir, Rgb wall, Rgb bright, Rgb floorSide, Rgb floorTop, Rgb skyBottom, Rgb skyTop, double skyExponent)
    {
        Directory.CreateDirectory(dir);
        Write(dir, "Flat", Json("Flat", ("_Color", wall)));
        Write(dir, "FlatNoShadow", Json("FlatNoShadow", ("_Color", bright)));
        string gradientFloats = "\"_GradientMin\": -0.4, \"_GradientMax\": 0, \"_GradientSpace\": 1";
        Write(dir, "Gradient", Json("Gradient", gradientFloats, ("_Color1", floorSide), ("_Color2", floorTop)));
        Write(dir, "GradientNoShadow", Json("GradientNoShadow", gradientFloats, ("_Color1", floorSide), ("_Color2", floorTop)));
        string sky = "\"_SkyExponent\": " + skyExponent.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"_SkyOffset\": 0";
        Write(dir, "Skybox", Json("Sky", sky, ("_Color1", skyBottom), ("_Color2", skyTop)));
        Write(dir, "Exit", Json("Unlit", ("_Color", ExitRim(floorTop))));
        return 6;
    }

    /// <summary>A pattern's colour-blind-safe set (<see cref="ColourBlindPalette"/>), with its own gem material, into <paramref name="dir"/>.</summary>
    public static int WriteSafeSet(string dir, string type, ColourBlindPalette.Board board, Rgb floorSide, Rgb bright, Rgb skyBottom, Rgb skyTop)
    {
        Directory.CreateDirectory(dir);
        string gradientFloats = "\"_GradientMin\": -0.4, \"_GradientMax\": 0, \"_GradientSpace\": 1";
        string Named(string baseName, string json) => "{ \"name\": \"" + baseName + " (" + type + " safe)\", " + json[2..];
        File.WriteAllText(Path.Combine(dir, "Flat.mat"), Named("BaseFlat", Json("Flat", ("_Color", board.Wall))));
        File.WriteAllText(Path.Combine(dir, "FlatNoShadow.mat"), Named("BaseFlatNoShadow", Json("FlatNoShadow", ("_Color", bright))));
        File.WriteAllText(Path.Combine(dir, "Gradient.mat"), Named("BaseGradientLow", Json("Gradient", gradientFloats, ("_Color1", floorSide), ("_Color2", board.Floor))));
        File.WriteAllText(Path.Combine(dir, "GradientNoShadow.mat"), Named("BaseGradientLowNoShadow", Json("GradientNoShadow", gradientFloats, ("_Color1", floorSide), ("_Color2", board.Floor))));
        File.WriteAllText(Path.Combine(dir, "Skybox.mat"), Json("Sky", "\"_SkyExponent\": 1.2, \"_SkyOffset\": 0", ("_Color1", skyBottom), ("_Color2", skyTop)));
        File.WriteAllText(Path.Combine(dir, "Exit.mat"), Named("BaseExit", Json("Unlit", ("_Color", board.Exit))));
        File.WriteAllText(Path.Combine(dir, "Crystal.mat"), Named("Crystal", Json("FlatNoShadow", ("_Color", board.Gem), ("_EmissionColor", board.Gem.Mix(new Rgb(0, 0, 0), 0.6)))));
        return 7;
    }

    /// <summary>Least contrast ratio the exit's rim keeps with the floor's top colour (the rendered one is checked by the contrast tool).</summary>
    public const double EXIT_CONTRAST = 4.5;

    /// <summary>
    /// The exit's rim, unlit, for a floor top colour: a deep shade of the floor's hue on a pale floor, a near
    /// white on a dark one, whichever stands further apart; deepened (or lightened) until it keeps
    /// <see cref="EXIT_CONTRAST"/>, so the exit reads at a glance whatever the palette's floor, walls and sky.
    /// </summary>
    public static Rgb ExitRim(Rgb floorTop)
    {
        var (h, _, _) = floorTop.ToHsv();
        Rgb dark = Rgb.FromHsv(h, 0.55, 0.26), light = Rgb.FromHsv(h, 0.06, 1.0);
        bool useDark = Rgb.Contrast(dark, floorTop) >= Rgb.Contrast(light, floorTop);
        Rgb rim = useDark ? dark : light;
        for (int i = 0; i < 20 && Rgb.Contrast(rim, floorTop) < EXIT_CONTRAST; i++)
            rim = useDark ? rim.Mix(new Rgb(0, 0, 0), 0.2) : rim.Mix(new Rgb(1, 1, 1), 0.2);
        return rim;
    }

    private static int WriteBase(string root)
    {
        Directory.CreateDirectory(root);
        Rgb grey = Rgb.Hex("#B8C0C8");
        string gradientFloats = "\"_GradientMin\": -0.4, \"_GradientMax\": 0, \"_GradientSpace\": 1";
        Write(root, "BaseFlat", Json("Flat", ("_Color", grey)));
        Write(root, "BaseFlatNoShadow", Json("FlatNoShadow", ("_Color", grey)));
        Write(root, "BaseGradientLow", Json("Gradient", gradientFloats, ("_Color1", grey.Mix(new Rgb(0, 0, 0), 0.3)), ("_Color2", grey)));
        Write(root, "BaseGradientLowNoShadow", Json("GradientNoShadow", gradientFloats, ("_Color1", grey.Mix(new Rgb(0, 0, 0), 0.3)), ("_Color2", grey)));
        // Moving parts look the same in every pattern: dark slate, so they stand out on every pale floor.
        Write(root, "BaseMover", Json("Flat", ("_Color", Rgb.Hex("#3B4150"))));
        Write(root, "BaseMoverNoShadow", Json("FlatNoShadow", ("_Color", Rgb.Hex("#3B4150"))));
        Write(root, "BaseExit", Json("Unlit", ("_Color", ExitRim(grey))));
        return 7;
    }

    private static string Json(string shader, params (string Name, Rgb Color)[] colors) => Json(shader, "", colors);

    private static string Json(string shader, string floats, params (string Name, Rgb Color)[] colors)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"shader\": \"").Append(shader).Append("\", \"colors\": { ");
        for (int i = 0; i < colors.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append('"').Append(colors[i].Name).Append("\": \"").Append(colors[i].Color.ToHex()).Append('"');
        }
        sb.Append(" }");
        if (floats.Length > 0) sb.Append(", \"floats\": { ").Append(floats).Append(" }");
        sb.Append(" }\n");
        return sb.ToString();
    }

    private static void Write(string dir, string name, string text)
    {
        // A type's materials carry the base name they stand for, so a dressed shape can be dressed again:
        // shapes pick a material by the base name in the current material's name ("BaseFlat").
        string? baseName = name switch
        {
            "Flat" => "BaseFlat",
            "FlatNoShadow" => "BaseFlatNoShadow",
            "Gradient" => "BaseGradientLow",
            "GradientNoShadow" => "BaseGradientLowNoShadow",
            "Exit" => "BaseExit",
            _ => null,
        };
        string type = Path.GetFileName(dir);
        if (baseName != null && type != "Material")
            text = "{ \"name\": \"" + baseName + " (" + type + ")\", " + text[2..];
        File.WriteAllText(Path.Combine(dir, name + ".mat"), text);
    }
}
