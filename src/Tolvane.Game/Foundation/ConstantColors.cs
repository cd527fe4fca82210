using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;


namespace Tolvane.Game.Foundation;

public static partial class Constant
{
    /// <summary>Colour of every other material type.</summary>
    public const string DEFAULT_COLOR = "#3F646F";

    /// <summary>The level colours: gem bursts and the progress gauge take them.</summary>
    private static readonly Dictionary<string, string> BUILTIN_COLORS = new(StringComparer.Ordinal)
    {
        ["Pattern1"] = "#E7C562", ["Pattern2"] = "#C3C3C3", ["Pattern3"] = "#4C247F", ["Pattern4"] = "#ED9E9A",
        ["Pattern5"] = "#DD935E", ["Pattern6"] = "#292929", ["Pattern7"] = "#8DB49E", ["Pattern8"] = "#264BC8",
        ["Pattern9"] = "#009CCC", ["Pattern10"] = "#32A48E", ["Pattern11"] = "#6E139C", ["Pattern12"] = "#7292AC",
        ["Pattern13"] = "#006387", ["Pattern14"] = "#A94352", ["Pattern15"] = "#00A178", ["Pattern16"] = "#90004A",
        ["Pattern17"] = "#E7AB3A", ["Pattern18"] = "#4F1EAB", ["Pattern19"] = "#13A174", ["Pattern20"] = "#E57851",
        ["Pattern21"] = "#9C5ABD", ["Pattern22"] = "#2FAFAC", ["Pattern23"] = "#0092FF", ["Pattern24"] = "#FFD200",
        ["Pattern25"] = "#CCCCCC", ["Pattern26"] = "#FF3D00", ["Pattern27"] = "#C13FDA", ["Pattern28"] = "#2677C1",
        ["Pattern29"] = "#242424", ["Pattern30"] = "#6669FF",
        ["Environment2"] = "#00092B", ["Environment3"] = "#4C84AB", ["Environment4"] = "#77A2FF",
        ["Environment5"] = "#184265", ["Environment6"] = "#0D2D46",
    };

    /// <summary>The built-in table's colours, parsed once; fixed data, shared by every game in the process.</summary>
    public static readonly System.Collections.Frozen.FrozenDictionary<string, Color> COLOR_MAP =
        System.Collections.Frozen.FrozenDictionary.ToFrozenDictionary(BUILTIN_COLORS, kv => kv.Key, kv => Color.ParseHex(kv.Value), StringComparer.Ordinal);

    private static readonly Color DefaultColor = Color.ParseHex(DEFAULT_COLOR);

    /// <summary>The colour of a material type, from the built-in table or the default.</summary>
    public static Color GetColor(string materialType) =>
        COLOR_MAP.TryGetValue(materialType, out Color c) ? c : DefaultColor;

    /// <summary>The hex colour of a material type as the table gives it (the content tools build palettes from it).</summary>
    public static string GetColorHex(string materialType) => BUILTIN_COLORS.TryGetValue(materialType, out string? h) ? h : DEFAULT_COLOR;
}
