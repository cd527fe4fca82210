using System.Globalization;
using System.Text;
using Tolvane.Game;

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
            File.WriteAllText(path, WithRating(File.ReadAllText(path), t, profile));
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
    /// The shape text with the profile's rating lines replaced, or added just above the "---" line; the
    /// ratings of the other profiles stay as they are.
    /// </summary>
    public static string WithRating(string text, Tally t, string profile)
    {
        var (fallsKey, secondsKey) = Keys(profile);
        string comment = $"; rated by the difficulty tool: the {profile} profile";
        var lines = text.Replace("\r", "").Split('\n').ToList();
        int end = lines.FindIndex(l => l.Trim() == "---");
        if (end < 0) return text;
        for (int i = end - 1; i >= 0; i--)
        {
            string l = lines[i].Trim();
            if (l.StartsWith(comment, StringComparison.Ordinal) || Key(l, fallsKey) || Key(l, secondsKey))
            {
                lines.RemoveAt(i);
                end--;
            }
        }
        lines.InsertRange(end,
        [
            string.Create(CultureInfo.InvariantCulture, $"{comment}, {t.Tries} tries, {t.Falls} falls"),
            string.Create(CultureInfo.InvariantCulture, $"{fallsKey} = {t.FallsPerTry:F3}"),
            string.Create(CultureInfo.InvariantCulture, $"{secondsKey} = {t.SecondsPerTry:F1}"),
        ]);
        return string.Join('\n', lines);
    }

    private static bool Key(string line, string key)
    {
        int eq = line.IndexOf('=');
        return eq > 0 && line[..eq].Trim().Equals(key, StringComparison.OrdinalIgnoreCase);
    }
}
