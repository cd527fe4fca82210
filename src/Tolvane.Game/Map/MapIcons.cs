using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Map;

/// <summary>
/// The level maps' icons, white shapes drawn in code and tinted by their images: the gem (an outline when
/// not all are taken, solid when they are), the back arrow, and the two map views for the view switch.
/// Made once per game.
/// </summary>
public sealed class MapIcons
{
    public const int SIZE = 96;

    public required Sprite Gem { get; init; }
    public required Sprite GemFull { get; init; }
    public required Sprite Back { get; init; }
    public required Sprite GridView { get; init; }
    public required Sprite PathView { get; init; }
    public required Sprite Target { get; init; }
    public required Sprite Endless { get; init; }

    public static MapIcons Get()
    {
        EngineServices services = ThreadEngine.Current.Services;
        MapIcons? made = services.Find<MapIcons>();
        if (made != null) return made;
        made = new MapIcons
        {
            Gem = Draw("Gem", p => GemShape(p, 0.46f) && !GemShape(p, 0.3f) || Facet(p)),
            GemFull = Draw("GemFull", p => GemShape(p, 0.46f)),
            Back = Draw("Back", BackShape),
            GridView = Draw("GridView", GridShape),
            PathView = Draw("PathView", PathShape),
            Target = Draw("Target", TargetShape),
            Endless = Draw("Endless", EndlessShape),
        };
        services.Set(made);
        return made;
    }

    private static Sprite Draw(string name, Func<Vector2, bool> inside) => IconRaster.Draw(name, SIZE, inside, "UI/Icon/Map" + name);

    // A cut gem: a flat top, a crown, and a point at the bottom.
    private static bool GemShape(Vector2 p, float r)
    {
        float x = MathF.Abs(p.X - 0.5f), y = p.Y - 0.5f;
        float top = -r * 0.62f;
        if (y < top) return false;
        if (y < top + r * 0.36f) return x < r * 0.62f + (y - top) * 1.05f;
        return x < r - (y - top - r * 0.36f) * (r / (r * 1.26f));
    }

    // The girdle line across the outlined gem.
    private static bool Facet(Vector2 p) => MathF.Abs(p.Y - (0.5f - 0.46f * 0.62f + 0.46f * 0.36f)) < 0.035f && GemShape(p, 0.46f);

    private static bool BackShape(Vector2 p)
    {
        // An arrow pointing left: a head and a shaft.
        if (Segment(p, new(0.24f, 0.5f), new(0.8f, 0.5f), 0.07f)) return true;
        if (Segment(p, new(0.24f, 0.5f), new(0.5f, 0.24f), 0.07f)) return true;
        return Segment(p, new(0.24f, 0.5f), new(0.5f, 0.76f), 0.07f);
    }

    private static bool EndlessShape(Vector2 p)
    {
        // Two loops side by side, the sign for "without end": the endless mode.
        const float r = 0.17f, w = 0.06f;
        return MathF.Abs(Vector2.Distance(p, new(0.32f, 0.5f)) - r) < w || MathF.Abs(Vector2.Distance(p, new(0.68f, 0.5f)) - r) < w;
    }

    private static bool GridShape(Vector2 p)
    {
        // Three rows of three rounded squares: the grid map's tiles of level buttons. (Dots joined on a zig-zag
        // read as the usual share sign.)
        const float cell = 0.22f, gap = 0.07f, corner = 0.05f;
        float start = 0.5f - (cell * 3f + gap * 2f) * 0.5f;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var min = new Vector2(start + col * (cell + gap), start + row * (cell + gap));
                Vector2 q = Vector2.Max(Vector2.Abs(p - (min + new Vector2(cell * 0.5f))) - new Vector2(cell * 0.5f - corner), Vector2.Zero);
                if (q.Length() < corner) return true;
            }
        }
        return false;
    }

    private static bool PathShape(Vector2 p)
    {
        // A road running into the distance with a flag beside it: the 3D path map.
        float y = p.Y;
        if (y > 0.35f && y < 0.92f)
        {
            float half = 0.06f + (y - 0.35f) * 0.42f;
            float edge = MathF.Abs(MathF.Abs(p.X - 0.5f) - half);
            if (edge < 0.04f) return true;
        }
        if (Segment(p, new(0.72f, 0.12f), new(0.72f, 0.5f), 0.03f)) return true;
        return p.X > 0.72f && p.X < 0.92f && p.Y > 0.12f && p.Y < 0.28f - (p.X - 0.72f) * 0.4f;
    }

    private static bool TargetShape(Vector2 p)
    {
        float r = Vector2.Distance(p, new Vector2(0.5f, 0.5f));
        return r < 0.12f || (r > 0.25f && r < 0.34f) || (Segment(p, new(0.5f, 0.04f), new(0.5f, 0.2f), 0.04f) || Segment(p, new(0.5f, 0.8f), new(0.5f, 0.96f), 0.04f)
            || Segment(p, new(0.04f, 0.5f), new(0.2f, 0.5f), 0.04f) || Segment(p, new(0.8f, 0.5f), new(0.96f, 0.5f), 0.04f));
    }

    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) < radius;
    }
}
