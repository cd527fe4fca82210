using System.Numerics;

namespace Tolvane.Game.Map;

/// <summary>
/// Keeps the flag buttons from piling up: down the chain the road runs away from the camera and the buttons of a
/// bend crowd on screen, one over the next. The nearer button (and always the current level's, and every one in
/// the near half of the view) keeps its size; a further one that would overlap a kept one by more than
/// <see cref="OVERLAP"/> of the smaller's width shrinks until it does not, and where that would leave it smaller
/// than <see cref="MIN_SIZE"/> of its size it steps out of sight until the camera brings them apart.
/// </summary>
public static class Map3FlagSpacing
{
    /// <summary>How far two buttons may overlap, as a share of the smaller's diameter.</summary>
    public const float OVERLAP = 0.3f;

    /// <summary>The least share of its size a crowded button shrinks to before it is hidden instead.</summary>
    public const float MIN_SIZE = 0.6f;

    /// <summary>A button as spacing sees it: its centre and radius on screen, its distance, and whether it keeps its size.</summary>
    public readonly record struct Spot(Vector2 Centre, float Radius, float Depth, bool Must);

    /// <summary>
    /// Sets <paramref name="sizes"/>[i] for each spot to the share of its size it shows at (0: hidden), kept in order
    /// of the must-shows first, then nearest first. <paramref name="order"/> is scratch room of at least the spots' count.
    /// </summary>
    public static void Choose(ReadOnlySpan<Spot> spots, Span<float> sizes, Span<int> order)
    {
        int n = spots.Length;
        Span<int> o = order[..n];
        for (int i = 0; i < n; i++) o[i] = i;
        // Insertion sort: the spots come nearly sorted (the chain runs away from the camera) and are few.
        for (int i = 1; i < n; i++)
        {
            int v = o[i], j = i - 1;
            while (j >= 0 && Before(spots[v], spots[o[j]])) { o[j + 1] = o[j]; j--; }
            o[j + 1] = v;
        }
        for (int k = 0; k < n; k++)
        {
            Spot s = spots[o[k]];
            float r = s.Radius;
            for (int m = 0; m < k && !s.Must; m++)
            {
                float share = sizes[o[m]];
                if (share <= 0f) continue;
                Spot t = spots[o[m]];
                float tr = t.Radius * share, d = Vector2.Distance(s.Centre, t.Centre);
                // The largest r with r + tr − d ≤ 2·OVERLAP·min(r, tr); the overlap grows with r, so the bound is
                // the larger button's when even a button of the kept one's size fits, the smaller's otherwise.
                float fit = 2f * tr - d <= 2f * OVERLAP * tr ? d - tr + 2f * OVERLAP * tr : (d - tr) / (1f - 2f * OVERLAP);
                r = MathF.Min(r, fit);
            }
            sizes[o[k]] = s.Must ? 1f : r >= MIN_SIZE * s.Radius ? r / s.Radius : 0f;
        }
    }

    private static bool Before(Spot a, Spot b) => a.Must != b.Must ? a.Must : a.Depth < b.Depth;
}
