namespace Tolvane.Game.Records;

/// <summary>
/// A handicap for the autopilot, so it plays like a person of some skill rather than a perfect machine:
/// it sees the ball as it was a reaction delay ago, moves its finger no faster than a hand does, makes up
/// its mind only every so often, and misjudges each decision by some noise. The honest autopilot (no
/// profile) is what proves a level can be cleared; a profile measures how hard the level is for a person.
/// </summary>
/// <param name="Name">How the tools name it ("skilled", "average", "new").</param>
/// <param name="DelaySeconds">How old the ball's position and speed are when the autopilot sees them.</param>
/// <param name="DragPixelsPerFrame">Fastest finger movement, in screen pixels per frame.</param>
/// <param name="ReplanSeconds">Time between two decisions on where to tilt; between them the finger follows the last one.</param>
/// <param name="Noise">Spread of the error on each decision: the tilt asked for is off by this fraction (one standard deviation).</param>
public sealed record AutopilotProfile(string Name, float DelaySeconds, float DragPixelsPerFrame, float ReplanSeconds, float Noise)
{
    public static readonly AutopilotProfile Skilled = new("skilled", 0.12f, 10f, 0.08f, 0.10f);
    public static readonly AutopilotProfile Average = new("average", 0.18f, 7f, 0.15f, 0.25f);
    public static readonly AutopilotProfile New = new("new", 0.25f, 5f, 0.25f, 0.40f);

    public static IReadOnlyList<AutopilotProfile> All { get; } = [Skilled, Average, New];

    /// <summary>The profile of that name (any case), or null.</summary>
    public static AutopilotProfile? Named(string name)
    {
        foreach (AutopilotProfile p in All)
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        }
        return null;
    }
}
