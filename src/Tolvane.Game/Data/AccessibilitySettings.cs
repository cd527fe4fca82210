using System.Text.Json.Nodes;

namespace Tolvane.Game.Data;

/// <summary>
/// The options for players who see colours differently, who are troubled by movement on screen or by bright
/// bursts: one object in settings.json, whose keys a newer game may add to (kept and written back as they were).
/// </summary>
public sealed class AccessibilitySettings
{
    /// <summary>The levels in palettes whose floor, walls, exit and gems stay apart for every kind of colour blindness.</summary>
    public bool ColourBlindPalette;

    /// <summary>No bouncing tweens or pulses, shorter transitions, and a camera that only turns as far as the floor needs.</summary>
    public bool ReducedMotion;

    /// <summary>The bright bursts of a clear and of the gems (the goal light's flare, the confetti); off: none of them play.</summary>
    public bool Flashes = true;

    private readonly JsonObject _unknown = [];

    /// <summary>Keys of a newer game's file, kept as they were.</summary>
    public IReadOnlyCollection<string> UnknownKeys => [.. _unknown.Select(p => p.Key)];

    // The keys in the order settings.json lists them; a newer game's keys follow.
    internal static readonly JsonFields<AccessibilitySettings> Json = new JsonFields<AccessibilitySettings>
    {
        Later = static a => a._unknown,
        KeepLater = static (a, key, value) => a._unknown[key] = value,
        SkipNulls = true,
    }
        .Bool("colourBlindPalette", static a => a.ColourBlindPalette, static (a, v) => a.ColourBlindPalette = v)
        .Bool("reducedMotion", static a => a.ReducedMotion, static (a, v) => a.ReducedMotion = v)
        .Bool("flashes", static a => a.Flashes, static (a, v) => a.Flashes = v);
}
