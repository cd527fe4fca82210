using System.Globalization;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Map;

/// <summary>
/// The text of a level number, made once per number: the path map re-labels a piece's 32 flags whenever the
/// camera brings the piece round again, and a new string each time was the map's only allocation while dragged.
/// A pure memo of immutable strings, shared by every game in the process (equal strings, so a race is harmless).
/// </summary>
public static class LevelNumberText
{
    private static readonly string?[] Texts = new string?[Constant.MAX_LEVEL + 2];

    public static string Of(int level) =>
        level >= 0 && level < Texts.Length
            ? Texts[level] ??= level.ToString(CultureInfo.InvariantCulture)
            : level.ToString(CultureInfo.InvariantCulture);
}
