using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Records;

/// <summary>
/// A medal drawn in code: a disc with a darker rim hanging from a ribbon, gold, silver or bronze. The medals
/// differ by more than their colour: the disc carries its rank's numeral (1 gold, 2 silver, 3 bronze) and each
/// ribbon has its own colour and cut. Without a medal the badge hides, or shows an empty grey rim where a
/// medal could stand (<see cref="ShowEmpty"/>).
/// </summary>
public sealed class MedalBadge : Component
{
    /// <summary>A medal's name in the player's language.</summary>
    public static string NameOf(Medal medal) => medal switch
    {
        Medal.Gold => Language.Get("medal_gold"),
        Medal.Silver => Language.Get("medal_silver"),
        Medal.Bronze => Language.Get("medal_bronze"),
        _ => Language.Get("medal_none"),
    };

    public Image? Ribbon { get; private set; }
    public Image? Disc { get; private set; }
    public Image? Rim { get; private set; }
    public Label? Numeral { get; private set; }

    /// <summary>Show an empty rim for no medal instead of hiding.</summary>
    public bool ShowEmpty { get; set; }

    public Medal Shown { get; private set; } = Medal.None;

    public static readonly Color GoldFace = new(0.98f, 0.78f, 0.22f), GoldRim = new(0.72f, 0.5f, 0.06f);
    public static readonly Color SilverFace = new(0.84f, 0.87f, 0.92f), SilverRim = new(0.5f, 0.55f, 0.62f);
    public static readonly Color BronzeFace = new(0.86f, 0.56f, 0.32f), BronzeRim = new(0.56f, 0.31f, 0.13f);

    /// <summary>The medal's face colour (the HUD and the texts tint with it).</summary>
    public static Color Face(Medal medal) => medal switch
    {
        Medal.Gold => GoldFace,
        Medal.Silver => SilverFace,
        Medal.Bronze => BronzeFace,
        _ => new Color(0.6f, 0.63f, 0.68f),
    };

    private static Color RimOf(Medal medal) => medal switch
    {
        Medal.Gold => GoldRim,
        Medal.Silver => SilverRim,
        Medal.Bronze => BronzeRim,
        _ => new Color(0.45f, 0.48f, 0.54f, 0.7f),
    };

    private static Color RibbonOf(Medal medal) => medal switch
    {
        Medal.Gold => new Color(0.84f, 0.22f, 0.24f),
        Medal.Silver => new Color(0.22f, 0.42f, 0.84f),
        _ => new Color(0.18f, 0.58f, 0.38f),
    };

    /// <summary>A badge <paramref name="size"/> units square (the ribbon above, the disc below), hidden until <see cref="Show"/>.</summary>
    public static MedalBadge Create(RectTransform parent, string name, Vector2 anchor, Vector2 at, float size)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, anchor, at, new Vector2(size, size));
        MedalBadge badge = rect.GameObject.AddComponent<MedalBadge>();
        MedalSprites sprites = MedalSprites.Get();
        badge.Ribbon = Part(rect, "Ribbon", sprites.Ribbon, Vector2.Zero, size);
        // The disc fills the lower 70 % of the square, its centre 15 % below the middle.
        var discAt = new Vector2(0f, -size * 0.15f);
        badge.Rim = Part(rect, "Rim", sprites.Disc, discAt, size * 0.7f);
        badge.Disc = Part(rect, "Disc", sprites.Disc, discAt, size * 0.56f);
        RectTransform text = RectTransform.CreateAnchored("Numeral", rect, new Vector2(0.5f, 0.5f), discAt, new Vector2(size * 0.56f, size * 0.56f));
        badge.Numeral = text.GameObject.AddComponent<Label>();
        badge.Numeral.Font = DialogKit.Font;
        // Never under the smallest text size: on a small badge the numeral reaches to the rim.
        badge.Numeral.FontSize = MathF.Max(HudLook.MIN_TEXT_SIZE, size * 0.4f);
        badge.Numeral.Alignment = TextAnchor.MiddleCenter;
        badge.Numeral.RaycastTarget = false;
        rect.GameObject.SetActive(false);
        return badge;
    }

    private static Image Part(RectTransform parent, string name, Sprite sprite, Vector2 at, float size)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    public void Show(Medal medal)
    {
        Shown = medal;
        bool empty = medal == Medal.None;
        GameObject.SetActive(!empty || ShowEmpty);
        if (Ribbon != null)
        {
            Ribbon.GameObject.SetActive(!empty);
            Ribbon.Sprite = MedalSprites.Get().RibbonFor(medal);
            Ribbon.Color = RibbonOf(medal);
        }
        if (Rim != null) Rim.Color = RimOf(medal);
        if (Disc != null) Disc.Color = empty ? new Color(1f, 1f, 1f, 0.35f) : Face(medal);
        if (Numeral == null) return;
        Numeral.Text = empty ? "" : (4 - (int)medal).ToString(CultureInfo.InvariantCulture);
        Color rim = RimOf(medal);
        // The numeral in a deep shade of the rim: dark on every face.
        Numeral.Color = new Color(rim.R * 0.55f, rim.G * 0.55f, rim.B * 0.55f);
    }
}

/// <summary>The medal's pieces, white shapes tinted by their images, made once per game.</summary>
internal sealed class MedalSprites
{
    public const int SIZE = 96;

    public required Sprite Disc { get; init; }

    /// <summary>Two tails crossing under the disc's top: gold's cut in a V, silver's straight, bronze's one broad band.</summary>
    public required Sprite Ribbon { get; init; }
    public required Sprite RibbonStraight { get; init; }
    public required Sprite RibbonBand { get; init; }

    public Sprite RibbonFor(Medal medal) => medal switch
    {
        Medal.Silver => RibbonStraight,
        Medal.Bronze => RibbonBand,
        _ => Ribbon,
    };

    public static MedalSprites Get()
    {
        EngineServices services = ThreadEngine.Current.Services;
        MedalSprites? made = services.Find<MedalSprites>();
        if (made != null) return made;
        made = new MedalSprites
        {
            Disc = IconRaster.Draw("MedalDisc", SIZE * 2, p => Vector2.DistanceSquared(p, new Vector2(0.5f)) <= 0.25f, "UI/Icon/MedalDisc"),
            Ribbon = IconRaster.Draw("MedalRibbon", SIZE, p => Tails(p, notch: true), "UI/Icon/MedalRibbon"),
            RibbonStraight = IconRaster.Draw("MedalRibbonStraight", SIZE, p => Tails(p, notch: false), "UI/Icon/MedalRibbonStraight"),
            RibbonBand = IconRaster.Draw("MedalRibbonBand", SIZE, Band, "UI/Icon/MedalRibbonBand"),
        };
        services.Set(made);
        return made;
    }

    // Two slanted tails from the top corners down to the disc (its top is at y 0.3); gold's ends are cut in a V.
    private static bool Tails(Vector2 p, bool notch)
    {
        if (p.Y < 0.02f || p.Y > 0.5f) return false;
        float t = p.Y / 0.5f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float centre = 0.5f + side * (0.24f - 0.16f * t);
            float half = 0.1f;
            if (MathF.Abs(p.X - centre) > half) continue;
            if (notch && p.Y < 0.02f + 0.1f * (1f - MathF.Abs(p.X - centre) / half)) continue;
            return true;
        }
        return false;
    }

    // One broad band down the middle, its top cut straight.
    private static bool Band(Vector2 p) => p.Y is > 0.02f and < 0.5f && MathF.Abs(p.X - 0.5f) < 0.17f;
}
