using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>
/// The idle screen's button icons, drawn in code as white shapes on a transparent square so an image's colour
/// tints them: gear, cart, map, speaker on and off, vibration on and off. Made once per game.
/// </summary>
public sealed class IdleIcons
{
    /// <summary>Pixels per side of every icon texture.</summary>
    public const int SIZE = 96;

    public required Sprite Gear { get; init; }
    public required Sprite Cart { get; init; }
    public required Sprite Map { get; init; }
    public required Sprite SoundOn { get; init; }
    public required Sprite SoundOff { get; init; }
    public required Sprite VibrationOn { get; init; }
    public required Sprite VibrationOff { get; init; }

    /// <summary>Three sliders: the options screen.</summary>
    public Sprite Options { get; init; } = null!;

    /// <summary>A question mark: how to play.</summary>
    public Sprite Help { get; init; } = null!;

    public static IdleIcons Get()
    {
        EngineServices services = ThreadEngine.Current.Services;
        IdleIcons? made = services.Find<IdleIcons>();
        if (made != null) return made;
        made = new IdleIcons
        {
            Gear = Draw("Gear", GearShape),
            Cart = Draw("Cart", CartShape),
            Map = Draw("Map", MapShape),
            SoundOn = Draw("SoundOn", p => Speaker(p) || SoundWaves(p)),
            SoundOff = Draw("SoundOff", p => Speaker(p) || Cross(p, new Vector2(0.76f, 0.5f), 0.13f)),
            VibrationOn = Draw("VibrationOn", p => Phone(p) || Buzz(p)),
            Options = Draw("Options", SlidersShape),
            Help = Draw("Help", QuestionShape),
            VibrationOff = Draw("VibrationOff", p => (Phone(p) && !Segment(p, new(0.14f, 0.14f), new(0.86f, 0.86f), 0.11f)) || Segment(p, new(0.14f, 0.14f), new(0.86f, 0.86f), 0.045f)),
        };
        services.Set(made);
        return made;
    }

    /// <summary>Rasterises a shape given as an inside test over the unit square (y down).</summary>
    public static Sprite Draw(string name, Func<Vector2, bool> inside) => IconRaster.Draw(name, SIZE, inside, "UI/Icon/" + name);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // Three tracks, each with its knob at another place.
    private static bool SlidersShape(Vector2 p)
    {
        ReadOnlySpan<float> knobs = [0.34f, 0.66f, 0.45f];
        for (int i = 0; i < 3; i++)
        {
            float y = 0.24f + i * 0.26f;
            if (Segment(p, new Vector2(0.14f, y), new Vector2(0.86f, y), 0.035f)) return true;
            if (Vector2.DistanceSquared(p, new Vector2(knobs[i], y)) < 0.085f * 0.085f) return true;
        }
        return false;
    }

    // A hook of a ring's upper part and its right side, a short stem, a dot.
    private static bool QuestionShape(Vector2 p)
    {
        Vector2 d = p - new Vector2(0.5f, 0.34f);
        float r = d.Length();
        float a = MathF.Atan2(d.Y, d.X);
        if (r is > 0.13f and < 0.23f && a < MathF.PI * 0.42f) return true;
        if (Segment(p, new Vector2(0.55f, 0.52f), new Vector2(0.5f, 0.64f), 0.05f)) return true;
        return Vector2.DistanceSquared(p, new Vector2(0.5f, 0.81f)) < 0.065f * 0.065f;
    }

    // Eight teeth around a ring with a hole.
    private static bool GearShape(Vector2 p)
    {
        Vector2 d = p - Centre;
        float r = d.Length();
        if (r < 0.13f) return false;
        if (r < 0.3f) return true;
        if (r > 0.43f) return false;
        float a = MathF.Atan2(d.Y, d.X) / (MathF.PI * 2f) * 8f;
        float frac = a - MathF.Floor(a);
        // Teeth narrow a little towards their tips.
        float halfWidth = 0.2f - (r - 0.3f) * 0.5f;
        return MathF.Abs(frac - 0.5f) < halfWidth;
    }

    // A basket that narrows to its foot, a handle, two wheels.
    private static bool CartShape(Vector2 p)
    {
        if (Segment(p, new(0.08f, 0.2f), new(0.22f, 0.2f), 0.045f)) return true;
        if (Segment(p, new(0.22f, 0.2f), new(0.3f, 0.62f), 0.045f)) return true;
        if (Polygon(p, new(0.24f, 0.3f), new(0.9f, 0.3f), new(0.8f, 0.58f), new(0.3f, 0.58f))) return true;
        if (Segment(p, new(0.3f, 0.66f), new(0.82f, 0.66f), 0.04f)) return true;
        return Disc(p, new(0.36f, 0.8f), 0.075f) || Disc(p, new(0.76f, 0.8f), 0.075f);
    }

    // A map folded in three, with a pin on its middle panel cut out.
    private static bool MapShape(Vector2 p)
    {
        bool sheet = Polygon(p, new(0.1f, 0.24f), new(0.36f, 0.14f), new(0.36f, 0.76f), new(0.1f, 0.86f))
            || Polygon(p, new(0.4f, 0.14f), new(0.6f, 0.24f), new(0.6f, 0.86f), new(0.4f, 0.76f))
            || Polygon(p, new(0.64f, 0.24f), new(0.9f, 0.14f), new(0.9f, 0.76f), new(0.64f, 0.86f));
        return sheet && !Disc(p, new(0.5f, 0.42f), 0.06f);
    }

    private static bool Speaker(Vector2 p) =>
        Polygon(p, new(0.1f, 0.38f), new(0.24f, 0.38f), new(0.46f, 0.18f), new(0.46f, 0.82f), new(0.24f, 0.62f), new(0.1f, 0.62f));

    private static bool SoundWaves(Vector2 p)
    {
        Vector2 d = p - new Vector2(0.44f, 0.5f);
        if (d.X <= 0.05f || MathF.Abs(d.Y) > d.X * 1.25f) return false;
        float r = d.Length();
        return MathF.Abs(r - 0.2f) < 0.04f || MathF.Abs(r - 0.36f) < 0.04f;
    }

    // A phone: a rounded outline with a screen cut out.
    private static bool Phone(Vector2 p) =>
        RoundedBox(p, Centre, new(0.17f, 0.33f), 0.06f) && !RoundedBox(p, new(0.5f, 0.47f), new(0.1f, 0.22f), 0.01f);

    // Shake marks either side of the phone.
    private static bool Buzz(Vector2 p) =>
        Segment(p, new(0.2f, 0.34f), new(0.2f, 0.66f), 0.035f) || Segment(p, new(0.8f, 0.34f), new(0.8f, 0.66f), 0.035f)
        || Segment(p, new(0.08f, 0.42f), new(0.08f, 0.58f), 0.035f) || Segment(p, new(0.92f, 0.42f), new(0.92f, 0.58f), 0.035f);

    private static bool Cross(Vector2 p, Vector2 c, float half) =>
        Segment(p, c - new Vector2(half), c + new Vector2(half), 0.045f) || Segment(p, c + new Vector2(-half, half), c + new Vector2(half, -half), 0.045f);

    private static bool Disc(Vector2 p, Vector2 c, float r) => Vector2.DistanceSquared(p, c) < r * r;

    private static bool RoundedBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) < radius;
    }

    /// <summary>Within <paramref name="radius"/> of the segment from a to b (a stroke with round caps).</summary>
    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) < radius * radius;
    }

    private static bool Polygon(Vector2 p, params Vector2[] points)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            Vector2 a = points[i], b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
