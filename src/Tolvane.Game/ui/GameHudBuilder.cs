using System.Numerics;
using Tolvane.Engine;
using static Tolvane.Game.HudLook;

namespace Tolvane.Game;

/// <summary>
/// Lays out the in-play HUD (level gauge, gem count, start area) and the idle overlay on the 640 × 1136
/// reference canvas, and hands them back to the scene that asked.
/// </summary>
public static class GameHudBuilder
{
    /// <summary>The HUD's canvas object, the in-play overlay on it and the idle overlay.</summary>
    public sealed record Parts(GameObject Huds, Hud Hud, IdleUI Idle);

    /// <summary>Length of the progress bar between the two level badges, canvas units.</summary>
    public const float BAR_WIDTH = 330f;

    public static Parts Build()
    {
        Font? font = Resources.Load<Font>(UiFonts.DEFAULT);
        Sprite circle = UiSprites.CreateCircle(128);
        Sprite rounded = UiSprites.CreateRoundedRect(32);

        Canvas canvas = Canvas.Create("HUD", 10);
        // Scaled as the idle overlay is, so the two line up in any window shape; both reach the window's edges, so in
        // a landscape window the corners' buttons and counters stand in the window's corners, beside the board.
        canvas.GameObject.AddComponent<DialogCanvasScaler>();
        canvas.FitPlayArea = false;
        GameObject huds = canvas.GameObject;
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
        startButton.SubmitOnEnter = true; // Space, Enter or a gamepad's A start too

        Hud hud = huds.AddComponent<Hud>();
        hud._startButton = start.GameObject;
        hud._progressGauge = BuildGauge(safe, font, circle, rounded);
        hud._crystalText = BuildGemCounter(safe, font, rounded);
        SaveNotice.Build(safe, font, rounded);
        ClearTimer.Build(safe, font, rounded);

        return new Parts(huds, hud, BuildIdle(font, rounded, circle));
    }

    private static ReskinProgressGauge BuildGauge(RectTransform parent, Font? font, Sprite circle, Sprite rounded)
    {
        RectTransform gaugeRect = RectTransform.CreateAnchored("ProgressGauge", parent, new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(520f, 80f));
        ReskinProgressGauge gauge = gaugeRect.GameObject.AddComponent<ReskinProgressGauge>();

        RectTransform track = RectTransform.CreateAnchored("Track", gaugeRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 18f));
        Image trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Sprite = rounded;
        trackImage.Type = ImageType.Sliced;
        trackImage.Color = new Color(1f, 1f, 1f, 0.55f);

