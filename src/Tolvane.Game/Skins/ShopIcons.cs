using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Skins;

/// <summary>
/// The shop's white icons (tinted by their images): a padlock for locked cells, a play mark for the video
/// badge, a ring with a gap for the waiting spinner. Drawn once per game from shapes, smoothed by 4 × 4
/// samples a pixel.
/// </summary>
public sealed class ShopIcons
{
    private ShopIcons()
    {
        Lock = Draw(96, "Lock", InLock);
        Play = Draw(64, "Play", InPlay);
        Spinner = Draw(96, "Spinner", InSpinner);
    }

    public Sprite Lock { get; }
    public Sprite Play { get; }
    public Sprite Spinner { get; }

    public static ShopIcons Current
    {
        get
        {
            EngineServices services = ThreadEngine.Current.Services;
            ShopIcons? icons = services.Find<ShopIcons>();
            if (icons != null) return icons;
            icons = new ShopIcons();
            services.Set(icons);
            return icons;
        }
    }

    /// <summary>Smallest text of the shop's screens in canvas units: 12 px on a 360-pixel-wide phone.</summary>
    public const float MIN_TEXT_SIZE = 22f;

    /// <summary>Keeps every text under <paramref name="root"/> from shrinking below <see cref="MIN_TEXT_SIZE"/> to fit.</summary>
    public static void KeepReadable(GameObject root)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels, includeInactive: true);
        foreach (Label l in labels) l.MinFontSize = MathF.Max(l.MinFontSize, MIN_TEXT_SIZE);
    }

    // Shapes in a unit square, y running down.
    private static bool InLock(Vector2 p)
    {
        bool body = p.X is >= 0.18f and <= 0.82f && p.Y is >= 0.44f and <= 0.92f;
        float d = Vector2.Distance(p, new Vector2(0.5f, 0.44f));
        bool shackle = p.Y <= 0.46f && d is >= 0.17f and <= 0.27f;
        bool keyhole = Vector2.Distance(p, new Vector2(0.5f, 0.64f)) < 0.07f || (MathF.Abs(p.X - 0.5f) < 0.03f && p.Y is >= 0.64f and <= 0.8f);
        return (body || shackle) && !keyhole;
    }

    private static bool InPlay(Vector2 p) =>
        p.X >= 0.3f && MathF.Abs(p.Y - 0.5f) <= (0.84f - p.X) * (0.34f / 0.54f);

    private static bool InSpinner(Vector2 p)
    {
        Vector2 d = p - new Vector2(0.5f, 0.5f);
        float r = d.Length();
        if (r is < 0.3f or > 0.45f) return false;
        float a = MathF.Atan2(d.Y, d.X);
        return a is < 0f or > 1.6f; // a quarter left open, so the turn is visible
    }

    private static Sprite Draw(int size, string name, Func<Vector2, bool> inside) => IconRaster.Draw(name, size, inside, "UI/Shop" + name);
}
