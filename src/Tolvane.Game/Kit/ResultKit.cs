using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;

namespace Tolvane.Game.Kit;

/// <summary>The pieces both result screens are made of, in the look of the dialogs.</summary>
internal static class ResultKit
{
    /// <summary>Result screens draw over the HUD (10) and the idle overlay (20), under the dialogs (100).</summary>
    public const int ORDER = 40;

    /// <summary>Units kept at the top for the header, and clear at the foot of the screen for the ad banner.</summary>
    public const float HEADER_ROOM = 280f, BANNER_ROOM = 110f;

    /// <summary>The size of the wide button at the foot of a result screen.</summary>
    public static readonly Vector2 BigButtonSize = new(420f, 104f);

    /// <summary>A label filling <paramref name="rect"/>, centred in it.</summary>
    public static Label TextIn(RectTransform rect, string text, float size, Color color)
    {
        Label label = rect.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    public static Sprite Disc => Sprites.Disc;

    public static Sprite Ring => Sprites.Ring;

    private static ResultSprites Sprites
    {
        get
        {
            EngineServices services = ThreadEngine.Current.Services;
            ResultSprites? sprites = services.Find<ResultSprites>();
            if (sprites != null) return sprites;
            sprites = new ResultSprites(UiSprites.CreateCircle(256), CreateRing(256, 0.13f));
            services.Set(sprites);
            return sprites;
        }
    }

    /// <summary>A white ring filling a square texture, <paramref name="thickness"/> of its diameter wide, edges smoothed.</summary>
    public static Sprite CreateRing(int diameter, float thickness)
    {
        byte[] px = new byte[diameter * diameter * 4];
        float r = diameter * 0.5f, width = diameter * thickness;
        for (int y = 0; y < diameter; y++)
        {
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float outer = Math.Clamp(r - 0.5f - d + 0.5f, 0f, 1f);
                float inner = Math.Clamp(d - (r - 0.5f - width) + 0.5f, 0f, 1f);
                int o = (y * diameter + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(MathF.Min(outer, inner) * 255f);
            }
        }
        var texture = new Texture(diameter, diameter, px, "UI/Ring");
        return new Sprite(texture, new RectF(0f, 0f, diameter, diameter), Vector4.Zero, 100f, "Ring");
    }

    /// <summary>The screen's canvas with a dimmed backdrop out to the window's edges that takes every tap, and the safe-area panel inside.</summary>
    public static RectTransform BuildFrame(GameObject root) => DialogKit.BuildLayers(root, ORDER, new Color(0.05f, 0.06f, 0.09f, 0.35f), fillWindow: true);

    /// <summary>
    /// The header: a band at the top of the safe area whose resting anchored position is 0 (it slides in
    /// from above), holding a rounded banner in the level's colour with the title and the level.
    /// </summary>
    public static RectTransform Header(RectTransform safe, string title, out Label titleLabel, out Label levelLabel, out Image back)
    {
        RectTransform header = RectTransform.Create("Header", safe);
        header.AnchorMin = new Vector2(0.5f, 1f);
        header.AnchorMax = new Vector2(0.5f, 1f);
        header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(640f, 280f);
        header.AnchoredPosition = Vector2.Zero;

        RectTransform banner = RectTransform.CreateAnchored("Banner", header, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(520f, 170f));
        back = banner.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        titleLabel = Text(banner, "Title", title, 64f, Color.White, new Vector2(0f, 22f), new Vector2(500f, 84f));
        titleLabel.BestFit = true;
        titleLabel.MinFontSize = 32f;
        titleLabel.ShadowOffset = new Vector2(0f, -3f);
        titleLabel.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        levelLabel = Text(banner, "Level", "", 30f, new Color(1f, 1f, 1f, 0.9f), new Vector2(0f, -46f), new Vector2(500f, 40f));
        return header;
    }

    /// <summary>Text on a light level colour (the sand and pale palettes) is inked; on a dark one it stays white.</summary>
    public static void InkOn(Color accent, params Label?[] labels)
    {
        float luminance = 0.2126f * accent.R + 0.7152f * accent.G + 0.0722f * accent.B;
        Color text = luminance > 0.6f ? HudLook.Ink : Color.White;
        foreach (Label? label in labels)
        {
            if (label == null) continue;
            label.Color = new Color(text.R, text.G, text.B, label.Color.A);
            label.ShadowColor = luminance > 0.6f ? Color.Clear : new Color(0f, 0f, 0f, 0.25f);
        }
    }

    /// <summary>A rounded paper panel on the rectangle.</summary>
    public static void Panel(RectTransform rect)
    {
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = DialogKit.Rounded;
        image.Type = ImageType.Sliced;
        image.Color = DialogKit.Window;
    }

    public static Label Text(RectTransform parent, string name, string text, float size, Color color, Vector2 position, Vector2 box)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, new Vector2(0.5f, 0.5f), position, box);
        Label label = rect.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    /// <summary>The wide button of a result screen, filling its <paramref name="slot"/>; Enter presses it.</summary>
    public static Button BigButton(RectTransform slot, string name, string text, out Image back)
    {
        Button button = DialogKit.Button(slot, name, text, true, new Vector2(0.5f, 0.5f), Vector2.Zero, BigButtonSize);
        button.RectTransform.StretchToParent();
        button.SubmitOnEnter = true;
        back = button.GameObject.GetComponent<Image>()!;
        Label? label = button.GameObject.Find("Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.FontSize = 40f;
            label.MinFontSize = 24f;
        }
        return button;
    }
}

/// <summary>The loading note breathes while it is on screen, and only then: its tween goes with it.</summary>
internal sealed class LoadingPulse : Component
{
    private Tween? _pulse;

    protected override void OnEnable()
    {
        Label? label = GetComponent<Label>();
        if (label == null) return;
        label.Alpha = 1f;
        _pulse = label.TweenAlpha(0.35f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }

    protected override void OnDisable()
    {
        _pulse?.Kill();
        _pulse = null;
    }
}

/// <summary>Textures the result screens share, one set per game.</summary>
internal sealed class ResultSprites(Sprite disc, Sprite ring)
{
    public Sprite Disc { get; } = disc;
    public Sprite Ring { get; } = ring;
}