        RectTransform fill = RectTransform.CreateAnchored("Fill", gaugeRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 18f));
        Image fillImage = fill.GameObject.AddComponent<Image>();
        // A plain bar: a stretched rounded sprite would taper at the filled end.
        fill.SizeDelta = new Vector2(BAR_WIDTH, 10f);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        gauge.m_Fill = fillImage;

        // Dots sit on the bar: the container spans it from its left end, so a dot's x is its distance along the bar.
        RectTransform dots = RectTransform.CreateAnchored("Dots", gaugeRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 18f));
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
        gauge.m_NextLevel.OutlineWidth = 0f;
        // After the last level there is no next number: a star in its badge says the end is here.
        RectTransform star = RectTransform.CreateAnchored("LastLevelMark", gauge.m_RightOctagon.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        Image starImage = star.GameObject.AddComponent<Image>();
        starImage.Sprite = DialogKit.Star;
        starImage.Color = new Color(0.96f, 0.7f, 0.16f);
        starImage.RaycastTarget = false;
        star.GameObject.SetActive(false);
        gauge.m_LastLevelMark = star.GameObject;
        return gauge;
    }

    private static (Image, Label) Badge(string name, RectTransform parent, Vector2 at, Font? font, Sprite circle)
    {
        RectTransform rect = RectTransform.CreateAnchored(name + "Badge", parent, new Vector2(0.5f, 0.5f), at, new Vector2(76f, 76f));
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = circle;
        RectTransform textRect = RectTransform.Create(name + "Text", rect);
        textRect.StretchToParent();
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = 34f;
        label.Color = Color.White;
        // White numbers get a faint outline; the level badge inks its number on pale palettes (ReskinProgressGauge.SetColor).
        label.OutlineWidth = 2f;
        label.OutlineColor = new Color(0.12f, 0.14f, 0.2f, 0.45f);
        label.Alignment = TextAnchor.MiddleCenter;
        return (image, label);
    }

    /// <summary>The gem counter's centre from the area's top right corner, and its size (the idle screen's medal count sits beside it).</summary>

    private static Label BuildGemCounter(RectTransform parent, Font? font, Sprite rounded)
    {
        RectTransform pill = RectTransform.CreateAnchored("GemCounter", parent, new Vector2(1f, 1f), GemCounterCentre, GemCounterSize);
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Plate;

        RectTransform gem = RectTransform.CreateAnchored("GemIcon", pill, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(26f, 26f));
        gem.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 45f);
        Image gemImage = gem.GameObject.AddComponent<Image>();
        gemImage.Color = new Color(0.55f, 0.93f, 1f);

        RectTransform textRect = RectTransform.CreateAnchored("GemText", pill, new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(90f, 52f));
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
    /// button; its texts catch no taps, so a tap anywhere else still starts play (unless the settings row is
    /// open: then the tap folds the row).
    /// </summary>
    private static IdleUI BuildIdle(Font? font, Sprite rounded, Sprite circle)
    {
        IdleIcons icons = IdleIcons.Get();
        Canvas canvas = Canvas.Create("IdleUI", 20);
        canvas.GameObject.AddComponent<DialogCanvasScaler>(); // the whole overlay stays on screen in a landscape window
        canvas.FitPlayArea = false;
        RectTransform area = RectTransform.Create("Safe", canvas.RectTransform);
        area.StretchToParent();
        area.GameObject.AddComponent<SafeAreaResize>().safeAreaContent = area;

        // First child, so every button of the overlay lies above it.
        RectTransform closerRect = RectTransform.Create("SettingCloser", area);
        closerRect.StretchToParent();
        Image closerImage = closerRect.GameObject.AddComponent<Image>();
        closerImage.Color = Color.Clear;
        Button closer = closerRect.GameObject.AddComponent<Button>();
        closer.Transition = SelectionTransition.None;

        BuildStartPrompt(area, font, rounded);

        IdleUI idle = canvas.GameObject.AddComponent<IdleUI>();
        idle.m_SettingCloser = closer;
        idle.m_SeOnImage = icons.SoundOn;
        idle.m_SeOffImage = icons.SoundOff;
        idle.m_HapticOnImage = icons.VibrationOn;
        idle.m_HapticOffImage = icons.VibrationOff;

        var top = new Vector2(0f, 1f);
        idle.m_SettingButton = IconButton("SettingButton", area, top, new Vector2(ROW_START, TOP_ROW_Y), ROUND_BUTTON, circle, icons.Gear);
        idle.m_SeButton = IconButton("SeButton", area, top, new Vector2(ROW_START + ROW_STEP, TOP_ROW_Y), ROUND_BUTTON, circle, icons.SoundOn);
        idle.m_HapticButton = IconButton("HapticButton", area, top, new Vector2(ROW_START + ROW_STEP * 2f, TOP_ROW_Y), ROUND_BUTTON, circle, icons.VibrationOn);
        idle.m_OptionsButton = IconButton("OptionsButton", area, top, new Vector2(ROW_START + ROW_STEP * 3f, TOP_ROW_Y), ROUND_BUTTON, circle, icons.Options);
        idle.m_HowToPlayButton = IconButton("HowToPlayButton", area, top, new Vector2(ROW_START + ROW_STEP * 4f, TOP_ROW_Y), ROUND_BUTTON, circle, icons.Help);
        idle.m_PrivacyPolicyButton = BuildPrivacyButton(area, font, rounded);

        var bottom = new Vector2(0f, 0f);
        idle.m_ShopButton = IconButton("ShopButton", area, bottom, new Vector2(96f, CORNER_BUTTON_Y), CORNER_BUTTON, rounded, icons.Cart);
        idle.m_MapButton = IconButton("MapButton", area, new Vector2(1f, 0f), new Vector2(-96f, CORNER_BUTTON_Y), CORNER_BUTTON, rounded, icons.Map);
        (idle.m_NotificationIcon, idle.m_NotificationText) = BuildNotification(area, font, rounded);
        DailyEntry.Build(area, font, rounded);
        PacksEntry.Build(area, font, rounded);
        IdleMedalCount.Build(area, font, rounded);
        return idle;
    }

    private const float TOP_ROW_Y = -176f;
    private const float ROW_START = 60f;
    private const float ROW_STEP = 88f;
    private const float ROUND_BUTTON = 76f;
    private const float CORNER_BUTTON = 112f;
    private const float CORNER_BUTTON_Y = 196f;

    /// <summary>"TAP TO START" on a dark pill that pulses gently, and the hint under it.</summary>
    private static void BuildStartPrompt(RectTransform area, Font? font, Sprite rounded)
    {
        string text = Language.Get("tap_to_start");
        float width = Math.Clamp(GameEngine.Current.Ui.TextMeasurer.Measure(text, font, 46f).X + 80f, 260f, 560f);
        RectTransform plate = RectTransform.CreateAnchored("TapToStart", area, new Vector2(0.5f, 0f), new Vector2(0f, 372f), new Vector2(width, 86f));
        Image back = plate.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Plate;
        back.RaycastTarget = false;
        RectTransform tapRect = RectTransform.Create("Text", plate);
        tapRect.StretchToParent(20f, 0f, 20f, 0f);
        Label tap = tapRect.GameObject.AddComponent<Label>();
        tap.Font = font;
        tap.FontSize = 46f;
        tap.BestFit = true;
        tap.MinFontSize = MIN_TEXT_SIZE;
        tap.Color = Color.White;
        tap.Alignment = TextAnchor.MiddleCenter;
        tap.Text = text;
        plate.Transform.TweenScale(new Vector3(1.05f, 1.05f, 1f), 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(plate.GameObject);

        // Between the shop and map buttons.
        RectTransform guideRect = RectTransform.CreateAnchored("Guide", area, new Vector2(0.5f, 0f), new Vector2(0f, CORNER_BUTTON_Y), new Vector2(320f, 96f));
        Label guide = guideRect.GameObject.AddComponent<Label>();
        guide.Font = font;
        guide.Color = Color.White;
        guide.OutlineWidth = 2f;
        guide.OutlineColor = new Color(0.12f, 0.14f, 0.2f, 0.6f);
        FitText(guide, Language.Get("howto"), 320f, 96f, 28f);

        // In a landscape window the shop and map stand in the window's corners and the board fills the middle: the
        // prompt goes down between them, clear of the board's near edge, and the hint under it, above the banner.
        OrientationLayout layout = area.GameObject.AddComponent<OrientationLayout>();
        layout.Add(plate, new Vector2(0f, LANDSCAPE_PROMPT_Y));
        layout.Add(guideRect, new Vector2(0f, LANDSCAPE_GUIDE_Y));
    }

    private const float LANDSCAPE_PROMPT_Y = 200f;
    private const float LANDSCAPE_GUIDE_Y = 124f;

    /// <summary>A button on a dark plate (a disc or a rounded square) with a drawn white icon named "Icon".</summary>
    private static Button IconButton(string name, RectTransform parent, Vector2 anchor, Vector2 at, float size, Sprite plate, Sprite icon)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, anchor, at, new Vector2(size, size));
        Image back = rect.GameObject.AddComponent<Image>();
        back.Sprite = plate;
        back.Type = plate.HasBorder ? ImageType.Sliced : ImageType.Simple;
        back.Color = Plate;
        Button button = rect.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTintAndScale;
        RectTransform iconRect = RectTransform.CreateAnchored("Icon", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        Image image = iconRect.GameObject.AddComponent<Image>();
        image.Sprite = icon;
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>The shop's badge: a warm bubble over the shop button with the text of key "guide"; it bobs to catch the eye.</summary>
    private static (Image, Label) BuildNotification(RectTransform parent, Font? font, Sprite rounded)
    {
        RectTransform bubble = RectTransform.CreateAnchored("Notification", parent, new Vector2(0f, 0f), new Vector2(190f, CORNER_BUTTON_Y + 86f), new Vector2(320f, 58f));
        Image back = bubble.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Notice;
        back.RaycastTarget = false;
        // The bubble's point, over the shop button's centre (the bubble's left edge is at x 30).
        RectTransform tail = RectTransform.CreateAnchored("Tail", bubble, new Vector2(0f, 0f), new Vector2(96f - 30f, 0f), new Vector2(22f, 22f));
        tail.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 45f);
        Image tailImage = tail.GameObject.AddComponent<Image>();
        tailImage.Color = Notice;
        tailImage.RaycastTarget = false;
        RectTransform textRect = RectTransform.Create("Text", bubble);
        textRect.StretchToParent(16f, 0f, 16f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = NOTIFICATION_TEXT_SIZE;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        Vector2 rest = bubble.AnchoredPosition;
        Tween.To(() => bubble.AnchoredPosition, v => bubble.AnchoredPosition = v, rest + new Vector2(0f, 8f), 0.6f)
            .SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(bubble.GameObject);
        return (back, label);
    }

    /// <summary>
    /// The privacy-policy entry of the settings row (only where consent applies): a pill under the row's round
    /// switches, wide enough for the longest translations.
    /// </summary>
    private static Button BuildPrivacyButton(RectTransform parent, Font? font, Sprite rounded)
    {
        const float width = 300f, height = 64f;
        float left = ROW_START - ROUND_BUTTON * 0.5f;
        RectTransform pill = RectTransform.CreateAnchored("PrivacyPolicyButton", parent, new Vector2(0f, 1f), new Vector2(left + width * 0.5f, TOP_ROW_Y - ROW_STEP), new Vector2(width, height));
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Plate;
        Button button = pill.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTintAndScale;
        RectTransform textRect = RectTransform.Create("Text", pill);
        textRect.StretchToParent(14f, 0f, 14f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        FitText(label, Language.Get("privacy_policy"), width - 28f, height - 4f, 26f);
        return button;
    }

}
