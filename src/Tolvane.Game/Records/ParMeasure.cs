namespace Tolvane.Game.Records;

/// <summary>
/// How a level's par times are measured: the three handicapped pilots play it a few seeds each; a medal's par is
/// that pilot's median clear time (as the records count it), rounded up to a tenth of a second, and none when the
/// pilot clears on at most half its seeds. Gold is never faster than the honest autopilot's clear, and a slower
/// medal never asks for less time than the one above it. The medals command measures the shipped levels this way,
/// the daily prover its days and the pack export a pack's levels.
/// </summary>
public static class ParMeasure
{
    /// <summary>The pilot that sets each medal's par.</summary>
    public static readonly (Medal Medal, AutopilotProfile Profile)[] Pilots =
        [(Medal.Gold, AutopilotProfile.Skilled), (Medal.Silver, AutopilotProfile.Average), (Medal.Bronze, AutopilotProfile.New)];

    public const int DEFAULT_SEEDS = 5;

    /// <summary>
    /// The par in tenths of a second from one pilot's clear steps over its seeds (int.MaxValue for a seed that did
    /// not clear): the median, rounded up to a tenth; 0 when the median is a seed that did not clear.
    /// </summary>
    public static int Par(int[] steps)
    {
        if (steps.Length == 0) return 0;
        int[] sorted = [.. steps.Order()];
        // The upper middle for an even count: a par is never faster than half the pilot's clears.
        int median = sorted[sorted.Length / 2];
        if (median == int.MaxValue) return 0;
        return (median + ParTimes.StepsPerTenth - 1) / ParTimes.StepsPerTenth;
    }

    /// <summary>What <see cref="Combine"/> changed: gold raised to the autopilot's time, pars lifted to the medal above.</summary>
    public readonly record struct Adjustments(bool GoldByAutopilot, int Lifted);

    /// <summary>
    /// The three pars from each pilot's clear steps (indexed by <see cref="Medal"/>; int.MaxValue for a seed not
    /// cleared) and the honest autopilot's clear in steps (int.MaxValue or 0: none).
    /// </summary>
    public static ParTimes Combine(int[][] pilotSteps, int honestSteps, out Adjustments adjusted, string? fingerprint = null)
    {
        int[] par = new int[4];
        foreach ((Medal medal, _) in Pilots) par[(int)medal] = Par(pilotSteps[(int)medal]);
        bool byAutopilot = false;
        int lifted = 0;
        // The honest autopilot proves a level and must reach gold: where the skilled pilot's median is faster than
        // it (most levels), gold is the autopilot's time.
        int honest = honestSteps > 0 ? Par([honestSteps]) : 0;
        if (par[(int)Medal.Gold] > 0 && honest > par[(int)Medal.Gold])
        {
            par[(int)Medal.Gold] = honest;
            byAutopilot = true;
        }
        // A luckier slower pilot does not make a medal easier than the one above it: its par is lifted to that one's.
        for (int m = (int)Medal.Silver; m >= (int)Medal.Bronze; m--)
        {
            int better = Math.Max(par[m + 1], m + 2 <= (int)Medal.Gold ? par[m + 2] : 0);
            if (par[m] > 0 && par[m] < better)
            {
                par[m] = better;
                lifted++;
            }
        }
        adjusted = new Adjustments(byAutopilot, lifted);
        return new ParTimes(par[(int)Medal.Gold], par[(int)Medal.Silver], par[(int)Medal.Bronze], fingerprint);
    }

    /// <summary>
    /// Plays <paramref name="level"/> with the three pilots, <paramref name="seeds"/> games each, one after the other
    /// on the calling thread (each in a headless game of its own), and gives its pars; <paramref name="honestSteps"/>
    /// is the autopilot's clear that proved it; <paramref name="afterGame"/>, when given, runs after each game.
    /// Throws <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public static ParTimes Measure(int level, int honestSteps, IReadOnlyList<string> contentDirs, string? contentRoot = null,
        int seeds = DEFAULT_SEEDS, string? fingerprint = null, Action? afterGame = null, CancellationToken cancel = default)
    {
        var steps = new int[4][];
        foreach ((Medal medal, AutopilotProfile profile) in Pilots)
        {
            steps[(int)medal] = new int[seeds];
            for (int seed = 0; seed < seeds; seed++)
            {
                int? clear = LevelPilot.Current.MeasureClear(level, profile, seed, contentRoot, contentDirs, cancel);
                cancel.ThrowIfCancellationRequested();
                afterGame?.Invoke();
                steps[(int)medal][seed] = clear ?? int.MaxValue;
            }
        }
        return Combine(steps, honestSteps, out _, fingerprint);
    }
}
