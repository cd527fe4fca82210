using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Data;


namespace Tolvane.Game.Foundation;

/// <summary>
/// Where the accessibility choices of settings.json take effect: the engine's reduced motion (tweens, and the
/// camera, which reads it there), the palette folder a level's materials come from, and whether the bright bursts
/// of a clear play.
/// </summary>
public static class Accessibility
{
    /// <summary>The folder, under a pattern's own, of its colour-blind-safe materials.</summary>
    public const string SAFE_FOLDER = "Safe";

    private static AccessibilitySettings Choices => GameSettings.Current.Accessibility;

    /// <summary>Puts the stored choices into effect in <paramref name="engine"/>.</summary>
    public static void Apply(GameEngine engine, GameSettings settings) => engine.Tweens.ReducedMotion = settings.Accessibility.ReducedMotion;

    /// <summary>The goal light's flare and the bursts of a clear and of the gems play.</summary>
    public static bool Flashes => Choices.Flashes;

    /// <summary>
    /// The folder of <paramref name="materialType"/>'s materials under content/Material: a level pattern's safe
    /// variant while the colour-blind palette is chosen, else its own.
    /// </summary>
    public static string MaterialFolder(string materialType) =>
        ThreadEngine.Exists && Choices.ColourBlindPalette && materialType.StartsWith("Pattern", StringComparison.Ordinal) ? materialType + "/" + SAFE_FOLDER : materialType;
}
