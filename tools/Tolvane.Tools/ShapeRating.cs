using System.Globalization;
using System.Text;
using Tolvane.Engine.App;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Tools;

/// <summary>
/// A shape's difficulty for people, as the difficulty tool measured it: falls per try (a try is each time
/// the ball starts on the shape) and seconds per try. The tool writes both into the shape's header
/// ("falls = 0.120", "seconds = 9.4", with a comment naming the profile and the tries), where a level author
/// sees them and the level generator reads them.
/// </summary>
public static class ShapeRating
{
    /// <summary>Fewer tries than this say too little: the shape keeps the rating it has.</summary>
    public const int MIN_TRIES = 6;

    public sealed class Tally
    {
        public int Tries, Falls;
        public double Seconds;
        public double FallsPerTry => Tries == 0 ? 0 : (double)Falls / Tries;
        public double SecondsPerTry => Tries == 0 ? 0 : Seconds / Tries;
    }

    public static Dictionary<string, Tally> Gather(IEnumerable<Difficulty.Run> runs)
    {
        var tallies = new Dictionary<string, Tally>(StringComparer.Ordinal);
        foreach (Difficulty.Run r in runs)
        {
            foreach (DifficultyProbe.ShapeTally s in r.Result.Shapes)
            {
                if (!tallies.TryGetValue(s.Name, out Tally? t)) tallies[s.Name] = t = new Tally();
                t.Tries += s.Tries;
                t.Falls += s.Falls;
                t.Seconds += s.Seconds;
            }
        }
        return tallies;
    }

    public static void Write(string contentRoot, List<Difficulty.Run> runs, string profile)
    {
        int written = 0;
        foreach (var (name, t) in Gather(runs).OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            string path = Path.Combine(contentRoot, "Shape", name + ".shape");
            if (t.Tries < MIN_TRIES || !File.Exists(path)) continue;
            string before = File.ReadAllText(path), after = WithRating(before, t, profile);
            if (after != before) SafeFiles.WriteAtomically(path, Encoding.UTF8.GetBytes(after));
            written++;
        }
        Console.WriteLine($"difficulty: rating written into {written} shapes (the {profile} profile; shapes with fewer than {MIN_TRIES} tries keep theirs)");
    }

    /// <summary>
    /// The header keys a profile's rating goes under: "falls" and "seconds" for the new profile (the one the
    /// level generator's main curve is set in), "average falls" and so on for the others.
    /// </summary>
    public static (string Falls, string Seconds) Keys(string profile) =>
        profile == AutopilotProfile.New.Name ? ("falls", "seconds") : (profile + " falls", profile + " seconds");

    /// <summary>
    /// The shape text with the profile's rating (its comment line and its two settings) put where it stands, or
    /// added at the end of the header; the ratings of the other profiles and every other line stay as they are.
    /// The shape is read by the game's reader and written by its one writer (<see cref="ShapeText"/>), so a
    /// rating that did not change leaves the file byte for byte the same. A text with no grid is left alone.
    /// </summary>
    public static string WithRating(string text, Tally t, string profile)
    {
        ShapeText? shape = ShapeText.Read(text, out _);
        if (shape == null) return text;
        var (fallsKey, secondsKey) = Keys(profile);
        string prefix = $"; rated by the difficulty tool: the {profile} profile";
        ShapeText.HeaderLine[] rating =
        [
            ShapeText.HeaderLine.Line(string.Create(CultureInfo.InvariantCulture, $"{prefix}, {t.Tries} tries, {t.Falls} falls")),
            ShapeText.HeaderLine.Setting(fallsKey, string.Create(CultureInfo.InvariantCulture, $"{t.FallsPerTry:F3}")),
            ShapeText.HeaderLine.Setting(secondsKey, string.Create(CultureInfo.InvariantCulture, $"{t.SecondsPerTry:F1}")),
        ];
        bool IsRating(ShapeText.HeaderLine h) =>
            h.Key == null ? h.Text.StartsWith(prefix, StringComparison.Ordinal)
            : h.Key.Equals(fallsKey, StringComparison.OrdinalIgnoreCase) || h.Key.Equals(secondsKey, StringComparison.OrdinalIgnoreCase);
        var header = new List<ShapeText.HeaderLine>(shape.Header);
        int at = header.FindIndex(IsRating);
        header.RemoveAll(IsRating);
        header.InsertRange(at < 0 ? header.Count : at, rating);
        return shape.WithHeader(header).Write();
    }
}
