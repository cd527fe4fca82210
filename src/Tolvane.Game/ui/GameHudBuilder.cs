using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// Lays out the in-play HUD (level gauge, gem count, start area) and the idle overlay on the 640 × 1136
/// reference canvas, and hands them to <see cref="GameContent"/>.
/// </summary>
public static class GameHudBuilder
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.24f);
    public static readonly Color Paper = new(1f, 1f, 1f, 0.92f);

    /// <summary>Length of the progress bar between the two level badges, canvas units.</summary>
    public const float BAR_WIDTH = 330f;

    public static void Build(GameContent content)
    {
        Font? font = Resources.Load<Font>(UiFonts.DEFAULT);
        Sprite circle = UiSprites.CreateCircle(128);
        Sprite rounded = UiSprites.CreateRoundedRect(32);

        Canvas canvas = Canvas.Create("HUD", 10);
        canvas.MatchWidthOrHeight = 0f;
        GameObject huds = canvas.GameObject;
        content.huds = huds;
        RectTransform safe = RectTransform.Create("Safe", canvas.RectTransform);
        safe.FitToSafeArea();
        safe.GameObject.AddComponent<SafeAreaFitter>();

        // The whole screen is the start button: a tap anywhere begins play.
        RectTransform start = RectTransform.Create("StartButton", safe);
        start.StretchToParent();
        Image startImage = start.GameObject.AddComponent<Image>();
        startImage.Color = Color.Clear;
        Button startButton = start.GameObject.AddComponent<Button>();
        startButton.Transition = SelectionTransition.None;

        Hud hud = huds.AddComponent<Hud>();
        hud._startButton = start.GameObject;
        hud._progressGauge = BuildGauge(safe, font, circle, rounded);
        hud._crystalText = BuildGemCounter(safe, font, rounded);
        content.hud = hud;
        SaveNotice.Build(safe, font, rounded);

        content.idleUI = BuildIdle(font, rounded);
    }

    private static ReskinProgressGauge BuildGauge(RectTransform parent, Font? font, Sprite circle, Sprite rounded)
    {
        RectTransform gaugeRect = Anchored("ProgressGauge", parent, new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(520f, 80f));
        ReskinProgressGauge gauge = gaugeRect.GameObject.AddComponent<ReskinProgressGauge>();

        RectTransform track = Anchored("Track", gaugeRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 18f));
        Image trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Sprite = rounded;
        trackImage.Type = ImageType.Sliced;
        trackImage.Color = new Color(1f, 1f, 1f, 0.55f);

        RectTransform fill = Anchored("Fill", gaugeRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 18f));
        Image fillImage = fill.GameObject.AddComponent<Image>();
        // A plain bar: a stretched rounded sprite would taper at the filled end.
        fill.SizeDelta = new Vector2(BAR_WIDTH, 10f);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        gauge.m_Fill = fillImage;

        // Dots sit on the bar: the container spans it from its left end, so a dot's x is its distance along the bar.
        RectTransform dots = Anchored("Dots", gaugeRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 18f));
        dots.Pivot = new Vector2(0f, 0.5f);
        dots.AnchoredPosition = new Vector2(-BAR_WIDTH * 0.5f, 0f);
        gauge.m_DotContainer = dots;
        gauge.m_DotTemplate = Resources.Load<Template>("UI/ProgressDot");
        GameObject? lastDot = gauge.m_DotTemplate?.Instantiate(dots.Transform);
        gauge.m_LastDot = lastDot?.GetComponent<ReskinProgressDot>();
        if (gauge.m_LastDot?.m_Rect != null) gauge.m_LastDot.m_Rect.AnchoredPosition = new Vector2(BAR_WIDTH, 0f);

        (gauge.m_LeftOctagon, gauge.m_Level) = Badge("Level", gaugeRect, new Vector2(-226f, 0f), font, circle);
        (gauge.m_RightOctagon, gauge.m_NextLevel) = Badge("NextLevel", gaugeRect, new Vector2(226f, 0f), font, circle);
        gauge.m_RightOctagon.Color = Paper;
        gauge.m_NextLevel.Color = Ink;
        return gauge;
    }

    private static (Image, Label) Badge(string name, RectTransform parent, Vector2 at, Font? font, Sprite circle)
    {
        RectTransform rect = Anchored(name + "Badge", parent, new Vector2(0.5f, 0.5f), at, new Vector2(76f, 76f));
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = circle;
        RectTransform textRect = RectTransform.Create(name + "Text", rect);
        textRect.StretchToParent();
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = 34f;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        return (image, label);
    }

    private static Label BuildGemCounter(RectTransform parent, Font? font, Sprite rounded)
    {
        RectTransform pill = Anchored("GemCounter", parent, new Vector2(1f, 1f), new Vector2(-84f, -176f), new Vector2(136f, 52f));
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.22f);

        RectTransform gem = Anchored("GemIcon", pill, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(26f, 26f));
        gem.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 45f);
        Image gemImage = gem.GameObject.AddComponent<Image>();
        gemImage.Color = new Color(0.55f, 0.93f, 1f);

        RectTransform textRect = Anchored("GemText", pill, new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(90f, 52f));
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = 32f;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = "0";
        return label;
    }

    /// <summary>
    /// The idle overlay. It draws over the HUD so its buttons get their taps before the screen-wide start
    /// button; its texts catch no taps, so a tap anywhere else still starts play.
    /// </summary>
    private static IdleUI BuildIdle(Font? font, Sprite rounded)
    {
        Canvas canvas = Canvas.Create("IdleUI", 20);
        canvas.GameObject.AddComponent<DialogCanvasScaler>(); // the whole overlay stays on screen in a landscape window
        RectTransform area = RectTransform.Create("Safe", canvas.RectTransform);
        area.StretchToParent();
        area.GameObject.AddComponent<SafeAreaResize>().safeAreaContent = area;
        RectTransform hint = Anchored("TapToStart", area, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(560f, 90f));
        Label tap = hint.GameObject.AddComponent<Label>();
        tap.Font = font;
        tap.FontSize = 44f;
        tap.Color = Color.White;
        tap.ShadowOffset = new Vector2(0f, -3f);
        tap.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        tap.Text = Language.Get("tap_to_start");

        RectTransform guideRect = Anchored("Guide", area, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(560f, 50f));
        Label guide = guideRect.GameObject.AddComponent<Label>();
        guide.Font = font;
        guide.FontSize = 26f;
        guide.Color = new Color(1f, 1f, 1f, 0.85f);
        guide.Text = Language.Get("howto");

        IdleUI idle = canvas.GameObject.AddComponent<IdleUI>();
        idle.m_PrivacyPolicyButton = BuildPrivacyButton(area, font, rounded);
        return idle;
    }

    /// <summary>The privacy-policy entry: a small pill at the top left, under the level gauge's left badge.</summary>
    private static Button BuildPrivacyButton(RectTransform parent, Font? font, Sprite rounded)
    {
        RectTransform pill = Anchored("PrivacyPolicyButton", parent, new Vector2(0f, 1f), new Vector2(124f, -176f), new Vector2(216f, 52f));
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.22f);
        Button button = pill.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTintAndScale;
        RectTransform textRect = RectTransform.Create("Text", pill);
        textRect.StretchToParent(14f, 0f, 14f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = 24f;
        label.BestFit = true;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = Language.Get("privacy_policy");
        return button;
    }

    private static RectTransform Anchored(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform r = RectTransform.Create(name, parent);
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }
}

/// <summary>Font resource paths.</summary>
public static class UiFonts
{
    public const string DEFAULT = "Fonts/DroidSansFallbackFull";
}
