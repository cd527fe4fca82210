using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tolvane.Game;

/// <summary>
/// The options for players who see colours differently, who are troubled by movement on screen or by bright
/// bursts: one object in settings.json, whose keys a newer game may add to (kept and written back as they were).
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class AccessibilitySettings
{
    /// <summary>The levels in palettes whose floor, walls, exit and gems stay apart for every kind of colour blindness.</summary>
    [JsonProperty("colourBlindPalette")]
    public bool ColourBlindPalette;

    /// <summary>No bouncing tweens or pulses, shorter transitions, and a camera that only turns as far as the floor needs.</summary>
    [JsonProperty("reducedMotion")]
    public bool ReducedMotion;

    /// <summary>The bright bursts of a clear and of the gems (the goal light's flare, the confetti); off: none of them play.</summary>
    [JsonProperty("flashes")]
    public bool Flashes = true;

    [JsonExtensionData]
    private readonly IDictionary<string, JToken> _unknown = new Dictionary<string, JToken>();

    /// <summary>Keys of a newer game's file, kept as they were.</summary>
    public IReadOnlyCollection<string> UnknownKeys => (IReadOnlyCollection<string>)_unknown.Keys;
}
