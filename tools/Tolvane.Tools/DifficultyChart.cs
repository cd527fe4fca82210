using ScottPlot;

namespace Tolvane.Tools;

/// <summary>
/// The difficulty tool's chart: one panel per profile, the falls of every measured level (mean over its
/// seeds) as dots and the band means as steps; a run given as "before" is drawn in grey behind the current one.
/// </summary>
public static class DifficultyChart
{
    public static void Write(string path, List<Difficulty.Run> runs, List<Difficulty.Run> before)
    {
        string[] profiles = [.. runs.Concat(before).Select(r => r.Profile).Distinct()
            .OrderBy(p => Array.FindIndex(["skilled", "average", "new"], x => x == p))];
        var multi = new Multiplot();
        multi.AddPlots(Math.Max(1, profiles.Length));
        for (int i = 0; i < profiles.Length; i++)
        {
            Plot plot = multi.GetPlot(i);
            if (before.Count > 0) Draw(plot, before.Where(r => r.Profile == profiles[i]).ToList(), Colors.Gray.WithAlpha(0.55), "before");
            Draw(plot, runs.Where(r => r.Profile == profiles[i]).ToList(), profiles[i] switch
            {
                "skilled" => Colors.SeaGreen,
                "average" => Colors.DarkOrange,
                _ => Colors.Crimson,
            }, before.Count > 0 ? "after" : profiles[i]);
            plot.Title($"{profiles[i]} profile: falls per level (dots: levels, steps: band means; boss ▲, breather ▼)");
            plot.YLabel("falls");
            plot.XLabel("level");
            // Each panel scales to its own falls (at least 0-2), so a profile that rarely falls still shows its shape.
            double top = Math.Max(Highest(runs, profiles[i]), Highest(before, profiles[i]));
            plot.Axes.SetLimits(0, 1000, -0.1 * Math.Max(2, top), Math.Max(2, top) * 1.05);
            plot.ShowLegend(Alignment.UpperLeft);
        }
        multi.SavePng(path, 1400, 330 * Math.Max(1, profiles.Length));
    }

    /// <summary>The most falls any level of the profile had, as a mean over its seeds (what a dot shows).</summary>
    private static double Highest(List<Difficulty.Run> runs, string profile) =>
        runs.Where(r => r.Profile == profile).GroupBy(r => r.Result.Level).Select(g => g.Average(r => r.Result.Falls)).DefaultIfEmpty(0).Max();

    private static void Draw(Plot plot, List<Difficulty.Run> runs, Color color, string label)
    {
        if (runs.Count == 0) return;
        var levels = runs.GroupBy(r => r.Result.Level).OrderBy(g => g.Key).ToList();
        foreach (string kind in new[] { "regular", "boss", "breather" })
        {
            var g = levels.Where(l => Difficulty.Kind(l.Key) == kind).ToList();
            if (g.Count == 0) continue;
            var dots = plot.Add.ScatterPoints(g.Select(l => (double)l.Key).ToArray(), g.Select(l => l.Average(r => r.Result.Falls)).ToArray());
            dots.Color = color.WithAlpha(color.A / 255.0 * 0.6);
            dots.MarkerSize = kind == "regular" ? 4 : 7;
            dots.MarkerShape = kind switch { "boss" => MarkerShape.FilledTriangleUp, "breather" => MarkerShape.FilledTriangleDown, _ => MarkerShape.FilledCircle };
        }
        var xs = new List<double>();
        var ys = new List<double>();
        foreach (var (lo, hi) in Difficulty.Bands)
        {
            var b = runs.Where(r => r.Result.Level >= lo && r.Result.Level <= hi).ToList();
            if (b.Count == 0) continue;
            double mean = b.Average(r => r.Result.Falls);
            xs.Add(lo);
            ys.Add(mean);
            xs.Add(hi);
            ys.Add(mean);
        }
        var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
        line.Color = color;
        line.LineWidth = 3;
        line.MarkerSize = 0;
        line.LegendText = label + " (band mean)";
    }
}
